using System.Runtime.CompilerServices;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The platform facilities behind the SDK layer, one set per runtime: the ad network, the engine's
/// ad service, the analytics service, the platform bridge and the wall clock.
/// A windowed runtime gets the desktop set (simulated ads drawn as an overlay, analytics in
/// "analytics.db", store links in the browser); a headless one gets the scripted set (ads decided
/// at once, analytics kept in memory, links opened nowhere). Tests install their own with <see cref="Use"/>.
/// </summary>
public sealed class SdkPlatform
{
    private static readonly ConditionalWeakTable<Runtime, SdkPlatform> PerRuntime = new();

    public required IAdPresenter Presenter { get; init; }
    public required IAdNetwork AdNetwork { get; init; }
    public required IEngineAdService EngineAds { get; init; }
    public required IAnalyticsService Analytics { get; init; }
    public required IPlatformBridge Bridge { get; init; }
    public ISdkClock Clock { get; init; } = new SystemSdkClock();

    /// <summary>The set of the current runtime, made on first use.</summary>
    public static SdkPlatform Current => For(Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread"));

    public static SdkPlatform For(Runtime runtime) =>
        PerRuntime.GetValue(runtime, static rt => rt.Headless ? CreateScripted(rt) : CreateDesktop(rt));

    /// <summary>Gives <paramref name="runtime"/> these facilities (before the SDK facade is first used).</summary>
    public static void Use(Runtime runtime, SdkPlatform platform) => PerRuntime.AddOrUpdate(runtime, platform);

    public static bool IsInstalled(Runtime runtime) => PerRuntime.TryGetValue(runtime, out _);

    /// <summary>
    /// The scripted set. With <paramref name="autoAnswer"/> ads load after the settings' latency and
    /// fill rate from a fixed seed (so headless runs repeat); without it tests answer each load.
    /// </summary>
    public static SdkPlatform CreateScripted(Runtime runtime, bool autoAnswer = true, SimulatedAdSettings? ads = null, ISdkClock? clock = null)
    {
        var settings = ads ?? CopyOf(SDKSettings.Current.SimulatedAds);
        if (settings.Seed == 0) settings.Seed = 20240601;
        var presenter = new ScriptedAdPresenter();
        return new SdkPlatform
        {
            Presenter = presenter,
            AdNetwork = new SimulatedAdNetwork(runtime, presenter, settings, autoAnswer),
            EngineAds = new SimulatedEngineAdService(runtime, presenter, settings, autoAnswer),
            Analytics = new RecordingAnalyticsService(),
            Bridge = new ScriptedPlatformBridge(),
            Clock = clock ?? new SystemSdkClock(),
        };
    }

    /// <summary>The desktop set: simulated ads on the given presenter, analytics in the data folder.</summary>
    public static SdkPlatform CreateDesktop(Runtime runtime, IAdPresenter? presenter = null, IAnalyticsService? analytics = null)
    {
        var settings = SDKSettings.Current;
        presenter ??= DesktopAdPresenter.Create();
        return new SdkPlatform
        {
            Presenter = presenter,
            AdNetwork = new SimulatedAdNetwork(runtime, presenter, CopyOf(settings.SimulatedAds)),
            EngineAds = new SimulatedEngineAdService(runtime, presenter, CopyOf(settings.SimulatedAds)),
            Analytics = analytics ?? new LocalAnalyticsService(DataFolder.File(LocalAnalyticsService.FileName)),
            Bridge = new DesktopPlatformBridge(settings.StoreWebPage),
        };
    }

    private static SimulatedAdSettings CopyOf(SimulatedAdSettings s) => new()
    {
        LoadSecondsMin = s.LoadSecondsMin,
        LoadSecondsMax = s.LoadSecondsMax,
        FillRate = s.FillRate,
        RewardedVideoSeconds = s.RewardedVideoSeconds,
        FullScreenVideoSeconds = s.FullScreenVideoSeconds,
        FullScreenSkipAfterSeconds = s.FullScreenSkipAfterSeconds,
        ServiceVideoSeconds = s.ServiceVideoSeconds,
        ServiceSkipAfterSeconds = s.ServiceSkipAfterSeconds,
        ServiceRetrySeconds = s.ServiceRetrySeconds,
        ServicePlacements = (string[])s.ServicePlacements.Clone(),
        RewardAmount = s.RewardAmount,
        RewardName = s.RewardName,
        Seed = s.Seed,
    };
}
