/*
 * Tests the silent sound backend against a clock set by hand. The backend reads time through a
 * delegate over _now, so a test moves time by assigning the field and then asks about its voices.
 * The last test instead checks the backend that a Runtime supplies by default.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Audio;

public sealed class SilentSoundBackendTests
{
    private double _now;
    private SilentSoundBackend New() => new(() => _now);

    [Fact]
    public void Voices_end_after_their_clip_and_stale_handles_do_nothing()
    {
        var b = New();
        var clip = new SoundClip("Pop", 0.25f);
        int v = b.Play(clip, 1f, false, false);
        Assert.True(v > 0);
        _now = 0.2;
        Assert.True(b.IsPlaying(v));
        Assert.Equal(0.2f, b.GetTime(v), 4);
        // The end counts as finished: at exactly the clip's length the voice neither plays nor
        // exists.
        _now = 0.25;
        Assert.False(b.IsPlaying(v));
        Assert.False(b.Exists(v));

        int w = b.Play(clip, 1f, false, false);
        Assert.NotEqual(v, w);
        b.SetMuted(v, true); // the old handle must not touch the new voice
        b.Stop(v);
        Assert.True(b.TryGetVoice(w, out var info));
        Assert.False(info.Muted);
        Assert.True(b.IsPlaying(w));
    }

    [Fact]
    public void Pause_holds_time_and_loops_wrap()
    {
        var b = New();
        int v = b.Play(new SoundClip("Loop", 1f, loop: true), 0.5f, false, loop: true, startSeconds: 0.5f);
        // Start 0.5 plus 0.75 elapsed is 1.25, which wraps to 0.25 in a 1 s loop.
        _now = 0.75;
        Assert.Equal(0.25f, b.GetTime(v), 4);
        b.Pause(v);
        Assert.False(b.IsPlaying(v));
        Assert.True(b.Exists(v));
        _now = 10;
        Assert.Equal(0.25f, b.GetTime(v), 4);
        b.Resume(v);
        // Position 0.25 at clock 10 becomes 0.75 here, so the pass ends at 10.75; the checks below
        // sit 0.01 s either side of it.
        _now = 10.5;
        Assert.Equal(0.75f, b.GetTime(v), 4);

        // Leaving the loop finishes the current pass instead of ending at once.
        b.SetLooping(v, false);
        Assert.True(b.IsPlaying(v));
        _now = 10.74;
        Assert.True(b.IsPlaying(v));
        _now = 10.76;
        Assert.False(b.IsPlaying(v));
    }

    [Fact]
    public void Default_runtime_backend_is_silent_and_can_be_replaced()
    {
        using var rt = new Runtime();
        Assert.IsType<SilentSoundBackend>(rt.Sound);
        Assert.Same(rt.Sound, rt.Sound);
        var mine = new SilentSoundBackend(() => 0);
        rt.Sound = mine;
        Assert.Same(mine, rt.Sound);
    }
}
