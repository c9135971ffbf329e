using System.Text;
using System.Text.Json;

namespace Crawlsim.Server.Tests;

/// <summary>Requests byte for byte as the game's HTTP helpers put them on the wire.</summary>
public sealed class WireFormatTestsOnSqlite() : WireFormatTests(Storage.Sqlite);

public sealed class WireFormatTestsOnPostgres() : WireFormatTests(Storage.Postgres);

public abstract class WireFormatTests(Storage storage) : IAsyncLifetime
{
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(storage: storage);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private static byte[] FormPost(string path, string form)
    {
        byte[] body = Encoding.UTF8.GetBytes(form);
        string head = $"POST {path} HTTP/1.0\r\nHost: 127.0.0.1\r\nContent-Type: application/x-www-form-urlencoded\r\nContent-Length: {body.Length}\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    private static JsonElement Parse(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.Clone();
    }

    [Fact]
    public async Task An_http_1_0_form_post_registers_and_logs_in()
    {
        var (status, body) = await _server.RawAsync(FormPost(Routes.Register,
            TestServer.Form(("imei", "raw-device"), ("androidId", "raw-device"), ("address", "raw-device"), ("mobileType", "android"), ("gameCode", TestServer.GameCode))));
        Assert.Equal(200, status);
        string udid = TestServer.Content(Parse(body)).GetProperty("tkUdid").GetString()!;

        (status, body) = await _server.RawAsync(FormPost(Routes.Login,
            TestServer.Form(("tkUdid", udid), ("platformType", "guest"), ("nikename", "a&b=c 默认"), ("mobileType", "android"), ("gameCode", TestServer.GameCode))));
        Assert.Equal(200, status);
        Assert.Equal("a&b=c 默认", TestServer.Content(Parse(body)).GetProperty("nikename").GetString());
    }

    [Fact]
    public async Task An_unencoded_form_of_plain_text_is_read_too()
    {
        string udid = await _server.RegisterAsync("plain-device");
        var (status, body) = await _server.RawAsync(FormPost(Routes.Login,
            $"tkUdid={udid}&platformType=guest&nikename=默认&mobileType=android&gameCode={TestServer.GameCode}"));
        Assert.Equal(200, status);
        Assert.Equal("默认", TestServer.Content(Parse(body)).GetProperty("nikename").GetString());
    }

    [Fact]
    public async Task A_get_with_the_clients_stray_content_type_and_no_body_is_answered()
    {
        string account = await _server.NewGuestAsync();
        string query = TestServer.Form(("tkUdid", account), ("rankName", "normal"), ("mobileType", "android"), ("gameCode", TestServer.GameCode));
        byte[] request = Encoding.ASCII.GetBytes(
            $"GET {Routes.TotalRank}?{query} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: text/html;charset=UTF-8;\r\nConnection: close\r\n\r\n");
        var (status, body) = await _server.RawAsync(request);
        Assert.Equal(200, status);
        Assert.Equal(JsonValueKind.Array, TestServer.Content(Parse(body)).GetProperty("list").ValueKind);
    }

