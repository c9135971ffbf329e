using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Unicode;

namespace Crawlsim.Server.Api;

/// <summary>Result codes of the game API. "0" is success; the client shows "msg" for anything else.</summary>
public static class ReplyCode
{
    public const string Ok = "0";
    public const string MissingField = "1001";
    public const string BadField = "1002";
    public const string UnknownAccount = "1003";
    public const string BadBody = "1004";
    public const string StoreFull = "1005";
    /// <summary>The device identifier is not known (for this game): the client registers again.</summary>
    public const string UnknownDevice = "2000";
    public const string ServerFault = "5000";
}

/// <summary>A request the server refuses, with the code and message the client is told.
/// Messages name fields, never their values, so they are safe to log.</summary>
internal sealed class ApiException(string code, string message) : Exception(message)
{
    public string Code { get; } = code;
}

internal static class Reply
{
    // Keep CJK nicknames readable in replies; everything stays valid JSON.
    internal static readonly JsonSerializerOptions Json = new()
    {
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        WriteIndented = false,
    };

    public const string JsonContentType = "application/json; charset=utf-8";

    /// <summary>Writes {"code","msg","content"}. Game API replies are always HTTP 200: the client treats an
    /// error status as a network failure and would retry instead of reading the message.</summary>
    public static Task WriteAsync(HttpContext context, string code, string msg, JsonNode? content, int status = StatusCodes.Status200OK)
    {
        var body = new JsonObject
        {
            ["code"] = code,
            ["msg"] = msg,
            ["content"] = content,
        };
        return WriteJsonAsync(context, body, status);
    }

    public static Task OkAsync(HttpContext context, JsonNode? content) => WriteAsync(context, ReplyCode.Ok, "success", content);

    public static Task FailAsync(HttpContext context, string code, string msg, int status = StatusCodes.Status200OK) =>
        WriteAsync(context, code, msg, null, status);

    public static async Task WriteJsonAsync(HttpContext context, JsonNode body, int status)
    {
        byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(body, Json);
        await WriteBytesAsync(context, bytes, status);
    }

    public static async Task WriteBytesAsync(HttpContext context, byte[] bytes, int status)
    {
        var response = context.Response;
        response.StatusCode = status;
        response.ContentType = JsonContentType;
        response.ContentLength = bytes.Length;
        response.Headers.CacheControl = "no-store";
        if (!HttpMethods.IsHead(context.Request.Method))
            await response.Body.WriteAsync(bytes, context.RequestAborted);
    }
}
