/*
 * Drives InputState by hand, without a Runtime, and checks its movement axes, gamepad handling,
 * typed text and allocations. Each test plays the host: BeginFrame opens a frame, the setters feed
 * in device values, and the properties are read back within that frame. Typed text lasts until the
 * next BeginFrame, while text added after EndFrame belongs to the frame that follows.
 */
using System.Numerics;

namespace Crawlsim.Engine.Tests.Input;

public class InputStateAxesAndTextTests
{
    /// <summary>
    /// On each axis the keys first settle to -1, 0 or 1, then the stick is added and the sum
    /// clamped to [-1, 1]. D with a stick x of 0.5 makes 1.5 and reads 1; A with the same stick
    /// reads -0.5.
    /// </summary>
    public static TheoryData<Key[], float, float, float, float> Axes => new()
    {
        // keys, stick x, stick y, horizontal, vertical
        { new Key[0], 0f, 0f, 0f, 0f },
        { new[] { Key.W }, 0f, 0f, 0f, 1f },
        { new[] { Key.S }, 0f, 0f, 0f, -1f },
        { new[] { Key.A }, 0f, 0f, -1f, 0f },
        { new[] { Key.D }, 0f, 0f, 1f, 0f },
        { new[] { Key.Up, Key.Right }, 0f, 0f, 1f, 1f },
        { new[] { Key.Down, Key.Left }, 0f, 0f, -1f, -1f },
        { new[] { Key.W, Key.S }, 0f, 0f, 0f, 0f },          // opposite keys cancel
        { new[] { Key.W, Key.Up }, 0f, 0f, 0f, 1f },         // the same direction twice is still 1
        { new[] { Key.A, Key.Right }, 0f, 0f, 0f, 0f },
        { new Key[0], -0.25f, 0.75f, -0.25f, 0.75f },        // the stick alone, raw
        { new[] { Key.D }, 0.5f, -0.5f, 1f, -0.5f },         // keys and stick add up, clamped to 1
        { new[] { Key.A }, 0.5f, 0f, -0.5f, 0f },
        { new[] { Key.S }, 0f, -0.5f, 0f, -1f },
    };

    [Theory]
    [MemberData(nameof(Axes))]
    public void Virtual_axes_come_from_keys_and_the_left_stick(Key[] keys, float stickX, float stickY, float horizontal, float vertical)
    {
        var s = new InputState();
        s.BeginFrame();
        foreach (var k in keys) s.SetKey(k, true);
        s.SetGamepad(true, new Vector2(stickX, stickY), Vector2.Zero);
        Assert.Equal(horizontal, s.Horizontal, 5);
        Assert.Equal(vertical, s.Vertical, 5);
    }

    [Fact]
    public void Gamepad_values_are_clamped_and_a_disconnected_pad_counts_for_nothing()
    {
        var s = new InputState();
        s.BeginFrame();
        // Sticks are limited to [-1, 1] and triggers to [0, 1]. NaN needs care of its own, since
        // an ordinary clamp lets it through; here it reads as 0.
        s.SetGamepad(true, new Vector2(3f, float.NaN), new Vector2(-2f, 0.5f), leftTrigger: 1.5f, rightTrigger: -1f);
        s.SetPadButton(PadButton.FaceDown, true);
        s.SetPadButton(PadButton.DpadUp, true);
        Assert.True(s.GamepadConnected);
        Assert.Equal(new Vector2(1f, 0f), s.LeftStick);
        Assert.Equal(new Vector2(-1f, 0.5f), s.RightStick);
        Assert.Equal(1f, s.LeftTrigger);
        Assert.Equal(0f, s.RightTrigger);
        Assert.True(s.WasPadButtonPressed(PadButton.FaceDown));
        Assert.Equal(1f, s.Vertical); // the pad's cross steers too

        s.BeginFrame();
        Assert.True(s.IsPadButtonDown(PadButton.FaceDown));
        // Losing the pad lets go of its held buttons and reports the release in the same frame, so
        // code waiting for a release is not left hanging. The stick values passed along are
        // ignored.
        s.SetGamepad(false, new Vector2(1f, 1f), Vector2.One);
        Assert.False(s.GamepadConnected);
        Assert.Equal(Vector2.Zero, s.LeftStick);
        Assert.True(s.WasPadButtonReleased(PadButton.FaceDown));
        Assert.False(s.IsPadButtonDown(PadButton.DpadUp));
        Assert.Equal(0f, s.Horizontal);
        Assert.Equal(0f, s.Vertical);

        // A button reported while no pad is connected is not taken up.
        s.SetPadButton(PadButton.Start, true);
        Assert.False(s.IsPadButtonDown(PadButton.Start));
    }

