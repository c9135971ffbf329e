using System.Buffers.Binary;
using System.Globalization;
using System.Net;
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Stateless HTTP helpers of the online services: a GET with a query, a form POST and a file upload,
/// each blocking or asynchronous. Asynchronous forms return at once and call their callback exactly
/// once on a worker thread, with the reply body as text, or the empty text (flagged: false) when the
/// request failed in any way. Nothing here parses replies or retries.
/// </summary>
public static class HttpUtils
{
    public const string GetContentType = "text/html;charset=UTF-8;";
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string UploadContentTypePrefix = "multipart/form-data;charset=utf-8;boundary=";
    public const string GetErrorLine = "网络异常(HttpGet)";
    public const string PostErrorLine = "网络异常(HttpPost_Dic)";
    public const string UploadErrorLine = "网络异常(HttpPost_File)";

    private const string PartHeader = "Content-Disposition:form-data;name=\"file\";filename=\"{0}\"\r\nContent-Type:application/octet-stream\r\n\r\n";

    // One client for every helper call: sockets are pooled, each request carries its own time-out.
    // No cookies are kept between requests (the upload's "new, empty cookie store" holds for all).
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 8,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    // POSTs carry the device identifier: their redirects are followed by hand, never to another origin.
    private static readonly HttpClient PostClient = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Redirects a POST follows within its own origin before it counts as failed.</summary>
    public const int MaxPostRedirects = 8;

    private static int _defaultTimeoutMs = 10000;
    private static int _inFlight;

