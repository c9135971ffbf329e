/*
 * Turns server options into a ready web application and, for the command line, runs it as a
 * process. Build checks the options, prepares the data folder, loads the key, opens the storage
 * and only then maps the API, so a broken set-up fails before any address is bound. RunAsync wraps
 * parsing, Build and the run itself, and turns their expected exceptions into exit codes.
 * ServerHost calls Build too, but starts and stops the result itself.
 */
using Crawlsim.Server.Api;
using Crawlsim.Server.Storage;
using Microsoft.AspNetCore.Connections;

namespace Crawlsim.Server;

/// <summary>Builds the game server as an ASP.NET Core application.</summary>
public static class ServerApp
{
    /// <summary>
    /// 2 × 1,048,576 = 2,097,152 bytes, enforced by Kestrel for each request body.
    /// </summary>
    public const long MaxRequestBodyBytes = 2 << 20;

    /// <summary>Builds from command-line arguments (see <see cref="ServerOptions.Usage"/>).</summary>
    public static WebApplication Build(string[] args) => Build(ServerOptions.Parse(args));

    /// <summary>
    /// Returns an application that is not yet listening: the caller starts it. Bad options surface
    /// as ArgumentException.
    /// </summary>
    public static WebApplication Build(ServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        // Must precede the folder creation below, so that refused options leave no new data folder
        // behind.
        options.Validate();
        string dataDir = Path.GetFullPath(options.DataDir);
        Directory.CreateDirectory(dataDir);

        // Args stays empty because ServerOptions has already read the command line; the host would
        // otherwise take the same switches as its own configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = AppContext.BaseDirectory,
            Args = [],
        });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = MaxRequestBodyBytes;
        });

        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console =>
        {
            console.SingleLine = true;
            console.TimestampFormat = "yyyy-MM-dd HH:mm:ss ";
            console.UseUtcTimestamp = true;
        });
        builder.Logging.SetMinimumLevel(options.MinimumLogLevel);
        // The framework's request lines carry query strings, and with them account identifiers: keep them out.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        options.ConfigureLogging?.Invoke(builder.Logging);

        var app = builder.Build();
        var logger = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Crawlsim.Server");

        Directory.CreateDirectory(Path.Combine(dataDir, DataLayout.ResourceFolder));
        string versionDocument = Path.Combine(dataDir, DataLayout.ResourceFolder, ResourceFolder.VersionDocument);
        // The version document decides for both files: while it exists, neither is written, so an
        // operator's edits survive restarts. When it is missing, the starter tips are written
        // again along with it.
        if (!File.Exists(versionDocument))
        {
            File.WriteAllText(versionDocument, ResourceFolder.StarterVersionDocument);
            File.WriteAllText(Path.Combine(Path.GetDirectoryName(versionDocument)!, ResourceFolder.StarterTipsName), ResourceFolder.StarterTips);
        }
        string paramsFile = Path.Combine(dataDir, DataLayout.ParamsFile);
        if (!File.Exists(paramsFile)) File.WriteAllText(paramsFile, ParamStore.StarterText);

        // Needed before the storage opens, since a SQLite database refuses a key other than the
        // one it was made with.
        byte[] key = DeviceKey.LoadOrCreate(Path.Combine(dataDir, DataLayout.DeviceKeyFile));
        GameStore store;
        try
        {
            store = new GameStore(OpenStorage(DatabaseSettings.From(options.Database, options.DatabasePassword), dataDir, key), key);
        }
        catch
        {
            ((IDisposable)app).Dispose();
            // The caller never receives the app, so it is disposed here; the bare rethrow keeps
            // the exception type that RunAsync's filters test.
            throw;
        }
        // Tied to ApplicationStopped rather than ApplicationStopping, so requests that finish
        // during shutdown still have their store.
        app.Lifetime.ApplicationStopped.Register(store.Dispose);

        var api = new GameApi(
            options,
            store,
            new ParamStore(paramsFile, logger),
            new ResourceFolder(Path.Combine(dataDir, DataLayout.ResourceFolder)),
            Path.Combine(dataDir, DataLayout.CrashFolder),
            key,
            logger);

        // Registered ahead of the API so that it wraps the handlers and sees what they throw.
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (e is BadHttpRequestException or ConnectionResetException or OperationCanceledException && context.RequestAborted.IsCancellationRequested)
            {
                // The client broke the request or went away; there is nobody to answer.
                logger.LogDebug("request to {Path} abandoned: {Reason}", context.Request.Path.Value, e.Message);
            }
            catch (Exception e)
            {
                logger.LogError(e, "request to {Path} failed", context.Request.Path.Value);
                // Once the response has started, its status and headers are gone, so the failure
                // can only be logged.
                if (!context.Response.HasStarted)
                    await Reply.FailAsync(context, ReplyCode.ServerFault, "internal server error", StatusCodes.Status500InternalServerError);
            }
        });
        api.Map(app);
        logger.LogInformation("data folder {DataDir}, storage {Storage}", dataDir, store.Description);
        return app;
    }

    /// <summary>
    /// For SQLite, the Database constructor creates or upgrades the schema before returning, so a
    /// bad file stops start-up. With PostgreSQL no database file is created in the data folder.
    /// </summary>
    private static IStorage OpenStorage(DatabaseSettings settings, string dataDir, byte[] key)
    {
        if (!settings.IsSqlite) return new PostgresStorage(settings, key);
        string path = Path.Combine(dataDir, DataLayout.DatabaseFile);
        return new SqliteStorage(new Database(path, key), path);
    }

    /// <summary>Runs the server until it is stopped (Ctrl+C). Returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        // Tested before parsing, so "--bogus --help" prints the usage and returns 0 instead of
        // failing on the unknown option.
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        WebApplication app;
        try
        {
            app = Build(ServerOptions.Parse(args));
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine($"error: {e.Message}");
            Console.Error.WriteLine(ServerOptions.Usage);
            // 2 marks unusable options, whether Parse or Build refused them; 1 marks failures of
            // the folder, database or listener.
            return 2;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or Microsoft.Data.Sqlite.SqliteException)
        {
            // InvalidOperationException brings Database's refusals here: a newer schema or a
            // different key.
            Console.Error.WriteLine($"error: cannot open the data folder or database: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or System.Net.Sockets.SocketException)
        {
            // SqliteException is a DbException too, but the filter above takes it first, which
            // leaves this one to PostgreSQL and network failures.
            Console.Error.WriteLine($"error: cannot use the database: {e.Message}");
            return 1;
        }
        try
        {
            // Addresses are bound here, not in Build, hence the separate catch. The call returns
            // after shutdown.
            await app.RunAsync();
        }
        catch (IOException e)
        {
            // Typically the address is taken.
            Console.Error.WriteLine($"error: cannot listen: {e.Message}");
            return 1;
        }
        return 0;
    }
}
