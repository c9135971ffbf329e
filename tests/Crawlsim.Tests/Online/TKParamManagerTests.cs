/*
 * Checks where online parameters come from and how look-ups read them. Touching the singleton
 * brings up a manager that downloads its set; once it has settled, look-ups answer from the
 * downloaded set, from the stored copy if the download failed, or from the caller's default. Tests
 * therefore prepare the server address, the server's set and the stored text first and call
 * Settled afterwards. Look-up tests replace paramsData on a settled manager, so they need no
 * server.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

public sealed class TKParamManagerTests : OnlineTestBase, IClassFixture<ReferenceServer>
{
    private readonly ReferenceServer _server;

    public TKParamManagerTests(ReferenceServer server)
    {
        _server = server;
    }

    /// <summary>
    /// Settled means that the download has ended, well or badly, so this serves offline tests too.
    /// Whatever the download should find must be set up before the call.
    /// </summary>
    private TKParamManager Settled()
    {
        var m = Singleton<TKParamManager>.Instance;
        Assert.True(Pump(() => m.Settled), "the download never ended");
        return m;
    }

    /// <summary>
    /// Destroying the manager's object makes the next access to the singleton build a new one, as a
    /// restart of the game would. The stored settings outlive it, which is what the offline test
    /// relies on.
    /// </summary>
    private void NewStart()
    {
        SceneObject.DestroyNow(Singleton<TKParamManager>.Instance.Object);
    }

    [Fact]
    public void Downloaded_set_answers_look_ups_and_is_stored()
    {
        PointAt(_server.BaseUrl);
        _server.WriteParams(OnlineSettings.ParamSetId, ("InterCount", "3"), ("ShowBanner", "1"));
        var m = Settled();
        // Drops the download's own lines, so the empty log below shows that look-ups of present
        // names write nothing.
        Logs.Clear();

        Assert.Equal(3, m.GetParam_Int(TKParamsType.InterCount, 1));
        Assert.Equal("1", m.GetParam(TKParamsType.ShowBanner, "0"));
        Assert.Empty(Logs.Texts());
        string stored = StoredSettings.GetString("TKParams");
        // Fixes the order of the stored fields but leaves the message text open; the list is
        // checked separately below.
        Assert.StartsWith("{\"code\":0,\"dataCount\":2,\"message\":", stored);
        Assert.Contains("\"dataList\":[{\"name\":\"InterCount\",\"value\":\"3\",\"remark\":\"test\"},{\"name\":\"ShowBanner\",\"value\":\"1\",\"remark\":\"test\"}]", stored);
    }

    [Fact]
    public void Download_logs_the_parameters_in_list_order()
    {
        PointAt(_server.BaseUrl);
        // The names are deliberately not in alphabetical order, so a sorted log line would fail.
        _server.WriteParams(OnlineSettings.ParamSetId, ("ZYVersion", "2"), ("InterCount", "3"));
        Settled();
        Assert.Contains("获取在线参数: || ZYVersion : 2 || InterCount : 3", Logs.Texts());
    }

    [Fact]
    public void Offline_starts_use_defaults_until_a_set_was_once_downloaded_then_the_stored_copy()
    {
        // First start without network: defaults everywhere, nothing stored.
        var m = Settled();
        Assert.Equal(1, m.GetParam_Int(TKParamsType.InterCount, 1));
        Assert.Equal("", StoredSettings.GetString("TKParams"));

        // A start with network stores the set.
        NewStart();
        PointAt(_server.BaseUrl);
        _server.WriteParams(OnlineSettings.ParamSetId, ("InterCount", "4"));
        Assert.Equal(4, Settled().GetParam_Int(TKParamsType.InterCount, 1));

        // The start after that without network: defaults while waiting, then the stored copy.
        NewStart();
        // Keeps the server's answer back until it is set, which holds the manager in its waiting
        // state for the look-up below. It is declared before the server and so disposed after it,
        // since the handler waits on it.
        using var hold = new ManualResetEventSlim();
        using var slow = new FakeHttpServer(_ => { hold.Wait(TimeSpan.FromSeconds(10)); return FakeHttpServer.Status(503); });
        PointAt(slow.BaseUrl);
        var offline = Singleton<TKParamManager>.Instance;
        Rt.RunFrames(3);
        // A copy with 4 is already stored, yet the default 1 is answered while the download is
        // pending.
        Assert.Equal(1, offline.GetParam_Int(TKParamsType.InterCount, 1));
        hold.Set();
        Assert.True(Pump(() => offline.Settled));
        Assert.Equal(4, offline.GetParam_Int(TKParamsType.InterCount, 1));
    }

    [Fact]
    public void Unknown_parameter_set_keeps_the_stored_copy()
    {
        PointAt(_server.BaseUrl);
        // The set is written under an id the client does not ask for. A look-up giving 9 would
        // mean it was used all the same, and 5 can only come from the stored copy.
        _server.WriteParams("ffffffffffffffffffffffffffffffff", ("InterCount", "9"));
        StoredSettings.SetString("TKParams", new TKParamsData { dataList = { new TKParamUnit("InterCount", "5", "") } }.ToJson());
        var m = Settled();
        Assert.Equal(5, m.GetParam_Int(TKParamsType.InterCount, 1));
        Assert.Contains("网络异常(HttpGet)", Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_reply_that_is_not_a_parameter_set_is_logged_and_the_stored_copy_kept()
    {
        string good = new TKParamsData { dataList = { new TKParamUnit("InterCount", "5", "") } }.ToJson();
        StoredSettings.SetString("TKParams", good);
        // Valid JSON of the wrong shape: the list is a string, so reading fails on the type and
        // not on the syntax.
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json("""{"code":0,"dataList":"nope"}"""));
        PointAt(server.BaseUrl);
        var m = Settled();

        Assert.Contains("转换Json格式失败:{\"code\":0,\"dataList\":\"nope\"}", Logs.Texts());
        Assert.Equal(5, m.GetParam_Int(TKParamsType.InterCount, 1));
        Assert.Equal(good, StoredSettings.GetString("TKParams"));
        // Single also shows that an unreadable reply is not asked for a second time.
        Assert.Equal("/gameserver/app/v1/gameParam/" + OnlineSettings.ParamSetId, server.Requests.Single().Target);
    }

    [Fact]
    public void A_parsable_set_is_stored_even_when_its_code_says_error()
    {
        // The empty list has the right shape, so the reply parses; the code 7 plays no part in
        // whether it is stored.
        using var server = new FakeHttpServer(_ => FakeHttpServer.Json("""{"code":7,"dataCount":0,"message":"odd","dataList":[]}"""));
        PointAt(server.BaseUrl);
        Settled();
        Assert.Equal("""{"code":7,"dataCount":0,"message":"odd","dataList":[]}""", StoredSettings.GetString("TKParams"));
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted. Words, fractions and numbers beyond the int
    /// range, such as 99999999999 against 2147483647, give the default 1 and one log line; a null
    /// line means that nothing is logged.
    /// </summary>
    [Theory]
    [InlineData("3", 3, null)]
    [InlineData(" -7 ", -7, null)]
    [InlineData("+12", 12, null)]
    [InlineData("three", 1, "在线参数格式错误=>InterCount:three 使用默认值:1")]
    [InlineData("2.5", 1, "在线参数格式错误=>InterCount:2.5 使用默认值:1")]
    [InlineData("99999999999", 1, "在线参数格式错误=>InterCount:99999999999 使用默认值:1")]
    public void Integer_look_up(string value, int expected, string? line)
    {
        var m = Settled();
        // Replaced only after the manager has settled, so the end of the download cannot overwrite
        // it.
        m.paramsData = new TKParamsData { dataList = { new TKParamUnit("InterCount", value, "") } };
        Logs.Clear();
        Assert.Equal(expected, m.GetParam_Int(TKParamsType.InterCount, 1));
        Assert.Equal(line == null ? [] : new[] { line }, Logs.Texts());
    }

    [Fact]
    public void Text_look_up_takes_the_first_exact_name_and_logs_a_missing_one()
    {
        var m = Settled();
        // Holds a duplicate name, where the first entry must win, and a name differing only in
        // case, which must not answer for ShowBanner.
        m.paramsData = new TKParamsData
        {
            dataList = { new TKParamUnit("VerifyMode", "first", ""), new TKParamUnit("VerifyMode", "second", ""), new TKParamUnit("showbanner", "x", "") },
        };
        Logs.Clear();
        Assert.Equal("first", m.GetParam(TKParamsType.VerifyMode, "d"));
        Assert.Equal("0", m.GetParam(TKParamsType.ShowBanner, "0"));
        Assert.Equal(7, m.GetParam_Int("MiniProgram", 7));
        // The lines follow the order of the calls, and the successful VerifyMode look-up adds
        // none.
        Assert.Equal(new[] { "在线参数列表中无该值=>ShowBanner 使用默认值:0", "在线参数列表中无该值=>MiniProgram 使用默认值:7" }, Logs.Texts());
    }

    [Fact]
    public void Parameter_set_round_trips_through_its_stored_text()
    {
        // The quotation marks and the Chinese text make the round trip depend on correct escaping.
        var data = new TKParamsData { code = 0, dataCount = 1, message = "ok \"quoted\" 中文", dataList = { new TKParamUnit("a", "1", "r") } };
        var back = TKParamsData.Parse(data.ToJson(), out string error);
        Assert.Equal("", error);
        Assert.NotNull(back);
        Assert.Equal((0, 1, "ok \"quoted\" 中文"), (back.code, back.dataCount, back.message));
        Assert.Equal(("a", "1", "r"), (back.dataList[0].name, back.dataList[0].value, back.dataList[0].remark));
    }
}
