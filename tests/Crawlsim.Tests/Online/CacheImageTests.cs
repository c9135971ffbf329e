/*
 * Exercises the picture cache of the game end to end: a picture is fetched over HTTP, delivered to
 * a callback and kept as a PNG in the data folder. Each test asks for a picture through a
 * component lent by _host, with a loopback server or a seeded cache file as the source. It then
 * runs frames until the expected delivery or log line shows up. The shared callback records what
 * arrived, so tests can tell a null picture from no delivery.
 */
using System.Buffers.Binary;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Online;

public sealed class CacheImageTests : OnlineTestBase
{
    /// <summary>
    /// Owns the Lender component that requests are made through. Destroying it is how a test takes
    /// the live component away.
    /// </summary>
    private readonly SceneObject _host;
    private readonly List<UiTexture?> _delivered = new();
    /// <summary>
    /// Raised after the picture is added to _delivered, so once this reaches n the list already
    /// holds n entries, null ones included.
    /// </summary>
    private int _deliveries;

    public CacheImageTests()
    {
        _host = new SceneObject("images");
        _host.AddComponent<Lender>();
    }

    private sealed class Lender : Component { }

    private CacheImage Cache() => CacheImage.Cache(_host.GetComponent<Lender>()!, t => { _delivered.Add(t); _deliveries++; });

    private string CacheFile(string id) => Path.Combine(DataDir, id + ".png");

    /// <summary>A 2 x 1 BMP (red, then green): a format other than PNG.</summary>
    private static byte[] Bmp()
    {
        // 14 bytes of file header, 40 of info header and 8 of pixels: two 3-byte pixels make 6,
        // and BMP rows are padded to a multiple of 4. Fields not set below stay zero, which for
        // the compression field means plain pixels.
        var b = new byte[14 + 40 + 8];
        b[0] = (byte)'B'; b[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        // Pixel data starts right after both headers: 14 + 40 = 54.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), 2);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(28), 24);
        // One row, blue-green-red order, padded to 8 bytes.
        b[54] = 0; b[55] = 0; b[56] = 255;
        b[57] = 0; b[58] = 255; b[59] = 0;
        return b;
    }

    private static byte[] Png(byte r, byte g, byte b)
    {
        return Pictures.Png(3, 2, r, g, b);
    }

    /// <summary>
    /// Waits for at least n deliveries, so a surplus one passes here. A test that needs an exact
    /// number has to check it separately.
    /// </summary>
    private bool Delivered(int n) => Pump(() => _deliveries >= n);

    [Fact]
    public void A_fetched_picture_is_delivered_and_kept_as_png_whatever_its_format()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Bytes(Bmp()));
        Cache().DownLoad(server.BaseUrl + "/head.bmp", "head1");
        Assert.True(Delivered(1));

