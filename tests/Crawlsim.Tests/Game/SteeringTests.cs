/*
 * Checks the arithmetic behind steering on bare numbers: heading offsets from direction flags,
 * angle interpolation, ground tilt, joystick flags and circle positions. Most cases call static
 * methods directly and need no level; the joystick case makes a runtime and an inactive manager
 * just to hold the flags. Tolerances differ on purpose: angle interpolation is compared bit for
 * bit, the others within small margins.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class SteeringTests
{
    /// <summary>
    /// Two flags move the offset by the full 100 degrees in one call, not scaled by the frame time,
    /// and then clamp. For S and A, 0 becomes -100, while -130 would become -230 and stops at -135.
    /// </summary>
    [Theory]
    // W and A from 0 steps by 100 and is clamped to -45; W and D to 45.
    [InlineData(0f, true, true, false, false, -45f)]
    [InlineData(0f, true, false, false, true, 45f)]
    [InlineData(-20f, true, true, false, false, -45f)]
    // S and A / S and D clamp into the back diagonals.
    [InlineData(0f, false, true, true, false, -100f)]
    [InlineData(-130f, false, true, true, false, -135f)]
    [InlineData(0f, false, false, true, true, 100f)]
    [InlineData(100f, false, false, true, true, 135f)]
    // S only at exactly 0 turns round at once.
    [InlineData(0f, false, false, true, false, 180f)]
    public void Steering_offset_table(float from, bool w, bool a, bool s, bool d, float expected)
    {
        Assert.Equal(expected, InsectMover.SteerOffset(from, w, a, s, d, 100f, 1f / 60f), 3);
    }

    [Fact]
    public void Single_flags_ease_towards_their_heading_along_the_shorter_arc()
    {
        float dt = 1f / 60f;
        // S only with offset 10 eases towards 180, with -10 towards -180.
        Assert.InRange(InsectMover.SteerOffset(10f, false, false, true, false, 100f, dt), 10.01f, 180f);
        Assert.InRange(InsectMover.SteerOffset(-10f, false, false, true, false, 100f, dt), -180f, -10.01f);
        float a = InsectMover.SteerOffset(0f, false, true, false, false, 100f, dt);
        // The ease covers dt * 10 of the gap, a sixth at 60 frames a second, so the first step
        // towards -90 is -15 degrees.
        Assert.Equal(-90f * dt * 10f, a, 3);
        Assert.Equal(0f, InsectMover.SteerOffset(0f, true, false, false, false, 100f, dt), 3);
    }

    [Fact]
    public void Angle_lerp_is_the_engine_delta_angle_interpolation_bit_for_bit()
    {
        // Covers signed zeros, angles beyond one or more full turns, a value too large for fine
        // precision, and non-finite input, which must come out the same way as well.
        var angles = new List<float> { 0f, -0f, 180f, -180f, 359.99f, 360f, -360f, 400.25f, -400.25f, 719.5f, -719.5f, 720.5f, -1234.25f, 1e7f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };
        for (int i = -40; i <= 40; i++) angles.Add(i * 17.3f + 0.01f * i);
        foreach (float a in angles)
            foreach (float b in angles)
                foreach (float t in new[] { 0f, 0.25f, 1f, 3f })
                {
                    // The factor is clamped, so t = 3 must give the same result as t = 1.
                    float expected = a + Angles.DeltaAngle(a, b) * Math.Clamp(t, 0f, 1f);
                    // Bits are compared because float equality takes 0 and -0 as equal and would
                    // let a changed sign pass.
                    Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(FollowCamera.AngleLerp(a, b, t)));
                }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)] // the same tilt written negated: the ease still takes the short way
    public void Ground_tilt_eases_a_fraction_of_the_way_each_time_and_ends_exactly_on_it(float sign)
    {
        var target = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1f, 0f, 0.5f)), 20f * MathF.PI / 180f);
        // A quaternion and its negation are the same rotation, but the ease has to finish on the
        // components as written, so both signs are tried.
        var written = new Quaternion(target.X * sign, target.Y * sign, target.Z * sign, target.W * sign);
        var q = Quaternion.Identity;
        float left = 20f;
        int steps = 0;
        // Ends on exact equality; the limit of 400 turns an ease that creeps for ever into a
        // failed assertion.
        while (q != written && steps < 400)
        {
            q = InsectMover.TurnTowards(q, written, 0.1f);
            steps++;
            Assert.True(MathF.Abs(q.Length() - 1f) < 1e-5f, $"step {steps}: length {q.Length()}");
            float now = AngleBetween(q, target);
            if (q == written) break;
            // Each ease takes about a tenth of the angle still left, never overshooting.
            Assert.True(now < left && now > left * 0.85f, $"step {steps}: {now} degrees left after {left}");
            left = now;
        }
        Assert.Equal(written, q);
        // Keeping nine tenths each time, 20 degrees falls to 0.05 after about 57 steps, since 20 *
        // 0.9^57 is about 0.05.
        Assert.InRange(steps, 40, 80); // 20 degrees down to about a twentieth of one
        Assert.Equal(written, InsectMover.TurnTowards(Quaternion.Identity, written, 1f));
        Assert.Equal(Quaternion.Identity, InsectMover.TurnTowards(Quaternion.Identity, written, 0f));
    }

    // From the turn's vector part, which keeps its precision at small angles (a cosine does not).
    private static float AngleBetween(Quaternion a, Quaternion b)
    {
        var d = Quaternion.Conjugate(a) * b;
        // The vector part's length is the sine of half the turn, hence the doubled arcsine. It
        // ignores the quaternion's sign, and the cap at 1 stops rounding from giving NaN.
        float sin = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
        return 2f * MathF.Asin(MathF.Min(1f, sin)) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(0.05f, 0.5f, true, false, false, false)]
    [InlineData(0.5f, 0.5f, true, false, false, true)]
    [InlineData(-0.5f, -0.5f, false, true, true, false)]
    [InlineData(0.1f, -0.1f, false, false, false, false)]
    public void Joystick_axes_become_flags_beyond_the_dead_zone(float x, float y, bool w, bool s, bool a, bool d)
    {
        using var rt = new Runtime();
        var gm = new SceneObject("gm", null, active: false).AddComponent<GameManager>();
        // The limit itself is still dead: with 0.1 passed here, the row with axes at 0.1 and -0.1
        // sets no flag. Positive y means W and positive x means D.
        UIManager.ApplyAxes(gm, x, y, 0.1f);
        Assert.Equal((w, s, a, d), (gm.IsW, gm.isS, gm.isA, gm.isD));
    }

    [Fact]
    public void Circle_points_turn_clockwise_from_forward()
    {
        // Four points stand 90 degrees apart starting at the given direction, so from +Z the
        // second lies on +X. A count of zero gives an empty result.
        var pts = GameManager.GetCirclePos(new Vector3(0, 0, 1), Vector3.Zero, 2f, 4);
        var expected = new[] { new Vector3(0, 0, 2), new Vector3(2, 0, 0), new Vector3(0, 0, -2), new Vector3(-2, 0, 0) };
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(expected[i], pts[i]) < 1e-4f, $"{i}: {pts[i]}");
        Assert.Empty(GameManager.GetCirclePos(Vector3.UnitZ, Vector3.Zero, 1f, 0));
    }
}
