/*
 * Sends malformed requests to the endpoints and checks the reply code and message, on SQLite and
 * on PostgreSQL. The constants hold well-formed pieces of a form, and each row of the large theory
 * combines them with one fault. Further tests cover bodies that are no forms at all, too many
 * fields, and the order in which checks are made. Codes are compared exactly, so the tests also
 * fix the line between a missing field (1001), a bad value (1002), an unreadable body (1004) and
 * an unknown device (2000).
 */
using System.Net;
using System.Text;
using System.Text.Json;

namespace Crawlsim.Server.Tests;

/// <summary>Bad requests get HTTP 200 with a non-zero code and a message (the client reads only those),
/// never a crash or a server error.</summary>
public sealed class ValidationTestsOnSqlite() : ValidationTests(Storage.Sqlite);

public sealed class ValidationTestsOnPostgres() : ValidationTests(Storage.Postgres);

public abstract class ValidationTests(Storage storage) : IAsyncLifetime
{
    /// <summary>
    /// These pieces are constants because attribute arguments must be. They are already in encoded
    /// form text and are joined with "&amp;", so a case can leave one out or replace it.
    /// </summary>
    private const string Device = "imei=d&androidId=d&address=d";
    private const string Tail = "mobileType=android&gameCode=1234567890";
    /// <summary>
    /// Has the form of an identifier but is never registered. A case using it must therefore be
    /// refused for its fault before the device is looked up.
    /// </summary>
    private const string Udid = "tkUdid=0123456789abcdef0123456789abcdef";
    private const string Guest = Udid + "&platformType=guest&nikename=n&" + Tail;
    /// <summary>
    /// Stops short of userScore and the tail, so each case adds its own score.
    /// </summary>
    private const string Upload = Udid + "&userHead=1&userName=n&rankName=normal";

    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(storage: storage);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// A field that is absent gives 1001, while one that is present but empty or malformed gives
    /// 1002: leaving out imei is 1001, "imei=" is 1002. What is required depends on other fields:
    /// the facebook login needs a platformAccount, and a registration with platformId is checked
    /// for its own set of fields. Among the scores, 1e400 is beyond the range of a double, whereas
    /// 1e16 fits one and is still refused. A repeated field is refused even when both values are
    /// equal.
    /// </summary>
    [Theory]
    [InlineData(Routes.Register, Device + "&mobileType=android&gameCode=123456789", "1002", "gameCode")]
    [InlineData(Routes.Register, Device + "&mobileType=android&gameCode=12345abcde", "1002", "gameCode")]
    [InlineData(Routes.Register, Device + "&mobileType=android&gameCode=12345678901", "1002", "gameCode")]
    [InlineData(Routes.Register, Device + "&mobileType=android&gameCode=%EF%BC%91234567890", "1002", "gameCode")] // a full-width digit
    [InlineData(Routes.Register, Device + "&mobileType=android", "1001", "gameCode")]
    [InlineData(Routes.Register, "androidId=d&address=d&" + Tail, "1001", "imei")]
    [InlineData(Routes.Register, "imei=&androidId=d&address=d&" + Tail, "1002", "imei")]
    [InlineData(Routes.Register, "imei=a%01b&androidId=d&address=d&" + Tail, "1002", "imei")]
    [InlineData(Routes.Register, Device + "&mobileType=and+roid&gameCode=1234567890", "1002", "mobileType")]
    [InlineData(Routes.Register, Device + "&" + Tail + "&gameCode=1234567890", "1002", "more than once")]
    [InlineData(Routes.Register, "gameCode=1234567890&" + Device + "&" + Tail, "1002", "more than once")]
    [InlineData(Routes.Register, "platformId=12&platformUrl=https%3A%2F%2Fx.test&platformVersion=1.0&name=Q&mobileType=android", "1002", "platformId")]
    [InlineData(Routes.Register, "platformId=1234567890&platformUrl=ftp%3A%2F%2Fx.test&platformVersion=1.0&name=Q&mobileType=android", "1002", "platformUrl")]
    [InlineData(Routes.Login, "platformType=guest&nikename=n&" + Tail, "1001", "tkUdid")]
    [InlineData(Routes.Login, Udid + "&platformType=a%2Fb&" + Tail, "1002", "platformType")]
    [InlineData(Routes.Login, Udid + "&platformType=guest&nikename=aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa&" + Tail, "1002", "nikename")]
    [InlineData(Routes.Login, Udid + "&platformType=guest&nikename=a%0Ab&" + Tail, "1002", "nikename")]
    [InlineData(Routes.Login, Udid + "&platformType=facebook&nikename=n&" + Tail, "1001", "platformAccount")]
    [InlineData(Routes.Login, Udid + "&platformType=facebook&platformAccount=u&head=javascript%3Aalert(1)&" + Tail, "1002", "head")]
    [InlineData(Routes.UploadRank, Upload + "&userScore=abc&" + Tail, "1002", "userScore")]
    [InlineData(Routes.UploadRank, Upload + "&userScore=NaN&" + Tail, "1002", "userScore")]
    [InlineData(Routes.UploadRank, Upload + "&userScore=1e400&" + Tail, "1002", "userScore")]
    [InlineData(Routes.UploadRank, Upload + "&userScore=&" + Tail, "1002", "userScore")]
    [InlineData(Routes.UploadRank, Upload + "&userScore=11%2C2&" + Tail, "1002", "userScore")] // a decimal comma
    [InlineData(Routes.UploadRank, Upload + "&userScore=1e16&" + Tail, "1002", "userScore")]
    [InlineData(Routes.UploadRank, Udid + "&userHead=x&userName=n&rankName=normal&userScore=1&" + Tail, "1002", "userHead")]
    [InlineData(Routes.UploadRank, Udid + "&userHead=-1&userName=n&rankName=normal&userScore=1&" + Tail, "1002", "userHead")]
    [InlineData(Routes.UploadRank, Udid + "&userHead=1&userName=n&rankName=&userScore=1&" + Tail, "1002", "rankName")]
    [InlineData(Routes.UploadRank, Udid + "&userHead=1&userName=n&rankName=a+b&userScore=1&" + Tail, "1002", "rankName")]
    [InlineData(Routes.UploadRank, Udid + "&userHead=1&rankName=normal&userScore=1&" + Tail, "1001", "userName")]
    [InlineData(Routes.TotalRank, Udid + "&" + Tail, "1001", "rankName")]
    [InlineData(Routes.TodayRank, Udid + "&rankName=normal&mobileType=android&gameCode=x", "1002", "gameCode")]
    [InlineData(Routes.CrashReport, "", "1001", "empty")]
    public async Task Bad_fields_are_refused_with_a_code_and_a_message_naming_them(string path, string form, string code, string named)
    {
        // The same text goes once as a POST body and once as a GET query, and both must give the
        // same code and message.
        foreach (bool post in new[] { true, false })
        {
            // The form is sent as written. TestServer.Form would escape the percent signs again
            // and so hide the encoded faults.
            using var response = post
                ? await _server.Http.PostAsync(path, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"))
                : await _server.Http.GetAsync(path + "?" + form);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Assert.Equal(code, doc.RootElement.GetProperty("code").GetString());
            // Usually the name of the field at fault, otherwise a phrase such as "more than once".
            // This catches a case that gets the right code for the wrong field.
            Assert.Contains(named, doc.RootElement.GetProperty("msg").GetString());
        }
    }

    /// <summary>
    /// Two bodies have a content type that is not a form type, even though the text/plain one holds
    /// valid form text. The other two claim to be multipart, but one breaks off before its closing
    /// boundary and the other names no boundary.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "application/json", """{"imei":"d"}""" },
        { "text/plain", "imei=d&" + Tail },
        { "multipart/form-data; boundary=XYZ", "--XYZ\r\nContent-Disposition: form-data; name=\"imei\"\r\n\r\nd\r\n" }, // never closed
        { "multipart/form-data", "no boundary at all" },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task Bodies_that_are_not_forms_are_refused(string contentType, string body)
    {
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        // Sets the header text without HttpClient parsing it first, so the server sees exactly
        // what the case says.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        using var response = await _server.Http.PostAsync(Routes.Register, content);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        // The body is rejected as a whole. Had the server gone on to look at the fields, it would
        // report a missing one with 1001.
        Assert.Equal("1004", doc.RootElement.GetProperty("code").GetString());
    }

    [Fact]
    public async Task Too_many_fields_are_refused()
    {
        // The fields f0 to f199 are small and distinct, so only their number is out of bounds.
        // Code 1004 and not 1001 shows that the count is checked before any required field is
        // missed.
        string form = string.Join("&", Enumerable.Range(0, 200).Select(i => $"f{i}=1"));
        using var response = await _server.Http.PostAsync(Routes.Register, new StringContent(form, Encoding.UTF8, "application/x-www-form-urlencoded"));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("1004", doc.RootElement.GetProperty("code").GetString());
    }

    /// <summary>
    /// Sends the same login twice, first with a game code that is too short and then with a valid
    /// one.
    /// </summary>
    [Fact]
    public async Task Bad_input_is_refused_before_any_lookup()
    {
        // An unknown device with a bad game code is a bad request, not an unknown device.
        using var response = await _server.Http.PostAsync(Routes.Login,
            new StringContent(Guest.Replace("gameCode=1234567890", "gameCode=1"), Encoding.UTF8, "application/x-www-form-urlencoded"));
        using var doc = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        Assert.Equal("1002", doc.RootElement.GetProperty("code").GetString());
        // The control for the check above: with a valid game code the same device is reported as
        // unknown. The earlier request thus had two faults, and 1002 shows which one is found
        // first.
        Assert.Equal("2000", TestServer.Code(await _server.PostAsync(Routes.Login,
            ("tkUdid", "0123456789abcdef0123456789abcdef"), ("platformType", "guest"), ("nikename", "n"), ("mobileType", "android"), ("gameCode", "1234567890"))));
    }
}
