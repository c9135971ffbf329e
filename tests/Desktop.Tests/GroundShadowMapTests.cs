/*
 * Checks the CPU-side map of blob shadows against the blended quads it stands in for, and checks
 * where its square of texels is placed. Begin positions and clears the square for a view, Covers
 * says whether a blob may go into it, and Splat writes the blobs; the tests keep that order.
 * Sample then reads the map at a world position as a filtered texture fetch would, so results can
 * be compared with the analytic Profile. World x and z are carried in the X and Y of the
 * two-component vectors.
 */
using System.Numerics;
using Crawlsim.Desktop.Rendering;

namespace Crawlsim.Desktop.Tests;

public sealed class GroundShadowMapTests
{
    /// <summary>What the ground's shader reads at (x, z): the bilinear blend of the four nearest texels.</summary>
    private static float Sample(GroundShadowMap map, float x, float z)
    {
        // Texel centres lie at half-integers, hence the 0.5: a point half a texel from the origin
        // gives u = 0 and reads texel 0 alone.
        float u = (x - map.Origin.X) * GroundShadowMap.TexelsPerUnit - 0.5f, v = (z - map.Origin.Y) * GroundShadowMap.TexelsPerUnit - 0.5f;
        int i = (int)MathF.Floor(u), j = (int)MathF.Floor(v);
        float fu = u - i, fv = v - j;
        // Clamping the indices repeats the border texels for reads outside the square, which is
        // why the border has to stay empty.
        float C(int a, int b) => map.Coverage(Math.Clamp(a, 0, GroundShadowMap.Size - 1), Math.Clamp(b, 0, GroundShadowMap.Size - 1));
        return (C(i, j) * (1 - fu) + C(i + 1, j) * fu) * (1 - fv) + (C(i, j + 1) * (1 - fu) + C(i + 1, j + 1) * fu) * fv;
    }

    private static GroundShadowMap Map()
    {
        var map = new GroundShadowMap();
        // With the ground at 0, the eye is 10 up and the ray drops 0.6 per unit forward, so it
        // meets the ground about 16.7 ahead, near (3, -3.3).
        map.Begin(new Vector3(3f, 10f, -20f), Vector3.Normalize(new Vector3(0f, -0.6f, 1f)), 0f);
        return map;
    }

    [Theory]
    [InlineData(0.38f, 0.45f)]
    [InlineData(0.6f, 0.3f)]
    [InlineData(3.75f, 0.45f)]
    public void A_blob_darkens_the_ground_as_its_quad_did(float radius, float alpha)
    {
        var map = Map();
        var centre = new Vector2(3.37f, -8.61f);
        Assert.True(map.Covers(centre.X, centre.Y, radius));
        map.Splat(new List<ShadowBlob> { new(centre.X, centre.Y, radius, alpha) });
        float worst = 0f;
        // Distances are in radii and run past 1, so the check also covers a ring just outside the
        // blob, where the expected darkness is zero.
        for (float d = 0f; d <= 1.2f; d += 0.02f)
            for (float angle = 0f; angle < 6.28f; angle += 0.7f)
            {
                float expected = d < 1f ? alpha * GroundShadowMap.Profile(d) : 0f;
                var p = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * d * radius;
                worst = MathF.Max(worst, MathF.Abs(Sample(map, p.X, p.Y) - expected));
            }
        // The tolerance scales with the blob's strength: at alpha 0.45 the largest allowed
        // difference is about 0.034.
        Assert.True(worst < 0.075f * alpha, $"the splatted blob strays by {worst} from the quad's");
    }

