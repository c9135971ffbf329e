/*
 * Checks the music and effect players by what a silent backend reports as sounding, with clips
 * written into a small table by hand. The constructor replaces the static sound table and ad
 * probe, creates the game services and steps one frame; Dispose puts the old statics back so they
 * don't reach later tests. A test then requests sounds, advances frames of a sixtieth of a second,
 * and reads voice levels, the player's last level and pitch, and the request counters.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>A table of plain clips, for the players' rules without the desktop's synthesiser.</summary>
internal sealed class TestSoundTable : ISoundTable
{
    public readonly Dictionary<string, SoundCue> Cues = new();
    /// <summary>
    /// Gives null for a name that is not in the table, which is how the unknown-event test gets an
    /// event without a cue.
    /// </summary>
    public SoundCue? Find(string name) => Cues.GetValueOrDefault(name);
}

public sealed class SoundPlayerTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly TestSoundTable _table = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this and the next field hold the
    /// statics as they were before the test replaced them.
    /// </summary>
    private readonly ISoundTable? _oldTable = AudioPlayerBase.Table;
    private readonly Func<bool>? _oldAd = MusicBase.AdPlaying;
    /// <summary>
    /// The ad probe set in the constructor reads this field at call time, so a test starts or ends
    /// an ad by assigning it.
    /// </summary>
    private bool _ad;

    public SoundPlayerTests()
    {
        Log.ToConsole = false;
        AudioPlayerBase.Table = _table;
        _table.Cues["music.a"] = new SoundCue(new SoundClip("music.a", 8f, loop: true));
        _table.Cues["music.b"] = new SoundCue(new SoundClip("music.b", 8f, loop: true));
        _table.Cues["pickup"] = new SoundCue(new SoundClip("pickup", 0.3f), 0.8f, maxVoices: 3, pitchStep: 1f);
        // The cue's own limit of 40 lies above the 30 requests of the ceiling test, so the limit
        // met there is the player's and not the cue's.
        _table.Cues["shot"] = new SoundCue(new SoundClip("shot", 2f), 1f, maxVoices: 40);
        MusicBase.AdPlaying = () => _ad;
        StoredSettings.SetFloat("MusicVolume", 0.6f);
        GameScenes.EnsureServices();
        _rt.Step();
    }

    public void Dispose()
    {
        AudioPlayerBase.Table = _oldTable;
        MusicBase.AdPlaying = _oldAd;
        _rt.Dispose();
    }

    private SilentSoundBackend Backend => (SilentSoundBackend)_rt.Sound;

    /// <summary>
    /// Adds up the volumes of unpaused voices playing the clip, trying handles 1 to 199; a handle
    /// with no voice is skipped, and the sum is 0 when none match. The mute flag is not looked at,
    /// so a muted voice still adds its volume.
    /// </summary>
    private float Heard(string clip)
    {
        float sum = 0f;
        for (int v = 1; v < 200; v++)
            if (Backend.TryGetVoice(v, out var info) && info.Clip.Name == clip && !info.Paused) sum += info.Volume;
        return sum;
    }

    private void Run(float seconds)
    {
        // Rounding comes before the cast because a product such as 149.99999 would otherwise lose
        // a frame; 2.5 seconds gives 150 steps.
        for (int i = 0; i < (int)MathF.Round(seconds * 60f); i++) _rt.Step();
    }

    [Fact]
    public void A_new_track_cross_fades_and_the_stored_volume_is_never_written()
    {
        var music = MusicBase.instance!;
        music.PlayMusic("music.a");
        Assert.Equal(0.6f, Heard("music.a"), 3); // the first track starts at full level
        music.PlayMusic("music.b");
        // Half way through the fade both tracks should sound at part of 0.6; the range 0.2 to 0.4
        // around 0.3 leaves room for the exact frame.
        Run(MusicBase.FadeSeconds / 2);
        Assert.True(music.IsCrossFading);
        Assert.InRange(Heard("music.a"), 0.2f, 0.4f);
        Assert.InRange(Heard("music.b"), 0.2f, 0.4f);
        Assert.Equal(0.6f, StoredSettings.GetFloat("MusicVolume"));
        Run(MusicBase.FadeSeconds);
        Assert.Equal(0, Backend.CountPlaying("music.a"));
        Assert.Equal(0.6f, Heard("music.b"), 3);
        Assert.Equal(0.6f, StoredSettings.GetFloat("MusicVolume"));
        Assert.Equal(0.6f, music.Volume, 3);

        // Asking again for the track that plays restarts nothing.
        music.PlayMusic("music.b");
        Assert.Equal(1, Backend.PlayCount("music.b"));
        Assert.Equal(1, SoundRequests.MusicStarts("music.b"));
    }

    [Fact]
    public void Music_ducks_under_an_ad_and_comes_back_without_touching_the_stored_volume()
    {
        var music = MusicBase.instance!;
        music.PlayMusic("music.a");
        _ad = true;
        Run(1f);
        // The heard level is the stored volume times the ducking gain, so ducking must show here
        // while the stored 0.6 stays as it was.
        Assert.Equal(0.6f * MusicBase.DuckedGain, Heard("music.a"), 3);
        Assert.Equal(0.6f, StoredSettings.GetFloat("MusicVolume"));
        // The player moves the slider during the ad: the new volume is stored and still ducked.
        music.Volume = 0.5f;
        Assert.Equal(0.5f * MusicBase.DuckedGain, Heard("music.a"), 3);
        _ad = false;
        Run(1f);
        Assert.Equal(0.5f, Heard("music.a"), 3);
        Assert.Equal(0.5f, StoredSettings.GetFloat("MusicVolume"));
    }

    [Fact]
    public void Many_pick_ups_at_once_are_limited_levelled_and_climb_in_pitch()
    {
        var fx = SourceBase.instance!;
        // Three requests in one frame are one sound.
        Assert.True(fx.PlayEvent("pickup"));
        Assert.False(fx.PlayEvent("pickup"));
        Assert.False(fx.PlayEvent("pickup"));
        Assert.Equal(1, fx.VoicesOf("pickup"));
        float first = fx.LastLevel;
        Assert.Equal(0.8f, first, 3);
        Assert.Equal(1f, fx.LastPitch);

        var pitches = new List<float> { fx.LastPitch };
        for (int i = 0; i < 6; i++)
        {
            _rt.Step(); _rt.Step(); _rt.Step(); // 50 ms apart: a quick run
            // A request may be turned down, so pitches are gathered from accepted ones, and at
            // least three are demanded below to make the climb worth checking.
            if (fx.PlayEvent("pickup")) pitches.Add(fx.LastPitch);
            Assert.InRange(fx.VoicesOf("pickup"), 1, 3);
        }
        // Three requests in the first frame and six in the loop make nine: the counter includes
        // those that were refused.
        Assert.Equal(9, SoundRequests.Effect("pickup"));
        Assert.True(pitches.Count >= 3);
        for (int i = 1; i < pitches.Count; i++) Assert.True(pitches[i] > pitches[i - 1], $"pitch {i} did not climb: {string.Join(", ", pitches)}");
        // Voices stacked on one event play quieter than the first.
        Assert.True(fx.LastLevel < first);

        // After a pause the run starts again at the plain pitch.
        Run(1f);
        Assert.True(fx.PlayEvent("pickup"));
        Assert.Equal(1f, fx.LastPitch);
        Assert.Equal(0.8f, fx.LastLevel, 3);
    }

    [Fact]
    public void The_effect_player_keeps_a_ceiling_on_all_its_voices()
    {
        var fx = SourceBase.instance!;
        int started = 0;
        for (int i = 0; i < 30; i++)
        {
            // Two steps put the requests in different frames, so they don't merge into one sound.
            // Thirty requests span 60 frames, or one second, and the first 2 second shot is still
            // sounding at the end.
            _rt.Step(); _rt.Step();
            if (fx.PlayEvent("shot")) started++;
        }
        Assert.Equal(SourceBase.MaxVoices, started);
        Assert.Equal(SourceBase.MaxVoices, Backend.CountPlaying("shot"));
        Run(2.5f); // they end, and room is made again
        Assert.True(fx.PlayEvent("shot"));
    }

    [Fact]
    public void Muted_effects_and_unknown_names_are_still_counted()
    {
        var fx = SourceBase.instance!;
        fx.isMute = true;
        Assert.True(fx.PlayEvent("pickup"));
        bool mutedVoice = false;
        // Searches the first 49 handles for the voice, since PlayEvent returns a bool and no
        // handle.
        for (int v = 1; v < 50; v++)
            if (Backend.TryGetVoice(v, out var info) && info.Clip.Name == "pickup") mutedVoice = info.Muted;
        Assert.True(mutedVoice, "the pick-up plays on a muted voice");
        Assert.False(fx.PlayEvent("no.such.event"));
        Assert.Equal(1, SoundRequests.Effect("no.such.event"));
        Assert.Equal(1, SoundRequests.Effect("pickup"));
    }
}
