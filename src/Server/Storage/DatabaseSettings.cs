/*
 * Turns the operator's one-line database setting and a separately supplied password into either
 * the SQLite choice or a filled Npgsql connection-string builder. From is the way in, since the
 * constructor is private: it picks one of two parsers by the start of the text, then checks the
 * outcome of both in one place. Each parser refuses a password found inside the setting, and the
 * separate one is added only after that. What comes out has a host, a user and a database name
 * whenever it is not SQLite.
 */
using Npgsql;

namespace Crawlsim.Server.Storage;

/// <summary>Which storage the server uses, read from the database setting: SQLite in the data folder, or a
/// PostgreSQL database shared by any number of server instances.</summary>
internal sealed class DatabaseSettings
{
    private DatabaseSettings(NpgsqlConnectionStringBuilder? postgres) => Postgres = postgres;

    /// <summary>Null for SQLite.</summary>
    public NpgsqlConnectionStringBuilder? Postgres { get; }

    public bool IsSqlite => Postgres == null;

    /// <summary>Where the PostgreSQL database is, for the log: user, host, port and database only.</summary>
    public string Description => Postgres == null
        ? "SQLite"
        : $"PostgreSQL {Postgres.Username}@{Postgres.Host}:{Postgres.Port}/{Postgres.Database}";

    /// <summary>Reads the setting. Throws <see cref="ArgumentException"/> saying what is wrong; the message never
    /// repeats the value, which could hold a password typed by mistake.</summary>
    public static DatabaseSettings From(string? value, string? password)
    {
        string text = (value ?? "").Trim();
        // Null, blank and "sqlite" in any letter case all select SQLite. The password argument is
        // not looked at on this path.
        if (text.Length == 0 || text.Equals("sqlite", StringComparison.OrdinalIgnoreCase)) return new DatabaseSettings(null);

        var builder = text.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase)
                      || text.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase)
            ? FromAddress(text)
            : FromConnectionString(text);
        // Checked here and not in the parsers, so both forms obey the same rule. An address
        // without a user part, for example, leaves FromAddress with an empty Username and stops at
        // the next check.
        if (string.IsNullOrEmpty(builder.Host)) throw new ArgumentException("the database setting names no host");
        if (string.IsNullOrEmpty(builder.Username)) throw new ArgumentException("the database setting names no user");
        if (string.IsNullOrEmpty(builder.Database)) throw new ArgumentException("the database setting names no database");
        // Comes after the parser's own password check, which therefore judges only what the
        // setting itself held. A null or empty password leaves the builder without one.
        if (!string.IsNullOrEmpty(password)) builder.Password = password;
        return new DatabaseSettings(builder);
    }

    private static NpgsqlConnectionStringBuilder FromAddress(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException("the database address is not of the form postgres://user@host:port/database");
        // UserInfo is still percent-encoded, so an encoded colon in a user name does not split it.
        // A bare trailing colon ("user:") still gives two parts and is refused.
        string[] userInfo = uri.UserInfo.Split(':', 2);
        if (userInfo.Length > 1)
            throw new ArgumentException(
                $"the database address holds a password: give it through ${ServerOptions.DatabasePasswordVariable} or --database-password-file instead");
        // Uri knows no default port for these schemes and reports -1 when none is written, hence
        // 5432. An IPv6 host comes in brackets, which are removed: "[::1]" becomes "::1". The path
        // "/game" becomes the database name "game".
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host.Trim('[', ']'),
            Port = uri.IsDefaultPort || uri.Port < 0 ? 5432 : uri.Port,
            Username = Uri.UnescapeDataString(userInfo[0]),
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        string query = uri.Query.TrimStart('?');
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            // Splits at the first '=' only, so a value may contain more of them. A name without
            // '=' gets an empty value: "sslmode" alone ends in the unknown-sslmode error.
            string[] kv = pair.Split('=', 2);
            string name = Uri.UnescapeDataString(kv[0]);
            string setting = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (name.ToLowerInvariant())
            {
                case "sslmode":
                    builder.SslMode = setting.ToLowerInvariant() switch
                    {
                        "disable" => SslMode.Disable,
                        "allow" => SslMode.Allow,
                        "prefer" => SslMode.Prefer,
                        "require" => SslMode.Require,
                        "verify-ca" => SslMode.VerifyCA,
                        "verify-full" => SslMode.VerifyFull,
                        _ => throw new ArgumentException($"the database address has an unknown sslmode '{setting}'"),
                    };
                    break;
                case "application_name":
                    builder.ApplicationName = setting;
                    break;
                case "search_path":
                    builder.SearchPath = setting;
                    break;
                // The name was decoded and lower-cased before the switch, so an encoded or
                // capitalised spelling is refused too.
                case "password":
                    throw new ArgumentException(
                        $"the database address holds a password: give it through ${ServerOptions.DatabasePasswordVariable} or --database-password-file instead");
                // Unknown names are an error and not skipped, so a slip such as "sslmod=require"
                // cannot silently connect without the setting it meant.
                default:
                    throw new ArgumentException($"the database address has an unknown parameter '{name}'");
            }
        }
        return builder;
    }

    private static NpgsqlConnectionStringBuilder FromConnectionString(string text)
    {
        NpgsqlConnectionStringBuilder builder;
        try
        {
            builder = new NpgsqlConnectionStringBuilder(text);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidOperationException)
        {
            // The caught exception is neither quoted nor attached as an inner exception, which
            // keeps its text out of what the caller sees.
            throw new ArgumentException("the database setting is neither 'sqlite', a postgres:// address nor a valid connection string");
        }
        if (!string.IsNullOrEmpty(builder.Password))
            throw new ArgumentException(
                $"the database connection string holds a password: give it through ${ServerOptions.DatabasePasswordVariable} or --database-password-file instead");
        return builder;
    }
}
