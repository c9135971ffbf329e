/*
 * Builds the objects placed in a level out of simple meshes, colliders and effects.
 * RegisterBuildings makes three materials from a ThemeStyle and registers one builder per path;
 * when a builder runs on a root object, it calls Solid for the single collider and Part for each
 * visible piece. Buildings therefore depend on the style registered for them, while supplies,
 * volumes and the two effects take nothing from a theme. Sizes and offsets are local to the root,
 * whose origin lies at ground level.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Buildings, pick-ups, volumes and effects, registered under resource paths per theme.</summary>
public static class WorldTemplates
{
    /// <summary>
    /// The first eight names match the eight paths registered below, and the theme props add
    /// theirs. A new building needs both an entry here and a registration.
    /// </summary>
    public static readonly string[] BuildingNames = new[] { "Build/House", "Build/Barn", "Build/Shed", "Build/Tree", "Build/Fence", "Build/Rock", "Build/Wall", "Build/Tower" }.Concat(ThemeProps.Names).ToArray();

    /// <summary>Registers the building templates in the given theme's style (a theme scene calls this as it is built).</summary>
    public static void RegisterBuildings(ThemeStyle style)
    {
        // The builders capture these three materials, so buildings of one registration share them.
        // The theme number keeps the names apart, as in "wall3" for Winter. Only the wall material
        // is striped.
        var wall = new Material("wall" + style.Theme, style.BuildingWall, pattern: MaterialPattern.Stripes);
        var roof = new Material("roof" + style.Theme, style.BuildingRoof);
        var trim = new Material("trim" + style.Theme, style.BuildingTrim);
        // The paths carry no theme number, so each theme registers under the same keys. The
        // colours are read now, but BuildingKind is read when the builder runs, so the style
        // should not be changed afterwards.
        Content.Register("Build/House", new Template("House", r => House(r, wall, roof, trim, new Vector3(6, 3.2f, 5), style.BuildingKind)));
        // Wall and trim trade places, which gives the barn plain walls in the trim colour and a
        // striped door.
        Content.Register("Build/Barn", new Template("Barn", r => House(r, trim, roof, wall, new Vector3(9, 4.2f, 6), style.BuildingKind)));
        Content.Register("Build/Shed", new Template("Shed", r => House(r, wall, trim, roof, new Vector3(3.2f, 2.2f, 3), style.BuildingKind)));
        // Kind 3 is fixed here, so a tower keeps its stepped top and window bands in every theme.
        Content.Register("Build/Tower", new Template("Tower", r => House(r, wall, roof, trim, new Vector3(4, 8, 4), 3)));
        Content.Register("Build/Tree", new Template("Tree", r => Tree(r, style)));
        Content.Register("Build/Fence", new Template("Fence", r => Fence(r)));
        Content.Register("Build/Rock", new Template("Rock", r => Rock(r)));
        Content.Register("Build/Wall", new Template("Wall", r => Wall(r, trim)));
        ThemeProps.Register(style);
    }

    /// <summary>
    /// Puts tag, layer and collider on the root. The autoplay's line-of-sight test treats a hit on
    /// something tagged "Build" as blocked, so the tag affects play as well as collision.
    /// </summary>
    private static void Solid(SceneObject r, Vector3 size, Vector3 center)
    {
        r.Tag = "Build";
        r.Layer = Layers.Ground;
        var box = r.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = center;
    }

    /// <summary>
    /// Adds a visible child without a collider, so parts can overhang or overlap without changing
    /// what blocks movement. A null rotation leaves the child's own untouched, and shadows are off
    /// unless asked for.
    /// </summary>
    private static void Part(SceneObject parent, MeshKind mesh, Material m, Vector3 scale, Vector3 offset, Quaternion? rot = null, bool shadow = false)
    {
        var o = new SceneObject(mesh.ToString(), parent);
        o.Transform.LocalPosition = offset;
        if (rot.HasValue) o.Transform.LocalRotation = rot.Value;
        o.AddComponent<ShapeRenderer>().Set(mesh, m, scale, castsShadow: shadow);
    }

    private static void House(SceneObject r, Material wall, Material roof, Material trim, Vector3 size, int kind)
    {
        // The centre is half the height up, so the box stands on the ground: a house 3.2 high
        // spans 0 to 3.2. Roof and chimney above that have no collision.
        Solid(r, size, new Vector3(0, size.Y / 2, 0));
        Part(r, MeshKind.Box, wall, size, new Vector3(0, size.Y / 2, 0), shadow: true);
        // Kinds 0 and 1 have no case of their own and get the pitched roof.
        switch (kind)
        {
            case 2: // flat adobe roof with a rim
                // Spans from 0.025 below the wall top to 0.325 above it, so no gap shows, and
                // overhangs by 0.15 on each side.
                Part(r, MeshKind.Box, roof, new Vector3(size.X + 0.3f, 0.35f, size.Z + 0.3f), new Vector3(0, size.Y + 0.15f, 0));
                break;
            case 3: // tower block: stepped top and a band of windows
                Part(r, MeshKind.Box, roof, new Vector3(size.X * 0.7f, size.Y * 0.18f, size.Z * 0.7f), new Vector3(0, size.Y + size.Y * 0.09f, 0));
                // Bands sit at a quarter, half and three quarters of the height: 2, 4 and 6 on the
                // tower of 8. Each is a box right through the building, 0.05 wider than it, so it
                // shows only on the two X sides.
                for (int f = 1; f < 4; f++)
                    Part(r, MeshKind.Box, GameMaterials.Window, new Vector3(size.X + 0.05f, 0.4f, size.Z * 0.8f), new Vector3(0, size.Y * f / 4f, 0));
                break;
            case 4: // crate with slats
                Part(r, MeshKind.Box, trim, new Vector3(size.X + 0.1f, 0.3f, size.Z + 0.1f), new Vector3(0, size.Y * 0.33f, 0));
                Part(r, MeshKind.Box, trim, new Vector3(size.X + 0.1f, 0.3f, size.Z + 0.1f), new Vector3(0, size.Y * 0.66f, 0));
                Part(r, MeshKind.Box, roof, new Vector3(size.X + 0.2f, 0.25f, size.Z + 0.2f), new Vector3(0, size.Y + 0.1f, 0));
                break;
            default: // pitched roof: a box turned on its edge, squashed, its lower half inside the walls
            {
                var roofRoot = new SceneObject("Roof", r);
                roofRoot.Transform.LocalPosition = new Vector3(0, size.Y, 0);
                // The squash sits on a parent of the turned box so that it acts after the 45
                // degree turn and flattens the ridge upright. Scaling the box itself would act
                // along its own slanted axes.
                roofRoot.Transform.LocalScale = new Vector3(1f, 0.6f, 1f);
                // Dividing by the square root of 2 makes the turned box's diagonal equal the
                // width, and 1.1 adds eaves. For a width of 6 the side is 4.67 and the diagonal
                // 6.6, so the ridge rises 3.3 * 0.6 = 1.98 above the walls.
                float side = size.X / MathF.Sqrt(2f) * 1.1f;
                Part(roofRoot, MeshKind.Box, roof, new Vector3(side, side, size.Z + 0.5f), Vector3.Zero, Angles.FromEuler(0, 0, 45), shadow: true);
                // The chimney starts inside the roof and comes out through the slope: on the 3.2
                // high house it spans 3.6 to 4.72.
                Part(r, MeshKind.Box, trim, new Vector3(0.6f, size.Y * 0.35f, 0.6f), new Vector3(size.X * 0.25f, size.Y * 1.3f, size.Z * 0.2f));
                break;
            }
        }
        // Door and windows on the front (-Z) face.
        Part(r, MeshKind.Box, trim, new Vector3(size.X * 0.18f, size.Y * 0.55f, 0.1f), new Vector3(0, size.Y * 0.275f, -size.Z / 2 - 0.03f));
        // Kind 3 already has its window bands. On a house 6 wide these windows span 1.32 to 2.28
        // from the middle, clear of the door, which ends at 0.54.
        if (kind != 3)
        {
            Part(r, MeshKind.Box, GameMaterials.Window, new Vector3(size.X * 0.16f, size.Y * 0.22f, 0.08f), new Vector3(-size.X * 0.3f, size.Y * 0.6f, -size.Z / 2 - 0.03f));
            Part(r, MeshKind.Box, GameMaterials.Window, new Vector3(size.X * 0.16f, size.Y * 0.22f, 0.08f), new Vector3(size.X * 0.3f, size.Y * 0.6f, -size.Z / 2 - 0.03f));
        }
    }

    private static void Tree(SceneObject r, ThemeStyle style)
    {
        // Covers little more than the trunk, so the wide foliage does not block anything.
        Solid(r, new Vector3(0.8f, 3f, 0.8f), new Vector3(0, 1.5f, 0));
        Part(r, MeshKind.Cylinder, GameMaterials.Wood, new Vector3(0.5f, 2.4f, 0.5f), new Vector3(0, 1.2f, 0), shadow: true);
        var leaves = style.Theme == 3 ? new Material("snowLeaves", new Color4(0.88f, 0.92f, 0.96f)) : GameMaterials.Leaves;
        // Desert trees keep the trunk added above and get a cactus body in place of the two cones.
        if (style.Theme == 2)
        {
            Part(r, MeshKind.Capsule, new Material("cactus", new Color4(0.35f, 0.55f, 0.30f)), new Vector3(0.7f, 2.2f, 0.7f), new Vector3(0, 2.2f, 0), shadow: true);
            return;
        }
        Part(r, MeshKind.Cone, leaves, new Vector3(2.6f, 2.6f, 2.6f), new Vector3(0, 2.6f, 0), shadow: true);
        Part(r, MeshKind.Cone, leaves, new Vector3(2.0f, 2.0f, 2.0f), new Vector3(0, 3.7f, 0), shadow: true);
    }

    private static void Fence(SceneObject r)
    {
        Solid(r, new Vector3(8, 1f, 0.3f), new Vector3(0, 0.5f, 0));
        // Posts stand at -3.8, -1.9, 0, 1.9 and 3.8, so the outer ones end 0.1 inside the rails'
        // ends.
        for (int i = 0; i < 5; i++)
            Part(r, MeshKind.Box, GameMaterials.Wood, new Vector3(0.2f, 1.1f, 0.2f), new Vector3(-3.8f + i * 1.9f, 0.55f, 0));
        Part(r, MeshKind.Box, GameMaterials.Wood, new Vector3(8, 0.14f, 0.1f), new Vector3(0, 0.75f, 0));
        Part(r, MeshKind.Box, GameMaterials.Wood, new Vector3(8, 0.14f, 0.1f), new Vector3(0, 0.35f, 0));
    }

    private static void Rock(SceneObject r)
    {
        Solid(r, new Vector3(2.2f, 1.4f, 1.8f), new Vector3(0, 0.7f, 0));
        Part(r, MeshKind.Sphere, GameMaterials.Stone, new Vector3(2.4f, 1.5f, 2.0f), new Vector3(0, 0.5f, 0), shadow: true);
        Part(r, MeshKind.Sphere, GameMaterials.Stone, new Vector3(1.2f, 0.9f, 1.1f), new Vector3(0.9f, 0.3f, 0.5f));
    }

    private static void Wall(SceneObject r, Material trim)
    {
        Solid(r, new Vector3(10, 2f, 0.8f), new Vector3(0, 1f, 0));
        Part(r, MeshKind.Box, GameMaterials.Stone, new Vector3(10, 2f, 0.8f), new Vector3(0, 1f, 0), shadow: true);
        // The cap overhangs by 0.1 all round and sinks 0.05 into the stone; the collider ignores
        // it.
        Part(r, MeshKind.Box, trim, new Vector3(10.2f, 0.2f, 1f), new Vector3(0, 2.05f, 0));
    }

    /// <summary>A supply pick-up: collected by any insect that touches it.</summary>
    public static readonly Template Supply = new("Supplies", r =>
    {
        r.Tag = "Supplies";
        r.Layer = Layers.Pickups;
        var c = r.AddComponent<SphereCollider>();
        c.Radius = 0.35f;
        c.Center = new Vector3(0, 0.25f, 0);
        // A trigger reports contact without blocking, so insects can walk through the supply.
        c.IsTrigger = true;
        Part(r, MeshKind.Sphere, GameMaterials.Supply, new Vector3(0.26f, 0.34f, 0.26f), new Vector3(0, 0.2f, 0), shadow: true);
        Part(r, MeshKind.Sphere, GameMaterials.SupplyGlow, new Vector3(0.12f, 0.12f, 0.12f), new Vector3(0.12f, 0.1f, 0.08f));
        r.AddComponent<GroundDecal>().Set(DecalShape.Circle, 0.32f, 360f, new Color4(1f, 0.9f, 0.5f, 0.25f));
    });

    /// <summary>An invisible volume outside the play area: whatever enters it is lost.</summary>
    public static void OutOfVolume(SceneObject parent, VolumeData v)
    {
        var o = new SceneObject("OutOf", parent) { Tag = "OutOf", Layer = Layers.Volumes };
        // The position is local to the parent, while the autoplay compares volume centres with
        // world positions. The two agree only if the parent sits unturned and unscaled at the
        // origin.
        o.Transform.LocalPosition = v.Center;
        var box = o.AddComponent<BoxCollider>();
        box.Size = v.Size;
        box.IsTrigger = true;
    }

    /// <summary>The burst shown where a supply was collected.</summary>
    public static SceneObject PickUpEffect(SceneObject parent)
    {
        // Created inactive because the burst plays on activation: the settings below must be in
        // place first. It is returned still inactive, so the caller has to place and activate it.
        var o = new SceneObject("effect_Egg", parent, active: false);
        var p = o.AddComponent<ParticleBurst>();
        p.Count = 18; p.PlayOnActivate = true; p.MinSpeed = 1.5f; p.MaxSpeed = 3.5f; p.StartSize = 0.14f; p.EndSize = 0.02f;
        // The end colour's alpha is 0, so particles fade out and do not vanish abruptly.
        p.StartColor = new Color4(1f, 0.95f, 0.6f, 1f); p.EndColor = new Color4(1f, 0.7f, 0.2f, 0f);
        p.MinLifetime = 0.35f; p.MaxLifetime = 0.7f; p.Gravity = new Vector3(0, -6f, 0);
        o.AddComponent<CurrentEffect>().time = 1f;
        return o;
    }

    /// <summary>The spark where a bullet hits; handed back to the pool after a second.</summary>
    public static readonly Template BulletEffect = new("BulletEffect", r =>
    {
        var p = r.AddComponent<ParticleBurst>();
        // Thrown once the pooled effect has been placed, not where it was last used.
        r.AddComponent<DeferredBurst>().Burst = p;
        p.Count = 10; p.PlayOnActivate = false; p.MinSpeed = 1f; p.MaxSpeed = 3f; p.StartSize = 0.1f; p.EndSize = 0.01f;
        p.StartColor = new Color4(1f, 0.9f, 0.5f, 1f); p.EndColor = new Color4(1f, 0.3f, 0.1f, 0f);
        p.MinLifetime = 0.2f; p.MaxLifetime = 0.45f;
        r.AddComponent<CurrentEffect>().time = -1f;
    });
}
