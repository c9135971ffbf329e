using System.Numerics;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>The unit shapes of <see cref="Engine.MeshKind"/> and the flat pieces (discs, sectors, quads), built in code.</summary>
internal static class ShapeMeshes
{
    public static MeshBuilder Sphere(int rings, int slices) => Capsule(rings, slices, 0f);

    /// <summary>Diameter 1; the straight part of length <paramref name="straight"/> along Y (0 = a sphere).</summary>
    public static MeshBuilder Capsule(int rings, int slices, float straight)
    {
        var b = new MeshBuilder();
        const float r = 0.5f;
        int half = rings / 2;
        // Rows from the south pole to the north pole; the equator row is doubled when stretched.
        var rowY = new List<(float y, float ny, float rr)>();
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings - MathF.PI / 2f;
            float ny = MathF.Sin(phi), rr = MathF.Cos(phi);
            float shift = straight * 0.5f * (i < half ? -1f : 1f);
            if (straight > 0f && i == half) rowY.Add((ny * r - straight * 0.5f, ny, rr));
            rowY.Add((ny * r + (straight > 0f && i == half ? straight * 0.5f : shift), ny, rr));
        }
        int cols = slices + 1;
        for (int row = 0; row < rowY.Count; row++)
        {
            var (y, ny, rr) = rowY[row];
            for (int s = 0; s <= slices; s++)
            {
                float th = MathF.PI * 2f * s / slices;
                var n = new Vector3(rr * MathF.Sin(th), ny, rr * MathF.Cos(th));
                b.AddVertex(new Vector3(n.X * r, y, n.Z * r), n, new Vector2((float)s / slices, (float)row / (rowY.Count - 1)));
            }
        }
        for (int row = 0; row < rowY.Count - 1; row++)
            for (int s = 0; s < slices; s++)
            {
                int a = row * cols + s, c = (row + 1) * cols + s;
                if (row == 0) b.AddTriangle(a, c, c + 1);
                else if (row == rowY.Count - 2) b.AddTriangle(a, a + 1, c);
                else b.AddQuad(a, a + 1, c + 1, c);
            }
        return b;
    }

    public static MeshBuilder Box()
    {
        var b = new MeshBuilder();
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            int i0 = b.AddVertex(c - u * 0.5f - v * 0.5f, n, new Vector2(0, 0));
            int i1 = b.AddVertex(c + u * 0.5f - v * 0.5f, n, new Vector2(1, 0));
            int i2 = b.AddVertex(c + u * 0.5f + v * 0.5f, n, new Vector2(1, 1));
            int i3 = b.AddVertex(c - u * 0.5f + v * 0.5f, n, new Vector2(0, 1));
            b.AddQuad(i0, i1, i2, i3);
        }
        return b;
    }

    /// <summary>Diameter 1 and height 1 along Y; <paramref name="topRadius"/> 0 makes the cone.</summary>
    public static MeshBuilder Cylinder(int slices, float topRadius = 0.5f)
    {
        var b = new MeshBuilder();
        const float r = 0.5f;
        float slope = (r - topRadius); // outward normal tilts up by the radius change over height 1
        int ring0 = b.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float th = MathF.PI * 2f * s / slices;
            var d = new Vector3(MathF.Sin(th), 0f, MathF.Cos(th));
            var n = Vector3.Normalize(d + new Vector3(0f, slope, 0f));
            b.AddVertex(d * r + new Vector3(0, -0.5f, 0), n, new Vector2((float)s / slices, 0));
            b.AddVertex(d * topRadius + new Vector3(0, 0.5f, 0), n, new Vector2((float)s / slices, 1));
        }
        for (int s = 0; s < slices; s++)
        {
            int a = ring0 + s * 2;
            if (topRadius > 0f) b.AddQuad(a, a + 2, a + 3, a + 1);
            else b.AddTriangle(a, a + 2, a + 1);
        }
        Cap(b, slices, -0.5f, r, -Vector3.UnitY);
        if (topRadius > 0f) Cap(b, slices, 0.5f, topRadius, Vector3.UnitY);
        return b;
    }

    private static void Cap(MeshBuilder b, int slices, float y, float r, Vector3 n)
    {
        int c = b.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = b.VertexCount;
        for (int s = 0; s <= slices; s++)
        {
            float th = MathF.PI * 2f * s / slices;
            b.AddVertex(new Vector3(MathF.Sin(th) * r, y, MathF.Cos(th) * r), n, new Vector2(0.5f + MathF.Sin(th) * 0.5f, 0.5f + MathF.Cos(th) * 0.5f));
        }
        for (int s = 0; s < slices; s++) b.AddTriangle(c, first + s, first + s + 1);
    }

    /// <summary>
    /// A flat piece on the XZ plane facing up: a sector of <paramref name="degrees"/> centred on +Z,
    /// filled from the centre (<paramref name="inner"/> 0) or a rim from radius <paramref name="inner"/> to 1,
    /// whose straight edges are drawn too when it is not a full circle.
    /// </summary>
    public static MeshBuilder Sector(float degrees, float inner, int segmentsPerCircle)
    {
        var b = new MeshBuilder();
        int segs = Math.Max(3, (int)MathF.Ceiling(segmentsPerCircle * degrees / 360f));
        float half = degrees * 0.5f * MathF.PI / 180f;
        var up = Vector3.UnitY;
        var white = new Color(255, 255, 255, 255);
        if (inner <= 0f)
        {
            int c = b.AddVertex(Vector3.Zero, up, new Vector2(0.5f, 0.5f), white);
            int first = b.VertexCount;
            for (int s = 0; s <= segs; s++)
            {
                float a = -half + 2f * half * s / segs;
                var p = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                b.AddVertex(p, up, new Vector2(0.5f + p.X * 0.5f, 0.5f + p.Z * 0.5f), white);
            }
            for (int s = 0; s < segs; s++) b.AddTriangle(c, first + s, first + s + 1);
            return b;
        }
        int start = b.VertexCount;
        for (int s = 0; s <= segs; s++)
        {
            float a = -half + 2f * half * s / segs;
            var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            b.AddVertex(d * inner, up, default, white);
            b.AddVertex(d, up, default, white);
        }
        for (int s = 0; s < segs; s++)
        {
            int i = start + s * 2;
            b.AddQuad(i, i + 1, i + 3, i + 2);
        }
        if (degrees < 359.99f)
        {
            float w = 1f - inner;
            foreach (float a in new[] { -half, half })
            {
                var d = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
                // Towards the inside of the sector from this edge.
                var inside = new Vector3(MathF.Cos(a), 0f, -MathF.Sin(a)) * (a < 0f ? 1f : -1f) * w;
                int i0 = b.AddVertex(Vector3.Zero, up, default, white);
                int i1 = b.AddVertex(d, up, default, white);
                int i2 = b.AddVertex(d + inside, up, default, white);
                int i3 = b.AddVertex(inside, up, default, white);
                b.AddQuad(i0, i1, i2, i3);
            }
        }
        return b;
    }

    /// <summary>A round disc of radius 1 whose alpha falls smoothly from the centre to the rim.</summary>
    public static MeshBuilder SoftDisc(int segs)
    {
        var b = new MeshBuilder();
        var up = Vector3.UnitY;
        ReadOnlySpan<float> radii = stackalloc float[] { 0.45f, 0.75f, 1f };
        ReadOnlySpan<byte> alphas = stackalloc byte[] { 230, 110, 0 };
        int c = b.AddVertex(Vector3.Zero, up, new Vector2(0.5f, 0.5f), new Color(255, 255, 255, 255));
        int prevStart = -1;
        for (int ring = 0; ring < radii.Length; ring++)
        {
            int startRing = b.VertexCount;
            for (int s = 0; s < segs; s++)
            {
                float a = MathF.PI * 2f * s / segs;
                var p = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a)) * radii[ring];
                b.AddVertex(p, up, new Vector2(0.5f + p.X * 0.5f, 0.5f + p.Z * 0.5f), new Color((byte)255, (byte)255, (byte)255, alphas[ring]));
            }
            for (int s = 0; s < segs; s++)
            {
                int n = (s + 1) % segs;
                if (ring == 0) b.AddTriangle(c, startRing + s, startRing + n);
                else b.AddQuad(prevStart + s, startRing + s, startRing + n, prevStart + n);
            }
            prevStart = startRing;
        }
        return b;
    }

    /// <summary>A unit quad on the XY plane facing -Z (towards a camera that looks along +Z), UV (0,0) at the top left.</summary>
    public static MeshBuilder Quad()
    {
        var b = new MeshBuilder();
        var n = -Vector3.UnitZ;
        int i0 = b.AddVertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        int i1 = b.AddVertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        int i2 = b.AddVertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        int i3 = b.AddVertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        b.AddQuad(i0, i1, i2, i3);
        return b;
    }

    /// <summary>Slices of a cylinder or cone at a level of detail.</summary>
    private static int Slices(int detail) => detail switch { 0 => 20, 1 => 10, 2 => 8, _ => 6 };

    /// <summary>
    /// The mesh of a kind at a level of detail: 0 fine, 1 middle, 2 small, 3 a few pixels on screen;
    /// each keeps its outline within about a pixel of the round shape at the largest size it is
    /// drawn at. <paramref name="lightFine"/> takes a finest sphere
    /// and capsule of 16 segments instead of 22 (about half the triangles; its outline strays under
    /// a pixel up to a radius of 50 pixels), for the qualities below high: a software rasteriser
    /// pays for every triangle.
    /// </summary>
    public static MeshBuilder For(Engine.MeshKind kind, int detail, bool lightFine = false) => kind switch
    {
        Engine.MeshKind.Sphere when detail == 0 && lightFine => Sphere(10, 16),
        Engine.MeshKind.Capsule when detail == 0 && lightFine => Capsule(10, 16, 1f),
        Engine.MeshKind.Sphere => detail switch { 0 => Sphere(14, 22), 1 => Sphere(8, 12), 2 => Sphere(4, 8), _ => Sphere(4, 6) },
        Engine.MeshKind.Box => Box(),
        Engine.MeshKind.Cylinder => Cylinder(Slices(detail)),
        Engine.MeshKind.Capsule => detail switch { 0 => Capsule(14, 22, 1f), 1 => Capsule(8, 12, 1f), 2 => Capsule(4, 8, 1f), _ => Capsule(4, 6, 1f) },
        Engine.MeshKind.Cone => Cylinder(Slices(detail), 0f),
        _ => Box(),
    };
}
