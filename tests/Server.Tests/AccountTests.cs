/*
 * Checks device registration and guest and platform login through the server's HTTP routes, along
 * with what these leave in the logs and the database. The tests sit in an abstract class, and two
 * sealed subclasses run them against SQLite and PostgreSQL by passing the storage kind up. xUnit
 * builds a new instance for each test case, so InitializeAsync starts a server for that case and
 * DisposeAsync stops it. A test usually registers a device to get its udid, logs in with that to
 * get an account, and then compares fields of the replies.
 */
using static Crawlsim.Server.Tests.TestServer;

namespace Crawlsim.Server.Tests;

public sealed class AccountTestsOnSqlite() : AccountTests(Storage.Sqlite);

public sealed class AccountTestsOnPostgres() : AccountTests(Storage.Postgres);

public abstract class AccountTests(Storage storage) : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body runs; the null! only
    /// quiets the compiler until then.
    /// </summary>
    private TestServer _server = null!;

    public async Task InitializeAsync() => _server = await StartAsync(storage: storage);

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task Registration_issues_one_identifier_per_device_and_game()
    {
        string a = await _server.RegisterAsync("device-a");
        string again = await _server.RegisterAsync("device-a");
        string b = await _server.RegisterAsync("device-b");
        // The same device under a second game code: the identifier belongs to the pair of device
        // and game, not to the device alone.
        string otherGame = await _server.RegisterAsync("device-a", "0987654321");

        Assert.True(Identifiers.IsId(a), a);
        Assert.Equal(a, again);
        Assert.NotEqual(a, b);
        Assert.NotEqual(a, otherGame);
    }

    [Fact]
    public async Task Guest_login_keeps_one_account_per_device_with_its_first_nickname()
    {
        string udid = await _server.RegisterAsync("phone-1");
        var first = Content(await _server.GuestLoginAsync(udid, "默认 手机"));
        // The second login offers another nickname, which must be ignored: the reply still carries
        // the one stored by the first login.
        var second = Content(await _server.GuestLoginAsync(udid, "renamed"));
        var otherDevice = Content(await _server.GuestLoginAsync(await _server.RegisterAsync("phone-2"), "x"));
        // An empty nickname is accepted, but the reply must then carry some name that is not
        // empty. Which name that is stays open here.
        var unnamed = Content(await _server.GuestLoginAsync(await _server.RegisterAsync("phone-3"), ""));

        string account = first.GetProperty("tkAccount").GetString()!;
        Assert.True(Identifiers.IsId(account), account);
        Assert.Equal("默认 手机", first.GetProperty("nikename").GetString());
        Assert.Equal(account, second.GetProperty("tkAccount").GetString());
        Assert.Equal("默认 手机", second.GetProperty("nikename").GetString());
        Assert.NotEqual(account, otherDevice.GetProperty("tkAccount").GetString());
        Assert.NotEqual(udid, account);
        Assert.False(string.IsNullOrEmpty(unnamed.GetProperty("nikename").GetString()));
    }

    [Theory]
    [InlineData("0123456789abcdef0123456789abcdef", GameCode)] // well-formed but never issued
    [InlineData("not-an-identifier", GameCode)]
    [InlineData(null, "0987654321")] // issued, but for another game
    public async Task Guest_login_with_an_unknown_device_answers_2000(string? udid, string gameCode)
    {
        // An attribute can only hold constants, so null stands for an identifier that has to be
        // issued at run time. It is registered under the helper's default game and then used with
        // the other game code.
        udid ??= await _server.RegisterAsync("device-of-game-one");
        var reply = await _server.GuestLoginAsync(udid, "x", gameCode);
        Assert.Equal("2000", Code(reply));
        Assert.False(string.IsNullOrEmpty(reply.GetProperty("msg").GetString()));
    }

    /// <summary>
    /// The platform type is the same in each call, so accounts made through this helper differ only
    /// by the user passed in.
    /// </summary>
    private Task<System.Text.Json.JsonElement> PlatformLoginAsync(string udid, string user, string name, string head) =>
        _server.PostAsync(Routes.Login,
            ("tkUdid", udid), ("platformType", "facebook"), ("platformAccount", user), ("nikename", name), ("head", head),
            ("mobileType", "android"), ("gameCode", GameCode));

    [Fact]
    public async Task Platform_login_keys_accounts_by_platform_user_and_refreshes_name_and_head()
    {
        string udid = await _server.RegisterAsync("tablet");
        var first = Content(await PlatformLoginAsync(udid, "fb-1", "Zed", "https://img.test/zed.png"));
        // An empty name and an empty head are treated differently. This login replaces the name
        // and clears the head to \"\"; the next one sends an empty name, which keeps \"Zed Two\",
        // and a new head, which is stored.
        var again = Content(await PlatformLoginAsync(udid, "fb-1", "Zed Two", ""));
        var keepName = Content(await PlatformLoginAsync(udid, "fb-1", "", "https://img.test/z2.png"));
        var otherUser = Content(await PlatformLoginAsync(udid, "fb-2", "Amy", ""));
        // A guest login on the same device must not land in the platform user's account.
        var guest = Content(await _server.GuestLoginAsync(udid));

        string account = first.GetProperty("tkAccount").GetString()!;
        Assert.Equal("Zed", first.GetProperty("nikename").GetString());
        Assert.Equal("https://img.test/zed.png", first.GetProperty("head").GetString());
        Assert.Equal(account, again.GetProperty("tkAccount").GetString());
        Assert.Equal("Zed Two", again.GetProperty("nikename").GetString());
        Assert.Equal("", again.GetProperty("head").GetString());
        Assert.Equal("Zed Two", keepName.GetProperty("nikename").GetString());
        Assert.Equal("https://img.test/z2.png", keepName.GetProperty("head").GetString());
        Assert.NotEqual(account, otherUser.GetProperty("tkAccount").GetString());
        Assert.NotEqual(account, guest.GetProperty("tkAccount").GetString());

        // The platform user is known by now, but the device was never issued, so the login is
        // still turned down.
        Assert.Equal("2000", Code(await PlatformLoginAsync("0123456789abcdef0123456789abcdef", "fb-1", "Zed", "")));
    }

    /// <summary>
    /// Each array is an order of the indices 0 to 4. Both requests in the test have five fields, so
    /// one order serves both: 2, 4, 0, 3, 1 sends the login as nikename, gameCode, tkUdid,
    /// mobileType, platformType.
    /// </summary>
    public static TheoryData<int[]> FieldOrders => new()
    {
        new[] { 0, 1, 2, 3, 4 }, // the order the client sends
        new[] { 4, 3, 2, 1, 0 },
        new[] { 2, 4, 0, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(FieldOrders))]
    public async Task Fields_are_read_in_any_order(int[] order)
    {
        (string, string)[] register = [("imei", "ordered"), ("androidId", "ordered"), ("address", "ordered"), ("mobileType", "android"), ("gameCode", GameCode)];
        string udid = Content(await _server.PostAsync(Routes.Register, order.Select(i => register[i]).ToArray())).GetProperty("tkUdid").GetString()!;

        (string, string)[] login = [("tkUdid", udid), ("platformType", "guest"), ("nikename", "Ord"), ("mobileType", "android"), ("gameCode", GameCode)];
        var content = Content(await _server.PostAsync(Routes.Login, order.Select(i => login[i]).ToArray()));
        Assert.Equal("Ord", content.GetProperty("nikename").GetString());
    }

    [Fact]
    public async Task Simultaneous_first_logins_of_one_device_share_one_account()
    {
        string udid = await _server.RegisterAsync("busy-device");
        // None of the forty logins finds an account made beforehand, so they compete to create it.
        // Distinct must leave a single account, whichever request came first.
        var replies = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => _server.GuestLoginAsync(udid)));
        Assert.Single(replies.Select(r => Content(r).GetProperty("tkAccount").GetString()).Distinct());

        // The same race one step earlier, where the device itself is not yet registered.
        var registrations = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => _server.RegisterAsync("fresh-device")));
        Assert.Single(registrations.Distinct());
    }

    [Fact]
    public async Task Logs_carry_identifiers_only_masked()
    {
        string udid = await _server.RegisterAsync("logged-device");
        string account = Content(await _server.GuestLoginAsync(udid)).GetProperty("tkAccount").GetString()!;
        // The upload, the ranking and the login with an unissued identifier are here for their log
        // lines, so that the search below covers more than registration and successful logins.
        await _server.UploadAsync(account, "12");
        await _server.RankAsync(Routes.TotalRank, account);
        await _server.GuestLoginAsync("0123456789abcdef0123456789abcdef");

        var lines = _server.Logs.Lines.ToArray();
        // The masked forms must be present; otherwise a server that logged nothing would pass the
        // search for raw identifiers.
        Assert.Contains(lines, l => l.Contains(Identifiers.Mask(udid), StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(Identifiers.Mask(account), StringComparison.Ordinal));
        foreach (string secret in new[] { udid, account, "logged-device", "0123456789abcdef0123456789abcdef" })
            Assert.DoesNotContain(lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_database_holds_no_raw_device_identifier_nor_any_identifier_it_handed_out()
    {
        // Only the digits are searched for below, so a copy stored without the \"imei-\" prefix
        // would be found as well.
        string udid = await _server.RegisterAsync("imei-356938035643809");
        string guest = Content(await _server.GuestLoginAsync(udid)).GetProperty("tkAccount").GetString()!;
        string platform = Content(await PlatformLoginAsync(udid, "fb-user-1", "Ann", "")).GetProperty("tkAccount").GetString()!;
        Content(await _server.UploadAsync(guest, "10"));
        byte[] all = await _server.StoredBytesAsync();
        // IndexOf also gives -1 on an empty dump, so without this check the loop below could pass
        // with nothing to search.
        Assert.NotEmpty(all);
        foreach (string secret in new[] { "356938035643809", udid, guest, platform })
            Assert.Equal(-1, all.AsSpan().IndexOf(System.Text.Encoding.UTF8.GetBytes(secret)));
    }

    [Fact]
    public async Task Identifiers_handed_out_stay_the_same_across_a_restart()
    {
        string udid = await _server.RegisterAsync("restart-device");
        string account = Content(await _server.GuestLoginAsync(udid)).GetProperty("tkAccount").GetString()!;
        // Stops the host alone. The database and the folder have to outlive it, because the second
        // server is started on both.
        await _server.Host.DisposeAsync();
        await using var again = await StartAsync(storage: storage, database: _server.Database, dir: _server.Dir);

        Assert.Equal(udid, await again.RegisterAsync("restart-device"));
        Assert.Equal(account, Content(await again.GuestLoginAsync(udid)).GetProperty("tkAccount").GetString());
        // The old account must also be accepted for an upload, not just be repeated by the login.
        Assert.Equal("0", Code(await again.UploadAsync(account, "5")));
    }
}