        var t = Assert.Single(_delivered)!;
        Assert.Equal((2, 1), (t.Width, t.Height));
        Assert.Equal((255, 0, 0, 255), Pictures.Pixel(t, 0, 0));
        // The source was a BMP, so the PNG signature on disk shows the picture was encoded again
        // rather than saved as received.
        byte[] kept = File.ReadAllBytes(CacheFile("head1"));
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, kept[..4]);
        var reread = PictureCodec.Decode(kept, "kept", out _)!;
        Assert.Equal(t.Pixels, reread.Pixels);
        // Matches a whole log entry, not a part of one.
        Assert.Contains("local network", Logs.Texts());
    }

    [Fact]
    public void An_empty_address_delivers_the_cached_copy_without_the_network()
    {
        File.WriteAllBytes(CacheFile("me"), Png(10, 20, 30));
        using var server = new FakeHttpServer(_ => FakeHttpServer.Status(500));
        Cache().DownLoad("", "me");
        Assert.True(Delivered(1));

        // (2, 1) is the last pixel of the 3 x 2 picture.
        Assert.Equal((10, 20, 30, 255), Pictures.Pixel(_delivered[0]!, 2, 1));
        Assert.Equal(0, server.Count);
    }

    /// <summary>
    /// The callback does run here, with null. A failed fetch without a copy differs: it makes no
    /// callback at all.
    /// </summary>
    [Fact]
    public void An_empty_address_without_a_cached_copy_delivers_no_picture()
    {
        Cache().DownLoad("", "nobody");
        Assert.True(Delivered(1));
        Assert.Null(_delivered[0]);
        Assert.False(File.Exists(CacheFile("nobody")));
    }

    [Fact]
    public void A_failed_fetch_falls_back_to_the_cached_copy()
    {
        File.WriteAllBytes(CacheFile("me"), Png(1, 2, 3));
        string url = RefusedBase() + "/me.png";
        Cache().DownLoad(url, "me");
        Assert.True(Delivered(1));

        Assert.Equal((1, 2, 3, 255), Pictures.Pixel(_delivered[0]!, 0, 0));
        // The length check demands some text after the prefix, so the log must also give a reason.
        Assert.Contains(Logs.Texts(), t => t.StartsWith("Failed to load image: " + url + ", ", StringComparison.Ordinal) && t.Length > ("Failed to load image: " + url + ", ").Length);
    }

    /// <summary>
    /// A 200 reply whose body can't be decoded counts as a failure just like a 404.
    /// </summary>
    [Theory]
    [InlineData(404)]
    [InlineData(200)]
    public void A_failed_fetch_without_a_copy_delivers_nothing_and_logs_1111(int status)
    {
        using var server = new FakeHttpServer(_ => status == 200 ? FakeHttpServer.Text("not a picture") : FakeHttpServer.Status(status));
        Cache().DownLoad(server.BaseUrl + "/x.png", "x");
        Assert.True(Pump(() => Logs.Contains("1111")));
        // The log line may come before a late delivery would, so a few more frames run before the
        // absence is checked.
        Rt.RunFrames(3);

        Assert.Equal(0, _deliveries);
        Assert.False(File.Exists(CacheFile("x")));
    }

    [Fact]
    public void Without_any_network_connection_nothing_is_delivered_or_logged()
    {
        DeviceInfo.ReachabilityOverride = NetworkReachability.NotReachable;
        using var server = new FakeHttpServer(_ => FakeHttpServer.Bytes(Png(9, 9, 9)));
        Cache().DownLoad(server.BaseUrl + "/p.png", "p");
        // The request still reaches the server. The test waits for it to finish, so what it proves
        // is that the result is dropped, not that no fetch was made.
        Assert.True(Pump(() => server.Count == 1 && WebFetch.InFlight == 0));
        Rt.RunFrames(3);

        Assert.Equal(0, _deliveries);
        Assert.False(File.Exists(CacheFile("p")));
        Assert.Empty(Logs.Texts());
    }

    [Fact]
    public void The_picture_goes_to_the_callback_given_last()
    {
        using var release = new ManualResetEventSlim();
        // Holds the reply back until the second callback is registered. The wait is bounded so
        // that a failed assertion can't block the handler forever.
        using var server = new FakeHttpServer(_ => { release.Wait(TimeSpan.FromSeconds(10)); return FakeHttpServer.Bytes(Png(5, 5, 5)); });
        var first = new List<UiTexture?>();
        var cache = CacheImage.Cache(_host.GetComponent<Lender>()!, first.Add);
        cache.DownLoad(server.BaseUrl + "/p.png", "p");
        // Asking again returns the same cache object and replaces its callback, even for a
        // download already under way.
        Assert.Same(cache, Cache());
        release.Set();
        Assert.True(Delivered(1));
        Assert.Empty(first);
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("sub/name")]
    [InlineData("/abs")]
    [InlineData("C:evil")]
    [InlineData("..\\escape")]
    public void Identifiers_that_would_leave_the_folder_are_refused(string id)
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Bytes(Png(1, 1, 1)));
        Cache().DownLoad(server.BaseUrl + "/p.png", id);
        Rt.RunFrames(5);
        WaitQuiet();

        Assert.Equal(0, server.Count);
        Assert.Equal(0, _deliveries);
        Assert.Contains(Logs.Texts(LogLevel.Error), t => t.StartsWith("image cache identifier '", StringComparison.Ordinal));
        // An identifier such as "../escape" would put its file in the parent of DataDir, so that
        // is the folder searched.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(DataDir)!, "*.png"));
    }

    [Fact]
    public void Nothing_happens_while_no_live_component_is_lent()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Bytes(Png(1, 1, 1)));
        var cache = Cache();
        // Destroyed after the cache was obtained, so the check has to happen when the download is
        // asked for.
        SceneObject.DestroyNow(_host);
        cache.DownLoad(server.BaseUrl + "/p.png", "p");
        Rt.RunFrames(3);
        Assert.Equal(0, server.Count);
    }

    [Fact]
    public void An_address_that_is_not_absolute_ends_with_an_error_before_any_fetch()
    {
        Cache().DownLoad("pictures/p.png", "p");
        Rt.RunFrames(3);
        Assert.Equal(0, _deliveries);
        Assert.Contains("image address 'pictures/p.png' is not an absolute http or https address", Logs.Texts(LogLevel.Error));
    }
}