    [Fact]
    public void Overlapping_blobs_darken_as_blended_quads_and_the_next_frame_starts_clean()
    {
        var map = Map();
        var blobs = new List<ShadowBlob> { new(2f, -10f, 0.5f, 0.45f), new(2.05f, -10.02f, 0.6f, 0.3f) };
        map.Splat(blobs);
        Assert.Equal(2, map.Blobs);
        float both = Sample(map, 2.02f, -10f);
        float a = 0.45f * GroundShadowMap.Profile(Vector2.Distance(new(2.02f, -10f), new(2f, -10f)) / 0.5f);
        float b = 0.3f * GroundShadowMap.Profile(Vector2.Distance(new(2.02f, -10f), new(2.05f, -10.02f)) / 0.6f);
        // Light that passes both blobs is multiplied, not their darkness added: strengths 0.4 and
        // 0.2 would give 1 - 0.6 * 0.8 = 0.52 rather than 0.6.
        Assert.Equal(1f - (1f - a) * (1f - b), both, 2);

        // A new frame forgets them, wherever its square lies.
        map.Begin(new Vector3(3.5f, 10f, -19f), Vector3.Normalize(new Vector3(0.1f, -0.6f, 1f)), 0f);
        // A stride of 3 checks one texel in nine, enough to reveal a blob that was left behind.
        for (int j = 0; j < GroundShadowMap.Size; j += 3)
            for (int i = 0; i < GroundShadowMap.Size; i += 3)
                Assert.Equal(0f, map.Coverage(i, j));
        Assert.Equal(0, map.Blobs);
    }

    [Fact]
    public void The_square_lies_where_the_view_meets_the_ground_and_keeps_its_border_clear()
    {
        // Looking down at 45 degrees from 20 up: the middle of the view meets the ground 20 ahead.
        var map = new GroundShadowMap();
        map.Begin(new Vector3(5f, 22f, 0f), Vector3.Normalize(new Vector3(1f, -1f, 0f)), 2f);
        var middle = map.Origin + new Vector2(GroundShadowMap.Span * 0.5f);
        Assert.True(Vector2.Distance(middle, new Vector2(25f, 0f)) < 0.2f, $"square centred at {middle}");
        // Straight down: around the eye; looking at the horizon: no farther than the limit.
        map.Begin(new Vector3(5f, 22f, 7f), -Vector3.UnitY, 0f);
        Assert.True(Vector2.Distance(map.Origin + new Vector2(GroundShadowMap.Span * 0.5f), new Vector2(5f, 7f)) < 0.2f);
        // A level ray never meets the ground, so the distance limit must decide. The eye is at z =
        // 0, which makes the centre's z the distance ahead.
        map.Begin(new Vector3(0f, 5f, 0f), Vector3.UnitZ, 0f);
        Assert.True(map.Origin.Y + GroundShadowMap.Span * 0.5f <= GroundShadowMap.FarthestCentre + 0.1f);

        map = Map();
        var o = map.Origin;
        float span = GroundShadowMap.Span;
        // Blobs reaching the edge, and ones too small to splat cleanly, are left to quads.
        Assert.False(map.Covers(o.X + 0.3f, o.Y + span * 0.5f, 0.4f));
        Assert.False(map.Covers(o.X + span - 0.2f, o.Y + span * 0.5f, 0.4f));
        Assert.False(map.Covers(o.X + span * 0.5f, o.Y + span + 1f, 0.4f));
        Assert.False(map.Covers(o.X + span * 0.5f, o.Y + span * 0.5f, 0.1f));
        // The closest one taken still leaves the outermost texels empty, so clamped reads beyond the square stay clear.
        float r = 0.5f, x = o.X + r + 1.5f / GroundShadowMap.TexelsPerUnit + 1e-3f;
        Assert.True(map.Covers(x, o.Y + span * 0.5f, r));
        // Full strength makes any spill into the border as visible as it can be; the second blob
        // sits nearer the far z edge.
        map.Splat(new List<ShadowBlob> { new(x, o.Y + span * 0.5f, r, 1f), new(o.X + span * 0.5f, o.Y + span - 2f, r, 1f) });
        Assert.Equal(2, map.Blobs);
        Assert.True(map.Coverage(2, GroundShadowMap.Size / 2) > 0f);
        for (int k = 0; k < GroundShadowMap.Size; k++)
        {
            Assert.Equal(0f, map.Coverage(0, k));
            Assert.Equal(0f, map.Coverage(k, 0));
            Assert.Equal(0f, map.Coverage(GroundShadowMap.Size - 1, k));
            Assert.Equal(0f, map.Coverage(k, GroundShadowMap.Size - 1));
        }
    }
}
