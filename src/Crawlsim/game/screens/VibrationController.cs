using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The haptics facility: the desktop rumbles a gamepad or shakes the camera; tests record calls.</summary>
public interface IHaptics
{
    void Initialize();
    void LightImpact();
    void Release();
}

/// <summary>Haptics that only count impacts (headless runs and tests).</summary>
public sealed class RecordingHaptics : IHaptics
{
    public int Impacts { get; private set; }
    public bool Initialized { get; private set; }
    public void Initialize() => Initialized = true;
    public void LightImpact() => Impacts++;
    public void Release() => Initialized = false;
}

/// <summary>The haptic switch and trigger. "vibrate" is stored with the opposite sense: 0 means on.</summary>
public sealed class VibrationController : Component
{
    private static VibrationController? _instance;
    public static VibrationController? instance => _instance;

    /// <summary>The platform's haptics; the desktop host replaces it.</summary>
    public static IHaptics Haptics { get; set; } = new RecordingHaptics();

    public bool vibrate;

    public override void OnCreate()
    {
        _instance = this;
        vibrate = StoredSettings.GetInt("vibrate", 0) == 0;
        Haptics.Initialize();
        Object.KeepAcrossSceneLoads();
    }

    public override void OnDestroyed()
    {
        Haptics.Release();
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    public void Impact()
    {
        if (vibrate) Haptics.LightImpact();
    }
}
