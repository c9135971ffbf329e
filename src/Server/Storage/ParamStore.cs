/*
 * Serves sets of named parameters from a hand-edited JSON file as ready-made UTF-8 reply bodies.
 * Find takes the lock, has Refresh bring the state up to date, then looks the set up. Refresh
 * compares the file's bytes with the last version it read and, only when they differ, runs Parse
 * over the text and BuildReply over each set. The table of replies is replaced in one step after
 * the whole file has passed, so a failure part-way leaves the earlier table in use.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crawlsim.Server.Api;

namespace Crawlsim.Server.Storage;

/// <summary>
/// One entry as clients get it: numbers and booleans from the file are already text here, and a
/// missing remark is the empty string.
/// </summary>
internal sealed record ParamUnit(string Name, string Value, string Remark);

internal enum ParamLookup
{
    Found,
    /// <summary>
    /// Also the answer for any id while the file is missing, because Refresh then installs an empty
    /// table and not null.
    /// </summary>
    Unknown,
    /// <summary>The file has never been read successfully since the server started.</summary>
    Unavailable,
}

/// <summary>The online-parameter sets, kept in a JSON file the operator edits by hand:
/// <code>{ "sets": { "&lt;32 hex digits&gt;": [ { "name": "InterCount", "value": "3", "remark": "..." } ] } }</code>
/// The file is read on every request (it is small) and parsed again when its content changed. A broken edit is
/// logged and the last good sets keep being served, so a typo never wipes the parameters of every client.</summary>
internal sealed class ParamStore(string path, ILogger logger)
{
    public const int MaxNameLength = 64;
    /// <summary>
    /// Applies to remarks as well as values.
    /// </summary>
    public const int MaxValueLength = 4096;
    /// <summary>
    /// 1,048,576 bytes; a file of exactly this size is still read.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    /// <summary>
    /// The starter text contains comments, so it parses only while they are skipped. The expected
    /// layout nests four levels (root, sets, array, entry), well within the depth limit; going past
    /// it raises JsonException, which Refresh handles as a rejected file.
    /// </summary>
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 16,
    };

    /// <summary>
    /// Guards the four fields below. Reading and parsing the file also happen while it is held, so
    /// concurrent requests wait and then see one consistent state.
    /// </summary>
    private readonly object _gate = new();
    /// <summary>
    /// Tells "not looked yet" from "looked and found no file", as _content is null in both. Without
    /// it, a file missing at the first request would count as unchanged and Find would answer
    /// Unavailable.
    /// </summary>
    private bool _checked;
    /// <summary>
    /// Bytes of the last version read, whether accepted or rejected; null when the file was
    /// missing.
    /// </summary>
    private byte[]? _content;
    private string? _lastReport;
    /// <summary>
    /// Finished reply bytes by set id. Null until a file has loaded or was found missing, and not
    /// null again after that.
    /// </summary>
    private Dictionary<string, byte[]>? _replies;

    public string FilePath => path;

    public const string StarterText = """
        // Online parameters served at /gameserver/app/v1/gameParam/<set id>.
        // Each set id is 32 lower-case hexadecimal digits; each entry has a name, a value and a remark.
        // Values may be written as strings, numbers or true/false: clients always receive text.
        // This file is read again whenever it changes; a broken edit is logged and the previous sets stay.
        {
          "sets": {
            // The game's own set (its parameter-set id in content/Configs/OnlineSettings.json).
            "5f0c3a9e1b7d4c2a8e6f0b1d3c5a7e9f": [
              { "name": "ZYVersion", "value": "1", "remark": "parameter set version" },
              { "name": "InterCount", "value": "3", "remark": "results between interstitials" },
              { "name": "ShowBanner", "value": "0", "remark": "1 shows the banner strip" },
              { "name": "VerifyMode", "value": "0", "remark": "store review mode" }
            ]
          }
        }

        """;

    /// <summary>Reply bytes for a set: {"code":0,"dataCount":n,"message":"success","dataList":[...]}.</summary>
    public ParamLookup Find(string setId, out byte[] reply)
    {
        reply = [];
        lock (_gate)
        {
            Refresh();
            if (_replies == null) return ParamLookup.Unavailable;
            if (!_replies.TryGetValue(setId, out byte[]? found)) return ParamLookup.Unknown;
            // The cached array itself is handed out, not a copy, so callers must not write into
            // it.
            reply = found;
            return ParamLookup.Found;
        }
    }

    private void Refresh()
    {
        byte[]? content;
        try
        {
            // The size is checked before the content is loaded. A file that vanishes between the
            // check and the read raises an IOException and takes the same path as an unreadable
            // one.
            var info = new FileInfo(path);
            if (!info.Exists) content = null;
            else if (info.Length > MaxFileBytes) throw new FormatException($"the file is larger than {MaxFileBytes} bytes");
            else content = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            // Perhaps mid-save; keep what is served and look again at the next request.
            Report(LogLevel.Error, $"params file {path} could not be read ({Keeping()}): {e.Message}");
            // Leaves _content as it was, so the next request still compares against the last
            // version actually read.
            return;
        }

        // Compares content and not the time stamp, so saving the same bytes again does nothing.
        if (_checked && (content == null ? _content == null : _content != null && content.AsSpan().SequenceEqual(_content))) return;
        _checked = true;
        // Remembered before parsing, so a broken file is parsed once and not again on each request
        // until its bytes change.
        _content = content;

        if (content == null)
        {
            // Unlike a broken edit, a deleted file does drop the sets served so far.
            _replies = [];
            Report(LogLevel.Warning, $"params file {path} is missing; no parameter sets are served");
            return;
        }
        try
        {
            var sets = Parse(Encoding.UTF8.GetString(content));
            // The whole dictionary is built before the assignment; an exception from Parse or
            // BuildReply leaves _replies untouched.
            _replies = sets.ToDictionary(s => s.Key, s => BuildReply(s.Value), StringComparer.Ordinal);
            Report(LogLevel.Information, $"params file {path} loaded: {_replies.Count} set(s)");
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            Report(LogLevel.Error, $"params file {path} rejected ({Keeping()}): {e.Message}");
        }
    }

    private string Keeping() => _replies == null ? "no sets are served until it is fixed" : "the previous sets stay";

    // Each distinct state is logged once, not on every request that finds it unchanged.
    private void Report(LogLevel level, string message)
    {
        // Compares with the latest message only, so a state that returns after a different one is
        // logged again.
        if (message == _lastReport) return;
        _lastReport = message;
        // The text goes in as an argument and not as the template, so braces in a path or error
        // message are not taken for placeholders.
        logger.Log(level, "{Message}", message);
    }

    /// <summary>Reads the operator's file. Throws <see cref="FormatException"/> naming the first fault.</summary>
    internal static Dictionary<string, List<ParamUnit>> Parse(string text)
    {
        // Editors on some systems save with a byte-order mark.
        using var doc = JsonDocument.Parse(text.TrimStart('\uFEFF'), ReadOptions);
        // TryGetProperty throws InvalidOperationException on anything but an object, which Refresh
        // does not catch, so the kind is checked first.
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("the file must hold a JSON object");
        if (!doc.RootElement.TryGetProperty("sets", out var sets) || sets.ValueKind != JsonValueKind.Object)
            throw new FormatException("the file needs a \"sets\" object");

        var result = new Dictionary<string, List<ParamUnit>>(StringComparer.Ordinal);
        foreach (var set in sets.EnumerateObject())
        {
            if (!Identifiers.IsId(set.Name))
                throw new FormatException($"set id '{Clip(set.Name)}' is not 32 lower-case hexadecimal digits");
            // JSON allows a repeated member and the enumeration yields both; without this check
            // Add would throw an exception type that Refresh does not catch.
            if (result.ContainsKey(set.Name)) throw new FormatException($"set {set.Name} appears twice");
            if (set.Value.ValueKind != JsonValueKind.Array) throw new FormatException($"set {set.Name} must be an array of entries");

            var units = new List<ParamUnit>();
            // Counts from zero, so "entry 0" in a message is the first one.
            int index = 0;
            foreach (var entry in set.Value.EnumerateArray())
            {
                string where = $"set {set.Name} entry {index}";
                if (entry.ValueKind != JsonValueKind.Object) throw new FormatException($"{where} must be an object");
                string name = ReadText(entry, "name", where, required: true, MaxNameLength);
                if (name.Length == 0) throw new FormatException($"{where} has an empty name");
                string value = ReadText(entry, "value", where, required: true, MaxValueLength);
                string remark = ReadText(entry, "remark", where, required: false, MaxValueLength);
                units.Add(new ParamUnit(name, value, remark));
                index++;
            }
            result.Add(set.Name, units);
        }
        return result;
    }

    private static string ReadText(JsonElement entry, string member, string where, bool required, int maxLength)
    {
        // An explicit null counts as absent: it is an error for a name or value, and an empty
        // string for a remark.
        if (!entry.TryGetProperty(member, out var element) || element.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new FormatException($"{where} has no \"{member}\"");
            return "";
        }
        // GetRawText keeps a number exactly as typed, so 1.50 is served as "1.50".
        string text = element.ValueKind switch
        {
            JsonValueKind.String => element.GetString()!,
            JsonValueKind.Number => element.GetRawText(),
            JsonValueKind.True => "true",
            JsonValueKind.False => "false",
            _ => throw new FormatException($"{where}: \"{member}\" must be a string, number or true/false"),
        };
        if (text.Length > maxLength) throw new FormatException($"{where}: \"{member}\" is longer than {maxLength} characters");
        return text;
    }

    private static string Clip(string text) => text.Length <= 40 ? text : text[..40] + "...";

    /// <summary>
    /// Keeps the entries in file order. A set written as [] is valid and gives dataCount 0 with an
    /// empty dataList, while an id not in the file gets no reply at all.
    /// </summary>
    private static byte[] BuildReply(List<ParamUnit> units)
    {
        var list = new JsonArray();
        foreach (var unit in units)
            list.Add(new JsonObject { ["name"] = unit.Name, ["value"] = unit.Value, ["remark"] = unit.Remark });
        var body = new JsonObject
        {
            ["code"] = 0,
            ["dataCount"] = units.Count,
            ["message"] = "success",
            ["dataList"] = list,
        };
        return JsonSerializer.SerializeToUtf8Bytes(body, Reply.Json);
    }
}
