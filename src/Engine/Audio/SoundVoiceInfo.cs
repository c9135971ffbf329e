namespace Crawlsim.Engine;

/// <summary>What a backend knows about one voice, for inspection.</summary>
public readonly record struct SoundVoiceInfo(
    int Voice,
    SoundClip Clip,
    float Volume,
    bool Muted,
    bool Loop,
    bool Paused,
    bool OneShot,
    bool Playing,
    float Time)
{
    /// <summary>The level the voice would be heard at: 0 when muted, else its volume times the master volume.</summary>
    public float Audible(float masterVolume) => Muted ? 0f : Volume * masterVolume;
}
