namespace Crawlsim.Engine;

/// <summary>
/// What plays sound. Sources address their sounds as voices: a positive handle returned when a
/// voice starts (0 means nothing was started). Handles of ended or stopped voices are never reused,
/// so a stale handle does nothing. All calls come from the main thread.
/// </summary>
public interface ISoundBackend
{
    /// <summary>Scales every voice, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>Starts <paramref name="clip"/> from <paramref name="startSeconds"/> into it.</summary>
    int Play(SoundClip clip, float volume, bool muted, bool loop, float startSeconds = 0f);

    /// <summary>Plays <paramref name="clip"/> once, on top of whatever else plays.</summary>
    int PlayOneShot(SoundClip clip, float volume, bool muted);

    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetMuted(int voice, bool muted);
    void SetLooping(int voice, bool loop);

    /// <summary>True while the voice sounds: started, not stopped, not paused, not at its end.</summary>
    bool IsPlaying(int voice);

    /// <summary>True until the voice is stopped or has reached its end (a paused voice still exists).</summary>
    bool Exists(int voice);

    /// <summary>Seconds into the clip (within one loop for a looping voice); 0 for an unknown voice.</summary>
    float GetTime(int voice);

    /// <summary>
    /// Plays the voice faster and higher (above 1) or slower and lower. Timing stays the clip's: the
    /// effects that use it are short, and a voice still ends when its clip's length has passed.
    /// A backend that cannot change pitch ignores it.
    /// </summary>
    void SetPitch(int voice, float pitch) { }
}
