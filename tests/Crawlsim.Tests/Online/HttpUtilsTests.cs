/*
 * Pins down what HttpUtils puts on the wire, logs and reports back, mostly by calling it against a
 * FakeHttpServer and reading the recorded requests. The tests go from form text and addresses
 * through posts, gets, redirects and uploads to failures and generated identifiers. Callback calls
 * are followed by a wait before their result is read. The failure tests run each fault against
 * each way of calling through Invoke, which brings the different result styles down to one pair.
 * Log texts are compared literally, so changing a message in HttpUtils breaks tests here.
 */
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Online;

public sealed class HttpUtilsTests : OnlineTestBase
{
    /// <summary>
    /// Builds a table from a flat list of key, value, key, value. Order is kept because the form
    /// text depends on it. An odd count or a repeated key throws.
    /// </summary>
    private static OrderedDictionary<string, string> Table(params string[] pairs)
    {
        var t = new OrderedDictionary<string, string>();
        for (int i = 0; i < pairs.Length; i += 2) t.Add(pairs[i], pairs[i + 1]);
        return t;
    }

    // ----- form text and query -----

    [Theory]
    [InlineData(new[] { "a", "1", "b", "x y" }, "a=1&b=x%20y")]
    [InlineData(new[] { "b", "x y", "a", "1" }, "b=x%20y&a=1")]
    [InlineData(new[] { "v", "a&b=c", "w", "+" }, "v=a%26b%3Dc&w=%2B")]
    [InlineData(new[] { "nikename", "默认" }, "nikename=%E9%BB%98%E8%AE%A4")]
    [InlineData(new[] { "k", "" }, "k=")]
    [InlineData(new string[0], "")]
    public void Form_text_keeps_insertion_order_and_percent_encodes_keys_and_values(string[] pairs, string expected)
    {
        Assert.Equal(expected, HttpUtils.GetDicStringFormat(Table(pairs)));
    }

    /// <summary>
    /// A null table and an empty one both leave the address alone. An address that already has a
    /// query isn't merged with the table: "?a=1" is simply appended, which gives a second question
    /// mark.
    /// </summary>
    [Theory]
    [InlineData("http://h/p", null, "http://h/p")]
    [InlineData("http://h/p", new string[0], "http://h/p")]
    [InlineData("http://h/p", new[] { "a", "1", "b", "2" }, "http://h/p?a=1&b=2")]
    [InlineData("http://h/p?x=0", new[] { "a", "1" }, "http://h/p?x=0?a=1")]
    public void Get_address_gets_a_query_only_when_the_table_has_entries(string url, string[]? pairs, string expected)
    {
        Assert.Equal(expected, HttpUtils.GetUrl(url, pairs == null ? null : Table(pairs)));
    }

    // ----- requests on the wire -----

