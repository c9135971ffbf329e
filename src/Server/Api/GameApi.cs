/*
 * Answers the game's HTTP calls, from registration to resource downloads. Map binds the routes:
 * most run inside Handle, which parses the fields and turns an ApiException into a failure reply,
 * while Params and Resource work on the raw request and write their own errors. A client follows
 * an order: Register yields a device identifier, Login exchanges it for an account token, and
 * UploadRank and Ranking require that token. Handlers check their fields before they use the
 * stores or the crash folder, and reply as their last step.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Crawlsim.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Crawlsim.Server.Api;

/// <summary>The request handlers: each reads and checks its fields, then answers {"code","msg","content"}.</summary>
internal sealed class GameApi(ServerOptions options, GameStore store, ParamStore paramStore, ResourceFolder resources,
    string crashDir, byte[] deviceKey, ILogger logger)
{
    public const int MaxIdentifierLength = 128;
    public const int MaxNameLength = 64;
    public const int MaxUrlLength = 512;
    public const int MaxHead = 1_000_000;
    public const double MaxScore = 1e15;
    public const int MaxCrashFileBytes = 1 << 20;

    /// <summary>
    /// The value limit is far above what the accessors allow, so an overlong field of, say, 600
    /// characters still reaches its accessor and is refused by name instead of as a bad body.
    /// </summary>
    private static readonly FormOptions GameForm = new()
    {
        ValueCountLimit = 64,
        KeyLengthLimit = 64,
        ValueLengthLimit = 16 * 1024,
        MultipartBodyLengthLimit = 64 * 1024,
        BufferBody = false,
    };

    /// <summary>
    /// The multipart limit is 1,048,576 + 65,536 = 1,114,112 bytes, above the crash file limit. A
    /// file slightly too large is thus still parsed, and CrashReport can refuse it with a message
    /// that states the limit.
    /// </summary>
    private static readonly FormOptions CrashForm = new()
    {
        ValueCountLimit = 64,
        KeyLengthLimit = 64,
        ValueLengthLimit = 64 * 1024,
        MultipartBodyLengthLimit = MaxCrashFileBytes + 64 * 1024,
        MultipartHeadersLengthLimit = 16 * 1024,
        BufferBody = false,
    };

    public void Map(IEndpointRouteBuilder app)
    {
        string[] getOrPost = [HttpMethods.Get, HttpMethods.Post];
        app.MapMethods(Routes.Register, getOrPost, Handle(GameForm, Register));
        app.MapMethods(Routes.Login, getOrPost, Handle(GameForm, Login));
        app.MapMethods(Routes.UploadRank, getOrPost, Handle(GameForm, UploadRank));
        app.MapMethods(Routes.TotalRank, getOrPost, Handle(GameForm, (c, f) => Ranking(c, f, daily: false)));
        app.MapMethods(Routes.TodayRank, getOrPost, Handle(GameForm, (c, f) => Ranking(c, f, daily: true)));
        app.MapMethods(Routes.ServerTime, getOrPost, Handle(GameForm, ServerTime));
        app.MapMethods(Routes.CrashReport, getOrPost, Handle(CrashForm, CrashReport));
        // The cast selects the overload that takes a plain RequestDelegate, so the framework binds
        // no parameters and the handler reads the request itself.
        app.MapMethods(Routes.ParamsPrefix + "{setId}", [HttpMethods.Get, HttpMethods.Head], (RequestDelegate)Params);
        // The double star lets the name span several path segments. Resource does not use this
        // route value; it takes the name from the raw request target.
        app.MapMethods(Routes.ResourcePrefix + "{**name}", [HttpMethods.Get, HttpMethods.Head], (RequestDelegate)Resource);
    }

    /// <summary>
    /// Wraps a handler so that reading the fields and doing the work share one catch. Handlers
    /// refuse by throwing, before they write any output, so the failure reply can still set the
    /// response. Other exceptions are not caught here.
    /// </summary>
    private RequestDelegate Handle(FormOptions form, Func<HttpContext, Fields, Task> work) => async context =>
    {
        try
        {
            var fields = await Fields.ReadAsync(context.Request, form);
            await work(context, fields);
        }
        catch (ApiException e)
        {
            logger.LogInformation("refused {Path}: {Code} {Message}", context.Request.Path.Value, e.Code, e.Message);
            await Reply.FailAsync(context, e.Code, e.Message);
        }
    };

    /// <summary>
    /// Time comes from the options, not the system clock directly, so replacing that source moves
    /// timestamps and ranking days together.
    /// </summary>
    private long NowMs => options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// Key of the daily ranking. UploadRank writes under it and Ranking reads under it, so both
    /// must use this same format; the day changes at midnight UTC.
    /// </summary>
    private string UtcDay => options.Time.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// Draws 0 to 9999 and pads to four digits, so 7 gives "Player0007". Names can repeat and must
    /// not serve as keys.
    /// </summary>
    private static string DefaultNickname() => "Player" + RandomNumberGenerator.GetInt32(10000).ToString("D4", CultureInfo.InvariantCulture);

    // Device registration, or (same address, told apart by its fields) game registration.
    private async Task Register(HttpContext context, Fields f)
    {
        // A request with an imei is a device registration even if it also has platformId. With
        // neither field it continues below and is refused for the missing imei.
        if (!f.Has("imei") && f.Has("platformId"))
        {
            await RegisterGame(context, f);
            return;
        }
        string imei = f.Text("imei", MaxIdentifierLength);
        string androidId = f.OptionalText("androidId", MaxIdentifierLength) ?? "";
        string address = f.OptionalText("address", MaxIdentifierLength) ?? "";
        string mobileType = f.MobileType();
        string gameCode = f.GameCode();

        // The digest stands for the device in the store, so the raw identifiers are not passed on.
        // An optional identifier that was not sent counts the same as one sent empty. Changing the
        // key, the order or the set of inputs would keep known devices from being recognised.
        string deviceKeyDigest = Identifiers.DeviceDigest(deviceKey, gameCode, [imei, androidId, address]);
        var (udid, created) = await store.RegisterDeviceAsync(gameCode, deviceKeyDigest, mobileType, NowMs);
        // The created flag only changes the log text; the client gets the same kind of reply for a
        // new and a known device.
        logger.LogInformation(created ? "device {Udid} registered for game {GameCode}" : "device {Udid} registered again for game {GameCode}",
            Identifiers.Mask(udid), gameCode);
        await Reply.OkAsync(context, new JsonObject { ["tkUdid"] = udid });
    }

    private async Task RegisterGame(HttpContext context, Fields f)
    {
        string platformId = f.Digits("platformId", 10);
        string platformUrl = f.HttpUrlOrEmpty("platformUrl", MaxUrlLength);
        // The accessor lets an empty address through because Login accepts one for head; a game
        // registration needs a real one.
        if (platformUrl.Length == 0) throw new ApiException(ReplyCode.BadField, "field 'platformUrl' must not be empty");
        string platformVersion = f.Token("platformVersion", 16);
        string name = f.Text("name", MaxNameLength);
        string mobileType = f.MobileType();
        await store.RegisterGameAsync(platformId, platformUrl, platformVersion, name, mobileType, NowMs);
        logger.LogInformation("game {PlatformId} registered", platformId);
        await Reply.OkAsync(context, new JsonObject { ["platformId"] = platformId });
    }

    /// <summary>
    /// Guests are tied to the device alone, while other platforms must also name the platform's
    /// user. Fields are checked before the device lookup, so a malformed request gets a field error
    /// even when the device is unknown.
    /// </summary>
    private async Task Login(HttpContext context, Fields f)
    {
        string udid = f.Text("tkUdid", MaxIdentifierLength);
        string platform = f.Token("platformType", 32);
        string nickname = f.OptionalText("nikename", MaxNameLength) ?? "";
        // Checked but not used: a request without a valid mobileType is refused here as in the
        // other calls.
        f.MobileType();
        string gameCode = f.GameCode();
        bool guest = string.Equals(platform, GameStore.GuestPlatform, StringComparison.OrdinalIgnoreCase);
        // For a guest, platformAccount and head are not read at all, so bad values in them do not
        // cause a refusal.
        string platformUser = guest ? "" : f.Text("platformAccount", MaxIdentifierLength);
        string head = guest || !f.Has("head") ? "" : f.HttpUrlOrEmpty("head", MaxUrlLength);

        // A malformed identifier skips the store query and gets the same reply as a well-formed
        // one that is not registered for this game.
        var device = Identifiers.IsId(udid) ? await store.FindDeviceAsync(udid, gameCode) : null;
        if (device == null)
        {
            logger.LogInformation("login refused for unknown device {Udid}", Identifiers.Mask(udid));
            throw new ApiException(ReplyCode.UnknownDevice, "unknown device identifier; register the device again");
        }

        if (guest)
        {
            // A random name is passed when the client sent none. The reply takes the nickname from
            // the returned account, not from the request.
            var (account, created) = await store.GuestLoginAsync(device, gameCode,
                nickname.Length > 0 ? nickname : DefaultNickname(), NowMs);
            if (created)
                logger.LogInformation("guest account {Account} created for device {Udid}", Identifiers.Mask(account.Token), Identifiers.Mask(udid));
            await Reply.OkAsync(context, new JsonObject { ["tkAccount"] = account.Token, ["nikename"] = account.Nickname });
        }
        else
        {
            // The platform name is lower-cased so that different spellings by case reach the store
            // as one platform. The sent nickname and the random one go in separately, which lets
            // the store tell them apart.
            var (account, created) = await store.PlatformLoginAsync(device.Id, gameCode, platform.ToLowerInvariant(), platformUser,
                nickname, DefaultNickname(), head, NowMs);
            if (created)
                logger.LogInformation("{Platform} account {Account} created", platform, Identifiers.Mask(account.Token));
            await Reply.OkAsync(context, new JsonObject
            {
                ["tkAccount"] = account.Token,
                ["nikename"] = account.Nickname,
                ["head"] = account.Head,
            });
        }
    }

    /// <summary>
    /// Turns an account token into its account or stops the request. The lookup includes the game
    /// code, and a token of the wrong shape is refused without a query.
    /// </summary>
    private async Task<Account> RequireAccountAsync(string gameCode, string token)
    {
        var account = Identifiers.IsId(token) ? await store.FindAccountAsync(token, gameCode) : null;
        return account ?? throw new ApiException(ReplyCode.UnknownAccount, "unknown account; log in first");
    }

    private async Task UploadRank(HttpContext context, Fields f)
    {
        // Despite the field's name, this is the account token that Login returned as tkAccount,
        // not the device identifier from Register; it is looked up among the accounts.
        string token = f.Text("tkUdid", MaxIdentifierLength);
        // A whole number here, unlike the head address that Login takes.
        int head = f.Int("userHead", 0, MaxHead);
        string userName = f.Text("userName", MaxNameLength, allowEmpty: true);
        string rankName = f.Token("rankName", 32);
        // The limit is on magnitude, so negative scores down to -1e15 are accepted.
        double score = f.Number("userScore", MaxScore);
        f.MobileType();
        string gameCode = f.GameCode();

        var account = await RequireAccountAsync(gameCode, token);
        // An empty userName is allowed and falls back to the account's nickname.
        string name = userName.Length > 0 ? userName : account.Nickname;
        // One call covers the overall and the daily best. The reply returns both beside the score
        // just sent, so the client can compare them.
        var (best, todayBest) = await store.UploadScoreAsync(account.Id, gameCode, rankName, UtcDay, score, name, head, NowMs);
        await Reply.OkAsync(context, new JsonObject
        {
            ["rankName"] = rankName,
            ["score"] = score,
            ["best"] = best,
            ["todayBest"] = todayBest,
        });
    }

    private async Task Ranking(HttpContext context, Fields f, bool daily)
    {
        // Holds the account token, as in UploadRank.
        string token = f.Text("tkUdid", MaxIdentifierLength);
        string rankName = f.Token("rankName", 32);
        f.MobileType();
        string gameCode = f.GameCode();

        var account = await RequireAccountAsync(gameCode, token);
        // A null day selects the total ranking; it also goes into the reply, where "day" is then
        // null.
        string? day = daily ? UtcDay : null;
        // The account id is passed so that the page can carry the caller's own entry beside the
        // list. Without such an entry, "self" is null in the reply.
        var page = await store.RankingAsync(gameCode, rankName, day, options.RankingLength, account.Id);

        var list = new JsonArray();
        foreach (var entry in page.Entries) list.Add(EntryJson(entry));
        await Reply.OkAsync(context, new JsonObject
        {
            ["rankName"] = rankName,
            ["day"] = day,
            ["list"] = list,
            ["self"] = page.Self == null ? null : EntryJson(page.Self),
        });

        static JsonObject EntryJson(RankEntry e) => new()
        {
            ["rank"] = e.Rank,
            ["name"] = e.Name,
            ["head"] = e.Head,
            ["score"] = e.Score,
        };
    }

    /// <summary>
    /// Sends milliseconds since the Unix epoch, as a JSON string or a JSON number depending on the
    /// configured format. The fields are not used, but Handle has parsed them, so a repeated field
    /// is still refused.
    /// </summary>
    private Task ServerTime(HttpContext context, Fields f)
    {
        long now = NowMs;
        JsonNode content = options.TimeFormat == ServerTimeFormat.String
            ? JsonValue.Create(now.ToString(CultureInfo.InvariantCulture))
            : JsonValue.Create(now);
        return Reply.OkAsync(context, content);
    }

    /// <summary>
    /// Needs no account or device. A report may be fields alone, a file alone or both, but not
    /// empty.
    /// </summary>
    private async Task CrashReport(HttpContext context, Fields f)
    {
        var file = f.Files.Count > 0 ? f.Files[0] : null;
        if (f.Files.Count > 1) throw new ApiException(ReplyCode.BadBody, "a crash report carries at most one file");
        if (file == null && f.All.Count == 0) throw new ApiException(ReplyCode.MissingField, "the crash report is empty");
        if (file != null && file.Length > MaxCrashFileBytes)
            throw new ApiException(ReplyCode.BadBody, $"the crash file is larger than {MaxCrashFileBytes} bytes");

        Directory.CreateDirectory(crashDir);
        // Reports are counted by their .json files, so a report with an attached .bin counts once.
        // The check comes before anything is written for this report.
        if (Directory.EnumerateFiles(crashDir, "*.json").Count() >= options.MaxCrashReports)
            throw new ApiException(ReplyCode.StoreFull, "the crash report store is full");

        // Read once, so the time in the id and receivedMs describe the same moment.
        var now = options.Time.GetUtcNow();
        // The time comes first, so file names sort by arrival to the second; the twelve characters
        // from a new identifier tell apart reports from the same second. The format has no colons,
        // which some file systems do not allow in names.
        string id = now.UtcDateTime.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture) + "-" + Identifiers.NewId()[..12];
        // Fields are stored as strings under the names the client sent. Names are already unique
        // here, since Fields refuses repeats.
        var meta = new JsonObject
        {
            ["id"] = id,
            ["receivedMs"] = now.ToUnixTimeMilliseconds(),
            ["fields"] = new JsonObject(f.All.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)JsonValue.Create(kv.Value)))),
        };
        if (file != null)
        {
            // The client's file name is kept as data only; the stored name is ours.
            string clientName = file.FileName.Length > 128 ? file.FileName[..128] : file.FileName;
            meta["file"] = new JsonObject { ["name"] = clientName, ["length"] = file.Length, ["stored"] = id + ".bin" };
            string stored = Path.Combine(crashDir, id + ".bin");
            try
            {
                // The stream belongs to the try block, so it is closed before the catch deletes
                // the partial file; some systems refuse to delete an open one.
                await using var target = new FileStream(stored, FileMode.CreateNew, FileAccess.Write);
                await file.CopyToAsync(target, context.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or BadHttpRequestException or IOException)
            {
                File.Delete(stored);
                throw new ApiException(ReplyCode.BadBody, "the crash file could not be read");
            }
        }
        // Written after the .bin, so a .json that names a stored file appears only once that file
        // has been copied completely.
        await File.WriteAllBytesAsync(Path.Combine(crashDir, id + ".json"), JsonSerializer.SerializeToUtf8Bytes(meta, Reply.Json));
        logger.LogInformation("crash report {Id} stored ({Bytes} bytes of file)", id, file?.Length ?? 0);
        await Reply.OkAsync(context, new JsonObject { ["id"] = id });
    }

    private async Task Params(HttpContext context)
    {
        // Runs outside Handle, so an ApiException would not become a reply here; failures go
        // through ParamsFail instead.
        string setId = context.Request.RouteValues["setId"] as string ?? "";
        if (!Identifiers.IsId(setId))
        {
            await ParamsFail(context, StatusCodes.Status404NotFound, 1002, "the parameter-set identifier must be 32 lower-case hexadecimal digits");
            return;
        }
        switch (paramStore.Find(setId, out byte[] reply))
        {
            case ParamLookup.Found:
                // The bytes from the store are sent as they are, without building a reply object.
                await Reply.WriteBytesAsync(context, reply, StatusCodes.Status200OK);
                break;
            case ParamLookup.Unknown:
                // An error status makes the client keep its stored copy; a parsable "empty" set would replace it.
                await ParamsFail(context, StatusCodes.Status404NotFound, 1003, "unknown parameter set");
                break;
            // Any other lookup result means the file itself cannot be used, so the status is 503
            // rather than 404.
            default:
                await ParamsFail(context, StatusCodes.Status503ServiceUnavailable, 5000, "the parameter file is not usable");
                break;
        }
    }

    /// <summary>
    /// Parameter replies have their own shape, with dataCount and dataList in place of the usual
    /// msg and content, so Reply.FailAsync does not fit here.
    /// </summary>
    private static Task ParamsFail(HttpContext context, int status, int code, string message) =>
        Reply.WriteJsonAsync(context, new JsonObject
        {
            ["code"] = code,
            ["dataCount"] = 0,
            ["message"] = message,
            ["dataList"] = new JsonArray(),
        }, status);

    private async Task Resource(HttpContext context)
    {
        // Decode the request target exactly once ourselves: the framework's path keeps "%2F" encoded and the
        // route value is decoded differently again, and a name must mean one thing only.
        string raw = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        // The query is cut off before decoding, so an encoded question mark stays part of the
        // name: "a%3Fb?v=1" becomes "a%3Fb" and then "a?b".
        int query = raw.IndexOfAny(['?', '#']);
        if (query >= 0) raw = raw[..query];
        string decoded;
        try
        {
            // One pass only: "%2F" becomes a slash, while "%252F" becomes the text "%2F" and is
            // not decoded again.
            decoded = Uri.UnescapeDataString(raw);
        }
        catch (UriFormatException)
        {
            decoded = "";
        }
        // The prefix is compared with exact case although routing ignores case, and a target in
        // absolute form, starting with http, does not match either. Both are answered with 400.
        string? refusal = decoded.StartsWith(Routes.ResourcePrefix, StringComparison.Ordinal)
            ? ResourceFolder.Refusal(decoded[Routes.ResourcePrefix.Length..])
            : "the address is not inside the resource folder";
        // Two checks in turn: Refusal judges the name and gives a reason, then Resolve maps it to
        // a path. A null path without an earlier reason means the name failed to resolve inside
        // the folder.
        string? path = refusal == null ? resources.Resolve(decoded[Routes.ResourcePrefix.Length..]) : null;
        if (path == null)
        {
            refusal ??= "the name leaves the resource folder";
            logger.LogInformation("refused resource request: {Reason}", refusal);
            await Reply.FailAsync(context, ReplyCode.BadField, refusal, StatusCodes.Status400BadRequest);
            return;
        }

        // The length read here serves both the Content-Length header and the number of bytes sent,
        // so the two agree.
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            // A missing file gives 404, while a refused name gives 400 above.
            await Reply.FailAsync(context, ReplyCode.BadField, "no such resource file", StatusCodes.Status404NotFound);
            return;
        }
        var response = context.Response;
        response.StatusCode = StatusCodes.Status200OK;
        response.ContentType = info.Name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? Reply.JsonContentType : "application/octet-stream";
        response.ContentLength = info.Length;
        // The version document must never be answered from a stale cache.
        response.Headers.CacheControl = info.Name == ResourceFolder.VersionDocument ? "no-cache" : "public, max-age=60";
        // HEAD gets the same status and headers, including the length, but no body.
        if (!HttpMethods.IsHead(context.Request.Method))
            await response.SendFileAsync(path, 0, info.Length, context.RequestAborted);
    }
}
