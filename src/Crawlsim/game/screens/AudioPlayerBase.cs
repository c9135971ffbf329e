using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A sound player whose volume and mute flag persist under two keys. Every start clears the stored
/// mute flag and keeps the stored volume. Fades and ducking go through a gain of the player's own
/// (<see cref="Gain"/>): writing <see cref="Volume"/> stores it, so nothing transient may pass through it.
/// </summary>
public abstract class AudioPlayerBase : Component
{
    protected float _Volume = 1f;
    protected bool _isMute;
    public SoundSource? audioSource;

    /// <summary>Event names to cues, installed by the host (the desktop's table of synthesised clips).</summary>
    public static ISoundTable? Table { get; set; }

    protected abstract string VolumeKey { get; }
    protected abstract string MuteKey { get; }
    protected abstract void Publish();

    /// <summary>The player's transient gain on top of the stored volume (1 unless fading or ducked).</summary>
    protected virtual float Gain => 1f;

    public float Volume
    {
        get
        {
            _Volume = StoredSettings.GetFloat(VolumeKey, 1f);
            ApplyVolume();
            return _Volume;
        }
        set
        {
            _Volume = value;
            StoredSettings.SetFloat(VolumeKey, value);
            ApplyVolume();
        }
    }

    /// <summary>Sounds at a volume without storing it (a slider being dragged); the stored value returns at the next read of <see cref="Volume"/>.</summary>
    public void PreviewVolume(float value)
    {
        _Volume = Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f);
        ApplyVolume();
    }

    public bool isMute
    {
        get
        {
            _isMute = StoredSettings.GetInt(MuteKey, 0) != 0;
            ApplyMute();
            return _isMute;
        }
        set
        {
            _isMute = value;
            StoredSettings.SetInt(MuteKey, value ? 1 : 0);
            ApplyMute();
        }
    }

    /// <summary>Sets the source's volume from the cached volume and the gain (stores nothing).</summary>
    protected virtual void ApplyVolume()
    {
        if (audioSource != null) audioSource.Volume = _Volume * Gain;
    }

    protected virtual void ApplyMute()
    {
        if (audioSource != null) audioSource.Mute = _isMute;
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
