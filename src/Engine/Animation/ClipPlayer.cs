using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Plays named clips on its object, one at a time: the keyed tracks move the object or its
/// children, and a clip that reaches its end calls the callbacks registered for it (a door's
/// "OpenDoor" clip telling the door it is open). Callbacks run on the main thread, after the
/// frame's hooks and routines, in the frame the clip ends. A looping clip never ends by itself;
/// its timed events fire on every pass. Stopping a clip calls no end callback.
/// </summary>
public sealed class ClipPlayer : Component
{
    // A clip counts as ended this close to its length, so sums of frame times that round low still end it.
    private const double EndTolerance = 1e-6;

    private sealed class Entry
    {
        public Entry(AnimationClip clip) { Clip = clip; Targets = new Transform?[clip.Tracks.Count]; }
        public readonly AnimationClip Clip;
        public Transform?[] Targets;
        public bool Bound;
        public readonly List<Action> OnEnd = new();
        public readonly List<(float Time, Action Call)> Events = new();
    }

    private readonly List<Entry> _entries = new();
    private readonly Dictionary<string, int> _byName = new(StringComparer.Ordinal);
    private Entry? _current;
    private double _time;
    private bool _fresh;       // the clip has not advanced since it was started
    private int _playSerial;   // changes on every start and stop, so callbacks can tell they were overtaken
    private HashSet<string>? _warnedClips, _warned;
    private float _speed = 1f;

    /// <summary>Playback rate (0 holds the clip where it is).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    public bool UseUnscaledTime { get; set; }

    /// <summary>The clip <see cref="PlayOnActivate"/> starts.</summary>
    public string? DefaultClip { get; set; }

    /// <summary>Play <see cref="DefaultClip"/> whenever the object becomes active (pooled effects replay on reuse).</summary>
    public bool PlayOnActivate { get; set; }

    /// <summary>Any clip is playing.</summary>
    public bool IsPlaying() => _current != null;

    /// <summary>Name of the clip playing, or null.</summary>
    public string? CurrentClip => _current?.Clip.Name;

    /// <summary>Seconds into the clip playing (0 when none).</summary>
    public float Time => _current == null ? 0f : (float)_time;

    public float NormalizedTime => _current == null || _current.Clip.Length <= 0f ? 0f : (float)(_time / _current.Clip.Length);

    /// <summary>Raised with the clip's name whenever a clip reaches its end (after that clip's own callbacks).</summary>
    public event Action<string>? ClipEnded;

    public int ClipCount => _entries.Count;

    /// <summary>Adds a clip (or replaces the one of the same name, keeping its callbacks).</summary>
    public ClipPlayer AddClip(AnimationClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var entry = new Entry(clip);
        if (_byName.TryGetValue(clip.Name, out int i))
        {
            var old = _entries[i];
            entry.OnEnd.AddRange(old.OnEnd);
            entry.Events.AddRange(old.Events);
            if (_current == old) StopInternal();
            _entries[i] = entry;
        }
        else
        {
            _byName.Add(clip.Name, _entries.Count);
            _entries.Add(entry);
        }
        return this;
    }

    public bool HasClip(string name) => name != null && _byName.ContainsKey(name);

    public AnimationClip? GetClip(string name) => name != null && _byName.TryGetValue(name, out int i) ? _entries[i].Clip : null;

    public bool IsPlaying(string name) => _current != null && string.Equals(_current.Clip.Name, name, StringComparison.Ordinal);

    /// <summary>Calls <paramref name="callback"/> each time the clip <paramref name="clip"/> reaches its end.</summary>
    public void AddEndCallback(string clip, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = EntryOrThrow(clip);
        e.OnEnd.Add(callback);
    }

    public bool RemoveEndCallback(string clip, Action callback)
    {
        return _byName.TryGetValue(clip, out int i) && _entries[i].OnEnd.Remove(callback);
    }

    /// <summary>Calls <paramref name="callback"/> when playback of <paramref name="clip"/> passes <paramref name="time"/> seconds.</summary>
    public void AddEvent(string clip, float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var e = EntryOrThrow(clip);
        if (!float.IsFinite(time) || time < 0f || time > e.Clip.Length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"event of clip \"{clip}\" must lie between 0 and its length {e.Clip.Length}");
        int at = e.Events.Count;
        while (at > 0 && e.Events[at - 1].Time > time) at--;
        e.Events.Insert(at, (time, callback));
    }

    /// <summary>Starts the clip from its beginning (again, when it is already playing). False when there is no such clip.</summary>
    public bool Play(string name)
    {
        if (name == null || !_byName.TryGetValue(name, out int i))
        {
            if ((_warnedClips ??= new HashSet<string>(StringComparer.Ordinal)).Add(name ?? ""))
                Log.Warning($"clip player on '{Name}': no clip \"{name}\"");
            return false;
        }
        var e = _entries[i];
        Bind(e);
        _current = e;
        _time = 0;
        _fresh = true;
        _playSerial++;
        Apply(e, 0f);
        return true;
    }

    /// <summary>Stops whatever plays, leaving the pose where it is.</summary>
    public void Stop() => StopInternal();

