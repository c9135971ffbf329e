using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The sound-effect player. Effects are asked for by event name (<see cref="PlayEvent"/>) and
/// levelled so that many at once never stack into noise: each event has a voice limit, a repeat of
/// the same event within one frame's time is merged, each further voice of an event plays quieter,
/// and the player as a whole keeps at most <see cref="MaxVoices"/> voices.
/// </summary>
public sealed class SourceBase : AudioPlayerBase
{
    public static SourceBase? instance;

    /// <summary>Voices of all events together.</summary>
    public const int MaxVoices = 16;
    /// <summary>Requests of one event closer than this (seconds) are one sound.</summary>
    public const float MergeSeconds = 0.03f;
    /// <summary>A run of one event with gaps below this (seconds) climbs in pitch, for events that do.</summary>
    public const float RunGapSeconds = 0.6f;
    /// <summary>Steps of a run before its pitch stops climbing.</summary>
    public const int MaxRunSteps = 12;

    private sealed class EventState
    {
        public int[] Voices = new int[4];
        public int Count;
        public double LastAt = double.NegativeInfinity;
        public int Run;
    }

    private readonly Dictionary<string, EventState> _events = new(StringComparer.Ordinal);
    private int _total;

    protected override string VolumeKey => "SoundVolume";
    protected override string MuteKey => "SoundIsMute";
    protected override void Publish() => instance = this;

    /// <summary>Pitch and level of the last voice started, for tests.</summary>
    public float LastPitch { get; private set; } = 1f;
    public float LastLevel { get; private set; } = 1f;

    public void SetSourceVolum(float volume, bool mute)
    {
        Volume = volume;
        isMute = mute;
    }

    /// <summary>Plays the clip once, over whatever is playing.</summary>
    public void PlaySound(SoundClip clip) => audioSource?.PlayOneShot(clip);

    /// <summary>Asks for the effect <paramref name="name"/>; returns whether a voice started.</summary>
    public bool PlayEvent(string name)
    {
        if (string.IsNullOrEmpty(name)) return false;
        SoundRequests.CountEffect(name);
        audioSource ??= GetComponent<SoundSource>();
        var cue = Table?.Find(name);
        if (cue == null || audioSource == null || !audioSource.IsRunning) return false;

        if (!_events.TryGetValue(name, out var st)) _events[name] = st = new EventState();
        double now = Runtime.UnscaledFrameTime; // frame time, so a fixed-frame replay levels its sounds the same way everywhere
        double gap = now - st.LastAt;
        Prune(st);
        if (_total >= MaxVoices) foreach (var other in _events.Values) Prune(other); // others may have ended meanwhile
        if (gap < MergeSeconds || st.Count >= cue.MaxVoices || _total >= MaxVoices)
        {
            SoundRequests.Current.Limited++;
            if (gap >= MergeSeconds) st.LastAt = now; // a held-back request still carries a run on
            return false;
        }
        st.Run = gap < RunGapSeconds ? Math.Min(st.Run + 1, MaxRunSteps) : 0;
        st.LastAt = now;
        float pitch = cue.PitchStep > 0f ? MathF.Pow(2f, st.Run * cue.PitchStep / 12f) : 1f;
        // Each voice of an event already sounding takes the next one down, so a crowd stays at one loudness.
        float level = cue.Volume / MathF.Sqrt(1f + st.Count);
        int voice = audioSource.PlayOneShot(cue.Clip, level, pitch);
        if (voice == 0) return false;
        if (st.Count == st.Voices.Length) Array.Resize(ref st.Voices, st.Voices.Length * 2);
        st.Voices[st.Count++] = voice;
        _total++;
        LastPitch = pitch;
        LastLevel = level;
        SoundRequests.Current.VoicesStarted++;
        return true;
    }

    /// <summary>Voices of <paramref name="name"/> sounding now.</summary>
    public int VoicesOf(string name)
    {
        if (!_events.TryGetValue(name, out var st)) return 0;
        Prune(st);
        return st.Count;
    }

    private void Prune(EventState st)
    {
        int w = 0;
        for (int r = 0; r < st.Count; r++)
        {
            if (audioSource != null && audioSource.VoiceAlive(st.Voices[r])) st.Voices[w++] = st.Voices[r];
            else _total--;
        }
        st.Count = w;
    }
}
