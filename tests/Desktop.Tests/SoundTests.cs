/*
 * Checks sound from the generated samples, through the table that maps game events to clips, to
 * voices played by raylib. The synthesis and table tests need no audio device. The playback tests
 * share one device opened by NullAudioDevice, and AudioFact skips them where ALSA cannot be
 * loaded. Voice timing runs on a clock that the tests move by hand, so nothing waits for real time
 * to pass.
 */
using System.Runtime.InteropServices;
using Crawlsim.Desktop.Audio;
using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Tests;

public class ClipSynthTests
{
    [Theory]
    [InlineData("pickup", 0.1, 0.5)]
    [InlineData("hit", 0.1, 0.5)]
    [InlineData("kill", 0.2, 0.6)]
    [InlineData("shot", 0.1, 0.5)]
    [InlineData("button", 0.02, 0.2)]
    [InlineData("victory", 0.8, 2.0)]
    [InlineData("defeat", 0.8, 2.0)]
    [InlineData("music", 5.0, 20.0)]
    public void Every_clip_is_audible_short_and_unclipped(string name, double minSeconds, double maxSeconds)
    {
        var pcm = ClipSynth.Make(name);
        // One sample per tick of the rate, so the length divided by the rate is the duration.
        double seconds = pcm.Length / (double)ClipSynth.SampleRate;
        Assert.InRange(seconds, minSeconds, maxSeconds);
        // Widened to int first, because Math.Abs throws on the lowest 16-bit value.
        int peak = pcm.Max(s => Math.Abs((int)s));
        // The lower bound catches a silent clip. The upper one, about 29818, leaves headroom below
        // full scale.
        Assert.InRange(peak, 3000, 32767 * 0.91);
        // Ends fade out, so a clip (and the music's loop point) never clicks.
        Assert.True(Math.Abs((int)pcm[^1]) < 400, $"{name} ends at {pcm[^1]}");
    }

    [Fact]
    public void Unknown_clip_name_is_refused_by_name()
    {
        var e = Assert.Throws<ArgumentException>(() => ClipSynth.Make("trumpet"));
        Assert.Contains("\"trumpet\"", e.Message);
    }
}

/// <summary>Opens raylib's audio on ALSA's null device, so the real playback path runs without a sound card.</summary>
public sealed class NullAudioDevice : IDisposable
{
    /// <summary>
    /// ALSA reads the process environment natively, and on Unix .NET's own SetEnvironmentVariable
    /// changes a managed copy that native code does not see.
    /// </summary>
    [DllImport("libc")] private static extern int setenv(string name, string value, int overwrite);

    public NullAudioDevice()
    {
        // The fixture is made even when every test of the class is skipped: open nothing then.
        if (new AudioFactAttribute().Skip != null) return;
        // The process id in the name keeps two test runs at once from writing the same file.
        var conf = Path.Combine(Path.GetTempPath(), $"crawlsim-alsa-null-{Environment.ProcessId}.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        // Has to come before the device is opened, since ALSA looks up its configuration then. The
        // last argument replaces a value already set.
        setenv("ALSA_CONFIG_PATH", conf, 1);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Ready = Raylib.IsAudioDeviceReady();
    }

    /// <summary>
    /// False both when the tests are skipped and when the device failed to open. Backend turns the
    /// second case into a clear failure.
    /// </summary>
    public bool Ready { get; }

    public void Dispose()
    {
        if (Ready) Raylib.CloseAudioDevice();
    }
}

/// <summary>A test of real playback; skipped where ALSA itself is missing.</summary>
public sealed class AudioFactAttribute : FactAttribute
{
    public AudioFactAttribute()
    {
        // A non-null Skip is what makes xUnit skip the test. The library is loaded just to see
        // whether it is there and is released again.
        if (!OperatingSystem.IsLinux()) Skip = "audio tests use ALSA's null device (Linux)";
        else if (!NativeLibrary.TryLoad("libasound.so.2", out var h)) Skip = "libasound2 is not installed (apt-get install libasound2)";
        else NativeLibrary.Free(h);
    }
}

public class RaylibSoundBackendTests : IClassFixture<NullAudioDevice>
{
    private readonly NullAudioDevice _device;
    /// <summary>
    /// The backend's clock. xUnit makes a new instance of the class for each test, so it starts at
    /// 100 every time, while the device is shared.
    /// </summary>
    private double _now = 100.0;

    public RaylibSoundBackendTests(NullAudioDevice device) { _device = device; }

    private RaylibSoundBackend Backend()
    {
        Assert.True(_device.Ready, "raylib could not open ALSA's null device");
        // The lambda reads the field on each call, so adding to _now moves time on for voices
        // already playing.
        return new RaylibSoundBackend(() => _now);
    }

