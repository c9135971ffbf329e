/*
 * Runs the SDK client through registration, guest login, score upload, rankings, server time and
 * game registration against a live reference server. Each request stores its callback's arguments
 * in a nullable local, and Await pumps frames until that local is set; calls without a callback
 * are followed through the log instead. LoggedIn chains registration and guest login for the tests
 * that need an account. Results are checked in three places: the callback, the stored settings and
 * the log lines, whose exact wording the tests depend on.
 */
using System.Globalization;
using System.Text.Json;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

/// <summary>The server client against the real reference server.</summary>
public sealed class SDKServiceServerTests : OnlineTestBase, IClassFixture<ReferenceServer>, IClassFixture<StringTimeServer>
{
    private readonly ReferenceServer _server;
    /// <summary>
    /// Taken out of the StringTimeServer fixture, and used only by the server time test when the
    /// time is to arrive as a string.
    /// </summary>
    private readonly ReferenceServer _stringTime;

    /// <summary>
    /// xUnit builds a new instance for each test, so every test starts out pointed at the main
    /// server, while the fixtures are shared by the whole class.
    /// </summary>
    public SDKServiceServerTests(ReferenceServer server, StringTimeServer stringTime)
    {
        _server = server;
        _stringTime = stringTime.Server;
        PointAt(server.BaseUrl);
    }

    private SDKService NewService() => new SceneObject("SDKService").AddComponent<SDKService>();

    /// <summary>
    /// Takes a delegate because the callback assigns the captured local later, and each frame has
    /// to read it afresh. Null means "not called back yet", so a failure such as (false, "message")
    /// also ends the wait and is returned for the caller to judge.
    /// </summary>
    private (bool ok, string text) Await(Func<(bool ok, string text)?> result)
    {
        Assert.True(Pump(() => result() != null), "no callback");
        return result()!.Value;
    }

    /// <summary>
    /// Registration has to end before the login starts, so each is awaited in turn. The name
    /// override is set before the service exists, so both requests see it. A successful guest login
    /// reports an empty text.
    /// </summary>
    private SDKService LoggedIn(string? deviceName = null)
    {
        if (deviceName != null) DeviceInfo.DeviceNameOverride = deviceName;
        var s = NewService();
        (bool ok, string text)? reg = null, login = null;
        s.startRegister((ok, text) => reg = (ok, text));
        Assert.True(Await(() => reg).ok);
        s.loginWithGuest((ok, text) => login = (ok, text));
        Assert.Equal((true, ""), Await(() => login));
        return s;
    }

    [Fact]
    public void New_installation_registers_stores_the_identifier_and_logs_in_as_a_guest()
    {
        var s = NewService();
        (bool ok, string text)? reg = null;
        s.startRegister((ok, text) => reg = (ok, text));
        var (ok, udid) = Await(() => reg);

        Assert.True(ok);
        Assert.Matches("^[0-9a-f]{32}$", udid);
        // The callback hands over the same identifier that is stored; a later start reads it from
        // there instead of registering.
        Assert.Equal(udid, StoredSettings.GetString("_TARNIK_UDID_"));
        // This compares whole log lines, so the address must match to the last character; the
        // reply line below varies and is matched by its prefix.
        Assert.Contains("Tarniksdk:注册手机=>" + _server.BaseUrl + "/app/v1/mobile/register", Logs.Texts());
        Assert.Contains(Logs.Texts(), t => t.StartsWith("Tarniksdk:注册手机<=", StringComparison.Ordinal));

        (bool ok, string text)? login = null;
        s.loginWithGuest((o, t) => login = (o, t));
        Assert.Equal((true, ""), Await(() => login));
        Assert.Matches("^[0-9a-f]{32}$", s._tkAccount);
        Assert.Equal(DeviceName, s._tkNikename);
        Assert.Equal(0, s.TimeOutCount);

        // Identifiers never reach the log whole.
        Assert.DoesNotContain(Logs.Texts(), t => t.Contains(udid) || t.Contains(s._tkAccount) || t.Contains(DeviceId));
        // The masked form keeps the first four characters, so "89ab..." is logged as "89ab****".
        // Finding it proves that the reply was logged at all, which the absence check above cannot
        // show.
        Assert.Contains(Logs.Texts(), t => t.StartsWith("Tarniksdk:注册手机<=", StringComparison.Ordinal) && t.Contains(udid[..4] + "****"));
    }

    [Fact]
    public void A_stored_identifier_skips_registration_and_is_sent_at_guest_login()
    {
        // LoggedIn leaves its identifier in the stored settings. Clearing the log afterwards makes
        // the counts below cover the second service only.
        string udid = LoggedIn().TkUdid;
        Logs.Clear();

        var again = NewService();
        (bool ok, string text)? reg = null;
        again.startRegister((ok, text) => reg = (ok, text));
        Assert.Equal((true, udid), reg); // at once, without a request
        (bool ok, string text)? login = null;
        again.loginWithGuest((o, t) => login = (o, t));
        Assert.Equal((true, ""), Await(() => login));

        Assert.Equal(0, CountStarting("Tarniksdk:注册手机"));
        Assert.Equal(1, Count("Tarniksdk:游客登录=>" + _server.BaseUrl + "/app/v1/member/register"));
    }

