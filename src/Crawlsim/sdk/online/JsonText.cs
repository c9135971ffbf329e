using System.Text.Json;

namespace Crawlsim;

/// <summary>Reads server replies: a JSON object, and members as text whatever their JSON kind.</summary>
public static class JsonText
{
    private static readonly JsonDocumentOptions Options = new() { MaxDepth = 64 };

    /// <summary>True when <paramref name="text"/> is one JSON object (nothing else is a reply).</summary>
    public static bool TryParseObject(string? text, out JsonElement root)
    {
        root = default;
        if (string.IsNullOrWhiteSpace(text)) return false;
        try
        {
            using var doc = JsonDocument.Parse(text, Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            root = doc.RootElement.Clone();
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>A string as its value, a number as its digits, true/false as such, null as the empty text,
    /// an object or array as its JSON.</summary>
    public static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.Number => e.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => e.GetRawText(),
    };

    /// <summary>The text of member <paramref name="name"/> of an object, or null when it is absent.</summary>
    public static string? Member(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var e) ? Text(e) : null;

    /// <summary>The text of a string member that is present and not empty, else null.</summary>
    public static string? NonEmptyString(JsonElement obj, string name) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(name, out var e) && e.ValueKind == JsonValueKind.String && e.GetString() is { Length: > 0 } s ? s : null;
}
