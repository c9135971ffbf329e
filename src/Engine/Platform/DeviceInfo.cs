using System.Globalization;
using System.Net.NetworkInformation;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Text;

namespace Crawlsim.Engine;

/// <summary>
/// Facts about the device the game runs on: a unique identifier, its name, its language, how it
/// reaches the network, the platform and the application version.
/// Each fact can be overridden (tests, command-line options); an override set while a runtime is
/// current belongs to that runtime, one set with no runtime to the whole process.
/// </summary>
public static class DeviceInfo
{
    /// <summary>File in the data folder that keeps the device identifier across starts.</summary>
    public const string IdentifierFileName = "device-id";

    // Network state is looked up again at most this often; the answer in between is the cached one.
    private const long ReachabilityRefreshMs = 5000;

    private sealed class Overrides
    {
        public string? Identifier;
        public string? Name;
        public DeviceLanguage? Language;
        public NetworkReachability? Reachability;
        public string? AppVersion;
    }

    private static readonly PerRuntime<Overrides> Over = new();

    private static readonly object IdGate = new();
    private static string? _idFolder, _id;

    private static readonly Lazy<DeviceLanguage> DetectedLanguage = new(() =>
        DetectLanguage(Environment.GetEnvironmentVariable, CultureInfo.CurrentUICulture.Name));
    private static readonly Lazy<string> DetectedAppVersion = new(ReadAppVersion);

    private static int _reachability = -1;
    private static long _reachabilityAt;
    private static int _refreshing;
    private static bool _reachabilityFailed;

    // ----- identifier -----

