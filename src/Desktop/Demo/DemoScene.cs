/*
 * Assembles the demo world entirely in code: Install registers a factory for it and loads it by
 * name, and Build then creates objects and components and wires them together. The swarm comes
 * before the village, trees, turrets and supplies, because those helpers take it as an argument,
 * either to register round footprints that its movement steers around or to hand it to their own
 * components. Heights come from DemoTerrain.Height, the formula that also fills the terrain's
 * samples, so props and insects stand on the same ground. Touch input, sound and the camera are
 * connected last.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Desktop;

/// <summary>
/// The scene shown until the game's own scenes exist: a village on rolling ground, a swarm the
/// player steers, a turret with its range and warning sign, glowing supplies with particle bursts.
/// </summary>
public static class DemoScene
{
    public const string SceneName = "Demo";

    public static void Install(Runtime runtime, GameHost host)
    {
        // The insect count is read from the options when the scene is built, not when it is
        // registered. Registration has to come first, since the load below finds the scene by this
        // name.
        SceneDirectory.Register(SceneName, rt => Build(rt, host.Options.DemoInsects));
        runtime.Scenes.LoadNow(SceneName);
    }

    private static Color4 Hex(string h) => Color4.FromHex(h);

    public static void Build(Runtime rt, int insects)
    {
        var light = new SceneObject("Lighting").AddComponent<SceneLighting>();
        light.LightDirection = new Vector3(-0.6f, -0.85f, 0.45f);
        light.LightColor = new Color4(1.0f, 0.88f, 0.70f);
        light.AmbientColor = new Color4(0.40f, 0.42f, 0.52f);
        light.SkyTopColor = Hex("#4F8FD0");
        light.SkyHorizonColor = Hex("#E8DCC8");
        // Close to the horizon colour above (227, 220, 203 against 232, 220, 200), so distant
        // ground fades into the sky without a hard edge; change the two together.
        light.FogColor = Hex("#E3DCCB");
        light.FogDensity = 0.0085f;
        light.ShadowStrength = 0.5f;

        var ground = new SceneObject("Ground") { Tag = "Terrain" };
        var terrain = ground.AddComponent<TerrainRenderer>();
        var heights = DemoTerrain.BuildHeights(out int samples);
        // The origin is the corner at (-140, -140), the point where BuildHeights takes its first
        // sample. Another origin or spacing here would shift the drawn ground away from the
        // heights that props and insects use.
        terrain.SetHeights(heights, samples, samples, DemoTerrain.Spacing, new Vector3(-DemoTerrain.Half, 0f, -DemoTerrain.Half));
        terrain.LowColor = Hex("#4E8F34");
        terrain.HighColor = Hex("#9DAE4E");
        terrain.ColorVariation = 0.08f;


        // One set of materials serves all insects. The leader colour goes on the body segments of
        // insect 0 alone; its head shares the common head material.
        var mats = new
        {
            leader = new Material("LeaderBody", Hex("#FFC23A")),
            a = new Material("BodyA", Hex("#F08A2C")),
            b = new Material("BodyB", Hex("#8C3B1E")),
            head = new Material("Head", Hex("#3A2418")),
            eye = new Material("Eye", Hex("#FFFFFF"), emissive: 0.35f),
            pupil = new Material("Pupil", Hex("#15100C")),
        };
        var swarmObj = new SceneObject("PlayerSwarm");
        var swarm = swarmObj.AddComponent<DemoSwarm>();
        // At least one insect is needed, because index 0 is the leader that steering, the
        // formation and the camera rely on. Obstacles may be added after this call, since the list
        // is read on each movement step, but not while a frame runs: worker threads read it then.
        swarm.Build(Math.Max(1, insects), mats.leader, mats.a, mats.b, mats.head, mats.eye, mats.pupil);
        BuildVillage(swarm);
        BuildTrees(swarm);

        BuildTurret(swarm, new Vector3(8f, 0f, 12f));
        BuildTurret(swarm, new Vector3(-17f, 0f, 27f));
        // Gives x = -12, -4, 4, 12 with z alternating between -2 and -8. All four spots lie within
        // the area of the figure of eight that the leader cruises when left alone (x within 15 of
        // zero, z from -10 to 0).
        for (int i = 0; i < 4; i++)
        {
            var p = new Vector3(-12f + i * 8f, 0f, -2f - (i % 2) * 6f);
            BuildPickup(swarm, p);
        }

        // Screen: a full-screen touch area that brings up the joystick under the finger, and a small panel.
        var canvas = UiBuild.Canvas("Canvas");
        var touch = JoystickTouchArea.Create(canvas.Object);
        swarm.Joystick = touch.Joystick;
        var panel = DemoPanel.Build(canvas.Object);

        // Sound: a music bed and the effects the demo's actors play (silent without a sound card).
        var audio = new SceneObject("Audio");
        var music = audio.AddComponent<SoundSource>();
        music.Clip = DemoSounds.Music;
        music.Volume = 0.45f;
        music.PlayOnActivate = true;
        // A second source on the same object, so button clicks are played apart from the music's
        // clip and volume.
        var effects = audio.AddComponent<SoundSource>();
        panel.Button.OnClick.Add(() => effects.PlayOneShot(DemoSounds.Button));

        var camObj = new SceneObject("Main Camera");
        var cam = camObj.AddComponent<CameraView>();
        cam.FieldOfView = 60f;
        // Just over the map's diagonal of about 396 units (280 times the square root of 2), so
        // ground in the far corner is still drawn.
        cam.FarClip = 400f;
        // The swarm takes its steering directions from this camera's heading; without a main
        // camera it would steer by a yaw of 0.
        rt.MainCamera = cam;
        var follow = camObj.AddComponent<DemoFollowCamera>();
        follow.Swarm = swarm;
        follow.Place(0f);
    }

    /// <summary>
    /// Replaces any height the caller had in mind with the terrain formula's; a negative lift sinks
    /// the object into the ground.
    /// </summary>
    private static Vector3 OnGround(float x, float z, float lift = 0f) => new(x, DemoTerrain.Height(x, z) + lift, z);

    /// <summary>
    /// Makes each shape its own child object, so moving or turning the parent carries it along.
    /// Shadows are opt-in, which leaves small details out of the shadow work, and without rot the
    /// renderer keeps its own rotation.
    /// </summary>
    private static void Shape(SceneObject parent, MeshKind mesh, Material m, Vector3 scale, Vector3 offset, bool shadow = false, Quaternion? rot = null)
    {
        var o = new SceneObject(mesh.ToString(), parent);
        var s = o.AddComponent<ShapeRenderer>().Set(mesh, m, scale, offset, shadow);
        if (rot.HasValue) s.LocalRotation = rot.Value;
    }

    private static void BuildVillage(DemoSwarm swarm)
    {
        // Walls and roofs are both picked by index modulo 3, so the pairs are fixed: cream with
        // red, rose with slate, sky with ochre.
        var walls = new[] { new Material("WallCream", Hex("#EFE2C6")), new Material("WallRose", Hex("#E7B7A0")), new Material("WallSky", Hex("#B9D3DE")) };
        var roofs = new[] { new Material("RoofRed", Hex("#B5452F")), new Material("RoofSlate", Hex("#4F5D6E")), new Material("RoofOchre", Hex("#C98B2E")) };
        var window = new Material("Window", Hex("#33465A"), emissive: 0.1f);
        var door = new Material("Door", Hex("#6B4128"));
        // (x, z, width, height, depth, yaw)
        var plan = new (float x, float z, float w, float h, float d, float yaw)[]
        {
            (-14f, 10f, 6f, 4.2f, 5f, 8f), (15f, 6f, 5f, 3.6f, 6f, -12f), (-4f, 26f, 7f, 5.2f, 5f, 0f),
            (20f, 25f, 5.5f, 4.5f, 5.5f, 20f), (-24f, 22f, 5f, 3.4f, 4.5f, -6f), (4f, 38f, 8f, 6f, 6f, 4f),
            (-30f, 2f, 4.5f, 3.2f, 4.5f, 30f), (28f, -4f, 5f, 3.8f, 5f, -25f),
        };
        for (int i = 0; i < plan.Length; i++)
        {
            var (x, z, w, h, d, yaw) = plan[i];
            var b = new SceneObject("Building") { Tag = "Build" };
            // Sink the footing so slopes never show a gap under the walls.
            b.Transform.Position = OnGround(x, z, -0.6f);
            b.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
            // A circle needs no yaw. A 6 by 5 house gets 3 + 0.9 = 3.9, which leaves room for the
            // insects' bodies beside the walls, as only their centres are tested.
            swarm.AddObstacle(x, z, MathF.Max(w, d) * 0.5f + 0.9f);
            var wall = walls[i % walls.Length];
            // The extra 0.6 makes up for the sunken footing, which is why it returns in the
            // heights below. For h = 4.2 the wall is 4.8 tall and centred at 2.4, so its top is
            // 4.2 above the ground at the centre.
            Shape(b, MeshKind.Box, wall, new Vector3(w, h + 0.6f, d), new Vector3(0f, (h + 0.6f) / 2f, 0f), shadow: true);
            Shape(b, MeshKind.Box, roofs[i % roofs.Length], new Vector3(w + 0.5f, 0.45f, d + 0.5f), new Vector3(0f, h + 0.6f + 0.22f, 0f));
            // The upper tier spans 0.40 to 0.90 above the walls and the slab below it ends at
            // 0.445, so they overlap slightly and no gap shows.
            Shape(b, MeshKind.Box, roofs[i % roofs.Length], new Vector3(w * 0.55f, 0.5f, d * 0.55f), new Vector3(0f, h + 0.6f + 0.65f, 0f));
            // Starts at local height 0.6, which is ground level. The panel sits 0.01 inside the
            // wall and 0.07 outside, so the two surfaces do not coincide and flicker.
            Shape(b, MeshKind.Box, door, new Vector3(0.9f, 1.7f, 0.08f), new Vector3(0f, 0.6f + 0.85f, -d / 2f - 0.03f));
            if (i % 3 == 0) AddChimney(b, roofs[i % roofs.Length], new Vector3(w * 0.3f, h + 0.6f, d * 0.2f));
            int across = Math.Max(1, (int)(w / 2.2f));
            // Dividing by 1.9 while rows are 1.8 apart keeps the top row under the roof: h = 6
            // gives 3 floors, the highest window centred at 5.4 in a wall 6.6 tall.
            int floors = Math.Max(1, (int)(h / 1.9f));
            for (int f = 0; f < floors; f++)
                for (int k = 0; k < across; k++)
                {
                    // Centres the windows in equal slices of the wall: w = 6 with two across gives
                    // -1.5 and 1.5, while w = 7 with three gives about -2.33, 0 and 2.33. In the
                    // second case the middle one is skipped on the ground floor, at the back as
                    // well as the front.
                    float wx = -w / 2f + (k + 0.5f) * w / across;
                    if (f == 0 && MathF.Abs(wx) < 0.9f) continue; // the door's place
                    float wy = 0.6f + 1.2f + f * 1.8f;
                    Shape(b, MeshKind.Box, window, new Vector3(0.7f, 0.8f, 0.08f), new Vector3(wx, wy, -d / 2f - 0.03f));
                    Shape(b, MeshKind.Box, window, new Vector3(0.7f, 0.8f, 0.08f), new Vector3(wx, wy, d / 2f + 0.03f));
                }
        }
    }

    /// <summary>
    /// Here top is a point at wall-top height in the building's local space. The stack reaches from
    /// 0.3 below it to 1.3 above, and the smoke starts at 1.4, clear of the opening.
    /// </summary>
    private static void AddChimney(SceneObject building, Material m, Vector3 top)
    {
        Shape(building, MeshKind.Box, m, new Vector3(0.6f, 1.6f, 0.6f), top + new Vector3(0f, 0.5f, 0f));
        var smoke = new SceneObject("Smoke", building);
        smoke.Transform.LocalPosition = top + new Vector3(0f, 1.4f, 0f);
        var p = smoke.AddComponent<ParticleBurst>();
        p.Count = 14; p.Loop = true; p.PlayOnActivate = true; p.EmitDuration = 2.4f;
        p.MinSpeed = 0.4f; p.MaxSpeed = 0.9f; p.MinLifetime = 2.2f; p.MaxLifetime = 3.2f;
        p.StartSize = 0.5f; p.EndSize = 1.6f; p.UpwardBias = 1f; p.Radius = 0.15f;
        // Gravity points up and sideways here, so the smoke rises and drifts as if in a light wind
        // while it grows and fades.
        p.Gravity = new Vector3(0.35f, 0.6f, 0.1f); p.Damping = 0.7f;
        p.StartColor = new Color4(0.92f, 0.9f, 0.88f, 0.55f); p.EndColor = new Color4(0.85f, 0.85f, 0.88f, 0f);
    }

    private static void BuildTrees(DemoSwarm swarm)
    {
        var trunk = new Material("Trunk", Hex("#7A5234"));
        var leaves = new[] { new Material("LeavesA", Hex("#3F8A3A")), new Material("LeavesB", Hex("#5BA348")), new Material("LeavesC", Hex("#2F7340")) };
        var spots = new (float x, float z)[]
        {
            (-8f, 16f), (8f, 30f), (-20f, 34f), (26f, 14f), (-26f, 12f), (24f, -12f), (-28f, -16f), (32f, 30f),
            (-34f, 30f), (0f, 48f), (22f, 44f), (-12f, 44f), (36f, 8f), (-38f, -6f), (26f, -22f), (-4f, 14f),
        };
        for (int i = 0; i < spots.Length; i++)
        {
            var (x, z) = spots[i];
            var t = new SceneObject("Tree");
            t.Transform.Position = OnGround(x, z, -0.2f);
            // Varies the size from 0.85 to 1.30 without drawing from the random source, so the
            // trees come out the same in each run. Tree 1 has 37 % 10 = 7, giving 1.2; tree 2 has
            // 74 % 10 = 4, giving 1.05.
            float s = 0.85f + (i * 37 % 10) / 20f;
            // Covers the trunk but not the crown, so insects can walk beneath the leaves.
            swarm.AddObstacle(x, z, 0.6f * s);
            Shape(t, MeshKind.Cylinder, trunk, new Vector3(0.45f, 2.2f, 0.45f) * s, new Vector3(0f, 1.1f * s, 0f), shadow: false);
            var leaf = leaves[i % leaves.Length];
            Shape(t, MeshKind.Sphere, leaf, new Vector3(2.6f, 2.3f, 2.6f) * s, new Vector3(0f, 2.9f * s, 0f), shadow: true);
            Shape(t, MeshKind.Sphere, leaf, new Vector3(1.7f, 1.5f, 1.7f) * s, new Vector3(0.5f * s, 3.9f * s, 0.2f * s));
        }
    }

    private static void BuildTurret(DemoSwarm swarm, Vector3 at)
    {
        var steel = new Material("Steel", Hex("#5C6470"));
        var red = new Material("TurretRed", Hex("#C23B2E"));
        var dark = new Material("Barrel", Hex("#2B2F36"));
        var root = new SceneObject("Turret") { Tag = "Enemy" };
        root.Transform.Position = OnGround(at.X, at.Z);
        swarm.AddObstacle(at.X, at.Z, 1.4f);
        Shape(root, MeshKind.Cylinder, steel, new Vector3(1.8f, 0.7f, 1.8f), new Vector3(0f, 0.35f, 0f), shadow: true);
        // The ball, barrel and muzzle hang on this object, so turning it aims them together while
        // the base, range sector and sign stay with the root.
        var head = new SceneObject("Head", root);
        head.Transform.LocalPosition = new Vector3(0f, 1.05f, 0f);
        Shape(head, MeshKind.Sphere, red, new Vector3(1.3f, 1.0f, 1.3f), Vector3.Zero);
        // The cylinder stands along Y, and a quarter turn about X lays it along Z. It reaches from
        // 0.15 to 1.65, the collar below covers its end up to 1.72, and the muzzle sits just ahead
        // at 1.8.
        Shape(head, MeshKind.Cylinder, dark, new Vector3(0.28f, 1.5f, 0.28f), new Vector3(0f, 0.1f, 0.9f), rot: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));
        Shape(head, MeshKind.Cylinder, dark, new Vector3(0.38f, 0.2f, 0.38f), new Vector3(0f, 0.1f, 1.62f), rot: Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f));

        var rangeObj = new SceneObject("AttackRange", root);
        var range = rangeObj.AddComponent<GroundDecal>();
        range.Shape = DecalShape.Sector;
        range.AngleDegrees = 70f;
        range.Radius = 8f;
        range.Color = new Color4(0.95f, 0.22f, 0.16f, 0.26f);
        range.OutlineWidth = 0.14f;

        var sign = new SceneObject("WarningImage", root);
        var bb = sign.AddComponent<Billboard>();
        bb.Sprite = "warning_yellow";
        bb.Size = new Vector2(1.3f, 1.3f);
        bb.Offset = new Vector3(0f, 3.0f, 0f);

        var muzzle = new SceneObject("Muzzle", head);
        muzzle.Transform.LocalPosition = new Vector3(0f, 0.1f, 1.8f);
        // Unlike the chimney smoke, this burst is not set here to loop or to play on activation;
        // it is handed to DemoTurret instead.
        var burst = muzzle.AddComponent<ParticleBurst>();
        burst.Count = 18;
        burst.MinSpeed = 2f; burst.MaxSpeed = 6f;
        burst.MinLifetime = 0.25f; burst.MaxLifetime = 0.5f;
        burst.StartSize = 0.35f; burst.EndSize = 0.05f;
        burst.StartColor = new Color4(1f, 0.93f, 0.55f, 1f);
        burst.EndColor = new Color4(1f, 0.35f, 0.08f, 0f);
        burst.Gravity = new Vector3(0f, -3f, 0f);
        burst.UpwardBias = 0.2f;

        root.AddComponent<SoundSource>();
        var turret = root.AddComponent<DemoTurret>();
        turret.Swarm = swarm;
        turret.Head = head.Transform;
        turret.Muzzle = burst;
        turret.Range = range;
    }

    private static void BuildPickup(DemoSwarm swarm, Vector3 at)
    {
        var glow = new Material("Supply", Hex("#8CF25A"), emissive: 0.55f);
        var root = new SceneObject("Supplies") { Tag = "Supplies" };
        root.Transform.Position = OnGround(at.X, at.Z);
        // The orb has its own object so that DemoPickup, which receives its transform, can move it
        // without the ring and sparkle.
        var orb = new SceneObject("Orb", root);
        Shape(orb, MeshKind.Box, glow, new Vector3(0.8f), Vector3.Zero, shadow: true, rot: Angles.FromEuler(35f, 0f, 45f));
        var ring = root.AddComponent<GroundDecal>();
        ring.Shape = DecalShape.Circle;
        ring.Radius = 1.1f;
        ring.Filled = false;
        ring.OutlineWidth = 0.12f;
        ring.Color = new Color4(0.75f, 1f, 0.5f, 0.7f);

        var sparkle = new SceneObject("Sparkle", root);
        sparkle.Transform.LocalPosition = new Vector3(0f, 0.9f, 0f);
        var idle = sparkle.AddComponent<ParticleBurst>();
        idle.Count = 8; idle.Loop = true; idle.PlayOnActivate = true; idle.EmitDuration = 1.2f;
        idle.MinSpeed = 0.3f; idle.MaxSpeed = 0.9f; idle.MinLifetime = 0.8f; idle.MaxLifetime = 1.4f;
        idle.StartSize = 0.16f; idle.EndSize = 0.02f; idle.Gravity = new Vector3(0f, 0.8f, 0f); idle.Radius = 0.5f;
        idle.StartColor = new Color4(0.85f, 1f, 0.6f, 0.9f); idle.EndColor = new Color4(1f, 1f, 0.8f, 0f);

        // Separate from the looping sparkle: a larger, faster burst that sits on the root and is
        // handed to DemoPickup.
        var pop = root.AddComponent<ParticleBurst>();
        pop.Count = 36; pop.MinSpeed = 3f; pop.MaxSpeed = 7f; pop.MinLifetime = 0.5f; pop.MaxLifetime = 1.0f;
        pop.StartSize = 0.3f; pop.EndSize = 0.04f; pop.UpwardBias = 0.8f;
        pop.StartColor = new Color4(0.9f, 1f, 0.5f, 1f); pop.EndColor = new Color4(1f, 0.8f, 0.2f, 0f);

        root.AddComponent<SoundSource>();
        var pick = root.AddComponent<DemoPickup>();
        pick.Swarm = swarm;
        pick.Orb = orb.Transform;
        pick.Burst = pop;
    }
}
