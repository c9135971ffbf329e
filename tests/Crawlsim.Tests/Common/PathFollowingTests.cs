/*
 * Tests MovingAlongPath, which carries a scene object along a list of points, and the signed angle
 * between two vectors. Mover sets up an inactive object and then activates it, and Frames steps
 * the runtime by hand. Expected positions follow from segment length over speed at 60 frames a
 * second, with slack for the frames lost at segment ends.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Common;

public sealed class PathFollowingTests : IDisposable
{
    private readonly Runtime _rt = new();

    public PathFollowingTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Two legs of length 2 at a right angle; the closing edge back to the start is about 2.83
    /// long.
    /// </summary>
    private static readonly Vector3[] Corner = { new(0, 0, 0), new(2, 0, 0), new(2, 2, 0) };

    /// <summary>
    /// The object stays inactive until points and settings are in place, so start-up code that
    /// reads them, such as for moveWhenStart, sees the final values.
    /// </summary>
    private MovingAlongPath Mover(Action<MovingAlongPath> set, params Vector3[] pts)
    {
        var o = new SceneObject("mover", null, active: false);
        var m = o.AddComponent<MovingAlongPath>();
        m.points.AddRange(pts);
        set(m);
        o.SetActive(true);
        return m;
    }

    private void Frames(int n) { for (int i = 0; i < n; i++) _rt.Step(); }

    /// <summary>
    /// Counterclockwise is positive. From (-1, 1) at 135° to (-1, -1) at -135° the plain difference
    /// is -270, and the expected 90 is the same turn the short way round. The last case shows that
    /// a tiny angle is not rounded to zero.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 90f)]
    [InlineData(0, 1, 1, 0, -90f)]
    [InlineData(1, 0, -1, 0, 180f)]   // straight back: exactly 180, which mirrors
    [InlineData(-1, 0, 1, 0, 180f)]
    [InlineData(1, 0, 1, 0, 0f)]
    [InlineData(1, 1, -1, 1, 90f)]
    [InlineData(-1, 1, -1, -1, 90f)]  // across the ±180 seam, still the short way
    [InlineData(-1, -1, -1, 1, -90f)]
    [InlineData(1, 0, 1, 0.001, 0.0573f)]
    public void Angle_between_two_vectors_is_signed_in_the_xy_plane(float x1, float y1, float x2, float y2, float expected)
    {
        // The z values differ on purpose: they must not affect the result.
        Assert.Equal(expected, MathUtil.CalculateAngleBetweenTwoVectors(new Vector3(x1, y1, 5), new Vector3(x2, y2, -7)), 2);
    }

    [Fact]
    public void The_working_path_is_closed_or_run_there_and_back()
    {
        var closed = Mover(m => { }, Corner);
        Assert.Equal(new[] { Corner[0], Corner[1], Corner[2], Corner[0] }, closed.myPoints);
        var back = Mover(m => m.reverse = true, Corner);
        // The way back does not repeat the far corner, and it already ends at the start, so no
        // closing point is added: three points become five.
        Assert.Equal(new[] { Corner[0], Corner[1], Corner[2], Corner[1], Corner[0] }, back.myPoints);
        var open = Mover(m => m.closure = false, Corner);
        Assert.Equal(Corner, open.myPoints);
    }

    [Fact]
    public void A_segment_takes_its_length_over_the_speed()
    {
        // A leg of 2 at speed 2 takes 1 s, or 60 frames. Frame 30 is half-way at x = 1, frame 61
        // is at the corner, and by frame 91 the object is about 1 up the second leg.
        var m = Mover(m => { m.moveWhenStart = true; m.speed = 2f; m.loop = false; }, Corner);
        Frames(30);
        Assert.Equal(1f, m.Transform.Position.X, 1);
        Frames(31);
        Assert.Equal(new Vector3(2, 0, 0), m.Transform.Position, new Vec3Near(0.05f));
        Frames(30);
        Assert.True(m.Transform.Position.Y > 0.5f, "the second segment started after the first second");
    }

    [Fact]
    public void A_corner_turns_over_the_rotation_time_and_a_turn_back_mirrors()
    {
        // At speed 60 a leg of length 1 takes about one frame, so nearly all the time goes into
        // the turns. The 0.3 s turn lasts 18 frames.
        var m = Mover(m => { m.moveWhenStart = true; m.speed = 60f; m.rotateAtCorner = true; m.loop = false; m.closure = false; },
            new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(1, 0, 0));
        Frames(3); // first segment done within a few frames at this speed
        Frames(9); // half-way through the 0.3 s turn
        // Half of the 90° turn is 45°; the wide range allows for the few frames spent on the first
        // leg.
        Assert.InRange(m.Transform.EulerAngles.Z, 20f, 70f);
        Assert.True(m.Transform.LocalScale.X > 0f);
        Frames(7); // the turn is done at 0.3 s: still facing up, not yet mirrored
        Assert.Equal(90f, m.Transform.EulerAngles.Z, 0);
        Assert.True(m.Transform.LocalScale.X > 0f);
        // Up to down is a turn of exactly 180°, which flips the sign of the x scale and leaves the
        // rotation at 90°.
        Frames(10); // up, then straight back down: a mirror, not a half turn
        Assert.True(m.Transform.LocalScale.X < 0f, "the turn back mirrored the object");
        Assert.Equal(90f, m.Transform.EulerAngles.Z, 0);
    }

    [Fact]
    public void Without_loop_the_end_event_is_raised_once_after_the_last_corner_delay()
    {
        int ends = 0;
        // The legs take 0.1, 0.1 and about 0.14 s, and three delays add 1.5 s, so the end falls
        // near 1.84 s or frame 110, between the checks at 60 and 120.
        var m = Mover(m => { m.speed = 20f; m.loop = false; m.delayAtCorner = 0.5f; m.eventAtEnd.Add(() => ends++); }, Corner);
        m.StartMove();
        Frames(60); // three segments of ~0.1 s and their delays: not yet
        Assert.Equal(0, ends);
        Frames(60);
        Assert.Equal(1, ends);
        Frames(120);
        Assert.Equal(1, ends);
    }

    [Fact]
    public void Too_short_paths_end_or_stay_in_place_instead_of_spinning()
    {
        int ends = 0;
        var once = Mover(m => { m.loop = false; m.closure = false; m.eventAtEnd.Add(() => ends++); }, new Vector3(3, 0, 0));
        once.StartMove();
        // A single point without closure has no segment to travel, so the end event is raised
        // inside StartMove, before any frame.
        Assert.Equal(1, ends);

        // A looping path of no points, or one point without closure: it waits in place, no round after round.
        var empty = Mover(m => { m.moveWhenStart = true; m.closure = false; });
        var single = Mover(m => { m.moveWhenStart = true; m.closure = false; m.Transform.Position = new Vector3(4, 4, 0); }, new Vector3(4, 4, 0));
        Frames(10);
        // Rounds stays at 1 after ten frames; a path that restarted at once would count up.
        Assert.Equal(1, empty.Rounds);
        Assert.Equal(1, single.Rounds);
        Assert.Equal(new Vector3(4, 4, 0), single.Transform.Position);
    }

    [Fact]
    public void A_zero_length_segment_and_a_zero_turn_time_give_no_NaN()
    {
        // Zero length over zero speed is 0/0, which is NaN in float arithmetic and would spread
        // into the position.
        var m = Mover(m => { m.moveWhenStart = true; m.loop = false; m.closure = false; m.speed = 0f; m.rotateAtCorner = true; m.rotationTime = 0f; },
            new Vector3(1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 1, 0));
        Frames(5);
        Assert.Equal(new Vector3(1, 1, 0), m.Transform.Position);
        // Here the legs are real and only the turn takes no time: the object must still end at the
        // last point, facing 90°.
        var t = Mover(m => { m.moveWhenStart = true; m.loop = false; m.closure = false; m.speed = 100f; m.rotateAtCorner = true; m.rotationTime = 0f; },
            new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0));
        Frames(10);
        Assert.False(float.IsNaN(t.Transform.Position.X) || float.IsNaN(t.Transform.EulerAngles.Z));
        Assert.Equal(90f, t.Transform.EulerAngles.Z, 0);
        Assert.Equal(new Vector3(1, 1, 0), t.Transform.Position, new Vec3Near(0.01f));
    }
}

/// <summary>
/// Lets Assert.Equal accept vectors whose straight-line distance is at most the tolerance, as
/// positions after whole frames rarely hit a point exactly.
/// </summary>
internal sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code, and nearness gives no key to hash by, so
    /// all get the same one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
