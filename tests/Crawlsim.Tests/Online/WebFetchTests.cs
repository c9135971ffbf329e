/*
 * Exercises web fetches for text, files and pictures, and the kind of result each failure is
 * given. Most tests go through Fetch, which sends the request inside a routine, yields it and
 * pumps frames until the routine resumes. The tests of aborting and of bad addresses use Send and
 * Wait directly. Local fake servers produce the replies and faults, so each outcome is brought
 * about on purpose.
 */
using System.Collections;
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

/// <summary>The engine's web fetches, waited for by timed routines.</summary>
public sealed class WebFetchTests : OnlineTestBase
{
    /// <summary>
    /// Has no behaviour of its own; a routine needs a component to run on.
    /// </summary>
    private sealed class Host : Component { }

    private readonly Host _host;

    public WebFetchTests()
    {
        _host = new SceneObject("host").AddComponent<Host>();
    }

    /// <summary>Runs a routine that yields the request, and reports what it saw when it resumed.</summary>
    private (WebFetch request, int thread, long frame) Fetch(WebFetch request)
    {
        // -1 stands for "not resumed yet". The frame number is written last in the routine, so
        // once it is 0 or more the thread id is set as well.
        int thread = -1;
        long frame = -1;
        IEnumerator Body()
        {
            request.Send();
            yield return request;
            thread = Environment.CurrentManagedThreadId;
            frame = Rt.FrameCount;
        }
        _host.StartRoutine(Body());
        Assert.True(Pump(() => frame >= 0), "the routine never resumed");
        return (request, thread, frame);
    }

