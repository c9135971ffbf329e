using System.Runtime.CompilerServices;
using System.Text.Json;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Reads which SDK packages a build uses from "Configs/SDKConfig.json". The file can only switch
/// packages of the built-in list on and, for advertising packages, their roles; everything else
/// comes from the built-in list. A missing file selects nothing; so does a file that is not valid
/// JSON, with an error naming it.
/// </summary>
public static class SDKConfigReader
{
    private static readonly SDKPackageTheme[] Themes = Enum.GetValues<SDKPackageTheme>();
    private static readonly SDKPackageType[] Types = Enum.GetValues<SDKPackageType>();

    /// <summary>The configuration file as a resource path and as a name for messages.</summary>
    public static string ConfigResourcePath => SDKDefine.ResourcePath(SDKDefine.SDK_CONFIG_FILE_NAME);
    public static string ConfigFileName => SDKDefine.SDK_CONFIG_FILE_PATH + "/" + SDKDefine.SDK_CONFIG_FILE_NAME;

    private sealed class Text { public string? Value; }
    private static readonly ConditionalWeakTable<Runtime, Text> Overrides = new();

    public static SDKConfigData ReadConfigData()
    {
        var rt = Runtime.Current;
        if (rt != null && Overrides.TryGetValue(rt, out var t)) return ParseConfigData(t.Value, ConfigFileName);
        return ParseConfigData(Content.LoadText(ConfigResourcePath), ConfigFileName);
    }

    /// <summary>Makes one runtime read <paramref name="text"/> as its configuration file (null: no file); for tests.</summary>
    public static void UseText(Runtime runtime, string? text) => Overrides.AddOrUpdate(runtime, new Text { Value = text });

    /// <summary>The built-in list with the selections of <paramref name="text"/> applied (null: no file).</summary>
    public static SDKConfigData ParseConfigData(string? text, string source)
    {
        var data = GetInitConfigData();
        if (text == null) return data;

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Error($"SDK configuration '{source}' is not valid JSON (line {e.LineNumber + 1}: {e.Message}); treated as missing, no package is selected");
            return data;
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"SDK configuration '{source}' is not a JSON object; treated as missing, no package is selected");
                return data;
            }
            if (!root.TryGetProperty("allState", out var all))
            {
                Log.Warning($"SDK configuration '{source}' has no allState list; no package is selected");
                return data;
            }
            if (all.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"SDK configuration '{source}': allState is not a list; no package is selected");
                return data;
            }
            int index = -1;
            foreach (var entry in all.EnumerateArray())
            {
                index++;
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    Log.Error($"SDK configuration '{source}': allState[{index}] is not an object; ignored");
                    continue;
                }
                bool selected = Flag(entry, "selected", false, source, index);
                if (!selected) continue;
                if (!entry.TryGetProperty("sdkName", out var nameEl) || nameEl.ValueKind != JsonValueKind.String)
                {
                    Log.Error($"SDK configuration '{source}': allState[{index}] has no sdkName text; ignored");
                    continue;
                }
                string name = nameEl.GetString()!;
                var state = data.allState.Find(s => s.sdkName == name);
                if (state == null)
                {
                    Log.Warning($"SDK configuration '{source}': allState[{index}] names the unknown package '{name}'; ignored");
                    continue;
                }
                state.selected = true;
                if (state.sdkTheme == SDKPackageTheme.Ads)
                {
                    state.bannerSelected = Flag(entry, "bannerSelected", true, source, index);
                    state.interSelected = Flag(entry, "interSelected", true, source, index);
                    state.videoSelected = Flag(entry, "videoSelected", true, source, index);
                }
            }
        }
        return data;
    }

    private static bool Flag(JsonElement entry, string key, bool absent, string source, int index)
    {
        if (!entry.TryGetProperty(key, out var v) || v.ValueKind == JsonValueKind.Null) return absent;
        if (v.ValueKind == JsonValueKind.True) return true;
        if (v.ValueKind == JsonValueKind.False) return false;
        Log.Error($"SDK configuration '{source}': allState[{index}].{key} is not true or false; taken as {(absent ? "true" : "false")}");
        return absent;
    }

    /// <summary>Every known package in package order, none selected, all roles on.</summary>
    public static SDKConfigData GetInitConfigData()
    {
        var data = new SDKConfigData();
        foreach (var t in Types)
        {
            if (t == SDKPackageType.Unidentify) continue;
            string full = t.ToString();
            var parts = full.Split('_');
            data.allState.Add(new SDKUnitState(GetSDKPackageTheme(parts[0]), full, parts.Length > 1 ? parts[1] : ""));
        }
        return data;
    }

    /// <summary>The first theme, in value order, whose name occurs inside <paramref name="sdkTheme"/>.</summary>
    public static SDKPackageTheme GetSDKPackageTheme(string sdkTheme)
    {
        foreach (var t in Themes)
            if (sdkTheme.Contains(t.ToString(), StringComparison.Ordinal)) return t;
        return SDKPackageTheme.Unidentify;
    }

    /// <summary>The first package type, in value order, whose name occurs inside <paramref name="sdkType"/>.</summary>
    public static SDKPackageType GetSDKPackageType(string sdkType)
    {
        foreach (var t in Types)
            if (sdkType.Contains(t.ToString(), StringComparison.Ordinal)) return t;
        return SDKPackageType.Unidentify;
    }
}
