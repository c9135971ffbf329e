using System.Numerics;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// The sky behind the world: a gradient from the zenith colour to the horizon, fading into the fog
/// colour at the horizon line so the fogged ground meets it without a seam, then stars, the sun or
/// moon and clouds, each fixed to a direction in the world so they stay put as the camera turns.
/// Drawn first; the ground covers whatever lies below the horizon. Allocates nothing.
/// </summary>
internal static class SkyRenderer
{
    private const int CloudPuffs = 5;
    private const int MaxClouds = 24, MaxStars = 160;

    // Fixed layouts from a small hash, so each cloud and star keeps its place from frame to frame.
    private static readonly Vector3[] CloudDirections = new Vector3[MaxClouds];
    private static readonly float[] CloudSizes = new float[MaxClouds];
    private static readonly Vector3[] StarDirections = new Vector3[MaxStars];

    static SkyRenderer()
    {
        for (int i = 0; i < MaxClouds; i++)
        {
            float yaw = i * 360f / MaxClouds + (Hash(i * 3 + 1) - 0.5f) * 22f;
            float elevation = 3.5f + Hash(i * 3 + 2) * 9f;
            CloudDirections[i] = Direction(yaw, elevation);
            CloudSizes[i] = 2.2f + Hash(i * 3 + 3) * 2.4f;
        }
        for (int i = 0; i < MaxStars; i++)
            StarDirections[i] = Direction(Hash(i * 5 + 7) * 360f, 1.5f + Hash(i * 5 + 8) * 40f);
    }

    public static void Draw(SceneLighting light, CameraView? cam, int width, int height, ref RenderStats stats)
    {
        var fog = light.FogColor;
        Raylib.ClearBackground(ToColor(fog));
        // The gradient ends at the horizon, wherever the camera's pitch puts it on screen.
        int horizon = height * 3 / 5;
        bool placed = false;
        if (cam != null && cam.IsRunning)
        {
            var flat = cam.Forward with { Y = 0f };
            if (flat.LengthSquared() > 1e-6f)
            {
                var s = cam.WorldToScreen(cam.ViewPosition + Vector3.Normalize(flat) * 10000f);
                if (s.Z > 0f) { horizon = (int)Math.Clamp(s.Y, -height * 4f, height * 4f); placed = true; }
            }
        }
        int top = horizon - height * 3 / 4;
        int band = Math.Max(6, height / 14);
        Raylib.DrawRectangleGradientV(0, top, width, horizon - band - top, ToColor(light.SkyTopColor), ToColor(light.SkyHorizonColor));
        Raylib.DrawRectangleGradientV(0, horizon - band, width, band + 2, ToColor(light.SkyHorizonColor), ToColor(fog));
        if (top > 0) Raylib.DrawRectangle(0, 0, width, top, ToColor(light.SkyTopColor));
        stats.DrawCalls += 2;
        if (!placed || cam == null || horizon <= 0) return;

        float pixelsPerDegree = height / cam.FieldOfView;
        var eye = cam.ViewPosition;
        var fwd = cam.Forward;

        int stars = Math.Min(light.StarCount, MaxStars);
        for (int i = 0; i < stars; i++)
        {
            if (!OnScreen(cam, eye, fwd, StarDirections[i], width, height, out var p)) continue;
            float twinkle = 0.55f + 0.45f * Hash(i * 11 + 3);
            Raylib.DrawCircleV(p, MathF.Max(1f, pixelsPerDegree * 0.09f * twinkle), new Color((byte)255, (byte)250, (byte)235, (byte)(200 * twinkle)));
        }

        if (light.SunSize > 0f)
        {
            var dir = Direction(light.SunYaw, light.SunElevation);
            if (OnScreen(cam, eye, fwd, dir, width, height, out var p, margin: light.SunSize * 4f * pixelsPerDegree))
            {
                float r = light.SunSize * pixelsPerDegree;
                var c = light.SunColor;
                if (light.SunIsMoon)
                {
                    Raylib.DrawCircleV(p, r * 2.2f, new Color(c.R8, c.G8, c.B8, (byte)28));
                    Raylib.DrawCircleV(p, r, ToColor(c));
                    // The dark limb: the sky's own colour over one side of the disc.
                    var sky = Mix(light.SkyTopColor, light.SkyHorizonColor, 0.5f);
                    Raylib.DrawCircleV(p + new Vector2(r * 0.45f, -r * 0.2f), r * 0.88f, ToColor(sky));
                }
                else
                {
                    Raylib.DrawCircleV(p, r * 3.2f, new Color(c.R8, c.G8, c.B8, (byte)22));
                    Raylib.DrawCircleV(p, r * 1.8f, new Color(c.R8, c.G8, c.B8, (byte)48));
                    Raylib.DrawCircleV(p, r, ToColor(c));
                }
            }
        }

        int clouds = Math.Min(light.CloudCount, MaxClouds);
        var cc = light.CloudColor;
        var shade = new Color((byte)(cc.R8 * 0.86f), (byte)(cc.G8 * 0.88f), (byte)(cc.B8 * 0.94f), cc.A8);
        var lit = ToColor(cc);
        for (int i = 0; i < clouds; i++)
        {
            float size = CloudSizes[i] * pixelsPerDegree;
            if (!OnScreen(cam, eye, fwd, CloudDirections[i], width, height, out var p, margin: size * 3f)) continue;
            // A flat-bottomed heap of puffs: the lower row shaded, the upper lit.
            for (int k = 0; k < CloudPuffs; k++)
            {
                float u = (k - (CloudPuffs - 1) * 0.5f) / CloudPuffs;
                float pr = size * (0.55f + 0.35f * (1f - MathF.Abs(u) * 2f)) * (0.8f + 0.4f * Hash(i * 17 + k));
                Raylib.DrawEllipse((int)(p.X + u * size * 2.6f), (int)(p.Y - pr * 0.25f), pr * 1.15f, pr * 0.62f, shade);
            }
            for (int k = 0; k < CloudPuffs - 2; k++)
            {
                float u = (k - (CloudPuffs - 3) * 0.5f) / CloudPuffs;
                float pr = size * 0.62f * (0.8f + 0.4f * Hash(i * 19 + k));
                Raylib.DrawEllipse((int)(p.X + u * size * 2.4f), (int)(p.Y - size * 0.45f), pr * 1.1f, pr * 0.66f, lit);
            }
        }
    }

    private static bool OnScreen(CameraView cam, Vector3 eye, Vector3 fwd, Vector3 dir, int width, int height, out Vector2 p, float margin = 4f)
    {
        p = default;
        if (Vector3.Dot(dir, fwd) < 0.05f) return false;
        var s = cam.WorldToScreen(eye + dir * 1000f);
        if (s.Z <= 0f) return false;
        p = new Vector2(s.X, s.Y);
        return p.X > -margin && p.X < width + margin && p.Y > -margin && p.Y < height + margin;
    }

    private static Vector3 Direction(float yawDegrees, float elevationDegrees)
    {
        float y = yawDegrees * Angles.Deg2Rad, e = elevationDegrees * Angles.Deg2Rad;
        return new Vector3(MathF.Sin(y) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(y) * MathF.Cos(e));
    }

    private static float Hash(int i)
    {
        unchecked
        {
            uint h = (uint)i * 2654435761u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65535f;
        }
    }

    private static Color4 Mix(Color4 a, Color4 b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    private static Color ToColor(Color4 c) => new(c.R8, c.G8, c.B8, c.A8);
}
