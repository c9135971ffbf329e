using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The background-music player. Tracks are asked for by name (<see cref="PlayMusic"/>): a new track
/// fades in while the old one fades out on a second source, and the music ducks while an ad's video
/// plays. Both are gains of the player's own; the stored volume is never written by them.
/// </summary>
public sealed class MusicBase : AudioPlayerBase
{
    public static MusicBase? instance;

    /// <summary>Seconds of a cross-fade between two tracks.</summary>
    public const float FadeSeconds = 1.2f;
    /// <summary>Level of the music under an ad.</summary>
    public const float DuckedGain = 0.2f;
    /// <summary>Seconds to duck or come back.</summary>
    public const float DuckSeconds = 0.3f;

    /// <summary>True while an ad's video is on screen; the game wires it to the SDK's ad presenter.</summary>
    public static Func<bool>? AdPlaying { get; set; }

    private SoundSource? _outgoing;
    private float _fadeIn = 1f, _fadeOut;
    private float _duck = 1f;
    private string? _track;

    protected override string VolumeKey => "MusicVolume";
    protected override string MuteKey => "MusicIsMute";
    protected override void Publish() => instance = this;
    protected override float Gain => _fadeIn * _duck;

    /// <summary>The track asked for last (null before the first).</summary>
    public string? CurrentTrack => _track;
    /// <summary>Current fade-in of the track and duck gain, for tests and the developer panel.</summary>
    public float FadeGain => _fadeIn;
    public float DuckGain => _duck;
    public bool IsCrossFading => _outgoing != null && _fadeOut > 0f && _outgoing.IsPlaying;

    public void SetMusicVolum(float volume, bool mute)
    {
        Volume = volume;
        isMute = mute;
    }

    /// <summary>Stops the source, makes the clip its clip and plays it.</summary>
    public void PlaySound(SoundClip clip)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Clip = clip;
        audioSource.Play();
    }

    /// <summary>
    /// Plays the named loop, cross-fading from what plays now. Asking for the track already playing
    /// changes nothing (a scene reload keeps its music going).
    /// </summary>
    public void PlayMusic(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        audioSource ??= GetComponent<SoundSource>();
        if (audioSource == null) return;
        if (name == _track && audioSource.IsPlaying) return;
        _track = name;
        SoundRequests.CountMusic(name);
        var cue = Table?.Find(name);
        if (cue == null) return;
        var outgoing = _outgoing ??= Object.AddComponent<SoundSource>();
        outgoing.Stop();
        if (audioSource.IsPlaying)
        {
            // The playing source becomes the fading one; the other takes the new track.
            (audioSource, _outgoing) = (outgoing, audioSource);
            _fadeOut = _fadeIn;
        }
        else _fadeOut = 0f;
        audioSource.Loop = true;
        audioSource.Clip = cue.Clip;
        _fadeIn = _fadeOut > 0f ? 0f : 1f;
        ApplyVolume();
        ApplyMute();
        audioSource.Play();
        SoundRequests.Current.VoicesStarted++;
    }

    public override void OnFrame()
    {
        float dt = Runtime.UnscaledDeltaTime; // fades run on real time: a hit-stop or a paused game keeps them going
        bool changed = false;
        if (_fadeIn < 1f) { _fadeIn = MathF.Min(1f, _fadeIn + dt / FadeSeconds); changed = true; }
        if (_fadeOut > 0f)
        {
            _fadeOut = MathF.Max(0f, _fadeOut - dt / FadeSeconds);
            changed = true;
            if (_fadeOut <= 0f) _outgoing?.Stop();
        }
        float duckTo = AdPlaying?.Invoke() == true ? DuckedGain : 1f;
        if (_duck != duckTo)
        {
            float step = dt / DuckSeconds * (1f - DuckedGain);
            _duck = _duck < duckTo ? MathF.Min(duckTo, _duck + step) : MathF.Max(duckTo, _duck - step);
            changed = true;
        }
        if (changed) ApplyVolume();
    }

    protected override void ApplyVolume()
    {
        base.ApplyVolume();
        if (_outgoing != null) _outgoing.Volume = _Volume * _fadeOut * _duck;
    }

    protected override void ApplyMute()
    {
        base.ApplyMute();
        if (_outgoing != null) _outgoing.Mute = _isMute;
    }
}

/// <summary>Asks the music player for a scene's track on the scene's first frame.</summary>
public sealed class MusicCue : Component
{
    public string Track = SoundEvents.MenuMusic;
    private bool _done;

    public override void OnFrame()
    {
        // The player publishes itself before its own first frame, which may come after this one's.
        if (_done || !Component.Alive(MusicBase.instance)) return;
        _done = true;
        MusicBase.instance!.PlayMusic(Track);
    }
}
