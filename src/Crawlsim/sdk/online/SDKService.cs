using System.Globalization;
using System.Text.Json;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Client of the game server: device registration (once per installation), guest login on every start,
/// platform login, score upload, rankings, server time and game registration. Replies are handed to the
/// main thread through <see cref="UFThreadLoom"/>; network failures of registration and guest login are
/// retried from the service queue, which is emptied every 1.5 seconds of game time.
/// Obtain it through <c>Singleton&lt;SDKService&gt;.Instance</c>, or let the SDK facade create it.
/// </summary>
public sealed class SDKService : Component
{
    public const string UdidKey = "_TARNIK_UDID_";
    public const string MobileType = "android";
    public const float QueueSeconds = 1.5f;
    public const int RequestTimeoutMs = 10000;
    /// <summary>Registration gives up when a failure finds the shared counter above this (12 attempts from 0).</summary>
    public const int RegisterLimit = 10;
    /// <summary>Guest login gives up when a failure finds the shared counter above this (7 attempts from 0).</summary>
    public const int GuestLimit = 5;
    public const string NoAccountError = "登录不成功，account不存在";

    public string _tkAccount = "";
    public string _tkHeadUrl = "";
    public string _tkNikename = "";
    private string _tkUdid = "";
    private int _TimeOutCount;
    public float TimeDelta;
    private string _uniqueIdentifier1 = "";
    private string _uniqueIdentifier2 = "";
    private string _uniqueIdentifier3 = "";
    private string _deviceName = "默认";
    private Queue<Action> serviceQueue = new();

    // Guards serviceQueue and _TimeOutCount: worker threads add retries, the main thread runs them.
    private readonly object _queueGate = new();
    private readonly List<Action> _due = new();

    /// <summary>The server-issued device identifier in use (empty before registration).</summary>
    public string TkUdid => _tkUdid;

    /// <summary>Network failures counted towards the retry limits, shared by registration and guest login.</summary>
    public int TimeOutCount { get { lock (_queueGate) return _TimeOutCount; } }

    /// <summary>Retries waiting for the next run of the service queue.</summary>
    public int QueuedRetries { get { lock (_queueGate) return serviceQueue.Count; } }

    public string DeviceName => _deviceName;
    public string UniqueIdentifier => _uniqueIdentifier1;

    public override void OnCreate()
    {
        lock (_queueGate)
        {
            serviceQueue = new Queue<Action>();
            _TimeOutCount = 0;
        }
        string id = DeviceInfo.UniqueIdentifier;
        _uniqueIdentifier1 = id;
        _uniqueIdentifier2 = id;
        _uniqueIdentifier3 = id;
        _deviceName = DeviceInfo.DeviceName;
        _tkUdid = StoredSettings.GetString(UdidKey, "");
        // Replies come back through the main-thread queue, which only the main thread can create.
        UFThreadLoom.Initialize();
    }

    public override void OnFrame()
    {
        TimeDelta += Runtime.DeltaTime;
        if (TimeDelta <= QueueSeconds) return;
        TimeDelta = 0f;
        lock (_queueGate)
        {
            while (serviceQueue.Count > 0) _due.Add(serviceQueue.Dequeue());
        }
        for (int i = 0; i < _due.Count; i++)
        {
            try { _due[i](); }
            catch (Exception e) { Log.Error($"Tarniksdk: retry failed: {e.GetType().Name}: {e.Message}"); }
        }
        _due.Clear();
    }

    // ----- registration and logins -----

    /// <summary>With a stored device identifier, <c>back(true, identifier)</c> at once; otherwise registers.</summary>
    public void startRegister(Action<bool, string> back)
    {
        ArgumentNullException.ThrowIfNull(back);
        _tkUdid = StoredSettings.GetString(UdidKey, "");
        if (_tkUdid.Length > 0)
        {
            back(true, _tkUdid);
            return;
        }
        registerMobile(back);
    }

    /// <summary>What the terminal shows while server requests are retried.</summary>
    public const string RetryConsoleLine = "game server not reachable, retrying";

