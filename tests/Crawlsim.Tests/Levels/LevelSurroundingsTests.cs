/*
 * Loads shipped levels and checks the scenery built around them: the line that marks the losing
 * edges, the absence of colliders, and the outer land that carries the ground on into the fog.
 * Each test starts a headless runtime, takes the level's "Surroundings" object through Load, and
 * compares the positions and heights found there with the level's own data.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Levels;

public sealed class LevelSurroundingsTests
{
    public LevelSurroundingsTests() { Log.ToConsole = false; }

    /// <summary>
    /// Runs two frames before reading the current level. The object belongs to the given runtime,
    /// so the caller keeps that alive while using it.
    /// </summary>
    private static SceneObject Load(Runtime rt, int theme, int level)
    {
        GameLaunch.Install(rt, new LaunchOptions { Theme = theme, Level = level, Seed = 1 });
        rt.RunFrames(2);
        var item = GameManager.instance!.level.currentLevel!;
        return item.Object.Find("Surroundings")!;
    }

    /// <summary>
    /// Collects every object of that name at any depth, the root included, as the line is made of
    /// many pieces with the same name.
    /// </summary>
    private static List<SceneObject> Named(SceneObject root, string name)
    {
        var all = new List<Transform>();
        void Walk(Transform t) { if (t.Object.Name == name) all.Add(t); foreach (var c in t.Children) Walk(c); }
        Walk(root.Transform);
        return all.Select(t => t.Object).ToList();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 5)]
    [InlineData(3, 10)]
    [InlineData(4, 5)]
    [InlineData(5, 6)]
    public void The_edge_line_runs_along_every_edge_that_loses_the_swarm_without_gaps(int theme, int level)
    {
        using var rt = new Runtime();
        var s = Load(rt, theme, level);
        var d = LevelLibrary.Levels[LevelManager.ResourcePath(theme, level)];
        var line = Named(s, "EdgeLine").Select(o => o.Transform.Position).ToList();
        Assert.NotEmpty(line);
        var area = new LevelChecker.PlayArea(d);
        // Walk the play area's border: every metre of it has a piece of the line within a metre.
        float hx = d.Terrain.Size.X / 2, hz = d.Terrain.Size.Y / 2;
        int checkedPoints = 0;
        // Each OutOf box is a strip along one edge, and its shorter side tells which way it runs.
        foreach (var v in d.OutOf)
        {
            bool alongZ = v.Size.X < v.Size.Z;
            // Walks the middle 90% of the strip in steps of 1% of its length, which is 0.6 m on a
            // strip of 60.
            for (float t = -0.45f; t <= 0.45f; t += 0.01f)
            {
                // Takes the strip's inner face, the side towards the middle: a centre at x = 19
                // with width 2 gives 18, and one at -19 gives -18. The vector's Y holds the world
                // Z.
                var p = alongZ
                    ? new Vector2(v.Center.X - MathF.Sign(v.Center.X) * v.Size.X / 2, v.Center.Z + t * v.Size.Z)
                    : new Vector2(v.Center.X + t * v.Size.X, v.Center.Z - MathF.Sign(v.Center.Z) * v.Size.Z / 2);
                // Corners are where two edges meet: each edge's line stops at the other's strip.
                if (alongZ ? MathF.Abs(p.Y) > hz - 3 : MathF.Abs(p.X) > hx - 3) continue;
                checkedPoints++;
                Assert.Contains(line, q => Vector2.Distance(new Vector2(q.X, q.Z), p) < 1f);
            }
        }
        // Four strips give roughly 360 samples before the corners are left out, so a low count
        // means the loop skipped nearly everything.
        Assert.True(checkedPoints > 100);
        // The line sits on the ground and inside the play area's last metre, never out in the lost zone.
        var shape = new TerrainShape(d.Terrain);
        Assert.All(line, q => Assert.InRange(q.Y - shape.HeightAt(q.X, q.Z), 0f, 0.1f));
        // The third argument is a margin inwards from the edge. Being outside at 1.2 and inside at
        // -0.5 keeps each piece in a narrow band: less than about 1.2 m in from the edge and at
        // most 0.5 m past it.
        Assert.All(line, q => Assert.False(area.Inside(q.X, q.Z, 1.2f), $"line piece at ({q.X}, {q.Z}) is far inside the area"));
        Assert.All(line, q => Assert.True(area.Inside(q.X, q.Z, -0.5f), $"line piece at ({q.X}, {q.Z}) lies out in the lost zone"));
    }

    [Fact]
    public void Nothing_around_the_level_can_be_touched()
    {
        using var rt = new Runtime();
        var s = Load(rt, 5, 10);
        var colliders = new List<Collider>();
        // Inactive objects are searched too, so a collider that is only switched off also fails
        // the test.
        s.GetComponentsInChildren(colliders, includeInactive: true);
        Assert.Empty(colliders);
    }

    [Theory]
    [InlineData(1, 10)]
    [InlineData(2, 1)]
    [InlineData(4, 8)]
    public void The_land_outside_meets_the_terrain_at_its_edge_and_runs_on_to_the_fog(int theme, int level)
    {
        using var rt = new Runtime();
        var s = Load(rt, theme, level);
        var d = LevelLibrary.Levels[LevelManager.ResourcePath(theme, level)];
        var land = new List<TerrainRenderer>();
        s.GetComponentsInChildren(land);
        var field = GameManager.instance!.level.currentLevel!.Terrain!.GetComponent<TerrainRenderer>()!;
        float hx = d.Terrain.Size.X / 2, hz = d.Terrain.Size.Y / 2;
        // Gives the height of the first outer piece that covers the point, or null where there is
        // none. At the border a null makes .Value throw, so a gap fails the test just as a step
        // above 0.2 does.
        float? Outside(float x, float z)
        {
            foreach (var t in land) { var h = t.HeightAt(x, z); if (h.HasValue) return h; }
            return null;
        }
        // Along the terrain's border the outer land stands where the terrain ends: no step, no gap.
        for (float x = -hx + 1; x < hx - 1; x += 2f)
            foreach (float z in new[] { -hz + 0.001f, hz - 0.001f })
                Assert.InRange(Outside(x, z + MathF.Sign(z) * 0.01f)!.Value - field.HeightAt(x, z)!.Value, -0.2f, 0.2f);
        // The ground goes on well past where the fog has hidden everything.
        Assert.NotNull(Outside(0, hz + LevelSurroundings.Reach - 1));
        Assert.NotNull(Outside(-hx - LevelSurroundings.Reach + 1, 0));
        var fog = RenderWorld.Of(rt).Lighting.FogDensity;
        // This is the share of light left by squared exponential fog. It falls below 5% once
        // density times reach exceeds about 1.73, so a reach of 100 would need a density above
        // 0.0173.
        Assert.True(MathF.Exp(-MathF.Pow(fog * LevelSurroundings.Reach, 2)) < 0.05f, "the outer land's end would show through the fog");
    }
}
