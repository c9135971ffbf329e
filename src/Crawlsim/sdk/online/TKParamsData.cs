/*
 * Turns online-parameter JSON into a checked in-memory set and writes such a set back as JSON.
 * TKParamManager calls Parse on both the downloaded reply and the stored text, and ToJson on a
 * good download before storing it. Parse is all or nothing: one bad member or entry yields null
 * plus a reason, so the manager never adopts half a set. TryInt and TryText decide which JSON
 * kinds each member may have.
 */
using System.Text;
using System.Text.Json;

namespace Crawlsim;

/// <summary>
/// One online-parameter set as the parameter server sends it and as it is stored:
/// {"code":0,"dataCount":n,"message":"...","dataList":[{"name","value","remark"}…]}.
/// </summary>
public sealed class TKParamsData
{
    public int code;
    public int dataCount;
    public string message = "";
    /// <summary>
    /// Order and duplicates are kept as received; the manager's look-up takes the first entry whose
    /// name matches exactly.
    /// </summary>
    public List<TKParamUnit> dataList = new();

    /// <summary>Reads a set. Members may be missing (they keep their defaults); a member of the wrong kind,
    /// or text that is not one JSON object, is refused with the reason.</summary>
    public static TKParamsData? Parse(string? text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "empty text"; return null; }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { error = "the set is not a JSON object"; return null; }
            var data = new TKParamsData();
            // A missing member leaves the field at 0, but an explicit null is refused here, unlike
            // for message and dataList.
            if (root.TryGetProperty("code", out var c) && !TryInt(c, out data.code)) { error = "'code' is not a whole number"; return null; }
            if (root.TryGetProperty("dataCount", out var n) && !TryInt(n, out data.dataCount)) { error = "'dataCount' is not a whole number"; return null; }
            if (root.TryGetProperty("message", out var m))
            {
                if (m.ValueKind == JsonValueKind.String) data.message = m.GetString() ?? "";
                else if (m.ValueKind != JsonValueKind.Null) { error = "'message' is not a string"; return null; }
            }
            if (root.TryGetProperty("dataList", out var list) && list.ValueKind != JsonValueKind.Null)
            {
                if (list.ValueKind != JsonValueKind.Array) { error = "'dataList' is not an array"; return null; }
                // Zero-based position, used only to name the offending entry in the error text.
                int i = 0;
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Object) { error = $"'dataList' entry {i} is not an object"; return null; }
                    var unit = new TKParamUnit();
                    if (!TryText(item, "name", out unit.name) || !TryText(item, "value", out unit.value) || !TryText(item, "remark", out unit.remark))
                    {
                        error = $"'dataList' entry {i} has a member that is not text";
                        return null;
                    }
                    data.dataList.Add(unit);
                    i++;
                }
            }
            return data;
        }
        catch (JsonException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number; it returns false for
    /// 1.5 or 3000000000, which refuses the set.
    /// </summary>
    private static bool TryInt(JsonElement e, out int v)
    {
        v = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out v);
    }

    // Values are text on the wire; a number or true/false an operator typed is taken as its text.
    private static bool TryText(JsonElement obj, string name, out string text)
    {
        text = "";
        // An absent member counts as success with empty text; only an object or array value makes
        // this return false.
        if (!obj.TryGetProperty(name, out var e)) return true;
        switch (e.ValueKind)
        {
            case JsonValueKind.String: text = e.GetString() ?? ""; return true;
            // Raw text keeps the number's spelling: 1.50 stays "1.50", and 1e3 becomes "1e3",
            // which GetParam_Int cannot parse and answers with its default.
            case JsonValueKind.Number: text = e.GetRawText(); return true;
            case JsonValueKind.True: text = "true"; return true;
            case JsonValueKind.False: text = "false"; return true;
            case JsonValueKind.Null: return true;
            default: return false;
        }
    }

    /// <summary>The set as compact JSON, members in field order.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes its pending bytes into the stream;
        // reading the buffer before that would give incomplete JSON.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteNumber("code", code);
            w.WriteNumber("dataCount", dataCount);
            w.WriteString("message", message ?? "");
            w.WriteStartArray("dataList");
            foreach (var u in dataList)
            {
                w.WriteStartObject();
                w.WriteString("name", u.name ?? "");
                w.WriteString("value", u.value ?? "");
                w.WriteString("remark", u.remark ?? "");
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // GetBuffer returns the whole backing array, which can be longer than the data, so Length
        // limits the decoding to the bytes written.
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