    [Fact]
    public void Guest_login_of_an_unknown_device_empties_the_stored_identifier()
    {
        // The identifier is well formed but was not issued by the server, so registration is
        // skipped and the refusal comes only at guest login.
        StoredSettings.SetString("_TARNIK_UDID_", "0123456789abcdef0123456789abcdef");
        var s = NewService();
        (bool ok, string text)? reg = null, login = null;
        s.startRegister((ok, text) => reg = (ok, text));
        // Read without pumping, because a stored identifier is answered inside the call.
        Assert.True(reg!.Value.ok);
        s.loginWithGuest((o, t) => login = (o, t));
        var (ok, msg) = Await(() => login);

        Assert.False(ok);
        Assert.NotEmpty(msg);
        Assert.Equal("", StoredSettings.GetString("_TARNIK_UDID_"));
        Assert.Contains("Tarniksdk:游客登录－ " + msg, Logs.Texts());
        Assert.Equal("", s._tkAccount);

        // The next start registers again.
        var next = NewService();
        (bool ok, string text)? reg2 = null;
        next.startRegister((o, t) => reg2 = (o, t));
        Assert.True(Await(() => reg2).ok);
        // The log was not cleared, so the single request also shows that the first service sent
        // none.
        Assert.Equal(1, CountStarting("Tarniksdk:注册手机=>"));
    }

    [Fact]
    public void Percent_encoded_form_reaches_the_server_unchanged()
    {
        // A raw & would end the name at "Ann" and start a platformType field, a raw + would decode
        // as a space, and the space, the = and the Chinese text need encoding too.
        const string tricky = "Ann&platformType=evil+1 默认=x";
        var s = LoggedIn(tricky);
        Assert.Equal(tricky, s._tkNikename);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory names the call by an enum value instead
    /// of passing a delegate.
    /// </summary>
    public enum RankCall { Upload, Total, Today }

    [Theory]
    [InlineData(RankCall.Upload)]
    [InlineData(RankCall.Total)]
    [InlineData(RankCall.Today)]
    public void Scores_and_rankings_without_an_account_send_nothing_and_never_call_back(RankCall call)
    {
        var s = NewService();
        bool called = false;
        switch (call)
        {
            // The upload has no callback, so for this case the flag cannot change and the
            // in-flight count and the log carry the test.
            case RankCall.Upload: s.uploadRankInfo("Ann", 1, 5f, "normal"); break;
            case RankCall.Total: s.TotalRank((_, _) => called = true, "normal"); break;
            case RankCall.Today: s.TodayRank((_, _) => called = true, "normal"); break;
        }
        // Checked before any frame runs, when a request sent by the call would still be counted;
        // the 30 frames after it give a late callback time to show up.
        Assert.Equal(0, HttpUtils.InFlight);
        Rt.RunFrames(30);

        Assert.False(called);
        Assert.Contains("登录不成功，account不存在", Logs.Texts(LogLevel.Error));
        Assert.DoesNotContain(Logs.Texts(), t => t.StartsWith("Tarniksdk:", StringComparison.Ordinal));
    }

    [Fact]
    public void Uploaded_scores_appear_in_the_total_and_daily_rankings()
    {
        var s = LoggedIn("Bea");
        s.uploadRankInfo("Bea", 3, 11.2f, "normal");
        // The success line is the only sign that the upload has ended, and the rankings must not
        // be asked for before it.
        Assert.True(Pump(() => Logs.Contains("Tarniksdk:上传排行信息成功")));

        foreach (var (rank, what) in new (Action<Action<bool, string>, string>, string)[] { (s.TotalRank, "获取总排行"), (s.TodayRank, "获取当日排行") })
        {
            (bool ok, string text)? got = null;
            rank((o, t) => got = (o, t), "normal");
            var (ok, reply) = Await(() => got);
            Assert.True(ok, reply);
            using var doc = JsonDocument.Parse(reply);
            // Single fails when Bea is missing or listed twice, but lets entries of other players
            // pass.
            var entry = doc.RootElement.GetProperty("content").GetProperty("list").EnumerateArray().Single(e => e.GetProperty("name").GetString() == "Bea");
            // 11.2f widened to double is about 11.1999998, so the score is compared to three
            // decimals.
            Assert.Equal(11.2, entry.GetProperty("score").GetDouble(), 3);
            Assert.Equal(3, entry.GetProperty("head").GetInt32());
            // The account is masked in the logged address as well, while the order of the query
            // fields is fixed by this text.
            Assert.Contains(Logs.Texts(), t => t.StartsWith($"Tarniksdk:{what}=>{_server.BaseUrl}/app/v1/rank/", StringComparison.Ordinal)
                                               && t.Contains("?tkUdid=" + s._tkAccount[..4] + "****&rankName=normal&mobileType=android&gameCode="));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Server_time_arrives_as_its_decimal_text_whether_sent_as_number_or_string(bool asString)
    {
        PointAt(asString ? _stringTime.BaseUrl : _server.BaseUrl);
        var s = NewService();
        (bool ok, string text)? got = null;
        s.getServerTime((o, t) => got = (o, t));
        var (ok, time) = Await(() => got);

        Assert.True(ok);
        // Digits only: quotation marks left over from a string reply would fail here.
        Assert.Matches("^[0-9]+$", time);
        long ms = long.Parse(time, CultureInfo.InvariantCulture);
        // A day on either side forgives clock differences, yet a time in seconds would be a
        // thousand times too small and fail.
        Assert.InRange(ms, DateTimeOffset.UtcNow.AddDays(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.AddDays(1).ToUnixTimeMilliseconds());
        Assert.Contains(Logs.Texts(), t => t.StartsWith("获取服务器时间：", StringComparison.Ordinal));
    }

    [Fact]
    public void Game_registration_writes_the_reply_to_the_log()
    {
        var s = NewService();
        s.AddGame();
        // AddGame takes no callback, so the reply line in the log marks its end.
        Assert.True(Pump(() => CountStarting("Tarniksdk:注册游戏<=") == 1));
        string reply = Logs.Texts().Single(t => t.StartsWith("Tarniksdk:注册游戏<=", StringComparison.Ordinal));
        Assert.Contains("\"code\":\"0\"", reply);
    }
}
