using Crawlsim.Engine;

namespace Crawlsim.Tests.Sdk;

// The SDK tests read exact log lines and share process-wide queues: they run one at a time.
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SdkCollection
{
    public const string Name = "sdk";
}

/// <summary>
/// A headless runtime with scripted platform facilities: loads wait for the test to answer them,
/// engine placements are ready only when set, videos are decided by a scripted presenter, the
/// clock moves only when told and every log line is captured.
/// </summary>
public sealed class SdkWorld : IDisposable
{
    public static readonly DateTime Start = new(2025, 3, 14, 9, 0, 0, DateTimeKind.Utc);

    public Runtime Rt { get; }
    public SDKSettings Settings { get; }
    public ScriptedAdPresenter Presenter { get; } = new();
    public SimulatedAdNetwork Network { get; }
    public SimulatedEngineAdService Service { get; }
    public RecordingAnalyticsService Analytics { get; } = new();
    public ScriptedPlatformBridge Bridge { get; } = new();
    public ManualSdkClock Clock { get; } = new(Start);
    public SdkPlatform Platform { get; }
    public LogCapture Log { get; }

    private static readonly string Refused = "http://127.0.0.1:" + Online.FakeHttpServer.UnusedPort();
    private readonly IDisposable _offline;

    private sealed class OfflineScope : IDisposable
    {
        public void Dispose()
        {
            // No late reply of a request started here may reach the next test.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (HttpUtils.InFlight > 0 && DateTime.UtcNow < until) Thread.Sleep(1);
            UFThreadLoom.ClearQueues();
            OnlineSettings.Use(null);
        }
    }

    /// <summary>
    /// The facade starts the server client: keep it off the real data folder and away from any
    /// server while <paramref name="rt"/> runs; disposing waits for its requests to end.
    /// </summary>
    public static IDisposable Offline(Runtime rt)
    {
        rt.MakeCurrent();
        OnlineSettings.Use(OnlineSettings.Defaults with { GameServerBase = Refused, ParamServerBase = Refused, ResourceServerBase = Refused });
        DeviceInfo.UniqueIdentifierOverride = "sdk-test-device";
        DeviceInfo.DeviceNameOverride = "SDK Test";
        return new OfflineScope();
    }

    public SdkWorld(Action<SDKSettings>? settings = null, (int w, int h)? screen = null, bool autoAnswer = false, SimulatedAdSettings? ads = null)
    {
        Engine.Log.ToConsole = false;
        Rt = new Runtime();
        _offline = Offline(Rt);
        Settings = SDKSettings.Shipped.Clone();
        settings?.Invoke(Settings);
        SDKSettings.Use(Rt, Settings);
        ads ??= new SimulatedAdSettings { Seed = 7 };
        Network = new SimulatedAdNetwork(Rt, Presenter, ads, autoAnswer);
        Service = new SimulatedEngineAdService(Rt, Presenter, ads, autoPrepare: autoAnswer);
        Platform = new SdkPlatform
        {
            Presenter = Presenter,
            AdNetwork = Network,
            EngineAds = Service,
            Analytics = Analytics,
            Bridge = Bridge,
            Clock = Clock,
        };
        var (w, h) = screen ?? (1280, 720);
        Rt.Ui.SetScreenSize(w, h);
        SdkPlatform.Use(Rt, Platform);
        UFThreadLoom.ClearQueues();
        Log = Engine.Log.Capture();
    }

    /// <summary>Makes the runtime read <paramref name="text"/> as its SDK configuration (null: no file).</summary>
    public SdkWorld WithConfig(string? text)
    {
        SDKConfigReader.UseText(Rt, text);
        return this;
    }

    public void Frames(int n = 1) => Rt.RunFrames(n);
    public void Seconds(double s) => Rt.RunSeconds(s);

    public T Add<T>() where T : Component, new() => new SceneObject(typeof(T).Name).AddComponent<T>();

    public IEnumerable<string> Lines(LogLevel? level = null) => Log.Texts(level);

    public List<SimulatedAdNetwork.LoadRequest> Requests(AdRequestKind kind) => Network.Requests.Where(r => r.Kind == kind).ToList();

    public void Dispose()
    {
        _offline.Dispose();
        Log.Dispose();
        Rt.Dispose();
    }
}