    /// <summary>
    /// An identifier of this installation, made once (a GUID) and kept in <see cref="IdentifierFileName"/>
    /// in the data folder, so it is the same at every start.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            var o = Over.Runtime?.Identifier ?? Over.Process.Identifier;
            if (o != null) return o;
            var folder = DataFolder.Path;
            lock (IdGate)
            {
                if (_id == null || _idFolder != folder)
                {
                    _id = LoadOrCreateIdentifier(folder);
                    _idFolder = folder;
                }
                return _id;
            }
        }
    }

    public static string? UniqueIdentifierOverride
    {
        get => Over.Runtime?.Identifier ?? Over.Process.Identifier;
        set => Over.Target.Identifier = value;
    }

    /// <summary>
    /// Reads the identifier kept in <paramref name="folder"/>, or makes and keeps a new one when there is
    /// none or the file is damaged. When it cannot be kept (a read-only folder) the new identifier is
    /// still returned, with a warning that it will change at the next start.
    /// </summary>
    internal static string LoadOrCreateIdentifier(string folder)
    {
        var path = Path.Combine(folder, IdentifierFileName);
        bool damaged = false;
        var existing = ReadIdentifier(path, ref damaged);
        if (existing != null)
        {
            // An identity written by an older build may be readable by others.
            DataFolder.MakePrivate(path);
            return existing;
        }

        var id = Guid.NewGuid().ToString("D");
        string temp = path + "." + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + ".tmp";
        try
        {
            DataFolder.Prepare(folder);
            // Owner-only from the start: the identity is never readable by others, even for a moment.
            using (var f = new FileStream(temp, DataFolder.PrivateFile(FileMode.Create, FileAccess.Write, FileShare.None)))
            using (var w = new StreamWriter(f, new UTF8Encoding(false)))
                w.Write(id + "\n");
            if (damaged) File.Move(temp, path, overwrite: true);
            else
            {
                try { File.Move(temp, path, overwrite: false); }
                catch (IOException) when (File.Exists(path))
                {
                    // Another process of the game made one first: use that one.
                    bool d2 = false;
                    var theirs = ReadIdentifier(path, ref d2);
                    if (theirs == null) { File.Move(temp, path, overwrite: true); return id; }
                    File.Delete(temp);
                    return theirs;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device id cannot be kept in {path}: {e.Message}; it will differ at the next start");
            try { if (File.Exists(temp)) File.Delete(temp); } catch (Exception c) when (c is IOException or UnauthorizedAccessException) { }
        }
        return id;
    }

    private static string? ReadIdentifier(string path, ref bool damaged)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var buf = new byte[128];
            int n = fs.ReadAtLeast(buf, buf.Length, throwOnEndOfStream: false);
            var text = Encoding.UTF8.GetString(buf, 0, n).Trim();
            if (fs.Length <= buf.Length && Guid.TryParseExact(text, "D", out var g) && g != Guid.Empty)
                return g.ToString("D");
            damaged = true;
            Log.Warning($"device id file {path} is damaged; a new device id is made");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            damaged = true;
            Log.Warning($"device id file {path} cannot be read ({e.Message}); a new device id is made");
            return null;
        }
    }

    // ----- name -----

    /// <summary>The device's name (the machine name on the desktop).</summary>
    public static string DeviceName
    {
        get
        {
            var o = Over.Runtime?.Name ?? Over.Process.Name;
            if (o != null) return o;
            try
            {
                var n = Environment.MachineName;
                return string.IsNullOrWhiteSpace(n) ? "unknown" : n;
            }
            catch (InvalidOperationException) { return "unknown"; }
        }
    }

    public static string? DeviceNameOverride
    {
        get => Over.Runtime?.Name ?? Over.Process.Name;
        set => Over.Target.Name = value;
    }

    // ----- language -----

    /// <summary>
    /// The system language: from the process's user-interface culture, or where that says nothing
    /// (no culture data), from LC_ALL, LC_MESSAGES or LANG, the first one set. Read once per process.
    /// </summary>
    public static DeviceLanguage Language => Over.Runtime?.Language ?? Over.Process.Language ?? DetectedLanguage.Value;

    public static DeviceLanguage? LanguageOverride
    {
        get => Over.Runtime?.Language ?? Over.Process.Language;
        set => Over.Target.Language = value;
    }

    /// <summary>
    /// The language of a locale or culture name: POSIX ("zh_TW.UTF-8", "pt_BR@euro", "C") or a culture
    /// name ("zh-Hant-HK", "en-US"). Chinese is told apart by script, else by region, else is just Chinese.
    /// Anything not recognised gives <see cref="DeviceLanguage.Unknown"/>.
    /// </summary>
    public static DeviceLanguage LanguageFromLocale(string? locale)
    {
        if (string.IsNullOrWhiteSpace(locale)) return DeviceLanguage.Unknown;
        var s = locale.AsSpan().Trim();
        int cut = s.IndexOfAny('.', '@');
        if (cut >= 0) s = s[..cut];
        if (s.Equals("C", StringComparison.OrdinalIgnoreCase) || s.Equals("POSIX", StringComparison.OrdinalIgnoreCase))
            return DeviceLanguage.English; // the C locale speaks English
        if (s.IsEmpty) return DeviceLanguage.Unknown;

        Span<Range> parts = stackalloc Range[6];
        int count = s.SplitAny(parts, "_-", StringSplitOptions.RemoveEmptyEntries);
        if (count == 0) return DeviceLanguage.Unknown;
        string lang = s[parts[0]].ToString().ToLowerInvariant();
        string? script = null, region = null;
        for (int i = 1; i < count; i++)
        {
            var p = s[parts[i]];
            if (p.Length == 4 && IsLetters(p)) script ??= p.ToString().ToLowerInvariant();
            else if ((p.Length == 2 && IsLetters(p)) || (p.Length == 3 && IsDigits(p))) region ??= p.ToString().ToUpperInvariant();
            else if (p.Equals("chs", StringComparison.OrdinalIgnoreCase)) script ??= "hans";
            else if (p.Equals("cht", StringComparison.OrdinalIgnoreCase)) script ??= "hant";
        }

        if (lang is "zh" or "zho" or "chi")
        {
            if (script == "hant") return DeviceLanguage.ChineseTraditional;
            if (script == "hans") return DeviceLanguage.ChineseSimplified;
            if (region is "TW" or "HK" or "MO") return DeviceLanguage.ChineseTraditional;
            if (region is "CN" or "SG" or "MY") return DeviceLanguage.ChineseSimplified;
            return DeviceLanguage.Chinese;
        }
        return LanguageCodes.TryGetValue(lang, out var l) ? l : DeviceLanguage.Unknown;
    }

    /// <summary>
    /// The language from a culture name, or (when it is empty, the invariant culture) from the locale
    /// variables in the order that POSIX gives them weight.
    /// </summary>
    internal static DeviceLanguage DetectLanguage(Func<string, string?> environment, string? cultureName)
    {
        if (!string.IsNullOrEmpty(cultureName))
        {
            var fromCulture = LanguageFromLocale(cultureName);
            if (fromCulture != DeviceLanguage.Unknown) return fromCulture;
        }
        foreach (var name in LocaleVariables)
        {
            var v = environment(name);
            if (!string.IsNullOrWhiteSpace(v)) return LanguageFromLocale(v);
        }
        return DeviceLanguage.Unknown;
    }

    private static readonly string[] LocaleVariables = { "LC_ALL", "LC_MESSAGES", "LANG" };

    private static readonly Dictionary<string, DeviceLanguage> LanguageCodes = new(StringComparer.Ordinal)
    {
        ["af"] = DeviceLanguage.Afrikaans, ["ar"] = DeviceLanguage.Arabic, ["eu"] = DeviceLanguage.Basque,
        ["be"] = DeviceLanguage.Belarusian, ["bg"] = DeviceLanguage.Bulgarian, ["ca"] = DeviceLanguage.Catalan,
        ["cs"] = DeviceLanguage.Czech, ["da"] = DeviceLanguage.Danish, ["nl"] = DeviceLanguage.Dutch,
        ["en"] = DeviceLanguage.English, ["eng"] = DeviceLanguage.English, ["et"] = DeviceLanguage.Estonian,
        ["fo"] = DeviceLanguage.Faroese, ["fi"] = DeviceLanguage.Finnish, ["fr"] = DeviceLanguage.French,
        ["de"] = DeviceLanguage.German, ["el"] = DeviceLanguage.Greek, ["he"] = DeviceLanguage.Hebrew,
        ["iw"] = DeviceLanguage.Hebrew, ["hi"] = DeviceLanguage.Hindi, ["hu"] = DeviceLanguage.Hungarian,
        ["is"] = DeviceLanguage.Icelandic, ["id"] = DeviceLanguage.Indonesian, ["in"] = DeviceLanguage.Indonesian,
        ["it"] = DeviceLanguage.Italian, ["ja"] = DeviceLanguage.Japanese, ["jpn"] = DeviceLanguage.Japanese,
        ["ko"] = DeviceLanguage.Korean, ["kor"] = DeviceLanguage.Korean, ["lv"] = DeviceLanguage.Latvian,
        ["lt"] = DeviceLanguage.Lithuanian, ["no"] = DeviceLanguage.Norwegian, ["nb"] = DeviceLanguage.Norwegian,
        ["nn"] = DeviceLanguage.Norwegian, ["pl"] = DeviceLanguage.Polish, ["pt"] = DeviceLanguage.Portuguese,
        ["ro"] = DeviceLanguage.Romanian, ["ru"] = DeviceLanguage.Russian, ["sr"] = DeviceLanguage.SerboCroatian,
        ["hr"] = DeviceLanguage.SerboCroatian, ["bs"] = DeviceLanguage.SerboCroatian, ["sh"] = DeviceLanguage.SerboCroatian,
        ["sk"] = DeviceLanguage.Slovak, ["sl"] = DeviceLanguage.Slovenian, ["es"] = DeviceLanguage.Spanish,
        ["sv"] = DeviceLanguage.Swedish, ["th"] = DeviceLanguage.Thai, ["tr"] = DeviceLanguage.Turkish,
        ["uk"] = DeviceLanguage.Ukrainian, ["vi"] = DeviceLanguage.Vietnamese,
    };

    private static bool IsLetters(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiLetter(c)) return false;
        return true;
    }

    private static bool IsDigits(ReadOnlySpan<char> s)
    {
        foreach (char c in s) if (!char.IsAsciiDigit(c)) return false;
        return true;
    }

    // ----- network -----

    /// <summary>
    /// How the network can be reached: through a local network when a non-loopback interface other
    /// than a mobile-data one is up, through the carrier when only a mobile-data one is, else not.
    /// Cheap to ask every frame: the answer is cached and refreshed in the background every few seconds.
    /// </summary>
    public static NetworkReachability Reachability
    {
        get
        {
            var o = Over.Runtime?.Reachability ?? Over.Process.Reachability;
            if (o != null) return o.Value;
            int cached = Volatile.Read(ref _reachability);
            if (cached < 0)
            {
                RefreshReachability();
                return (NetworkReachability)Volatile.Read(ref _reachability);
            }
            if (Environment.TickCount64 - Volatile.Read(ref _reachabilityAt) > ReachabilityRefreshMs
                && Interlocked.CompareExchange(ref _refreshing, 1, 0) == 0)
            {
                ThreadPool.UnsafeQueueUserWorkItem(static _ =>
                {
                    try { RefreshReachability(); }
                    finally { Volatile.Write(ref _refreshing, 0); }
                }, null);
            }
            return (NetworkReachability)cached;
        }
    }

    public static NetworkReachability? ReachabilityOverride
    {
        get => Over.Runtime?.Reachability ?? Over.Process.Reachability;
        set => Over.Target.Reachability = value;
    }

    private static void RefreshReachability()
    {
        NetworkReachability r;
        try
        {
            var all = NetworkInterface.GetAllNetworkInterfaces();
            var list = new (NetworkInterfaceType, OperationalStatus)[all.Length];
            for (int i = 0; i < all.Length; i++) list[i] = (all[i].NetworkInterfaceType, all[i].OperationalStatus);
            r = ClassifyReachability(list);
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException or IOException or UnauthorizedAccessException)
        {
            // Not knowing is no reason to block online features: their own requests fail cleanly.
            if (!_reachabilityFailed)
            {
                _reachabilityFailed = true;
                Log.Warning($"network state cannot be read ({e.Message}); assuming a local network");
            }
            r = NetworkReachability.ViaLocalArea;
        }
        Volatile.Write(ref _reachabilityAt, Environment.TickCount64);
        Volatile.Write(ref _reachability, (int)r);
    }

    internal static NetworkReachability ClassifyReachability(ReadOnlySpan<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        bool carrier = false;
        foreach (var (type, status) in interfaces)
        {
            if (status != OperationalStatus.Up || type == NetworkInterfaceType.Loopback) continue;
            if (type is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2 or NetworkInterfaceType.Ppp) carrier = true;
            else return NetworkReachability.ViaLocalArea;
        }
        return carrier ? NetworkReachability.ViaCarrier : NetworkReachability.NotReachable;
    }

    // ----- platform and application -----

    /// <summary>"Linux", "Windows", "macOS", "FreeBSD" or "Unknown".</summary>
    public static string PlatformName =>
        OperatingSystem.IsLinux() ? "Linux"
        : OperatingSystem.IsWindows() ? "Windows"
        : OperatingSystem.IsMacOS() ? "macOS"
        : OperatingSystem.IsFreeBSD() ? "FreeBSD"
        : "Unknown";

    /// <summary>The operating system as it describes itself, for logs.</summary>
    public static string OperatingSystemDescription => RuntimeInformation.OSDescription;

    /// <summary>A desktop build: never a phone or tablet.</summary>
    public static bool IsMobile => false;

    /// <summary>The application's version (the entry program's, without build metadata).</summary>
    public static string AppVersion => Over.Runtime?.AppVersion ?? Over.Process.AppVersion ?? DetectedAppVersion.Value;

    public static string? AppVersionOverride
    {
        get => Over.Runtime?.AppVersion ?? Over.Process.AppVersion;
        set => Over.Target.AppVersion = value;
    }

    private static string ReadAppVersion()
    {
        var asm = Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(info))
        {
            int plus = info.IndexOf('+');
            return plus >= 0 ? info[..plus] : info;
        }
        return asm.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
