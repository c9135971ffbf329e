/*
 * Checks how DesktopOptions turns arguments into settings, which defaults it fills in and what it
 * says about bad input, all without starting the game. Most tests call the static Parse; the last
 * one takes the command line object apart from it, to add an option of its own before parsing.
 */
namespace Crawlsim.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Defaults_open_a_720p_window_until_closed()
    {
        var o = DesktopOptions.Parse();
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.Fullscreen || o.Headless || o.Stats);
        // Null means no frame limit, so the run goes on until the window is closed.
        Assert.Null(o.FrameLimit);
        Assert.Equal(60, o.MaxFps);
    }

    [Fact]
    public void Every_option_lands_in_its_field()
    {
        // Covers both spellings, "--name value" and "--name=value". The -42 must be read as a
        // value in spite of its dash, and 0 is allowed for --max-fps although --frames refuses it.
        var o = DesktopOptions.Parse("--windowed", "800x600", "--data-dir", "/tmp/x", "--seed", "-42", "--frames", "7",
            "--screenshot=/tmp/a.png", "--stats", "--max-fps", "0", "--no-msaa");
        Assert.Equal((800, 600), (o.Width, o.Height));
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal(-42, o.Seed);
        Assert.Equal(7, o.FrameLimit);
        Assert.Equal("/tmp/a.png", o.ScreenshotPath);
        Assert.True(o.Stats);
        Assert.Equal(0, o.MaxFps);
        Assert.False(o.Msaa);
        Assert.True(DesktopOptions.Parse("--fullscreen").Fullscreen);
    }

    /// <summary>
    /// A screenshot run gets 120 frames and a headless run 600, but an explicit --frames wins, as
    /// the 3 shows.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screenshot", "s.png" }, 120)]
    [InlineData(new[] { "--headless" }, 600)]
    [InlineData(new[] { "--headless", "--frames", "3" }, 3)]
    public void Frame_limit_follows_the_mode(string[] args, int frames) => Assert.Equal(frames, DesktopOptions.Parse(args).FrameLimit);

    /// <summary>
    /// The expected texts are fragments of the message. 10x10 has the right form and is still
    /// refused, so the size itself is checked too.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--windowed", "big" }, "--windowed needs a size like 1280x720")]
    [InlineData(new[] { "--windowed", "10x10" }, "got '10x10'")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number of at least 1, got '0'")]
    [InlineData(new[] { "--seed", "abc" }, "--seed needs a whole number, got 'abc'")]
    [InlineData(new[] { "--frames" }, "option --frames needs a value")]
    [InlineData(new[] { "--screenshot", "shot.jpg" }, "must end in .png")]
    [InlineData(new[] { "--stats=yes" }, "--stats takes no value")]
    [InlineData(new[] { "--bogus" }, "unknown option '--bogus'")]
    public void Bad_arguments_name_what_was_wrong(string[] args, string message)
    {
        var e = Assert.Throws<CommandLineException>(() => DesktopOptions.Parse(args));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Later_parts_add_options_and_help_lists_them_all()
    {
        var o = new DesktopOptions();
        var cl = o.CreateCommandLine();
        string? level = null;
        // The option must be added before Parse, because an unknown name throws. Its handler runs
        // during Parse, while the built-in --headless still lands in the options object that made
        // the command line.
        cl.Value("--level", "N", "level to load", v => level = v);
        cl.Parse(new[] { "--level", "3", "--headless" });
        Assert.Equal("3", level);
        Assert.True(o.Headless);
        var help = cl.HelpText("usage");
        foreach (var name in new[] { "--windowed WxH", "--fullscreen", "--data-dir DIR", "--seed N", "--headless", "--frames N", "--screenshot FILE", "--stats", "--help", "--level N" })
            Assert.Contains(name, help);
    }
}
