/*
 * Tests view helpers: a vertex gradient and its alpha tween, particles and animations under a
 * stopped clock, aspect and child-object utilities, text file output and circular hit testing.
 * Pure functions are called directly with worked values; component tests build SceneObjects, step
 * the runtime so that the components run, then read back their state. Some tests change
 * process-wide statics (dev mode, the file opener, the data folder), which Dispose or a finally
 * block sets back.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Common;

public sealed class ViewEffectsTests : IDisposable
{
    private readonly Runtime _rt = new();

    public ViewEffectsTests() { Log.ToConsole = false; }

    public void Dispose()
    {
        // xUnit builds and disposes one instance per test, so these statics are reset after each.
        // Otherwise dev mode or a recording opener would carry over into the next test.
        GameLaunch.DevMode = false;
        UFEngineTools.FileOpener = new BrowserUrlOpener();
        _rt.Dispose();
    }

    /// <summary>
    /// The two colours differ in all four channels, so swapped ends or mixed-up channels show in
    /// the result.
    /// </summary>
    private static readonly UiColor Top = new(200, 100, 0, 255), Bottom = new(0, 50, 200, 55);

    /// <summary>
    /// x is fixed at 3 and every vertex starts white, so a colour other than white shows that an
    /// effect touched the vertex.
    /// </summary>
    private static List<UiVertex> Verts(params float[] ys)
    {
        var l = new List<UiVertex>();
        foreach (var y in ys) l.Add(new UiVertex(new Vector2(3, y), UiColor.White));
        return l;
    }

    [Fact]
    public void The_gradient_runs_from_the_bottom_colour_to_the_top_over_the_height()
    {
        // The heights span -10 to 10 in no particular order, so y = 0 lies halfway: red (200 + 0)
        // / 2 = 100, green (100 + 50) / 2 = 75, blue (0 + 200) / 2 = 100, alpha (255 + 55) / 2 =
        // 155.
        var v = Verts(10, -10, 0, 5);
        XGradient.Paint(v, Top, Bottom);
        Assert.Equal(Top, v[0].Color);
        Assert.Equal(Bottom, v[1].Color);
        Assert.Equal(new UiColor(100, 75, 100, 155), v[2].Color);
        Assert.Equal(new Vector2(3, 5), v[3].Position); // positions stay
    }

    [Fact]
    public void A_flat_gradient_takes_the_top_colour_instead_of_dividing_by_zero()
    {
        var v = Verts(4, 4, 4);
        XGradient.Paint(v, Top, Bottom);
        Assert.All(v, x => Assert.Equal(Top, x.Color));
    }

    [Fact]
    public void An_alpha_tween_halves_both_ends_and_the_image_gets_the_gradient()
    {
        var o = new SceneObject("g");
        var img = o.AddComponent<UiImage>();
        var g = o.AddComponent<XGradient>();
        g.topColor = Top; g.bottomColor = Bottom;
        var a = o.AddComponent<UiAlphaTween>();
        // Equal ends make the outcome independent of how far the tween has got after one step.
        a.from = 0.5f; a.to = 0.5f;
        _rt.Step();
        // The tween replaces the alpha instead of scaling it: 0.5 * 255 = 127.5 is cut to 127, and
        // the bottom colour's 55 becomes 127 as well.
        Assert.Equal(new UiGradient(Top with { A = 127 }, Bottom with { A = 127 }), img.Gradient);
        g.Enabled = false;
        var v = Verts(0, 1);
        g.ModifyVertices(v); // an inactive effect leaves the mesh alone
        Assert.All(v, x => Assert.Equal(UiColor.White, x.Color));
    }

    /// <summary>
    /// Brackets and spaces are optional, exponents are understood (1e2 is 100) and a fourth number
    /// is ignored.
    /// </summary>
    [Theory]
    [InlineData("(1.5, 2, -3)", 1.5f, 2f, -3f)]
    [InlineData("4,5,6", 4f, 5f, 6f)]
    [InlineData("( 0.25 ,1e2, 7 ,9)", 0.25f, 100f, 7f)]
    public void Parse_reads_a_bracketed_vector(string text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), ParticaleAnimator.Parse(text));

    [Theory]
    [InlineData("(1, 2)")]
    [InlineData("")]
    [InlineData("(a, 2, 3)")]
    public void Parse_refuses_text_that_is_not_three_numbers(string text)
    {
        var e = Assert.Throws<FormatException>(() => ParticaleAnimator.Parse(text));
        // The message has to quote the rejected text, so that a bad value can be found in its
        // data.
        Assert.Contains(text, e.Message);
    }

    [Fact]
    public void Particles_and_animations_keep_moving_while_time_stands_still()
    {
        var o = new SceneObject("fx");
        var burst = o.AddComponent<ParticleBurst>();
        // A lifetime of 10 seconds far outlasts the half second simulated, so index 0 stays the
        // same living particle.
        burst.Count = 5; burst.MinLifetime = burst.MaxLifetime = 10f;
        var child = new SceneObject("child", o).AddComponent<ParticleBurst>();
        o.AddComponent<ParticaleAnimator>();
        var ani = o.AddComponent<AnimationController>();
        o.AddComponent<SetAniUpdate>();
        _rt.Step();
        burst.Play();
        var before = burst.Particles[0].Age;
        _rt.TimeScale = 0f;
        for (int i = 0; i < 30; i++) _rt.Step();
        // 30 steps of 1/60 s make 0.5 s of real time, which the age must gain although TimeScale
        // is 0.
        Assert.Equal(0.5f, burst.Particles[0].Age - before, 2);
        // The test never sets these two flags itself. The child's burst has real time switched on
        // although the animator sits on its parent.
        Assert.True(child.UseRealTime);
        Assert.True(ani.UseUnscaledTime);
        Assert.Equal(1f / 60f, o.GetComponent<ParticaleAnimator>()!.LastStep, 4);
    }

    /// <summary>
    /// The aspects are 1.78, the same turned upright, 2.17 and 1.33; orientation must not change
    /// the answer.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, IPhoneDeviceType.IPhone)]
    [InlineData(1080, 1920, IPhoneDeviceType.IPhone)]
    [InlineData(2436, 1125, IPhoneDeviceType.IPhoneX)]
    [InlineData(2048, 1536, IPhoneDeviceType.IPad)]
    public void The_device_type_follows_the_screen_aspect(int w, int h, IPhoneDeviceType expected) =>
        Assert.Equal(expected, UFEngineTools.GetDeviceType(new Vector2(w, h)));

    /// <summary>
    /// The values fit (aspect - 1.2) / 0.9 * 10: 1.65 gives 5, and 2.5 gives 14.444, beyond the
    /// upper end of 10.
    /// </summary>
    [Theory]
    [InlineData(1.65f, 5f)]
    [InlineData(2.5f, 14.444f)]
    [InlineData(1.2f, 0f)]
    public void The_screen_correction_is_linear_in_the_aspect_and_unclamped(float aspect, float expected) =>
        Assert.Equal(expected, UFEngineTools.CorrectValue(aspect, 0f, 10f), 2);

    [Fact]
    public void Quaternion_by_axis_and_angle_and_the_week_test()
    {
        var q = UFEngineTools.GetQuaternionByAxisAndAngle(Vector3.UnitY, 90f);
        Assert.Equal(MathF.Sqrt(0.5f), q.Y, 5);
        Assert.Equal(MathF.Sqrt(0.5f), q.W, 5);
        // The axis is used at the length given: half of 90 degrees has sine 0.7071, and an axis of
        // length 2 doubles it to 1.4142. Callers who need a unit quaternion must pass a unit axis.
        var unnormalised = UFEngineTools.GetQuaternionByAxisAndAngle(new Vector3(0, 2, 0), 90f);
        Assert.Equal(2f * MathF.Sqrt(0.5f), unnormalised.Y, 5);
        // The Sunday gives false, while the Saturday before it and the Monday after it give true.
        Assert.False(UFEngineTools.IsNextWeek(new DateTime(2026, 12, 27))); // a Sunday
        Assert.True(UFEngineTools.IsNextWeek(new DateTime(2026, 12, 26)));
        Assert.True(UFEngineTools.IsNextWeek(new DateTime(2026, 12, 28)));
    }

    [Fact]
    public void Child_helpers_find_set_and_destroy_and_name_a_missing_parent()
    {
        var root = new SceneObject("Root");
        var hidden = new SceneObject("Panel", root, active: false);
        new SceneObject("Inner", hidden);
        Assert.Same(hidden.Find("Inner"), UFEngineTools.FindHiddenSceneObject("Root", "Panel/Inner"));
        Assert.Null(UFEngineTools.FindHiddenSceneObject("Nowhere", "Panel"));
        UFEngineTools.SetChildObjectState(root.Transform, true);
        Assert.True(hidden.ActiveSelf);
        var loose = new SceneObject("Loose");
        loose.Transform.LocalScale = new Vector3(3, 3, 3);
        loose.Transform.Position = new Vector3(9, 9, 9);
        // SetParent resets the local position to zero and the scale to one, so neither (9, 9, 9)
        // nor (3, 3, 3) survives the move.
        UFEngineTools.SetParent(loose.Transform, hidden.Transform);
        Assert.Equal(Vector3.Zero, loose.Transform.LocalPosition);
        Assert.Equal(Vector3.One, loose.Transform.LocalScale);
        UFEngineTools.DestroyAllChildObject(root.Transform);
        // The children are counted only after a step, which lets the destruction take effect.
        _rt.Step();
        Assert.Equal(0, root.Transform.ChildCount);
        using var log = Log.Capture();
        UFEngineTools.DestroyAllChildObject(null);
        UFEngineTools.SetChildObjectState(null, false);
        // Each null call logs one error with exactly this text and does not throw, hence two.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(t => t == "Transform为空"));
    }

    /// <summary>
    /// Records the addresses it is handed, so a test can count them without launching a browser.
    /// </summary>
    private sealed class Opened : IUrlOpener
    {
        public readonly List<string> Urls = new();
        public void Open(string url) => Urls.Add(url);
    }

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("sub/file.txt")]
    [InlineData("..")]
    [InlineData("a\\b.txt")]
    [InlineData("/etc/passwd")]
    public void A_text_file_name_with_folders_is_refused(string name)
    {
        var dir = Directory.CreateTempSubdirectory("crawlsim-text-").FullName;
        using var log = Log.Capture();
        // A refusal is a null return plus a logged error, with nothing written into the target
        // folder.
        Assert.Null(UFEngineTools.GenerateTextFile("x", dir, name, false));
        Assert.Empty(Directory.GetFileSystemEntries(dir));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("not a plain file name"));
    }

    [Fact]
    public void A_text_file_goes_to_the_data_folder_is_opened_only_in_dev_mode_and_its_content_stays_out_of_the_log()
    {
        var data = Directory.CreateTempSubdirectory("crawlsim-data-").FullName;
        var old = DataFolder.Path;
        DataFolder.Path = data;
        var opener = new Opened();
        UFEngineTools.FileOpener = opener;
        try
        {
            using var log = Log.Capture();
            // An empty folder means DataFolder.Path and an empty name means text.txt. Dev mode is
            // still off here, so autoOpen has no effect.
            var path = UFEngineTools.GenerateTextFile("secret token 12345", "", "", autoOpen: true);
            Assert.Equal(Path.Combine(data, "text.txt"), path);
            Assert.Equal("secret token 12345", File.ReadAllText(path!));
            Assert.Empty(opener.Urls);
            Assert.DoesNotContain(log.Texts(), t => t.Contains("secret token"));
            GameLaunch.DevMode = true;
            // The two nested folders do not exist yet; the call has to create them before it
            // writes.
            var again = UFEngineTools.GenerateTextFile("second", Path.Combine(data, "new", "folder"), "notes.txt", autoOpen: true);
            Assert.Equal("second", File.ReadAllText(again!));
            Assert.Single(opener.Urls);
            Assert.StartsWith("file://", opener.Urls[0]);
        }
        finally { DataFolder.Path = old; }
    }

    [Fact]
    public void A_round_button_is_hit_only_inside_its_circle()
    {
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent<Canvas>();
        var btn = UiBuild.Rect(canvasObj, "Round").Object;
        btn.GetComponent<UiRect>()!.Place(UiAnchor.Center, Vector2.Zero, new Vector2(200, 200));
        var img = btn.AddComponent<UiImage>();
        btn.AddComponent<CircleCollider2D>();
        btn.AddComponent<TestImageCustomCollideerRect>();
        // The screen size must be set and the layout run before hit testing, since the button's
        // place on screen comes from them. At 1280 x 720 a centred button has its middle at (640,
        // 360).
        _rt.Ui.SetScreenSize(1280, 720);
        _rt.Step();
        _rt.Ui.LayoutAll();
        var filter = btn.GetComponent<TestImageCustomCollideerRect>()!;
        var centre = new Vector2(640, 360);
        Assert.True(img.HitTest(centre) && filter.Accepts(img, centre));
        // The square reaches 100 from its centre each way, so (95, 95) is inside it, but its
        // distance is about 134, outside a circle of radius 100. The point (0, 95) is inside both.
        var corner = centre + new Vector2(95, 95); // inside the square, outside the circle
        Assert.True(img.HitTest(corner));
        Assert.False(filter.Accepts(img, corner));
        Assert.True(filter.Accepts(img, centre + new Vector2(0, 95)));
    }
}
