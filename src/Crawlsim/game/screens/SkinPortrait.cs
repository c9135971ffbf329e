/*
 * Renders a skin's pictures in software. For looks the skin up in a cache and, on a miss, has
 * Collect turn the template's renderers into shapes and Draw cast parallel rays at them. Draw
 * calls Trace for each sample; Trace tests the shapes through Hit, each in its own unit space, and
 * shades the nearest crossing. A sample counts for the layer of the shape it met, so hidden parts
 * leave no mark in another layer. The cache is the shared state that changes, and it is read and
 * written under its lock.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The panel pictures of a skin, drawn from its own insect template: every shape of the model is
/// ray-cast from a three-quarter view above, so a picture can never drift from the insect in play.
/// Three layers come out: the parts of the body material and of the head-and-legs material, shaded
/// in grey so a picture's colour tints them as the materials would, and the skin's own details in
/// their colours. Made once per skin and kept.
/// </summary>
public static class SkinPortrait
{
    public const int Size = 144;
    /// <summary>
    /// 2 per axis makes 4 rays a pixel, so a pixel's alpha has five possible steps: 0, 1/4, 1/2,
    /// 3/4 and 1.
    /// </summary>
    private const int Samples = 2; // per axis, for smooth edges

    public sealed record Layers(UiTexture Body, UiTexture Limbs, UiTexture Details);

    private static readonly Dictionary<int, Layers> Cache = new();

    private struct Shape
    {
        public MeshKind Mesh;
        /// <summary>
        /// Inverse takes the ray into the shape's unit space; NormalMatrix brings the normal found
        /// there back to the world.
        /// </summary>
        public Matrix4x4 Inverse, NormalMatrix;
        public int Layer;       // 0 body, 1 limbs, 2 details
        public Color4 Colour;
        public float Emissive;
        /// <summary>
        /// Extent on the view plane, along Right and Up, used to skip shapes a ray cannot meet.
        /// </summary>
        public float MinX, MinY, MaxX, MaxY;
    }

    /// <summary>The pictures of skin <paramref name="n"/>; null when its template is missing.</summary>
    public static Layers? For(int n)
    {
        // The lock covers the lookup and the store but not the drawing between them, so a slow
        // render does not hold up readers of other skins. Two threads that miss together both
        // draw, and the later store stays.
        lock (Cache)
            if (Cache.TryGetValue(n, out var hit)) return hit;
        var template = Content.LoadTemplate(SkinCatalogue.TemplatePath(n));
        // A null result is not cached, so a later call tries again.
        if (template == null || Runtime.Current == null) return null;
        var shapes = Collect(template);
        var layers = Draw(shapes, "skin" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        lock (Cache) Cache[n] = layers;
        return layers;
    }

    // The view: from the front right, above; the insect faces down-left on the picture.
    private static readonly Vector3 ViewDir = Vector3.Normalize(new Vector3(-0.55f, -0.8f, -0.45f));
    /// <summary>
    /// Right, Up and the rays depend on ViewDir, and static fields initialise in textual order, so
    /// ViewDir must stay above them. Up needs no normalising: it is the cross product of two
    /// perpendicular unit vectors.
    /// </summary>
    private static readonly Vector3 Right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, ViewDir));
    private static readonly Vector3 Up = Vector3.Cross(ViewDir, Right);
    private static readonly Vector3 LightDir = Vector3.Normalize(new Vector3(-0.3f, -1f, 0.4f));

    private static List<Shape> Collect(Template template)
    {
        // Works on a temporary instance, because world matrices and draw colours are read from
        // live renderers; the finally block destroys it even when collecting throws.
        var obj = template.Instantiate();
        var renderers = new List<ShapeRenderer>();
        try
        {
            obj.GetComponentsInChildren(renderers, includeInactive: true);
            var shapes = new List<Shape>(renderers.Count);
            foreach (var r in renderers)
            {
                // && binds tighter than ||: an invisible renderer is skipped, and so is one on an
                // inactive object, unless that object is the instance's own root.
                if (!r.Visible || !r.Object.ActiveSelf && r.Object != obj) continue;
                var m = r.WorldMatrix;
                // A shape scaled to zero on an axis has no inverse, so no ray could be taken into
                // its space; it is left out.
                if (!Matrix4x4.Invert(m, out var inv)) continue;
                // Matched by reference, not by colour: a renderer must share the very material
                // object to be tintable, and anything else becomes a detail.
                int layer = ReferenceEquals(r.Material, GameMaterials.InsectMa1) ? 0 : ReferenceEquals(r.Material, GameMaterials.InsectMa2) ? 1 : 2;
                // The transposed inverse keeps normals perpendicular to the surface under uneven
                // scaling, where the world matrix itself would tilt them.
                var s = new Shape { Mesh = r.Mesh, Inverse = inv, NormalMatrix = Matrix4x4.Transpose(inv), Layer = layer, Colour = r.DrawColor, Emissive = r.Emissive };
                Bounds(ref s, m);
                shapes.Add(s);
            }
            return shapes;
        }
        finally { SceneObject.DestroyNow(obj); }
    }

    private static void Bounds(ref Shape s, Matrix4x4 m)
    {
        // A capsule's end spheres have radius 0.5 and sit at y = ±0.5, so it reaches ±1; the other
        // shapes end at ±0.5.
        float h = s.Mesh == MeshKind.Capsule ? 1f : 0.5f;
        s.MinX = s.MinY = float.MaxValue; s.MaxX = s.MaxY = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the corner: i = 5 gives (0.5, -h, 0.5).
            var c = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -0.5f : 0.5f);
            var w = Vector3.Transform(c, m);
            float x = Vector3.Dot(w, Right), y = Vector3.Dot(w, Up);
            s.MinX = MathF.Min(s.MinX, x); s.MaxX = MathF.Max(s.MaxX, x);
            s.MinY = MathF.Min(s.MinY, y); s.MaxY = MathF.Max(s.MaxY, y);
        }
    }

    private static Layers Draw(List<Shape> shapes, string name)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var s in shapes) { minX = MathF.Min(minX, s.MinX); minY = MathF.Min(minY, s.MinY); maxX = MathF.Max(maxX, s.MaxX); maxY = MathF.Max(maxY, s.MaxY); }
        // With no shapes the limits would still be the float extremes; a 2 by 2 window gives fully
        // transparent pictures instead.
        if (shapes.Count == 0) { minX = minY = -1f; maxX = maxY = 1f; }
        // The longer side sets the scale for both axes, so the insect is not stretched; 1.08
        // leaves a margin of about 4% of the extent at each end.
        float span = MathF.Max(maxX - minX, maxY - minY) * 1.08f;
        float cx = (minX + maxX) * 0.5f, cy = (minY + maxY) * 0.5f;
        var px = new[] { new byte[Size * Size * 4], new byte[Size * Size * 4], new byte[Size * Size * 4] };
        int n = Size * Samples;
        Span<float> acc = stackalloc float[3 * 5]; // per layer: coverage, shade, r, g, b
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                acc.Clear();
                for (int sy = 0; sy < Samples; sy++)
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        // Takes the middle of the sub-sample to the view plane. With n = 288, the
                        // first sample is at 0.5 / 288 - 0.5, just inside the left edge. v is
                        // flipped because row 0 is the top of the picture while Up grows upwards.
                        float u = ((x * Samples + sx + 0.5f) / n - 0.5f) * span + cx;
                        float v = (0.5f - (y * Samples + sy + 0.5f) / n) * span + cy;
                        // Close to the model: a far start loses float precision inside very flat parts (wings).
                        var origin = Right * u + Up * v - ViewDir * 8f;
                        if (!Trace(shapes, origin, u, v, out int layer, out float shade, out Color4 colour)) continue;
                        int k = layer * 5;
                        acc[k] += 1f; acc[k + 1] += shade;
                        acc[k + 2] += colour.R * shade; acc[k + 3] += colour.G * shade; acc[k + 4] += colour.B * shade;
                    }
                int p = (y * Size + x) * 4;
                for (int l = 0; l < 3; l++)
                {
                    int k = l * 5;
                    // Averages divide by the samples that hit, not by all four, so edges do not
                    // darken; alpha alone carries the coverage. Two hits of shade 0.8 give grey
                    // 204 and alpha 128.
                    float cov = acc[k];
                    if (cov <= 0f) continue;
                    var dst = px[l];
                    if (l < 2)
                    {
                        byte g = ToByte(acc[k + 1] / cov);
                        dst[p] = dst[p + 1] = dst[p + 2] = g;
                    }
                    else
                    {
                        dst[p] = ToByte(acc[k + 2] / cov); dst[p + 1] = ToByte(acc[k + 3] / cov); dst[p + 2] = ToByte(acc[k + 4] / cov);
                    }
                    dst[p + 3] = ToByte(cov / (Samples * Samples));
                }
            }
        return new Layers(new UiTexture(name + ".body", Size, Size, px[0]), new UiTexture(name + ".limbs", Size, Size, px[1]), new UiTexture(name + ".details", Size, Size, px[2]));
    }

    /// <summary>
    /// Rounds to nearest and clamps, since a shade may reach 1.15, which would be 293.
    /// </summary>
    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);

    private static bool Trace(List<Shape> shapes, Vector3 origin, float u, float v, out int layer, out float shade, out Color4 colour)
    {
        float best = float.MaxValue;
        int bestIndex = -1;
        Vector3 bestNormal = default;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            if (u < s.MinX || u > s.MaxX || v < s.MinY || v > s.MaxY) continue;
            var o = Vector3.Transform(origin, s.Inverse);
            // The direction is deliberately not normalised: t then means the same distance along
            // the world ray for every shape, and hits in differently scaled shapes can be
            // compared.
            var d = Vector3.TransformNormal(ViewDir, s.Inverse);
            if (!Hit(s.Mesh, o, d, out float t, out var nLocal) || t >= best) continue;
            best = t;
            bestIndex = i;
            bestNormal = Vector3.Normalize(Vector3.TransformNormal(nLocal, s.NormalMatrix));
        }
        layer = 0; shade = 0f; colour = default;
        if (bestIndex < 0) return false;
        var hit = shapes[bestIndex];
        layer = hit.Layer;
        colour = hit.Colour;
        // Turns the normal towards the viewer, so the light and rim terms treat both sides of a
        // surface alike.
        if (Vector3.Dot(bestNormal, ViewDir) > 0f) bestNormal = -bestNormal;
        float lambert = MathF.Max(0f, Vector3.Dot(bestNormal, -LightDir));
        float rim = MathF.Pow(1f - MathF.Abs(Vector3.Dot(bestNormal, ViewDir)), 3f) * 0.25f;
        // Base light 0.38, up to 0.72 more when facing the light, up to 0.25 at grazing edges,
        // plus glow. The cap lets highlights pass 1 a little before ToByte cuts them.
        shade = MathF.Min(1.15f, 0.38f + 0.72f * lambert + rim + hit.Emissive * 0.6f);
        return true;
    }

    /// <summary>Nearest hit of a ray with a unit shape (see <see cref="MeshKind"/>), in the ray's parameter.</summary>
    public static bool Hit(MeshKind mesh, Vector3 o, Vector3 d, out float t, out Vector3 n)
    {
        // Each helper changes t and n only for a hit nearer than the current t, so running the
        // parts in turn leaves the nearest one. The parts are joined with |=, which does not
        // short-circuit. The normal may have any length; Trace normalises it.
        t = float.MaxValue; n = default;
        switch (mesh)
        {
            case MeshKind.Sphere: return Sphere(o, d, Vector3.Zero, 0.5f, ref t, ref n);
            case MeshKind.Box: return Box(o, d, ref t, ref n);
            case MeshKind.Cylinder:
            {
                bool any = Tube(o, d, 0.5f, 0.5f, ref t, ref n);
                any |= Cap(o, d, 0.5f, 0.5f, ref t, ref n);
                any |= Cap(o, d, -0.5f, 0.5f, ref t, ref n);
                return any;
            }
            case MeshKind.Capsule:
            {
                bool any = Tube(o, d, 0.5f, 0.5f, ref t, ref n);
                any |= Sphere(o, d, new Vector3(0, 0.5f, 0), 0.5f, ref t, ref n);
                any |= Sphere(o, d, new Vector3(0, -0.5f, 0), 0.5f, ref t, ref n);
                return any;
            }
            case MeshKind.Cone:
            {
                bool any = Cone(o, d, ref t, ref n);
                any |= Cap(o, d, -0.5f, 0.5f, ref t, ref n);
                return any;
            }
            default: return false;
        }
    }

    private static bool Sphere(Vector3 o, Vector3 d, Vector3 c, float r, ref float t, ref Vector3 n)
    {
        var oc = o - c;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(oc, d), cc = Vector3.Dot(oc, oc) - r * r;
        float disc = b * b - a * cc;
        if (disc < 0f) return false;
        // Takes the near root only, so a ray starting inside the sphere counts as a miss. From 8
        // units away, straight at a sphere of radius 0.5, a = 1, b = -8, cc = 63.75 and h = 7.5.
        float h = (-b - MathF.Sqrt(disc)) / a;
        if (h <= 0f || h >= t) return false;
        t = h; n = oc + d * h;
        return true;
    }

    private static bool Box(Vector3 o, Vector3 d, ref float t, ref Vector3 n)
    {
        // Keeps the latest entry and the earliest exit over the three pairs of faces; the ray
        // meets the box if it enters all before leaving any. The axis of the latest entry gives
        // the face and so the normal.
        float tmin = float.MinValue, tmax = float.MaxValue;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z, di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            // A ray parallel to a pair of faces never crosses them: it misses if it starts outside
            // them, otherwise this axis sets no limit.
            if (MathF.Abs(di) < 1e-9f) { if (oi < -0.5f || oi > 0.5f) return false; continue; }
            float t1 = (-0.5f - oi) / di, t2 = (0.5f - oi) / di;
            float s = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            tmax = MathF.Min(tmax, t2);
        }
        if (tmin > tmax || tmin <= 0f || tmin >= t || axis < 0) return false;
        t = tmin;
        n = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        return true;
    }

    private static bool Tube(Vector3 o, Vector3 d, float r, float halfHeight, ref float t, ref Vector3 n)
    {
        float a = d.X * d.X + d.Z * d.Z;
        if (a < 1e-12f) return false;
        float b = o.X * d.X + o.Z * d.Z, c = o.X * o.X + o.Z * o.Z - r * r;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        // The near root is enough because Hit closes the ends with caps or spheres: a ray that
        // enters through an end meets those first.
        float h = (-b - MathF.Sqrt(disc)) / a;
        if (h <= 0f || h >= t) return false;
        float y = o.Y + d.Y * h;
        if (y < -halfHeight || y > halfHeight) return false;
        t = h; n = new Vector3(o.X + d.X * h, 0f, o.Z + d.Z * h);
        return true;
    }

    private static bool Cap(Vector3 o, Vector3 d, float y, float r, ref float t, ref Vector3 n)
    {
        if (MathF.Abs(d.Y) < 1e-9f) return false;
        float h = (y - o.Y) / d.Y;
        if (h <= 0f || h >= t) return false;
        float x = o.X + d.X * h, z = o.Z + d.Z * h;
        if (x * x + z * z > r * r) return false;
        // The sign of y gives the outward side, so y must not be zero.
        t = h; n = new Vector3(0, MathF.Sign(y), 0);
        return true;
    }

    // Side of the cone: radius 0.25 - 0.5 y for y in [-0.5, 0.5].
    private static bool Cone(Vector3 o, Vector3 d, ref float t, ref Vector3 n)
    {
        // x² + z² = (k - m y)², k = 0.25, m = 0.5
        const float k = 0.25f, m = 0.5f;
        float a = d.X * d.X + d.Z * d.Z - m * m * d.Y * d.Y;
        // Half the linear coefficient, as in the other quadratics here, so the roots are (-b ±
        // sqrt(disc)) / a.
        float b = o.X * d.X + o.Z * d.Z + m * d.Y * (k - m * o.Y);
        float c = o.X * o.X + o.Z * o.Z - (k - m * o.Y) * (k - m * o.Y);
        bool any = false;
        if (MathF.Abs(a) < 1e-12f) return false;
        float disc = b * b - a * c;
        if (disc < 0f) return false;
        float sq = MathF.Sqrt(disc);
        // Both roots are tried: the first may lie on the mirrored cone above the tip, which the
        // height check rejects, and a negative a reverses their order.
        for (int i = 0; i < 2; i++)
        {
            float h = (-b + (i == 0 ? -sq : sq)) / a;
            if (h <= 0f || h >= t) continue;
            float y = o.Y + d.Y * h;
            if (y < -0.5f || y > 0.5f) continue;
            var p = o + d * h;
            // The side narrows by m per unit of height, so the outward normal rises by m times the
            // radius: at the base, radius 0.5, its y is 0.25.
            t = h; n = new Vector3(p.X, m * MathF.Sqrt(p.X * p.X + p.Z * p.Z), p.Z);
            any = true;
        }
        return any;
    }
}
