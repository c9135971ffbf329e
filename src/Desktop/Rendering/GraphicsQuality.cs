using Crawlsim.Engine;

namespace Crawlsim.Desktop.Rendering;

/// <summary>The player's graphics quality choice; <see cref="Auto"/> follows what the GL is.</summary>
public enum GraphicsQuality { Auto, Low, Medium, High }

/// <summary>
/// How much the renderer draws: multisampling, and how fine the levels of detail are (a bias on
/// the projected sizes that pick them). Worked out at start from the stored quality choice and what
/// the GL reported, because multisampling must be asked for before the window opens.
/// </summary>
public readonly record struct RenderDetail(GraphicsQuality Quality, bool Multisample, float DetailScale)
{
    /// <summary>Settings key of the quality choice: "auto", "low", "medium" or "high".</summary>
    public const string QualityKey = GameKeys.GraphicsQuality;

    /// <summary>Settings key of the GL renderer the last window reported (whether it rasterises in software).</summary>
    public const string RendererKey = GameKeys.GraphicsRenderer;

    /// <summary>The meshes are built for lighting without multisampling (chosen when the renderer loads).</summary>
    public bool FineLighting => Quality != GraphicsQuality.High && !Multisample;

    /// <summary>
    /// Whether changing from the running detail to a wanted one needs a new window: multisampling is
    /// fixed when the window opens and the meshes' lighting when the renderer loads. The levels of
    /// detail change at once.
    /// </summary>
    public static bool NeedsRestart(RenderDetail running, RenderDetail wanted, bool multisampleAllowed) =>
        (multisampleAllowed && running.Multisample) != (multisampleAllowed && wanted.Multisample) || running.FineLighting != wanted.FineLighting;

    public static readonly RenderDetail Default = For(GraphicsQuality.Medium, softwareGl: true);

    /// <summary>
    /// The detail for a quality level. Auto is high on a hardware GL and medium on a software one,
    /// where 4x multisampling costs 7 to 11 ms a frame.
    /// </summary>
    public static RenderDetail For(GraphicsQuality quality, bool softwareGl) => quality switch
    {
        GraphicsQuality.Low => new(quality, false, 0.6f),
        GraphicsQuality.Medium => new(quality, false, 1f),
        GraphicsQuality.High => new(quality, true, 1.4f),
        _ => softwareGl ? new(quality, false, 1f) : new(quality, true, 1.4f),
    };

    /// <summary>Reads a quality name (case ignored); false for anything else.</summary>
    public static bool TryParse(string? text, out GraphicsQuality quality)
    {
        switch (text?.Trim().ToLowerInvariant())
        {
            case "auto": quality = GraphicsQuality.Auto; return true;
            case "low": quality = GraphicsQuality.Low; return true;
            case "medium": quality = GraphicsQuality.Medium; return true;
            case "high": quality = GraphicsQuality.High; return true;
            default: quality = GraphicsQuality.Auto; return false;
        }
    }

    public static string Name(GraphicsQuality q) => q.ToString().ToLowerInvariant();

    /// <summary>
    /// The stored choice; a value that is no quality name is logged and read as auto (the stored
    /// value is left for the player to change).
    /// </summary>
    public static GraphicsQuality StoredQuality(ISettingsStore store)
    {
        var text = store.GetString(QualityKey, "auto");
        if (TryParse(text, out var q)) return q;
        Log.Warning($"stored setting {QualityKey} = '{text}' is not one of auto, low, medium, high; using auto");
        return GraphicsQuality.Auto;
    }

    /// <summary>
    /// Whether a GL renderer name is a software rasteriser. An unknown renderer (none seen yet) counts
    /// as software: the cheap choice until the first window tells.
    /// </summary>
    public static bool IsSoftware(string? renderer)
    {
        if (string.IsNullOrWhiteSpace(renderer)) return true;
        var r = renderer.ToLowerInvariant();
        return r.Contains("llvmpipe") || r.Contains("softpipe") || r.Contains("swrast") || r.Contains("software")
            || r.Contains("swiftshader") || r.Contains("lavapipe") || r.Contains("gdi generic") || r.Contains("basic render");
    }
}
