namespace Crawlsim.Engine;

/// <summary>
/// A sound emitter on a scene object: one clip played, paused and stopped as the source's main
/// voice, plus any number of one-shots on top. Volume and mute apply at once to every voice the
/// source has playing. Voices stop when the object is deactivated or destroyed.
/// Sounds play on <see cref="Runtime.Sound"/>.
/// </summary>
public sealed class SoundSource : Component
{
    private SoundClip? _clip;
    private float _volume = 1f;
    private bool _mute, _loop;

    private ISoundBackend? _backend;   // the backend the voices below were started on
    private int _voice;
    private SoundClip? _voiceClip;
    private bool _paused;
    private float _startAt;

    private int[] _shots = new int[4];
    private float[] _shotScale = new float[4];
    private int _shotCount;

    private bool _warnedInactive, _warnedNoClip;

    /// <summary>The clip <see cref="Play"/> starts. Changing it does not interrupt the voice playing.</summary>
    public SoundClip? Clip
    {
        get => _clip;
        set => _clip = value;
    }

    /// <summary>0 to 1; values outside are limited to that range.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_backend == null) return;
            if (_voice != 0) _backend.SetVolume(_voice, _volume);
            for (int i = 0; i < _shotCount; i++) _backend.SetVolume(_shots[i], _volume * _shotScale[i]);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            if (_backend == null) return;
            if (_voice != 0) _backend.SetMuted(_voice, value);
            for (int i = 0; i < _shotCount; i++) _backend.SetMuted(_shots[i], value);
        }
    }

    /// <summary>Play the clip over and over. A clip marked as a loop loops even when this is off.</summary>
    public bool Loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_backend != null && _voice != 0) _backend.SetLooping(_voice, value || VoiceClipLoops());
        }
    }

    /// <summary>Start <see cref="Clip"/> whenever the object becomes active.</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>The clip of the main voice sounds now (not paused, not at its end).</summary>
    public bool IsPlaying => _voice != 0 && _backend != null && _backend.IsPlaying(_voice) && !_paused;

    public bool IsPaused => _paused && VoiceExists();

    /// <summary>One-shots of this source still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            PruneShots();
            return _shotCount;
        }
    }

    /// <summary>The main voice's position in seconds. Setting it while the clip plays jumps there; otherwise the next <see cref="Play"/> starts there.</summary>
    public float Time
    {
        get => VoiceExists() ? _backend!.GetTime(_voice) : _startAt;
        set
        {
            float t = float.IsFinite(value) && value > 0f ? value : 0f;
            if (!VoiceExists()) { _startAt = t; return; }
            bool paused = _paused;
            var clip = _voiceClip!;
            StopMain();
            StartMain(clip, t);
            if (paused) Pause();
        }
    }

    /// <summary>Starts <see cref="Clip"/> from the beginning (or from a <see cref="Time"/> set beforehand), stopping the main voice first.</summary>
    public void Play()
    {
        if (!CanPlay()) return;
        if (_clip == null)
        {
            if (!_warnedNoClip) { _warnedNoClip = true; Log.Warning($"sound source on '{Name}' has no clip to play"); }
            return;
        }
        float start = _startAt;
        _startAt = 0f;
        StopMain();
        StartMain(_clip, start);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <see cref="Volume"/> × <paramref name="volumeScale"/>, on top
    /// of whatever plays, at <paramref name="pitch"/>. Returns the voice (0 when nothing started), so a
    /// caller that limits its voices can tell when one has ended.
    /// </summary>
    public int PlayOneShot(SoundClip? clip, float volumeScale = 1f, float pitch = 1f)
    {
        if (!CanPlay()) return 0;
        if (clip == null)
        {
            if (!_warnedNoClip) { _warnedNoClip = true; Log.Warning($"sound source on '{Name}' was given no clip to play"); }
            return 0;
        }
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Clamp(volumeScale, 0f, 1f);
        var backend = Backend();
        PruneShots();
        int id = backend.PlayOneShot(clip, _volume * scale, _mute);
        if (id == 0) return 0;
        if (pitch != 1f && float.IsFinite(pitch) && pitch > 0f) backend.SetPitch(id, pitch);
        if (_shotCount == _shots.Length)
        {
            Array.Resize(ref _shots, _shots.Length * 2);
            Array.Resize(ref _shotScale, _shotScale.Length * 2);
        }
        _shots[_shotCount] = id;
        _shotScale[_shotCount] = scale;
        _shotCount++;
        return id;
    }

    /// <summary>True while a voice this source started still sounds or is paused.</summary>
    public bool VoiceAlive(int voice) => voice != 0 && _backend != null && _backend.Exists(voice);

    /// <summary>Stops the main voice and every one-shot of this source.</summary>
    public void Stop()
    {
        StopMain();
        if (_backend != null)
            for (int i = 0; i < _shotCount; i++) _backend.Stop(_shots[i]);
        _shotCount = 0;
    }

    public void Pause()
    {
        if (!VoiceExists() || _paused) return;
        _backend!.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        if (VoiceExists()) _backend!.Resume(_voice);
    }

    public override void OnActivate()
    {
        if (PlayOnActivate && _clip != null) Play();
    }

    public override void OnDeactivate() => Stop();

    public override void OnDestroyed() => Stop();

    // ----- internals -----

    private bool CanPlay()
    {
        if (IsRunning) return true;
        if (!_warnedInactive)
        {
            _warnedInactive = true;
            Log.Warning($"sound source on '{Name}' cannot play: its object is inactive or destroyed");
        }
        return false;
    }

    private ISoundBackend Backend()
    {
        var now = Runtime.Sound;
        if (!ReferenceEquals(now, _backend))
        {
            // The backend was swapped: what still sounds on the old one belongs to nobody now.
            Stop();
            _backend = now;
        }
        return now;
    }

    private void StartMain(SoundClip clip, float start)
    {
        var backend = Backend();
        _voice = backend.Play(clip, _volume, _mute, _loop || clip.Loop, start);
        _voiceClip = _voice != 0 ? clip : null;
        _paused = false;
    }

    private void StopMain()
    {
        if (_voice != 0 && _backend != null) _backend.Stop(_voice);
        _voice = 0;
        _voiceClip = null;
        _paused = false;
    }

    private bool VoiceExists()
    {
        if (_voice == 0 || _backend == null) return false;
        if (_backend.Exists(_voice)) return true;
        _voice = 0;
        _voiceClip = null;
        _paused = false;
        return false;
    }

    private bool VoiceClipLoops() => _voiceClip?.Loop ?? false;

    private void PruneShots()
    {
        if (_backend == null) { _shotCount = 0; return; }
        int w = 0;
        for (int r = 0; r < _shotCount; r++)
        {
            if (!_backend.Exists(_shots[r])) continue;
            _shots[w] = _shots[r];
            _shotScale[w] = _shotScale[r];
            w++;
        }
        _shotCount = w;
    }
}
