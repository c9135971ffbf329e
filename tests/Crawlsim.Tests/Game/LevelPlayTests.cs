/*
 * Loads a level of the first theme the way the game does and checks how it starts and how the
 * leader walks. LoadLevel stores the theme and level ids, loads the theme's scene and hands back
 * the GameManager, through which the tests reach the level and its insects. The tests then run the
 * clock for half a second before reading what has spawned.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class LevelPlayTests : IDisposable
{
    private readonly Runtime _rt = new();

    public LevelPlayTests()
    {
        Log.ToConsole = false;
        GameRandom.Seed(7);
        GameScenes.RegisterAll();
    }

    public void Dispose() => _rt.Dispose();

    private GameManager LoadLevel(int theme, int level)
    {
        // The ids go into the settings before the scene loads, because the scene name carries the
        // theme but not the level.
        StoredSettings.SetInt("ThemeId", theme);
        StoredSettings.SetInt("LevelId", level);
        _rt.Scenes.LoadNow("Theme" + theme);
        return GameManager.instance!;
    }

    [Fact]
    public void Theme1_level1_starts_with_its_leader_followers_supplies_and_shooter()
    {
        var gm = LoadLevel(1, 1);
        var cur = gm.level.currentLevel!;
        Assert.NotNull(cur);
        Assert.Equal(3, cur.InsectNum);
        _rt.RunSeconds(0.5);
        // InsectNum leaves the leader out: 3 followers make 4 registered insects.
        Assert.Equal(1 + cur.InsectNum, gm.PlayerInsects.Count);
        Assert.Single(cur.allEnemy);
        Assert.Equal(cur.Data!.Supplies.Count, cur.allSupplies.Count);
        Assert.Equal(GameStatus.Ready, gm.gameStatus);
        Assert.Same(cur.mainInsect!.Transform, gm.CameraScript!.ToFollow);
    }

    [Fact]
    public void The_leader_walks_forward_on_the_ground_when_W_is_held()
    {
        var gm = LoadLevel(1, 1);
        _rt.RunSeconds(0.5);
        UIManager.instance!.ClickStartBtn();
        var leader = gm.level.currentLevel!.mainInsect!;
        var start = leader.Transform.Position;
        _rt.Input.SetKey(Key.W, true);
        _rt.RunSeconds(2);
        Assert.True(gm.IsW);
        var end = leader.Transform.Position;
        Assert.True(end.Z - start.Z > 5f, $"moved from {start} to {end}");
        var shape = new TerrainShape(gm.level.currentLevel!.Data!.Terrain);
        Assert.InRange(end.Y, shape.HeightAt(end.X, end.Z) - 0.05f, shape.HeightAt(end.X, end.Z) + 0.3f);
    }
}
