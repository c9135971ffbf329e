/*
 * Builds small level files as text and checks that oversized lists, unknown templates and
 * oversized files are refused with a useful message. Level wraps a body in the required fields and
 * Many repeats one entry, so a test can go exactly one past a limit. The parser tests call
 * LevelFile.Parse directly, while the others write into _dir and go through LevelLibrary.Load,
 * which returns false and keeps the reason. The screen tests then load a scene with that level
 * stored as the current one and inspect the error card.
 */
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>Level files that pass every field check but list too much, or name templates that do not exist.</summary>
public sealed class LevelFileLimitsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("crawlsim-levels").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Holds the fields shared by the test levels. It has no outer braces and ends in a comma, so
    /// it works only inside Level.
    /// </summary>
    private const string Head = """
        "version": 1, "reward": 10, "insectNum": 0,
        "leader": { "position": [0, -15] },
        """;

    /// <summary>
    /// The extra terrain text lands inside the terrain object and must therefore begin with its own
    /// comma. An empty body leaves a comma before the closing brace, which the parser has to accept
    /// for the bumps cases.
    /// </summary>
    private static string Level(string body, string terrainExtra = "") =>
        "{" + Head + "\"terrain\": { \"size\": [40, 40], \"relief\": 0" + terrainExtra + " }," + body + "}";

    /// <summary>
    /// Joins n copies with commas and none at the end: three of "[1, 1]" give "[1, 1],[1, 1],[1,
    /// 1]", and zero gives an empty string.
    /// </summary>
    private static string Many(string entry, int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append(entry);
        return sb.ToString();
    }

    /// <summary>
    /// Pairs a top-level field with one minimal entry and its limit. The entry has to be valid by
    /// itself, or the parser would refuse it for another reason than the count.
    /// </summary>
    public static TheoryData<string, string, int> Lists => new()
    {
        { "supplies", "[1, 1]", LevelLimits.Supplies },
        { "enemyPoints", "[1, 1]", LevelLimits.EnemyPoints },
        { "buildings", """{ "template": "Build/Rock", "position": [1, 1] }""", LevelLimits.Buildings },
        { "dogs", """{ "position": [1, 1] }""", LevelLimits.Dogs },
        { "swarms", """{ "position": [1, 1], "members": 0 }""", LevelLimits.Swarms },
        { "doors", """{ "position": [1, 1] }""", LevelLimits.Doors },
        { "detectors", """{ "zones": [ { "center": [0, 0], "size": [1, 1, 1] } ] }""", LevelLimits.Detectors },
        { "outOf", """{ "center": [0, 0, 30], "size": [40, 4, 4] }""", LevelLimits.OutOf },
    };

    [Theory]
    [MemberData(nameof(Lists))]
    public void A_list_past_its_limit_is_refused_naming_the_field(string field, string entry, int limit)
    {
        // One more than the limit is the smallest count that must fail, which pins the boundary
        // together with the test below.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Level($"\"{field}\": [{Many(entry, limit + 1)}]"), "big.json"));
        Assert.Equal(field, e.Field);
        Assert.Contains($"lists {limit + 1} entries; a level may list at most {limit}", e.Reason);
    }

    [Fact]
    public void Lists_within_their_limits_read()
    {
        // Exactly the limit is allowed, so the bound is inclusive.
        var d = LevelFile.Parse(Level($"\"supplies\": [{Many("[1, 1]", LevelLimits.Supplies)}]"), "full.json");
        Assert.Equal(LevelLimits.Supplies, d.Supplies.Count);
        d = LevelFile.Parse(Level("", $", \"bumps\": [{Many("""{ "center": [0, 0], "radius": 2, "height": 1 }""", LevelLimits.Bumps)}]"), "hills.json");
        Assert.Equal(LevelLimits.Bumps, d.Terrain.Bumps.Count);
    }

    /// <summary>
    /// The {0} marks where the repeated entries go, in either the terrain text or the body. The
    /// expected field is a path with the index of the parent, such as dogs[0].patrol.
    /// </summary>
    [Theory]
    [InlineData("", """ "dogs": [ { "position": [1, 1], "patrol": [ {0} ] } ] """, "[1, 1]", LevelLimits.DogPatrolPoints, "dogs[0].patrol")]
    [InlineData(""", "bumps": [ {0} ] """, "", """{ "center": [0, 0], "radius": 2, "height": 1 }""", LevelLimits.Bumps, "terrain.bumps")]
    [InlineData("", """ "detectors": [ { "zones": [ {0} ], "dogs": [] } ] """, """{ "center": [0, 0], "size": [1, 1, 1] }""", LevelLimits.DetectorZones, "detectors[0].zones")]
    public void Nested_lists_are_bounded_too(string terrainExtra, string body, string entry, int limit, string field)
    {
        string many = Many(entry, limit + 1);
        // Replace is used because string.Format would trip over the braces of the JSON. The half
        // without a marker passes through unchanged.
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Level(body.Replace("{0}", many), terrainExtra.Replace("{0}", many)), "nested.json"));
        Assert.Equal(field, e.Field);
        Assert.Contains($"at most {limit}", e.Reason);
    }

    [Fact]
    public void An_unknown_building_template_is_refused_when_the_file_is_read()
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Level("""
            "buildings": [ { "template": "Build/Rock", "position": [1, 1] }, { "template": "Build/Castle", "position": [2, 2] } ]
            """), "castle.json"));
        // The first building is valid, so index 1 shows that the path points at the offending
        // entry and not at the list.
        Assert.Equal("buildings[1].template", e.Field);
        Assert.Contains("'Build/Castle' is not a building template", e.Reason);
    }

    private static bool Overlap(Crawlsim.Engine.UI.UiRectF a, Crawlsim.Engine.UI.UiRectF b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;

    // Where a label's laid-out lines are drawn (centred in its rect).
    private static Crawlsim.Engine.UI.UiRectF Drawn(Crawlsim.Engine.UI.UiText t)
    {
        var r = t.Rect.ScreenRect;
        // Line widths and font size are in canvas units, so they are scaled before being compared
        // with screen rectangles.
        float scale = t.Rect.Canvas!.Scale;
        float w = 0f;
        foreach (var line in t.Lines) w = MathF.Max(w, line.Width * scale);
        // Allows 1.15 times the font size per line: two lines of size 20 at scale 1.5 come to 69
        // pixels.
        float h = t.Lines.Count * t.LaidOutFontSize * scale * 1.15f;
        return new Crawlsim.Engine.UI.UiRectF(r.Center.X - w / 2f, r.Center.Y - h / 2f, w, h);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2560, 1080)]
    [InlineData(1024, 768)]
    public void A_level_error_has_a_place_of_its_own_on_the_start_screen(int w, int h)
    {
        Log.ToConsole = false;
        using var rt = new Runtime();
        rt.Ui.SetScreenSize(w, h);
        GameScenes.RegisterAll();
        string file = Path.Combine(_dir, "Theme1Level96.json");
        File.WriteAllText(file, Level("""
            "buildings": [ { "template": "Build/AVeryLongTemplateNameThatNoLevelShips", "position": [2, 2] } ]
            """));
        // The failed load is remembered, and the start screen shows it once the stored theme and
        // level point at the same numbers.
        Assert.False(LevelLibrary.Load(file, 1, 96));
        StoredSettings.SetInt("ThemeId", 1);
        StoredSettings.SetInt("LevelId", 96);
        rt.Scenes.LoadNow("Theme1");
        // The scene is loaded after the failure and the settings are in place, then runs five
        // frames so that the layout is settled when measured.
        rt.RunFrames(5);
        var ui = UIManager.instance!;
        var start = ui.StartUI!;
        var box = ui.MissingLevelBox!.GetComponent<Crawlsim.Engine.UI.UiRect>()!.ScreenRect;
        var text = Drawn(ui.MissingLevelTxt!);
        Assert.True(ui.MissingLevelBox.ActiveInHierarchy);
        Assert.True(box.X >= 0 && box.Right <= w && box.Y >= 0 && box.Bottom <= h, $"the error card {box} leaves the {w}x{h} screen");
        // Uses the drawn lines instead of the label's rectangle, since long text can run past its
        // rectangle. The long template name in the file puts this to the test.
        Assert.True(text.X >= box.X - 0.5f && text.Right <= box.Right + 0.5f && text.Y >= box.Y - 0.5f && text.Bottom <= box.Bottom + 0.5f, $"the error text {text} runs out of its card {box}");
        var others = new (string, Crawlsim.Engine.UI.UiRectF)[]
        {
            ("the level caption", start.Find("LevelBox")!.GetComponent<Crawlsim.Engine.UI.UiRect>()!.ScreenRect),
            ("the hint", Drawn(start.Find("Hint")!.GetComponent<Crawlsim.Engine.UI.UiText>()!)),
            ("the title", Drawn(start.Find("Title")!.GetComponent<Crawlsim.Engine.UI.UiText>()!)),
            ("the level choice", start.Find("ChooseLevel")!.GetComponent<Crawlsim.Engine.UI.UiRect>()!.ScreenRect),
            ("the strip", ui.levelInfoUI!.GetComponent<Crawlsim.Engine.UI.UiRect>()!.ScreenRect),
        };
        foreach (var (name, r) in others) Assert.False(Overlap(box, r), $"the error card {box} overlaps {name} {r} at {w}x{h}");
    }

    [Fact]
    public void A_level_with_an_unknown_template_shows_its_error_on_the_start_screen()
    {
        Log.ToConsole = false;
        using var rt = new Runtime();
        GameScenes.RegisterAll();
        string file = Path.Combine(_dir, "Theme1Level97.json");
        File.WriteAllText(file, Level("""
            "buildings": [ { "template": "Build/Castle", "position": [2, 2] } ]
            """));
        // Capturing starts before the load so that the log of the failure itself is included.
        using var log = Log.Capture();
        Assert.False(LevelLibrary.Load(file, 1, 97));
        StoredSettings.SetInt("ThemeId", 1);
        StoredSettings.SetInt("LevelId", 97);
        rt.Scenes.LoadNow("Theme1");
        rt.RunFrames(5);
        var shown = UIManager.instance!.MissingLevelTxt!;
        Assert.True(shown.Object.ActiveInHierarchy);
        Assert.Contains("'Build/Castle' is not a building template", shown.Text);
        Assert.Contains("buildings[0].template", shown.Text);
        // Stack frames in .NET exception text start with this prefix, so its absence shows that
        // the refusal is logged as a plain message.
        Assert.DoesNotContain(log.Texts(), t => t.Contains("   at "));
    }

    [Fact]
    public void A_level_file_larger_than_its_limit_is_not_read()
    {
        Log.ToConsole = false;
        string file = Path.Combine(_dir, "Theme1Level96.json");
        // SetLength makes the file one byte too large without writing any level text.
        using (var f = new FileStream(file, FileMode.Create)) f.SetLength(LevelLimits.FileBytes + 1);
        Assert.False(LevelLibrary.Load(file, 1, 96));
        // Failures are looked up by the level's resource path, not by the path of the file that
        // was loaded.
        Assert.Contains($"a level file may be at most {LevelLimits.FileBytes}", LevelLibrary.FailureFor(LevelManager.ResourcePath(1, 96)));
    }
}
