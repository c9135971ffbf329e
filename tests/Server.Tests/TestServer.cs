using System.Collections.Concurrent;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Crawlsim.Server.Tests;

/// <summary>A clock the tests move by hand.</summary>
public sealed class TestClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;

    public DateTimeOffset Now
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }

    public override DateTimeOffset GetUtcNow() => Now;
}

/// <summary>Keeps every formatted log line, to check what the server writes about identifiers.</summary>
public sealed class LogCapture : ILoggerProvider
{
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void Dispose() { }

    private sealed class Logger(LogCapture owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Lines.Enqueue(formatter(state, exception) + (exception == null ? "" : " " + exception));
    }
}

/// <summary>The storages every server test runs against.</summary>
public enum Storage
{
    Sqlite,
    Postgres,
}

/// <summary>One private PostgreSQL cluster for the whole test run, started on first use and stopped at exit;
/// each test server gets a schema of its own in it.</summary>
public static class SharedCluster
{
    private static readonly Lazy<Task<PostgresCluster>> Cluster = new(() => PostgresCluster.StartAsync());

    public static Task<PostgresCluster> GetAsync() => Cluster.Value;

    /// <summary>A new empty schema; returns the database setting that uses it.</summary>
    public static async Task<string> NewDatabaseAsync()
    {
        var cluster = await GetAsync();
        string schema = "t_" + Guid.NewGuid().ToString("N");
        await cluster.CreateSchemaAsync(schema);
        return cluster.ConnectionString(schema);
    }
}