    [Fact]
    public void A_routine_resumes_on_the_main_thread_with_text_bytes_and_status()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("héllo"));
        var (r, thread, _) = Fetch(WebFetch.Get(server.BaseUrl + "/t"));

        // Pump runs the frames on the test's own thread, which makes that the main thread here.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.Equal(WebFetchResult.Success, r.Result);
        Assert.Equal(200, r.ResponseCode);
        Assert.Null(r.Error);
        Assert.Equal("héllo", r.Text);
        // The é takes two bytes in UTF-8, so five characters arrive as six bytes.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), r.Bytes);
        Assert.Null(r.Texture);
    }

    public enum Fault { Refused, Hang, NotFound, ServerError, Truncated, Dropped }

    /// <summary>
    /// The status is 0 where no reply arrived. A truncated reply still reports 200, because its
    /// status came in before the body broke off.
    /// </summary>
    [Theory]
    [InlineData(Fault.Refused, WebFetchResult.ConnectionError, 0)]
    [InlineData(Fault.Hang, WebFetchResult.ConnectionError, 0)]
    [InlineData(Fault.Dropped, WebFetchResult.ConnectionError, 0)]
    [InlineData(Fault.NotFound, WebFetchResult.ProtocolError, 404)]
    [InlineData(Fault.ServerError, WebFetchResult.ProtocolError, 500)]
    [InlineData(Fault.Truncated, WebFetchResult.DataProcessingError, 200)]
    public void Failures_end_the_wait_with_their_kind_and_an_error_text(Fault fault, WebFetchResult kind, int status)
    {
        // The last arm serves Dropped. Refused never gets here, since its address below is not
        // this server's.
        using var server = new FakeHttpServer(_ => fault switch
        {
            Fault.Hang => FakeHttpServer.Hang,
            Fault.NotFound => FakeHttpServer.Status(404),
            Fault.ServerError => FakeHttpServer.Status(500),
            Fault.Truncated => FakeHttpServer.Truncated(),
            _ => FakeHttpServer.Close,
        });
        string url = (fault == Fault.Refused ? RefusedBase() : server.BaseUrl) + "/x";
        var request = WebFetch.Get(url);
        // Set before the request is sent; it keeps the Hang case down to 0.3 s.
        request.TimeoutSeconds = 0.3;
        var (r, _, _) = Fetch(request);

        Assert.Equal(kind, r.Result);
        Assert.Equal(status, r.ResponseCode);
        Assert.False(string.IsNullOrEmpty(r.Error));
        if (fault == Fault.Hang) Assert.Contains("timed out", r.Error);
        if (kind == WebFetchResult.ProtocolError)
        {
            Assert.Contains(status.ToString(), r.Error);
            Assert.Equal($"<html>error {status}</html>", r.Text); // the error page stays readable
        }
        else Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_hanging_request_leaves_the_frames_running()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Hang);
        var request = WebFetch.Get(server.BaseUrl + "/slow");
        request.TimeoutSeconds = 5;
        request.Send();
        // Waits until the server holds the request, so the 120 frames really run while it is
        // pending.
        Assert.True(Pump(() => server.Count == 1));
        long frames = Rt.FrameCount;
        Rt.RunFrames(120);
        Assert.Equal(frames + 120, Rt.FrameCount);
        Assert.False(request.IsDone);
        // Ends the request long before its five seconds are up, and the error text tells an abort
        // from a timeout.
        request.Abort();
        Assert.True(request.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(("aborted", WebFetchResult.ConnectionError), (request.Error, request.Result));
    }

    [Fact]
    public void Files_are_read_through_file_addresses()
    {
        // The space becomes %20 in the file address, so the fetch has to decode the path before
        // opening it.
        string file = Path.Combine(DataDir, "a b.txt");
        File.WriteAllText(file, "local");
        var (r, _, _) = Fetch(WebFetch.Get(new Uri(file).AbsoluteUri));
        Assert.Equal((WebFetchResult.Success, "local"), (r.Result, r.Text));

        var (missing, _, _) = Fetch(WebFetch.Get(new Uri(file + ".none").AbsoluteUri));
        // A missing file has no status code to report, so it counts as a connection error, unlike
        // a 404.
        Assert.Equal(WebFetchResult.ConnectionError, missing.Result);
        Assert.Contains("cannot find file", missing.Error);
    }

    [Fact]
    public void Picture_requests_decode_off_the_main_thread_and_refuse_other_data()
    {
        var t = Pictures.Make(2, 2);
        // Four different channel values, so swapped channels or a lost alpha would show in the
        // comparison.
        Pictures.Set(t, 1, 0, 200, 100, 50, 25);
        using var server = new FakeHttpServer(r => r.Path == "/p.png" ? FakeHttpServer.Bytes(Pictures.Png(t)) : FakeHttpServer.Text("<html/>"));

        var (ok, _, _) = Fetch(WebFetch.GetTexture(server.BaseUrl + "/p.png"));
        Assert.Equal(WebFetchResult.Success, ok.Result);
        Assert.Equal(t.Pixels, ok.Texture!.Pixels);

        var (bad, _, _) = Fetch(WebFetch.GetTexture(server.BaseUrl + "/page"));
        // The transfer itself worked and only the decoding failed, so the text stays readable,
        // whereas a truncated or oversized reply leaves no bytes.
        Assert.Equal(WebFetchResult.DataProcessingError, bad.Result);
        Assert.Null(bad.Texture);
        Assert.Equal("<html/>", bad.Text);
    }

    /// <summary>
    /// Text without a scheme, a bare path, which must not be read as a file, and a scheme that is
    /// not supported.
    /// </summary>
    [Theory]
    [InlineData("no scheme at all")]
    [InlineData("/etc/hostname")]
    [InlineData("ftp://127.0.0.1/x")]
    public void Addresses_that_cannot_be_fetched_fail_at_once(string url)
    {
        var r = WebFetch.Get(url).Send();
        Assert.True(r.Wait(TimeSpan.FromSeconds(5)));
        Assert.Equal(WebFetchResult.ConnectionError, r.Result);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void A_reply_over_the_size_limit_is_refused()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Bytes(new byte[5000]));
        var request = WebFetch.Get(server.BaseUrl + "/big");
        // The reply has 5000 bytes; going over the limit leaves no partial data behind.
        request.MaxResponseBytes = 1000;
        var (r, _, _) = Fetch(request);
        Assert.Equal(WebFetchResult.DataProcessingError, r.Result);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public void Png_encoding_round_trips_every_pixel()
    {
        // Unequal sides would reveal a swapped width and height.
        var t = Pictures.Make(5, 3);
        // The fixed seed gives the same bytes on every run. Alpha is random too, so colours must
        // survive in nearly transparent pixels.
        new Random(7).NextBytes(t.Pixels);
        var back = PictureCodec.Decode(Pictures.Png(t), "back", out string error);
        Assert.Equal("", error);
        Assert.Equal((5, 3), (back!.Width, back.Height));
        Assert.Equal(t.Pixels, back.Pixels);
    }
}
