/*
 * Runs a small HTTP server for tests, with each connection carrying one request and one reply. The
 * constructor starts listening and launches the accept loop, which hands each client to its own
 * Serve task. Serve reads the head and body, records the request, asks the handler for a Reply and
 * writes it before closing the connection. The request list and the open clients are shared
 * between tasks and the test thread, so both are used under their own lock. Dispose cancels the
 * token that ends pending reads, writes and hanging replies.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Crawlsim.Tests.Online;

/// <summary>
/// A tiny HTTP peer on 127.0.0.1 for fault tests: records every request byte for byte and answers as the
/// test's handler says (a status and body, raw bytes, no answer at all, or a dropped connection).
/// </summary>
public sealed class FakeHttpServer : IDisposable
{
    public sealed record Request(string Method, string Target, string Version, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
    {
        public string Path => Target.Split('?')[0];
        /// <summary>
        /// Takes everything after the first question mark: "/p?x=0?a=1" has the path "/p" and the
        /// query "x=0?a=1".
        /// </summary>
        public string Query => Target.Contains('?') ? Target[(Target.IndexOf('?') + 1)..] : "";
        public string BodyText => Encoding.UTF8.GetString(Body);
        /// <summary>
        /// Null when the header is absent, since the default pair has a null value. The first one
        /// wins if a name is repeated.
        /// </summary>
        public string? Header(string name) => Headers.FirstOrDefault(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase)).Value;
    }

    public abstract record Reply;
    public sealed record StatusReply(int Code, byte[] Body, string ContentType) : Reply;
    /// <summary>
    /// Sent exactly as given, so the bytes must hold their own status line, headers and blank line.
    /// </summary>
    public sealed record RawReply(byte[] Bytes) : Reply;
    /// <summary>Reads the request and never answers (until the server is disposed).</summary>
    public sealed record HangReply : Reply;
    /// <summary>Closes the connection without a word.</summary>
    public sealed record CloseReply : Reply;

    public static Reply Json(string body, int code = 200) => new StatusReply(code, Encoding.UTF8.GetBytes(body), "application/json; charset=utf-8");
    public static Reply Text(string body, int code = 200) => new StatusReply(code, Encoding.UTF8.GetBytes(body), "text/plain; charset=utf-8");
    public static Reply Bytes(byte[] body, int code = 200) => new StatusReply(code, body, "application/octet-stream");
    public static Reply Status(int code) => new StatusReply(code, Encoding.UTF8.GetBytes($"<html>error {code}</html>"), "text/html");
    public static readonly Reply Hang = new HangReply();
    public static readonly Reply Close = new CloseReply();

    /// <summary>Declares 100 bytes of body, sends 10 and closes.</summary>
    public static Reply Truncated() => new RawReply(Encoding.ASCII.GetBytes(
        "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100\r\nConnection: close\r\n\r\n{\"code\":\"0"));

    private readonly TcpListener _listener;
    /// <summary>
    /// Called on the serving task, so it may block without holding up other connections, and may
    /// run for several at once.
    /// </summary>
    private readonly Func<Request, Reply> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Request> _requests = new();
    private readonly List<TcpClient> _open = new();

    public FakeHttpServer(Func<Request, Reply> handler)
    {
        _handler = handler;
        // Port 0 lets the system pick a free port, which is known only after Start.
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>
    /// Returns a copy, so a test can walk it while further requests arrive.
    /// </summary>
    public IReadOnlyList<Request> Requests { get { lock (_requests) return _requests.ToArray(); } }
    public int Count { get { lock (_requests) return _requests.Count; } }

    /// <summary>A loopback port nothing listens on: connecting is refused.</summary>
    public static int UnusedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        // Releasing the port before returning it is what makes a later connection be refused.
        l.Stop();
        return port;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener surfaces here as an exception, which is how the
            // loop normally ends.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Added before Serve starts, so the removal at its end can't come first.
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var head = new MemoryStream();
            // Reads one byte at a time so that the head stops exactly at the blank line and no
            // body byte is swallowed with it.
            var one = new byte[1];
            while (!EndsWithBlankLine(head))
            {
                // The peer closed before finishing the head: nothing is recorded and the handler
                // isn't asked.
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.WriteByte(one[0]);
                if (head.Length > 65536) return;
            }
            var lines = Encoding.UTF8.GetString(head.ToArray()).Split("\r\n");
            var first = lines[0].Split(' ');
            var headers = new List<KeyValuePair<string, string>>();
            foreach (var line in lines.Skip(1))
            {
                int colon = line.IndexOf(':');
                if (colon > 0) headers.Add(new(line[..colon].Trim(), line[(colon + 1)..].Trim()));
            }
            // A missing or unreadable length counts as 0, which leaves the body empty.
            int length = int.TryParse(headers.FirstOrDefault(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase)).Value, out int n) ? n : 0;
            var body = new byte[length];
            int read = 0;
            while (read < length)
            {
                int got = await stream.ReadAsync(body.AsMemory(read), _stop.Token);
                // If the client stops early the array keeps its declared length, with zeros in the
                // part that never came.
                if (got == 0) break;
                read += got;
            }
            var request = new Request(first[0], first.Length > 1 ? first[1] : "", first.Length > 2 ? first[2] : "", headers, body);
            // Recorded before the handler runs, so Count includes requests whose reply hangs,
            // blocks or is dropped.
            lock (_requests) _requests.Add(request);
            // CloseReply has no case of its own: nothing is written and the finally block closes
            // the connection.
            switch (_handler(request))
            {
                case StatusReply s:
                    var text = $"HTTP/1.1 {s.Code} {Reason(s.Code)}\r\nContent-Type: {s.ContentType}\r\nContent-Length: {s.Body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(text), _stop.Token);
                    await stream.WriteAsync(s.Body, _stop.Token);
                    break;
                case RawReply r:
                    await stream.WriteAsync(r.Bytes, _stop.Token);
                    break;
                case HangReply:
                    // Only cancelling _stop ends this wait, by an exception caught below.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
            }
            await stream.FlushAsync();
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
        finally
        {
            client.Dispose();
            lock (_open) _open.Remove(client);
        }
    }

    private static bool EndsWithBlankLine(MemoryStream s)
    {
        if (s.Length < 4) return false;
        // The buffer can be longer than what was written, so the indexes below count back from
        // Length and not from the end of the array.
        var b = s.GetBuffer();
        long n = s.Length;
        return b[n - 4] == '\r' && b[n - 3] == '\n' && b[n - 2] == '\r' && b[n - 1] == '\n';
    }

    private static string Reason(int code) => code switch
    {
        200 => "OK", 404 => "Not Found", 500 => "Internal Server Error", _ => "Status",
    };

    public void Dispose()
    {
        // Cancels first so that the loop and pending replies wind down, then closes the clients
        // still open. It doesn't wait for their tasks.
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
        {
            foreach (var c in _open) c.Dispose();
            _open.Clear();
        }
    }
}
