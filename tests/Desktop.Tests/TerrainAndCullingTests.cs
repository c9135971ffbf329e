/*
 * Checks three parts of the renderer that decide how much gets drawn: how many segments a decal
 * circle takes, how an instance batch is ordered by depth, and how shapes outside the view are
 * left out. Each test drives the renderer's own helpers with made-up numbers and compares the
 * results with a rule, so no window is opened. Only the culling test needs a scene: it takes a
 * camera from Camera(), builds a ViewFacts from it and disposes the runtime when it ends.
 */
using System.Numerics;
using Crawlsim.Desktop.Rendering;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

public sealed class TerrainAndCullingTests
{
    [Theory]
    [InlineData(0.6f)]
    [InlineData(1f)]
    [InlineData(1.4f)]
    public void Decal_circles_take_segments_by_their_size_on_screen(float detail)
    {
        int previous = 0;
        for (float r = 0.5f; r < 2000f; r *= 1.3f)
        {
            int n = WorldRenderer.DecalSegments(r, detail);
            Assert.Contains(n, WorldRenderer.SegmentSteps);
            // The radius only grows through the loop, so a drop in the count would mean a larger
            // circle drawn more coarsely than a smaller one.
            Assert.True(n >= previous, $"fewer segments at {r} px");
            // Corners at most 6 pixels of rim apart (in detail-scaled pixels) until the finest mesh.
            if (n < 72) Assert.True(2f * MathF.PI * r * detail / n <= 6f + 1e-3f, $"{n} segments at {r} px");
            previous = n;
        }
        // At detail 1.4 the rim is only 8.8 scaled pixels, for which two corners would meet the
        // spacing rule, so 12 is the floor; 72 is likewise the cap, reached long before 5000
        // pixels.
        Assert.Equal(12, WorldRenderer.DecalSegments(1f, detail));
        Assert.Equal(72, WorldRenderer.DecalSegments(5000f, detail));
    }

    [Fact]
    public void Instances_sort_nearest_first_keeping_each_its_colour()
    {
        var batch = new InstanceBatch(default, 12);
        float[] depths = { 5f, 1f, 9f, 3f };
        // X and red both carry the index (instance 2 has x = 2 and red 0.2), so a matrix sorted
        // without its colour shows up below.
        for (int i = 0; i < depths.Length; i++)
            batch.Add(Matrix4x4.CreateTranslation(i, 0f, depths[i]), i / 10f, 0f, 0f, 0f, depths[i]);
        batch.SortNearFirst();
        var order = Enumerable.Range(0, batch.Count).Select(i => batch[i]).ToArray();
        // Transposed for upload: the translation is the last column, the colour the bottom row.
        Assert.Equal(new[] { 1f, 3f, 5f, 9f }, order.Select(m => m.M34));
        Assert.All(order, m => Assert.Equal(m.M14 / 10f, m.M41, 5));
    }

    private static (Runtime rt, CameraView cam) Camera()
    {
        var rt = new Runtime();
        var o = new SceneObject("Camera");
        o.Transform.Position = new Vector3(0f, 6f, -12f);
        o.Transform.EulerAngles = new Vector3(25f, 10f, 0f);
        var cam = o.AddComponent<CameraView>();
        cam.SetScreenSize(1280, 720);
        return (rt, cam);
    }

    [Fact]
    public void The_bound_before_the_matrix_never_drops_a_shape_the_exact_test_would_draw()
    {
        var (rt, cam) = Camera();
        using var runtime = rt;
        var view = new WorldRenderer.ViewFacts(cam);
        var random = new Random(3);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        int shown = 0, dropped = 0;
        for (int n = 0; n < 4000; n++)
        {
            // An insect-like chain: a scaled, turned body, a segment under it, and a shape with its own offset.
            var body = new SceneObject("Body");
            body.Transform.Position = new Vector3(R(-60f, 60f), R(-2f, 4f), R(-20f, 120f));
            body.Transform.EulerAngles = new Vector3(R(-30f, 30f), R(0f, 360f), R(-30f, 30f));
            body.Transform.LocalScale = new Vector3(R(0.3f, 2f), R(0.3f, 2f), R(0.3f, 2f));
            var segment = new SceneObject("Segment", body);
            segment.Transform.LocalPosition = new Vector3(R(-1f, 1f), R(-1f, 1f), R(-1f, 1f));
            segment.Transform.LocalEulerAngles = new Vector3(R(0f, 360f), R(0f, 360f), 0f);
            var s = segment.AddComponent<ShapeRenderer>();
            s.Mesh = (MeshKind)random.Next(0, 5);
            s.LocalScale = new Vector3(R(0.005f, 0.6f), R(0.005f, 0.6f), R(0.005f, 0.6f));
            s.LocalOffset = new Vector3(R(-0.5f, 0.5f), R(-0.5f, 0.5f), R(-0.5f, 0.5f));
            s.LocalRotation = Quaternion.CreateFromYawPitchRoll(R(0f, 6f), R(0f, 6f), 0f);

            var m = s.WorldMatrix;
            WorldRenderer.Extent(m, s.Mesh, out float ax, out float ay, out float az, out float radius);
            bool exact = view.Shows(m.Translation, radius, ax, ay, az, out _);
            // The bound is given the renderer alone, while the exact test needs the world matrix
            // and the extents worked out from it.
            bool bound = view.MayShow(s);
            // The rule holds one way only: the bound may keep a shape the exact test drops, but
            // must not drop one that it shows.
            if (exact) { shown++; Assert.True(bound, $"shape {n} would be drawn but the bound left it out"); }
            else if (!bound) dropped++;
        }
        // The sample holds both kinds, and the bound does leave out most of what is not drawn.
        Assert.True(shown > 200, $"only {shown} shown");
        // With 1000 shown, more than 1500 of the other 3000 must be dropped, so a bound that lets
        // everything through fails.
        Assert.True(dropped > (4000 - shown) / 2, $"the bound dropped only {dropped} of {4000 - shown}");
    }
}