    /// <summary>Time-out of the calls that take none (milliseconds, finite, so every callback comes).</summary>
    public static int DefaultTimeoutMs
    {
        get => Volatile.Read(ref _defaultTimeoutMs);
        set => Volatile.Write(ref _defaultTimeoutMs, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the time-out must be positive"));
    }

    /// <summary>Longest reply body read; a longer one counts as a failed request.</summary>
    public static int MaxReplyBytes { get; set; } = 16 << 20;

    /// <summary>Asynchronous calls whose callback has not yet returned.</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    // ----- the form text -----

    /// <summary>
    /// "k1=v1&amp;k2=v2" in the table's order. Keys and values are percent-encoded, so that a value holding
    /// "&amp;", "=" or "+" cannot add or change fields; the server decodes them.
    /// </summary>
    public static string GetDicStringFormat(IEnumerable<KeyValuePair<string, string>> paramsDic)
    {
        ArgumentNullException.ThrowIfNull(paramsDic);
        var sb = new StringBuilder();
        foreach (var (key, value) in paramsDic)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Encode(key)).Append('=').Append(Encode(value));
        }
        return sb.ToString();
    }

    /// <summary>Percent-encodes everything but the unreserved characters (A-Z a-z 0-9 - . _ ~), as UTF-8.</summary>
    public static string Encode(string? text) => Uri.EscapeDataString(text ?? "");

    /// <summary>The GET address: <paramref name="url"/>, then "?" and the form text when the table has an entry.</summary>
    public static string GetUrl(string url, IEnumerable<KeyValuePair<string, string>>? paramsDic)
    {
        if (paramsDic == null || !HasEntries(paramsDic)) return url;
        return url + "?" + GetDicStringFormat(paramsDic);
    }

    private static bool HasEntries(IEnumerable<KeyValuePair<string, string>> t)
    {
        using var e = t.GetEnumerator();
        return e.MoveNext();
    }

    // ----- blocking forms -----

    public static string HttpGet(string url, IEnumerable<KeyValuePair<string, string>>? paramsDic)
    {
        var fields = Snapshot(paramsDic);
        Log.Info("HttpGet URL:" + GetLogUrl(url, fields));
        try
        {
            using var request = NewGet(GetUrl(url, fields));
            return SendBlocking(request, DefaultTimeoutMs);
        }
        catch (Exception e) { return Failed(GetErrorLine, e); }
    }

    public static string HttpPost_Dic(string url, IEnumerable<KeyValuePair<string, string>> paramsDic)
    {
        try
        {
            var fields = Snapshot(paramsDic) ?? throw new ArgumentNullException(nameof(paramsDic), "a POST needs a table of fields");
            string form = GetDicStringFormat(fields);
            Log.Info("发送请求信息:" + LogMask.Form(fields));
            using var request = NewPost(url, form);
            return SendBlocking(request, DefaultTimeoutMs);
        }
        catch (Exception e) { return Failed(PostErrorLine, e); }
    }

    // ----- asynchronous forms -----

    public static void AsyncHttpGet(string url, IEnumerable<KeyValuePair<string, string>>? paramsDic, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartGet(url, paramsDic, DefaultTimeoutMs, (_, text) => callback(text));
    }

    /// <summary><paramref name="second"/> is the time-out in milliseconds (10000 is ten seconds).</summary>
    public static void AsyncHttpGet(string url, IEnumerable<KeyValuePair<string, string>>? paramsDic, int second, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartGet(url, paramsDic, TimeoutOrDefault(second), callback);
    }

    public static void AsyncHttoPost(string url, IEnumerable<KeyValuePair<string, string>> paramsDic, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartPost(url, paramsDic, DefaultTimeoutMs, (_, text) => callback(text));
    }

    /// <summary><paramref name="second"/> is the time-out in milliseconds (10000 is ten seconds).</summary>
    public static void AsyncHttoPost(string url, IEnumerable<KeyValuePair<string, string>> paramsDic, int second, Action<bool, string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartPost(url, paramsDic, TimeoutOrDefault(second), callback);
    }

    /// <summary>Sends the file at <paramref name="path"/> as one multipart part named "file".</summary>
    public static void AsyncUploadFile(string url, string path, string fileName, Action<string> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        int timeout = DefaultTimeoutMs;
        Run(async () =>
        {
            try
            {
                string boundary = MakeBoundary(DateTime.Now.Ticks);
                byte[] file = await File.ReadAllBytesAsync(path);
                byte[] body = BuildUploadBody(boundary, fileName, file);
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Version = HttpVersion.Version11, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
                request.Content = new ByteArrayContent(body);
                request.Content.Headers.TryAddWithoutValidation("Content-Type", UploadContentTypePrefix + boundary);
                return (true, await SendAsync(request, timeout));
            }
            catch (Exception e) { return (false, Failed(UploadErrorLine, e)); }
        }, (_, text) => callback(text));
    }

    private static void StartGet(string url, IEnumerable<KeyValuePair<string, string>>? paramsDic, int timeout, Action<bool, string> callback)
    {
        var fields = Snapshot(paramsDic);
        Run(async () =>
        {
            try
            {
                using var request = NewGet(GetUrl(url, fields));
                return (true, await SendAsync(request, timeout));
            }
            catch (Exception e) { return (false, Failed(GetErrorLine, e)); }
        }, callback);
    }

    private static void StartPost(string url, IEnumerable<KeyValuePair<string, string>>? paramsDic, int timeout, Action<bool, string> callback)
    {
        var fields = Snapshot(paramsDic);
        string? form = null;
        if (fields != null)
        {
            form = GetDicStringFormat(fields);
            Log.Info("发送请求信息:" + LogMask.Form(fields));
        }
        Run(async () =>
        {
            try
            {
                if (form == null) throw new ArgumentNullException(nameof(paramsDic), "a POST needs a table of fields");
                using var request = NewPost(url, form);
                return (true, await SendAsync(request, timeout));
            }
            catch (Exception e) { return (false, Failed(PostErrorLine, e)); }
        }, callback);
    }

    /// <summary>Runs the request on a worker thread, then the callback there, exactly once.</summary>
    private static void Run(Func<Task<(bool ok, string text)>> work, Action<bool, string> callback)
    {
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(async () =>
        {
            try
            {
                var (ok, text) = await work();
                try { callback(ok, text); }
                catch (Exception e) { Log.Error($"HTTP reply handler failed: {e.GetType().Name}: {e.Message}"); }
            }
            finally { Interlocked.Decrement(ref _inFlight); }
        });
    }

    // ----- requests -----

    private static HttpRequestMessage NewGet(string url)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, url) { Version = HttpVersion.Version11, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        // The header belongs to content, so an empty content carries it.
        request.Content = new ByteArrayContent([]);
        request.Content.Headers.TryAddWithoutValidation("Content-Type", GetContentType);
        return request;
    }

    private static HttpRequestMessage NewPost(string url, string form)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Version = HttpVersion.Version10, VersionPolicy = HttpVersionPolicy.RequestVersionExact };
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(form));
        request.Content.Headers.TryAddWithoutValidation("Content-Type", FormContentType);
        return request;
    }

    private static async Task<string> SendAsync(HttpRequestMessage request, int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            using var response = request.Method == HttpMethod.Post
                ? await SendPostAsync(request, cts.Token)
                : await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            CheckStatus(response);
            await using var body = await response.Content.ReadAsStreamAsync(cts.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(chunk, cts.Token)) > 0) Append(buffer, chunk, n);
            return WebFetch.DecodeText(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            throw new TimeoutException($"no reply within {timeoutMs} ms");
        }
    }

    private static string SendBlocking(HttpRequestMessage request, int timeoutMs)
    {
        using var cts = new CancellationTokenSource(timeoutMs);
        try
        {
            using var response = request.Method == HttpMethod.Post
                ? SendPostAsync(request, cts.Token).GetAwaiter().GetResult()
                : Client.Send(request, HttpCompletionOption.ResponseHeadersRead, cts.Token);
            CheckStatus(response);
            using var body = response.Content.ReadAsStream(cts.Token);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            // A stalled body still ends at the time-out.
            using var stall = cts.Token.Register(() => body.Dispose());
            while ((n = body.Read(chunk, 0, chunk.Length)) > 0) Append(buffer, chunk, n);
            cts.Token.ThrowIfCancellationRequested();
            return WebFetch.DecodeText(buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
        }
        catch (Exception e) when (cts.IsCancellationRequested && e is OperationCanceledException or IOException or ObjectDisposedException or HttpRequestException)
        {
            throw new TimeoutException($"no reply within {timeoutMs} ms");
        }
    }

    /// <summary>
    /// Sends a POST and follows its redirects within the same scheme, host and port: 307 and 308 send the
    /// form again, the others fetch the new address, as a browser does. A redirect to another origin
    /// fails the request, so the form never reaches a host it was not meant for.
    /// </summary>
    private static async Task<HttpResponseMessage> SendPostAsync(HttpRequestMessage first, CancellationToken ct)
    {
        var request = first;
        var origin = first.RequestUri!;
        for (int hop = 0; ; hop++)
        {
            var response = await PostClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
            if (!ReferenceEquals(request, first)) request.Dispose();
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location) return response;
            response.Dispose();
            var target = location.IsAbsoluteUri ? location : new Uri(request.RequestUri!, location);
            if (Uri.Compare(target, origin, UriComponents.SchemeAndServer, UriFormat.SafeUnescaped, StringComparison.OrdinalIgnoreCase) != 0)
                throw new HttpRequestException($"the server redirected the POST to another origin ({target.Scheme}://{target.Authority}); not followed");
            if (hop + 1 >= MaxPostRedirects) throw new HttpRequestException($"more than {MaxPostRedirects} redirects");
            bool resend = status is 307 or 308;
            request = new HttpRequestMessage(resend ? HttpMethod.Post : HttpMethod.Get, target) { Version = first.Version, VersionPolicy = first.VersionPolicy };
            if (resend && first.Content != null)
            {
                // Read only now: looking at the headers earlier would rewrite the first request's own.
                request.Content = new ByteArrayContent(await first.Content.ReadAsByteArrayAsync(ct));
                if (first.Content.Headers.TryGetValues("Content-Type", out var types))
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", string.Join(", ", types));
            }
        }
    }

    private static void CheckStatus(HttpResponseMessage response)
    {
        int status = (int)response.StatusCode;
        if (status >= 400) throw new HttpRequestException($"the server answered {status} {response.ReasonPhrase}".TrimEnd(), null, response.StatusCode);
    }

    private static void Append(MemoryStream buffer, byte[] chunk, int n)
    {
        if (buffer.Length + n > MaxReplyBytes) throw new InvalidDataException($"the reply is longer than {MaxReplyBytes} bytes");
        buffer.Write(chunk, 0, n);
    }

    private static string Failed(string line, Exception e)
    {
        Log.Error(line);
        // The cause, for whoever reads the log ("HttpGet failed: ..."); it names host and port only, never the query.
        string operation = line[(line.IndexOf('(') + 1)..^1];
        Log.Warning($"{operation} failed: {Log.Outside(Describe(e))}");
        return "";
    }

    private static string Describe(Exception e)
    {
        string text = e is TimeoutException or InvalidDataException ? e.Message : e.GetType().Name + ": " + e.Message;
        if (e.InnerException != null && !text.Contains(e.InnerException.Message, StringComparison.Ordinal)) text += " (" + e.InnerException.Message + ")";
        return text;
    }

    private static int TimeoutOrDefault(int ms) => ms > 0 ? ms : DefaultTimeoutMs;

    // Callers build a fresh table per request; a copy still keeps a later change from reaching the wire.
    private static KeyValuePair<string, string>[]? Snapshot(IEnumerable<KeyValuePair<string, string>>? t) => t?.ToArray();

    private static string GetLogUrl(string url, IEnumerable<KeyValuePair<string, string>>? fields) =>
        fields == null || !HasEntries(fields) ? url : url + "?" + LogMask.Form(fields);

    // ----- the upload body -----

    /// <summary>The boundary made from a tick count: upper-case hexadecimal without leading zeros.</summary>
    public static string MakeBoundary(long ticks) => ticks.ToString("X", CultureInfo.InvariantCulture);

    /// <summary>
    /// "\r\n--B\r\n", the part header, the file bytes, "\r\n--B--\r\n". Quotes and line ends in the file
    /// name are percent-encoded, so a name cannot end the header or add one.
    /// </summary>
    public static byte[] BuildUploadBody(string boundary, string fileName, ReadOnlySpan<byte> file)
    {
        byte[] open = Encoding.UTF8.GetBytes("\r\n--" + boundary + "\r\n");
        byte[] close = Encoding.UTF8.GetBytes("\r\n--" + boundary + "--\r\n");
        byte[] header = Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture, PartHeader, SafeFileName(fileName)));
        var body = new byte[open.Length + header.Length + file.Length + close.Length];
        var span = body.AsSpan();
        open.CopyTo(span);
        header.CopyTo(span[open.Length..]);
        file.CopyTo(span[(open.Length + header.Length)..]);
        close.CopyTo(span[(open.Length + header.Length + file.Length)..]);
        return body;
    }

    public static string SafeFileName(string? fileName) =>
        (fileName ?? "").Replace("\"", "%22").Replace("\r", "%0D").Replace("\n", "%0A");

    /// <summary>Every byte of the file at <paramref name="path"/>; failures are the caller's.</summary>
    public static byte[] SaveImage(string path) => File.ReadAllBytes(path);

    // ----- identifiers -----

    private static string GetGuid() => Guid.NewGuid().ToString("D");

    /// <summary>A hexadecimal identifier from a new random GUID and the local time.</summary>
    public static string GuidTo16String() => GuidTo16String(Guid.Parse(GetGuid()), DateTime.Now.Ticks);

    /// <summary>The product of (byte + 1) over the GUID's bytes, wrapping, minus <paramref name="ticks"/>,
    /// in lower-case hexadecimal (a negative value as its 16-digit two's complement).</summary>
    public static string GuidTo16String(Guid guid, long ticks)
    {
        long product = 1;
        foreach (byte b in guid.ToByteArray()) product = unchecked(product * (b + 1));
        return unchecked(product - ticks).ToString("x", CultureInfo.InvariantCulture);
    }

    /// <summary>A signed 64-bit identifier from a new random GUID.</summary>
    public static long GuidToLongID() => GuidToLongID(Guid.Parse(GetGuid()));

    /// <summary>The first 8 bytes of the GUID's byte form, little-endian.</summary>
    public static long GuidToLongID(Guid guid) => BinaryPrimitives.ReadInt64LittleEndian(guid.ToByteArray().AsSpan(0, 8));
}
