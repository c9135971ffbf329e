using System.Numerics;
using System.Text.Json;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>The boot scene's picture while the stored theme loads: title, a marching swarm, a tip and a bar.</summary>
public sealed class SplashScreen : Component
{
    public UiImage? Bar;
    public readonly List<UiRect> Marchers = new();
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
        title.Outline = new UiColor(60, 34, 8, 230);
        title.OutlineWidth = 5f;
        ScreenBuild.Label(canvasObj, "Sub", "lead the swarm", UiAnchor.Center, new Vector2(0, -55), new Vector2(800, 50), 34, new UiColor(220, 240, 210));

        for (int i = 0; i < 7; i++)
        {
            var m = ScreenBuild.Image(canvasObj, "Ant" + i, "insect_ant", UiAnchor.Center, new Vector2(-300 + i * 70, 60), new Vector2(56, 56), new UiColor(240, 170, 70));
            splash.Marchers.Add(m.Rect);
        }

        ScreenBuild.Label(canvasObj, "Tip", Tip(), UiAnchor.Bottom, new Vector2(0, -120), new Vector2(1000, 50), 28, new UiColor(235, 245, 230));
        var barBack = ScreenBuild.Node(canvasObj, "BarBack", UiAnchor.Bottom, new Vector2(0, -60), new Vector2(520, 22));
        ScreenBuild.Image(barBack, "pill", new UiColor(0, 0, 0, 110));
        var bar = ScreenBuild.Image(barBack, "Bar", "pill", UiAnchor.Left, Vector2.Zero, new Vector2(520, 22), new UiColor(255, 206, 84));
        bar.FillMethod = UiFillMethod.Horizontal;
        bar.FillAmount = 0f;
        splash.Bar = bar;
        return splash;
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

    public override void OnFrame()
    {
        _t += Clock.DeltaTime;
        if (Bar != null) Bar.FillAmount = Math.Clamp(_t / Loading.BootWait, 0f, 1f);
        for (int i = 0; i < Marchers.Count; i++)
        {
            var r = Marchers[i];
            float x = ((-300 + i * 70 + _t * 120f) % 700f + 700f) % 700f - 350f;
            r.AnchoredPosition = new Vector2(x, 60 + MathF.Sin(_t * 10f + i) * 4f);
        }
    }
}
