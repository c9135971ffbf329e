/*
 * Defines the ground as a pure formula without stored state, so the sampled terrain, the placed
 * props and the insects get matching heights from one place.
 */
namespace Crawlsim.Desktop;

/// <summary>The demo's ground: gentle rolling relief, flatter in the middle where the swarm starts.</summary>
internal static class DemoTerrain
{
    public const float Size = 280f;
    public const float Spacing = 2.5f;
    public const float Half = Size / 2f;

    public static float Height(float x, float z)
    {
        float r = MathF.Sqrt(x * x + z * z);
        float flat = Math.Clamp((r - 8f) / 30f, 0f, 1f);
        float h = 1.4f * MathF.Sin(x * 0.055f + 0.7f) * MathF.Cos(z * 0.047f - 0.3f)
                + 0.55f * MathF.Sin(x * 0.13f + 2.1f) * MathF.Sin(z * 0.11f + 0.4f)
                + 0.18f * MathF.Sin(x * 0.37f) * MathF.Cos(z * 0.31f + 1.3f);
        // Hills rise towards the edge of the map.
        float rim = MathF.Max(0f, r - 55f) * 0.1f;
        // The waves keep a quarter of their height up to r = 8 and reach all of it at 38. The rim
        // starts at 55; at r = 105 it is 5, adding 25 * 0.45 = 11.25, varied by up to 40 percent
        // around the map.
        return (h + 0.8f) * (0.25f + 0.75f * flat) + rim * rim * 0.45f * (1f + 0.4f * MathF.Sin(MathF.Atan2(x, z) * 5f));
    }

    public static float[] BuildHeights(out int samples)
    {
        // 280 / 2.5 gives 112 cells, and one more sample closes the far edge: 113 per side.
        samples = (int)(Size / Spacing) + 1;
        var heights = new float[samples * samples];
        for (int z = 0; z < samples; z++)
            for (int x = 0; x < samples; x++)
                heights[z * samples + x] = Height(-Half + x * Spacing, -Half + z * Spacing);
        return heights;
    }
}