    [AudioFact]
    public void Voice_lasts_its_clip_length_on_the_clock_and_pausing_delays_the_end()
    {
        using var b = Backend();
        var clip = new SoundClip("pickup", 0.3f);
        int v = b.Play(clip, 0.8f, muted: false, loop: false);
        Assert.True(v > 0);
        Assert.True(b.IsPlaying(v));
        _now += 0.1;
        Assert.Equal(0.1f, b.GetTime(v), 3);
        b.Pause(v);
        Assert.False(b.IsPlaying(v));
        Assert.True(b.Exists(v));
        // Time spent paused does not count: 0.1 before the pause and 0.15 after it give 0.25, and
        // 0.06 more passes the clip's 0.3.
        _now += 5.0;
        b.Resume(v);
        _now += 0.15;
        Assert.True(b.IsPlaying(v));
        Assert.Equal(0.25f, b.GetTime(v), 3);
        _now += 0.06;
        b.Update();
        Assert.False(b.Exists(v));
        Assert.Equal(0, b.VoiceCount);
        int w = b.Play(clip, 1f, false, false);
        Assert.NotEqual(v, w); // handles are never reused
        b.Stop(w);
        Assert.False(b.Exists(w));
    }

    [AudioFact]
    public void Looping_voice_wraps_and_ends_after_its_pass_once_looping_stops()
    {
        using var b = Backend();
        int v = b.Play(new SoundClip("music", 2f, loop: true), 0.5f, false, loop: true);
        _now += 5.5;
        b.Update();
        Assert.True(b.IsPlaying(v));
        // 5.5 seconds into a 2 second loop is two full passes and 1.5 of the third.
        Assert.Equal(1.5f, b.GetTime(v), 3);
        // Turning looping off lets the current pass finish: 1.5 + 0.4 = 1.9 still plays, and 0.2
        // more passes the end. Exists reports that without an Update in between.
        b.SetLooping(v, false);
        _now += 0.4;
        Assert.True(b.IsPlaying(v));
        _now += 0.2;
        Assert.False(b.Exists(v));
    }

    [AudioFact]
    public void Clip_names_resolve_loosely_and_unknown_ones_play_silently_with_one_warning()
    {
        using var log = Log.Capture();
        using var b = Backend();
        // "SFX_Shot" finds the "shot" clip in spite of its prefix and case.
        int known = b.Play(new SoundClip("SFX_Shot", 0.2f), 1f, false, false);
        int a = b.Play(new SoundClip("trumpet", 0.5f), 1f, false, false);
        int c = b.Play(new SoundClip("trumpet", 0.5f), 1f, false, false);
        Assert.True(b.IsPlaying(known) && b.IsPlaying(a) && b.IsPlaying(c));
        _now += 0.3;
        Assert.False(b.Exists(known));
        // A silent voice still runs for its clip's 0.5 seconds, so callers waiting on it behave as
        // with a real sound.
        Assert.True(b.IsPlaying(a));
        Assert.Equal(1, log.Texts(LogLevel.Warning).Count(t => t == "no sound for clip \"trumpet\": it plays silently"));
        Assert.DoesNotContain(log.Texts(LogLevel.Warning), t => t.Contains("SFX_Shot"));
    }
}

public class DesktopSoundTableTests
{
    [Fact]
    public void Every_event_and_track_the_game_asks_for_has_a_clip_whose_length_is_the_synthesised_one()
    {
        var table = new DesktopSoundTable();
        foreach (var name in SoundEvents.Effects.Concat(SoundEvents.Music).Concat(new[] { "ui.select", "ui.back", "ui.move", "ui.locked", "panel.open", "panel.close" }))
        {
            var cue = table.Find(name);
            Assert.True(cue != null, $"no cue for \"{name}\"");
            double synthesised = ClipSynth.Make(cue!.Clip.Name).Length / (double)ClipSynth.SampleRate;
            // Voices end by the length stated in the clip, not by the samples, so a mismatch would
            // cut a sound short or hold its voice too long.
            Assert.Equal(synthesised, cue.Clip.Length, 2);
            // Looping goes by the event's name: those starting with "music" loop and the others
            // must not.
            Assert.Equal(name.StartsWith("music", StringComparison.Ordinal), cue.Clip.Loop);
        }
        // Each theme has a loop of its own.
        Assert.Equal(SoundEvents.Music.Length, SoundEvents.Music.Select(m => table.Find(m)!.Clip.Name).Distinct().Count());
    }

    [Fact]
    public void An_unknown_event_plays_nothing_and_is_warned_about_once()
    {
        var table = new DesktopSoundTable();
        using var log = Log.Capture();
        Assert.Null(table.Find("tuba.solo"));
        Assert.Null(table.Find("tuba.solo"));
        // The second lookup also gives null but adds no warning, so an event asked for often
        // cannot flood the log.
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("\"tuba.solo\""));
    }

    [Theory]
    [InlineData("music.menu")]
    [InlineData("music.theme1")]
    [InlineData("music.theme3")]
    [InlineData("bark")]
    [InlineData("alarm")]
    public void New_clips_are_audible_and_end_quietly(string name)
    {
        var pcm = ClipSynth.Make(name);
        Assert.InRange(pcm.Max(s => Math.Abs((int)s)), 3000, 32767 * 0.91);
        Assert.True(Math.Abs((int)pcm[^1]) < 400, $"{name} ends at {pcm[^1]}");
    }
}
