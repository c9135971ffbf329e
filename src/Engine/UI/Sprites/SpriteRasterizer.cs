/*
 * Paints a sprite's shapes into RGBA bytes in two stages. Rasterize starts from a transparent
 * float buffer and has Paint blend the shapes into it in recipe order; ToBytes then turns the
 * buffer into straight-alpha bytes. For each shape, Paint takes a pixel box from Bounds, a signed
 * distance at each pixel centre from Distance, and turns that into a 0..1 weight with Coverage.
 * Shape order matters, because erasing and keep-inside shapes scale only what earlier shapes left
 * in the buffer. Nothing is shared between calls, so SpritePixelCache can run them in parallel.
 */
using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// Paints a sprite recipe into RGBA pixels (straight alpha, rows from the top) with anti-aliased
/// edges from signed distances. Fully transparent pixels take the colour of their neighbours, so
/// filtered drawing shows no dark fringe.
/// </summary>
public static class SpriteRasterizer
{
    public static byte[] Rasterize(SpriteDef def)
    {
        int w = def.Width, h = def.Height;
        var acc = new float[w * h * 4]; // premultiplied while painting
        foreach (var s in def.Recipe.Shapes) Paint(acc, w, h, s);
        return ToBytes(acc, w, h);
    }

    private static void Paint(float[] acc, int w, int h, SpriteShape s)
    {
        Bounds(s, out var min, out var max);
        // The floor keeps Coverage from dividing by zero when Softness is 0.
        float soft = MathF.Max(s.Softness, 0.5f);
        // Coverage reaches zero at soft / 2 beyond the edge and the stroke at StrokeWidth / 2 +
        // 0.5, so this margin holds both.
        float pad = soft + s.StrokeWidth * 0.5f + 2f;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - pad)), y0 = Math.Max(0, (int)MathF.Floor(min.Y - pad));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(max.X + pad)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(max.Y + pad));
        // A keep-inside shape wipes what lies outside it, so it has to visit pixels far beyond its
        // own box.
        if (s.KeepInside) { x0 = 0; y0 = 0; x1 = w - 1; y1 = h - 1; }
        // The gradient runs over the height of the unpadded box; the minimum span avoids dividing
        // by zero for a flat shape.
        float gTop = min.Y, gSpan = MathF.Max(max.Y - min.Y, 1e-3f);
        var top = s.Fill.ToVector4();
        var bottom = (s.FillBottom ?? s.Fill).ToVector4();
        var stroke = s.Stroke?.ToVector4() ?? Vector4.Zero;
        bool hasStroke = s.Stroke.HasValue && s.StrokeWidth > 0f;

        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = Distance(s, p);
                float clip = 1f;
                if (s.Clip is { } c)
                {
                    float dc = RoundRectDistance(p, c.Min, c.Size, 0f);
                    clip = Coverage(dc, 1f);
                    if (clip <= 0f) continue;
                }
                int i = (y * w + x) * 4;
                float cov = Coverage(d, soft) * clip;
                if (s.Erase || s.KeepInside)
                {
                    // With coverage 0.25, erasing keeps 0.75 of the pixel and keep-inside keeps
                    // 0.25. Colour is scaled along with alpha because the buffer is premultiplied.
                    float k = s.KeepInside ? cov : 1f - cov;
                    acc[i] *= k; acc[i + 1] *= k; acc[i + 2] *= k; acc[i + 3] *= k;
                    continue;
                }
                if (cov > 0f)
                {
                    var col = Vector4.Lerp(top, bottom, Math.Clamp((p.Y - gTop) / gSpan, 0f, 1f));
                    Over(acc, i, col, cov);
                }
                if (hasStroke)
                {
                    // The stroke is centred on the edge, half inside and half outside, and covers
                    // the fill's rim. Its own edge is one pixel soft whatever Softness says.
                    float sc = Coverage(MathF.Abs(d) - s.StrokeWidth * 0.5f, 1f) * clip;
                    if (sc > 0f) Over(acc, i, stroke, sc);
                }
            }
        }
    }

    /// <summary>
    /// Source-over blending of a straight-alpha colour onto the premultiplied buffer: alpha 0.5 at
    /// coverage 0.5 adds 0.25 of the colour and keeps 0.75 of what was there.
    /// </summary>
    private static void Over(float[] acc, int i, Vector4 col, float cov)
    {
        float a = col.W * cov;
        float k = 1f - a;
        acc[i] = col.X * a + acc[i] * k;
        acc[i + 1] = col.Y * a + acc[i + 1] * k;
        acc[i + 2] = col.Z * a + acc[i + 2] * k;
        acc[i + 3] = a + acc[i + 3] * k;
    }

    /// <summary>
    /// Linear ramp, soft pixels wide and centred on the edge: 1 at -soft / 2, 0.5 at 0, 0 at +soft
    /// / 2.
    /// </summary>
    private static float Coverage(float d, float soft) => Math.Clamp(0.5f - d / soft, 0f, 1f);

    private static void Bounds(SpriteShape s, out Vector2 min, out Vector2 max)
    {
        switch (s.Kind)
        {
            case SpriteShapeKind.Circle:
                min = s.A - new Vector2(s.R); max = s.A + new Vector2(s.R); return;
            case SpriteShapeKind.Ellipse:
                // The larger radius is used both ways so that any rotation fits. Radii 10 and 4
                // give a 20 x 20 box, which the gradient also spans.
                float e = MathF.Max(s.B.X, s.B.Y);
                min = s.A - new Vector2(e); max = s.A + new Vector2(e); return;
            case SpriteShapeKind.RoundRect:
                min = s.A; max = s.A + s.B; return;
            case SpriteShapeKind.Ring:
                float rr = s.B.X + s.B.Y * 0.5f;
                min = s.A - new Vector2(rr); max = s.A + new Vector2(rr); return;
            default:
                var pts = s.Points ?? Array.Empty<Vector2>();
                if (pts.Length == 0) { min = max = Vector2.Zero; return; }
                min = max = pts[0];
                foreach (var p in pts) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
                // R is a polyline's full thickness but a polygon's outward growth; Distance must
                // treat it the same way.
                float grow = s.Kind == SpriteShapeKind.Polyline ? s.R * 0.5f : s.R;
                min -= new Vector2(grow); max += new Vector2(grow);
                return;
        }
    }

    /// <summary>Signed distance from a point to the shape's edge, negative inside.</summary>
    public static float Distance(SpriteShape s, Vector2 p)
    {
        switch (s.Kind)
        {
            case SpriteShapeKind.Circle:
                return Vector2.Distance(p, s.A) - s.R;
            case SpriteShapeKind.Ellipse:
                return EllipseDistance(p, s.A, s.B, s.Rotation);
            case SpriteShapeKind.RoundRect:
                return RoundRectDistance(p, s.A, s.B, s.R);
            case SpriteShapeKind.Ring:
                // B.X is the radius of the band's midline and B.Y its thickness: 10 and 4 put the
                // edges at 8 and 12.
                return MathF.Abs(Vector2.Distance(p, s.A) - s.B.X) - s.B.Y * 0.5f;
            case SpriteShapeKind.Polygon:
                return PolygonDistance(p, s.Points ?? Array.Empty<Vector2>()) - s.R;
            default:
                return PolylineDistance(p, s.Points ?? Array.Empty<Vector2>()) - s.R * 0.5f;
        }
    }

    private static float RoundRectDistance(Vector2 p, Vector2 topLeft, Vector2 size, float radius)
    {
        var half = size * 0.5f;
        var c = topLeft + half;
        // Capping the radius at half the shorter side keeps the corner arcs from overlapping.
        float r = MathF.Min(radius, MathF.Min(half.X, half.Y));
        var q = Vector2.Abs(p - c) - half + new Vector2(r);
        // The first term measures outside the inset corner centres, the second inside. For a 10 x
        // 6 box with radius 2, the centre gives q = (-3, -1) and a result of -3.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    /// <summary>
    /// Approximate distance, exact when both radii are equal. The point is turned back by the
    /// rotation, so the ellipse can be treated as axis-aligned.
    /// </summary>
    private static float EllipseDistance(Vector2 p, Vector2 c, Vector2 r, float rotationDeg)
    {
        var d = p - c;
        if (rotationDeg != 0f)
        {
            float a = -rotationDeg * Angles.Deg2Rad;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            d = new Vector2(d.X * cs - d.Y * sn, d.X * sn + d.Y * cs);
        }
        r = Vector2.Max(r, new Vector2(1e-3f));
        float k0 = (d / r).Length();
        // At the centre k1 is 0 too, and the division below would give NaN.
        if (k0 < 1e-5f) return -MathF.Min(r.X, r.Y);
        float k1 = (d / (r * r)).Length();
        return k0 * (k0 - 1f) / k1;
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float len2 = ba.LengthSquared();
        // Clamping t gives lines round ends; a segment of no length counts as a point.
        float t = len2 < 1e-9f ? 0f : Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f);
        return (pa - ba * t).Length();
    }

    private static float PolylineDistance(Vector2 p, Vector2[] pts)
    {
        // So large a distance yields zero coverage, so a shape without points paints nothing.
        if (pts.Length == 0) return float.MaxValue;
        if (pts.Length == 1) return Vector2.Distance(p, pts[0]);
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, SegmentDistance(p, pts[i], pts[i + 1]));
        return d;
    }

    private static float PolygonDistance(Vector2 p, Vector2[] v)
    {
        int n = v.Length;
        if (n < 3) return float.MaxValue;
        float d = float.MaxValue;
        bool inside = false;
        // j trails i and starts at the last point, which closes the outline.
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            d = MathF.Min(d, SegmentDistance(p, v[j], v[i]));
            // Even-odd crossing test along +x.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    private static byte[] ToBytes(float[] acc, int w, int h)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            float a = acc[i * 4 + 3];
            // Skipping near-zero alpha avoids dividing by it; the pixel stays all zero.
            if (a <= 1e-4f) continue;
            px[i * 4] = ToByte(acc[i * 4] / a);
            px[i * 4 + 1] = ToByte(acc[i * 4 + 1] / a);
            px[i * 4 + 2] = ToByte(acc[i * 4 + 2] / a);
            px[i * 4 + 3] = ToByte(a);
        }
        // Transparent pixels next to painted ones take their colour (alpha stays 0).
        var src = (byte[])px.Clone();
        // Reading from the copy limits the spread to one pixel; otherwise filled colours would
        // feed later neighbours.
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                if (src[i + 3] != 0) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (int dy = -1; dy <= 1; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= h) continue;
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= w) continue;
                        int j = (yy * w + xx) * 4;
                        if (src[j + 3] == 0) continue;
                        r += src[j]; g += src[j + 1]; b += src[j + 2]; n++;
                    }
                }
                if (n == 0) continue;
                px[i] = (byte)(r / n); px[i + 1] = (byte)(g / n); px[i + 2] = (byte)(b / n);
            }
        }
        return px;
    }

    private static byte ToByte(float f) => (byte)Math.Clamp((int)(f * 255f + 0.5f), 0, 255);
}
