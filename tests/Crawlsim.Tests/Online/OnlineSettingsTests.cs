using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

public sealed class OnlineSettingsTests : IDisposable
{
    private readonly LogCapture _logs;

    public OnlineSettingsTests()
    {
        Log.ToConsole = false;
        OnlineSettings.Use(null);
        _logs = Log.Capture();
    }

    public void Dispose()
    {
        _logs.Dispose();
        OnlineSettings.Use(null);
    }

    [Fact]
    public void Shipped_file_points_every_service_at_the_local_reference_server()
    {
        var v = OnlineSettings.Load(Content.LoadText(OnlineSettings.ContentPath));
        // Only this reader's lines count: a request of an earlier test may still log as it ends.
        Assert.DoesNotContain(_logs.Texts(), t => t.StartsWith("online settings", StringComparison.Ordinal));
        Assert.Equal(OnlineSettings.Defaults, v);
        Assert.Equal("http://127.0.0.1:8642", v.GameServerBase);
        Assert.Equal("http://127.0.0.1:8642/gameserver/app/v1/gameParam/" + v.ParamSetId, ParamsDefine.TKPARAMS_URL);
        Assert.Equal("http://127.0.0.1:8642/gameupdate/frostcart/resource/android/", ParamsDefine.SERVER_RES_URL);
    }

    [Fact]
    public void Missing_file_gives_the_built_in_values_with_a_warning()
    {
        Assert.Equal(OnlineSettings.Defaults, OnlineSettings.Load(null));
        Assert.Single(_logs.Texts(LogLevel.Warning), t => t.StartsWith("online settings", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{broken", "not valid JSON")]
    [InlineData("[1]", "must hold a JSON object")]
    [InlineData("""{"gameServer":"ftp://h"}""", "'gameServer' is not an absolute http:// or https:// address")]
    [InlineData("""{"gameServer":"http://h/?q=1"}""", "'gameServer' must not carry a query or fragment")]
    [InlineData("""{"paramServer":7}""", "'paramServer' must be a string")]
    [InlineData("""{"paramSetId":"ABCDEF0123456789abcdef0123456789"}""", "'paramSetId' must be 32 lower-case hexadecimal digits")]
    [InlineData("""{"gameCode":"12345"}""", "'gameCode' must be 10 decimal digits")]
    public void A_bad_entry_is_named_in_an_error_and_keeps_its_default(string json, string reason)
    {
        var v = OnlineSettings.Load(json);
        Assert.Contains(_logs.Texts(LogLevel.Error), t => t.Contains(reason));
        Assert.Equal(OnlineSettings.DefaultServer, v.GameServerBase);
        Assert.Equal(OnlineSettings.DefaultParamSetId, v.ParamSetId);
        Assert.Equal(OnlineSettings.DefaultGameCode, v.GameCode);
    }

    [Fact]
    public void Entries_are_read_and_trailing_slashes_dropped()
    {
        var v = OnlineSettings.Load("""
            { "gameServer": "https://game.test:9/", "paramServer": "http://params.test", "resourceServer": "http://res.test/cdn/",
              "paramSetId": "0123456789abcdef0123456789abcdef", "gameCode": "0000000001", "storeId": "0000000002", "storePage": "https://store.test/p" }
            """);
        Assert.Equal(new OnlineSettings.Values("https://game.test:9", "http://params.test", "http://res.test/cdn",
            "0123456789abcdef0123456789abcdef", "0000000001", "0000000002", "https://store.test/p"), v);
    }

    [Fact]
    public void Override_sends_all_three_servers_to_one_address()
    {
        OnlineSettings.Override("http://127.0.0.9:9000/");
        Assert.Equal("http://127.0.0.9:9000/app/v1/mobile/register", ParamsDefine.TKSERVER_URL_REGISTER);
        Assert.Equal("http://127.0.0.9:9000/app/v1/member/register", ParamsDefine.TKSERVER_URL_LOGIN);
        Assert.Equal("http://127.0.0.9:9000/gameserver/app/v1/gameParam/" + OnlineSettings.ParamSetId, ParamsDefine.TKPARAMS_URL);
        Assert.Equal("http://127.0.0.9:9000/gameupdate/frostcart/resource/android/", ParamsDefine.SERVER_RES_URL);
        Assert.Equal(OnlineSettings.DefaultGameCode, OnlineSettings.GameCode);
    }

    [Theory]
    [InlineData("")]
    [InlineData("127.0.0.1:8642")]
    [InlineData("ftp://host")]
    [InlineData("http://user:secret@host")]
    public void Override_refuses_what_is_not_a_server_address(string url)
    {
        var e = Assert.Throws<ArgumentException>(() => OnlineSettings.Override(url));
        Assert.Contains($"server address '{url}'", e.Message);
        Assert.Equal(OnlineSettings.DefaultServer, OnlineSettings.GameServerBase);
    }

    [Fact]
    public void Identifiers_are_masked_in_replies_and_forms()
    {
        Assert.Equal("""{"code":"0","content":{"tkUdid":"0123****","nikename":"Kim"}}""",
            LogMask.Reply("""{"code":"0","content":{"tkUdid":"0123456789abcdef","nikename":"Kim"}}"""));
        Assert.Equal("""{"tkAccount" : "abcd****"} trailing""", LogMask.Reply("""{"tkAccount" : "abcdefghijkl"} trailing"""));
        Assert.Equal("not json", LogMask.Reply("not json"));
        Assert.Equal("imei=****&androidId=(none)&x=a%20b",
            LogMask.Form(new OrderedDictionary<string, string> { ["imei"] = "short", ["androidId"] = "", ["x"] = "a b" }));
    }
}
