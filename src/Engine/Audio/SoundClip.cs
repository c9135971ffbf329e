namespace Crawlsim.Engine;

/// <summary>
/// A sound by name. The samples are the backend's business: it resolves the clip from its name.
/// The length lets every backend (the silent one included) end a voice at the same moment.
/// </summary>
public sealed class SoundClip
{
    public SoundClip(string name, float lengthSeconds, bool loop = false)
    {
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException("a sound clip needs a name", nameof(name));
        if (!float.IsFinite(lengthSeconds) || lengthSeconds < 0f)
            throw new ArgumentOutOfRangeException(nameof(lengthSeconds), lengthSeconds, $"length of sound clip \"{name}\" must be a finite number of seconds, 0 or more");
        Name = name;
        Length = lengthSeconds;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Seconds of one play-through.</summary>
    public float Length { get; }

    /// <summary>Marked as a loop (music): a source plays it looping even when its own loop flag is off.</summary>
    public bool Loop { get; }

    public override string ToString() => $"sound {Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