    public void registerMobile(Action<bool, string> back)
    {
        ArgumentNullException.ThrowIfNull(back);
        var form = new OrderedDictionary<string, string>
        {
            ["imei"] = _uniqueIdentifier1,
            ["androidId"] = _uniqueIdentifier2,
            ["address"] = _uniqueIdentifier3,
            ["mobileType"] = MobileType,
            ["gameCode"] = OnlineSettings.GameCode,
        };
        string url = ParamsDefine.TKSERVER_URL_REGISTER;
        Log.Info("Tarniksdk:注册手机=>" + url);
        HttpUtils.AsyncHttoPost(url, form, RequestTimeoutMs, (ok, text) =>
        {
            if (!ok)
            {
                NetworkFailure(RegisterLimit, "Tarniksdk:注册手机网络异常", () => registerMobile(back), back);
                return;
            }
            UFThreadLoom.QueueOnMainThread(() => RegisterReply(text, back));
        });
    }

    private void RegisterReply(string text, Action<bool, string> back)
    {
        if (!Live) return;
        Log.Info("Tarniksdk:注册手机<=" + Log.Outside(LogMask.Reply(text)));
        string? udid = null;
        if (JsonText.TryParseObject(text, out var root))
        {
            string code = JsonText.Member(root, "code") ?? "";
            if (code != "0")
            {
                string msg = JsonText.Member(root, "msg") ?? "";
                Log.Info("Tarniksdk:注册手机－ " + Log.Outside(msg));
                back(false, msg);
                return;
            }
            udid = Content(root) is { } content ? JsonText.NonEmptyString(content, "tkUdid") : null;
        }
        if (udid == null)
        {
            Log.Error("Tarniksdk:注册手机转换Json格式失败:" + Log.Outside(LogMask.Reply(text)));
            back(false, "Tarniksdk:注册手机json字符解析异常");
            return;
        }
        _tkUdid = udid;
        StoredSettings.SetString(UdidKey, udid);
        back(true, udid);
    }

    public void loginWithGuest(Action<bool, string> back)
    {
        ArgumentNullException.ThrowIfNull(back);
        var form = new OrderedDictionary<string, string>
        {
            ["tkUdid"] = _tkUdid,
            ["platformType"] = "guest",
            ["nikename"] = _deviceName,
            ["mobileType"] = MobileType,
            ["gameCode"] = OnlineSettings.GameCode,
        };
        string url = ParamsDefine.TKSERVER_URL_LOGIN;
        Log.Info("Tarniksdk:游客登录=>" + url);
        HttpUtils.AsyncHttoPost(url, form, RequestTimeoutMs, (ok, text) =>
        {
            if (!ok)
            {
                NetworkFailure(GuestLimit, "Tarniksdk:游客登录网络异常", () => loginWithGuest(back), back);
                return;
            }
            UFThreadLoom.QueueOnMainThread(() => LoginReply("游客登录", text, back, withHead: false));
        });
    }

    public void loginWithPlatform(string platform, string userId, string name, string head, Action<bool, string> back)
    {
        ArgumentNullException.ThrowIfNull(back);
        var form = new OrderedDictionary<string, string>
        {
            ["tkUdid"] = _tkUdid,
            ["platformType"] = platform ?? "",
            ["platformAccount"] = userId ?? "",
            ["nikename"] = name ?? "",
            ["head"] = head ?? "",
            ["mobileType"] = MobileType,
            ["gameCode"] = OnlineSettings.GameCode,
        };
        string url = ParamsDefine.TKSERVER_URL_LOGIN;
        Log.Info("Tarniksdk:平台登录=>" + url);
        // No retries: a network failure arrives as the empty reply and is reported as unparsable.
        HttpUtils.AsyncHttoPost(url, form, text => UFThreadLoom.QueueOnMainThread(() => LoginReply("平台登录", text, back, withHead: true)));
    }

