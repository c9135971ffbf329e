using System.Text;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

public sealed class SDKBundleUpdateTests : OnlineTestBase, IClassFixture<ReferenceServer>
{
    private const string Prefix = "/gameupdate/frostcart/resource/android/";
    private readonly ReferenceServer _server;

    public SDKBundleUpdateTests(ReferenceServer server)
    {
        _server = server;
    }

    private string LocalDir => Path.Combine(DataDir, "res");
    private string LocalDocument => Path.Combine(LocalDir, "bundle_list");

    /// <summary>A new start of the updater, run until its update ended.</summary>
    private SDKBundleUpdate Start()
    {
        long created = Rt.FrameCount;
        var u = new SceneObject("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        Assert.True(Pump(() => Rt.FrameCount > created && !u.IsUpdating), "the update never ended");
        return u;
    }

    private static FakeHttpServer Serve(Dictionary<string, string> files, params string[] missing) => new(r =>
    {
        string name = Uri.UnescapeDataString(r.Path[Prefix.Length..]);
        return files.TryGetValue(name, out var text) && !missing.Contains(name) ? FakeHttpServer.Text(text) : FakeHttpServer.Status(404);
    });

    [Fact]
    public void First_start_downloads_every_listed_file_and_stores_the_server_document()
    {
        PointAt(_server.BaseUrl);
        const string doc = """{"version":"7","resource":{"a.txt":"1","ui/b.bundle":2},"note":"kept"}""";
        _server.WriteResource("bundle_list.json", doc);
        _server.WriteResource("a.txt", "alpha");
        _server.WriteResource("ui/b.bundle", new byte[] { 0, 1, 2, 255 });
        Assert.False(File.Exists(LocalDocument));

        var u = Start();

        Assert.Contains("本次更新文件数：2", Logs.Texts());
        Assert.Equal("alpha", File.ReadAllText(Path.Combine(LocalDir, "a.txt")));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, File.ReadAllBytes(Path.Combine(LocalDir, "ui", "b.bundle")));
        Assert.Equal(doc, File.ReadAllText(LocalDocument));
        Assert.False(File.ReadAllBytes(LocalDocument).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        Assert.Equal("7", u.currentVersion);
        Assert.Equal("alpha", u.LoadRes("a.txt"));

        // A second update, and the next start, download nothing.
        (bool ok, string text)? again = null;
        Assert.Equal("7", u.startLoadBoundle((ok, text) => again = (ok, text)));
        Assert.True(Pump(() => !u.IsUpdating));
        Assert.Null(again);
        Logs.Clear();
        Start();
        Assert.Equal(new[] { "本次更新文件数：0" }, Logs.Texts().Where(t => t.StartsWith("本次更新", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_update_that_would_pass_its_total_stops_there_keeping_the_files_completed()
    {
        var files = new Dictionary<string, string> { ["bundle_list.json"] = """{"version":"9","resource":{"a":"1","b":"1","c":"1","d":"1","e":"1"}}""" };
        foreach (var n in new[] { "a", "b", "c", "d", "e" }) files[n] = new string(n[0], 300);
        using var server = Serve(files);
        PointAt(server.BaseUrl);
        long created = Rt.FrameCount;
        var u = new SceneObject("SDKBundleUpdate").AddComponent<SDKBundleUpdate>();
        u.MaxUpdateBytes = 900;
        Assert.True(Pump(() => Rt.FrameCount > created && !u.IsUpdating), "the update never ended");

        Assert.Equal(new string('a', 300), File.ReadAllText(Path.Combine(LocalDir, "a")));
        Assert.Equal(new string('b', 300), File.ReadAllText(Path.Combine(LocalDir, "b")));
        foreach (var n in new[] { "c", "d", "e" }) Assert.False(File.Exists(Path.Combine(LocalDir, n)), n);
        Assert.Empty(Directory.GetFiles(LocalDir, "*.part"));
        Assert.False(File.Exists(LocalDocument)); // the next start fetches what is missing
        Assert.True(u.DownloadedBytes <= 900);
        Assert.DoesNotContain(server.Requests, r => r.Path.EndsWith("/d") || r.Path.EndsWith("/e"));
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.Contains("limit of 900 bytes") && t.Contains("2 files kept, 3 not downloaded"));
    }

    [Fact]
    public void Equal_documents_download_and_rewrite_nothing()
    {
        var files = new Dictionary<string, string> { ["bundle_list.json"] = """{"version":"3","resource":{"a.txt":"2","b.txt":"x"}}""", ["a.txt"] = "A" };
        using var server = Serve(files);
        PointAt(server.BaseUrl);
        Directory.CreateDirectory(LocalDir);
        // The local version of a.txt is the number 2, the server's the string "2": equal as text.
        File.WriteAllText(LocalDocument, """{"version":"3","resource":{"a.txt":2,"b.txt":"x"},"local":1}""");

        var u = Start();

        Assert.Contains("本次更新文件数：0", Logs.Texts());
        Assert.Equal(new[] { Prefix + "bundle_list.json" }, server.Requests.Select(r => r.Path));
        Assert.Equal("""{"version":"3","resource":{"a.txt":2,"b.txt":"x"},"local":1}""", File.ReadAllText(LocalDocument));
        Assert.Equal("3", u.currentVersion);
    }

    [Fact]
    public void Downloads_go_one_at_a_time_in_order_and_stop_at_the_first_failure()
    {
        var files = new Dictionary<string, string>
        {
            ["bundle_list.json"] = """{"version":"2","resource":{"a":"1","b":"1","c":"1","d":"1"}}""",
            ["a"] = "A", ["b"] = "B", ["c"] = "C", ["d"] = "D",
        };
        using (var broken = Serve(files, "c"))
        {
            PointAt(broken.BaseUrl);
            var u = Start();
            Assert.Equal(new[] { "bundle_list.json", "a", "b", "c" }, broken.Requests.Select(r => r.Path[Prefix.Length..]));
            Assert.Equal("AB", File.ReadAllText(Path.Combine(LocalDir, "a")) + File.ReadAllText(Path.Combine(LocalDir, "b")));
            Assert.False(File.Exists(Path.Combine(LocalDir, "c")));
            Assert.False(File.Exists(LocalDocument));
            Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("www.url is " + broken.BaseUrl + Prefix + "c. error:", StringComparison.Ordinal));
            Assert.Equal("0", u.currentVersion); // the built-in document's
        }

        // The next start fetches everything again, the files already replaced too, and finishes.
        using var fixedServer = Serve(files);
        PointAt(fixedServer.BaseUrl);
        Logs.Clear();
        var next = Start();
        Assert.Equal(new[] { "bundle_list.json", "a", "b", "c", "d" }, fixedServer.Requests.Select(r => r.Path[Prefix.Length..]));
        Assert.Equal(files["bundle_list.json"], File.ReadAllText(LocalDocument));
        Assert.Equal("2", next.currentVersion);
    }

    [Fact]
    public void Callback_reports_the_new_version_or_the_download_error()
    {
        var files = new Dictionary<string, string> { ["bundle_list.json"] = """{"version":"5","resource":{"a":"1"}}""", ["a"] = "A" };
        using var server = Serve(files, "a");
        PointAt(server.BaseUrl);
        var u = Start();

        (bool ok, string text)? failed = null;
        Assert.Equal("0", u.startLoadBoundle((ok, text) => failed = (ok, text)));
        Assert.True(Pump(() => failed != null));
        Assert.False(failed!.Value.ok);
        Assert.Contains("404", failed.Value.text);

        using var good = Serve(files);
        PointAt(good.BaseUrl);
        u.SERVER_RES_URL = "";
        (bool ok, string text)? done = null;
        u.startLoadBoundle((ok, text) => done = (ok, text));
        Assert.True(Pump(() => done != null));
        Assert.Equal((true, "5"), done);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("ui/../../escape.txt")]
    [InlineData("/etc/escape.txt")]
    [InlineData("C:/escape.txt")]
    [InlineData("ui\\..\\escape.txt")]
    [InlineData("a\nb")]
    public void Names_that_would_leave_the_folder_are_refused_and_never_fetched(string bad)
    {
        string doc = "{\"resource\":{" + System.Text.Json.JsonSerializer.Serialize(bad) + ":\"1\",\"ok.txt\":\"1\"}}";
        var files = new Dictionary<string, string> { ["bundle_list.json"] = doc, ["ok.txt"] = "fine", [bad] = "evil" };
        using var server = Serve(files);
        PointAt(server.BaseUrl);

        Start();

        Assert.Equal(new[] { "bundle_list.json", "ok.txt" }, server.Requests.Select(r => r.Path[Prefix.Length..]));
        Assert.Equal("fine", File.ReadAllText(Path.Combine(LocalDir, "ok.txt")));
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("resource file '", StringComparison.Ordinal) && t.Contains("refused"));
        Assert.Contains("本次更新文件数：1", Logs.Texts());
        Assert.False(File.Exists(Path.Combine(DataDir, "escape.txt")));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(DataDir)!, "escape.txt")));
    }

    [Fact]
    public void Storing_refuses_a_name_outside_the_folder_even_when_asked_directly()
    {
        var u = Start();
        u.ReplaceLocalRes("../outside.bin", [1]);
        Assert.False(File.Exists(Path.Combine(DataDir, "outside.bin")));
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("resource file '../outside.bin' refused", StringComparison.Ordinal));
        Assert.Null(u.LoadRes("../settings.db"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void A_server_document_that_lists_nothing_changes_nothing(string doc)
    {
        using var server = Serve(new Dictionary<string, string> { ["bundle_list.json"] = doc });
        PointAt(server.BaseUrl);
        var u = Start();
        (bool ok, string text)? result = null;
        u.startLoadBoundle((ok, text) => result = (ok, text));
        Assert.True(Pump(() => !u.IsUpdating));

        Assert.Null(result);
        Assert.Contains("本次更新文件数：0", Logs.Texts());
        Assert.False(File.Exists(LocalDocument));
        Assert.Single(server.Requests.Select(r => r.Path).Distinct());
    }

    [Fact]
    public void Unreachable_server_logs_the_error_and_downloads_nothing()
    {
        var u = Start();
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("www.url is " + OnlineSettings.ResourceServerBase + Prefix + "bundle_list.json. error:", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Texts(), t => t.StartsWith("本次更新", StringComparison.Ordinal));
        Assert.False(Directory.Exists(LocalDir) && Directory.EnumerateFileSystemEntries(LocalDir).Any());
        Assert.Equal("0", u.currentVersion);
    }

    [Fact]
    public void Text_resources_come_from_the_download_folder_first_then_the_built_in_content()
    {
        var u = Start();
        Assert.Equal(Content.LoadText("Configs/OnlineSettings.json"), u.LoadRes("Configs/OnlineSettings.json"));
        Directory.CreateDirectory(Path.Combine(LocalDir, "Configs"));
        File.WriteAllText(Path.Combine(LocalDir, "Configs", "OnlineSettings.json"), "downloaded", Encoding.UTF8);
        Assert.Equal("downloaded", u.LoadRes("Configs/OnlineSettings.json"));
    }
}
