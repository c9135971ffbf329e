/*
 * Exercises the ranking endpoints, and in a smaller class the server-time endpoint, by sending
 * real HTTP requests to a server started in the test process. The ranking tests live in an
 * abstract class that takes the storage, and two empty subclasses run the same tests on SQLite and
 * on PostgreSQL. xUnit makes a new instance per test case and awaits InitializeAsync first, so
 * every case has its own server, data and hand-moved clock. A typical test creates guests, uploads
 * scores through UploadAsync, reads a ranking through RankAsync and compares the flattened
 * Entries. The Content helper fails the test unless the reply code is "0", which is why even
 * uploads whose result is unused are wrapped in it.
 */
using System.Text.Json;
using static Crawlsim.Server.Tests.TestServer;

namespace Crawlsim.Server.Tests;

/// <summary>
/// xUnit does not run an abstract class, so the inherited tests run only through concrete
/// subclasses like this one.
/// </summary>
public sealed class RankingTestsOnSqlite() : RankingTests(Storage.Sqlite);

public sealed class RankingTestsOnPostgres() : RankingTests(Storage.Postgres);

public abstract class RankingTests(Storage storage) : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync before the test body runs, so the tests never see the null.
    /// </summary>
    private TestServer _server = null!;

    /// <summary>
    /// A list limit of 4 lets the length test overflow it with six players, while the other tests
    /// stay below it with three at most.
    /// </summary>
    public async Task InitializeAsync() => _server = await StartAsync(o => o.RankingLength = 4, storage);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Flattens the list in reply order, so comparing the result with an expected array checks the
    /// order as well as the values. A missing property throws and fails the test.
    /// </summary>
    private static (string Name, double Score, int Rank, int Head)[] Entries(JsonElement content) =>
        content.GetProperty("list").EnumerateArray()
            .Select(e => (e.GetProperty("name").GetString()!, e.GetProperty("score").GetDouble(), e.GetProperty("rank").GetInt32(), e.GetProperty("head").GetInt32()))
            .ToArray();

    [Fact]
    public async Task Total_ranking_lists_each_players_best_score_highest_first()
    {
        string ann = await _server.NewGuestAsync(), bob = await _server.NewGuestAsync(), cat = await _server.NewGuestAsync();
        var upload = Content(await _server.UploadAsync(ann, "100", "Ann", "1"));
        Assert.Equal(100, upload.GetProperty("best").GetDouble());
        Content(await _server.UploadAsync(bob, "250.5", "Bob", "2"));
        Content(await _server.UploadAsync(cat, "40", "Cat", "7"));
        var lower = Content(await _server.UploadAsync(ann, "90", "Ann", "5")); // lower: best stays, name and head follow
        Assert.Equal(100, lower.GetProperty("best").GetDouble());
        // Cat climbs from last place (40) to first (300), so the expected order differs both from
        // the order of arrival and from that of the first uploads.
        Content(await _server.UploadAsync(cat, "300", "Cat", "7"));

        var content = Content(await _server.RankAsync(Routes.TotalRank, ann));
        Assert.Equal("normal", content.GetProperty("rankName").GetString());
        // Ann is listed with the score of the first upload (100) but the head of the second (5):
        // the best score and the displayed profile are kept independently.
        Assert.Equal([("Cat", 300d, 1, 7), ("Bob", 250.5, 2, 2), ("Ann", 100d, 3, 5)], Entries(content));
        var self = content.GetProperty("self");
        Assert.Equal(3, self.GetProperty("rank").GetInt32());
        Assert.Equal(100, self.GetProperty("score").GetDouble());
    }

    [Fact]
    public async Task Ranking_length_is_bounded_and_the_callers_place_is_still_given()
    {
        string[] players = new string[6];
        // P0 scores 10, P1 20 and so on up to P5 with 60, so the player index runs opposite to the
        // rank.
        for (int i = 0; i < players.Length; i++)
        {
            players[i] = await _server.NewGuestAsync();
            Content(await _server.UploadAsync(players[i], (10 * (i + 1)).ToString(), "P" + i));
        }
        var content = Content(await _server.RankAsync(Routes.TotalRank, players[0]));
        // Only the top four of six remain: 60, 50, 40 and 30.
        Assert.Equal(["P5", "P4", "P3", "P2"], Entries(content).Select(e => e.Name));
        // P0 is sixth and not in the list of four, so the caller's rank must be worked out over
        // the whole ranking and not looked up in the list.
        Assert.Equal(6, content.GetProperty("self").GetProperty("rank").GetInt32());

        string newcomer = await _server.NewGuestAsync();
        // An account without an upload gets a JSON null for self, not a rank of zero. The property
        // itself must still be there, as GetProperty throws otherwise.
        Assert.Equal(JsonValueKind.Null, Content(await _server.RankAsync(Routes.TotalRank, newcomer)).GetProperty("self").ValueKind);
    }

    [Fact]
    public async Task Equal_scores_rank_whoever_reached_them_first_higher()
    {
        string early = await _server.NewGuestAsync(), late = await _server.NewGuestAsync();
        Content(await _server.UploadAsync(early, "50", "Early"));
        // The clock stands still unless moved. Without this step both scores would carry the same
        // time and nothing would show who came first.
        _server.Clock.Now += TimeSpan.FromMinutes(1);
        Content(await _server.UploadAsync(late, "50", "Late"));
        var content = Content(await _server.RankAsync(Routes.TotalRank, late));
        Assert.Equal(["Early", "Late"], Entries(content).Select(e => e.Name));
        // Tied players get different ranks: the later one is 2, not a shared 1.
        Assert.Equal(2, content.GetProperty("self").GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task Daily_ranking_holds_only_scores_of_the_current_utc_day()
    {
        // One minute before midnight UTC, so the next clock setting can cross the day boundary.
        _server.Clock.Now = new DateTimeOffset(2025, 3, 14, 23, 59, 0, TimeSpan.Zero);
        string ann = await _server.NewGuestAsync(), bob = await _server.NewGuestAsync();
        Content(await _server.UploadAsync(ann, "500", "Ann"));
        var yesterday = Content(await _server.RankAsync(Routes.TodayRank, ann));
        Assert.Equal("2025-03-14", yesterday.GetProperty("day").GetString());
        // The 3 is the head that UploadAsync sends by default.
        Assert.Equal([("Ann", 500d, 1, 3)], Entries(yesterday));

        // 19:30 at UTC-5 is already the next day in UTC.
        _server.Clock.Now = new DateTimeOffset(2025, 3, 14, 19, 30, 0, TimeSpan.FromHours(-5));
        // The clock now reads 00:30 UTC on 15 March. A server that took the day from the local
        // date would still file this score under the 14th.
        Content(await _server.UploadAsync(bob, "10", "Bob"));
        var upload = Content(await _server.UploadAsync(ann, "20", "Ann"));
        // One upload of 20 is measured against two records: the all-time best stays 500, while
        // today's best starts afresh at 20.
        Assert.Equal(500, upload.GetProperty("best").GetDouble());
        Assert.Equal(20, upload.GetProperty("todayBest").GetDouble());

        var today = Content(await _server.RankAsync(Routes.TodayRank, bob));
        Assert.Equal("2025-03-15", today.GetProperty("day").GetString());
        Assert.Equal([("Ann", 20d, 1, 3), ("Bob", 10d, 2, 3)], Entries(today));
        Assert.Equal(2, today.GetProperty("self").GetProperty("rank").GetInt32());

        // The total ranking covers no single day, so its day is null, and Ann's 500 from the day
        // before still counts.
        var total = Content(await _server.RankAsync(Routes.TotalRank, bob));
        Assert.Equal(JsonValueKind.Null, total.GetProperty("day").ValueKind);
        Assert.Equal([("Ann", 500d, 1, 3), ("Bob", 10d, 2, 3)], Entries(total));
    }

    [Fact]
    public async Task Rank_names_are_separate_rankings()
    {
        string ann = await _server.NewGuestAsync();
        Content(await _server.UploadAsync(ann, "7", "Ann", rankName: "hard"));
        // The account exists and has a score, but only under "hard", so "normal" comes back as a
        // successful, empty list and not as an error.
        Assert.Empty(Entries(Content(await _server.RankAsync(Routes.TotalRank, ann, "normal"))));
        Assert.Equal([("Ann", 7d, 1, 3)], Entries(Content(await _server.RankAsync(Routes.TotalRank, ann, "hard"))));
    }

    /// <summary>
    /// Covers whole, fractional, exponent and negative forms. The plus sign in "1E+07" arrives
    /// intact because Form percent-encodes it; a bare plus in form data would be read as a space.
    /// </summary>
    [Theory]
    [InlineData("1500", 1500)]
    [InlineData("11.2", 11.2)]
    [InlineData("1E+07", 1e7)]
    [InlineData("-3", -3)]
    public async Task Scores_in_the_clients_number_format_are_read(string text, double expected)
    {
        string ann = await _server.NewGuestAsync();
        // This is the account's first upload, so best must equal it. The -3 case shows that a best
        // score does not start from zero.
        Assert.Equal(expected, Content(await _server.UploadAsync(ann, text)).GetProperty("best").GetDouble());
    }

    [Fact]
    public async Task An_empty_user_name_shows_the_accounts_nickname()
    {
        string ann = await _server.NewGuestAsync("Annie");
        // The name is sent as an empty field, not left out; the validation tests expect a missing
        // userName to be refused.
        Content(await _server.UploadAsync(ann, "5", name: ""));
        Assert.Equal("Annie", Entries(Content(await _server.RankAsync(Routes.TotalRank, ann))).Single().Name);
    }

    [Fact]
    public async Task Score_and_ranking_calls_need_a_known_account()
    {
        string device = await _server.RegisterAsync("no-login"); // a device identifier is not an account
        // Tries a registered device that never logged in, a well-formed identifier nobody owns,
        // and plain junk. All three get the same code, so the reply does not tell them apart.
        foreach (string token in new[] { device, "0123456789abcdef0123456789abcdef", "junk" })
        {
            Assert.Equal("1003", Code(await _server.UploadAsync(token, "5")));
            Assert.Equal("1003", Code(await _server.RankAsync(Routes.TotalRank, token)));
            Assert.Equal("1003", Code(await _server.RankAsync(Routes.TodayRank, token)));
        }
    }
}

public sealed class ServerTimeTests
{
    [Theory]
    [InlineData(ServerTimeFormat.Number)]
    [InlineData(ServerTimeFormat.String)]
    public async Task Server_time_is_milliseconds_since_the_epoch_in_the_chosen_form(ServerTimeFormat format)
    {
        // No storage is given, so this runs on SQLite only. The configure callback sets the format
        // before the host starts.
        await using var server = await StartAsync(o => o.TimeFormat = format);
        server.Clock.Now = new DateTimeOffset(2025, 1, 2, 3, 4, 5, 678, TimeSpan.Zero);
        var content = Content(await server.GetAsync(Routes.ServerTime));
        Assert.Equal(format == ServerTimeFormat.Number ? JsonValueKind.Number : JsonValueKind.String, content.ValueKind);
        // GetRawText keeps the number's digits as sent, so an exponent or a fraction would fail
        // the comparison below.
        string text = content.ValueKind == JsonValueKind.Number ? content.GetRawText() : content.GetString()!;
        // 2025-01-02 03:04:05 UTC is 1735787045 seconds after the epoch, and the 678 milliseconds
        // become the last three digits.
        Assert.Equal("1735787045678", text);
    }
}
