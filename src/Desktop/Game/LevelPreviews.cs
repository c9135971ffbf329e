using System.Numerics;
using Crawlsim.Desktop.Rendering;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Game;

/// <summary>
/// Draws a small picture of every shipped level from the level itself: the level is loaded into its
/// theme scene as in play, then seen from high behind the start, looking up the play area. The level
/// panel shows these pictures; they are made by this command, never by hand.
/// </summary>
public static class LevelPreviews
{
    public const int Width = 320, Height = 180;

    /// <summary>Writes ThemeTLevelL.png for every level into <paramref name="dir"/>; 0 when all were written.</summary>
    public static int RenderAll(string dir)
    {
        var missing = GameHost.MissingDisplayReason();
        if (missing != null)
        {
            Console.Error.WriteLine($"crawlsim: {missing}");
            return GameHost.NoDisplayExitCode;
        }
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"crawlsim: cannot create the preview folder '{dir}': {e.Message}");
            return 1;
        }
        Log.ToConsole = false;
        GameScenes.StartSdk = false;
        StoredSettings.UseMemory();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Width, Height, "Crawlsim previews");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("crawlsim: the window could not be opened (no usable display or OpenGL 3.3)");
            return GameHost.NoDisplayExitCode;
        }
        int written = 0, failed = 0;
        try
        {
            using var renderer = new WorldRenderer();
            renderer.Load();
            var target = Raylib.LoadRenderTexture(Width, Height);
            GameScenes.RegisterAll();
            var names = LevelLibrary.Levels.Keys.ToList();
            names.Sort(StringComparer.Ordinal);
            foreach (var path in names)
            {
                var data = LevelLibrary.Levels[path];
                int slash = path.IndexOf('/');
                int theme = int.Parse(path.AsSpan(5, slash - 5));
                string file = Path.Combine(dir, path[(slash + 1)..] + ".png");
                if (Render(renderer, target, theme, data, file)) { written++; Console.Out.WriteLine($"{path}: {file}"); }
                else failed++;
            }
            Raylib.UnloadRenderTexture(target);
        }
        finally { Raylib.CloseWindow(); }
        Console.Out.WriteLine($"previews: {written} written, {failed} failed");
        return failed == 0 && written > 0 ? 0 : 1;
    }

    private static bool Render(WorldRenderer renderer, RenderTexture2D target, int theme, LevelData d, string file)
    {
        using var rt = new Runtime(headless: false);
        GameScenes.RegisterAll();
        StoredSettings.SetInt("ThemeId", theme);
        StoredSettings.SetInt("LevelId", d.LevelId);
        rt.Scenes.LoadNow("Theme" + theme);
        rt.RunFrames(3);
        var cam = rt.MainCamera;
        if (cam == null) return false;
        var follow = cam.Object.GetComponent<FollowCamera>();
        if (follow != null) follow.Enabled = false;
        // High behind the start, looking over the leader up the length of the play area to the sky.
        var start = GameManager.instance?.level?.currentLevel?.mainInsect?.Transform.Position ?? Vector3.Zero;
        float length = d.Terrain.Size.Y;
        var focus = new Vector3(start.X * 0.5f, 0, start.Z + length * 0.5f);
        var eye = new Vector3(start.X * 0.5f, length * 0.2f, start.Z - 8f);
        // A small picture needs clearer air than play: the far end of the level must still read.
        var light = rt.FindComponent<SceneLighting>();
        if (light != null) light.FogDensity *= 0.45f;
        cam.Transform.Position = eye;
        cam.Transform.LookAt(focus);
        rt.RunFrames(1);

        var stats = new RenderStats();
        Raylib.BeginTextureMode(target);
        renderer.Draw(rt, Width, Height, ref stats);
        Raylib.EndTextureMode();
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.ImageFlipVertical(ref image);
        bool ok = Raylib.ExportImage(image, Path.GetFullPath(file));
        Raylib.UnloadImage(image);
        if (!ok) Console.Error.WriteLine($"crawlsim: could not write preview '{file}'");
        return ok;
    }
}
