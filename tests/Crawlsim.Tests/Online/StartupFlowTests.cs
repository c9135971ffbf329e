/*
 * Plays a whole online start with the service, the parameter manager and the bundle updater
 * running side by side. StartOnline creates all three and returns without waiting; only the guest
 * login depends on an earlier step, the registration. One test gives the start a prepared server
 * and waits for all parts to finish, the other gives it none and lets game time run past the last
 * retry.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

/// <summary>What a start of the game does online: register, log in as a guest, read the parameters, update the bundle.</summary>
public sealed class StartupFlowTests : OnlineTestBase, IClassFixture<ReferenceServer>
{
    private readonly ReferenceServer _server;

    /// <summary>
    /// Only keeps the server: each test decides for itself whether to point the client at it, and
    /// the offline test does not.
    /// </summary>
    public StartupFlowTests(ReferenceServer server)
    {
        _server = server;
    }

    /// <summary>The start the SDK facade makes: registration, then guest login on success.</summary>
    private (SDKService service, TKParamManager parameters, SDKBundleUpdate updater) StartOnline(Action<bool, string> loggedIn)
    {
        UFThreadLoom.Initialize();
        var service = new SceneObject("SDKService").AddComponent<SDKService>();
        // A failed registration never reaches loggedIn, so a caller sees no callback at all rather
        // than a failed login.
        service.startRegister((ok, _) => { if (ok) service.loginWithGuest(loggedIn); });
        var parameters = Singleton<TKParamManager>.Instance;
        var updater = new SceneObject("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        return (service, parameters, updater);
    }

    [Fact]
    public void A_new_installation_registers_logs_in_reads_its_parameters_and_updates_its_bundle()
    {
        PointAt(_server.BaseUrl);
        // The server's content has to be in place before StartOnline, which sets the downloads
        // going.
        _server.WriteParams(OnlineSettings.ParamSetId, ("InterCount", "2"));
        _server.WriteResource("bundle_list.json", """{"version":"1","resource":{"levels/extra.json":"1"}}""");
        _server.WriteResource("levels/extra.json", "{}");

        (bool ok, string text)? login = null;
        var (service, parameters, updater) = StartOnline((ok, text) => login = (ok, text));
        // IsUpdating alone could read false before the updater has had a frame to begin, hence the
        // condition on the frame count.
        Assert.True(Pump(() => login != null && parameters.Settled && !updater.IsUpdating && Rt.FrameCount > 1));

        Assert.Equal((true, ""), login);
        Assert.NotEmpty(service._tkAccount);
        // The fallback is 1, so a 2 can only come from the downloaded set.
        Assert.Equal(2, parameters.GetParam_Int(TKParamsType.InterCount, 1));
        Assert.Equal("1", updater.currentVersion);
        var log = Logs.Texts().ToList();
        Assert.Contains(log, t => t.StartsWith("Tarniksdk:注册手机<=", StringComparison.Ordinal));
        Assert.Contains(log, t => t.StartsWith("Tarniksdk:游客登录<=", StringComparison.Ordinal));
        Assert.Contains("获取在线参数: || InterCount : 2", log);
        Assert.Contains("本次更新文件数：1", log);
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Without_a_server_the_start_ends_offline_after_its_bounded_retries()
    {
        (bool ok, string text)? login = null;
        var (service, parameters, updater) = StartOnline((ok, text) => login = (ok, text));
        // Registration gives up after 12 attempts, 1.5 s apart: about 17 s of game time.
        for (int i = 0; i < 60 * 25; i++) StepQuiet();

        Assert.Null(login); // no guest login without a registration
        Assert.Equal(12, CountStarting("Tarniksdk:注册手机=>"));
        Assert.Equal(0, CountStarting("Tarniksdk:游客登录=>"));
        // An empty queue shows that no thirteenth attempt is waiting.
        Assert.Equal(0, service.QueuedRetries);
        Assert.True(parameters.Settled);
        Assert.Equal(1, parameters.GetParam_Int(TKParamsType.InterCount, 1));
        Assert.False(updater.IsUpdating);
        Assert.Equal("", service._tkAccount);
    }
}