    [Fact]
    public void Form_post_is_http_1_0_with_the_form_as_its_whole_body()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("ok"));
        string reply = HttpUtils.HttpPost_Dic(server.BaseUrl + "/form", Table("a", "1", "名", "x&y"));

        Assert.Equal("ok", reply);
        var r = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/form", "HTTP/1.0"), (r.Method, r.Target, r.Version));
        Assert.Equal("application/x-www-form-urlencoded", r.Header("Content-Type"));
        // Keys are encoded as well as values: the character 名 becomes its three UTF-8 bytes,
        // %E5%90%8D, and the ampersand inside the value becomes %26, so it can't be read as a
        // separator.
        Assert.Equal("a=1&%E5%90%8D=x%26y", r.BodyText);
        // The length counts encoded bytes, here 19.
        Assert.Equal(Encoding.UTF8.GetByteCount(r.BodyText).ToString(), r.Header("Content-Length"));
        Assert.Contains("发送请求信息:a=1&%E5%90%8D=x%26y", Logs.Texts());
    }

    /// <summary>
    /// Built as raw bytes because StatusReply has no way to carry a Location header.
    /// </summary>
    private static FakeHttpServer.Reply Redirect(int code, string location) => new FakeHttpServer.RawReply(Encoding.ASCII.GetBytes(
        $"HTTP/1.1 {code} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_post_redirected_to_another_origin_is_not_followed(int code)
    {
        using var elsewhere = new FakeHttpServer(_ => FakeHttpServer.Text("{\"code\":\"0\"}"));
        using var server = new FakeHttpServer(_ => Redirect(code, elsewhere.BaseUrl + "/collect"));
        (bool ok, string text)? got = null;
        HttpUtils.AsyncHttoPost(server.BaseUrl + "/register", Table("imei", "device-secret-1234"), 5000, (ok, text) => got = (ok, text));
        // The flagged callback must report failure with an empty text, not the redirect's own
        // empty body as a success.
        Assert.True(SpinWait.SpinUntil(() => got != null, 10000));
        Assert.Equal((false, ""), got);
        Assert.Equal(0, elsewhere.Count);
        // The warning has to name the refused target, compared here without its scheme.
        Assert.Contains(Logs.Texts(LogLevel.Warning), t => t.Contains("another origin") && t.Contains(elsewhere.BaseUrl["http://".Length..]));
        // The blocking call must keep to the same rule. It has no flag, so failure shows only as
        // the empty text.
        Assert.Equal("", HttpUtils.HttpPost_Dic(server.BaseUrl + "/register", Table("imei", "device-secret-1234")));
        Assert.Equal(0, elsewhere.Count);
    }

    /// <summary>
    /// 307 keeps the method and the body, so the second request must be a POST with the same form.
    /// The expected pairs also fix the order: the old path first, then the new one.
    /// </summary>
    [Fact]
    public void A_post_redirected_within_its_origin_sends_the_form_again_on_307()
    {
        using var server = new FakeHttpServer(r => r.Path == "/old" ? Redirect(307, "/new") : FakeHttpServer.Text("moved ok"));
        Assert.Equal("moved ok", HttpUtils.HttpPost_Dic(server.BaseUrl + "/old", Table("a", "1")));
        Assert.Equal(new[] { ("POST", "/old", "a=1"), ("POST", "/new", "a=1") }, server.Requests.Select(r => (r.Method, r.Path, r.BodyText)));
    }

    /// <summary>
    /// An empty table is a valid form and is sent with an explicit length of 0. A null table is an
    /// error instead and never becomes a request.
    /// </summary>
    [Fact]
    public void Form_post_of_an_empty_table_sends_an_empty_body()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("ok"));
        string? got = null;
        HttpUtils.AsyncHttoPost(server.BaseUrl + "/empty", Table(), text => got = text);
        // The callback must have run by the time this returns, since the next assertion reads what
        // it stored.
        WaitQuiet();

        Assert.Equal("ok", got);
        var r = Assert.Single(server.Requests);
        Assert.Equal("0", r.Header("Content-Length"));
        Assert.Empty(r.Body);
    }

    /// <summary>
    /// Unlike the form post, which goes out as HTTP/1.0, a get uses 1.1. It carries a Content-Type
    /// although it has no body.
    /// </summary>
    [Fact]
    public void Get_is_http_1_1_with_the_query_and_the_text_content_type()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("pong"));
        string? got = null;
        HttpUtils.AsyncHttpGet(server.BaseUrl + "/q", Table("tkUdid", "abc", "rankName", "normal"), text => got = text);
        WaitQuiet();

        Assert.Equal("pong", got);
        var r = Assert.Single(server.Requests);
        Assert.Equal(("GET", "/q?tkUdid=abc&rankName=normal", "HTTP/1.1"), (r.Method, r.Target, r.Version));
        Assert.Equal("text/html;charset=UTF-8;", r.Header("Content-Type"));
    }

    [Fact]
    public void Reply_is_decoded_as_utf8_whatever_charset_it_declares_and_loses_its_byte_order_mark()
    {
        // Starts with the three bytes of the UTF-8 byte order mark. The reply declares iso-8859-1,
        // and obeying that would garble the two Chinese characters, so an exact match proves that
        // the declaration is ignored and the mark removed.
        var body = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("游客 ok")).ToArray();
        using var server = new FakeHttpServer(_ => new FakeHttpServer.StatusReply(200, body, "text/plain; charset=iso-8859-1"));
        Assert.Equal("游客 ok", HttpUtils.HttpGet(server.BaseUrl + "/t", null));
        Assert.Contains("HttpGet URL:" + server.BaseUrl + "/t", Logs.Texts());
    }

    /// <summary>
    /// A masked value keeps its first four characters followed by four stars: "device-identifier-1"
    /// is logged as "devi****". Values such as gameCode stay readable, even at ten characters.
    /// Masking applies to the log text alone and must not alter the request.
    /// </summary>
    [Fact]
    public void Logged_request_texts_mask_identifiers()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("{}"));
        HttpUtils.HttpGet(server.BaseUrl + "/r", Table("tkUdid", "0123456789abcdef0123456789abcdef", "rankName", "normal"));
        HttpUtils.HttpPost_Dic(server.BaseUrl + "/p", Table("imei", "device-identifier-1", "gameCode", "1234567890"));

        Assert.Contains("HttpGet URL:" + server.BaseUrl + "/r?tkUdid=0123****&rankName=normal", Logs.Texts());
        Assert.Contains("发送请求信息:imei=devi****&gameCode=1234567890", Logs.Texts());
        // Searches the whole log, so an identifier leaking through some other message fails the
        // test too.
        Assert.DoesNotContain(Logs.Texts(), t => t.Contains("0123456789abcdef") || t.Contains("device-identifier-1"));
        // The wire still carries the real values.
        Assert.Equal("tkUdid=0123456789abcdef0123456789abcdef&rankName=normal", server.Requests[0].Query);
    }

    [Fact]
    public void Upload_body_is_boundary_header_file_and_closing_boundary()
    {
        string file = Path.Combine(DataDir, "report.bin");
        // 0xFF isn't valid UTF-8 and the last two bytes look like a line end, so the comparison
        // below fails if the file is treated as text or trimmed.
        var content = new byte[] { 0, 1, 2, 0xFF, (byte)'\r', (byte)'\n' };
        File.WriteAllBytes(file, content);
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("stored"));
        // The boundary is made from the clock, so its value can't be known in advance. Reading the
        // ticks before and after the call gives the range it must fall in.
        long before = DateTime.Now.Ticks;
        string? got = null;
        HttpUtils.AsyncUploadFile(server.BaseUrl + "/up", file, "crash.log", text => got = text);
        WaitQuiet();
        long after = DateTime.Now.Ticks;

        Assert.Equal("stored", got);
        var r = Assert.Single(server.Requests);
        Assert.Equal(("POST", "HTTP/1.1"), (r.Method, r.Version));
        string type = r.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data;charset=utf-8;boundary=", type);
        string boundary = type["multipart/form-data;charset=utf-8;boundary=".Length..];
        // Upper-case hex with no leading zero, as a plain conversion of the tick count gives.
        Assert.Matches("^[0-9A-F]+$", boundary);
        Assert.NotEqual('0', boundary[0]);
        long ticks = Convert.ToInt64(boundary, 16);
        Assert.InRange(ticks, before, after);

        // Rebuilds the body from the boundary found in the header: a line end and the opening
        // boundary, the part's headers, a blank line, the raw file bytes, then the closing
        // boundary with two extra dashes. The name sent is the one passed in, "crash.log", not
        // that of the file on disk.
        byte[] expected = Encoding.UTF8.GetBytes("\r\n--" + boundary + "\r\n"
                + "Content-Disposition:form-data;name=\"file\";filename=\"crash.log\"\r\nContent-Type:application/octet-stream\r\n\r\n")
            .Concat(content).Concat(Encoding.UTF8.GetBytes("\r\n--" + boundary + "--\r\n")).ToArray();
        Assert.Equal(expected, r.Body);
    }

    /// <summary>
    /// A raw quote would end the filename value early, and a raw line end would let the rest of the
    /// name become a header of its own. They turn into %22, %0D and %0A, so the name stays on one
    /// line inside its quotes.
    /// </summary>
    [Fact]
    public void Upload_body_escapes_quotes_and_line_ends_of_the_file_name()
    {
        byte[] body = HttpUtils.BuildUploadBody("B", "a\"\r\nX-Evil: 1", [7]);
        string text = Encoding.UTF8.GetString(body);
        Assert.Contains("filename=\"a%22%0D%0AX-Evil: 1\"\r\n", text);
        Assert.StartsWith("\r\n--B\r\n", text);
        Assert.EndsWith("\u0007\r\n--B--\r\n", text);
    }

    /// <summary>
    /// The callback still runs, with the empty text, so a caller waiting for it isn't left hanging.
    /// The file is found missing before anything is sent.
    /// </summary>
    [Fact]
    public void Upload_of_a_missing_file_sends_nothing_and_reports_the_empty_text()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("stored"));
        string? got = null;
        HttpUtils.AsyncUploadFile(server.BaseUrl + "/up", Path.Combine(DataDir, "missing.bin"), "x", text => got = text);
        WaitQuiet();

        Assert.Equal("", got);
        Assert.Equal(0, server.Count);
        Assert.Contains("网络异常(HttpPost_File)", Logs.Texts(LogLevel.Error));
    }

    [Fact]
    public void Post_without_a_table_fails_with_the_post_error_line()
    {
        (bool, string)? got = null;
        HttpUtils.AsyncHttoPost("http://127.0.0.1:1/x", null!, 1000, (ok, text) => got = (ok, text));
        WaitQuiet();
        Assert.Equal((false, ""), got);
        // The blocking form must return the empty text rather than throw. Together with the call
        // above it makes the two error lines counted next.
        Assert.Equal("", HttpUtils.HttpPost_Dic("http://127.0.0.1:1/x", null!));
        Assert.Equal(2, Logs.Texts(LogLevel.Error).Count(t => t == "网络异常(HttpPost_Dic)"));
    }

    // ----- failures -----

    public enum Fault { Refused, Timeout, NotFound, ServerError, Truncated, Dropped, BadAddress }

    /// <summary>
    /// The ways to make a request: with a callback taking the text alone, with one taking a success
    /// flag and the text, or blocking and returning the text.
    /// </summary>
    public enum Call { GetText, GetFlagged, PostText, PostFlagged, GetBlocking, PostBlocking }

    /// <summary>
    /// Pairs each fault with each way of calling, 7 x 6 = 42 cases. A new member of either enum
    /// joins in by itself, but Invoke needs a branch for a new call.
    /// </summary>
    public static TheoryData<Fault, Call> Faults()
    {
        var d = new TheoryData<Fault, Call>();
        foreach (var f in Enum.GetValues<Fault>())
            foreach (var c in Enum.GetValues<Call>())
                d.Add(f, c);
        return d;
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Every_failure_gives_the_error_line_and_the_empty_text(Fault fault, Call call)
    {
        // The text and blocking calls take no timeout argument, so the default is shortened for
        // them. Otherwise the hanging server would hold each of those cases for the full default
        // time.
        HttpUtils.DefaultTimeoutMs = 250;
        // Created for each fault, even for Refused and BadAddress, which use an address that never
        // reaches it. Dropped is served by the last arm.
        using var server = new FakeHttpServer(_ => fault switch
        {
            Fault.Timeout => FakeHttpServer.Hang,
            Fault.NotFound => FakeHttpServer.Status(404),
            Fault.ServerError => FakeHttpServer.Status(500),
            Fault.Truncated => FakeHttpServer.Truncated(),
            _ => FakeHttpServer.Close,
        });
        string url = fault switch
        {
            Fault.Refused => RefusedBase() + "/x",
            Fault.BadAddress => "not an address",
            _ => server.BaseUrl + "/x",
        };

        (bool ok, string text) result = Invoke(call, url, 250);

        Assert.Equal((false, ""), result);
        string line = call is Call.GetText or Call.GetFlagged or Call.GetBlocking ? "网络异常(HttpGet)" : "网络异常(HttpPost_Dic)";
        // Exactly one line: a failure must not be logged again on its way up to the caller.
        Assert.Equal(1, Logs.Texts(LogLevel.Error).Count(t => t == line));
    }

    /// <summary>
    /// Success depends on the reply arriving, not on what it contains. Checking that it is JSON is
    /// left to the caller.
    /// </summary>
    [Fact]
    public void A_body_that_is_not_json_is_delivered_as_it_is()
    {
        using var server = new FakeHttpServer(_ => FakeHttpServer.Text("<html>hello</html>"));
        Assert.Equal((true, "<html>hello</html>"), Invoke(Call.PostFlagged, server.BaseUrl + "/x", 2000));
        Assert.Empty(Logs.Texts(LogLevel.Error));
    }

    /// <summary>
    /// Makes one request in the chosen way and returns its outcome as a flag and a text. It also
    /// checks that the outcome was reported exactly once, so a callback that never comes or comes
    /// twice fails here.
    /// </summary>
    private static (bool, string) Invoke(Call call, string url, int timeoutMs)
    {
        var table = Table("a", "1");
        (bool, string)? got = null;
        int calls = 0;
        // This form has no flag, so a non-empty text is taken as success. A good reply with an
        // empty body would therefore come out as false. The count is raised atomically because a
        // callback may run on another thread.
        void Text(string t) { Interlocked.Increment(ref calls); got = (t.Length > 0, t); }
        void Flagged(bool ok, string t) { Interlocked.Increment(ref calls); got = (ok, t); }
        switch (call)
        {
            case Call.GetText: HttpUtils.AsyncHttpGet(url, table, Text); break;
            case Call.GetFlagged: HttpUtils.AsyncHttpGet(url, table, timeoutMs, Flagged); break;
            case Call.PostText: HttpUtils.AsyncHttoPost(url, table, Text); break;
            case Call.PostFlagged: HttpUtils.AsyncHttoPost(url, table, timeoutMs, Flagged); break;
            case Call.GetBlocking: Text(HttpUtils.HttpGet(url, table)); break;
            case Call.PostBlocking: Text(HttpUtils.HttpPost_Dic(url, table)); break;
        }
        WaitQuiet();
        Assert.Equal(1, calls);
        return got!.Value;
    }

    // ----- identifiers -----

    [Theory]
    [InlineData("00000000-0000-0000-0000-000000000000", 0L, "1")]
    [InlineData("00000000-0000-0000-0000-000000000000", 2L, "ffffffffffffffff")]
    [InlineData("01010101-0101-0101-0101-010101010101", 16L, "fff0")]
    [InlineData("ffffffff-ffff-ffff-ffff-ffffffffffff", 5L, "fffffffffffffffb")]
    public void Hex_identifier_is_the_wrapped_product_of_byte_plus_one_less_the_ticks(string guid, long ticks, string expected)
    {
        // Each of the 16 bytes plus one is multiplied into a 64-bit product that may wrap, then
        // the ticks are subtracted. Bytes of 1 give 2 to the 16th, 65536, and less 16 that is
        // 65520, or fff0. Bytes of 255 give 256 to the 16th, which wraps to 0, so less 5 it
        // becomes fffffffffffffffb.
        Assert.Equal(expected, HttpUtils.GuidTo16String(Guid.Parse(guid), ticks));
    }

    /// <summary>
    /// The last eight bytes don't count: the nines in the first case leave the result at 1. The
    /// byte at index 0 is the lowest, so 1 to 8 in order read as 0x0807060504030201, and eight 0xFF
    /// bytes give -1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 0, 0, 0, 0, 0, 0, 0, 9, 9, 9, 9, 9, 9, 9, 9 }, 1L)]
    [InlineData(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0, 0, 0, 0, 0, 0 }, -1L)]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 0, 0, 0, 0, 0, 0, 0, 0 }, 0x0807060504030201L)]
    public void Long_identifier_is_the_first_eight_guid_bytes_little_endian(byte[] bytes, long expected)
    {
        Assert.Equal(expected, HttpUtils.GuidToLongID(new Guid(bytes)));
    }

    [Fact]
    public void Fresh_identifiers_differ_and_hex_ones_are_lower_case_without_leading_zeros()
    {
        var hex = Enumerable.Range(0, 20).Select(_ => HttpUtils.GuidTo16String()).ToList();
        // One to sixteen digits, the first of them not zero. The length varies, so callers can't
        // count on a fixed width.
        Assert.All(hex, h => Assert.Matches("^[1-9a-f][0-9a-f]{0,15}$", h));
        Assert.Equal(hex.Count, hex.Distinct().Count());
        var longs = Enumerable.Range(0, 20).Select(_ => HttpUtils.GuidToLongID()).ToList();
        Assert.Equal(longs.Count, longs.Distinct().Count());
    }

    /// <summary>
    /// The path is read and its bytes returned. A missing file raises an exception here, whereas
    /// the request methods above log an error and give the empty text.
    /// </summary>
    [Fact]
    public void SaveImage_returns_the_whole_file_and_raises_for_a_missing_one()
    {
        string file = Path.Combine(DataDir, "pic.bin");
        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.Equal(new byte[] { 1, 2, 3 }, HttpUtils.SaveImage(file));
        Assert.Throws<FileNotFoundException>(() => HttpUtils.SaveImage(file + ".none"));
    }
}
