using System.Globalization;
using Crawlsim.Server.Storage;

namespace Crawlsim.Server;

/// <summary>How the server-time reply carries its value: milliseconds since the Unix epoch (UTC),
/// as a JSON number or as a JSON string holding the same digits.</summary>
public enum ServerTimeFormat
{
    Number = 0,
    String = 1,
}

/// <summary>Everything the server needs to start. The command line fills it through <see cref="Parse"/>;
/// embedding code (tests, benchmarks, the game's client tests) sets it directly.</summary>
public sealed class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:8642";
    public const int MaxRankingLength = 1000;

    public const string DatabaseVariable = "CRAWLSIM_SERVER_DATABASE";
    public const string DatabasePasswordVariable = "CRAWLSIM_SERVER_DATABASE_PASSWORD";

    /// <summary>Folder holding the key, the online-parameter file, the resource folder and (for SQLite) the database.</summary>
    public string DataDir { get; set; } = DefaultDataDir();

    /// <summary>Empty (or "sqlite") for the SQLite file in the data folder; otherwise a PostgreSQL address
    /// (postgres://user@host:port/database) or connection string ("Host=...;Username=...;Database=...").
    /// It carries no password: see <see cref="DatabasePassword"/>.</summary>
    public string Database { get; set; } = "";

    /// <summary>The PostgreSQL password, if the database needs one. Kept out of the address so that it never
    /// shows in a process list, a log line or an error message.</summary>
    public string? DatabasePassword { get; set; }

    /// <summary>Addresses to listen on, separated by ';'. Port 0 binds a free port.</summary>
    public string Urls { get; set; } = DefaultUrls;

    public ServerTimeFormat TimeFormat { get; set; } = ServerTimeFormat.Number;

    /// <summary>Most entries a ranking reply lists.</summary>
    public int RankingLength { get; set; } = 100;

    /// <summary>Stored crash reports beyond which new ones are refused, so the data folder cannot be filled.</summary>
    public int MaxCrashReports { get; set; } = 1000;

    /// <summary>Clock of the server: server time, daily rankings and record stamps.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;

    public LogLevel MinimumLogLevel { get; set; } = LogLevel.Information;

    /// <summary>Extra logging set-up (for instance a capturing provider in tests); runs after the defaults.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }

    /// <summary>$XDG_DATA_HOME/crawlsim-server, or ~/.local/share/crawlsim-server when that is not set, so a
    /// server started from a source tree leaves nothing in it.</summary>
    public static string DefaultDataDir()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string root;
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg)) root = xdg; // a relative value is to be ignored
        else if (OperatingSystem.IsWindows()) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
        else
        {
            string home = Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } h
                ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            if (string.IsNullOrEmpty(home)) home = Environment.CurrentDirectory;
            root = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(root, "crawlsim-server");
    }

    public const string Usage =
        "usage: Crawlsim.Server [--data DIR] [--database DB] [--database-password-file FILE] [--urls URLS]\n" +
        "                       [--time-format number|string] [--ranking-length N]\n" +
        "  --data DIR            key, params.json, resource/ folder and SQLite database\n" +
        "                        (default $XDG_DATA_HOME/crawlsim-server or ~/.local/share/crawlsim-server)\n" +
        "  --database DB         sqlite (default) or PostgreSQL: postgres://user@host:port/database or a\n" +
        "                        connection string; also $" + DatabaseVariable + "\n" +
        "  --database-password-file FILE  the PostgreSQL password (first line); also $" + DatabasePasswordVariable + "\n" +
        "  --urls URLS           listen addresses separated by ';' (default " + DefaultUrls + ")\n" +
        "  --time-format F       server time content as a JSON number (default) or string of epoch ms\n" +
        "  --ranking-length N    most entries in a ranking reply, 1..1000 (default 100)";

    /// <summary>Reads the command line. Throws <see cref="ArgumentException"/> naming the offending option.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions
        {
            Database = Environment.GetEnvironmentVariable(DatabaseVariable) ?? "",
            DatabasePassword = Environment.GetEnvironmentVariable(DatabasePasswordVariable) is { Length: > 0 } pw ? pw : null,
        };
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? value = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                name = arg[..eq];
                value = arg[(eq + 1)..];
            }

            string Value()
            {
                if (value != null) return value;
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException($"option {name} needs a value");
                return args[++i];
            }

            switch (name)
            {
                case "--data":
                    string dir = Value();
                    if (dir.Length == 0) throw new ArgumentException("option --data needs a folder");
                    options.DataDir = Path.GetFullPath(dir);
                    break;
                case "--database":
                    options.Database = Value();
                    try
                    {
                        DatabaseSettings.From(options.Database, null); // refuses a bad value now, naming the option
                    }
                    catch (ArgumentException e)
                    {
                        throw new ArgumentException("option --database: " + e.Message);
                    }
                    break;
                case "--database-password-file":
                    options.DatabasePassword = ReadPasswordFile(Value());
                    break;
                case "--urls":
                    string urls = Value();
                    if (urls.Trim().Length == 0) throw new ArgumentException("option --urls needs at least one address");
                    options.Urls = urls;
                    break;
                case "--time-format":
                    options.TimeFormat = Value() switch
                    {
                        "number" => ServerTimeFormat.Number,
                        "string" => ServerTimeFormat.String,
                        var other => throw new ArgumentException($"option --time-format must be 'number' or 'string', not '{other}'"),
                    };
                    break;
                case "--ranking-length":
                    string text = Value();
                    if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1 || n > MaxRankingLength)
                        throw new ArgumentException($"option --ranking-length must be a whole number from 1 to {MaxRankingLength}, not '{text}'");
                    options.RankingLength = n;
                    break;
                default:
                    throw new ArgumentException($"unknown option '{arg}'");
            }
        }
        return options;
    }

    private static string ReadPasswordFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new ArgumentException($"option --database-password-file: cannot read '{path}': {e.Message}");
        }
        string first = text.Split('\n', 2)[0].TrimEnd('\r');
        if (first.Length == 0) throw new ArgumentException($"option --database-password-file: '{path}' holds no password");
        return first;
    }

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(DataDir)) throw new ArgumentException("the data folder is not set");
        if (string.IsNullOrWhiteSpace(Urls)) throw new ArgumentException("no listen address is set");
        if (RankingLength < 1 || RankingLength > MaxRankingLength)
            throw new ArgumentException($"the ranking length must be from 1 to {MaxRankingLength}");
        if (MaxCrashReports < 0) throw new ArgumentException("the crash report limit cannot be negative");
        DatabaseSettings.From(Database, DatabasePassword);
        ArgumentNullException.ThrowIfNull(Time);
    }
}
