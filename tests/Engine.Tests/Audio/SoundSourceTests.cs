/*
 * Tests sound sources through the voices they start on the runtime's silent backend. A test builds
 * a source with Source, runs frames to move time on, then checks both the source's own state and
 * what the backend holds, using Silent and OnlyVoice. Frames last 1/60 s, so the frame counts are
 * chosen to land on, just before or just after the end of a clip.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Audio;

public sealed class SoundSourceTests : IDisposable
{
    private readonly Runtime _rt = new();
    /// <summary>
    /// Half a second is 30 frames, the number that most of the frame counts below are built on.
    /// </summary>
    private static readonly SoundClip Bark = new("Bark", 0.5f);
    private static readonly SoundClip Music = new("Theme", 2f, loop: true);

    public SoundSourceTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Asks the runtime anew at each use, so after a swap it gives the new backend. It fails the
    /// test if the backend is of another type.
    /// </summary>
    private SilentSoundBackend Silent => Assert.IsType<SilentSoundBackend>(_rt.Sound);

    /// <summary>
    /// Builds a source on its own root object; without a clip it gets Bark.
    /// </summary>
    private SoundSource Source(string name, SoundClip? clip = null)
    {
        var s = new SceneObject(name).AddComponent<SoundSource>();
        s.Clip = clip ?? Bark;
        return s;
    }

    /// <summary>
    /// Gives the matching voice with the lowest handle, so a test should have just one voice of the
    /// clip it looks up. Fails the test when handles 1 to 99 hold no match.
    /// </summary>
    private SoundVoiceInfo OnlyVoice(string clip)
    {
        // Voice handles count up from 1, so a scan finds what a source started.
        for (int id = 1; id < 100; id++)
            if (Silent.TryGetVoice(id, out var v) && v.Clip.Name == clip) return v;
        throw new Xunit.Sdk.XunitException($"no voice of {clip}");
    }

    [Fact]
    public void A_clip_plays_for_its_length_then_ends()
    {
        var src = Source("dog");
        src.Play();
        Assert.True(src.IsPlaying);
        _rt.RunFrames(15);
        Assert.Equal(0.25f, src.Time, 3);
        // 29 frames in all, about 0.483 s, is just short of the clip's end.
        _rt.RunFrames(14);
        Assert.True(src.IsPlaying);
        _rt.Step(); // 30 frames = 0.5 s
        Assert.False(src.IsPlaying);
        Assert.Equal(0, Silent.CountPlaying("Bark"));
        Assert.Equal(1, Silent.PlayCount("Bark"));
    }

    [Fact]
    public void Mute_and_volume_apply_to_the_playing_voices_at_once()
    {
        var src = Source("sfx");
        src.Volume = 0.8f;
        src.Play();
        src.PlayOneShot(new SoundClip("Hit", 1f), 0.5f);
        Assert.Equal(0.8f, OnlyVoice("Bark").Volume);
        // A one-shot's volume is the source's volume times its own scale: 0.8 · 0.5 = 0.4.
        Assert.Equal(0.4f, OnlyVoice("Hit").Volume, 5);

        src.Mute = true;
        Assert.True(OnlyVoice("Bark").Muted);
        Assert.True(OnlyVoice("Hit").Muted);
        Assert.Equal(0f, OnlyVoice("Bark").Audible(Silent.MasterVolume));

        src.Mute = false;
        src.Volume = 0.3f;
        Assert.False(OnlyVoice("Bark").Muted);
        Assert.Equal(0.3f, OnlyVoice("Bark").Volume);
        // The one-shot keeps its scale of 0.5 when the source changes: 0.3 · 0.5 = 0.15.
        Assert.Equal(0.15f, OnlyVoice("Hit").Volume, 5);
        Silent.MasterVolume = 0.5f;
        Assert.Equal(0.15f, OnlyVoice("Bark").Audible(Silent.MasterVolume), 5);
    }

    /// <summary>
    /// NaN has its own row because it compares false with both limits and would pass through a
    /// plain clamp; it must come out as 0.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_is_held_between_0_and_1(float given, float held)
    {
        var src = Source("vol");
        src.Volume = given;
        src.Play();
        Assert.Equal(held, src.Volume);
        Assert.Equal(held, OnlyVoice("Bark").Volume);
    }

    [Fact]
    public void Stop_pause_and_resume()
    {
        var src = Source("player", new SoundClip("Clip", 1f));
        src.Play();
        src.PlayOneShot(Bark);
        _rt.RunFrames(12); // 0.2 s
        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        _rt.RunFrames(120); // a paused voice does not run out
        Assert.Equal(0.2f, src.Time, 3);
        src.UnPause();
        Assert.True(src.IsPlaying);
        _rt.RunFrames(6);
        Assert.Equal(0.3f, src.Time, 3);

        src.Stop();
        Assert.False(src.IsPlaying);
        // Checked from both sides: the source counts no one-shots, and the backend holds no voice
        // at all, main or one-shot.
        Assert.Equal(0, src.OneShotsPlaying);
        Assert.Equal(0, Silent.VoiceCount);
    }

    [Fact]
    public void A_one_shot_plays_on_top_and_leaves_the_main_clip_alone()
    {
        var src = Source("sfx", Music);
        src.Play();
        src.PlayOneShot(Bark);
        src.PlayOneShot(Bark);
        // Two plays of the same clip overlap; the second does not replace the first.
        Assert.Equal(2, src.OneShotsPlaying);
        Assert.True(src.IsPlaying);
        _rt.RunFrames(30);
        Assert.Equal(0, src.OneShotsPlaying);
        Assert.True(src.IsPlaying);
    }

    [Fact]
    public void Looping_clip_runs_past_its_length_and_wraps_its_time()
    {
        var music = Source("music", Music);
        music.Play();
        _rt.RunFrames(150); // 2.5 s of a 2 s loop
        Assert.True(music.IsPlaying);
        Assert.Equal(0.5f, music.Time, 3);

        // The source's own loop flag loops any clip, and clearing it lets the clip end.
        var src = Source("looper");
        src.Loop = true;
        src.Play();
        _rt.RunFrames(45); // 0.75 s of 0.5 s
        Assert.True(src.IsPlaying);
        Assert.Equal(0.25f, src.Time, 3);
        src.Loop = false;
        // The loop was left at 0.25 s of 0.5 s, so 15 frames remain: after 14 the clip still
        // plays, after 16 it has ended.
        _rt.RunFrames(14);
        Assert.True(src.IsPlaying);
        _rt.RunFrames(2);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Sound_keeps_real_time_while_the_game_is_paused()
    {
        var src = Source("ui");
        _rt.TimeScale = 0f;
        src.Play();
        // One frame more than the clip's 30. The voice must end although the time scale of 0 holds
        // game time still.
        _rt.RunFrames(31);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Deactivated_or_destroyed_objects_fall_silent()
    {
        var a = Source("a", Music);
        var b = Source("b", Music);
        a.Play();
        b.Play();
        Assert.Equal(2, Silent.CountPlaying("Theme"));

        a.Object.SetActive(false);
        // Deactivating silences the source at once, with no frame in between; the destroyed object
        // below needs a step, as destruction waits for the end of the frame.
        Assert.False(a.IsPlaying);
        Assert.Equal(1, Silent.CountPlaying("Theme"));
        SceneObject.Destroy(b.Object);
        _rt.Step();
        Assert.Equal(0, Silent.CountPlaying("Theme"));
    }

    [Fact]
    public void Playing_on_an_inactive_object_or_without_a_clip_warns_once_and_plays_nothing()
    {
        using var log = Log.Capture();
        // The shared tag in both object names lets the filter at the end keep only the warnings
        // about these two objects.
        var obj = new SceneObject("Mute-4d1e", null, active: false);
        var src = obj.AddComponent<SoundSource>();
        src.Clip = Bark;
        src.Play();
        src.PlayOneShot(Bark);
        var empty = new SceneObject("Empty-4d1e").AddComponent<SoundSource>();
        empty.Play();
        empty.Play();
        Assert.Equal(0, Silent.VoiceCount);
        // Each object had two failed calls but gives one warning; Play and PlayOneShot share the
        // one for the inactive object.
        Assert.Equal(new[]
        {
            "sound source on 'Mute-4d1e' cannot play: its object is inactive or destroyed",
            "sound source on 'Empty-4d1e' has no clip to play",
        }, log.Texts(LogLevel.Warning).Where(t => t.Contains("4d1e")).ToArray());
    }

    [Fact]
    public void Play_on_activate_starts_the_clip_each_time_the_object_is_shown()
    {
        var obj = new SceneObject("jingle", null, active: false);
        var src = obj.AddComponent<SoundSource>();
        src.Clip = Bark;
        src.PlayOnActivate = true;
        obj.SetActive(true);
        Assert.True(src.IsPlaying);
        obj.SetActive(false);
        obj.SetActive(true);
        // PlayCount counts starts, not voices still sounding, so the play cut off by deactivation
        // is included.
        Assert.Equal(2, Silent.PlayCount("Bark"));
    }

    [Fact]
    public void Swapping_the_backend_stops_voices_left_on_the_old_one()
    {
        var src = Source("swap", Music);
        src.Play();
        // Must be taken before the swap, because Silent follows the runtime's current backend.
        var old = Silent;
        var fresh = new SilentSoundBackend(_rt);
        _rt.Sound = fresh;
        // The old voice is checked only after this second Play, so the test does not show that the
        // swap alone stops it.
        src.Play();
        Assert.Equal(0, old.VoiceCount);
        Assert.Equal(1, fresh.CountPlaying("Theme"));
    }

    [Fact]
    public void Setting_time_jumps_a_playing_clip_or_sets_where_the_next_play_starts()
    {
        var src = Source("seek", new SoundClip("Long", 3f));
        src.Time = 1f;
        src.Play();
        Assert.Equal(1f, src.Time, 3);
        _rt.RunFrames(30);
        Assert.Equal(1.5f, src.Time, 3);
        // Six frames are 0.1 s, which takes the clip from 2.9 s to its end at 3 s.
        src.Time = 2.9f;
        _rt.RunFrames(6);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Bad_clips_are_refused_with_a_clear_error()
    {
        Assert.Throws<ArgumentException>(() => new SoundClip(" ", 1f));
        Assert.Contains("\"Boom\"", Assert.Throws<ArgumentOutOfRangeException>(() => new SoundClip("Boom", -1f)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SoundClip("Boom", float.PositiveInfinity));
    }
}
