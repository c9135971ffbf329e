/*
 * Checks how parameter sets are read from a JSON file on the server and served over HTTP. Most
 * tests write the running server's file, request a set with FetchAsync and compare the status or
 * the entries, which Pairs flattens to text; the parser tests call ParamStore.Parse directly. The
 * tests are in an abstract class that two subclasses run on SQLite and PostgreSQL, with a server
 * started for each test case.
 */
using System.Net;
using System.Text.Json;
using Crawlsim.Server.Storage;

namespace Crawlsim.Server.Tests;

public sealed class ParamsTestsOnSqlite() : ParamsTests(Storage.Sqlite);

public sealed class ParamsTestsOnPostgres() : ParamsTests(Storage.Postgres);

public abstract class ParamsTests(Storage storage) : IAsyncLifetime
{
    /// <summary>
    /// Has the form a set id needs, 32 lower-case hex digits, but is absent from the starter file,
    /// so it is served only after a test writes it.
    /// </summary>
    private const string SetId = "0123456789abcdef0123456789abcdef";
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await TestServer.StartAsync(storage: storage);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    private async Task<(HttpStatusCode Status, string Body)> FetchAsync(string setId)
    {
        // GetAsync does not throw on an error status, so tests can compare the 404 like any other
        // answer.
        using var response = await _server.Http.GetAsync(_server.Host.ParamsUrl(setId));
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Turns each entry into name=value/remark, in the order served. GetString throws on a JSON
    /// number or boolean, so a value that is not sent as text fails here too.
    /// </summary>
    private static string[] Pairs(string body)
    {
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("dataList").EnumerateArray()
            .Select(e => e.GetProperty("name").GetString() + "=" + e.GetProperty("value").GetString() + "/" + e.GetProperty("remark").GetString())
            .ToArray();
    }

    [Fact]
    public async Task A_set_is_served_in_file_order_with_every_value_as_text()
    {
        // In this $$ string, double braces insert a value and single ones are plain JSON. The
        // comment and the trailing comma are part of the test: the file may contain both.
        File.WriteAllText(_server.Host.ParamsFile, $$"""
            // operator's notes are allowed
            { "sets": { "{{SetId}}": [
                { "name": "InterCount", "value": 3, "remark": "levels between interstitials" },
                { "name": "ShowBanner", "value": "1" },
                { "name": "VerifyMode", "value": false, "remark": "" },
                { "name": "InterCount", "value": "9", "remark": "a later duplicate" },
            ] } }
            """);
        var (status, body) = await FetchAsync(SetId);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.StartsWith("""{"code":0,"dataCount":4,"message":""", body); // members in the order the client's record lists them
        // The number 3 and the literal false arrive as text, a missing remark arrives as an empty
        // one, and both InterCount entries are kept, which is why dataCount is 4.
        Assert.Equal(["InterCount=3/levels between interstitials", "ShowBanner=1/", "VerifyMode=false/", "InterCount=9/a later duplicate"], Pairs(body));
        using var doc = JsonDocument.Parse(body);
        Assert.All(doc.RootElement.GetProperty("dataList").EnumerateArray(),
            e => Assert.Equal(JsonValueKind.String, e.GetProperty("value").ValueKind));
    }

    [Fact]
    public async Task Operator_edits_are_picked_up_and_a_broken_edit_keeps_the_last_good_sets()
    {
        string Doc(string value) => $$"""{ "sets": { "{{SetId}}": [ { "name": "InterCount", "value": "{{value}}", "remark": "" } ] } }""";
        File.WriteAllText(_server.Host.ParamsFile, Doc("3"));
        Assert.Equal(["InterCount=3/"], Pairs((await FetchAsync(SetId)).Body));

        // The new text has the same length as the old one and is fetched at once, so the change
        // must be noticed without a restart or a difference in file size.
        File.WriteAllText(_server.Host.ParamsFile, Doc("4"));
        Assert.Equal(["InterCount=4/"], Pairs((await FetchAsync(SetId)).Body));

        // JSON that stops halfway. The answer stays OK with the value 4 from the last readable
        // file, not the 3 from before it, and the log reports the rejection.
        File.WriteAllText(_server.Host.ParamsFile, """{ "sets": { "oops" """);
        var (status, body) = await FetchAsync(SetId);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(["InterCount=4/"], Pairs(body));
        Assert.Contains(_server.Logs.Lines, l => l.Contains("rejected", StringComparison.Ordinal));

        File.WriteAllText(_server.Host.ParamsFile, Doc("5"));
        Assert.Equal(["InterCount=5/"], Pairs((await FetchAsync(SetId)).Body));
    }

    [Theory]
    [InlineData("fedcba9876543210fedcba9876543210")] // well-formed, not in the file
    [InlineData("0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123")]
    [InlineData("..%2Fparams.json")]
    public async Task Unknown_or_malformed_set_ids_get_an_error_status(string setId)
    {
        // The file itself is valid and holds SetId, so only the requested id is at fault. The
        // upper-case case is SetId in capitals, which shows that ids are matched by case.
        File.WriteAllText(_server.Host.ParamsFile, $$"""{ "sets": { "{{SetId}}": [] } }""");
        var (status, body) = await FetchAsync(setId);
        // An error status, not an empty set: the client would store an empty set over its good copy.
        Assert.Equal(HttpStatusCode.NotFound, status);
        Assert.DoesNotContain("dataCount\":0,\"message\":\"success", body);
    }

    [Fact]
    public async Task A_file_broken_from_the_start_is_reported_as_unavailable_until_fixed()
    {
        // Needs its own server, because the shared one has already started with a good file. The
        // callback puts the broken file in place before this one starts.
        await using var server = await TestServer.StartAsync(o =>
        {
            Directory.CreateDirectory(o.DataDir);
            File.WriteAllText(Path.Combine(o.DataDir, DataLayout.ParamsFile), "not json");
        }, storage);
        // No good sets were ever loaded, so there is nothing to fall back on, and the answer is
        // 503 rather than the 404 of an unknown id.
        using (var response = await server.Http.GetAsync(server.Host.ParamsUrl(SetId)))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, response.StatusCode);

        File.WriteAllText(server.Host.ParamsFile, $$"""{ "sets": { "{{SetId}}": [ { "name": "ZYBug", "value": "1" } ] } }""");
        using (var response = await server.Http.GetAsync(server.Host.ParamsUrl(SetId)))
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public async Task The_starter_file_made_on_first_start_is_valid_and_holds_only_the_games_set()
    {
        // Parses the file as the server's start left it; nothing in this test writes to it.
        var sets = ParamStore.Parse(await File.ReadAllTextAsync(_server.Host.ParamsFile));
        Assert.Equal(new[] { "5f0c3a9e1b7d4c2a8e6f0b1d3c5a7e9f" }, sets.Keys);
        Assert.Contains(sets["5f0c3a9e1b7d4c2a8e6f0b1d3c5a7e9f"], e => e.Name == "ShowBanner");
        Assert.Equal(HttpStatusCode.NotFound, (await FetchAsync(SetId)).Status);
    }

    /// <summary>
    /// Each text is paired with a fragment the error message must contain. The last one repeats a
    /// set id, which must be reported rather than merged or overwritten.
    /// </summary>
    [Theory]
    [InlineData("[]", "JSON object")]
    [InlineData("{}", "\"sets\"")]
    [InlineData("""{"sets":{"XYZ":[]}}""", "32 lower-case")]
    [InlineData("""{"sets":{"0123456789abcdef0123456789abcdef":{}}}""", "array")]
    [InlineData("""{"sets":{"0123456789abcdef0123456789abcdef":[{"value":"1"}]}}""", "no \"name\"")]
    [InlineData("""{"sets":{"0123456789abcdef0123456789abcdef":[{"name":"A"}]}}""", "no \"value\"")]
    [InlineData("""{"sets":{"0123456789abcdef0123456789abcdef":[{"name":"A","value":[1]}]}}""", "string, number")]
    [InlineData("""{"sets":{"0123456789abcdef0123456789abcdef":[{"name":"","value":"1"}]}}""", "empty name")]
    [InlineData("""{"sets":{"0123456789abcdef0123456789abcdef":[],"0123456789abcdef0123456789abcdef":[]}}""", "twice")]
    public void Faults_in_the_file_are_named(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ParamStore.Parse(text));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_byte_order_mark_is_accepted()
    {
        // The mark is the first character of the string, ahead of the opening brace, where a plain
        // JSON parser would reject it.
        var sets = ParamStore.Parse("\uFEFF{\"sets\":{\"0123456789abcdef0123456789abcdef\":[{\"name\":\"A\",\"value\":\"1\"}]}}");
        Assert.Equal("1", sets["0123456789abcdef0123456789abcdef"].Single().Value);
    }
}
