/*
 * Checks how a graphics quality and the renderer's name decide the drawing detail, and where that
 * quality comes from. The early tests call RenderDetail with plain arguments, while the later ones
 * go through a settings store, a data folder on disk and the command line. A quality given on the
 * command line beats the stored one, and a missing or unreadable one falls back to auto. The data
 * folder test redirects the static DataFolder.Path and its steps build on one another, since a
 * later Read sees what an earlier step wrote.
 */
using System.Numerics;
using Crawlsim.Desktop.Rendering;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

public sealed class RenderDetailTests
{
    /// <summary>
    /// Both details are worked out for the same renderer and then compared. Auto to Medium shows
    /// the point: on hardware Auto has multisampling and Medium has not, so a restart is needed,
    /// while on software neither has it. With multisampling disallowed that difference no longer
    /// counts, yet Medium to High still needs the restart. Medium to Low changes the detail scale
    /// and applies at once.
    /// </summary>
    [Theory]
    // running, wanted, software GL, multisampling allowed, restart needed
    [InlineData(GraphicsQuality.Medium, GraphicsQuality.Low, true, true, false)]
    [InlineData(GraphicsQuality.Low, GraphicsQuality.High, true, true, true)]
    [InlineData(GraphicsQuality.Auto, GraphicsQuality.Medium, true, true, false)]
    [InlineData(GraphicsQuality.Auto, GraphicsQuality.Medium, false, true, true)]
    [InlineData(GraphicsQuality.Auto, GraphicsQuality.High, false, true, false)]
    [InlineData(GraphicsQuality.Medium, GraphicsQuality.High, true, false, true)]
    [InlineData(GraphicsQuality.High, GraphicsQuality.High, true, false, false)]
    public void Only_a_change_of_multisampling_or_mesh_lighting_waits_for_the_next_start(GraphicsQuality running, GraphicsQuality wanted, bool software, bool msaa, bool restart) =>
        Assert.Equal(restart, RenderDetail.NeedsRestart(RenderDetail.For(running, software), RenderDetail.For(wanted, software), msaa));

    /// <summary>
    /// Auto is the one quality whose answer depends on the renderer. High keeps multisampling even
    /// on a software renderer, and Low goes without it even on hardware.
    /// </summary>
    [Theory]
    [InlineData(GraphicsQuality.Auto, true, false)]
    [InlineData(GraphicsQuality.Auto, false, true)]
    [InlineData(GraphicsQuality.Low, false, false)]
    [InlineData(GraphicsQuality.Medium, false, false)]
    [InlineData(GraphicsQuality.High, true, true)]
    public void Multisampling_follows_the_quality_and_for_auto_the_renderer(GraphicsQuality q, bool software, bool multisample)
    {
        Assert.Equal(multisample, RenderDetail.For(q, software).Multisample);
    }

    [Fact]
    public void Detail_grows_from_low_to_high()
    {
        float low = RenderDetail.For(GraphicsQuality.Low, true).DetailScale;
        float medium = RenderDetail.For(GraphicsQuality.Medium, true).DetailScale;
        float high = RenderDetail.For(GraphicsQuality.High, true).DetailScale;
        // Strict comparisons: two levels sharing a scale would fail, but the values themselves may
        // be retuned freely.
        Assert.True(low < medium && medium < high);
    }

