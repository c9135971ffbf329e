using System.Collections;
using System.Text;
using System.Text.Json;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Keeps the local folder of downloadable resource files up to date with the resource server. Before its
/// first frame it reads the local version document ("bundle_list" in the folder, else the built-in
/// resource), fetches the server's ("bundle_list.json"), downloads every file whose version text differs,
/// one at a time, and then stores the server's document as the local one. It stops at the first failed
/// download; the next start fetches what is still missing. Everything runs on the main thread as timed
/// routines waiting for <see cref="WebFetch"/> requests.
/// </summary>
public sealed class SDKBundleUpdate : Component
{
    public const string VERSION_FILE = "bundle_list";

    public string SERVER_RES_URL = "";
    public string LOCAL_RES_PATH = "";
    public Action<bool, string>? finishAction;
    public string currentVersion = "";
    public JsonElement? jdLocalFile;
    public JsonElement? jdServerFile;
    public Dictionary<string, string> LocalBundleVersion = new(StringComparer.Ordinal);
    public OrderedDictionary<string, string> ServerBundleVersion = new(StringComparer.Ordinal);
    public List<string> NeedDownFiles = new();
    public bool NeedUpdateLocalVersionFile;
    public int totalUpdateFileCount;

    /// <summary>Most bytes one update downloads in all, version document included (256 MiB).</summary>
    public const long DefaultMaxUpdateBytes = 256L << 20;

    /// <summary>
    /// An update that would download more than this stops before passing it and reports so; the files
    /// completed until then stay in place. Each file is also bounded on its own (64 MiB).
    /// </summary>
    public long MaxUpdateBytes { get; set; } = DefaultMaxUpdateBytes;

    /// <summary>Bytes downloaded by the update running or last run.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>Files written by the update running or last run.</summary>
    public int CompletedFiles { get; private set; }

    /// <summary>Time-out of each download.</summary>
    public double RequestTimeoutSeconds { get; set; } = 30;

    /// <summary>True from the start of an update until it ended in any way (done, failed, nothing to do).</summary>
    public bool IsUpdating { get; private set; }

    public override void BeforeFirstFrame()
    {
        SetLocations();
        LocalBundleVersion = new Dictionary<string, string>(StringComparer.Ordinal);
        ServerBundleVersion = new OrderedDictionary<string, string>(StringComparer.Ordinal);
        NeedDownFiles = new List<string>();
        ParseVersionFile(ReadLocalVersionText(), LocalBundleVersion, local: true);
        startLoadBoundle(null);
    }

    private void SetLocations()
    {
        SERVER_RES_URL = ParamsDefine.SERVER_RES_URL;
        LOCAL_RES_PATH = DataFolder.Path + "/res/";
    }

