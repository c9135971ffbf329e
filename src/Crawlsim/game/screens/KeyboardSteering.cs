using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// W A S D, the arrow keys and a gamepad's left stick drive the same joystick axes a finger does,
/// while no finger is dragging it. The axes go through the joystick so the steering flags follow.
/// </summary>
public sealed class KeyboardSteering : Component
{
    private Vector2 _last;

    public override void OnFrame()
    {
        var ui = UIManager.instance;
        var j = ui?.JoystickObj;
        if (j == null || j.isDraging) { _last = Vector2.Zero; return; }
        var input = Runtime.Input;
        var axes = new Vector2(input.Horizontal, input.Vertical);
        if (axes == _last) return;
        _last = axes;
        j.SetAxes(axes);
        ui!.UpdateJoystick();
    }
}
