using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A sound player whose volume and mute flag persist under two keys. Every start clears the stored
/// mute flag and keeps the stored volume.
/// </summary>
public abstract class AudioPlayerBase : Component
{
    protected float _Volume = 1f;
    protected bool _isMute;
    public SoundSource? audioSource;

    protected abstract string VolumeKey { get; }
    protected abstract string MuteKey { get; }
    protected abstract void Publish();

    public float Volume
    {
        get
        {
            _Volume = StoredSettings.GetFloat(VolumeKey, 1f);
            if (audioSource != null) audioSource.Volume = _Volume;
            return _Volume;
        }
        set
        {
            _Volume = value;
            StoredSettings.SetFloat(VolumeKey, value);
            if (audioSource != null) audioSource.Volume = value;
        }
    }

    public bool isMute
    {
        get
        {
            _isMute = StoredSettings.GetInt(MuteKey, 0) != 0;
            if (audioSource != null) audioSource.Mute = _isMute;
            return _isMute;
        }
        set
        {
            _isMute = value;
            StoredSettings.SetInt(MuteKey, value ? 1 : 0);
            if (audioSource != null) audioSource.Mute = value;
        }
    }

    public override void BeforeFirstFrame()
    {
        Publish();
        Object.KeepAcrossSceneLoads();
        audioSource = GetComponent<SoundSource>();
        isMute = false;
        float v = Volume;
        bool m = isMute;
        Volume = v;
        isMute = m;
    }
}

/// <summary>The background-music player.</summary>
public sealed class MusicBase : AudioPlayerBase
{
    public static MusicBase? instance;
    protected override string VolumeKey => "MusicVolume";
    protected override string MuteKey => "MusicIsMute";
    protected override void Publish() => instance = this;

    public void SetMusicVolum(float volume, bool mute)
    {
        Volume = volume;
        isMute = mute;
    }

    /// <summary>Stops the source, makes the clip its clip and plays it.</summary>
    public void PlaySound(SoundClip clip)
    {
        if (audioSource == null) return;
        audioSource.Stop();
        audioSource.Clip = clip;
        audioSource.Play();
    }
}

/// <summary>The sound-effect player.</summary>
public sealed class SourceBase : AudioPlayerBase
{
    public static SourceBase? instance;
    protected override string VolumeKey => "SoundVolume";
    protected override string MuteKey => "SoundIsMute";
    protected override void Publish() => instance = this;

    public void SetSourceVolum(float volume, bool mute)
    {
        Volume = volume;
        isMute = mute;
    }

    /// <summary>Plays the clip once, over whatever is playing.</summary>
    public void PlaySound(SoundClip clip) => audioSource?.PlayOneShot(clip);
}
