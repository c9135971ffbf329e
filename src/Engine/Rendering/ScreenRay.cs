using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>A ray from the camera through a screen point; <see cref="Direction"/> has unit length.</summary>
public readonly record struct ScreenRay(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Where the ray meets the horizontal plane at <paramref name="height"/>, or null when it never does.</summary>
    public Vector3? HitHorizontalPlane(float height)
    {
        if (MathF.Abs(Direction.Y) < 1e-6f) return null;
        float t = (height - Origin.Y) / Direction.Y;
        return t < 0f ? null : GetPoint(t);
    }
}
