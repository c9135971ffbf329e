using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The build's identifiers and keys (section "build" of the SDK settings); read through <see cref="SDKData"/>.</summary>
public sealed class SDKBuildSettings
{
    public string APP_VERSION { get; set; } = "1.0.1";
    public string APP_ID { get; set; } = "";
    public string APP_PACKAGE_NAME { get; set; } = "com.tarnik.crawlsim.qvx";
    public string APP_CHANNEL { get; set; } = "qvx";
    public string TARNIK_KEY { get; set; } = "";
    public string UMENG_KEY_ANDROID { get; set; } = "";
    public string TTADS_ANDROID_INTER_KEY { get; set; } = "";
    public string TTADS_ANDROID_VIDEO_KEY { get; set; } = "";
    public string TTADS_ANDROID_BANNER_KEY { get; set; } = "";
    public string VORLAN_ANDROID_KEY { get; set; } = "";
    public string VORLAN_INTER_ZONEID { get; set; } = "video";
    public string VORLAN_VIDEO_ZONEID { get; set; } = "rewardedVideo";
}

/// <summary>The publisher's page on the social network (section "publisherPage").</summary>
public sealed class PublisherPageSettings
{
    /// <summary>The page's numeric identifier, for the social app's own page link.</summary>
    public string PageId { get; set; } = "";
    public string WebAddress { get; set; } = "";
}

/// <summary>
/// The SDK settings file "Configs/SDKSettings.json": the build's keys, the publisher's page, the web
/// address pattern for store pages and the behaviour of the simulated ad facilities. Keys of the
/// build live here rather than in code; they are never written to the log.
/// </summary>
public sealed class SDKSettings
{
    private static readonly JsonSerializerOptions Json = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        WriteIndented = true,
    };

    private static readonly ConditionalWeakTable<Runtime, SDKSettings> Overrides = new();
    private static readonly Lazy<SDKSettings> ShippedSettings = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public SDKBuildSettings Build { get; set; } = new();
    public PublisherPageSettings PublisherPage { get; set; } = new();
    /// <summary>Web address of a store page, "{id}" standing for the application's package name.</summary>
    public string StoreWebPage { get; set; } = "";
    public SimulatedAdSettings SimulatedAds { get; set; } = new();

    /// <summary>The settings shipped in the content folder, read once.</summary>
    public static SDKSettings Shipped => ShippedSettings.Value;

    /// <summary>The settings of the current runtime: those given with <see cref="Use"/>, else the shipped ones.</summary>
    public static SDKSettings Current
    {
        get
        {
            var rt = Runtime.Current;
            return rt != null && Overrides.TryGetValue(rt, out var s) ? s : Shipped;
        }
    }

    /// <summary>Gives one runtime its own settings (tests).</summary>
    public static void Use(Runtime runtime, SDKSettings settings) => Overrides.AddOrUpdate(runtime, settings);

    public SDKSettings Clone() => JsonSerializer.Deserialize<SDKSettings>(JsonSerializer.Serialize(this, Json), Json)!;

    public static SDKSettings Load()
    {
        string path = SDKDefine.ResourcePath(SDKDefine.SDK_SETTINGS_FILE_NAME);
        var text = Content.LoadText(path);
        if (text == null)
        {
            Log.Error($"SDK settings '{SDKDefine.SDK_CONFIG_FILE_PATH}/{SDKDefine.SDK_SETTINGS_FILE_NAME}' not found in '{Content.Root}'; ads and analytics have no keys");
            return new SDKSettings();
        }
        return Parse(text, SDKDefine.SDK_CONFIG_FILE_PATH + "/" + SDKDefine.SDK_SETTINGS_FILE_NAME);
    }

    /// <summary>Reads settings text; a broken file gives the defaults and an error naming <paramref name="source"/>.</summary>
    public static SDKSettings Parse(string text, string source)
    {
        SDKSettings? s;
        try { s = JsonSerializer.Deserialize<SDKSettings>(text, Json); }
        catch (JsonException e)
        {
            Log.Error($"SDK settings '{source}' are not valid JSON ({Where(e)}); using defaults without keys");
            return new SDKSettings();
        }
        if (s == null)
        {
            Log.Error($"SDK settings '{source}' hold no object; using defaults without keys");
            return new SDKSettings();
        }
        s.Build ??= new SDKBuildSettings();
        s.PublisherPage ??= new PublisherPageSettings();
        s.StoreWebPage ??= "";
        s.SimulatedAds ??= new SimulatedAdSettings();
        foreach (var fix in s.SimulatedAds.Normalise()) Log.Warning($"SDK settings '{source}': simulatedAds {fix}; corrected");
        foreach (var problem in s.Check()) Log.Warning($"SDK settings '{source}': {problem}");
        return s;
    }

    private static string Where(JsonException e) =>
        e.Path is { Length: > 0 } p ? $"at {p}, line {e.LineNumber + 1}: {e.Message}" : e.Message;

    /// <summary>Entries whose value does not have the form the services expect (names only, never values).</summary>
    public IReadOnlyList<string> Check()
    {
        var problems = new List<string>();
        void Expect(string name, string? value, string pattern, string form, bool mayBeEmpty = false)
        {
            value ??= "";
            if (value.Length == 0 && mayBeEmpty) return;
            if (!Regex.IsMatch(value, pattern)) problems.Add($"{name} should be {form}");
        }
        var b = Build ?? new SDKBuildSettings();
        Expect("build.APP_ID", b.APP_ID, "^[0-9]{10}$", "10 decimal digits");
        Expect("build.TARNIK_KEY", b.TARNIK_KEY, "^[0-9a-f]{32}$", "32 lowercase hexadecimal digits");
        Expect("build.UMENG_KEY_ANDROID", b.UMENG_KEY_ANDROID, "^[0-9a-f]{24}$", "24 lowercase hexadecimal digits");
        Expect("build.TTADS_ANDROID_INTER_KEY", b.TTADS_ANDROID_INTER_KEY, "^[0-9]{9}$", "9 decimal digits", mayBeEmpty: true);
        Expect("build.TTADS_ANDROID_VIDEO_KEY", b.TTADS_ANDROID_VIDEO_KEY, "^[0-9]{9}$", "9 decimal digits", mayBeEmpty: true);
        Expect("build.TTADS_ANDROID_BANNER_KEY", b.TTADS_ANDROID_BANNER_KEY, "^[0-9]{9}$", "9 decimal digits or empty", mayBeEmpty: true);
        Expect("build.VORLAN_ANDROID_KEY", b.VORLAN_ANDROID_KEY, "^[0-9]{7}$", "7 decimal digits");
        Expect("publisherPage.pageId", PublisherPage?.PageId, "^[0-9]{15}$", "15 decimal digits", mayBeEmpty: true);
        if (!string.IsNullOrEmpty(PublisherPage?.WebAddress) && !PublisherPage.WebAddress.StartsWith("https://", StringComparison.Ordinal))
            problems.Add("publisherPage.webAddress should be an https address");
        if (!string.IsNullOrEmpty(StoreWebPage) && (!StoreWebPage.StartsWith("https://", StringComparison.Ordinal) || !StoreWebPage.Contains("{id}", StringComparison.Ordinal)))
            problems.Add("storeWebPage should be an https address holding {id}");
        return problems;
    }
}
