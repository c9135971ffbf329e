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

    private const string Head = """
        "version": 1, "reward": 10, "insectNum": 0,
        "leader": { "position": [0, -15] },
        """;

    private static string Level(string body, string terrainExtra = "") =>
        "{" + Head + "\"terrain\": { \"size\": [40, 40], \"relief\": 0" + terrainExtra + " }," + body + "}";

    private static string Many(string entry, int n)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < n; i++) sb.Append(i == 0 ? "" : ",").Append(entry);
        return sb.ToString();
    }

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
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Level($"\"{field}\": [{Many(entry, limit + 1)}]"), "big.json"));
        Assert.Equal(field, e.Field);
        Assert.Contains($"lists {limit + 1} entries; a level may list at most {limit}", e.Reason);
    }

    [Fact]
    public void Lists_within_their_limits_read()
    {
        var d = LevelFile.Parse(Level($"\"supplies\": [{Many("[1, 1]", LevelLimits.Supplies)}]"), "full.json");
        Assert.Equal(LevelLimits.Supplies, d.Supplies.Count);
        d = LevelFile.Parse(Level("", $", \"bumps\": [{Many("""{ "center": [0, 0], "radius": 2, "height": 1 }""", LevelLimits.Bumps)}]"), "hills.json");
        Assert.Equal(LevelLimits.Bumps, d.Terrain.Bumps.Count);
    }

    [Theory]
    [InlineData("", """ "dogs": [ { "position": [1, 1], "patrol": [ {0} ] } ] """, "[1, 1]", LevelLimits.DogPatrolPoints, "dogs[0].patrol")]
    [InlineData(""", "bumps": [ {0} ] """, "", """{ "center": [0, 0], "radius": 2, "height": 1 }""", LevelLimits.Bumps, "terrain.bumps")]
    [InlineData("", """ "detectors": [ { "zones": [ {0} ], "dogs": [] } ] """, """{ "center": [0, 0], "size": [1, 1, 1] }""", LevelLimits.DetectorZones, "detectors[0].zones")]
    public void Nested_lists_are_bounded_too(string terrainExtra, string body, string entry, int limit, string field)
    {
        string many = Many(entry, limit + 1);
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
        Assert.Equal("buildings[1].template", e.Field);
        Assert.Contains("'Build/Castle' is not a building template", e.Reason);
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
        Assert.DoesNotContain(log.Texts(), t => t.Contains("   at "));
    }

    [Fact]
    public void A_level_file_larger_than_its_limit_is_not_read()
    {
        Log.ToConsole = false;
        string file = Path.Combine(_dir, "Theme1Level96.json");
        using (var f = new FileStream(file, FileMode.Create)) f.SetLength(LevelLimits.FileBytes + 1);
        Assert.False(LevelLibrary.Load(file, 1, 96));
        Assert.Contains($"a level file may be at most {LevelLimits.FileBytes}", LevelLibrary.FailureFor(LevelManager.ResourcePath(1, 96)));
    }
}