    private void LoginReply(string what, string text, Action<bool, string> back, bool withHead)
    {
        if (!Live) return;
        Log.Info("Tarniksdk:" + what + "<=" + Log.Outside(LogMask.Reply(text)));
        string? account = null;
        JsonElement content = default;
        if (JsonText.TryParseObject(text, out var root))
        {
            string code = JsonText.Member(root, "code") ?? "";
            if (code != "0")
            {
                // The server no longer knows this device: forget it, so the next start registers again.
                if (!withHead && code == "2000") StoredSettings.SetString(UdidKey, "");
                string msg = JsonText.Member(root, "msg") ?? "";
                Log.Info("Tarniksdk:" + what + "－ " + Log.Outside(msg));
                back(false, msg);
                return;
            }
            if (Content(root) is { } c)
            {
                content = c;
                account = JsonText.NonEmptyString(c, "tkAccount");
            }
        }
        if (account == null)
        {
            Log.Error("Tarniksdk:" + what + "转换Json格式失败:" + Log.Outside(LogMask.Reply(text)));
            back(false, "Tarniksdk:" + what + "json字符解析异常");
            return;
        }
        _tkAccount = account;
        _tkNikename = JsonText.Member(content, "nikename") ?? "";
        if (withHead) _tkHeadUrl = JsonText.Member(content, "head") ?? "";
        back(true, "");
    }

    /// <summary>Runs on the worker thread of the failed request: count it and queue a retry, or give up.</summary>
    private void NetworkFailure(int limit, string giveUpMessage, Action retry, Action<bool, string> back)
    {
        bool giveUp;
        lock (_queueGate)
        {
            giveUp = _TimeOutCount > limit;
            if (giveUp) _TimeOutCount = 0;
            else
            {
                _TimeOutCount++;
                serviceQueue.Enqueue(retry);
            }
        }
        // The player's terminal gets one short line however often this repeats; the file keeps each.
        if (!giveUp) Log.Write(LogLevel.Warning, $"Tarniksdk: no reply from the game server; retry {_TimeOutCount} queued", RetryConsoleLine);
        // The caller's callback touches game state: it runs on the main thread like every other reply.
        if (giveUp) UFThreadLoom.QueueOnMainThread(() => { if (Live) back(false, giveUpMessage); });
    }

    // ----- scores, rankings, time -----

    public void uploadRankInfo(string name, int headID, float score, string rankName)
    {
        if (_tkAccount.Length == 0)
        {
            Log.Error(NoAccountError);
            return;
        }
        var form = new OrderedDictionary<string, string>
        {
            ["tkUdid"] = _tkAccount,
            ["userHead"] = headID.ToString(CultureInfo.InvariantCulture),
            ["userName"] = name ?? "",
            ["rankName"] = rankName ?? "",
            ["userScore"] = ScoreText(score),
            ["mobileType"] = MobileType,
            ["gameCode"] = OnlineSettings.GameCode,
        };
        string url = ParamsDefine.TKSERVER_URL_UPLOADRANK;
        Log.Info("Tarniksdk:上传排行信息=>" + url);
        HttpUtils.AsyncHttoPost(url, form, text => UFThreadLoom.QueueOnMainThread(() =>
        {
            if (!Live) return;
            Log.Info("Tarniksdk:上传排行信息<=" + Log.Outside(LogMask.Reply(text)));
            if (!JsonText.TryParseObject(text, out var root))
            {
                Log.Error("Tarniksdk:上传排行信息转换Json格式失败:" + Log.Outside(LogMask.Reply(text)));
                return;
            }
            if ((JsonText.Member(root, "code") ?? "") == "0") Log.Info("Tarniksdk:上传排行信息成功");
            else Log.Info("Tarniksdk:上传排行信息－ " + Log.Outside(JsonText.Member(root, "msg") ?? ""));
        }));
    }

    /// <summary>A score in the general format with at most 7 significant digits ("11.2", "1500").</summary>
    public static string ScoreText(float score) => score.ToString("G7", CultureInfo.InvariantCulture);

    public void TotalRank(Action<bool, string> back, string rankName) => Rank(back, rankName, ParamsDefine.TKSERVER_URL_TOTALRANK, "获取总排行");

    public void TodayRank(Action<bool, string> back, string rankName) => Rank(back, rankName, ParamsDefine.TKSERVER_URL_TODAYRANK, "获取当日排行");

