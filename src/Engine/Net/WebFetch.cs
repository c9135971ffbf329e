using System.Net;
using System.Text;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine;

/// <summary>
/// A GET of text, bytes or a picture, run off the main thread with a finite time-out. A timed routine
/// waits for it with <c>yield return request;</c> and resumes on the main thread in the first frame after
/// it finished; the result fields are then set and never change again.
/// "file:///" addresses read a local file the same way.
/// <code>var req = WebFetch.Get(url).Send();
/// yield return req;
/// if (req.Result == WebFetchResult.Success) Use(req.Text); else Log.Warning(req.Error);</code>
/// </summary>
public sealed class WebFetch : IPendingOperation
{
    public const double DefaultTimeoutSeconds = 30;
    public const long DefaultMaxResponseBytes = 64L << 20;

    // One client for every request of the process: sockets are pooled, time-outs are per request.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 8,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.All,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private static int _inFlight;

    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile bool _done;
    private int _sent;
    private string? _text;
    private long _status;

    private WebFetch(string url, WebFetchKind kind)
    {
        Url = url ?? "";
        Kind = kind;
    }

    /// <summary>A GET whose reply is read as bytes and text.</summary>
    public static WebFetch Get(string url) => new(url, WebFetchKind.Data);

    /// <summary>A GET whose reply is also decoded as a picture (<see cref="Texture"/>), off the main thread.</summary>
    public static WebFetch GetTexture(string url) => new(url, WebFetchKind.Texture);

    /// <summary>Requests running in the whole process (tests wait for quiet; benchmarks report it).</summary>
    public static int InFlight => Volatile.Read(ref _inFlight);

    public string Url { get; }
    public WebFetchKind Kind { get; }

    /// <summary>Seconds from <see cref="Send"/> to giving up, connection included. Must be finite and positive.</summary>
    public double TimeoutSeconds { get; set; } = DefaultTimeoutSeconds;

    /// <summary>A longer reply ends with <see cref="WebFetchResult.DataProcessingError"/>.</summary>
    public long MaxResponseBytes { get; set; } = DefaultMaxResponseBytes;

    /// <summary>The reply (or file) was longer than <see cref="MaxResponseBytes"/>.</summary>
    public bool TooLarge { get; private set; }

    /// <summary>True once the request ended, whatever the outcome. Read the other fields only then.</summary>
    public bool IsDone => _done;

    public WebFetchResult Result { get; private set; } = WebFetchResult.InProgress;

    /// <summary>The HTTP status of the reply; 0 when there was none (or for a file).</summary>
    public long ResponseCode { get; private set; }

    /// <summary>Why the request failed; null on success.</summary>
    public string? Error { get; private set; }

    public bool IsNetworkError => Result == WebFetchResult.ConnectionError;
    public bool IsHttpError => Result == WebFetchResult.ProtocolError;

    /// <summary>The reply body (of an error reply too); empty until done.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The reply body decoded as UTF-8, a leading byte-order mark dropped.</summary>
    public string Text => _text ??= _done ? DecodeText(Bytes) : "";

    /// <summary>The decoded picture of a <see cref="GetTexture"/> request that succeeded; otherwise null.</summary>
    public UiTexture? Texture { get; private set; }

    /// <summary>Completes when the request is done (for code off the main thread; routines yield the request).</summary>
    public Task Completion => _completion.Task;