    private string ReadLocalVersionText()
    {
        string path = LOCAL_RES_PATH + VERSION_FILE;
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read the local version document '{path}' ({e.Message}); using the built-in one");
        }
        string? builtIn = Content.LoadText(VERSION_FILE);
        if (builtIn == null) Log.Error($"the built-in resource '{VERSION_FILE}' is missing");
        return builtIn ?? "";
    }

    /// <summary>Starts an update and returns the installed version as it was before it.
    /// <paramref name="callback"/> gets (true, version) after the local document was rewritten,
    /// (false, error) when a download failed, and no call when nothing differed.</summary>
    public string startLoadBoundle(Action<bool, string>? callback)
    {
        string before = currentVersion;
        if (IsUpdating)
        {
            Log.Warning("resource update already running; the new request is ignored");
            return before;
        }
        if (SERVER_RES_URL.Length == 0 || LOCAL_RES_PATH.Length == 0) SetLocations();
        finishAction = callback;
        IsUpdating = true;
        ServerBundleVersion.Clear();
        jdServerFile = null;
        NeedDownFiles.Clear();
        NeedUpdateLocalVersionFile = false;
        totalUpdateFileCount = 0;
        DownloadedBytes = 0;
        CompletedFiles = 0;
        StartRoutine(DownLoad(SERVER_RES_URL + VERSION_FILE + ".json", request =>
        {
            ParseVersionFile(request.Text, ServerBundleVersion, local: false);
            CompareVersion();
            DownLoadRes();
        }));
        return before;
    }

    /// <summary>Reads a version document into <paramref name="map"/> (name → version text, document order).</summary>
    public void ParseVersionFile(string text, IDictionary<string, string> map, bool local)
    {
        if (string.IsNullOrEmpty(text)) return;
        JsonElement root;
        try
        {
            using var doc = JsonDocument.Parse(text);
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            Log.Error(Log.Outside(e.Message));
            return;
        }
        if (local)
        {
            jdLocalFile = root;
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("version", out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Number)
                currentVersion = JsonText.Text(v);
        }
        else
        {
            jdServerFile = root;
        }
        if (root.ValueKind != JsonValueKind.Object)
        {
            Log.Warning($"{(local ? "local" : "server")} version document is not a JSON object; it lists no files");
            return;
        }
        if (root.TryGetProperty("resource", out var resource) && resource.ValueKind == JsonValueKind.Object)
            foreach (var member in resource.EnumerateObject()) map[member.Name] = JsonText.Text(member.Value);
    }

    /// <summary>Lists, in the server's order, every file whose version differs from the local one.</summary>
    public void CompareVersion()
    {
        foreach (var (name, version) in ServerBundleVersion)
        {
            if (LocalBundleVersion.TryGetValue(name, out var mine) && string.Equals(mine, version, StringComparison.Ordinal)) continue;
            if (SafeNames.Refusal(name) is { } why)
            {
                Log.Error($"resource file '{SafeNames.Display(name)}' refused: {why}; nothing is written for it");
                continue;
            }
            NeedDownFiles.Add(name);
        }
        totalUpdateFileCount = NeedDownFiles.Count;
        Log.Info("本次更新文件数：" + totalUpdateFileCount);
        NeedUpdateLocalVersionFile = NeedDownFiles.Count > 0;
    }

    /// <summary>Downloads the listed files one after the other, then rewrites the local document.</summary>
    public void DownLoadRes()
    {
        if (NeedDownFiles.Count == 0)
        {
            UpdateLocalVersionFile();
            return;
        }
        string name = NeedDownFiles[0];
        NeedDownFiles.RemoveAt(0);
        StartRoutine(DownLoad(SERVER_RES_URL + EscapePath(name), request =>
        {
            ReplaceLocalRes(name, request.Bytes);
            CompletedFiles++;
            DownLoadRes();
        }));
    }

    private IEnumerator DownLoad(string url, HandleFinishDownload handler)
    {
        var request = WebFetch.Get(url);
        request.TimeoutSeconds = RequestTimeoutSeconds;
        long left = Math.Max(0, MaxUpdateBytes - DownloadedBytes);
        bool totalBinds = left < request.MaxResponseBytes;
        if (totalBinds) request.MaxResponseBytes = left;
        request.Send();
        yield return request;
        if (request.TooLarge && totalBinds)
        {
            int notDone = NeedDownFiles.Count + 1;
            string error = $"resource update stopped: it would pass its limit of {MaxUpdateBytes} bytes ({DownloadedBytes} downloaded); " +
                           $"{CompletedFiles} file{(CompletedFiles == 1 ? "" : "s")} kept, {notDone} not downloaded";
            Log.Error(error);
            NeedDownFiles.Clear();
            IsUpdating = false;
            finishAction?.Invoke(false, error);
            yield break;
        }
        if (request.Result != WebFetchResult.Success)
        {
            string error = request.Error ?? "";
            Log.Error("www.url is " + Log.Outside(url) + ". error:" + Log.Outside(error));
            IsUpdating = false;
            finishAction?.Invoke(false, error);
            yield break;
        }
        DownloadedBytes += request.Bytes.Length;
        handler(request);
    }

    /// <summary>Writes a downloaded file below the local folder; a failure is logged and the update goes on.</summary>
    public void ReplaceLocalRes(string name, byte[] bytes)
    {
        string? path = SafeNames.Resolve(LOCAL_RES_PATH, name, out string why);
        if (path == null)
        {
            Log.Error($"resource file '{SafeNames.Display(name)}' refused: {why}; nothing is written for it");
            return;
        }
        try
        {
            if (!File.Exists(path)) Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            WriteReplacing(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Info("e is " + e.Message);
            Log.Info("file is " + Log.Outside(name));
        }
    }

    /// <summary>Stores the server's document as the local one and reports the new version.</summary>
    public void UpdateLocalVersionFile()
    {
        if (!NeedUpdateLocalVersionFile || jdServerFile is not { } server)
        {
            IsUpdating = false;
            return;
        }
        if (server.ValueKind == JsonValueKind.Object && server.TryGetProperty("version", out var v) && v.ValueKind is JsonValueKind.String or JsonValueKind.Number)
            currentVersion = JsonText.Text(v);
        string path = LOCAL_RES_PATH + VERSION_FILE;
        try
        {
            Directory.CreateDirectory(LOCAL_RES_PATH);
            WriteReplacing(path, Encoding.UTF8.GetBytes(Compact(server)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Reported as a failure: the files are in place but the next start will fetch them again.
            Log.Error($"cannot write the local version document '{path}': {e.Message}");
            IsUpdating = false;
            finishAction?.Invoke(false, e.Message);
            return;
        }
        // The document just written is the local one from now on, also for a second update in this run.
        jdLocalFile = server;
        LocalBundleVersion = new Dictionary<string, string>(ServerBundleVersion, StringComparer.Ordinal);
        IsUpdating = false;
        finishAction?.Invoke(true, currentVersion);
    }

    /// <summary>The text of <paramref name="filePath"/> from the local folder when downloaded, else the built-in resource.</summary>
    public string? LoadRes(string filePath)
    {
        string folder = LOCAL_RES_PATH.Length > 0 ? LOCAL_RES_PATH : DataFolder.Path + "/res/";
        string? path = SafeNames.Resolve(folder, filePath, out string why);
        if (path == null)
        {
            Log.Error($"resource '{SafeNames.Display(filePath)}' refused: {why}");
            return null;
        }
        try
        {
            if (File.Exists(path)) return File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot read downloaded resource '{filePath}' ({e.Message}); using the built-in one");
        }
        return Content.LoadText(filePath);
    }

    private static string Compact(JsonElement e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
            e.WriteTo(w);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // Written beside the target, then moved over it, so a crash never leaves half a file under the real name.
    private static void WriteReplacing(string path, byte[] bytes)
    {
        string part = path + ".part";
        File.WriteAllBytes(part, bytes);
        File.Move(part, path, overwrite: true);
    }

    private static string EscapePath(string name)
    {
        var parts = name.Split('/');
        for (int i = 0; i < parts.Length; i++) parts[i] = Uri.EscapeDataString(parts[i]);
        return string.Join('/', parts);
    }
}
