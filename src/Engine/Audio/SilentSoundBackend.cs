namespace Crawlsim.Engine;

/// <summary>
/// A backend that makes no sound but keeps time like a real one: a voice plays on real time
/// (not game time, so a paused game's music runs on), pauses, loops and ends after its clip's
/// length. Headless runs and machines without a sound card use it; tests inspect its voices.
/// </summary>
public sealed class SilentSoundBackend : ISoundBackend
{
    // A voice counts as ended this close to its length, so frame sums that round a hair low still end it.
    private const double EndTolerance = 1e-6;

    private sealed class Voice
    {
        public int Id;
        public SoundClip Clip = null!;
        public float Volume;
        public bool Muted, Loop, Paused, OneShot;
        /// <summary>Clock reading at which the clip's time 0 was (or would have been) heard.</summary>
        public double Origin;
        /// <summary>Clip time held while paused (not wrapped).</summary>
        public double HeldAt;
    }

    private readonly Func<double> _clock;
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly Stack<Voice> _free = new();
    private readonly List<int> _sweep = new();
    private readonly Dictionary<string, int> _plays = new(StringComparer.Ordinal);
    private int _nextId = 1;
    private float _master = 1f;

    /// <summary>Keeps time on <paramref name="clock"/> (seconds, never decreasing).</summary>
    public SilentSoundBackend(Func<double> clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>Keeps time on the runtime's real time (in headless runs, the sum of frame times).</summary>
    public SilentSoundBackend(Runtime runtime) : this(ClockOf(runtime)) { }

    private static Func<double> ClockOf(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return () => runtime.RealTimeSinceStartup;
    }

    public float MasterVolume
    {
        get => _master;
        set => _master = Clamp01(value);
    }

    /// <summary>Voices started and not yet stopped or ended (paused ones included).</summary>
    public int VoiceCount { get { Sweep(); return _voices.Count; } }

    public int Play(SoundClip clip, float volume, bool muted, bool loop, float startSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(startSeconds) || startSeconds < 0f) startSeconds = 0f;
        return Start(clip, volume, muted, loop, startSeconds, oneShot: false);
    }

    public int PlayOneShot(SoundClip clip, float volume, bool muted)
    {
        ArgumentNullException.ThrowIfNull(clip);
        return Start(clip, volume, muted, loop: false, 0f, oneShot: true);
    }

    private int Start(SoundClip clip, float volume, bool muted, bool loop, float startSeconds, bool oneShot)
    {
        Sweep();
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Id = NextId();
        v.Clip = clip;
        v.Volume = Clamp01(volume);
        v.Muted = muted;
        v.Loop = loop;
        v.Paused = false;
        v.OneShot = oneShot;
        v.Origin = _clock() - startSeconds;
        v.HeldAt = 0;
        _voices.Add(v.Id, v);
        _plays.TryGetValue(clip.Name, out int n);
        _plays[clip.Name] = n + 1;
        return v.Id;
    }

    private int NextId()
    {
        int id = _nextId++;
        if (_nextId <= 0) _nextId = 1; // after two billion voices, start over rather than hand out 0
        return id;
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out var v)) Release(v);
    }

    /// <summary>Stops every voice.</summary>
    public void StopAll()
    {
        foreach (var v in _voices.Values) Release(v);
        _voices.Clear();
    }

    public void Pause(int voice)
    {
        var v = Live(voice);
        if (v == null || v.Paused) return;
        v.HeldAt = Elapsed(v);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        var v = Live(voice);
        if (v == null || !v.Paused) return;
        v.Paused = false;
        v.Origin = _clock() - v.HeldAt;
    }

    public void SetVolume(int voice, float volume)
    {
        var v = Live(voice);
        if (v != null) v.Volume = Clamp01(volume);
    }

    public void SetMuted(int voice, bool muted)
    {
        var v = Live(voice);
        if (v != null) v.Muted = muted;
    }

    public void SetLooping(int voice, bool loop)
    {
        var v = Live(voice);
        if (v == null || v.Loop == loop) return;
        if (!loop)
        {
            // Carry on from the point within the current loop, not from the total time heard.
            double within = Wrap(Elapsed(v), v.Clip.Length);
            if (v.Paused) v.HeldAt = within;
            else v.Origin = _clock() - within;
        }
        v.Loop = loop;
    }

    public bool IsPlaying(int voice)
    {
        var v = Live(voice);
        return v != null && !v.Paused;
    }

    public bool Exists(int voice) => Live(voice) != null;

    public float GetTime(int voice)
    {
        var v = Live(voice);
        if (v == null) return 0f;
        double t = Elapsed(v);
        return (float)(v.Loop ? Wrap(t, v.Clip.Length) : Math.Min(t, v.Clip.Length));
    }

    /// <summary>Everything known about a voice; false once it is stopped or ended.</summary>
    public bool TryGetVoice(int voice, out SoundVoiceInfo info)
    {
        var v = Live(voice);
        if (v == null) { info = default; return false; }
        info = new SoundVoiceInfo(v.Id, v.Clip, v.Volume, v.Muted, v.Loop, v.Paused, v.OneShot, !v.Paused, GetTime(voice));
        return true;
    }

    /// <summary>Voices of the clip named <paramref name="clipName"/> that sound now.</summary>
    public int CountPlaying(string clipName)
    {
        Sweep();
        int n = 0;
        foreach (var v in _voices.Values)
            if (!v.Paused && string.Equals(v.Clip.Name, clipName, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>How many times the clip named <paramref name="clipName"/> was started.</summary>
    public int PlayCount(string clipName) => _plays.TryGetValue(clipName, out int n) ? n : 0;

    // ----- internals -----

    private Voice? Live(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v)) return null;
        if (Ended(v))
        {
            _voices.Remove(voice);
            Release(v);
            return null;
        }
        return v;
    }

    private double Elapsed(Voice v) => v.Paused ? v.HeldAt : _clock() - v.Origin;

    private bool Ended(Voice v) => !v.Loop && Elapsed(v) + EndTolerance >= v.Clip.Length;

    private static double Wrap(double t, double length) => length > 0 ? t % length : 0;

    private void Sweep()
    {
        if (_voices.Count == 0) return;
        foreach (var pair in _voices)
            if (Ended(pair.Value)) _sweep.Add(pair.Key);
        for (int i = 0; i < _sweep.Count; i++)
            if (_voices.Remove(_sweep[i], out var v)) Release(v);
        _sweep.Clear();
    }

    private void Release(Voice v)
    {
        v.Clip = null!;
        _free.Push(v);
    }

    private static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
}
