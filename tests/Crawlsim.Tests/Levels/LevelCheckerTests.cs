/*
 * Checks the level checker against one small sound level and variants of it, each made by
 * replacing a piece of its JSON text. Single levels go through Check, which returns the first
 * problem as text or null for a sound level, whether parsing or checking found it. Folder tests
 * write files into a temporary directory, which Dispose removes, and read the reports and printed
 * lines. The last test runs the checker over the levels shipped with the game.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Levels;

public sealed class LevelCheckerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case has its own empty folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("crawlsim-check").FullName;

    public LevelCheckerTests() { Log.ToConsole = false; }

    public void Dispose()
    {
        // A folder that cannot be deleted, for example because a file is still open, must not fail
        // the test; exceptions other than IOException still come through.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>A small sound level: a house in the middle, supplies around it, one shooter, edges of OutOf.</summary>
    private const string Good = """
    {
      "version": 1, "levelId": 1, "reward": 10, "insectNum": 2,
      "terrain": { "size": [40, 60], "relief": 0 },
      "leader": { "position": [0, -20] },
      "supplies": [[0, -15], [8, 0], [-8, 0]],
      "enemyPoints": [{ "id": "a", "position": [0, 20], "yaw": 180 }],
      "buildings": [{ "template": "Build/House", "position": [0, 0] }],
      "dogs": [{ "id": "d", "position": [10, 10], "patrol": [[10, 10], [-10, 10]] }],
      "swarms": [{ "position": [-10, 18], "members": 3 }],
      "outOf": [
        { "center": [0, 0, -29], "size": [40, 12, 2] }, { "center": [0, 0, 29], "size": [40, 12, 2] },
        { "center": [-19, 0, 0], "size": [2, 12, 60] }, { "center": [19, 0, 0], "size": [2, 12, 60] }
      ]
    }
    """;

    /// <summary>The first problem, whether the file reader or the checker finds it.</summary>
    private static string? Check(string json, int theme = 1)
    {
        // A format error from the parser becomes its message, so callers compare both kinds of
        // fault in the same way.
        try { return LevelChecker.Check(LevelFile.Parse(json, "test.json"), theme); }
        catch (LevelFormatException e) { return e.Message; }
    }

    [Fact]
    public void A_sound_level_passes_and_is_counted()
    {
        var rep = new LevelReport { Name = "t" };
        Assert.Null(LevelChecker.Check(LevelFile.Parse(Good, "test.json"), 1, rep));
        // The swarm counts 4 insects for "members": 3, since the insect that leads it is counted
        // too.
        Assert.Equal((1, 1, 1, 4, 3, 1), (rep.Shooters, rep.Dogs, rep.Swarms, rep.SwarmInsects, rep.Supplies, rep.Buildings));
        Assert.StartsWith("t: ok  shooters 1, dogs 1, swarms 1 (4 insects), supplies 3", rep.Line());
    }

    /// <summary>
    /// The positions follow from the sound level's numbers. Its terrain is 40 by 60 and its edge
    /// strips are 2 thick, so the east strip covers x from 18 to 20 and a supply at 18.5 is out;
    /// the west one covers -20 to -18, which takes in the patrol point at -18.8.
    /// </summary>
    [Theory]
    // A supply inside the house's walls.
    [InlineData("[8, 0], [-8, 0]", "[1, 0.5], [-8, 0]", "supplies[1]: (1, 0.5) overlaps Build/House")]
    // A supply in the OutOf strip along the east side.
    [InlineData("[8, 0], [-8, 0]", "[18.5, 0], [-8, 0]", "supplies[1]: (18.5, 0) is not inside the play area")]
    // A shooter standing on the start of a house.
    [InlineData("\"position\": [0, 20]", "\"position\": [2, -1]", "enemyPoints[0].position: (2, -1) overlaps Build/House")]
    // A dog patrol point past the west edge.
    [InlineData("[-10, 10]]", "[-18.8, 10]]", "dogs[0].patrol[1]: (-18.8, 10) is not inside the play area")]
    // A swarm whose members spill into a house.
    [InlineData("[-10, 18]", "[0, 3.4]", "swarms[0].members (insect")]
    // A building template the theme does not have.
    [InlineData("Build/House", "Build/Castle", "buildings[0].template: 'Build/Castle' is not a building template")]
    // A height given far above the ground.
    [InlineData("\"position\": [0, 20]", "\"position\": [0, 9, 20]", "enemyPoints[0].position: height 9 is not on the ground")]
    public void A_fault_is_named_with_its_field(string from, string to, string message)
    {
        // Replace returns the text unchanged when nothing matches, so an edit of the sound level
        // that breaks a case shows up here, with the missing piece named.
        Assert.Contains(from, Good);
        var e = Check(Good.Replace(from, to));
        Assert.NotNull(e);
        Assert.Contains(message, e);
    }

    [Fact]
    public void A_supply_walled_in_by_buildings_cannot_be_reached()
    {
        // Four walls round the supply at (-8, 0): 10 long, 0.8 thick.
        var walled = Good.Replace("\"buildings\": [", """
            "buildings": [
              { "template": "Build/Wall", "position": [-8, -4] }, { "template": "Build/Wall", "position": [-8, 4] },
              { "template": "Build/Wall", "position": [-12, 0], "yaw": 90 }, { "template": "Build/Wall", "position": [-4, 0], "yaw": 90 },
            """);
        // The walls along X cover x from -13 to -3 and the turned ones z from -5 to 5, so they
        // cross at the corners and leave no gap. The house stays in the list after them. The
        // supply has index 2, as the third in the list.
        var e = Check(walled);
        Assert.Equal("supplies[2]: (-8, 0) cannot be reached from the start", e);
        // One wall gone opens the pen.
        Assert.Null(Check(walled.Replace("""{ "template": "Build/Wall", "position": [-4, 0], "yaw": 90 },""", "")));
    }

    [Fact]
    public void Footprints_follow_the_building_yaw()
    {
        // A wall is 10 x 0.8: turned by 90 degrees it runs along Z, so (0, 4) is inside and (4, 0) is not.
        var wall = Good.Replace("""{ "template": "Build/House", "position": [0, 0] }""", """{ "template": "Build/Wall", "position": [0, 0], "yaw": 90 }""");
        // The turned wall covers about x -0.4 to 0.4 and z -5 to 5. A checker that ignored yaw
        // would get both this check and the next one wrong.
        Assert.Contains("overlaps Build/Wall", Check(wall.Replace("[8, 0], [-8, 0]", "[0, 4], [-8, 0]")));
        Assert.Null(Check(wall.Replace("[8, 0], [-8, 0]", "[4, 0], [-8, 0]")));
    }

    [Fact]
    public void Every_theme_has_footprints_for_every_building_name()
    {
        // Theme numbers start at 1, so the last one is ThemeCount itself.
        for (int t = 1; t <= GameScenes.ThemeCount; t++)
        {
            var f = LevelChecker.Footprints(t);
            foreach (var name in WorldTemplates.BuildingNames)
            {
                Assert.True(f.TryGetValue(name, out var parts), $"theme {t}: {name}");
                // Assert.All passes on an empty list, so a building without any part has to be
                // caught here.
                Assert.NotEmpty(parts!);
                Assert.All(parts!, p => Assert.True(p.Size.X > 0 && p.Size.Z > 0));
            }
        }
    }

    [Fact]
    public void Checking_a_folder_stops_at_the_first_broken_level_and_says_why()
    {
        var t1 = Directory.CreateDirectory(Path.Combine(_dir, "Theme1")).FullName;
        File.WriteAllText(Path.Combine(t1, "Theme1Level1.json"), Good);
        // The id is changed along with the file name, so the only fault left is the supply moved
        // to (0, 0), the middle of the house.
        File.WriteAllText(Path.Combine(t1, "Theme1Level2.json"), Good.Replace("\"levelId\": 1", "\"levelId\": 2").Replace("[0, -15]", "[0, 0]"));
        // This level is sound but comes after the broken one, so it must appear neither in the
        // reports nor in the output.
        File.WriteAllText(Path.Combine(t1, "Theme1Level3.json"), Good.Replace("\"levelId\": 1", "\"levelId\": 3"));
        var output = new StringWriter();
        var reports = LevelChecker.CheckAll(_dir, output);
        Assert.Equal(2, reports.Count);
        Assert.True(reports[0].Ok);
        Assert.False(reports[1].Ok);
        var lines = output.ToString().Trim().Split('\n');
        // One printed line for each report: level 1 passes on the first, level 2 gives its error
        // on the second.
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("Theme1/Theme1Level2: ERROR supplies[0]: (0, 0) overlaps Build/House", lines[1]);
    }

    [Fact]
    public void A_level_id_that_disagrees_with_its_file_name_is_an_error()
    {
        var t1 = Directory.CreateDirectory(Path.Combine(_dir, "Theme1")).FullName;
        File.WriteAllText(Path.Combine(t1, "Theme1Level4.json"), Good);
        // The sound level says levelId 1, while the caller passes 4 as the number from the file
        // name.
        var rep = LevelChecker.CheckFile(Path.Combine(t1, "Theme1Level4.json"), 1, 4);
        Assert.Equal("levelId 1 does not match the file name (level 4)", rep.Error);
    }

    [Fact]
    public void Every_shipped_level_passes()
    {
        var output = new StringWriter();
        var reports = LevelChecker.CheckAll(Path.Combine(Content.Root, "levels"), output);
        Assert.All(reports, r => Assert.True(r.Ok, r.Line()));
        // CheckAll stops at the first broken level, and Assert.All accepts an empty list, so the
        // count must also match the level files on disk.
        Assert.Equal(Directory.GetFiles(Path.Combine(Content.Root, "levels"), "Theme*Level*.json", SearchOption.AllDirectories).Length, reports.Count);
    }
}
