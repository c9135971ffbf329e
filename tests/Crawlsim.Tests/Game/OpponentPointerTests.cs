/*
 * Checks the on-screen pointers that lead the player to opponents. The first tests call the static
 * FrameFor and Place with plain numbers and a camera looking along +Z, so they need no scene.
 * SetDirections is tested on a bare QuillmarPosTrack. The last two tests load an OpponentWorld,
 * start play and look at which pointers show, at whom they aim and on which half of the screen
 * they land.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

public class OpponentPointerTests
{
    private static readonly Vector3 Forward = new(0, 0, 1), Right = new(1, 0, 0);

    /// <summary>Where a pointer is seen: the computed place turned half a turn, in screen terms (x right, y down).</summary>
    private static Vector2 Seen(Vector2 place) => new(-place.X, place.Y);

    [Fact]
    public void The_frame_is_half_the_width_less_three_tenths_of_the_height_by_two_tenths()
    {
        // Half of 100 less 0.3 of 50 is 35, and 0.2 of 50 is 10; the factor 2 makes them 70 and
        // 20.
        Assert.Equal(new Vector2(70, 20), QuillmarPosTrack.FrameFor(new Vector2(100, 50), 2f));
    }

    [Theory]
    [InlineData(1280, 720)]   // 16:9
    [InlineData(720, 1280)]   // 9:16, where the frame's x is negative
    [InlineData(1920, 1080)]
    [InlineData(1080, 2340)]
    public void A_pointer_shows_on_the_side_of_its_opponent_in_landscape_and_portrait(int w, int h)
    {
        var screen = new Vector2(w, h);
        // On 720 by 1280 the frame's x is (360 - 384) * 50 = -1200, so Place must keep left and
        // right apart even with a negative frame.
        var frame = QuillmarPosTrack.FrameFor(screen, 50f);
        Vector2 At(Vector3 dir) => Seen(QuillmarPosTrack.Place(dir, Forward, Right, screen, frame, screen, 0, out _, out _, out _));
        var right = At(new Vector3(1, 0, 0.3f));
        var left = At(new Vector3(-1, 0, 0.3f));
        var ahead = At(new Vector3(0.1f, 0, 1));
        Assert.True(right.X > 0, $"an opponent on the right shows at x = {right.X} on {w}x{h}");
        Assert.True(left.X < 0, $"an opponent on the left shows at x = {left.X} on {w}x{h}");
        Assert.True(ahead.Y < 0, $"an opponent ahead shows at y = {ahead.Y} (down is positive) on {w}x{h}");
        // Within the screen rectangle's limits.
        Assert.InRange(right.X, 0, 0.5f * w);
        // The two sides have different limits: on a width of 1280 a pointer may reach 640 to the
        // right but only 448 to the left. The extra 0.01 is for rounding.
        Assert.InRange(left.X, -0.35f * w - 0.01f, 0);
    }

    [Fact]
    public void The_arrow_turns_towards_the_opponent()
    {
        var screen = new Vector2(1280, 720);
        var frame = QuillmarPosTrack.FrameFor(screen, 50f);
        QuillmarPosTrack.Place(new Vector3(1, 0, 1), Forward, Right, screen, frame, screen, 0, out float rightAhead, out _, out var target);
        QuillmarPosTrack.Place(new Vector3(-1, 0, 1), Forward, Right, screen, frame, screen, 0, out float leftAhead, out _, out _);
        // Local angle; the pointers' holder adds half a turn, so the arrow (drawn pointing up) ends turned towards the opponent.
        float seenRight = rightAhead + 180f, seenLeft = leftAhead + 180f;
        Assert.InRange(((seenRight % 360f) + 360f) % 360f, 270f, 359f); // counter-clockwise from up by 270..359 = clockwise: to the right
        Assert.InRange(((seenLeft % 360f) + 360f) % 360f, 1f, 90f);    // counter-clockwise: to the left
        // The screen's y grows upwards here, and 720 / 4 is 180.
        Assert.True(target.Y > 720 / 4, "the aim point is ahead of the leader's screen point");
    }

    [Theory]
    [InlineData(0, 0.1f)]
    [InlineData(1, 0f)]
    [InlineData(2, -0.1f)]
    public void The_upper_limit_drops_a_tenth_of_the_height_per_index(int k, float topShare)
    {
        var screen = new Vector2(1280, 720);
        // An opponent straight behind pushes the place against its upper y limit, which is what is
        // measured. On a height of 720 the limit is 72 for index 0, 0 for index 1 and -72 for
        // index 2, so the pointers do not stack on one spot.
        var place = QuillmarPosTrack.Place(new Vector3(0, 0, -1), Forward, Right, screen, QuillmarPosTrack.FrameFor(screen, 50f), screen, k, out _, out _, out _);
        Assert.Equal(topShare * 720f, place.Y, 1);
    }

    [Fact]
    public void Any_camera_yaw_gives_ground_directions_and_the_quarter_turns_match_the_table()
    {
        var t = new QuillmarPosTrack();
        // Yaw turns from +Z towards +X, so at 90 the forward direction is +X and the right one is
        // -Z. These compare exactly, so SetDirections has to give clean values at the quarter
        // turns: a plain float cosine of 90 degrees is not quite 0 and would fail.
        foreach (var (yaw, f, r) in new[] { (0f, new Vector3(0, 0, 1), new Vector3(1, 0, 0)), (180f, new Vector3(0, 0, -1), new Vector3(-1, 0, 0)), (90f, new Vector3(1, 0, 0), new Vector3(0, 0, -1)), (-90f, new Vector3(-1, 0, 0), new Vector3(0, 0, 1)) })
        {
            t.SetDirections(yaw);
            Assert.Equal(f, t._forward);
            Assert.Equal(r, t._right);
        }
        t.SetDirections(45f);
        // Between the quarter turns only the rules are checked, to four decimals: unit length, and
        // forward at right angles to right.
        Assert.Equal(1f, t._forward.Length(), 4);
        Assert.Equal(0f, Vector3.Dot(t._forward, t._right), 4);
    }

    [Fact]
    public void Pointers_follow_the_last_three_opponents_and_stay_hidden_with_four()
    {
        using var w = new OpponentWorld();
        var d = OpponentWorld.Flat(new Vector3(0, 0, -25));
        // The order of these lines matters, as a pointer picks its opponent by index: 0 is on the
        // left, 1 on the right, 2 ahead, and 3 is the one killed first.
        d.EnemyPoints.Add(OpponentWorld.At(-20, 20));
        d.EnemyPoints.Add(OpponentWorld.At(20, 20));
        d.EnemyPoints.Add(OpponentWorld.At(0, 25));
        d.EnemyPoints.Add(OpponentWorld.At(25, -20));
        w.Load(d);
        w.Ui.ClickStartBtn();
        w.Rt.RunFrames(3);
        var pointers = new List<QuillmarPosTrack>();
        w.Rt.FindComponents(pointers);
        Assert.Equal(3, pointers.Count);
        Assert.All(pointers, p => Assert.False(p.Showing)); // four opponents: none
        // Taking out the last opponent leaves the indices of the other three as they were, so
        // PromatNum still matches the place in allEnemy below.
        w.Level.allEnemy[3].isSurvive = false;
        w.Level.allEnemy[3].EnemyDie();
        w.Rt.RunFrames(2);
        // Three left, all more than 20 from the leader: each pointer shows its own.
        foreach (var p in pointers)
        {
            Assert.True(p.Showing, $"pointer {p.PromatNum} is hidden");
            Assert.Same(w.Level.allEnemy[p.PromatNum].Object, p.targetObj);
        }
        // The one on the left of the leader is shown on the left of the screen, the one on the right on the right.
        var leftOne = pointers.Single(p => p.PromatNum == 0);
        var rightOne = pointers.Single(p => p.PromatNum == 1);
        // The layout has to run before ScreenRect is read, or the rectangles would not yet show
        // where the pointers moved.
        w.Rt.Ui.LayoutAll();
        float mid = w.Rt.Ui.ScreenSize.X / 2;
        Assert.True(leftOne.TeammatesObj!.ScreenRect.Center.X < mid);
        Assert.True(rightOne.TeammatesObj!.ScreenRect.Center.X > mid);
        w.Level.allEnemy[2].isSurvive = false;
        w.Level.allEnemy[2].EnemyDie();
        w.Rt.RunFrames(2);
        Assert.False(pointers.Single(p => p.PromatNum == 2).Showing); // no third opponent any more
    }

    [Theory]
    [InlineData(15f, false)]
    [InlineData(25f, true)]
    public void An_opponent_in_view_gets_a_pointer_only_when_far_from_the_leader(float ahead, bool shown)
    {
        using var w = new OpponentWorld();
        var d = OpponentWorld.Flat(new Vector3(0, 0, -25));
        // The leader stands at z = -25, so the opponent is exactly `ahead` units away: 15 puts it
        // at z = -10 and 25 at z = 0, either side of the distance of 20.
        d.EnemyPoints.Add(OpponentWorld.At(0, -25 + ahead));
        w.Load(d);
        w.Ui.ClickStartBtn();
        w.Rt.RunFrames(3);
        var pointers = new List<QuillmarPosTrack>();
        w.Rt.FindComponents(pointers);
        var first = pointers.Single(p => p.PromatNum == 0);
        var sp = first.player2DPosition;
        Assert.InRange(sp.X, 0, w.Rt.Ui.ScreenSize.X); // in view …
        Assert.InRange(sp.Y, 0, w.Rt.Ui.ScreenSize.Y);
        Assert.Equal(shown, first.Showing);              // … so only the distance decides
    }
}
