/*
 * Runs two or more servers against one PostgreSQL schema and checks that they behave as a single
 * service. InitializeAsync starts the first with a new schema and data folder, then a sibling that
 * shares both, and with them the device key. The tests send related requests through different
 * instances, one after another or at once, and compare the replies. Two further tests cover
 * startup: a server with a different key must refuse to run, and a wrong database password must
 * not show up in the error.
 */
using System.Text.Json;
using static Crawlsim.Server.Tests.TestServer;

namespace Crawlsim.Server.Tests;

/// <summary>Several server instances on one PostgreSQL database, as a game that outgrew one machine runs them.</summary>
public sealed class SharedDatabaseTests : IAsyncLifetime
{
    private TestServer _a = null!;
    private TestServer _b = null!;

    public async Task InitializeAsync()
    {
        _a = await StartAsync(storage: Storage.Postgres);
        // Must come second, as the sibling is given the database and folder that the first server
        // already set up.
        _b = await _a.StartSiblingAsync();
    }

    public async Task DisposeAsync()
    {
        // The first server owns the shared folder and deletes it when disposed, so the sibling has
        // to stop before that.
        await _b.DisposeAsync();
        await _a.DisposeAsync();
    }

    private static string Account(JsonElement reply) => Content(reply).GetProperty("tkAccount").GetString()!;

    [Fact]
    public async Task A_player_is_the_same_player_on_every_instance()
    {
        string udid = await _a.RegisterAsync("roaming-device");
        Assert.Equal(udid, await _b.RegisterAsync("roaming-device"));
        string account = Account(await _b.GuestLoginAsync(udid, "Roamer"));
        // The second login sends another nickname and must still find the account made through the
        // other instance, not create a new one.
        Assert.Equal(account, Account(await _a.GuestLoginAsync(udid, "ignored")));

        Content(await _a.UploadAsync(account, "40", name: "Roamer"));
        var ranking = Content(await _b.RankAsync(Routes.TotalRank, account));
        Assert.Equal(40, ranking.GetProperty("self").GetProperty("score").GetDouble());
        Assert.Equal(1, ranking.GetProperty("self").GetProperty("rank").GetInt32());
    }

    [Fact]
    public async Task Simultaneous_first_contacts_through_both_instances_make_one_device_and_one_account()
    {
        // Even numbers go to one instance and odd ones to the other, ten calls each. Task.Run
        // starts them in parallel, so the first registrations really compete.
        var registrations = await Task.WhenAll(Enumerable.Range(0, 20)
            .Select(i => Task.Run(() => (i % 2 == 0 ? _a : _b).RegisterAsync("contested-device"))));
        Assert.Single(registrations.Distinct());

        // All twenty use the same device but different nicknames, so a duplicate account could not
        // hide behind identical data.
        var logins = await Task.WhenAll(Enumerable.Range(0, 20)
            .Select(i => Task.Run(async () => Account(await (i % 2 == 0 ? _a : _b).GuestLoginAsync(registrations[0], "n" + i)))));
        Assert.Single(logins.Distinct());
    }

