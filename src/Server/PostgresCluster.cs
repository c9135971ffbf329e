using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Crawlsim.Server;

/// <summary>A private, throwaway PostgreSQL cluster for tests and benchmarks: made with initdb in a temporary folder,
/// run by an unprivileged user on a free loopback port with password login, and removed again on disposal (or,
/// when a run was killed, by the next one). <see cref="Database"/> and <see cref="Password"/> are what a server
/// instance is given.
/// <code>await using var pg = await PostgresCluster.StartAsync();
/// var options = new ServerOptions { Database = pg.Database, DatabasePassword = pg.Password, ... };</code></summary>
public sealed class PostgresCluster : IAsyncDisposable
{
    /// <summary>The unprivileged user made when the process runs as root and the system has no "postgres" user.</summary>
    public const string ServiceUser = "crawlsim-pg";
    public const string ServerRole = "crawlsim";
    public const string DatabaseName = "crawlsim";
    private const string FolderPrefix = "crawlsim-pg-";
    private const string OwnerFile = "owner.pid";

    private readonly string _folder;
    private readonly string _bin;
    private readonly string? _runAs;
    private readonly string _adminPassword;
    private int _disposed;

    private PostgresCluster(string folder, string bin, string? runAs, int port, string password, string adminPassword)
    {
        _folder = folder;
        _bin = bin;
        _runAs = runAs;
        Port = port;
        Password = password;
        _adminPassword = adminPassword;
        AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
    }

    public int Port { get; }

    /// <summary>The password of the role the server logs in as.</summary>
    public string Password { get; }

    /// <summary>The database setting for a server instance (no password in it).</summary>
    public string Database => ConnectionString(null);

