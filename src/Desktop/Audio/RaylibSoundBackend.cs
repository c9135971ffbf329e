using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Audio;

/// <summary>
/// Plays the engine's sound sources through raylib's audio device. Clips are resolved by name to
/// the sounds <see cref="ClipSynth"/> makes at start ("pickup", "hit", … "music"; a clip whose name
/// contains one of those uses it); each voice gets its own alias of the sound so voices overlap.
/// Like the silent backend, a voice lasts its clip's length on the runtime's real-time clock, so
/// game code sees the same timing with or without a sound card. Call <see cref="Update"/> every
/// frame on the window thread (it ends voices and restarts loops).
/// </summary>
public sealed class RaylibSoundBackend : ISoundBackend, IDisposable
{
    private sealed class Entry
    {
        public Sound Base;
        public float Seconds;
        public readonly List<Sound> Aliases = new();
        public readonly List<bool> Busy = new();
    }

    private sealed class Voice
    {
        public int Id;
        public SoundClip Clip = null!;
        public Entry? Entry;
        public int Alias = -1;
        public float Volume;
        public bool Muted, Loop, Paused;
        public double Origin;   // clock time at which the clip's time 0 was (or would have been)
        public double HeldAt;   // clock time of the pause
    }

    private readonly Func<double> _clock;
    private readonly Dictionary<string, Entry> _sounds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Entry?> _resolved = new(StringComparer.Ordinal);
    private readonly List<Voice> _voices = new();
    private readonly Stack<Voice> _spare = new();
    private int _nextId = 1;
    private float _master = 1f;
    private bool _disposed;

    /// <summary>Needs an open audio device (<c>Raylib.IsAudioDeviceReady()</c>).</summary>
    public RaylibSoundBackend(Func<double> clock)
    {
        _clock = clock;
        Raylib.SetMasterVolume(_master);
    }