    [Fact]
    public async Task Uploads_racing_through_both_instances_lose_no_best_score()
    {
        string[] accounts = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => _a.NewGuestAsync()));
        // Every account uploads 1..30 in a shuffled order, half through each instance, all at once.
        var uploads = new List<Task<JsonElement>>();
        // The fixed seed repeats the same shuffles in each run; how the requests interleave still
        // varies.
        var random = new Random(7);
        foreach (string account in accounts)
        {
            // Even scores go through the first instance and odd ones through the second. The final
            // best of 30 therefore competes with 29 from the other server, and a lower score
            // written late must not replace it.
            foreach (int score in Enumerable.Range(1, 30).OrderBy(_ => random.Next()))
                uploads.Add(Task.Run(() => (score % 2 == 0 ? _a : _b).UploadAsync(account, score.ToString(System.Globalization.CultureInfo.InvariantCulture))));
        }
        // All 120 uploads must succeed, so a database conflict between the instances may not reach
        // the client as an error.
        foreach (var reply in await Task.WhenAll(uploads)) Assert.Equal("0", Code(reply));

        foreach (string account in accounts)
        {
            var total = Content(await _a.RankAsync(Routes.TotalRank, account)).GetProperty("self");
            // Each server has its own test clock, but both stand at the same start time, so they
            // agree on which day is today.
            var today = Content(await _b.RankAsync(Routes.TodayRank, account)).GetProperty("self");
            Assert.Equal(30, total.GetProperty("score").GetDouble());
            Assert.Equal(30, today.GetProperty("score").GetDouble());
        }
        var list = Content(await _b.RankAsync(Routes.TotalRank, accounts[0])).GetProperty("list");
        // All four accounts tie at 30 and still take the ranks 1 to 4, without gaps or repeats.
        Assert.Equal([1, 2, 3, 4], list.EnumerateArray().Select(e => e.GetProperty("rank").GetInt32()));
    }

    [Fact]
    public async Task An_instance_with_another_key_is_refused_before_it_serves()
    {
        string otherDir = Path.Combine(Path.GetTempPath(), "crawlsim-server-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The new folder does not hold the first server's key, so joining its database must
            // fail at startup. That attempt also has to leave the folder behind, because the copy
            // below does not create it.
            var e = await Assert.ThrowsAsync<InvalidOperationException>(() => StartAsync(storage: Storage.Postgres, database: _a.Database, dir: otherDir));
            Assert.Contains(DataLayout.DeviceKeyFile, e.Message);

            // The same key copied into another folder is welcome.
            File.Copy(Path.Combine(_a.Dir, DataLayout.DeviceKeyFile), Path.Combine(otherDir, DataLayout.DeviceKeyFile), overwrite: true);
            await using var third = await StartAsync(storage: Storage.Postgres, database: _a.Database, dir: otherDir);
            // Registered through one server and used on the other, which works only if both share
            // the database and the key.
            string udid = await _a.RegisterAsync("third-device");
            Assert.Equal("0", Code(await third.GuestLoginAsync(udid)));
        }
        finally
        {
            // The third server was given its folder and so does not delete it. It is already
            // disposed here, as its scope ends with the try block.
            if (Directory.Exists(otherDir)) Directory.Delete(otherDir, recursive: true);
        }
    }

    [Fact]
    public async Task The_database_password_appears_in_no_log_line_and_no_error()
    {
        var cluster = await SharedCluster.GetAsync();
        await _a.NewGuestAsync();
        // Shows that the capture holds lines about the database, so the check for the password
        // below is not passed by an empty log.
        Assert.Contains(_a.Logs.Lines, l => l.Contains("PostgreSQL", StringComparison.Ordinal));
        Assert.DoesNotContain(_a.Logs.Lines, l => l.Contains(cluster.Password, StringComparison.Ordinal));

        // The random part keeps the text from turning up in an error by chance.
        string wrong = "wrong-" + Identifiers.NewId();
        // Built by hand because TestServer.StartAsync fills in the cluster's real password.
        var options = new ServerOptions
        {
            DataDir = _a.Dir,
            Urls = ServerHost.LoopbackAnyPort,
            Database = _a.Database,
            DatabasePassword = wrong,
            MinimumLogLevel = Microsoft.Extensions.Logging.LogLevel.Warning,
        };
        var e = await Assert.ThrowsAnyAsync<Exception>(() => ServerHost.StartAsync(options));
        // Confirms that the start failed over the password and not for some unrelated reason.
        // ToString also covers the inner exceptions, where a database driver's message would
        // appear.
        Assert.Contains("password", e.ToString(), StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(wrong, e.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(cluster.Password, e.ToString(), StringComparison.Ordinal);
    }
}
