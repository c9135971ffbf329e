using System.Numerics;
using System.Text.Json;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>The boot scene's picture while the stored theme loads: title, a marching swarm, a tip and a bar.</summary>
public sealed class SplashScreen : Component
{
    public UiImage? Bar;
    public Canvas? Canvas;
    public const float BarWidth = 520f, BarHeight = 22f;
    public readonly List<UiRect> Marchers = new();
    public readonly List<UiImage> MarcherImages = new();
    private static readonly UiColor MarcherColor = new(240, 170, 70);
    /// <summary>Canvas units over which a marcher fades at either end of its walk, so the wrap does not jump.</summary>
    public const float MarcherFade = 70f;
    private float _t;

    public static SplashScreen Build(SceneObject root)
    {
        var canvasObj = new SceneObject("Canvas", root);
        canvasObj.AddComponent<Canvas>().ReferenceSize = new Vector2(1280, 720);
        var bg = ScreenBuild.Stretch(canvasObj, "Background");
        var img = ScreenBuild.Image(bg, null, UiColor.White);
        img.Gradient = new UiGradient(new UiColor(46, 92, 60), new UiColor(18, 36, 28));
        var splash = root.AddComponent<SplashScreen>();

        var title = ScreenBuild.Label(canvasObj, "Title", "CRAWLSIM", UiAnchor.Center, new Vector2(0, -150), new Vector2(1000, 150), 120, new UiColor(255, 228, 150), bold: true);
        FitWidth(title, 40f);
        title.Outline = new UiColor(60, 34, 8, 230);
        title.OutlineWidth = 5f;
        ScreenBuild.Label(canvasObj, "Sub", "lead the swarm", UiAnchor.Center, new Vector2(0, -55), new Vector2(800, 50), 34, new UiColor(220, 240, 210));

        for (int i = 0; i < 7; i++)
        {
            var m = ScreenBuild.Image(canvasObj, "Ant" + i, "insect_ant", UiAnchor.Center, new Vector2(-300 + i * 70, 60), new Vector2(56, 56), new UiColor(240, 170, 70));
            splash.Marchers.Add(m.Rect);
            splash.MarcherImages.Add(m);
        }

        FitWidth(ScreenBuild.Label(canvasObj, "Tip", Tip(), UiAnchor.Bottom, new Vector2(0, -120), new Vector2(1000, 50), 28, new UiColor(235, 245, 230)), 40f);
        var barBack = ScreenBuild.Node(canvasObj, "BarBack", UiAnchor.Bottom, new Vector2(0, -60), new Vector2(BarWidth, BarHeight));
        ScreenBuild.Image(barBack, "pill", new UiColor(0, 0, 0, 110));
        // The fill grows in width rather than being cut off, so both its ends stay round like the track's.
        var bar = ScreenBuild.Image(barBack, "Bar", "pill", UiAnchor.Left, Vector2.Zero, new Vector2(BarHeight, BarHeight), new UiColor(255, 206, 84));
        bar.Enabled = false;
        splash.Bar = bar;
        splash.Canvas = canvasObj.GetComponent<Canvas>();
        return splash;
    }

    /// <summary>Keeps a centred label inside the canvas width (less a margin each side), shrinking its text when narrow.</summary>
    public static void FitWidth(UiText label, float margin)
    {
        var r = label.Rect;
        r.AnchorMin = new Vector2(0f, r.AnchorMin.Y);
        r.AnchorMax = new Vector2(1f, r.AnchorMax.Y);
        r.Size = new Vector2(-2f * margin, r.Size.Y);
        label.ShrinkToFit = true;
        label.Wrap = false;
    }

    /// <summary>A loading tip: from the resource folder the updater fills, else a built-in one.</summary>
    public static string Tip()
    {
        const string fallback = "Collect supplies to grow the swarm.";
        try
        {
            var path = Path.Combine(DataFolder.Path, "res", "tips.json");
            if (!File.Exists(path)) return fallback;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (!doc.RootElement.TryGetProperty("tips", out var tips) || tips.ValueKind != JsonValueKind.Array || tips.GetArrayLength() == 0) return fallback;
            var pick = tips[GameRandom.Range(0, tips.GetArrayLength())];
            return pick.ValueKind == JsonValueKind.String ? pick.GetString() ?? fallback : fallback;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Warning($"loading tips unreadable: {e.Message}");
            return fallback;
        }
    }

    /// <summary>Width of the bar's fill for a fraction done: never narrower than its height, so its round caps stay whole.</summary>
    public static float BarFillWidth(float fraction) => Math.Max(BarHeight, BarWidth * Math.Clamp(fraction, 0f, 1f));

    public override void OnFrame()
    {
        _t += Clock.DeltaTime;
        float fill = Math.Clamp(_t / Loading.BootWait, 0f, 1f);
        if (Bar != null)
        {
            Bar.Enabled = fill > 0f;
            Bar.Rect.Size = new Vector2(BarFillWidth(fill), BarHeight);
        }
        // The marchers wrap inside the canvas, however narrow the window.
        float span = Canvas != null ? Math.Min(700f, Canvas.Rect.LayoutSize.X - 80f) : 700f;
        if (span < 140f) span = 140f;
        for (int i = 0; i < Marchers.Count; i++)
        {
            var r = Marchers[i];
            float x = ((-300 + i * 70 + _t * 120f) % span + span) % span - span * 0.5f;
            r.AnchoredPosition = new Vector2(x, 60 + MathF.Sin(_t * 10f + i) * 4f);
            // Walks in at the left and out at the right instead of blinking from one end to the other.
            if (i < MarcherImages.Count) MarcherImages[i].Color = MarcherColor.WithAlpha(MarcherAlpha(x, span));
        }
    }

    /// <summary>Opacity of a marcher at <paramref name="x"/> on a walk of <paramref name="span"/> centred on 0.</summary>
    public static float MarcherAlpha(float x, float span)
    {
        float fade = Math.Min(MarcherFade, span * 0.25f);
        return Math.Clamp((span * 0.5f - MathF.Abs(x)) / fade, 0f, 1f);
    }
}