    public void Stop(string name)
    {
        if (IsPlaying(name)) StopInternal();
    }

    /// <summary>Poses the object as the clip has it at <paramref name="time"/> seconds, without playing it.</summary>
    public void Sample(string name, float time)
    {
        if (name == null || !_byName.TryGetValue(name, out int i)) return;
        var e = _entries[i];
        Bind(e);
        Apply(e, Math.Clamp(time, 0f, e.Clip.Length));
    }

    public override void OnActivate()
    {
        if (PlayOnActivate && DefaultClip != null) Play(DefaultClip);
    }

    public override void OnDeactivate() => StopInternal();

    public override void AfterFrame() => Advance(UseUnscaledTime ? Runtime.UnscaledDeltaTime : Runtime.DeltaTime);

    internal void Advance(float seconds)
    {
        var e = _current;
        if (e == null) return;
        double dt = seconds > 0f && float.IsFinite(seconds) ? seconds * (double)_speed : 0.0;
        double length = e.Clip.Length;
        double from = _time;
        bool first = _fresh;
        _fresh = false;
        double to = from + dt;
        int serial = _playSerial;

        if (e.Clip.Loop && length > 0)
        {
            // Fire this pass's events, then the next pass's if the clip wrapped (at most a few passes a frame).
            int passes = 0;
            while (to >= length - EndTolerance && passes < 4)
            {
                if (!FireEvents(e, from, length, first, serial)) return;
                from = 0; first = true; to -= length; passes++;
            }
            if (to >= length) to %= length;
            if (to < 0) to = 0;
            if (!FireEvents(e, from, to, first, serial)) return;
            _time = to;
            Apply(e, (float)to);
            return;
        }

        bool ends = to + EndTolerance >= length;
        if (ends) to = length;
        if (!FireEvents(e, from, to, first, serial)) return;
        _time = to;
        Apply(e, (float)to);
        if (!ends) return;

        // The clip is done: it stops first, so a callback may start another clip.
        StopInternal();
        for (int i = 0; i < e.OnEnd.Count; i++)
        {
            try { e.OnEnd[i](); }
            catch (Exception ex) { Runtime.ReportHookFailure(this, $"end of clip \"{e.Clip.Name}\"", ex); }
        }
        try { ClipEnded?.Invoke(e.Clip.Name); }
        catch (Exception ex) { Runtime.ReportHookFailure(this, $"end of clip \"{e.Clip.Name}\"", ex); }
    }

    /// <summary>Runs the events in (from, to] (or [from, to] on a fresh pass); false when a callback restarted or stopped playback.</summary>
    private bool FireEvents(Entry e, double from, double to, bool includeFrom, int serial)
    {
        var evs = e.Events;
        for (int i = 0; i < evs.Count; i++)
        {
            double t = evs[i].Time;
            bool inside = (includeFrom ? t >= from : t > from) && t <= to + EndTolerance;
            if (!inside) continue;
            try { evs[i].Call(); }
            catch (Exception ex) { Runtime.ReportHookFailure(this, $"event of clip \"{e.Clip.Name}\" at {t} s", ex); }
            if (serial != _playSerial || !IsRunning) return false;
        }
        return true;
    }

    private void StopInternal()
    {
        _current = null;
        _time = 0;
        _fresh = false;
        _playSerial++;
    }

    private Entry EntryOrThrow(string clip)
    {
        if (clip != null && _byName.TryGetValue(clip, out int i)) return _entries[i];
        throw new ArgumentException($"clip player on '{Name}' has no clip \"{clip}\"; add the clip first", nameof(clip));
    }

    private void Bind(Entry e)
    {
        if (e.Bound) return;
        var tracks = e.Clip.Tracks;
        if (e.Targets.Length != tracks.Count) e.Targets = new Transform?[tracks.Count];
        bool all = true;
        for (int i = 0; i < tracks.Count; i++)
        {
            var path = tracks[i].Path;
            var t = path.Length == 0 ? Transform : Transform.Find(path);
            if (t == null)
            {
                all = false;
                if ((_warned ??= new HashSet<string>(StringComparer.Ordinal)).Add("track:" + e.Clip.Name + "/" + path))
                    Log.Warning($"clip player on '{Name}': clip \"{e.Clip.Name}\" moves \"{path}\", which is not below this object");
            }
            e.Targets[i] = t;
        }
        // A missing child may be added later; look again on the next play.
        e.Bound = all;
    }

    private static void Apply(Entry e, float time)
    {
        var tracks = e.Clip.Tracks;
        for (int i = 0; i < tracks.Count; i++)
        {
            var target = e.Targets[i];
            if (target == null || target.Object.IsDestroyed) continue;
            var track = tracks[i];
            if (track.Times.Count == 0) continue;
            var v = track.Sample(time);
            switch (track.Property)
            {
                case ClipTrackProperty.Position: target.LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case ClipTrackProperty.Rotation: target.LocalRotation = new Quaternion(v.X, v.Y, v.Z, v.W); break;
                default: target.LocalScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }
}
