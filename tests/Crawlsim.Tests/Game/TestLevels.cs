using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>Small levels built in code for the game tests, loaded into the meadow theme scene.</summary>
public static class TestLevels
{
    public const int Theme = 1;
    public const int Level = 90;

    public static LevelData Flat(int followers = 0, Action<LevelData>? edit = null)
    {
        var d = new LevelData
        {
            File = "test level",
            LevelId = Level,
            Reward = 10,
            InsectNum = followers,
            Terrain = new TerrainData { Size = new Vector2(80, 80), Relief = 0f, Seed = 1 },
            Leader = new PlacedPoint { Position = Vector3.Zero },
        };
        edit?.Invoke(d);
        return d;
    }

    /// <summary>Loads the level into a fresh theme scene and runs until its start-up spawning is done.</summary>
    public static GameManager Load(Runtime rt, LevelData d, double settle = 0.5)
    {
        GameScenes.RegisterAll();
        LevelLibrary.Register(LevelManager.ResourcePath(Theme, Level), d, Theme);
        StoredSettings.SetInt("ThemeId", Theme);
        StoredSettings.SetInt("LevelId", Level);
        rt.Scenes.LoadNow("Theme" + Theme);
        rt.RunSeconds(settle);
        return GameManager.instance!;
    }

    /// <summary>A trigger collider with a tag, standing in for an opponent's part touching an insect.</summary>
    public static Collider Touch(string tag, Component? owner = null)
    {
        var parent = owner?.Object ?? new SceneObject("toucher");
        var o = new SceneObject(tag, parent) { Tag = tag };
        var c = o.AddComponent<SphereCollider>();
        c.IsTrigger = true;
        return c;
    }
}
