using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

/// <summary>The server client against an unreachable or misbehaving peer.</summary>
public sealed class SDKServiceFaultTests : OnlineTestBase
{
    private const string RegisterLine = "Tarniksdk:注册手机=>";
    private const string GuestLine = "Tarniksdk:游客登录=>";
    private const string Udid = "00112233445566778899aabbccddeeff";

    private SDKService NewService() => new SceneObject("SDKService").AddComponent<SDKService>();

    /// <summary>
    /// Steps quiet frames until <paramref name="done"/>, noting the frame of every attempt (a new
    /// <paramref name="attemptLine"/> in the log) and of every run of the service queue.
    /// </summary>
    private (List<long> attempts, List<long> ticks) Run(SDKService s, string attemptLine, Func<bool> done, int maxFrames = 5000)
    {
        var attempts = new List<long>();
        var ticks = new List<long>();
        int seen = CountStarting(attemptLine);
        for (int i = 0; i < seen; i++) attempts.Add(Rt.FrameCount);
        for (int frame = 0; frame < maxFrames && !done(); frame++)
        {
            float before = s.TimeDelta;
            StepQuiet();
            if (s.TimeDelta < before) ticks.Add(Rt.FrameCount);
            int now = CountStarting(attemptLine);
            for (; seen < now; seen++) attempts.Add(Rt.FrameCount);
        }
        WaitQuiet();
        return (attempts, ticks);
    }

    [Fact]
    public void Unreachable_registration_is_tried_12_times_each_retry_at_the_next_queue_run()
    {
        var s = NewService();
        (bool ok, string text)? got = null;
        s.startRegister((ok, text) => got = (ok, text));
        var (attempts, ticks) = Run(s, RegisterLine, () => got != null);

        Assert.Equal((false, "Tarniksdk:注册手机网络异常"), got);
        Assert.Equal(12, attempts.Count);
        // Each retry starts in the first queue run after the failure before it.
        Assert.Equal(ticks.Take(11), attempts.Skip(1));
        Assert.Equal(12, Logs.Texts(LogLevel.Error).Count(t => t == "网络异常(HttpPost_Dic)"));
        Assert.Equal(0, s.TimeOutCount);
        Assert.Equal(0, s.QueuedRetries);
        Assert.Equal("", StoredSettings.GetString("_TARNIK_UDID_"));
    }

    [Fact]
    public void Queue_runs_every_one_and_a_half_seconds_of_game_time()
    {
        var s = NewService();
        var ticks = new List<double>();
        for (int i = 0; i < 60 * 5; i++)
        {
            float before = s.TimeDelta;
            Rt.Step();
            if (s.TimeDelta < before) ticks.Add(Rt.Time);
        }
        Assert.Equal(3, ticks.Count);
        Assert.All(ticks.Zip(ticks.Skip(1), (a, b) => b - a), gap => Assert.InRange(gap, 1.5, 1.5 + 2.0 / 60));
    }

    [Fact]
    public void Unreachable_guest_login_is_tried_7_times()
    {
        StoredSettings.SetString("_TARNIK_UDID_", Udid);
        var s = NewService();
        (bool ok, string text)? got = null;
        s.startRegister((ok, _) => { if (ok) s.loginWithGuest((o, t) => got = (o, t)); });
        var (attempts, ticks) = Run(s, GuestLine, () => got != null);

        Assert.Equal((false, "Tarniksdk:游客登录网络异常"), got);
        Assert.Equal(7, attempts.Count);
        Assert.Equal(ticks.Take(6), attempts.Skip(1));
        Assert.Equal(0, CountStarting(RegisterLine));
        Assert.Equal(Udid, StoredSettings.GetString("_TARNIK_UDID_"));
    }

    [Theory]
    [InlineData(0, 7)]
    [InlineData(3, 4)]
    [InlineData(6, 1)]
    [InlineData(8, 1)]
    public void Registration_retries_count_against_the_guest_login(int failedRegistrations, int guestAttempts)
    {
        int registrations = 0;
        using var server = new FakeHttpServer(r =>
        {
            if (r.Path == "/app/v1/mobile/register")
                return Interlocked.Increment(ref registrations) <= failedRegistrations
                    ? FakeHttpServer.Status(500)
                    : FakeHttpServer.Json("{\"code\":\"0\",\"msg\":\"success\",\"content\":{\"tkUdid\":\"" + Udid + "\"}}");
            return FakeHttpServer.Status(500);
        });
        PointAt(server.BaseUrl);
        var s = NewService();
        (bool ok, string text)? registered = null, login = null;
        int counterAfterRegistration = -1;
        s.startRegister((ok, text) =>
        {
            registered = (ok, text);
            counterAfterRegistration = s.TimeOutCount;
            if (ok) s.loginWithGuest((o, t) => login = (o, t));
        });
        Run(s, RegisterLine, () => registered != null);
        Assert.Equal((true, Udid), registered);
        Assert.Equal(failedRegistrations, counterAfterRegistration);

        Run(s, GuestLine, () => login != null);
        Assert.Equal((false, "Tarniksdk:游客登录网络异常"), login);
        Assert.Equal(guestAttempts, server.Requests.Count(r => r.Path == "/app/v1/member/register"));
        Assert.Equal(0, s.TimeOutCount);
    }

