namespace Crawlsim.Server.Storage;

/// <summary>A device record, with its guest account when it has one (read together: a login is one query).</summary>
internal sealed record DeviceRow(long Id, string DeviceKey, AccountRow? Guest);

internal sealed record AccountRow(long Id, string TokenDigest, string Nickname, string Head);

internal sealed record RankEntry(int Rank, string Name, int Head, double Score);

internal sealed record RankPage(IReadOnlyList<RankEntry> Entries, RankEntry? Self);

/// <summary>Where devices, accounts, scores and registered games are kept. Identifiers arrive here already turned
/// into keyed digests. Every write is one atomic statement or transaction that decides on the database's own
/// current row (upserts), so several server instances may share one database without lost updates.</summary>
internal interface IStorage : IDisposable
{
    /// <summary>For the log: the kind of storage and where it is, never a password.</summary>
    string Description { get; }

    /// <summary>Records the device of this game under <paramref name="udidDigest"/>; true when it was new.</summary>
    Task<bool> SaveDeviceAsync(string gameCode, string deviceKey, string udidDigest, string mobileType, long nowMs);

    /// <summary>The device, with its guest account (the account of platform "guest" and the device's key).</summary>
    Task<DeviceRow?> FindDeviceAsync(string udidDigest, string gameCode);

    Task<AccountRow?> FindAccountAsync(string tokenDigest, string gameCode);

    /// <summary>Creates the account, or on an existing one sets its device and token digest; a platform login
    /// (<paramref name="refreshProfile"/>) also refreshes the head and, unless <paramref name="keepNickname"/>,
    /// the nickname. Returns the row as stored and whether it was new.</summary>
    Task<(AccountRow Row, bool Created)> SaveAccountAsync(string gameCode, string platform, string platformUser, long deviceId,
        string tokenDigest, string nickname, string head, bool refreshProfile, bool keepNickname, long nowMs);

    /// <summary>Keeps the best score of the account (all time, and for <paramref name="day"/>); returns both bests.</summary>
    Task<(double Best, double TodayBest)> UploadScoreAsync(long accountId, string gameCode, string rankName, string day,
        double score, string userName, int userHead, long nowMs);

    /// <summary>The best scores, highest first, equal scores by who reached them first, read from one snapshot
    /// together with the caller's own place. <paramref name="day"/> null is the all-time ranking.</summary>
    Task<RankPage> RankingAsync(string gameCode, string rankName, string? day, int limit, long accountId);

    Task RegisterGameAsync(string platformId, string platformUrl, string platformVersion, string name, string mobileType, long nowMs);
}
