using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The desktop settings beside the sound, haptics and tuning values: window mode, interface size,
/// the colour-blind palette and the steering keys. Each is stored the moment it changes and applied
/// at once; the desktop host applies what it alone can (the window) through <see cref="FullScreenChanged"/>.
/// </summary>
public static class PlayerPreferences
{
    public const string FullScreenKey = "FullScreen";
    public const string UiScaleKey = "UiScale";
    public const string ColourBlindKey = "ColourBlind";
    public const string KeyUp = "KeyUp", KeyDown = "KeyDown", KeyLeft = "KeyLeft", KeyRight = "KeyRight", KeySprint = "KeySprint";

    /// <summary>
    /// Interface sizes the settings offer. The largest still leaves the panels' safe box (1040 x 600
    /// units) inside a 16:9 window; beyond it the panels would be cut off.
    /// </summary>
    public static readonly float[] UiScales = { 0.85f, 1f, 1.15f };

    public static event Action<bool>? FullScreenChanged;
    public static event Action? PaletteChanged;

    public static bool FullScreen => StoredSettings.GetInt(FullScreenKey, 0) == 1;

    public static void SetFullScreen(bool on)
    {
        StoredSettings.SetInt(FullScreenKey, on ? 1 : 0);
        FullScreenChanged?.Invoke(on);
    }

    /// <summary>The window changed mode by other means (F11): remembered, nothing else to do.</summary>
    public static void NoteFullScreen(bool on) => StoredSettings.SetInt(FullScreenKey, on ? 1 : 0);

    /// <summary>The stored interface size, 1 when missing or not one the settings offer.</summary>
    public static float UiScale
    {
        get
        {
            float v = StoredSettings.GetFloat(UiScaleKey, 1f);
            return Array.IndexOf(UiScales, v) >= 0 ? v : 1f;
        }
    }

    public static void SetUiScale(float scale)
    {
        if (Array.IndexOf(UiScales, scale) < 0) return;
        StoredSettings.SetFloat(UiScaleKey, scale);
        ApplyUiScale(Runtime.Current);
    }

    public static void ApplyUiScale(Runtime? rt)
    {
        if (rt == null) return;
        var canvases = new List<Canvas>();
        rt.FindComponents(canvases, includeInactive: true);
        float s = UiScale;
        foreach (var c in canvases) c.UserScale = s;
    }

    // ----- graphics quality -----

    public const string GraphicsQualityKey = GameKeys.GraphicsQuality;

    /// <summary>The qualities the settings offer, as stored.</summary>
    public static readonly string[] GraphicsQualities = { "auto", "low", "medium", "high" };

    /// <summary>Raised with the new quality when the player chooses one; the renderer takes what it can at once.</summary>
    public static event Action<string>? GraphicsQualityChanged;

    /// <summary>
    /// Set by the window: whether a quality differs from the running one in what only a new window
    /// gives (multisampling, the meshes' lighting). Null without a window: nothing to note.
    /// </summary>
    public static Func<string, bool>? GraphicsNeedsRestart { get; set; }

    /// <summary>The stored quality; "auto" when missing or not one the settings offer.</summary>
    public static string GraphicsQuality
    {
        get
        {
            var v = StoredSettings.GetString(GraphicsQualityKey, "auto").Trim().ToLowerInvariant();
            return Array.IndexOf(GraphicsQualities, v) >= 0 ? v : "auto";
        }
    }

    public static void SetGraphicsQuality(string quality)
    {
        if (Array.IndexOf(GraphicsQualities, quality) < 0) return;
        StoredSettings.SetString(GraphicsQualityKey, quality);
        GraphicsQualityChanged?.Invoke(quality);
    }

    public static bool ColourBlind => StoredSettings.GetInt(ColourBlindKey, 0) == 1;

    public static void SetColourBlind(bool on)
    {
        StoredSettings.SetInt(ColourBlindKey, on ? 1 : 0);
        ApplyPalette();
    }

    /// <summary>Opponents' markings and the HUD's opponent colours, in the normal or the colour-blind palette.</summary>
    public static void ApplyPalette()
    {
        bool cb = ColourBlind;
        GameMaterials.EnemyAccent.Color = cb ? new Color4(0.84f, 0.37f, 0.0f) : new Color4(0.85f, 0.20f, 0.16f);
        GameMaterials.EnemyInsect1.Color = cb ? new Color4(0.80f, 0.47f, 0.0f) : new Color4(0.42f, 0.08f, 0.10f);
        UIManager.instance?.ApplyHudPalette();
        PaletteChanged?.Invoke();
    }