    /// <summary>
    /// A null name counts as software, so the cautious choice holds until a renderer is known. The
    /// AMD row mentions LLVM without being a software renderer, so matching on that word alone
    /// would be wrong.
    /// </summary>
    [Theory]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", true)]
    [InlineData("softpipe", true)]
    [InlineData("Mesa Software Rasterizer", true)]
    [InlineData("Google SwiftShader", true)]
    [InlineData("GDI Generic", true)]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData("Mesa Intel(R) UHD Graphics 620 (KBL GT2)", false)]
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false)]
    [InlineData("AMD Radeon RX 6600 (radeonsi, navi23, LLVM 15.0.6, DRM 3.49)", false)]
    public void Software_renderers_are_told_by_name(string? renderer, bool software)
    {
        Assert.Equal(software, RenderDetail.IsSoftware(renderer));
    }

    /// <summary>
    /// Case and surrounding spaces are ignored.
    /// </summary>
    [Theory]
    [InlineData("auto", GraphicsQuality.Auto)]
    [InlineData("LOW", GraphicsQuality.Low)]
    [InlineData(" medium ", GraphicsQuality.Medium)]
    [InlineData("high", GraphicsQuality.High)]
    public void Quality_names_parse(string text, GraphicsQuality expected)
    {
        Assert.True(RenderDetail.TryParse(text, out var q));
        Assert.Equal(expected, q);
    }

    [Fact]
    public void A_stored_quality_that_is_no_name_reads_as_auto_with_a_warning_and_stays_stored()
    {
        using var store = new MemorySettingsStore();
        store.SetString(RenderDetail.QualityKey, "ultra");
        using var log = Log.Capture();
        Assert.Equal(GraphicsQuality.Auto, RenderDetail.StoredQuality(store));
        Assert.True(log.Contains("stored setting GraphicsQuality = 'ultra' is not one of auto, low, medium, high; using auto", LogLevel.Warning));
        // The fallback is not written back, so reading a bad value leaves the user's text as it
        // was.
        Assert.Equal("ultra", store.GetString(RenderDetail.QualityKey));
    }

    [Fact]
    public void The_choice_reads_the_settings_file_and_remembers_the_renderer_for_the_next_start()
    {
        // The random folder name keeps parallel or repeated runs from seeing each other's
        // settings.
        var dir = Path.Combine(Path.GetTempPath(), "crawlsim-graphics-" + Guid.NewGuid().ToString("N"));
        var before = DataFolder.Path;
        try
        {
            DataFolder.Path = dir;
            // No settings file yet: auto, taken as software until a window tells, and no file made.
            var first = GraphicsChoice.Read(null);
            Assert.Equal(GraphicsQuality.Auto, first.Quality);
            Assert.False(first.Detail.Multisample);
            Assert.False(File.Exists(DataFolder.File(StoredSettings.FileName)));

            // Learn has to store the name on disk, because the next Read is a new object that has
            // met no window. Quality is still auto there, so the hardware name alone turns
            // multisampling on.
            first.Learn("NVIDIA GeForce RTX 3060/PCIe/SSE2");
            var second = GraphicsChoice.Read(null);
            Assert.Equal("NVIDIA GeForce RTX 3060/PCIe/SSE2", second.Renderer);
            Assert.True(second.Detail.Multisample);

            // The store is disposed at the end of this statement, before the next Read opens the
            // same file.
            using (var store = new SqliteSettingsStore(DataFolder.File(StoredSettings.FileName)))
                store.SetString(RenderDetail.QualityKey, "low");
            Assert.Equal(GraphicsQuality.Low, GraphicsChoice.Read(null).Quality);
            Assert.False(GraphicsChoice.Read(null).Detail.Multisample);
            // The command line's choice wins for one run.
            Assert.Equal(GraphicsQuality.High, GraphicsChoice.Read(GraphicsQuality.High).Quality);
        }
        finally
        {
            DataFolder.Path = before;
            // A folder that was never created raises DirectoryNotFoundException, which is an
            // IOException, so cleaning up does not hide the real test failure.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void The_quality_option_takes_only_quality_names()
    {
        Assert.Equal(GraphicsQuality.High, DesktopOptions.Parse("--quality", "high").Quality);
        // No option gives null rather than Auto. GraphicsChoice.Read takes null as "use the stored
        // setting", whereas Auto would be a choice of its own.
        Assert.Null(DesktopOptions.Parse().Quality);
        var e = Assert.Throws<CommandLineException>(() => DesktopOptions.Parse("--quality", "best"));
        Assert.Equal("option --quality needs auto, low, medium or high, not 'best'", e.Message);
    }
}