    [Fact]
    public void Text_typed_in_a_frame_is_kept_in_order_for_that_frame_only()
    {
        var s = new InputState();
        s.BeginFrame();
        s.AddText('h');
        s.AddText("i!");
        s.AddText('\b');      // editing arrives as keys, not characters
        s.AddText('\n');
        s.AddCodepoint(0x4F60);   // 你
        s.AddCodepoint(0x1F41C);  // an ant, outside the basic plane
        s.AddCodepoint(0xD800);   // a lone surrogate is not a character
        s.AddCodepoint(-5);
        // Six chars remain: the two control characters, the lone surrogate and the negative code
        // point are dropped, and the ant takes a surrogate pair.
        Assert.Equal("hi!你\U0001F41C", s.Text.ToString());

        s.BeginFrame();
        Assert.Equal(0, s.TextLength);

        s.EndFrame();
        s.AddText('x');       // typed between frames: belongs to the next one
        s.BeginFrame();
        Assert.Equal("x", s.Text.ToString());
    }

    [Fact]
    public void Text_beyond_the_per_frame_limit_is_dropped_without_splitting_a_pair()
    {
        var s = new InputState();
        s.BeginFrame();
        for (int i = 0; i < InputFrame.MaxTextLength - 1; i++) s.AddText('a');
        s.AddCodepoint(0x1F41C); // needs two places, one is left
        s.AddText('b');
        s.AddText('c');
        // The ant is dropped whole instead of leaving half a pair, and the free place is still
        // open to 'b'. 'c' then finds the buffer full.
        Assert.Equal(InputFrame.MaxTextLength, s.TextLength);
        Assert.Equal('b', s.Text[^1]);
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        var s = new InputState();
        // Mouse and touch positions in the loop fall on both sides of x = 10, so both answers of
        // the hit test are used.
        s.UiHitTest = p => p.X < 10;
        // The bit tests switch W and the pad button every frame, the mouse button every two and
        // the touch every four, so presses, holds and releases keep mixing.
        void OneFrame(int f)
        {
            s.BeginFrame();
            s.SetKey(Key.W, (f & 1) == 0);
            s.SetKey(Key.N, true);
            s.SetKey(Key.N, false);
            s.SetMouse(new Vector2(f % 50, 10), left: (f & 2) == 0, wheel: 1f);
            s.SetTouch(4, new Vector2(f % 30, 5), (f & 4) == 0);
            s.CancelTouch(9);
            s.AddText('a');
            s.AddCodepoint(0x1F41C);
            s.SetGamepad(true, new Vector2(0.5f, 0.1f), Vector2.Zero);
            s.SetPadButton(PadButton.FaceDown, (f & 1) == 1);
            _ = s.Horizontal + s.Vertical + s.TouchCount + s.Text.Length;
            if (s.TouchCount > 0) _ = s.GetTouch(0);
            s.EndFrame();
            // Written after EndFrame, so the path that keeps input for the next frame is measured
            // as well.
            s.SetKey(Key.Space, true);
            s.SetMousePosition(new Vector2(3, 3));
        }

        for (int f = 0; f < 64; f++) OneFrame(f); // warm-up: buffers reach their working size
        // The counter covers this thread only and is read after the warm-up, so a single
        // allocation in the 1000 frames fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) OneFrame(f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