/// <summary>The real server on 127.0.0.1 and a free port, with its own data folder, clock and log capture.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string GameCode = "1234567890";

    private TestServer(ServerHost host, string dir, TestClock clock, LogCapture logs, Storage storage, string database, bool ownsDir)
    {
        Host = host;
        Dir = dir;
        Clock = clock;
        Logs = logs;
        Storage = storage;
        Database = database;
        _ownsDir = ownsDir;
        Http = new HttpClient { BaseAddress = host.BaseAddress, Timeout = TimeSpan.FromSeconds(30) };
    }

    private readonly bool _ownsDir;

    public Storage Storage { get; }

    /// <summary>The database setting the server was given (empty for SQLite).</summary>
    public string Database { get; }

    public ServerHost Host { get; }
    public string Dir { get; }
    public TestClock Clock { get; }
    public LogCapture Logs { get; }
    public HttpClient Http { get; }

    /// <summary>Starts a server on <paramref name="storage"/>. <paramref name="database"/> and <paramref name="dir"/>
    /// given, it joins the database and data folder of another instance (whose disposal removes the folder).</summary>
    public static async Task<TestServer> StartAsync(Action<ServerOptions>? configure = null, Storage storage = Storage.Sqlite,
        string? database = null, string? dir = null)
    {
        bool ownsDir = dir == null;
        dir ??= Path.Combine(Path.GetTempPath(), "crawlsim-server-tests", Guid.NewGuid().ToString("N"));
        database ??= storage == Storage.Postgres ? await SharedCluster.NewDatabaseAsync() : "";
        var clock = new TestClock(new DateTimeOffset(2025, 3, 14, 12, 0, 0, TimeSpan.Zero));
        var logs = new LogCapture();
        var options = new ServerOptions
        {
            DataDir = dir,
            Urls = ServerHost.LoopbackAnyPort,
            Time = clock,
            MinimumLogLevel = LogLevel.Debug,
            Database = database,
            DatabasePassword = storage == Storage.Postgres ? (await SharedCluster.GetAsync()).Password : null,
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(logs);
            },
        };
        configure?.Invoke(options);
        var host = await ServerHost.StartAsync(options);
        return new TestServer(host, dir, clock, logs, storage, database, ownsDir);
    }

    /// <summary>Another instance on the same database and data folder (and so the same key).</summary>
    public Task<TestServer> StartSiblingAsync() => StartAsync(null, Storage, Database, Dir);

    /// <summary>Everything the storage holds, as bytes to search: the SQLite files whole (free pages and the WAL
    /// included), or every row of every table of the PostgreSQL schema as text.</summary>
    public async Task<byte[]> StoredBytesAsync()
    {
        if (Storage == Storage.Sqlite)
        {
            await Host.DisposeAsync(); // flush and release the file; disposing again later is harmless
            return Directory.EnumerateFiles(Dir, DataLayout.DatabaseFile + "*").SelectMany(File.ReadAllBytes).ToArray();
        }
        var cluster = await SharedCluster.GetAsync();
        await using var connection = new Npgsql.NpgsqlConnection(Database + ";Password=" + cluster.Password + ";Pooling=false");
        await connection.OpenAsync();
        var text = new StringBuilder();
        foreach (string table in new[] { "meta", "devices", "accounts", "rank_total", "rank_daily", "games" })
        {
            await using var command = new Npgsql.NpgsqlCommand($"SELECT row_to_json(t)::text FROM {table} t;", connection);
            await using var reader = await command.ExecuteReaderAsync();
            while (await reader.ReadAsync()) text.AppendLine(reader.GetString(0));
        }
        return Encoding.UTF8.GetBytes(text.ToString());
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        if (!_ownsDir) return;
        try
        {
            Directory.Delete(Dir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>Form text as the game's client writes it: keys and values percent-encoded, in the given order.</summary>
    public static string Form(params (string Key, string Value)[] fields) =>
        string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value)));

    public async Task<JsonElement> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var content = new StringContent(Form(fields), Encoding.UTF8, "application/x-www-form-urlencoded");
        using var response = await Http.PostAsync(path, content);
        return await ReadReplyAsync(response);
    }

    public async Task<JsonElement> GetAsync(string path, params (string Key, string Value)[] fields)
    {
        string url = fields.Length == 0 ? path : path + "?" + Form(fields);
        using var response = await Http.GetAsync(url);
        return await ReadReplyAsync(response);
    }

    private static async Task<JsonElement> ReadReplyAsync(HttpResponseMessage response)
    {
        string text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"HTTP {(int)response.StatusCode}: {text}");
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.Clone();
    }

    public static string Code(JsonElement reply) => reply.GetProperty("code").GetString()!;

    public static JsonElement Content(JsonElement reply)
    {
        Assert.True(Code(reply) == "0", $"expected success, got {reply}");
        return reply.GetProperty("content");
    }

    public async Task<string> RegisterAsync(string device, string gameCode = GameCode)
    {
        var reply = await PostAsync(Routes.Register,
            ("imei", device), ("androidId", device), ("address", device), ("mobileType", "android"), ("gameCode", gameCode));
        return Content(reply).GetProperty("tkUdid").GetString()!;
    }

    public Task<JsonElement> GuestLoginAsync(string udid, string nickname = "默认", string gameCode = GameCode) =>
        PostAsync(Routes.Login,
            ("tkUdid", udid), ("platformType", "guest"), ("nikename", nickname), ("mobileType", "android"), ("gameCode", gameCode));

    /// <summary>Registers a new device and logs in as its guest; returns the account.</summary>
    public async Task<string> NewGuestAsync(string nickname = "默认")
    {
        string udid = await RegisterAsync("device-" + Guid.NewGuid().ToString("N"));
        return Content(await GuestLoginAsync(udid, nickname)).GetProperty("tkAccount").GetString()!;
    }

    public Task<JsonElement> UploadAsync(string account, string score, string name = "Ann", string head = "3", string rankName = "normal") =>
        PostAsync(Routes.UploadRank,
            ("tkUdid", account), ("userHead", head), ("userName", name), ("rankName", rankName), ("userScore", score),
            ("mobileType", "android"), ("gameCode", GameCode));

    public Task<JsonElement> RankAsync(string path, string account, string rankName = "normal") =>
        GetAsync(path, ("tkUdid", account), ("rankName", rankName), ("mobileType", "android"), ("gameCode", GameCode));

    /// <summary>Sends bytes as they are over a fresh connection and reads until the server closes it
    /// (send HTTP/1.0 or "Connection: close"). Returns the status and the body.</summary>
    public async Task<(int Status, string Body)> RawAsync(byte[] request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Host.BaseAddress.Host, Host.BaseAddress.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(request);
        using var buffer = new MemoryStream();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await stream.CopyToAsync(buffer, timeout.Token);
        string text = Encoding.UTF8.GetString(buffer.ToArray());
        int statusEnd = text.IndexOf(' ', 9);
        int status = int.Parse(text.AsSpan(9, statusEnd - 9));
        int bodyStart = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return (status, bodyStart < 0 ? "" : text[(bodyStart + 4)..]);
    }
}