    /// <summary>Colour of opponent counters and markers on the HUD.</summary>
    public static UiColor OpponentColour => ColourBlind ? new UiColor(230, 159, 0) : new UiColor(255, 110, 100);
    public static UiColor RivalSwarmColour => ColourBlind ? new UiColor(86, 180, 233) : new UiColor(230, 80, 80);

    // ----- keys -----

    public static readonly string[] BindingKeys = { KeyUp, KeyDown, KeyLeft, KeyRight, KeySprint };

    /// <summary>Loads the stored steering keys into the runtime's input; a stored name that is no key is ignored.</summary>
    public static void LoadBindings(KeyBindings b)
    {
        b.Reset();
        b.Up = Read(KeyUp, b.Up); b.Down = Read(KeyDown, b.Down); b.Left = Read(KeyLeft, b.Left);
        b.Right = Read(KeyRight, b.Right); b.Sprint = Read(KeySprint, b.Sprint);
    }

    private static Key Read(string key, Key fallback)
    {
        var s = StoredSettings.GetString(key, "");
        if (s.Length == 0) return fallback;
        if (Enum.TryParse<Key>(s, ignoreCase: false, out var k) && k != Key.None && Enum.IsDefined(k) && Bindable(k)) return k;
        Log.Warning($"stored key binding {key} = '{s}' is not a key that can steer; the default stays");
        return fallback;
    }

    /// <summary>Keys the menus, the window and the text fields keep for themselves cannot steer.</summary>
    public static bool Bindable(Key k) => k is not (Key.None or Key.Escape or Key.Enter or Key.Tab or Key.F11 or Key.Space or Key.Up or Key.Down or Key.Left or Key.Right);

    public static Key Get(KeyBindings b, string key) => key switch
    {
        KeyUp => b.Up, KeyDown => b.Down, KeyLeft => b.Left, KeyRight => b.Right, KeySprint => b.Sprint, _ => Key.None,
    };

    /// <summary>Binds one action to a key (stored); a key already used by another action swaps with it.</summary>
    public static bool Bind(KeyBindings b, string action, Key k)
    {
        if (!Bindable(k) || Array.IndexOf(BindingKeys, action) < 0) return false;
        var old = Get(b, action);
        foreach (var other in BindingKeys)
            if (other != action && Get(b, other) == k) Set(b, other, old);
        Set(b, action, k);
        return true;
    }

    private static void Set(KeyBindings b, string action, Key k)
    {
        switch (action)
        {
            case KeyUp: b.Up = k; break;
            case KeyDown: b.Down = k; break;
            case KeyLeft: b.Left = k; break;
            case KeyRight: b.Right = k; break;
            case KeySprint: b.Sprint = k; break;
        }
        StoredSettings.SetString(action, k.ToString());
    }

    /// <summary>The keys as one line for a recording's header: "W,S,A,D,LeftShift" (up, down, left, right, sprint).</summary>
    public static string EncodeBindings(KeyBindings b) => string.Join(",", b.Up, b.Down, b.Left, b.Right, b.Sprint);

    /// <summary>Keys from a recording's header; the defaults when it has none or a name is not a key.</summary>
    public static void DecodeBindings(string? text, KeyBindings b)
    {
        b.Reset();
        if (string.IsNullOrEmpty(text)) return;
        var parts = text.Split(',');
        var keys = new Key[5];
        if (parts.Length != 5) { Log.Warning($"recorded keys '{text}' are not five key names; the default keys steer"); return; }
        for (int i = 0; i < 5; i++)
            if (!Enum.TryParse(parts[i], ignoreCase: false, out keys[i]) || !Enum.IsDefined(keys[i]))
            {
                Log.Warning($"recorded keys '{text}' name no key at '{parts[i]}'; the default keys steer");
                return;
            }
        (b.Up, b.Down, b.Left, b.Right, b.Sprint) = (keys[0], keys[1], keys[2], keys[3], keys[4]);
    }

    public static void ResetBindings(KeyBindings b)
    {
        b.Reset();
        foreach (var k in BindingKeys) StoredSettings.DeleteKey(k);
    }
}
