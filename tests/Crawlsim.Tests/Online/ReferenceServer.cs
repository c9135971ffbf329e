using System.Text.Json.Nodes;
using Crawlsim.Server;

namespace Crawlsim.Tests.Online;

/// <summary>The real reference server on 127.0.0.1 and a free port, with a data folder of its own.</summary>
public sealed class ReferenceServer : IAsyncLifetime
{
    private readonly ServerTimeFormat _timeFormat;

    public ReferenceServer() { _timeFormat = ServerTimeFormat.Number; }

    internal ReferenceServer(ServerTimeFormat timeFormat) { _timeFormat = timeFormat; }

    public ServerHost Host { get; private set; } = null!;
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "crawlsim-online-server", Guid.NewGuid().ToString("N"));

    /// <summary>Scheme, host and port without the trailing "/".</summary>
    public string BaseUrl => Host.BaseAddress.ToString().TrimEnd('/');

    public async Task InitializeAsync()
    {
        Host = await ServerHost.StartAsync(new ServerOptions
        {
            DataDir = Dir,
            Urls = ServerHost.LoopbackAnyPort,
            TimeFormat = _timeFormat,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        });
    }

    public async Task DisposeAsync()
    {
        await Host.DisposeAsync();
        try { Directory.Delete(Dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>Writes the operator's parameter file with one set.</summary>
    public void WriteParams(string setId, params (string Name, string Value)[] entries)
    {
        var list = new JsonArray();
        foreach (var (name, value) in entries) list.Add(new JsonObject { ["name"] = name, ["value"] = value, ["remark"] = "test" });
        var doc = new JsonObject { ["sets"] = new JsonObject { [setId] = list } };
        File.WriteAllText(Host.ParamsFile, doc.ToJsonString());
    }

    /// <summary>Puts a file into the served resource folder ("bundle_list.json" is the version document).</summary>
    public void WriteResource(string name, string text) => WriteResource(name, System.Text.Encoding.UTF8.GetBytes(text));

    public void WriteResource(string name, byte[] bytes)
    {
        string path = Path.Combine(Host.ResourceDir, name.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}

/// <summary>The reference server answering the server time as a JSON string.</summary>
public sealed class StringTimeServer() : IAsyncLifetime
{
    public ReferenceServer Server { get; } = new(ServerTimeFormat.String);
    public Task InitializeAsync() => Server.InitializeAsync();
    public Task DisposeAsync() => Server.DisposeAsync();
}
