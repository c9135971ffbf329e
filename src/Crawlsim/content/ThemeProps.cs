/*
 * Registers the solid scenery props for one theme under fixed "Build/..." names. Register first
 * makes the theme's materials, then registers one template per prop; each template's lambda
 * captures those materials and the theme number. Within a lambda, Solid gives the root a single
 * box collider with its tag and layer, and Part adds drawn children that have no collider. What
 * blocks is therefore the box alone, and it often differs from the drawn outline.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The props that make each theme its own place, placed by levels like buildings: solid, tagged
/// "Build", so they block sight, bullets and the swarm. Every theme has every prop, drawn in its
/// own colours, so a level file never names a template its theme lacks.
/// </summary>
public static class ThemeProps
{
    /// <summary>
    /// Must list the same keys that Register uses below; a prop added in one place has to be added
    /// in the other.
    /// </summary>
    public static readonly string[] Names =
    {
        "Build/Cactus", "Build/Boulder", "Build/Pine", "Build/Snowman", "Build/Lamp", "Build/Car", "Build/Block",
        "Build/Bed", "Build/Hedge", "Build/Crate",
    };

    public static void Register(ThemeStyle style)
    {
        // The theme number is added to these material names to keep each theme's versions apart,
        // while the template keys stay the same for all themes. It also picks the special colours
        // below.
        int t = style.Theme;
        var green = new Material("propGreen" + t, t == 5 ? new Color4(0.16f, 0.34f, 0.20f) : new Color4(0.28f, 0.52f, 0.26f));
        var cactus = new Material("propCactus" + t, new Color4(0.32f, 0.54f, 0.30f), pattern: MaterialPattern.Stripes);
        var rock = new Material("propRock" + t, t == 2 ? new Color4(0.80f, 0.54f, 0.36f) : t == 3 ? new Color4(0.62f, 0.66f, 0.72f) : new Color4(0.56f, 0.55f, 0.52f));
        var snow = new Material("propSnow" + t, new Color4(0.96f, 0.97f, 1f));
        var pine = new Material("propPine" + t, new Color4(0.15f, 0.36f, 0.26f));
        var metal = new Material("propMetal" + t, new Color4(0.26f, 0.28f, 0.32f));
        var glow = new Material("propGlow" + t, new Color4(1f, 0.88f, 0.56f), emissive: 0.95f);
        var carPaint = new Material("propCar" + t, t == 4 ? new Color4(0.82f, 0.18f, 0.16f) : new Color4(0.20f, 0.42f, 0.70f));
        var soil = new Material("propSoil" + t, new Color4(0.36f, 0.24f, 0.16f));
        // Theme 5 makes the blooms glow more strongly, 0.35 against 0.1, alongside its darker
        // green.
        var bloomA = new Material("propBloomA" + t, new Color4(0.95f, 0.38f, 0.55f), emissive: t == 5 ? 0.35f : 0.1f);
        var bloomB = new Material("propBloomB" + t, new Color4(0.98f, 0.86f, 0.30f), emissive: t == 5 ? 0.35f : 0.1f);
        // Wall, roof and trim come from the style itself, so these parts match the theme's other
        // building colours; the trim is also used on the crate.
        var wall = new Material("propWall" + t, style.BuildingWall, pattern: MaterialPattern.Stripes);
        var roof = new Material("propRoof" + t, style.BuildingRoof);
        var trim = new Material("propTrim" + t, style.BuildingTrim);

        Content.Register("Build/Cactus", new Template("Cactus", r =>
        {
            // The box covers the trunk only; the arms reach out to about 0.83 from the middle,
            // past its half width of 0.45, and block nothing.
            Solid(r, new Vector3(0.9f, 2.6f, 0.9f), 1.3f);
            Part(r, MeshKind.Capsule, cactus, new Vector3(0.8f, 2.6f, 0.8f), new Vector3(0, 1.3f, 0), shadow: true);
            Part(r, MeshKind.Capsule, cactus, new Vector3(0.45f, 1.0f, 0.45f), new Vector3(0.6f, 1.5f, 0));
            Part(r, MeshKind.Capsule, cactus, new Vector3(0.4f, 0.8f, 0.4f), new Vector3(-0.55f, 1.9f, 0));
        }));
        Content.Register("Build/Boulder", new Template("Boulder", r =>
        {
            Solid(r, new Vector3(3.4f, 2.2f, 2.8f), 1.1f);
            // Centred lower than half its height, so the rock sinks 0.4 into the ground and shows
            // no gap on a slope. Its top at 2.2 matches the box.
            Part(r, MeshKind.Sphere, rock, new Vector3(3.8f, 2.6f, 3.2f), new Vector3(0, 0.9f, 0), shadow: true);
            Part(r, MeshKind.Sphere, rock, new Vector3(1.8f, 1.4f, 1.6f), new Vector3(1.3f, 0.5f, 0.8f));
            // Only theme 3 gets the snow cap, and its pine below gets a snowy upper cone.
            if (t == 3) Part(r, MeshKind.Sphere, snow, new Vector3(2.6f, 0.8f, 2.2f), new Vector3(0, 2.0f, 0));
        }));
        Content.Register("Build/Pine", new Template("Pine", r =>
        {
            // Narrow like the trunk, so the branches, up to 3 wide, don't block.
            Solid(r, new Vector3(0.9f, 3f, 0.9f), 1.5f);
            Part(r, MeshKind.Cylinder, GameMaterials.Wood, new Vector3(0.5f, 1.4f, 0.5f), new Vector3(0, 0.7f, 0), shadow: true);
            Part(r, MeshKind.Cone, pine, new Vector3(3f, 3.2f, 3f), new Vector3(0, 2.6f, 0), shadow: true);
            Part(r, MeshKind.Cone, t == 3 ? snow : pine, new Vector3(2f, 2.2f, 2f), new Vector3(0, 4f, 0));
        }));
        Content.Register("Build/Snowman", new Template("Snowman", r =>
        {
            Solid(r, new Vector3(1.6f, 2.6f, 1.6f), 1.3f);
            Part(r, MeshKind.Sphere, snow, new Vector3(1.8f, 1.7f, 1.8f), new Vector3(0, 0.8f, 0), shadow: true);
            Part(r, MeshKind.Sphere, snow, new Vector3(1.2f, 1.1f, 1.2f), new Vector3(0, 2.0f, 0), shadow: true);
            // The nose points along -Z, which makes that the snowman's front. Its material has no
            // theme number because its colour doesn't vary.
            Part(r, MeshKind.Cone, new Material("carrot", new Color4(0.96f, 0.50f, 0.14f)), new Vector3(0.16f, 0.5f, 0.16f), new Vector3(0, 2.05f, -0.75f), Angles.FromEuler(-90, 0, 0));
            Part(r, MeshKind.Cylinder, metal, new Vector3(0.8f, 0.5f, 0.8f), new Vector3(0, 2.7f, 0));
        }));
        Content.Register("Build/Lamp", new Template("Lamp", r =>
        {
            Solid(r, new Vector3(0.5f, 4f, 0.5f), 2f);
            Part(r, MeshKind.Cylinder, metal, new Vector3(0.22f, 4f, 0.22f), new Vector3(0, 2f, 0), shadow: true);
            // The arm extends towards +X beyond the collider, with the lamp head hung just below
            // its end.
            Part(r, MeshKind.Box, metal, new Vector3(0.9f, 0.14f, 0.2f), new Vector3(0.35f, 4f, 0));
            Part(r, MeshKind.Sphere, glow, new Vector3(0.42f, 0.32f, 0.42f), new Vector3(0.75f, 3.85f, 0));
        }));
        Content.Register("Build/Car", new Template("Car", r =>
        {
            Solid(r, new Vector3(2f, 1.5f, 4.2f), 0.75f);
            Part(r, MeshKind.Box, carPaint, new Vector3(2f, 0.8f, 4.2f), new Vector3(0, 0.6f, 0), shadow: true);
            Part(r, MeshKind.Box, GameMaterials.Window, new Vector3(1.8f, 0.7f, 2.1f), new Vector3(0, 1.3f, -0.2f));
            // The 90 degree roll turns each wheel's axle along X. A centre height of 0.35 is half
            // the 0.7 diameter, so the wheels touch the ground.
            foreach (var (x, z) in new[] { (-1f, -1.3f), (1f, -1.3f), (-1f, 1.3f), (1f, 1.3f) })
                Part(r, MeshKind.Cylinder, metal, new Vector3(0.7f, 0.3f, 0.7f), new Vector3(x, 0.35f, z), Angles.FromEuler(0, 0, 90));
        }));
        Content.Register("Build/Block", new Template("Block", r =>
        {
            // The remainder varies the height by theme: theme 3 gives 6.5, theme 4 gives 7.5 and
            // theme 5 gives 8.5.
            var size = new Vector3(10f, 6.5f + t % 3, 8f);
            Solid(r, size, size.Y / 2);
            Part(r, MeshKind.Box, wall, size, new Vector3(0, size.Y / 2, 0), shadow: true);
            Part(r, MeshKind.Box, roof, new Vector3(size.X + 0.3f, 0.5f, size.Z + 0.3f), new Vector3(0, size.Y + 0.25f, 0));
            // Three window bands at a quarter, half and three quarters of the height. Each box is
            // 0.06 wider than the wall in X but shorter in Z, so glass shows on the two X sides
            // only.
            for (int f = 1; f <= 3; f++)
                Part(r, MeshKind.Box, GameMaterials.Window, new Vector3(size.X + 0.06f, 0.7f, size.Z * 0.86f), new Vector3(0, size.Y * f / 4f, 0));
            // A ledge on the -Z side, set 0.05 into the wall so that no gap shows.
            Part(r, MeshKind.Box, trim, new Vector3(size.X * 0.9f, 0.2f, 0.9f), new Vector3(0, 2.6f, -size.Z / 2 - 0.4f));
        }));
        Content.Register("Build/Bed", new Template("Bed", r =>
        {
            // A raised flower bed: a low frame of boards full of soil and blooms.
            Solid(r, new Vector3(6f, 0.9f, 2.4f), 0.45f);
            Part(r, MeshKind.Box, GameMaterials.Wood, new Vector3(6f, 0.7f, 2.4f), new Vector3(0, 0.35f, 0), shadow: true);
            // The soil's top, at 0.77, stands just above the boards at 0.7; level surfaces would
            // flicker.
            Part(r, MeshKind.Box, soil, new Vector3(5.7f, 0.1f, 2.1f), new Vector3(0, 0.72f, 0));
            for (int i = 0; i < 9; i++)
            {
                // Nine plants from x -2.4 to 2.4, alternating between two rows. Plants 0, 3 and 6
                // get the yellow bloom, the others the pink one.
                float x = -2.4f + i * 0.6f, z = (i % 2 == 0 ? -0.5f : 0.5f);
                Part(r, MeshKind.Sphere, green, new Vector3(0.55f, 0.5f, 0.55f), new Vector3(x, 0.95f, z));
                Part(r, MeshKind.Sphere, i % 3 == 0 ? bloomB : bloomA, new Vector3(0.28f, 0.28f, 0.28f), new Vector3(x, 1.25f, z));
            }
        }));
        Content.Register("Build/Hedge", new Template("Hedge", r =>
        {
            Solid(r, new Vector3(8f, 1.6f, 1.2f), 0.8f);
            Part(r, MeshKind.Box, green, new Vector3(8f, 1.6f, 1.2f), new Vector3(0, 0.8f, 0), shadow: true);
            // Spheres 2.2 wide at 2.0 steps overlap slightly, giving the top an unbroken bumpy
            // line.
            for (int i = 0; i < 4; i++) Part(r, MeshKind.Sphere, green, new Vector3(2.2f, 0.7f, 1.3f), new Vector3(-3f + i * 2f, 1.6f, 0));
        }));
        Content.Register("Build/Crate", new Template("Crate", r =>
        {
            Solid(r, new Vector3(1.8f, 1.8f, 1.8f), 0.9f);
            Part(r, MeshKind.Box, GameMaterials.Wood, new Vector3(1.8f, 1.8f, 1.8f), new Vector3(0, 0.9f, 0), shadow: true);
            // The bands are 0.06 wider than the crate, so they stand out 0.03 on each side instead
            // of sharing its surface.
            Part(r, MeshKind.Box, trim, new Vector3(1.86f, 0.22f, 1.86f), new Vector3(0, 0.5f, 0));
            Part(r, MeshKind.Box, trim, new Vector3(1.86f, 0.22f, 1.86f), new Vector3(0, 1.3f, 0));
        }));
    }

    /// <summary>
    /// centreY has to be half of size.Y for the box to stand on the prop's origin, as each call
    /// here does. Call it once per prop, since it adds a collider each time.
    /// </summary>
    private static void Solid(SceneObject r, Vector3 size, float centreY)
    {
        r.Tag = "Build";
        r.Layer = Layers.Ground;
        var box = r.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0, centreY, 0);
    }

    /// <summary>
    /// The size goes to the renderer and not to the child's transform, which only carries offset
    /// and rotation. Without rot the default rotation stays, and shadows are off unless asked for,
    /// so small details cast none.
    /// </summary>
    private static void Part(SceneObject parent, MeshKind mesh, Material m, Vector3 scale, Vector3 offset, Quaternion? rot = null, bool shadow = false)
    {
        var o = new SceneObject(mesh.ToString(), parent);
        o.Transform.LocalPosition = offset;
        if (rot.HasValue) o.Transform.LocalRotation = rot.Value;
        o.AddComponent<ShapeRenderer>().Set(mesh, m, scale, castsShadow: shadow);
    }
}
