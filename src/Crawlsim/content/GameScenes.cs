using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The boot scene and the five theme scenes.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";
    public const int ThemeCount = 5;

    /// <summary>Registers templates, levels and scenes; safe to call more than once.</summary>
    public static void RegisterAll()
    {
        GameTemplates.RegisterAll();
        if (LevelLibrary.Levels.Count == 0) LevelLibrary.LoadAll();
        SceneDirectory.Register(Boot, BuildBoot);
        for (int t = 1; t <= ThemeCount; t++)
        {
            int theme = t;
            SceneDirectory.Register("Theme" + t, rt => BuildTheme(rt, theme));
        }
    }

    /// <summary>The persistent players and settings, then the wait before the stored theme loads.</summary>
    public static void BuildBoot(Runtime rt)
    {
        EnsureServices();
        var light = new SceneObject("Lighting").AddComponent<SceneLighting>();
        ThemeStyle.For(1).Apply(light);
        var cam = new SceneObject("Main Camera").AddComponent<CameraView>();
        rt.MainCamera = cam;
        SplashScreen.Build(new SceneObject("Splash"));
        new SceneObject("Music").AddComponent<MusicCue>().Track = SoundEvents.MenuMusic;
        new SceneObject("Loading").AddComponent<Loading>();
    }

    /// <summary>The services every scene relies on; made once and kept across scene loads.</summary>
    /// <summary>Start the SDK facade and the online services with the game (tests of the game turn this off).</summary>
    public static bool StartSdk { get; set; } = true;

    public static void EnsureServices()
    {
        if (StartSdk)
        {
            // The SDK facade: made on first request, it registers the device and logs in as a guest.
            _ = SDKBinding.Instance;
            GameFlowEvents.Sink ??= new SdkFlowSink();
            // The first look-up fetches the online parameters (the stored copy serves while offline).
            if (SDKBinding.Instance.GetParam_Int(TKParamsType.ShowBanner, 0) == 1) SDKBinding.Instance.ShowBanner();
            if (Runtime.Current?.FindComponent<SDKBundleUpdate>() == null)
            {
                var bundles = new SceneObject("SDKBundleUpdate");
                bundles.AddComponent<SDKBundleUpdate>();
                bundles.KeepAcrossSceneLoads();
            }
        }
        if (Runtime.Current is { } now) now.Ui.Panels.Sound ??= GameSound.PlayUi;
        MusicBase.AdPlaying ??= GameSound.AdIsPlaying;
        if (!LiveHere(MusicBase.instance))
        {
            var music = new SceneObject("MusicBase");
            var src = music.AddComponent<SoundSource>();
            src.Loop = true;
            music.AddComponent<MusicBase>();
            music.KeepAcrossSceneLoads();
        }
        if (!LiveHere(SourceBase.instance))
        {
            var sound = new SceneObject("SourceBase");
            sound.AddComponent<SoundSource>();
            sound.AddComponent<SourceBase>();
            sound.KeepAcrossSceneLoads();
        }
        if (!LiveHere(VibrationController.instance))
            new SceneObject("VibrationController").AddComponent<VibrationController>();
        if (Runtime.Current?.FindComponent<NumberManager>() == null)
        {
            // Chosen now rather than before its first frame, so the screens built next show their texts at once.
            new SceneObject("NumberManager").AddComponent<NumberManager>().StartUp();
        }
        PlayerPreferences.ApplyPalette();
        if (Runtime.Current?.FindComponent<GameData>() == null)
        {
            var data = new SceneObject("GameData");
            data.AddComponent<GameData>();
            data.KeepAcrossSceneLoads();
            GameData.Init();
        }
    }

    /// <summary>
    /// Which layers meet: the swarm's own colliders never need each other, and insects find the ground
    /// and buildings with rays, so neither pair is tested for contacts.
    /// </summary>
    public static void SetUpPhysics(PhysicsWorld physics)
    {
        physics.IgnoreLayerCollision(Layers.Insects, Layers.Insects);
        physics.IgnoreLayerCollision(Layers.Insects, Layers.Ground);
        physics.IgnoreLayerCollision(Layers.Opponents, Layers.Ground);
        physics.IgnoreLayerCollision(Layers.Pickups, Layers.Ground);
        physics.IgnoreLayerCollision(Layers.Volumes, Layers.Ground);
        physics.IgnoreLayerCollision(Layers.Pickups, Layers.Pickups);
    }

    /// <summary>The published instance exists and belongs to the current runtime (tests run several).</summary>
    private static bool LiveHere(Component? c) => Component.Alive(c) && ReferenceEquals(c!.Runtime, Runtime.Current);

    public static void BuildTheme(Runtime rt, int theme)
    {
        EnsureServices();
        SetUpPhysics(rt.Physics);
        var style = ThemeStyle.For(theme);
        WorldTemplates.RegisterBuildings(style);
        Layers.Configure(rt.Physics);

        var light = new SceneObject("Lighting").AddComponent<SceneLighting>();
        style.Apply(light);

        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<CameraView>();
        rt.MainCamera = cam;
        var follow = camObj.AddComponent<FollowCamera>();
        follow.SightLayerMask = LayerMask.Of(Layers.Ground);

        new SceneObject("Music").AddComponent<MusicCue>().Track = SoundEvents.ThemeMusic(theme);
        var screens = new SceneObject("Screens");
        var ui = GameScreens.Build(screens);

        var root = new SceneObject("Game", null, active: false);
        var level = root.AddComponent<LevelManager>();
        var gm = root.AddComponent<GameManager>();
        gm.level = level;
        gm.CameraScript = follow;
        gm.FeetleTemplate = GameTemplates.Follower;
        gm.EnemyTemplate = GameTemplates.Shooter;
        gm.EnemyInsectTemplate = GameTemplates.EnemyInsect;
        gm.BulletEffect = WorldTemplates.BulletEffect;
        gm.effect_Egg = WorldTemplates.PickUpEffect(root);
        GameMaterials.TerrainMa3.Color = style.GroundLow;

        // The controller loads the level on creation; the screens start after it, before the first frame.
        root.SetActive(true);
        ui.Object.SetActive(true);
    }
}
