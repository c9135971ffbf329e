/*
 * Builds a panel of test buttons and shows what each call returned, what it logged and what its
 * callbacks reported. Show gets or makes the panel on the UIManager's object, and OnCreate builds
 * the widgets once. A button press goes through Run, which writes to the kept lines with Add;
 * OnFrame then copies newer log entries and redraws the text if anything changed. The log capture
 * and the index _logSeen are shared by Run and OnFrame, so an entry appears once. DevPanelKey
 * handles the key until the panel exists, and the panel handles it afterwards.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The developer test panel: buttons that call each SDK operation by hand through the facade (every
/// ad kind, each analytics call, the online services, rate-the-app), each showing its result and the
/// log lines it caused in a scrolling view, and the game's development switches. Reachable only in
/// development mode (--dev): F1 in a theme scene, or --dev --screen devpanel. A developer tool, so
/// its texts are English and not in the language table.
/// </summary>
public sealed class DevPanel : Component
{
    public const Key OpenKey = Key.F1;
    public const int KeptLines = 400;
    private const float Width = 1180f, Height = 660f;

    private UiPanel _panel = null!;
    private UiText _output = null!;
    private UiRect _content = null!;
    private UiScrollView _scroll = null!;
    private UiButton _reset = null!;
    private UiText _resetText = null!;
    private LogCapture? _log;
    /// <summary>
    /// Index of the first captured log entry not yet copied to the output. Whoever copies entries
    /// must move it to the capture's count, or they show twice.
    /// </summary>
    private int _logSeen;
    private readonly List<string> _lines = new();
    private readonly StringBuilder _text = new();
    /// <summary>
    /// Set by Add and cleared by Refresh, so many lines added in one frame cost a single rebuild of
    /// the text.
    /// </summary>
    private bool _dirty;
    /// <summary>
    /// True between the first and second press of the reset button; DisarmReset clears it and
    /// restores the caption together.
    /// </summary>
    private bool _resetArmed;
    /// <summary>
    /// Frame in which the panel was created. OnFrame ignores the key in that frame, since the same
    /// press would otherwise close the panel just opened.
    /// </summary>
    private long _madeAtFrame = -1;

    /// <summary>Every operation's button by its label (for tests and the screenshot run).</summary>
    public readonly Dictionary<string, UiButton> Buttons = new(StringComparer.Ordinal);

    public bool IsOpen => _panel != null && _panel.Object.ActiveSelf;
    public IReadOnlyList<string> Lines => _lines;
    public string OutputText => _output.Text;

    /// <summary>The panel of the current screens, made on first use; null outside development mode.</summary>
    public static DevPanel? For(UIManager ui)
    {
        if (!GameLaunch.DevMode)
        {
            Log.Warning("the developer panel needs development mode (--dev)");
            return null;
        }
        // One panel per UIManager object: a second call returns the existing one with its output
        // and log position intact.
        var existing = ui.Object.GetComponent<DevPanel>();
        if (existing != null) return existing;
        return ui.Object.AddComponent<DevPanel>();
    }

    /// <summary>Opens the panel (development mode only).</summary>
    public static DevPanel? Show(UIManager ui)
    {
        var p = For(ui);
        p?.Open();
        return p;
    }

    /// <summary>
    /// Show calls Open straight after adding the component, so the widgets have to be built here
    /// and not in a later start step.
    /// </summary>
    public override void OnCreate()
    {
        _madeAtFrame = Runtime.FrameCount;
        Build();
    }

    public override void OnDestroyed()
    {
        _log?.Dispose();
        _log = null;
    }

    public void Open()
    {
        // Capturing starts at the first opening or the first Run and goes on after Close, until
        // the component is destroyed. Lines logged while the panel is hidden can therefore still
        // reach the output.
        _log ??= Log.Capture();
        _panel.Object.SetActive(true);
        _panel.Open();
    }

    public void Close()
    {
        _panel.Close();
        // A half-confirmed reset must not wait behind a closed panel, where the next opening would
        // need only one press to wipe the progress.
        DisarmReset();
    }

    public override void OnFrame()
    {
        // The key press that made the panel has opened it already.
        if (GameLaunch.DevMode && Runtime.FrameCount != _madeAtFrame && Runtime.Input.WasKeyPressed(OpenKey) && !Runtime.Ui.IsEditingText)
        {
            if (IsOpen) Close();
            else Open();
        }
        // Picks up what was logged outside Run, for example by a request that finishes some frames
        // after its button was pressed.
        if (_log != null && _log.Count > _logSeen)
        {
            for (int i = _logSeen; i < _log.Count; i++)
            {
                var l = _log[i];
                Add(l.Level switch { LogLevel.Error => "  [error] ", LogLevel.Warning => "  [warning] ", _ => "  log: " } + l.Text);
            }
            _logSeen = _log.Count;
        }
        if (_dirty) Refresh();
    }

    // ----- building -----

    private void Build()
    {
        var canvas = Runtime.FindComponent<Canvas>();
        // Without a canvas in the scene the panel hangs under this component's own object.
        var parent = canvas?.Object ?? Object;
        var (panel, box) = ScreenBuild.Panel(parent, "DevPanel", new Vector2(Width, Height));
        _panel = panel;
        // Back goes through this class's Close, not the panel's own, so it also cancels a pending
        // reset.
        _panel.OnBack.Add(Close);
        var frame = box.GetComponent<UiImage>()!;
        frame.Sprite = ScreenStyle.PanelDarkSprite;
        var gradient = box.AddComponent<XGradient>();
        gradient.topColor = new UiColor(70, 84, 110);
        gradient.bottomColor = new UiColor(28, 32, 44);

        ScreenBuild.Label(box, "Title", "Developer panel", UiAnchor.Top, new Vector2(0, 14), new Vector2(700, 48), 34, ScreenStyle.Cream, bold: true);
        ScreenBuild.Button(box, "Close", "Close", "button_red", UiAnchor.TopRight, new Vector2(-18, 14), new Vector2(120, 46), Close, 24);

        // The grid has three columns at x 24, 217 and 410 (188 wide plus a gap of 5) and rows 41
        // apart. With the present buttons the last row ends at 572, just above the switches at
        // 596; one more row would run from 577 to 613 and overlap them.
        float x0 = 24f, y0 = 74f, bw = 188f, bh = 36f, gap = 5f;
        int col = 0, row = 0;
        // Starts a section on a fresh row, even when the previous one ended part-way. For the
        // first section the title sits at 74, row becomes 1 and y0 becomes 64, so its buttons
        // begin at 64 + 41 = 105.
        void Section(string title)
        {
            if (col != 0) { col = 0; row++; }
            ScreenBuild.Label(box, "Section " + title, title, UiAnchor.TopLeft, new Vector2(x0, y0 + row * (bh + gap)), new Vector2(3 * bw, 30), 20, ScreenStyle.Gold, UiTextAlign.Left, bold: true, pivot: UiAnchor.TopLeft);
            row++;
            y0 -= 10f; // the section title takes less than a button row
        }
        // Adds one button at the next grid cell. The label serves as object name, caption and key
        // in Buttons, so it must be unique: a repeated label would replace the earlier entry and
        // Press could no longer reach that button.
        void Op(string label, string sprite, Func<string> call)
        {
            var pos = new Vector2(x0 + col * (bw + gap), y0 + row * (bh + gap));
            var b = ScreenBuild.Button(box, label, label, sprite, UiAnchor.TopLeft, pos, new Vector2(bw, bh), () => Run(label, call), 19, pivot: UiAnchor.TopLeft);
            Buttons[label] = b;
            if (++col == 3) { col = 0; row++; }
        }

        Section("Ads");
        Op("Video: load", "button_blue", () => LoadVideo());
        // Two results arrive here: the returned bool tells at once whether a manager took the
        // request, and the callback adds its own line when it is called.
        Op("Video: show", "button_blue", () => Sdk.PlayVideo(ok => Add($"  Video: show -> callback: rewarded = {Yes(ok)}")) ? "requested" : "no video manager");
        Op("Video: ready?", "button_blue", () => Yes(Sdk.VideoIsAvaliable()));
        Op("Inter: load", "button_blue", () => LoadInter());
        Op("Inter: show", "button_blue", () => Sdk.PlayInter(ok => Add($"  Inter: show -> callback: closed = {Yes(ok)}")) ? "requested" : "no interstitial manager");
        Op("Inter: ready?", "button_blue", () => Yes(Sdk.InterIsAvaliable()));
        Op("Banner: show", "button_blue", () => Sdk.ShowBanner() ? "requested" : "no banner manager");
        Op("Banner: hide", "button_blue", () => { Sdk.HideBanner(); return "hidden"; });
        Op("Banner: showing?", "button_blue", () => Yes(Sdk.BannerIsShowing()));

        Section("Analytics");
        Op("Event count", "button_green", () => Sent(Sdk.Analystic_EventCount("dev_panel_event")));
        Op("Event + label", "button_green", () => Sent(Sdk.Analystic_EventCount("dev_panel_event", "label")));
        Op("Event + values", "button_green", () => Sent(Sdk.Analystic_EventCount("dev_panel_event", new List<KeyValuePair<string, object>> { new("level", 1), new("from", "dev panel") })));
        Op("Start level", "button_green", () => Sent(Sdk.Analystic_StartLevel("dev_level")));
        Op("Finish level", "button_green", () => Sent(Sdk.Analystic_FinishLevel("dev_level")));
        Op("Fail level", "button_green", () => Sent(Sdk.Analystic_FailLevel("dev_level")));
        Op("Open page", "button_green", () => Sent(Sdk.Analystic_OpenPage("dev_panel")));
        Op("Player level", "button_green", () => Sent(Sdk.Analystic_PlayerLevel(3)));
        Op("Bonus", "button_green", () => Sent(Sdk.Analystic_BonusCount(10, 1)));
        Op("Buy item", "button_green", () => Sent(Sdk.Analystic_BuyItem("dev_item", 1, 5)));
        Op("Use item", "button_green", () => Sent(Sdk.Analystic_UseItem("dev_item", 1, 5)));
        Op("Payment", "button_green", () => Sent(Sdk.Analystic_Payment(1.0, 100, 1)));

        Section("Online");
        // The service is looked up at the press, not when the panel is built, so one that appears
        // later is found.
        Op("Register", "button_orange", () => { Service?.startRegister(Reply("Register")); return Service != null ? "requested" : "no server client"; });
        Op("Guest login", "button_orange", () => { Service?.loginWithGuest(Reply("Guest login")); return Service != null ? "requested" : "no server client"; });
        Op("Today rank", "button_orange", () => { Sdk.todayRankInfo(Reply("Today rank")); return "requested"; });
        Op("Total rank", "button_orange", () => { Sdk.totalRankInfo(Reply("Total rank")); return "requested"; });
        Op("Upload score", "button_orange", () => { Sdk.uploadScore("dev", 1, 123f); return "sent: dev, 123"; });
        Op("Server time", "button_orange", () => { Sdk.GetServerTime(Reply("Server time")); return "requested"; });
        Op("Online params", "button_orange", () => "ShowBanner = " + Sdk.GetParam_Int(TKParamsType.ShowBanner, 0).ToString(CultureInfo.InvariantCulture));
        Op("Bundle update", "button_orange", () => BundleUpdate());
        Op("Rate the app", "button_orange", () => Sdk.Review(ok => Add($"  Rate the app -> callback: {Yes(ok)}")) ? "store page asked for" : "refused");

        // The development switches along the bottom.
        float by = Height - 64f;
        // These switches are made without Op, so they are not in Buttons and Press does not find
        // them; they still run through Run.
        ScreenBuild.Button(box, "Skip level", "Skip level", "button_yellow", UiAnchor.TopLeft, new Vector2(24, by), new Vector2(176, 46), () => Run("Skip level", SkipLevel), 22, pivot: UiAnchor.TopLeft);
        ScreenBuild.Button(box, "Unlock all", "Unlock all", "button_yellow", UiAnchor.TopLeft, new Vector2(210, by), new Vector2(176, 46), () => Run("Unlock all", UnlockAll), 22, pivot: UiAnchor.TopLeft);
        ScreenBuild.Button(box, "Add coins", "+1000 coins", "button_yellow", UiAnchor.TopLeft, new Vector2(396, by), new Vector2(176, 46), () => Run("Add coins", AddCoins), 22, pivot: UiAnchor.TopLeft);
        // Goes to ResetPressed instead of Run, because the first press only asks for confirmation.
        _reset = ScreenBuild.Button(box, "Reset progress", "Reset progress", "button_red", UiAnchor.TopLeft, new Vector2(582, by), new Vector2(200, 46), ResetPressed, 22, pivot: UiAnchor.TopLeft);
        // Relies on the button builder naming its caption object "Text"; the reset button swaps
        // this caption while it waits for confirmation.
        _resetText = _reset.Object.Find("Text")!.GetComponent<UiText>()!;

        // The output: what each call returned and the log lines it caused.
        var outBox = ScreenBuild.Node(box, "Output", UiAnchor.TopRight, new Vector2(-24, 74), new Vector2(540, Height - 74 - 84), pivot: UiAnchor.TopRight);
        ScreenBuild.Image(outBox, "rounded", new UiColor(12, 14, 20, 220), raycast: true);
        var view = ScreenBuild.Node(outBox, "View", UiAnchor.TopLeft, new Vector2(12, 10), new Vector2(516, Height - 74 - 84 - 20), pivot: UiAnchor.TopLeft);
        _scroll = view.AddComponent<UiScrollView>();
        var content = ScreenBuild.Node(view, "Content", UiAnchor.TopLeft, Vector2.Zero, new Vector2(516, 40), pivot: UiAnchor.TopLeft);
        _content = content.GetComponent<UiRect>()!;
        _scroll.Content = _content;
        _output = content.AddComponent<UiText>();
        _output.FontSize = 17f;
        _output.Color = new UiColor(205, 240, 205);
        _output.Align = UiTextAlign.TopLeft;
        _output.Wrap = true;
        _output.Text = "Press a button: its result and the log lines it causes show here.";
    }

    // ----- operations -----

    private static SDKBinding Sdk => SDKBinding.Instance;
    private static SDKService? Service => Runtime.Current?.FindComponent<SDKService>();
    private static string Yes(bool b) => b ? "yes" : "no";
    private static string Sent(bool b) => b ? "sent" : "no analytics manager";

    /// <summary>
    /// Makes the callback for an online request. It adds a line whenever the answer comes, which
    /// may be after Run has already printed "requested".
    /// </summary>
    private Action<bool, string> Reply(string what) => (ok, text) => Add($"  {what} -> {(ok ? "ok" : "failed")}: {Short(text)}");

    /// <summary>
    /// Keeps a long server answer from flooding the output: 400 characters become the first 300 and
    /// an ellipsis. The text must not be null.
    /// </summary>
    private static string Short(string s) => s.Length > 300 ? s[..300] + "…" : s;

    /// <summary>
    /// Loading is called on the concrete manager type, so a missing manager and one of another type
    /// both give the "no video manager" answer.
    /// </summary>
    private static string LoadVideo()
    {
        if (Sdk.videoAdsManager is TouTiaoAdsVideoSDKManager v) { v.LoadRewardAd(); return "loading"; }
        return "no video manager";
    }

    private static string LoadInter()
    {
        if (Sdk.interAdsManager is TouTiaoAdsInterSDKManager i) { i.LoadFullScreenVideoAd(); return "loading"; }
        return "no interstitial manager";
    }

    private string BundleUpdate()
    {
        var b = Runtime.FindComponent<SDKBundleUpdate>();
        if (b == null) return "no bundle updater";
        // The updater's own return text becomes the immediate result; the outcome follows as a
        // separate line from the callback.
        return b.startLoadBoundle((ok, text) => Add($"  Bundle update -> {(ok ? "ok" : "failed")}: {Short(text)}"));
    }

    private string SkipLevel()
    {
        var ui = UIManager.instance;
        if (ui == null) return "no screens";
        ui.NextLevel();
        return "next level";
    }

    private static string UnlockAll()
    {
        int levels = 0;
        for (int t = 1; t <= GameScenes.ThemeCount; t++)
        {
            StoredSettings.SetInt($"Theme{t}isUnclock", 1);
            // Level numbers are tried from 1 until the library lacks one, so a gap ends the theme:
            // with levels 1, 2 and 4 only two are unlocked. The cap of 99 matches the range
            // ResetProgress clears.
            for (int l = 1; l <= 99 && LevelLibrary.Levels.ContainsKey($"Theme{t}/Theme{t}Level{l}"); l++)
            {
                // The key's spelling has to stay the same as in ResetProgress, or a reset would
                // leave these unlocks behind.
                StoredSettings.SetInt($"Theme{t}Level{l}isUnclock", 1);
                levels++;
            }
        }
        return $"{GameScenes.ThemeCount} themes and {levels} levels unlocked";
    }

    private static string AddCoins()
    {
        GameData.AddCoin(1000);
        // Refreshes the shown amount at once, if the game's screens exist.
        UIManager.instance?.UpdateMoneyTxt();
        return "coins: " + GameData.coinFloat.ToString("0", CultureInfo.InvariantCulture);
    }

    private void ResetPressed()
    {
        if (!_resetArmed)
        {
            _resetArmed = true;
            _resetText.Text = "Sure? Press again";
            Add("Reset progress: press again to confirm (anything else cancels)");
            return;
        }
        // Disarms before running, because Run leaves the armed state alone for this label;
        // otherwise the next press would reset again without asking.
        DisarmReset();
        Run("Reset progress", ResetProgress);
    }

    private void DisarmReset()
    {
        if (!_resetArmed) return;
        _resetArmed = false;
        _resetText.Text = "Reset progress";
    }

    /// <summary>Removes the player's progress (coins, levels, unlocks, skins); sound, control and SDK settings stay.</summary>
    public static string ResetProgress()
    {
        foreach (var k in new[] { "coinFloat", "AnalysticLevel", "ThemeId", "LevelId", "CurrentSkinId", "LastDateTime" }) StoredSettings.DeleteKey(k);
        for (int t = 1; t <= GameScenes.ThemeCount; t++)
        {
            StoredSettings.DeleteKey($"Theme{t}isUnclock");
            // Clears all 99 possible numbers without asking the level library, so unlocks of
            // levels it no longer lists go too.
            for (int l = 1; l <= 99; l++) StoredSettings.DeleteKey($"Theme{t}Level{l}isUnclock");
        }
        // Covers skin ids 0 to 63; a skin with a higher id would keep its keys unless this bound
        // is raised.
        for (int n = 0; n < 64; n++)
        {
            StoredSettings.DeleteKey($"Skin{n}IsBuy");
            StoredSettings.DeleteKey($"Skin{n}IsUnclock");
            StoredSettings.DeleteKey($"Skin{n}Schedule");
        }
        // Comes after the deletions, so anything Init reads under these keys is already gone.
        GameData.Init();
        Runtime.Current?.Scenes.LoadAsync("Theme1");
        return "progress reset; theme 1 reloads";
    }

    /// <summary>Presses the button labelled <paramref name="label"/>; false when there is none.</summary>
    public bool Press(string label)
    {
        if (!Buttons.TryGetValue(label, out var b)) return false;
        // Invokes the same click event as a real press, so the operation takes the usual path
        // through Run.
        b.OnClick.Invoke();
        return true;
    }

    /// <summary>Runs one operation: its result, or its failure, goes to the output with what it logged meanwhile.</summary>
    public void Run(string label, Func<string> call)
    {
        // Any other operation cancels a waiting reset, as the prompt in ResetPressed promises. The
        // comparison is by text, so this label must stay the same as the one ResetPressed passes.
        if (label != "Reset progress") DisarmReset();
        // Capturing must begin before the call, since Press and Run can be used without the panel
        // ever being opened.
        _log ??= Log.Capture();
        Add("> " + label);
        string result;
        // A throwing operation becomes a "failed:" line and does not break the frame. Only
        // exceptions thrown during the call are caught, not those from callbacks that run later.
        try { result = call(); }
        catch (Exception e) { result = "failed: " + e.GetType().Name + ": " + e.Message; }
        // Copies the log before the result is added, so the output reads in order: "> Event
        // count", then what the call logged, then "  = sent".
        OnFrameLogCatchUp();
        Add("  = " + result);
    }

    /// <summary>
    /// Does the same copying as OnFrame without waiting for the next frame, and moves _logSeen on
    /// so that OnFrame does not repeat these entries.
    /// </summary>
    private void OnFrameLogCatchUp()
    {
        if (_log == null) return;
        for (int i = _logSeen; i < _log.Count; i++)
        {
            var l = _log[i];
            Add(l.Level switch { LogLevel.Error => "  [error] ", LogLevel.Warning => "  [warning] ", _ => "  log: " } + l.Text);
        }
        _logSeen = _log.Count;
    }

    private void Add(string line)
    {
        _lines.Add(line);
        // Drops the oldest lines beyond the limit: the 401st line pushes out the first.
        if (_lines.Count > KeptLines) _lines.RemoveRange(0, _lines.Count - KeptLines);
        _dirty = true;
    }

    private void Refresh()
    {
        _dirty = false;
        _text.Clear();
        for (int i = 0; i < _lines.Count; i++) _text.Append(_lines[i]).Append('\n');
        _output.Text = _text.ToString();
        // The content grows with the text and the view follows the newest line.
        float height = MathF.Max(40f, _lines.Count * 22f + 10f);
        _content.Size = new Vector2(_content.Size.X, height);
        var viewSize = _scroll.Object.GetComponent<UiRect>()!.Size;
        _scroll.ScrollTo(new Vector2(0f, MathF.Max(0f, height - viewSize.Y)));
    }
}

/// <summary>Opens the developer panel with its key, in development mode only.</summary>
public sealed class DevPanelKey : Component
{
    public override void OnFrame()
    {
        // Ignores the key while text is being edited, so typing in a field does not open the
        // panel.
        if (!GameLaunch.DevMode || !Runtime.Input.WasKeyPressed(DevPanel.OpenKey) || Runtime.Ui.IsEditingText) return;
        var ui = UIManager.instance;
        if (ui == null || ui.Object.GetComponent<DevPanel>() != null) return; // once made, the panel handles its key itself
        DevPanel.Show(ui);
    }
}
