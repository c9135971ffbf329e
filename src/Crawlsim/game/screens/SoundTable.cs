using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>How one sound event plays: its clip, its level, how many of it may sound at once.</summary>
public sealed class SoundCue
{
    public SoundCue(SoundClip clip, float volume = 1f, int maxVoices = 3, float pitchStep = 0f)
    {
        Clip = clip ?? throw new ArgumentNullException(nameof(clip));
        Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        MaxVoices = Math.Max(1, maxVoices);
        PitchStep = float.IsFinite(pitchStep) ? Math.Max(0f, pitchStep) : 0f;
    }

    public SoundClip Clip { get; }
    /// <summary>Level of this event relative to the others, 0 to 1.</summary>
    public float Volume { get; }
    /// <summary>Voices of this event that may sound together; a request beyond them is dropped.</summary>
    public int MaxVoices { get; }
    /// <summary>Semitones added for each request in a quick run of them (0: always the same pitch).</summary>
    public float PitchStep { get; }
}

/// <summary>Event names to cues. The desktop host installs its table; without one nothing sounds (requests are still counted).</summary>
public interface ISoundTable
{
    /// <summary>The cue of <paramref name="name"/>, or null (the table warns once per unknown name).</summary>
    SoundCue? Find(string name);
}