    [Fact]
    public async Task Replies_are_json_without_a_byte_order_mark()
    {
        using var response = await _server.Http.GetAsync(Routes.ServerTime);
        byte[] bytes = await response.Content.ReadAsByteArrayAsync();
        Assert.Equal((byte)'{', bytes[0]);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>The upload helper's body: an empty line, the boundary, a header without spaces, the file, the end.</summary>
    private static byte[] Upload(string boundary, string fileName, byte[] file)
    {
        byte[] body = [
            .. Encoding.UTF8.GetBytes("\r\n--" + boundary + "\r\n"),
            .. Encoding.UTF8.GetBytes($"Content-Disposition:form-data;name=\"file\";filename=\"{fileName}\"\r\nContent-Type:application/octet-stream\r\n\r\n"),
            .. file,
            .. Encoding.UTF8.GetBytes("\r\n--" + boundary + "--\r\n"),
        ];
        string head = $"POST {Routes.CrashReport} HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: multipart/form-data;charset=utf-8;boundary={boundary}\r\n" +
                      $"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }

    [Fact]
    public async Task A_crash_file_upload_is_stored_under_a_name_of_the_servers_choosing()
    {
        byte[] file = [.. Encoding.UTF8.GetBytes("NullReferenceException at Level.Start\r\n--not-the-boundary\r\n"), 0, 255, 13, 10];
        var (status, body) = await _server.RawAsync(Upload("8DD2A6B1C3E4F50", "../../escape.log", file));
        Assert.Equal(200, status);
        string id = TestServer.Content(Parse(body)).GetProperty("id").GetString()!;

        Assert.Equal(file, await File.ReadAllBytesAsync(Path.Combine(_server.Host.CrashDir, id + ".bin")));
        var meta = Parse(await File.ReadAllTextAsync(Path.Combine(_server.Host.CrashDir, id + ".json")));
        Assert.Equal("../../escape.log", meta.GetProperty("file").GetProperty("name").GetString());
        Assert.Empty(Directory.EnumerateFiles(_server.Dir, "escape.log", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(_server.Dir, "..", "escape.log")));
    }

    [Fact]
    public async Task Crash_reports_as_form_fields_are_stored_and_the_store_is_bounded()
    {
        await using var server = await TestServer.StartAsync(o => o.MaxCrashReports = 2, storage);
        for (int i = 0; i < 2; i++)
            TestServer.Content(await server.PostAsync(Routes.CrashReport, ("log", "boom " + i), ("gameCode", TestServer.GameCode)));
        Assert.Equal("1005", TestServer.Code(await server.PostAsync(Routes.CrashReport, ("log", "one too many"))));

        var logs = Directory.EnumerateFiles(server.Host.CrashDir, "*.json")
            .Select(p => Parse(File.ReadAllText(p)).GetProperty("fields").GetProperty("log").GetString()!)
            .Order().ToArray();
        Assert.Equal(["boom 0", "boom 1"], logs);
    }

    [Fact]
    public async Task A_game_registration_on_the_device_registration_address_is_acknowledged()
    {
        var reply = await _server.PostAsync(Routes.Register,
            ("platformId", "1234567890"), ("platformUrl", "https://store.test/app/1234567890"), ("platformVersion", "1.0"),
            ("name", "Quorvix2"), ("mobileType", "android"));
        Assert.Equal("1234567890", TestServer.Content(reply).GetProperty("platformId").GetString());
    }
}

public sealed class OptionsTests
{
    [Fact]
    public void The_command_line_sets_every_option()
    {
        var options = ServerOptions.Parse(["--data", "some-dir", "--urls=http://127.0.0.1:9000", "--time-format", "string", "--ranking-length", "20"]);
        Assert.Equal(Path.GetFullPath("some-dir"), options.DataDir);
        Assert.Equal("http://127.0.0.1:9000", options.Urls);
        Assert.Equal(ServerTimeFormat.String, options.TimeFormat);
        Assert.Equal(20, options.RankingLength);
    }

    [Fact]
    public void The_default_data_folder_is_the_users_data_folder_and_never_the_working_folder()
    {
        string? saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/xdg-data");
            Assert.Equal("/srv/xdg-data/crawlsim-server", new ServerOptions().DataDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir"); // a relative value is ignored
            string home = Environment.GetEnvironmentVariable("HOME")!;
            Assert.Equal(Path.Combine(home, ".local", "share", "crawlsim-server"), new ServerOptions().DataDir);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", null);
            Assert.Equal(Path.Combine(home, ".local", "share", "crawlsim-server"), ServerOptions.Parse([]).DataDir);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }

    [Theory]
    [InlineData("sqlite", null)]
    [InlineData("", null)]
    [InlineData("postgres://game@db.internal:6543/crawl", "Host=db.internal;Port=6543;Username=game;Database=crawl")]
    [InlineData("postgresql://game@127.0.0.1/crawl?sslmode=require", "Host=127.0.0.1;Port=5432;Username=game;Database=crawl;SSL Mode=Require")]
    [InlineData("Host=127.0.0.1;Port=7000;Username=game;Database=crawl", "Host=127.0.0.1;Port=7000;Username=game;Database=crawl")]
    public void The_database_option_takes_sqlite_an_address_or_a_connection_string(string value, string? expected)
    {
        var options = ServerOptions.Parse(["--database", value]);
        var settings = Crawlsim.Server.Storage.DatabaseSettings.From(options.Database, "pw");
        if (expected == null)
        {
            Assert.True(settings.IsSqlite);
            return;
        }
        var want = new Npgsql.NpgsqlConnectionStringBuilder(expected) { Password = "pw" };
        Assert.True(want.EquivalentTo(settings.Postgres!), settings.Postgres!.ConnectionString);
        Assert.DoesNotContain("pw", settings.Description);
    }

    [Theory]
    [InlineData("postgres://game:hunter2@127.0.0.1/crawl", "password")]
    [InlineData("postgres://game@127.0.0.1/crawl?password=hunter2", "password")]
    [InlineData("Host=127.0.0.1;Username=game;Database=crawl;Password=hunter2", "password")]
    [InlineData("postgres://127.0.0.1/crawl", "user")]
    [InlineData("postgres://game@127.0.0.1/", "database")]
    [InlineData("postgres://game@127.0.0.1/crawl?colour=blue", "colour")]
    [InlineData("mysql://game@127.0.0.1/crawl", "connection string")]
    public void A_bad_database_option_is_refused_without_repeating_it(string value, string named)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--database", value]));
        Assert.Contains(named, e.Message);
        Assert.DoesNotContain("hunter2", e.Message);
    }

    [Fact]
    public void The_database_password_comes_from_a_file_or_the_environment()
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllText(file, "s3cret\n");
            Assert.Equal("s3cret", ServerOptions.Parse(["--database-password-file", file]).DatabasePassword);
            Environment.SetEnvironmentVariable(ServerOptions.DatabasePasswordVariable, "from-env");
            Assert.Equal("from-env", ServerOptions.Parse([]).DatabasePassword);
            File.WriteAllText(file, "");
            Assert.Throws<ArgumentException>(() => ServerOptions.Parse(["--database-password-file", file]));
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerOptions.DatabasePasswordVariable, null);
            File.Delete(file);
        }
    }

    [Theory]
    [InlineData("--data")]
    [InlineData("--urls", "--data", "x")]
    [InlineData("--time-format", "iso")]
    [InlineData("--ranking-length", "0")]
    [InlineData("--ranking-length", "many")]
    [InlineData("--port", "1")]
    [InlineData("--database", "mysql://game@127.0.0.1/crawl")]
    [InlineData("--database")]
    [InlineData("--database-password-file", "/nonexistent/password")]
    [InlineData("stray")]
    public void Bad_command_lines_are_refused_naming_the_option(params string[] args)
    {
        var e = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args));
        Assert.Contains(args[0].Split('=')[0], e.Message);
    }
}