    private void Rank(Action<bool, string> back, string rankName, string url, string what)
    {
        ArgumentNullException.ThrowIfNull(back);
        if (_tkAccount.Length == 0)
        {
            Log.Error(NoAccountError);
            return;
        }
        var form = new OrderedDictionary<string, string>
        {
            ["tkUdid"] = _tkAccount,
            ["rankName"] = rankName ?? "",
            ["mobileType"] = MobileType,
            ["gameCode"] = OnlineSettings.GameCode,
        };
        Log.Info("Tarniksdk:" + what + "=>" + url + "?" + LogMask.Form(form));
        HttpUtils.AsyncHttpGet(url, form, text => UFThreadLoom.QueueOnMainThread(() =>
        {
            if (!Live) return;
            Log.Info("Tarniksdk:" + what + "<=" + Log.Outside(LogMask.Reply(text)));
            if (!JsonText.TryParseObject(text, out var root))
            {
                Log.Error("Tarniksdk:" + what + "转换Json格式失败:" + Log.Outside(LogMask.Reply(text)));
                back(false, "Tarniksdk:" + what + "json字符解析异常");
                return;
            }
            if ((JsonText.Member(root, "code") ?? "") == "0")
            {
                back(true, text);
                return;
            }
            string msg = JsonText.Member(root, "msg") ?? "";
            Log.Info("Tarniksdk:" + what + "－ " + Log.Outside(msg));
            back(false, msg);
        }));
    }

    public void getServerTime(Action<bool, string> back)
    {
        ArgumentNullException.ThrowIfNull(back);
        HttpUtils.AsyncHttpGet(ParamsDefine.TKSERVERTIME_URL, null, text => UFThreadLoom.QueueOnMainThread(() =>
        {
            if (!Live) return;
            Log.Info("获取服务器时间：" + Log.Outside(LogMask.Reply(text)));
            string? time = null;
            if (JsonText.TryParseObject(text, out var root))
            {
                if ((JsonText.Member(root, "code") ?? "") != "0")
                {
                    back(false, JsonText.Member(root, "msg") ?? "");
                    return;
                }
                time = JsonText.Member(root, "content");
            }
            if (string.IsNullOrEmpty(time))
            {
                back(false, "获取服务器:json字符为空");
                return;
            }
            back(true, time);
        }));
    }

    // ----- game registration and build facts -----

    public void AddGame()
    {
        var form = new OrderedDictionary<string, string>
        {
            ["platformId"] = OnlineSettings.StoreId,
            ["platformUrl"] = OnlineSettings.StorePage,
            ["platformVersion"] = "1.0",
            ["name"] = "Quorvix2",
            ["mobileType"] = MobileType,
        };
        string url = ParamsDefine.TKSERVER_URL_GAME;
        Log.Info("Tarniksdk:注册游戏=>" + url);
        HttpUtils.AsyncHttoPost(url, form, RequestTimeoutMs, (_, text) => UFThreadLoom.QueueOnMainThread(() =>
        {
            if (Live) Log.Info("Tarniksdk:注册游戏<=" + Log.Outside(LogMask.Reply(text)));
        }));
    }

    /// <summary>The build's version code: major × 10000 + minor × 100 + patch of the game assembly.</summary>
    public int GetVersionCode()
    {
        var v = typeof(SDKService).Assembly.GetName().Version ?? new Version(0, 0, 0);
        return v.Major * 10000 + v.Minor * 100 + Math.Max(0, v.Build);
    }

    /// <summary>The build facts the server could be told; no address takes them yet, so nothing is sent.</summary>
    public OrderedDictionary<string, string> uploadGameinfoToService() => new()
    {
        ["package"] = "com.tarnik.crawlsim.qvx",
        ["channel"] = "qvx",
        ["version"] = "1.0.1",
        ["build"] = GetVersionCode().ToString(CultureInfo.InvariantCulture),
    };

    // ----- helpers -----

    private static JsonElement? Content(JsonElement root) =>
        root.TryGetProperty("content", out var c) && c.ValueKind == JsonValueKind.Object ? c : null;

    // A reply that arrives after this client was destroyed (or for another runtime) is dropped:
    // it would write the stored settings of whatever runs now.
    private bool Live => !IsDestroyed && !Object.IsDestroyed && ReferenceEquals(Runtime.Current, Object.Runtime);
}
