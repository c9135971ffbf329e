/*
 * Checks the opponent part of the level format: what a correct file builds, how a broken entry is
 * reported, and that the first theme's ten levels read without failure. Level wraps a test's
 * fragment in the shared Head, so a row spells out only the entry it is about. Good text goes
 * through LevelFile.Parse and is then loaded into an OpponentWorld, whose live objects are
 * inspected. Broken text stops at Parse, and the exception's file, field and reason are compared.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class OpponentLevelFormatTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Ends with a comma, so a fragment follows it directly. The terrain reaches 20 units from the
    /// origin each way, which is why the broken rows use 30 and 50 for places outside it.
    /// </summary>
    private const string Head = """
        "version": 1, "reward": 10, "insectNum": 0,
        "terrain": { "size": [40, 40], "relief": 0 },
        "leader": { "position": [0, -15] },
        """;

    private static string Level(string body) => "{" + Head + body + "}";

    /// <summary>
    /// The ids "rex" and "tower" are what the detector at the end refers to. The second dog and the
    /// second swarm leave fields out or switch them, to show the defaults and the inactive case.
    /// </summary>
    private const string Full = """
        "enemyPoints": [ { "id": "tower", "position": [5, 10], "yaw": 180 } ],
        "dogs": [
          { "id": "rex", "position": [-5, 5], "patrol": [[-5, 5], [-10, 10], [-5, 12]] },
          { "position": [8, -5] }
        ],
        "swarms": [
          { "position": [10, 10], "members": 4 },
          { "position": [-10, -5], "members": 2, "active": false }
        ],
        "doors": [ { "position": [0, 0], "yaw": 90, "width": 3, "runs": false } ],
        "detectors": [ { "zones": [ { "center": [0, 1, 5], "size": [4, 2, 4] } ], "dogs": ["rex"], "shooters": ["tower"] } ]
        """;

    [Fact]
    public void Dogs_swarms_doors_and_detectors_are_built_from_the_level_file()
    {
        var d = LevelFile.Parse(Level(Full), "full.json");
        _w.Load(d);
        var lvl = _w.Level;
        Assert.Equal(2, lvl.allDog.Count);
        Assert.Equal(3, lvl.allDog[0].MoveTargetPoints.Count);
        Assert.Single(lvl.allDog[1].MoveTargetPoints); // no patrol: it guards where it starts
        Assert.Equal(2, lvl.Swarms.Count);
        // A swarm has no id in the file; it gets its index in the list.
        Assert.Equal(new[] { 0, 1 }, lvl.Swarms.Select(s => s.Id));
        // The main insect comes on top of the members: 4 members make 5 entries.
        Assert.Equal(5, lvl.Swarms[0].enemySpine.Count);
        Assert.True(lvl.Swarms[0].mainInsect!.isMain);
        Assert.False(lvl.Swarms[1].Object.ActiveInHierarchy);
        // The inactive swarm is built as an object but has no insects yet, though its entry asks
        // for 2.
        Assert.Empty(lvl.Swarms[1].enemySpine);
        var door = _w.Rt.FindComponent<DoorScript>()!;
        Assert.False(door.DoorIsRun);
        var det = _w.Rt.FindComponent<Detector>()!;
        Assert.Same(lvl.allDog[0], Assert.Single(det.RangeDog));
        // The dog link is there after loading, while the shooter link is read only once
        // ResolveShooters has looked the shooters up among those spawned.
        det.ResolveShooters();
        Assert.Same(lvl.allEnemy[0], Assert.Single(det.RangeEnemy));
        Assert.Equal("3", _w.Ui.enemyTxt!.Text);
    }

    /// <summary>
    /// Each row gives a fragment, the path of the field to be blamed and a piece of the reason.
    /// Rows with two faults also fix the order of the checks: an empty zone list and a zone size of
    /// 0 are reported ahead of the detector covering nothing. A zone's centre may have two numbers,
    /// but its size needs three.
    /// </summary>
    [Theory]
    [InlineData("""  "dogs": [ { "position": [0, 0], "patrol": [[1, 1]] } ]  """, "dogs[0].patrol", "at least two points")]
    [InlineData("""  "dogs": [ { "position": [0, 30] } ]  """, "dogs[0].position", "outside the terrain")]
    [InlineData("""  "dogs": [ { "position": [0, 0], "patrol": [[1, 1], [50, 1]] } ]  """, "dogs[0].patrol[1]", "outside the terrain")]
    [InlineData("""  "dogs": [ { "id": "a", "position": [0, 0] }, { "id": "a", "position": [1, 0] } ]  """, "dogs[1].id", "used twice")]
    [InlineData("""  "swarms": [ { "position": [0, 0] } ]  """, "swarms[0].members", "missing")]
    [InlineData("""  "swarms": [ { "position": [0, 0], "members": -1 } ]  """, "swarms[0].members", "outside")]
    [InlineData("""  "swarms": [ { "position": [0, 0], "members": 2, "active": "yes" } ]  """, "swarms[0].active", "true or false")]
    [InlineData("""  "swarms": [ { "position": [0, 0], "members": 2, "size": 3 } ]  """, "swarms[0].size", "not a known field")]
    [InlineData("""  "doors": [ { "position": [0, 0], "width": 0.5 } ]  """, "doors[0].width", "outside")]
    [InlineData("""  "detectors": [ { "zones": [], "dogs": [] } ]  """, "detectors[0].zones", "at least one zone")]
    [InlineData("""  "detectors": [ { "zones": [ { "center": [0, 0], "size": [1, 1, 1] } ] } ]  """, "detectors[0]", "covers no dog and no shooter")]
    [InlineData("""  "detectors": [ { "zones": [ { "center": [0, 0], "size": [1, 1, 1] } ], "dogs": ["ghost"] } ]  """, "detectors[0].dogs[0]", "no dog has the id 'ghost'")]
    [InlineData("""  "enemyPoints": [ [0, 5] ], "detectors": [ { "zones": [ { "center": [0, 0], "size": [1, 1, 1] } ], "shooters": ["nowhere"] } ]  """, "detectors[0].shooters[0]", "no enemy point has the id 'nowhere'")]
    [InlineData("""  "detectors": [ { "zones": [ { "center": [0, 0], "size": [1, 0, 1] } ], "dogs": [] } ]  """, "detectors[0].zones[0].size", "above 0")]
    [InlineData("""  "outOf": [ { "center": [0, 0, 30], "size": [40, 4] } ]  """, "outOf[0].size", "[x, y, z]")]
    public void A_broken_opponent_entry_is_refused_naming_the_file_the_field_and_the_reason(string body, string field, string reason)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelFile.Parse(Level(body), "broken.json"));
        Assert.Equal("broken.json", e.File);
        Assert.Equal(field, e.Field);
        // Only a piece of the reason is compared, so its wording can grow without breaking the
        // rows.
        Assert.Contains(reason, e.Reason);
    }

    [Fact]
    public void Every_first_theme_level_file_reads_and_builds()
    {
        for (int l = 1; l <= 10; l++)
        {
            string path = LevelManager.ResourcePath(1, l);
            // FailureFor returns the failure text or null, so it serves as both the condition and
            // the message. A level that is not there at all is left to the next check.
            Assert.True(LevelLibrary.FailureFor(path) == null, LevelLibrary.FailureFor(path));
            Assert.True(LevelLibrary.Levels.ContainsKey(path), $"{path} is missing");
        }
    }
}
