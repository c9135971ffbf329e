using Crawlsim.Engine;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// The graphics choice of one start: the stored quality (or the command line's), and the GL
/// renderer the previous window reported, read from the settings file before the window opens
/// (multisampling is fixed then). After the window opens <see cref="Learn"/> records the renderer
/// it really got, so the next start chooses by it.
/// </summary>
internal sealed class GraphicsChoice
{
    private GraphicsChoice(GraphicsQuality quality, string? renderer)
    {
        Quality = quality;
        Renderer = renderer;
    }

    public GraphicsQuality Quality { get; }
    public string? Renderer { get; private set; }
    public RenderDetail Detail => RenderDetail.For(Quality, RenderDetail.IsSoftware(Renderer));

    public static GraphicsChoice Read(GraphicsQuality? overrideQuality)
    {
        var path = DataFolder.File(StoredSettings.FileName);
        // No settings file yet: the defaults, without making one before the game does.
        if (!File.Exists(path)) return new GraphicsChoice(overrideQuality ?? GraphicsQuality.Auto, null);
        using var store = new SqliteSettingsStore(path);
        var quality = overrideQuality ?? RenderDetail.StoredQuality(store);
        var renderer = store.GetString(RenderDetail.RendererKey, "");
        return new GraphicsChoice(quality, renderer.Length == 0 ? null : renderer);
    }

    /// <summary>Takes the renderer the window reported and stores it when it changed.</summary>
    public void Learn(string? renderer)
    {
        if (string.IsNullOrEmpty(renderer) || renderer == Renderer) return;
        Renderer = renderer;
        using var store = new SqliteSettingsStore(DataFolder.File(StoredSettings.FileName));
        store.SetString(RenderDetail.RendererKey, renderer);
    }
}
