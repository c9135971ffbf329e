using Crawlsim.Engine;
using Raylib_cs;

namespace Crawlsim.Desktop.Game;

/// <summary>
/// The light impact on the desktop: a short rumble of the first gamepad when one is connected,
/// otherwise a small shake of the main camera.
/// </summary>
public sealed class DesktopHaptics : IHaptics
{
    private readonly Func<Runtime?> _runtime;
    private bool _ready;

    public DesktopHaptics(Func<Runtime?> runtime) { _runtime = runtime; }

    public void Initialize() => _ready = true;

    public void Release() => _ready = false;

    public void LightImpact()
    {
        if (!_ready) return;
        if (Raylib.IsWindowReady() && Raylib.IsGamepadAvailable(0))
        {
            Raylib.SetGamepadVibration(0, 0.35f, 0.2f, 0.08f);
            return;
        }
        _runtime()?.MainCamera?.Shake(0.12f, 0.15f);
    }
}