    /// <summary>Starts the request on a worker thread and returns at once. Sending twice does nothing more.</summary>
    public WebFetch Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) return this;
        if (!(TimeoutSeconds > 0) || double.IsInfinity(TimeoutSeconds))
        {
            Finish(WebFetchResult.ConnectionError, 0, $"time-out must be a positive number of seconds, not {TimeoutSeconds}", []);
            return this;
        }
        // A bare path parses as a file address on some systems: only a written scheme counts.
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || !Url.StartsWith(uri.Scheme + ":", StringComparison.OrdinalIgnoreCase))
        {
            Finish(WebFetchResult.ConnectionError, 0, $"malformed address '{Url}'", []);
            return this;
        }
        Interlocked.Increment(ref _inFlight);
        _ = Task.Run(() => RunAsync(uri));
        return this;
    }

    /// <summary>Ends a running request as a connection error ("aborted").</summary>
    public void Abort() => _abort.Cancel();

    /// <summary>Blocks the calling thread until done or <paramref name="timeout"/> passes; true when done.</summary>
    public bool Wait(TimeSpan timeout) => _completion.Task.Wait(timeout);

    private async Task RunAsync(Uri uri)
    {
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(TimeoutSeconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timeout.Token, _abort.Token);
        try
        {
            if (uri.IsFile) await ReadFileAsync(uri, linked.Token);
            else if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) await FetchAsync(uri, linked.Token);
            else Finish(WebFetchResult.ConnectionError, 0, $"unsupported address scheme '{uri.Scheme}'", []);
        }
        catch (OperationCanceledException)
        {
            Finish(WebFetchResult.ConnectionError, 0, _abort.IsCancellationRequested ? "aborted" : $"request timed out after {TimeoutSeconds:0.###} s", []);
        }
        catch (HttpRequestException e)
        {
            Finish(WebFetchResult.ConnectionError, 0, Describe(e), []);
        }
        catch (HttpIOException e)
        {
            // The headers came, the body broke off (shorter than declared, connection reset).
            Finish(WebFetchResult.DataProcessingError, _status, "reply body incomplete: " + e.Message, []);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or NotSupportedException)
        {
            Finish(WebFetchResult.ConnectionError, 0, e.Message, []);
        }
        finally
        {
            if (!_done) Finish(WebFetchResult.ConnectionError, 0, "request ended without a reply", []);
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task FetchAsync(Uri uri, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct);
        long status = (long)response.StatusCode;
        _status = status;
        long? declared = response.Content.Headers.ContentLength;
        if (declared > MaxResponseBytes)
        {
            TooLarge = true;
            Finish(WebFetchResult.DataProcessingError, status, $"reply of {declared} bytes is larger than {MaxResponseBytes}", []);
            return;
        }
        await using var body = await response.Content.ReadAsStreamAsync(ct);
        var bytes = await ReadLimitedAsync(body, ct);
        if (bytes == null)
        {
            TooLarge = true;
            Finish(WebFetchResult.DataProcessingError, status, $"reply is larger than {MaxResponseBytes} bytes", []);
            return;
        }
        if (status >= 400)
        {
            Finish(WebFetchResult.ProtocolError, status, $"HTTP/{response.Version} {status} {response.ReasonPhrase}".TrimEnd(), bytes);
            return;
        }
        Complete(status, bytes);
    }

    private async Task ReadFileAsync(Uri uri, CancellationToken ct)
    {
        string path = uri.LocalPath;
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            Finish(WebFetchResult.ConnectionError, 0, $"cannot find file '{path}'", []);
            return;
        }
        if (info.Length > MaxResponseBytes)
        {
            TooLarge = true;
            Finish(WebFetchResult.DataProcessingError, 0, $"file of {info.Length} bytes is larger than {MaxResponseBytes}", []);
            return;
        }
        var bytes = await File.ReadAllBytesAsync(path, ct);
        Complete(0, bytes);
    }

    private void Complete(long status, byte[] bytes)
    {
        if (Kind == WebFetchKind.Texture)
        {
            var picture = PictureCodec.Decode(bytes, Url, out string why);
            if (picture == null)
            {
                Finish(WebFetchResult.DataProcessingError, status, why, bytes);
                return;
            }
            Texture = picture;
        }
        Finish(WebFetchResult.Success, status, null, bytes);
    }

    private async Task<byte[]?> ReadLimitedAsync(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(chunk, ct);
            if (n == 0) break;
            if (buffer.Length + n > MaxResponseBytes) return null;
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    private void Finish(WebFetchResult result, long status, string? error, byte[] bytes)
    {
        if (_done) return;
        Result = result;
        ResponseCode = status;
        Error = error;
        Bytes = bytes;
        // Last: a routine polling IsDone on the main thread must see every field above.
        _done = true;
        _completion.TrySetResult();
    }

    private static string Describe(HttpRequestException e)
    {
        string text = e.Message;
        if (e.InnerException != null && !text.Contains(e.InnerException.Message, StringComparison.Ordinal)) text += " (" + e.InnerException.Message + ")";
        return text;
    }

    /// <summary>UTF-8 text of a reply whatever charset it declares, without a leading byte-order mark.</summary>
    public static string DecodeText(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) bytes = bytes[3..];
        return Encoding.UTF8.GetString(bytes);
    }

    public override string ToString() => _done ? $"GET {Url}: {Result} {ResponseCode} {Error}" : $"GET {Url}: running";
}
