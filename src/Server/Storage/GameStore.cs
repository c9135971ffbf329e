namespace Crawlsim.Server.Storage;

internal sealed record Account(long Id, string Token, string Nickname, string Head);

/// <summary>Devices, accounts, scores and registered games over either storage. The identifiers handed to clients
/// (device identifiers and account tokens) are derived from the server's key and what they name, so the storage
/// keeps only keyed digests of them and every instance sharing the key hands out the same ones.</summary>
internal sealed class GameStore(IStorage storage, byte[] key) : IDisposable
{
    public const string GuestPlatform = "guest";

    public string Description => storage.Description;

    /// <summary>Returns the device identifier of this device for this game; <c>Created</c> on first sight.</summary>
    public async Task<(string Udid, bool Created)> RegisterDeviceAsync(string gameCode, string deviceKey, string mobileType, long nowMs)
    {
        string udid = Identifiers.Derive(key, "device", gameCode, deviceKey);
        bool created = await storage.SaveDeviceAsync(gameCode, deviceKey, Identifiers.StoredDigest(key, udid), mobileType, nowMs);
        return (udid, created);
    }

    public Task<DeviceRow?> FindDeviceAsync(string udid, string gameCode) =>
        storage.FindDeviceAsync(Identifiers.StoredDigest(key, udid), gameCode);

    /// <summary>The guest account of a device, created on its first login with the nickname it sent.</summary>
    public async Task<(Account Account, bool Created)> GuestLoginAsync(DeviceRow device, string gameCode, string nickname, long nowMs)
    {
        // A guest account belongs to the device record, whatever identifier the device was last given.
        string token = Identifiers.Derive(key, "account", gameCode, GuestPlatform, device.DeviceKey);
        string digest = Identifiers.StoredDigest(key, token);
        var existing = device.Guest;
        if (existing != null && existing.TokenDigest == digest) return (ToAccount(existing, token), false);

        var (row, created) = await storage.SaveAccountAsync(gameCode, GuestPlatform, device.DeviceKey, device.Id, digest,
            nickname, "", refreshProfile: false, keepNickname: true, nowMs);
        return (ToAccount(row, token), created);
    }

    /// <summary>The account of a platform user; each login refreshes its nickname (when one is sent) and head.</summary>
    public async Task<(Account Account, bool Created)> PlatformLoginAsync(long deviceId, string gameCode, string platform,
        string platformUser, string? nickname, string defaultNickname, string head, long nowMs)
    {
        string token = Identifiers.Derive(key, "account", gameCode, platform, platformUser);
        bool keep = string.IsNullOrEmpty(nickname);
        var (row, created) = await storage.SaveAccountAsync(gameCode, platform, platformUser, deviceId, Identifiers.StoredDigest(key, token),
            keep ? defaultNickname : nickname!, head, refreshProfile: true, keepNickname: keep, nowMs);
        return (ToAccount(row, token), created);
    }

    public async Task<Account?> FindAccountAsync(string token, string gameCode)
    {
        var row = await storage.FindAccountAsync(Identifiers.StoredDigest(key, token), gameCode);
        return row == null ? null : ToAccount(row, token);
    }

    private static Account ToAccount(AccountRow row, string token) => new(row.Id, token, row.Nickname, row.Head);

    public Task<(double Best, double TodayBest)> UploadScoreAsync(long accountId, string gameCode, string rankName, string day,
        double score, string userName, int userHead, long nowMs) =>
        storage.UploadScoreAsync(accountId, gameCode, rankName, day, score, userName, userHead, nowMs);

    public Task<RankPage> RankingAsync(string gameCode, string rankName, string? day, int limit, long accountId) =>
        storage.RankingAsync(gameCode, rankName, day, limit, accountId);

    public Task RegisterGameAsync(string platformId, string platformUrl, string platformVersion, string name, string mobileType, long nowMs) =>
        storage.RegisterGameAsync(platformId, platformUrl, platformVersion, name, mobileType, nowMs);

    public void Dispose() => storage.Dispose();
}