    private static unsafe Entry Load(short[] pcm)
    {
        var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = ClipSynth.SampleRate, SampleSize = 16, Channels = 1 };
        wave.Data = Raylib.MemAlloc((uint)(pcm.Length * sizeof(short)));
        fixed (short* src = pcm) Buffer.MemoryCopy(src, wave.Data, pcm.Length * sizeof(short), pcm.Length * sizeof(short));
        var sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        return new Entry { Base = sound, Seconds = pcm.Length / (float)ClipSynth.SampleRate };
    }

    public int VoiceCount => _voices.Count;

    public float MasterVolume
    {
        get => _master;
        set
        {
            _master = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            Raylib.SetMasterVolume(_master);
        }
    }

    private Entry? Resolve(SoundClip clip)
    {
        if (_resolved.TryGetValue(clip.Name, out var e)) return e;
        var lower = clip.Name.ToLowerInvariant();
        string? found = null;
        foreach (var name in ClipSynth.Names)
            if (lower == name) { found = name; break; }
        if (found == null)
            foreach (var name in ClipSynth.Names)
                if (lower.Contains(name, StringComparison.Ordinal)) { found = name; break; }
        // Synthesised on first use: a run that never hears a theme's loop never pays for it.
        if (found != null && !_sounds.TryGetValue(found, out e)) _sounds[found] = e = Load(ClipSynth.Make(found));
        if (e == null) Log.Warning($"no sound for clip \"{clip.Name}\": it plays silently");
        _resolved[clip.Name] = e;
        return e;
    }

    public int Play(SoundClip clip, float volume, bool muted, bool loop, float startSeconds = 0f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Sweep();
        var v = _spare.Count > 0 ? _spare.Pop() : new Voice();
        v.Id = _nextId++;
        v.Clip = clip;
        v.Volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        v.Muted = muted;
        v.Loop = loop;
        v.Paused = false;
        float start = float.IsFinite(startSeconds) ? Math.Clamp(startSeconds, 0f, MathF.Max(0f, clip.Length)) : 0f;
        v.Origin = _clock() - start;
        v.Entry = Resolve(clip);
        v.Alias = -1;
        if (v.Entry != null && (loop || start < Length(v)))
        {
            v.Alias = TakeAlias(v.Entry);
            var s = v.Entry.Aliases[v.Alias];
            Raylib.SetSoundVolume(s, v.Muted ? 0f : v.Volume);
            Raylib.SetSoundPitch(s, 1f); // aliases are reused: a pitch set for an earlier voice must not carry over
            // raylib cannot start a sound part-way: a late start plays from the top, timing stays the clip's.
            Raylib.PlaySound(s);
        }
        _voices.Add(v);
        return v.Id;
    }

    public int PlayOneShot(SoundClip clip, float volume, bool muted) => Play(clip, volume, muted, loop: false);

    private static float Length(Voice v) => v.Clip.Length > 0f ? v.Clip.Length : v.Entry?.Seconds ?? 0f;

    private static int TakeAlias(Entry e)
    {
        for (int i = 0; i < e.Busy.Count; i++)
            if (!e.Busy[i]) { e.Busy[i] = true; return i; }
        e.Aliases.Add(Raylib.LoadSoundAlias(e.Base));
        e.Busy.Add(true);
        return e.Aliases.Count - 1;
    }

    private Voice? Live(int id)
    {
        if (id <= 0) return null;
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (v.Id != id) continue;
            if (Ended(v)) { Release(i); return null; }
            return v;
        }
        return null;
    }

    private double Elapsed(Voice v) => (v.Paused ? v.HeldAt : _clock()) - v.Origin;

    private bool Ended(Voice v) => !v.Loop && Elapsed(v) >= Length(v);

    private void Release(int index)
    {
        var v = _voices[index];
        if (v.Entry != null && v.Alias >= 0)
        {
            Raylib.StopSound(v.Entry.Aliases[v.Alias]);
            v.Entry.Busy[v.Alias] = false;
        }
        v.Entry = null;
        v.Clip = null!;
        _voices.RemoveAt(index);
        _spare.Push(v);
    }

    private void Sweep()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) if (Ended(_voices[i])) Release(i);
    }

    /// <summary>Ends finished voices and restarts looping ones whose sound ran out.</summary>
    public void Update()
    {
        if (_disposed) return;
        Sweep();
        for (int i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];
            if (!v.Loop || v.Paused || v.Entry == null) continue;
            if (v.Alias < 0) v.Alias = TakeAlias(v.Entry);
            var s = v.Entry.Aliases[v.Alias];
            if (!Raylib.IsSoundPlaying(s))
            {
                Raylib.SetSoundVolume(s, v.Muted ? 0f : v.Volume);
                Raylib.PlaySound(s);
            }
        }
    }

    public void Stop(int voice)
    {
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].Id == voice) { Release(i); return; }
    }

    public void StopAll()
    {
        for (int i = _voices.Count - 1; i >= 0; i--) Release(i);
    }

    public void Pause(int voice)
    {
        var v = Live(voice);
        if (v == null || v.Paused) return;
        v.Paused = true;
        v.HeldAt = _clock();
        if (v.Entry != null && v.Alias >= 0) Raylib.PauseSound(v.Entry.Aliases[v.Alias]);
    }

    public void Resume(int voice)
    {
        var v = Live(voice);
        if (v == null || !v.Paused) return;
        v.Origin += _clock() - v.HeldAt;
        v.Paused = false;
        if (v.Entry != null && v.Alias >= 0) Raylib.ResumeSound(v.Entry.Aliases[v.Alias]);
    }

    public void SetVolume(int voice, float volume)
    {
        var v = Live(voice);
        if (v == null) return;
        v.Volume = Math.Clamp(float.IsNaN(volume) ? 0f : volume, 0f, 1f);
        Apply(v);
    }

    public void SetMuted(int voice, bool muted)
    {
        var v = Live(voice);
        if (v == null) return;
        v.Muted = muted;
        Apply(v);
    }

    private static void Apply(Voice v)
    {
        if (v.Entry != null && v.Alias >= 0) Raylib.SetSoundVolume(v.Entry.Aliases[v.Alias], v.Muted ? 0f : v.Volume);
    }

    public void SetPitch(int voice, float pitch)
    {
        var v = Live(voice);
        if (v == null || v.Entry == null || v.Alias < 0 || !float.IsFinite(pitch) || pitch <= 0f) return;
        Raylib.SetSoundPitch(v.Entry.Aliases[v.Alias], pitch);
    }

    public void SetLooping(int voice, bool loop)
    {
        var v = Live(voice);
        if (v == null || v.Loop == loop) return;
        if (!loop)
        {
            // Keep the time within the current pass, so the voice ends at the end of this one.
            double len = Length(v);
            if (len > 0) v.Origin = _clock() - (Elapsed(v) % len) - (v.Paused ? _clock() - v.HeldAt : 0);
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
        double t = Elapsed(v), len = Length(v);
        if (v.Loop && len > 0) t %= len;
        return (float)Math.Max(0, t);
    }

    public void Dispose()
    {
        if (_disposed) return;
        StopAll();
        foreach (var e in _sounds.Values)
        {
            foreach (var a in e.Aliases) Raylib.UnloadSoundAlias(a);
            Raylib.UnloadSound(e.Base);
        }
        _sounds.Clear();
        _disposed = true;
    }
}
