using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>
/// A theme scene running a level built in code on flat ground: the real templates, registries,
/// screens and contacts, with the level's content chosen by each test.
/// </summary>
internal sealed class OpponentWorld : IDisposable
{
    private const int TestLevelId = 901;

    public readonly Runtime Rt = new();
    public GameManager Gm = null!;

    public OpponentWorld()
    {
        Log.ToConsole = false;
        GameRandom.Seed(11);
        GameScenes.RegisterAll();
    }

    public void Dispose() => Rt.Dispose();

    public LevelItem Level => Gm.level.currentLevel!;
    public MainInsect Leader => Level.mainInsect!.GetComponent<MainInsect>()!;
    public UIManager Ui => UIManager.instance!;

    /// <summary>A level on flat ground 60 by 60 with the player's leader near the south edge and nothing else.</summary>
    public static LevelData Flat(Vector3? leader = null) => new()
    {
        File = "test level",
        LevelId = TestLevelId,
        Terrain = new TerrainData { Size = new Vector2(60, 60), Relief = 0f },
        Leader = new PlacedPoint { Position = leader ?? new Vector3(0, 0, -25) },
    };

    public static PlacedPoint At(float x, float z, float yaw = 0f, string id = "") => new() { Position = new Vector3(x, 0, z), Yaw = yaw, Id = id };

    /// <summary>Loads the level and runs until its shooters have spawned and every actor ran its first frame.</summary>
    public OpponentWorld Load(LevelData d)
    {
        d.LevelId = TestLevelId;
        LevelLibrary.Register(LevelManager.ResourcePath(1, TestLevelId), d, 1);
        StoredSettings.SetInt("ThemeId", 1);
        StoredSettings.SetInt("LevelId", TestLevelId);
        Rt.Scenes.LoadNow("Theme1");
        Gm = GameManager.instance!;
        Rt.RunFrames(d.EnemyPoints.Count * 2 + 4);
        return this;
    }

    /// <summary>Puts the player's leader somewhere (its driver fits it to the ground there on the next frame).</summary>
    public void PlaceLeader(Vector3 p) => Level.mainInsect!.Transform.Position = p;

    public Enemy Shooter(int i = 0) => Level.allEnemy[i];

    /// <summary>Every physics step, until it returns true or the time is up; false on timeout.</summary>
    public bool RunUntil(Func<bool> done, double seconds)
    {
        double end = Rt.FrameTime + seconds;
        while (Rt.FrameTime < end)
        {
            Rt.Step();
            if (done()) return true;
        }
        return false;
    }

    public static Collider ColliderTagged(SceneObject root, string tag)
    {
        var all = new List<Collider>();
        root.GetComponentsInChildren(all, includeInactive: true);
        return all.First(c => c.CompareTag(tag));
    }
}
