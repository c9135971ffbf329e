using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Angle and rotation helpers for the world frame: Y up, +Z forward, +X right, left-handed.
/// Euler angles are degrees applied z, then x, then y; a yaw of +90 turns +Z into +X.
/// </summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        // Concatenate(a, b) applies a first, then b.
        return Quaternion.Normalize(Quaternion.Concatenate(Quaternion.Concatenate(qz, qx), qy));
    }

    public static Quaternion FromEuler(Vector3 euler) => FromEuler(euler.X, euler.Y, euler.Z);

    /// <summary>Euler angles of a rotation, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // With R = Ry * Rx * Rz: forward = (cos x sin y, -sin x, cos x cos y),
        // right.y = sin z cos x and up.y = cos z cos x.
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, q);
        Vector3 up = Vector3.Transform(Vector3.UnitY, q);
        Vector3 right = Vector3.Transform(Vector3.UnitX, q);
        float sinX = -fwd.Y;
        sinX = Math.Clamp(sinX, -1f, 1f);
        float x = MathF.Asin(sinX);
        float y, z;
        if (MathF.Abs(sinX) < 0.99999f)
        {
            y = MathF.Atan2(fwd.X, fwd.Z);
            z = MathF.Atan2(right.Y, up.Y);
        }
        else
        {
            // Gimbal lock: fold the roll into the yaw.
            z = 0f;
            y = MathF.Atan2(-right.Z, right.X);
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static float Wrap360(float deg)
    {
        if (!(MathF.Abs(deg) < 360f))
        {
            // One turn either way comes off exactly, with the remainder's bits, and without its
            // library call: headings that drifted a turn past zero land here.
            if (deg >= 360f && deg < 720f) deg -= 360f;
            else if (deg < -360f && deg > -720f) deg += 360f;
            else deg %= 360f;
        }
        if (deg < 0f) deg += 360f;
        if (deg >= 360f) deg -= 360f;
        return deg;
    }

    /// <summary>Signed difference b - a folded into (-180, 180].</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = Wrap360(b - a);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>Rotation whose +Z looks along <paramref name="forward"/> with +Y as close to <paramref name="up"/> as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any perpendicular right axis.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, z);
            x = Vector3.Cross(z, Vector3.Cross(x, z));
            if (x.LengthSquared() < 1e-12f) x = Vector3.UnitX;
        }
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two directions, in [0, 180].</summary>
    public static float Between(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        float c = Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f);
        return MathF.Acos(c) * Rad2Deg;
    }

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Between(Quaternion a, Quaternion b)
    {
        float d = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(d) * Rad2Deg;
    }

    /// <summary>Rotates from <paramref name="from"/> towards <paramref name="to"/> by at most <paramref name="maxDegrees"/>.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Between(from, to);
        if (angle <= 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>Heading in degrees of a direction on the ground plane (0 along +Z, 90 along +X).</summary>
    public static float Yaw(Vector3 dir) => Wrap360(MathF.Atan2(dir.X, dir.Z) * Rad2Deg);

    /// <summary>
    /// atan2(y, x) in radians from a fixed polynomial (error below 1e-7): no library call, and the
    /// same bits on every machine, which recorded runs rely on. Swarm followers aim with it every step.
    /// </summary>
    public static float Atan2(float y, float x)
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Plain comparisons: a not-a-number argument leaves the test below to the library anyway.
        float hi = ax > ay ? ax : ay, lo = ax > ay ? ay : ax;
        if (!(hi > 0f) || float.IsInfinity(hi) || float.IsNaN(lo)) return MathF.Atan2(y, x); // zero, infinite or not a number
        float a = lo / hi, s = a * a;
        // atan a for a in [0, 1] as a·P(a²), each step one fused multiply-add (exactly rounded, so the
        // same bits everywhere).
        float p = 0.0028662257f;
        p = MathF.FusedMultiplyAdd(p, s, -0.0161657367f);
        p = MathF.FusedMultiplyAdd(p, s, 0.0429096138f);
        p = MathF.FusedMultiplyAdd(p, s, -0.0752896400f);
        p = MathF.FusedMultiplyAdd(p, s, 0.1065626393f);
        p = MathF.FusedMultiplyAdd(p, s, -0.1420889944f);
        p = MathF.FusedMultiplyAdd(p, s, 0.1999355085f);
        p = MathF.FusedMultiplyAdd(p, s, -0.3333314528f);
        float r = MathF.FusedMultiplyAdd(a * s, p, a);
        if (ay > ax) r = MathF.PI / 2f - r;
        if (x < 0f) r = MathF.PI - r;
        return y < 0f || (y == 0f && float.IsNegative(y)) ? -r : r;
    }

    /// <summary>Unit direction on the ground plane for a heading in degrees.</summary>
    public static Vector3 YawDirection(float yawDeg)
    {
        float r = yawDeg * Deg2Rad;
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Math.Clamp(t, 0f, 1f));
}