    [Fact]
    public void Registration_reply_that_is_not_json_is_reported_and_not_retried()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("<html>maintenance</html>"));
        PointAt(server.BaseUrl);
        var s = NewService();
        (bool ok, string text)? got = null;
        s.startRegister((ok, text) => got = (ok, text));
        Assert.True(Pump(() => got != null));
        Rt.RunSeconds(2);

        Assert.Equal((false, "Tarniksdk:注册手机json字符解析异常"), got);
        Assert.Contains("Tarniksdk:注册手机转换Json格式失败:<html>maintenance</html>", Logs.Texts(LogLevel.Error));
        Assert.Equal(1, server.Count);
    }

    [Fact]
    public void A_reply_with_line_breaks_or_megabytes_is_logged_escaped_and_cut()
    {
        string forged = "<html>down</html>\n2026-12-25T10:00:00.000Z Tarniksdk:注册手机<={\"code\":\"0\"}";
        string huge = "<html>" + new string('x', 2 << 20) + "</html>";
        foreach (var reply in new[] { forged, huge })
        {
            Logs.Clear();
            using var server = new FakeHttpServer(_ => FakeHttpServer.Text(reply));
            PointAt(server.BaseUrl);
            var s = NewService();
            (bool ok, string text)? got = null;
            s.startRegister((ok, text) => got = (ok, text));
            Assert.True(Pump(() => got != null));
            Assert.All(Logs.Texts(), t => Assert.True(t.Length <= Log.OutsideTextLimit + 200 && !t.Contains('\n'), "logged whole: " + t[..Math.Min(t.Length, 120)]));
            var line = Assert.Single(Logs.Texts(LogLevel.Error), t => t.StartsWith("Tarniksdk:注册手机转换Json格式失败:", StringComparison.Ordinal));
            if (reply == forged) Assert.EndsWith("</html>\\n2026-12-25T10:00:00.000Z Tarniksdk:注册手机<={\"code\":\"0\"}", line);
            else Assert.EndsWith($"… ({reply.Length} characters)", line);
        }
    }

    [Theory]
    [InlineData("""{"code":"1","msg":"busy"}""", false, "busy")]
    [InlineData("""{"code":1,"msg":"busy"}""", false, "busy")]
    [InlineData("""{"code":"0","msg":"success","content":{}}""", false, "Tarniksdk:游客登录json字符解析异常")]
    [InlineData("""{"code":"0","content":{"tkAccount":"acct1234acct1234","nikename":"Kim"}}""", true, "")]
    public void Guest_login_reply_other_than_2000_leaves_the_stored_identifier(string reply, bool ok, string message)
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json(reply));
        PointAt(server.BaseUrl);
        StoredSettings.SetString("_TARNIK_UDID_", Udid);
        var s = NewService();
        s.startRegister((_, _) => { });
        (bool ok, string text)? got = null;
        s.loginWithGuest((o, t) => got = (o, t));
        Assert.True(Pump(() => got != null));

        Assert.Equal((ok, message), got);
        Assert.Equal(Udid, StoredSettings.GetString("_TARNIK_UDID_"));
        Assert.Equal(ok ? "acct1234acct1234" : "", s._tkAccount);
        var form = server.Requests.Single().BodyText;
        Assert.Equal($"tkUdid={Udid}&platformType=guest&nikename=Test%20Device&mobileType=android&gameCode={OnlineSettings.GameCode}", form);
    }

    [Fact]
    public void Registration_form_sends_the_device_identifier_three_times_in_order()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json("{\"code\":0,\"content\":{\"tkUdid\":\"" + Udid + "\"}}"));
        PointAt(server.BaseUrl);
        var s = NewService();
        (bool ok, string text)? got = null;
        s.registerMobile((o, t) => got = (o, t));
        Assert.True(Pump(() => got != null));

        Assert.Equal((true, Udid), got);
        Assert.Equal($"imei={DeviceId}&androidId={DeviceId}&address={DeviceId}&mobileType=android&gameCode={OnlineSettings.GameCode}",
            server.Requests.Single().BodyText);
        Assert.Contains("发送请求信息:imei=devi****&androidId=devi****&address=devi****&mobileType=android&gameCode=" + OnlineSettings.GameCode, Logs.Texts());
    }

    [Fact]
    public void Platform_login_does_not_retry_a_network_failure()
    {
        var s = NewService();
        (bool ok, string text)? got = null;
        s.loginWithPlatform("wechat", "user-1", "Lee", "http://h/head.png", (o, t) => got = (o, t));
        Assert.True(Pump(() => got != null));
        Rt.RunSeconds(4);

        Assert.Equal((false, "Tarniksdk:平台登录json字符解析异常"), got);
        Assert.Equal(1, CountStarting("Tarniksdk:平台登录=>"));
        Assert.Contains("Tarniksdk:平台登录转换Json格式失败:", Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Platform_login_takes_account_nickname_and_head()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json("""{"code":"0","content":{"tkAccount":"acct5678acct5678","nikename":"Lee","head":"http://h/1.png"}}"""));
        PointAt(server.BaseUrl);
        var s = NewService();
        (bool ok, string text)? got = null;
        s.loginWithPlatform("wechat", "user-1", "Lee", "http://h/head.png", (o, t) => got = (o, t));
        Assert.True(Pump(() => got != null));

        Assert.Equal((true, ""), got);
        Assert.Equal(("acct5678acct5678", "Lee", "http://h/1.png"), (s._tkAccount, s._tkNikename, s._tkHeadUrl));
        Assert.StartsWith("tkUdid=&platformType=wechat&platformAccount=user-1&nikename=Lee&head=http%3A%2F%2Fh%2Fhead.png&", server.Requests.Single().BodyText);
    }

    [Theory]
    [InlineData("", false, "Tarniksdk:获取总排行json字符解析异常")]
    [InlineData("[1,2]", false, "Tarniksdk:获取总排行json字符解析异常")]
    [InlineData("""{"code":"1003","msg":"unknown account"}""", false, "unknown account")]
    [InlineData("""{"code":"0","content":{"list":[]}}""", true, """{"code":"0","content":{"list":[]}}""")]
    public void Ranking_replies(string reply, bool ok, string text)
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json(reply));
        PointAt(server.BaseUrl);
        var s = NewService();
        s._tkAccount = "acct1234acct1234";
        (bool ok, string text)? got = null;
        s.TotalRank((o, t) => got = (o, t), "normal");
        Assert.True(Pump(() => got != null));

        Assert.Equal((ok, text), got);
        Assert.Equal("tkUdid=acct1234acct1234&rankName=normal&mobileType=android&gameCode=" + OnlineSettings.GameCode, server.Requests.Single().Query);
        if (!JsonText.TryParseObject(reply, out _)) Assert.Contains("Tarniksdk:获取总排行转换Json格式失败:" + reply, Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Ranking_network_failure_is_reported_as_unparsable()
    {
        var s = NewService();
        s._tkAccount = "acct1234acct1234";
        (bool ok, string text)? got = null;
        s.TodayRank((o, t) => got = (o, t), "normal");
        Assert.True(Pump(() => got != null));
        Assert.Equal((false, "Tarniksdk:获取当日排行json字符解析异常"), got);
    }

    [Theory]
    [InlineData("""{"code":0,"content":1741953600000}""", true, "1741953600000")]
    [InlineData("""{"code":"0","content":"2025-03-14 12:00:00"}""", true, "2025-03-14 12:00:00")]
    [InlineData("""{"code":"5000","msg":"down"}""", false, "down")]
    [InlineData("nonsense", false, "获取服务器:json字符为空")]
    public void Server_time_replies(string reply, bool ok, string text)
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json(reply));
        PointAt(server.BaseUrl);
        var s = NewService();
        (bool ok, string text)? got = null;
        s.getServerTime((o, t) => got = (o, t));
        Assert.True(Pump(() => got != null));

        Assert.Equal((ok, text), got);
        Assert.Equal("/app/v1/game/gettime", server.Requests.Single().Target);
        Assert.Contains("获取服务器时间：" + reply, Logs.Texts());
    }

    [Theory]
    [InlineData(11.2f, "11.2")]
    [InlineData(1500f, "1500")]
    [InlineData(0.1234567f, "0.1234567")]
    [InlineData(1f / 3f, "0.3333333")]
    public void Score_is_sent_with_up_to_seven_significant_digits(float score, string text)
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json("""{"code":"0"}"""));
        PointAt(server.BaseUrl);
        var s = NewService();
        s._tkAccount = "acct1234acct1234";
        s.uploadRankInfo("Ann", 2, score, "normal");
        Assert.True(Pump(() => Logs.Contains("Tarniksdk:上传排行信息成功")));
        Assert.Equal($"tkUdid=acct1234acct1234&userHead=2&userName=Ann&rankName=normal&userScore={text}&mobileType=android&gameCode={OnlineSettings.GameCode}",
            server.Requests.Single().BodyText);
    }

    [Fact]
    public void A_reply_arriving_after_the_client_was_destroyed_changes_nothing()
    {
        using var release = new ManualResetEventSlim();
        using var server = new FakeHttpServer(_ =>
        {
            release.Wait(TimeSpan.FromSeconds(10));
            return FakeHttpServer.Json("{\"code\":\"0\",\"content\":{\"tkUdid\":\"" + Udid + "\"}}");
        });
        PointAt(server.BaseUrl);
        var s = NewService();
        bool called = false;
        s.registerMobile((_, _) => called = true);
        SceneObject.Destroy(s.Object);
        Rt.Step();
        release.Set();
        WaitQuiet();
        Rt.RunFrames(3);
        Assert.False(called);
        Assert.Equal("", StoredSettings.GetString("_TARNIK_UDID_"));
    }
}