    /// <summary>The database setting with its own schema first in the search path, so that servers given different
    /// schemas share the cluster without seeing each other's tables. Call <see cref="CreateSchemaAsync"/> first.</summary>
    public string ConnectionString(string? schema)
    {
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = ServerRole,
            Database = DatabaseName,
            MaxPoolSize = 60,
        };
        if (schema != null) builder.SearchPath = schema;
        return builder.ConnectionString;
    }

    /// <summary>Makes an empty schema owned by the server's role.</summary>
    public async Task CreateSchemaAsync(string schema)
    {
        if (!System.Text.RegularExpressions.Regex.IsMatch(schema, "^[a-z_][a-z0-9_]{0,62}$"))
            throw new ArgumentException("a schema name is lower-case letters, digits and '_'", nameof(schema));
        await using var connection = new NpgsqlConnection(ConnectionString(null) + ";Password=" + Password + ";Pooling=false");
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand($"CREATE SCHEMA \"{schema}\";", connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Makes and starts a cluster. <paramref name="durable"/> false turns off syncing to disk, which only a
    /// throwaway cluster may do. Throws <see cref="InvalidOperationException"/> when PostgreSQL is not installed.</summary>
    /// <param name="settings">More server settings, each "name=value".</param>
    public static async Task<PostgresCluster> StartAsync(bool durable = false, IReadOnlyList<string>? settings = null,
        CancellationToken cancellationToken = default)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("the private cluster needs a Unix system");
        string bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no initdb, pg_ctl and postgres found); scripts/install-deps.sh installs it");
        RemoveAbandoned(bin);
        string? runAs = Environment.IsPrivilegedProcess ? await UnprivilegedUserAsync(cancellationToken) : null;

        string folder = Path.Combine(TempRoot(runAs), FolderPrefix + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(Path.Combine(folder, OwnerFile), Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            if (runAs != null) await RunAsync("chown", ["-R", runAs, folder], null, cancellationToken);

            string adminPassword = Identifiers.NewId();
            string password = Identifiers.NewId();
            string pwFile = Path.Combine(folder, "pw");
            await File.WriteAllTextAsync(pwFile, adminPassword + "\n", cancellationToken);
            if (runAs != null) await RunAsync("chown", [runAs, pwFile], null, cancellationToken);
            string data = Path.Combine(folder, "data");
            await RunAsync(Path.Combine(bin, "initdb"),
                ["-D", data, "-U", "admin", "--pwfile", pwFile, "--auth", "scram-sha-256", "-E", "UTF8", "--no-locale", "--no-sync"],
                runAs, cancellationToken);
            File.Delete(pwFile);

            for (int attempt = 1; ; attempt++)
            {
                int port = FreePort();
                var arguments = new List<string>
                {
                    "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    "-c", "listen_addresses=127.0.0.1",
                    "-c", "unix_socket_directories=" + folder,
                    "-c", "max_connections=400",
                    "-c", "shared_buffers=64MB",
                };
                if (!durable) arguments.AddRange(["-c", "fsync=off", "-c", "synchronous_commit=off", "-c", "full_page_writes=off"]);
                foreach (string setting in settings ?? [])
                {
                    if (!System.Text.RegularExpressions.Regex.IsMatch(setting, "^[a-z_]+=[A-Za-z0-9_.]+$"))
                        throw new ArgumentException($"a setting is name=value with no spaces or quotes, not '{setting}'", nameof(settings));
                    arguments.AddRange(["-c", setting]);
                }
                try
                {
                    await RunAsync(Path.Combine(bin, "pg_ctl"),
                        ["-D", data, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60", "-o", string.Join(' ', arguments), "start"],
                        runAs, cancellationToken);
                }
                catch (InvalidOperationException) when (attempt < 3)
                {
                    continue; // most likely the port was taken between choosing and binding it
                }
                StartWatchdog(folder, bin, runAs);
                var cluster = new PostgresCluster(folder, bin, runAs, port, password, adminPassword);
                try
                {
                    await cluster.SetUpAsync();
                }
                catch
                {
                    await cluster.DisposeAsync();
                    throw;
                }
                return cluster;
            }
        }
        catch
        {
            TryDelete(folder);
            throw;
        }
    }

    private async Task SetUpAsync()
    {
        var admin = new NpgsqlConnectionStringBuilder
        {
            Host = "127.0.0.1",
            Port = Port,
            Username = "admin",
            Password = _adminPassword,
            Database = "postgres",
            Pooling = false,
        };
        await using var connection = new NpgsqlConnection(admin.ConnectionString);
        await connection.OpenAsync();
        // The server logs in as an ordinary role that owns its database; the password is bound as a literal
        // because CREATE ROLE takes no parameters, and it is our own hexadecimal text.
        foreach (string sql in new[]
                 {
                     $"CREATE ROLE {ServerRole} LOGIN PASSWORD '{Password}';",
                     $"CREATE DATABASE {DatabaseName} OWNER {ServerRole};",
                 })
        {
            await using var command = new NpgsqlCommand(sql, connection);
            await command.ExecuteNonQueryAsync();
        }
    }

    /// <summary>A small shell process that outlives this one: once this process is gone, however it ended (a test
    /// host is often killed before its exit handlers finish), it stops the cluster and deletes its folder.</summary>
    private static void StartWatchdog(string folder, string bin, string? runAs)
    {
        var start = new ProcessStartInfo
        {
            FileName = "sh",
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string a in new[]
                 {
                     "-c",
                     "exec </dev/null >/dev/null 2>&1; while kill -0 \"$1\"; do sleep 1; done; " +
                     "if [ -n \"$4\" ]; then runuser -u \"$4\" -- \"$3\" -D \"$2/data\" -m immediate -w stop; " +
                     "else \"$3\" -D \"$2/data\" -m immediate -w stop; fi; rm -rf \"$2\"",
                     "crawlsim-pg-watchdog",
                     Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     folder,
                     Path.Combine(bin, "pg_ctl"),
                     runAs ?? "",
                 })
            start.ArgumentList.Add(a);
        using var watchdog = Process.Start(start) ?? throw new InvalidOperationException("cannot start the cluster's watchdog");
        watchdog.StandardInput.Close();
    }

    /// <summary>Root's own temporary folder may be out of the service user's reach; /tmp never is.</summary>
    private static string TempRoot(string? runAs) => runAs != null && Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath();

    private static string? FindBinaries()
    {
        static bool Has(string dir) => File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"));
        var candidates = new List<string>();
        // Debian keeps the server programs out of PATH, one folder per major version: take the newest.
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(d => int.TryParse(Path.GetFileName(d), out int v) ? v : 0)
                .Select(d => Path.Combine(d, "bin")));
        }
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(Has);
    }

    /// <summary>PostgreSQL refuses to run as root: use the system's "postgres" user, or make a system user of our own.</summary>
    private static async Task<string> UnprivilegedUserAsync(CancellationToken cancellationToken)
    {
        foreach (string user in new[] { "postgres", ServiceUser })
        {
            if (await UserExistsAsync(user, cancellationToken)) return user;
        }
        try
        {
            await RunAsync("useradd", ["--system", "--no-create-home", "--shell", "/usr/sbin/nologin", ServiceUser], null, cancellationToken);
        }
        catch (InvalidOperationException)
        {
            // Another process may have made it at the same moment.
            if (!await UserExistsAsync(ServiceUser, cancellationToken)) throw;
        }
        return ServiceUser;
    }

    private static async Task<bool> UserExistsAsync(string user, CancellationToken cancellationToken)
    {
        try
        {
            await RunAsync("id", ["-u", user], null, cancellationToken);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>Stops and removes the clusters of test runs that were killed before they could clean up.</summary>
    private static void RemoveAbandoned(string bin)
    {
        var roots = new[] { Path.GetTempPath(), TempRoot("any") }.Select(Path.GetFullPath).Distinct();
        foreach (string folder in roots.Where(Directory.Exists).SelectMany(root => Directory.GetDirectories(root, FolderPrefix + "*")))
        {
            string ownerFile = Path.Combine(folder, OwnerFile);
            if (!File.Exists(ownerFile) || !int.TryParse(File.ReadAllText(ownerFile), out int pid) || IsAlive(pid)) continue;
            string data = Path.Combine(folder, "data");
            if (File.Exists(Path.Combine(data, "postmaster.pid")))
            {
                string? owner = Environment.IsPrivilegedProcess ? OwnerOf(data) : null;
                try
                {
                    RunAsync(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "stop"], owner, CancellationToken.None)
                        .GetAwaiter().GetResult();
                }
                catch (InvalidOperationException)
                {
                    // Already stopped.
                }
            }
            TryDelete(folder);
        }

        static bool IsAlive(int pid)
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                return !process.HasExited;
            }
            catch (ArgumentException)
            {
                return false;
            }
        }

        static string? OwnerOf(string path)
        {
            try
            {
                var (_, output) = RunAsync("stat", ["-c", "%U", path], null, CancellationToken.None).GetAwaiter().GetResult();
                string user = output.Trim();
                return user.Length == 0 || user == "root" ? null : user;
            }
            catch (InvalidOperationException)
            {
                return null;
            }
        }
    }

    private static async Task<(int Code, string Output)> RunAsync(string file, IReadOnlyList<string> args, string? runAs,
        CancellationToken cancellationToken)
    {
        var start = new ProcessStartInfo
        {
            FileName = runAs == null ? file : "runuser",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = TempRoot(runAs), // somewhere the service user may stand in
        };
        if (runAs != null)
        {
            foreach (string a in new[] { "-u", runAs, "--", file }) start.ArgumentList.Add(a);
        }
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"cannot start {file}");
        process.StandardInput.Close();
        var stdout = process.StandardOutput.ReadToEndAsync(cancellationToken);
        var stderr = process.StandardError.ReadToEndAsync(cancellationToken);
        await process.WaitForExitAsync(cancellationToken);
        string output = await stdout + await stderr;
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed (exit {process.ExitCode}): {output.Trim()}");
        return (process.ExitCode, output);
    }

    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Stop();

    private void Stop()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        NpgsqlConnection.ClearAllPools();
        try
        {
            RunAsync(Path.Combine(_bin, "pg_ctl"), ["-D", Path.Combine(_folder, "data"), "-m", "fast", "-w", "-t", "30", "stop"], _runAs,
                CancellationToken.None).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException)
        {
            // Already stopped; the folder goes all the same.
        }
        TryDelete(_folder);
    }

    /// <summary>Stops the cluster and deletes its folder; calling it again does nothing.</summary>
    public ValueTask DisposeAsync()
    {
        Stop();
        return ValueTask.CompletedTask;
    }
}
