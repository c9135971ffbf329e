/*
 * Checks the geometry and bookkeeping behind drawing without opening a window: camera projection
 * and shake, terrain heights, registration of drawables, materials, shape matrices and colour
 * parsing. Each test that needs a scene makes a Runtime first, then builds objects and components
 * that join it without being handed it, and disposes it at the end. Expected values are worked out
 * by hand from small inputs or compared with a second route to the same result. Positions follow a
 * left-handed frame with +Z forward and +Y up.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

public class RenderingModelTests
{
    /// <summary>
    /// The runtime is returned along with the camera because the caller has to dispose it; it must
    /// exist before the object is made.
    /// </summary>
    private static (Runtime rt, CameraView cam) CameraAt(Vector3 position, Vector3 euler)
    {
        var rt = new Runtime();
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<CameraView>();
        // This size puts the screen centre at (640, 360), which the projection test relies on.
        cam.SetScreenSize(1280, 720);
        return (rt, cam);
    }

    [Theory]
    // A camera at the origin looking along +Z: +X is right of centre, +Y above it.
    [InlineData(0f, 2f, 0f, 10f, 1, 0)]
    [InlineData(0f, -2f, 0f, 10f, -1, 0)]
    [InlineData(0f, 0f, 3f, 10f, 0, 1)]
    [InlineData(0f, 0f, -3f, 10f, 0, -1)]
    // A yaw of 90 looks along +X; clockwise seen from above, so -Z is then on the right.
    [InlineData(90f, 10f, 0f, -2f, 1, 0)]
    [InlineData(90f, 10f, 0f, 2f, -1, 0)]
    public void WorldToScreen_follows_the_left_handed_frame(float yaw, float x, float y, float z, int side, int height)
    {
        var (rt, cam) = CameraAt(Vector3.Zero, new Vector3(0f, yaw, 0f));
        using var _ = rt;
        var p = cam.WorldToScreen(new Vector3(x, y, z));
        // Z of the projected point is the depth along the view direction, not a normalised value.
        // Every row places its point 10 units ahead, whichever axis the camera faces.
        Assert.True(p.Z > 9.9f && p.Z < 10.1f, $"depth {p.Z}");
        // Rounding to two decimals first makes a point on the centre line give sign 0 in spite of
        // float error.
        Assert.Equal(side, Math.Sign(MathF.Round(p.X - 640f, 2)));
        // Screen Y grows downwards, so it is subtracted from the centre to make "above" positive.
        Assert.Equal(height, Math.Sign(MathF.Round(360f - p.Y, 2)));
    }

    [Fact]
    public void Screen_ray_passes_back_through_the_projected_point()
    {
        var (rt, cam) = CameraAt(new Vector3(3f, 12f, -8f), new Vector3(35f, 20f, 0f));
        using var _ = rt;
        var world = new Vector3(5f, 0.5f, 6f);
        var s = cam.WorldToScreen(world);
        var ray = cam.ScreenToWorldRay(new Vector2(s.X, s.Y));
        // The pixel carries no depth, so the distance from the ray's origin is put back by hand to
        // land on the same point.
        var back = ray.GetPoint(Vector3.Distance(ray.Origin, world));
        Assert.True(Vector3.Distance(back, world) < 0.01f, $"ray missed by {Vector3.Distance(back, world)}");
        // Behind the camera the depth turns negative.
        Assert.True(cam.WorldToScreen(cam.Transform.Position - cam.Forward * 5f).Z < 0f);
    }

    [Fact]
    public void First_camera_becomes_main_and_leaves_with_its_destruction()
    {
        using var rt = new Runtime();
        // Creation order matters here: the first camera made takes the main role and the second
        // does not displace it.
        var a = new SceneObject("A").AddComponent<CameraView>();
        var b = new SceneObject("B").AddComponent<CameraView>();
        Assert.Same(a, rt.MainCamera);
        SceneObject.DestroyNow(a.Object);
        // The remaining camera is not promoted, so code that uses MainCamera has to cope with null
        // while other cameras exist.
        Assert.Null(rt.MainCamera);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void Shake_offsets_the_view_then_fades_to_nothing()
    {
        var (rt, cam) = CameraAt(Vector3.Zero, Vector3.Zero);
        using var _ = rt;
        cam.Shake(0.5f, 0.3f);
        float max = 0f;
        // The largest offset over ten steps is taken because a single step could happen to lie
        // near zero. The upper bound is the strength of 0.5 with a little room for rounding.
        for (int i = 0; i < 10; i++) { rt.Step(); max = MathF.Max(max, cam.ShakeOffset.Length()); }
        Assert.InRange(max, 0.01f, 0.5f * 1.001f);
        rt.RunSeconds(0.5);
        Assert.False(cam.IsShaking);
        Assert.Equal(Vector3.Zero, cam.ShakeOffset);
        // The shake lives in ShakeOffset alone. Were it added to the transform, the camera could
        // drift away from its place.
        Assert.Equal(Vector3.Zero, cam.Transform.Position);
    }

    [Fact]
    public void Terrain_height_follows_the_mesh_triangles_and_rejects_bad_fields()
    {
        using var rt = new Runtime();
        var o = new SceneObject("Ground");
        // The object's position shifts the field: X runs from 10 to 14, Z from 20 to 22, and 1 is
        // added to every height.
        o.Transform.Position = new Vector3(10f, 1f, 20f);
        var t = o.AddComponent<TerrainRenderer>();
        // 3 x 2 points, spacing 2: heights 0 1 2 / 1 2 5.
        t.SetHeights(new float[] { 0, 1, 2, 1, 2, 5 }, 3, 2, 2f);
        Assert.Equal(1f, t.HeightAt(10f, 20f));
        // The far corner is column 2, row 1. Heights are stored row by row, so that is index 1 * 3
        // + 2 = 5, holding 5, and the object's own height makes it 6.
        Assert.Equal(1f + 5f, t.HeightAt(14f, 22f));
        Assert.Equal(1f + 1f, t.HeightAt(11f, 21f)!.Value, 4);     // the cell's diagonal
        // Halfway along the edge between heights 0 and 1, hence 0.5 above the object.
        Assert.Equal(1f + 0.5f, t.HeightAt(11f, 20f)!.Value, 4);
        // Outside the field the answer is null, not the height of the nearest edge. This point
        // lies 0.1 before the first column and the next one 0.1 past the last row.
        Assert.Null(t.HeightAt(9.9f, 20f));
        Assert.Null(t.HeightAt(10f, 22.1f));
        Assert.Equal(t.HeightAt(13f, 21f), RenderWorld.Of(rt).GroundHeight(13f, 21f));
        // The version must rise on a change of a single point too, so that a holder of older data
        // can tell it is stale.
        int v = t.Version;
        t.SetHeight(0, 0, 3f);
        Assert.True(t.Version > v);
        // Five heights cannot fill 3 x 2 points. Assert.Throws wants the exact type, so a bad
        // count or a NaN gives a plain ArgumentException and a zero spacing the out-of-range one.
        Assert.Throws<ArgumentException>(() => t.SetHeights(new float[5], 3, 2, 1f));
        Assert.Throws<ArgumentException>(() => t.SetHeights(new float[] { 0, 1, float.NaN, 1 }, 2, 2, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetHeights(new float[4], 2, 2, 0f));
    }

    [Fact]
    public void Terrain_copies_a_height_field_collider()
    {
        using var rt = new Runtime();
        var o = new SceneObject("Ground");
        var field = o.AddComponent<HeightFieldCollider>();
        // The collider takes its sizes before the heights, the other way round from the terrain.
        field.SetHeights(3, 2, 2f, new float[] { 0, 1, 2, 1, 2, 5 });
        field.Origin = new Vector3(-2f, 0f, -1f);
        var t = o.AddComponent<TerrainRenderer>();
        t.SetHeights(field);
        Assert.Equal((3, 2, 2f), (t.Columns, t.Rows, t.Spacing));
        Assert.Equal(5f, t.GetHeight(2, 1));
        // The collider's origin is taken over as well: column 2 lies at -2 + 2 * 2 = 2 and row 1
        // at -1 + 2 = 1.
        Assert.Equal(5f, t.HeightAt(2f, 1f));
        Assert.Equal(field.HeightAt(-2f, -1f), t.HeightAt(-2f, -1f));
        // A collider that was never given heights is refused rather than copied as an empty
        // terrain.
        Assert.Throws<ArgumentException>(() => new SceneObject("Empty").AddComponent<TerrainRenderer>().SetHeights(new SceneObject("F").AddComponent<HeightFieldCollider>()));
    }

    [Fact]
    public void Drawables_register_only_while_running()
    {
        using var rt = new Runtime();
        var world = RenderWorld.Of(rt);
        var o = new SceneObject("Insect");
        var child = new SceneObject("Segment", o);
        var a = o.AddComponent<ShapeRenderer>();
        var b = child.AddComponent<ShapeRenderer>();
        var d = child.AddComponent<GroundDecal>();
        Assert.Equal(2, world.Shapes.Count);
        Assert.Equal(1, world.Decals.Count);
        // Switching off the parent also takes out the child's shape and decal, and switching it on
        // brings them back.
        o.SetActive(false);
        Assert.Equal(0, world.Shapes.Count);
        Assert.Equal(0, world.Decals.Count);
        o.SetActive(true);
        // Disabling one component removes that one alone; its object stays active and the other
        // shape stays listed.
        b.Enabled = false;
        Assert.Equal(1, world.Shapes.Count);
        Assert.Same(a, world.Shapes[0]);
        SceneObject.DestroyNow(o);
        Assert.Equal(0, world.Shapes.Count + world.Decals.Count);
        Assert.NotNull(d);
    }

    [Fact]
    public void Shared_material_recolours_every_renderer_and_override_wins()
    {
        using var rt = new Runtime();
        var m = new Material("Body", Color4.FromHex("#336699"));
        var a = new SceneObject("A").AddComponent<ShapeRenderer>();
        var b = new SceneObject("B").AddComponent<ShapeRenderer>();
        // Both renderers hold the same material object, so one colour change reaches both without
        // touching either.
        a.Material = m; b.Material = m;
        int v = m.Version;
        m.Color = Color4.FromHex("#FF8800");
        Assert.True(m.Version > v);
        Assert.Equal(Color4.FromHex("#FF8800"), a.DrawColor);
        Assert.Equal(Color4.FromHex("#FF8800"), b.DrawColor);
        // The override belongs to one renderer and leaves the shared material as it is.
        b.ColorOverride = Color4.White;
        Assert.Equal(Color4.White, b.DrawColor);
        // A renderer without a material of its own draws in the default material's colour.
        Assert.Equal(Material.Default.Color, new SceneObject("C").AddComponent<ShapeRenderer>().DrawColor);
    }

    [Fact]
    public void Shape_world_matrix_applies_local_scale_rotation_offset_then_the_object()
    {
        using var rt = new Runtime();
        var o = new SceneObject("O");
        o.Transform.Position = new Vector3(1f, 2f, 3f);
        o.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var s = o.AddComponent<ShapeRenderer>();
        s.LocalOffset = new Vector3(0f, 0f, 2f);
        s.LocalScale = new Vector3(2f, 1f, 1f);
        // The offset along the object's forward ends up along +X after the yaw of 90.
        var centre = Vector3.Transform(Vector3.Zero, s.WorldMatrix);
        Assert.True(Vector3.Distance(centre, new Vector3(3f, 2f, 3f)) < 1e-4f, centre.ToString());
        // Traced by hand: 0.5 along X is scaled by 2 to 1, then moved by the offset to (1, 0, 2).
        // The yaw of 90 turns that to (2, 0, -1), and the object's position makes it (3, 2, 2).
        // Scaling after the offset, or turning before it, would land elsewhere.
        var tip = Vector3.Transform(new Vector3(0.5f, 0f, 0f), s.WorldMatrix);
        Assert.True(Vector3.Distance(tip, new Vector3(3f, 2f, 2f)) < 1e-4f, tip.ToString());

        // Changing the local placement later moves the drawn shape too.
        s.LocalOffset = Vector3.Zero;
        s.LocalScale = Vector3.One;
        centre = Vector3.Transform(Vector3.Zero, s.WorldMatrix);
        Assert.True(Vector3.Distance(centre, new Vector3(1f, 2f, 3f)) < 1e-4f, centre.ToString());
        // This turn cancels the object's yaw, so the shape's forward points along +Z again.
        s.LocalRotation = Angles.FromEuler(0f, -90f, 0f);
        tip = Vector3.Transform(new Vector3(0f, 0f, 1f), s.WorldMatrix);
        Assert.True(Vector3.Distance(tip, new Vector3(1f, 2f, 4f)) < 1e-4f, tip.ToString());
    }

    [Fact]
    public void A_shape_placed_on_its_owner_draws_where_a_child_object_would()
    {
        using var rt = new Runtime();
        var root = new SceneObject("Insect");
        root.Transform.Position = new Vector3(4f, 1f, -2f);
        root.Transform.EulerAngles = new Vector3(5f, 140f, -3f);
        // The owner's scale must stretch the offset too: -0.06 along X becomes -0.102 before
        // turning, just as a child object's position would.
        root.Transform.LocalScale = new Vector3(1.7f);
        var offset = new Vector3(-0.06f, 0.3f, 0.16f);
        var turn = Angles.FromEuler(50, -20, 0);
        var scale = new Vector3(0.02f, 0.16f, 0.02f);

        var part = new SceneObject("Antenna", root);
        part.Transform.LocalPosition = offset;
        part.Transform.LocalRotation = turn;
        var asChild = part.AddComponent<ShapeRenderer>().Set(MeshKind.Capsule, null, scale);
        var onOwner = root.AddComponent<ShapeRenderer>().Set(MeshKind.Capsule, null, scale, offset);
        onOwner.LocalRotation = turn;

        // The origin and the three unit points settle an affine matrix completely, so agreement on
        // these four means agreement everywhere.
        foreach (var p in new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            var a = Vector3.Transform(p, asChild.WorldMatrix);
            var b = Vector3.Transform(p, onOwner.WorldMatrix);
            Assert.True(Vector3.Distance(a, b) < 1e-5f, $"{p}: {a} against {b}");
        }
    }

    /// <summary>
    /// The leading # is optional. Six digits give full alpha, and with eight the last pair is the
    /// alpha, so 40 becomes 64.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("10203040", 16, 32, 48, 64)]
    public void Colours_parse_from_hex(string hex, byte r, byte g, byte b, byte a)
    {
        var c = Color4.FromHex(hex);
        Assert.Equal((r, g, b, a), (c.R8, c.G8, c.B8, c.A8));
    }

    /// <summary>
    /// A wrong digit count and letters outside hex are both refused, and the message quotes the
    /// text so a bad setting can be found.
    /// </summary>
    [Theory]
    [InlineData("#12345")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Bad_colour_text_names_the_text(string hex)
    {
        var e = Assert.Throws<FormatException>(() => Color4.FromHex(hex));
        Assert.Contains($"'{hex}'", e.Message);
    }
}
