using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>What a keyed track of a clip moves.</summary>
public enum ClipTrackProperty { Position, Rotation, Scale }

/// <summary>
/// A named motion of a fixed length for a <see cref="ClipPlayer"/>, with optional keyed tracks
/// that move the player's object or a child of it (local position, rotation or scale), interpolated
/// linearly between keys (rotations along the shorter arc). A clip holds no playback state, so one
/// clip can serve many players.
/// </summary>
public sealed class AnimationClip
{
    internal sealed class Track
    {
        public Track(string path, ClipTrackProperty property) { Path = path; Property = property; }
        public readonly string Path;
        public readonly ClipTrackProperty Property;
        public readonly List<float> Times = new();
        public readonly List<Vector4> Values = new();

        public void Insert(float time, Vector4 value)
        {
            int i = Times.Count;
            while (i > 0 && Times[i - 1] > time) i--;
            if (i > 0 && Times[i - 1] == time) { Values[i - 1] = value; return; }
            Times.Insert(i, time);
            Values.Insert(i, value);
        }

        public Vector4 Sample(float time)
        {
            int n = Times.Count;
            if (time <= Times[0]) return Values[0];
            if (time >= Times[n - 1]) return Values[n - 1];
            int lo = 0, hi = n - 1;
            while (hi - lo > 1)
            {
                int mid = (lo + hi) >> 1;
                if (Times[mid] <= time) lo = mid; else hi = mid;
            }
            float span = Times[hi] - Times[lo];
            float u = span > 0f ? (time - Times[lo]) / span : 1f;
            var a = Values[lo];
            var b = Values[hi];
            if (Property != ClipTrackProperty.Rotation) return Vector4.Lerp(a, b, u);
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), u);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
    }

    internal readonly List<Track> Tracks = new();

    public AnimationClip(string name, float length, bool loop = false)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!float.IsFinite(length) || length < 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"clip \"{name}\" needs a length of 0 seconds or more");
        Name = name;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds from start to end at speed 1.</summary>
    public float Length { get; }

    /// <summary>Starts over at the end instead of stopping.</summary>
    public bool Loop { get; }

    public int TrackCount => Tracks.Count;

    /// <summary>Keys the local position of the object at <paramref name="path"/> ("" for the player's own object).</summary>
    public AnimationClip PositionKey(string path, float time, Vector3 localPosition) =>
        Key(path, ClipTrackProperty.Position, time, new Vector4(localPosition, 0f));

    public AnimationClip RotationKey(string path, float time, Quaternion localRotation)
    {
        var q = Quaternion.Normalize(localRotation);
        return Key(path, ClipTrackProperty.Rotation, time, new Vector4(q.X, q.Y, q.Z, q.W));
    }

    /// <summary>Keys a local rotation given as Euler degrees (z, then x, then y).</summary>
    public AnimationClip EulerKey(string path, float time, Vector3 localEulerDegrees) =>
        RotationKey(path, time, Angles.FromEuler(localEulerDegrees));

    public AnimationClip ScaleKey(string path, float time, Vector3 localScale) =>
        Key(path, ClipTrackProperty.Scale, time, new Vector4(localScale, 0f));

    private AnimationClip Key(string path, ClipTrackProperty property, float time, Vector4 value)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!float.IsFinite(time) || time < 0f || time > Length)
            throw new ArgumentOutOfRangeException(nameof(time), time, $"key of clip \"{Name}\" must lie between 0 and its length {Length}");
        if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z) || !float.IsFinite(value.W))
            throw new ArgumentException($"key of clip \"{Name}\" at {time} s has a value that is not a finite number", nameof(value));
        Track? track = null;
        for (int i = 0; i < Tracks.Count; i++)
            if (Tracks[i].Property == property && Tracks[i].Path == path) { track = Tracks[i]; break; }
        if (track == null) Tracks.Add(track = new Track(path, property));
        track.Insert(time, value);
        return this;
    }

    public override string ToString() => $"clip {Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
