using System.Globalization;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

public enum IPhoneDeviceType
{
    IPad = 0,
    IPhone = 1,
    IPhoneX = 2,
}

/// <summary>A static toolbox for screens and scene objects.</summary>
public static class UFEngineTools
{
    public const string NoTransformError = "Transform为空";

    /// <summary>The screen's size in pixels (the runtime's UI screen).</summary>
    private static Vector2 Screen => Runtime.Current?.Ui.ScreenSize ?? new Vector2(1280, 720);

    /// <summary>Longer side over shorter side; 1 for a screen without size.</summary>
    public static float Aspect(Vector2 screen)
    {
        float lo = MathF.Min(screen.X, screen.Y), hi = MathF.Max(screen.X, screen.Y);
        return lo > 0f ? hi / lo : 1f;
    }

    public static IPhoneDeviceType GetDeviceType() => GetDeviceType(Screen);

    public static IPhoneDeviceType GetDeviceType(Vector2 screen)
    {
        float r = Aspect(screen);
        return r < 1.34f ? IPhoneDeviceType.IPad : r < 2.1f ? IPhoneDeviceType.IPhone : IPhoneDeviceType.IPhoneX;
    }

    /// <summary>min + (max − min) × (r − startAspect) ÷ (endAspect − startAspect), unclamped.</summary>
    public static float GetScreenCorrectValue(float min, float max, float startAspect, float endAspect) =>
        CorrectValue(Aspect(Screen), min, max, startAspect, endAspect);

    public static float GetScreenCorrectValue(float min, float max) => GetScreenCorrectValue(min, max, 1.2f, 2.1f);

    public static float CorrectValue(float aspect, float min, float max, float startAspect = 1.2f, float endAspect = 2.1f)
    {
        float span = endAspect - startAspect;
        return span == 0f ? min : min + (max - min) * (aspect - startAspect) / span;
    }

    /// <summary>The rotation (axis × sin h, cos h), h = half the angle; the axis is used as given.</summary>
    public static Quaternion GetQuaternionByAxisAndAngle(Vector3 axis, float angle)
    {
        float h = angle * 0.5f * 0.017453292f;
        float s = MathF.Sin(h);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, MathF.Cos(h));
    }

    /// <summary>A screen point in the units of a canvas laid out at its reference size (y down, like the screen).</summary>
    public static Vector3 ScreenToUIPosition(Vector3 screenPosition)
    {
        var rt = Runtime.Current;
        Engine.UI.Canvas? canvas = rt?.FindComponent<Engine.UI.Canvas>();
        float scale = canvas?.Scale ?? 1f;
        return scale > 0f ? new Vector3(screenPosition.X / scale, screenPosition.Y / scale, 0f) : Vector3.Zero;
    }

    public static SceneObject? FindHiddenSceneObject(string explicitPath, string hiddenPath)
    {
        var root = Runtime.Current?.FindObject(explicitPath);
        if (root == null || !root.ActiveInHierarchy) return null;
        return root.Find(hiddenPath);
    }

    public static Transform? FindHiddenTransform(string explicitPath, string hiddenPath) => FindHiddenSceneObject(explicitPath, hiddenPath)?.Transform;

    public static void SetParent(Transform currentTran, Transform parentTran)
    {
        currentTran.SetParent(parentTran);
        currentTran.LocalPosition = Vector3.Zero;
        currentTran.LocalScale = Vector3.One;
    }

    public static void DestroyAllChildObject(Transform? parent)
    {
        if (parent == null) { Log.Error(NoTransformError); return; }
        for (int i = parent.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(parent.GetChild(i).Object);
    }

    public static void SetChildObjectState(Transform? parent, bool state)
    {
        if (parent == null) { Log.Error(NoTransformError); return; }
        for (int i = 0; i < parent.ChildCount; i++) parent.GetChild(i).Object.SetActive(state);
    }

    /// <summary>Opens written files with the system's default program (the desktop's opener; tests record).</summary>
    public static IUrlOpener FileOpener { get; set; } = new BrowserUrlOpener();

    /// <summary>
    /// Writes <paramref name="content"/> (UTF-8) to a file named <paramref name="fileName"/> ("text.txt"
    /// when empty) in <paramref name="fileSavePath"/>, or in the data folder when that is empty, replacing
    /// an existing file. The name must be a plain file name: no folder separators, no "..". The file is
    /// opened with the default program only when asked and only in development mode. Returns the path
    /// written, or null (with the reason in the log).
    /// </summary>
    public static string? GenerateTextFile(string content, string? fileSavePath, string? fileName, bool autoOpen)
    {
        content ??= "";
        string name = string.IsNullOrEmpty(fileName) ? "text.txt" : fileName;
        if (!IsPlainFileName(name))
        {
            Log.Error($"GenerateTextFile: '{Printable(name)}' is not a plain file name (no folders, no \"..\")");
            return null;
        }
        string folder = string.IsNullOrEmpty(fileSavePath) ? DataFolder.Path : fileSavePath;
        try
        {
            CheckPath(folder);
            string path = Path.Combine(folder, name);
            File.WriteAllText(path, content, new System.Text.UTF8Encoding(false));
            // The length, not the text: the content may be large or private.
            Log.Info($"GenerateTextFile: wrote {content.Length.ToString(CultureInfo.InvariantCulture)} characters to {path}");
            if (autoOpen)
            {
                if (GameLaunch.DevMode) FileOpener.Open(new Uri(Path.GetFullPath(path)).AbsoluteUri);
                else Log.Warning("GenerateTextFile: files are opened only in development mode (--dev)");
            }
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"GenerateTextFile: cannot write '{Printable(name)}' in '{Printable(folder)}': {e.Message}");
            return null;
        }
    }

    // Control characters out of a name before it reaches the log.
    private static string Printable(string s)
    {
        var b = new System.Text.StringBuilder(s.Length);
        foreach (char c in s) b.Append(char.IsControl(c) ? '?' : c);
        return b.ToString();
    }

    private static bool IsPlainFileName(string name) =>
        name != "." && name != ".." && !name.Contains("..", StringComparison.Ordinal)
        && name.IndexOfAny(new[] { '/', '\\', '\0' }) < 0 && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0
        && !Path.IsPathRooted(name);

    private static void CheckPath(string filePath)
    {
        if (!File.Exists(filePath)) Directory.CreateDirectory(filePath);
    }

    public static string GetStreamingDataPath() => "jar:file://" + Content.Root + "!/assets";

    /// <summary>True when today and yesterday (local time) fall in one week, weeks starting on Sunday: false on Sundays.</summary>
    public static bool IsNextWeek() => IsNextWeek(DateTime.Now);

    public static bool IsNextWeek(DateTime today) => today.DayOfWeek != DayOfWeek.Sunday;
}
