using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

/// <summary>Drives the screens as a player does: buttons by name, keys, the analytics and videos they ask for.</summary>
public static class ScreenKit
{
    /// <summary>The button of that name under <paramref name="root"/> (shown or not).</summary>
    public static UiButton Button(SceneObject root, string path)
    {
        var o = root.Find(path) ?? throw new InvalidOperationException($"no object '{path}' under {root.Name}");
        return o.GetComponent<UiButton>() ?? throw new InvalidOperationException($"'{path}' is no button");
    }

    /// <summary>Presses a button as a click would; a hidden or disabled button ignores it, as on screen.</summary>
    public static void Press(UiButton b) => b.Click();

    public static void Key(Runtime rt, Key k)
    {
        rt.Input.SetKey(k, true);
        rt.Step();
        rt.Input.SetKey(k, false);
        rt.Step();
    }

    /// <summary>Steps until a new theme scene's screens have started (after a scene load was asked for).</summary>
    public static UIManager NextScene(Runtime rt, UIManager old)
    {
        for (int i = 0; i < 20; i++)
        {
            rt.Step();
            var ui = UIManager.instance;
            if (ui != null && !ReferenceEquals(ui, old) && ui.IsStarted) return ui;
        }
        throw new InvalidOperationException("no new scene started");
    }
}

/// <summary>Records analytics and answers videos as told; interstitials are counted.</summary>
public sealed class RecordingSink : GameFlowEvents.ISink
{
    public readonly List<string> Events = new();
    public readonly List<Action<bool>> PendingVideos = new();
    /// <summary>Null: keep the callback for the test to answer later.</summary>
    public bool? VideoResult = true;
    public int Inters, Videos;

    public void Count(string eventId) => Events.Add(eventId);
    public void Count(string eventId, string label) => Events.Add(eventId + ":" + label);
    public void Count(string eventId, IReadOnlyList<KeyValuePair<string, object>> values) => Events.Add(eventId);
    public void StartLevel(string levelName) => Events.Add("start:" + levelName);
    public void FinishLevel(string levelName) => Events.Add("finish:" + levelName);
    public void FailLevel(string levelName) => Events.Add("fail:" + levelName);

    public bool PlayVideo(Action<bool> callback)
    {
        Videos++;
        if (VideoResult is { } r) callback(r);
        else PendingVideos.Add(callback);
        return true;
    }

    public bool PlayInter() { Inters++; return true; }
}

/// <summary>A settings store that notes every write in order.</summary>
public sealed class RecordingStore : ISettingsStore
{
    private readonly MemorySettingsStore _inner = new();
    public readonly List<string> Writes = new();
    public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
    public void SetInt(string key, int value) { Writes.Add(key + "=" + value); _inner.SetInt(key, value); }
    public void SetFloat(string key, float value) { Writes.Add(key + "=" + value); _inner.SetFloat(key, value); }
    public void SetString(string key, string value) { Writes.Add(key); _inner.SetString(key, value); }
    public bool HasKey(string key) => _inner.HasKey(key);
    public void DeleteKey(string key) => _inner.DeleteKey(key);
    public void DeleteAll() => _inner.DeleteAll();
    public void Save() { }
    public void Dispose() => _inner.Dispose();
}
