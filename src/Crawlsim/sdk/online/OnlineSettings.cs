using System.Text.Json;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Where the online services live and how this game is known there. Read once from the content file
/// "Configs/OnlineSettings.json"; a missing file or a bad entry is logged and the built-in value used.
/// The desktop host's <c>--server URL</c> points every service at one server through <see cref="Override"/>.
/// </summary>
public static class OnlineSettings
{
    /// <summary>The reference server on this machine.</summary>
    public const string DefaultServer = "http://127.0.0.1:8642";
    public const string DefaultParamSetId = "5f0c3a9e1b7d4c2a8e6f0b1d3c5a7e9f";
    public const string DefaultGameCode = "2026112401";
    public const string DefaultStoreId = "2026112402";
    public const string DefaultStorePage = "https://example.com/store/apps/2026112402";
    public const string ContentPath = "Configs/OnlineSettings";

    /// <summary>One consistent set of values; replaced whole so worker threads never see half an update.</summary>
    public sealed record Values(
        string GameServerBase,
        string ParamServerBase,
        string ResourceServerBase,
        string ParamSetId,
        string GameCode,
        string StoreId,
        string StorePage);

    public static readonly Values Defaults = new(DefaultServer, DefaultServer, DefaultServer,
        DefaultParamSetId, DefaultGameCode, DefaultStoreId, DefaultStorePage);

    private static readonly object Gate = new();
    private static volatile Values? _current;
    private static string? _overrideBase;

    public static Values Current
    {
        get
        {
            var v = _current;
            if (v != null) return v;
            lock (Gate)
            {
                return _current ??= Apply(Load(Content.LoadText(ContentPath)), _overrideBase);
            }
        }
    }

    /// <summary>Game server: scheme, host and port, no trailing "/".</summary>
    public static string GameServerBase => Current.GameServerBase;
    public static string ParamServerBase => Current.ParamServerBase;
    public static string ResourceServerBase => Current.ResourceServerBase;
    /// <summary>32 lower-case hexadecimal digits.</summary>
    public static string ParamSetId => Current.ParamSetId;
    /// <summary>10 decimal digits.</summary>
    public static string GameCode => Current.GameCode;
    public static string StoreId => Current.StoreId;
    public static string StorePage => Current.StorePage;

    /// <summary>
    /// Sends the game server, the parameter server and the resource server all to <paramref name="baseUrl"/>
    /// (an absolute http or https address; a path after the host is kept). Throws
    /// <see cref="ArgumentException"/> saying what is wrong with it.
    /// </summary>
    public static void Override(string baseUrl)
    {
        string? problem = CheckBase(baseUrl, out string normal);
        if (problem != null) throw new ArgumentException($"server address '{baseUrl}' {problem}", nameof(baseUrl));
        lock (Gate)
        {
            _overrideBase = normal;
            _current = Apply(_current ?? Load(Content.LoadText(ContentPath)), normal);
        }
        Log.Info("online services at " + normal);
    }

    /// <summary>What is wrong with <paramref name="baseUrl"/> as a server address, or null when it will do.</summary>
    public static string? CheckServer(string? baseUrl)
    {
        string? problem = CheckBase(baseUrl, out _);
        return problem == null ? null : $"server address '{baseUrl}' {problem}";
    }

    /// <summary>Uses <paramref name="values"/> as they are (tests); null forgets overrides and reads the file again.</summary>
    public static void Use(Values? values)
    {
        lock (Gate)
        {
            _overrideBase = null;
            _current = values;
        }
    }

    private static Values Apply(Values v, string? overrideBase) =>
        overrideBase == null ? v : v with { GameServerBase = overrideBase, ParamServerBase = overrideBase, ResourceServerBase = overrideBase };

    /// <summary>Reads the settings text; every entry that is missing or wrong keeps its default, with a log line.</summary>
    public static Values Load(string? json)
    {
        if (json == null)
        {
            Log.Warning($"online settings '{ContentPath}.json' not found; using the built-in server {DefaultServer}");
            return Defaults;
        }
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Error($"online settings '{ContentPath}.json' is not valid JSON ({e.Message}); using the built-in values");
            return Defaults;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"online settings '{ContentPath}.json' must hold a JSON object; using the built-in values");
            return Defaults;
        }
        return new Values(
            Read(root, "gameServer", Defaults.GameServerBase, BaseCheck),
            Read(root, "paramServer", Defaults.ParamServerBase, BaseCheck),
            Read(root, "resourceServer", Defaults.ResourceServerBase, BaseCheck),
            Read(root, "paramSetId", Defaults.ParamSetId, v => IsLowerHex(v, 32) ? (null, v) : ("must be 32 lower-case hexadecimal digits", v)),
            Read(root, "gameCode", Defaults.GameCode, v => IsDigits(v, 10) ? (null, v) : ("must be 10 decimal digits", v)),
            Read(root, "storeId", Defaults.StoreId, v => IsDigits(v, 10) ? (null, v) : ("must be 10 decimal digits", v)),
            Read(root, "storePage", Defaults.StorePage, BaseCheck));
    }

    private static (string? problem, string value) BaseCheck(string v)
    {
        string? problem = CheckBase(v, out string normal);
        return (problem, normal);
    }

    private static string Read(JsonElement root, string key, string fallback, Func<string, (string? problem, string value)> check)
    {
        if (!root.TryGetProperty(key, out var e))
        {
            Log.Warning($"online settings: '{key}' is missing; using {fallback}");
            return fallback;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            Log.Error($"online settings: '{key}' must be a string; using {fallback}");
            return fallback;
        }
        var (problem, value) = check(e.GetString() ?? "");
        if (problem != null)
        {
            Log.Error($"online settings: '{key}' {problem}; using {fallback}");
            return fallback;
        }
        return value;
    }

    /// <summary>Null when <paramref name="url"/> is an absolute http(s) address without query or fragment.</summary>
    private static string? CheckBase(string? url, out string normal)
    {
        normal = "";
        if (string.IsNullOrWhiteSpace(url)) return "is empty";
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !url.Trim().StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase))
            return "is not an absolute http:// or https:// address";
        if (uri.Host.Length == 0) return "has no host";
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0) return "must not carry a query or fragment";
        if (uri.UserInfo.Length > 0) return "must not carry a user name or password";
        normal = uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
        return null;
    }

    private static bool IsDigits(string v, int n)
    {
        if (v.Length != n) return false;
        foreach (char c in v) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    private static bool IsLowerHex(string v, int n)
    {
        if (v.Length != n) return false;
        foreach (char c in v) if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }
}
