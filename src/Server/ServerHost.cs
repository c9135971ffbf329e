using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Crawlsim.Server;

/// <summary>A running server inside another process, for tests and benchmarks:
/// <code>await using var server = await ServerHost.StartAsync(dataDir);   // binds 127.0.0.1 on a free port
/// var baseAddress = server.BaseAddress;                                  // e.g. http://127.0.0.1:41234/</code></summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string LoopbackAnyPort = "http://127.0.0.1:0";

    private readonly WebApplication _app;
    private int _disposed;

    private ServerHost(WebApplication app, Uri baseAddress, string dataDir)
    {
        _app = app;
        BaseAddress = baseAddress;
        DataDir = dataDir;
    }

    /// <summary>Scheme, host and bound port, ending with "/".</summary>
    public Uri BaseAddress { get; }

    public string DataDir { get; }

    /// <summary>The online-parameter file the operator edits; changes are picked up by the next request.</summary>
    public string ParamsFile => Path.Combine(DataDir, DataLayout.ParamsFile);

    /// <summary>The folder served at <see cref="ResourceFolderUrl"/>; "bundle_list.json" in it is the version document.</summary>
    public string ResourceDir => Path.Combine(DataDir, DataLayout.ResourceFolder);

    public string CrashDir => Path.Combine(DataDir, DataLayout.CrashFolder);

    public Uri ResourceFolderUrl => new(BaseAddress, Routes.ResourcePrefix);

    public Uri ParamsUrl(string setId) => new(BaseAddress, Routes.ParamsPrefix + setId);

    /// <summary>Starts a quiet server (warnings and errors logged) on <paramref name="urls"/>.</summary>
    public static Task<ServerHost> StartAsync(string dataDir, string urls = LoopbackAnyPort, CancellationToken cancellationToken = default) =>
        StartAsync(new ServerOptions { DataDir = dataDir, Urls = urls, MinimumLogLevel = LogLevel.Warning }, cancellationToken);

    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var app = ServerApp.Build(options);
        try
        {
            await app.StartAsync(cancellationToken);
            var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
            string first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server bound no address");
            var address = new Uri(first.EndsWith('/') ? first : first + "/");
            return new ServerHost(app, address, Path.GetFullPath(options.DataDir));
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>Stops the server and releases its files; calling it again does nothing.</summary>
    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        try
        {
            await _app.StopAsync();
        }
        finally
        {
            await _app.DisposeAsync();
        }
    }
}
