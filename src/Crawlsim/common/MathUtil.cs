using System.Numerics;

namespace Crawlsim;

public static class MathUtil
{
    /// <summary>
    /// The signed turn in degrees from the direction of <paramref name="vec1"/> to that of
    /// <paramref name="vec2"/> in the x-y plane, in (−180, 180]; z is ignored. A turn back along the
    /// same line is +180.
    /// </summary>
    public static float CalculateAngleBetweenTwoVectors(Vector3 vec1, Vector3 vec2)
    {
        float a1 = MathF.Atan2(vec1.Y, vec1.X) * 57.29578f;
        float a2 = MathF.Atan2(vec2.Y, vec2.X) * 57.29578f;
        float d = (a2 - a1) % 360f;
        if (d < 0f) d += 360f;
        if (d >= 360f) d -= 360f; // a tiny negative remainder plus 360 can round up to 360
        return d > 180f ? d - 360f : d;
    }
}
