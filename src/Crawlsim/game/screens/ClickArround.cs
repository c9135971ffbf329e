using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>The in-play touch area: a press shows the steering joystick under the finger, the release hides it.</summary>
public sealed class ClickArround : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public void OnPointerDown(PointerEvent e) => UIManager.instance?.ShowJoystick(e);

    public void OnPointerUp(PointerEvent e) => UIManager.instance?.HideJoystick();
}

/// <summary>Keeps a warning picture in the world turned towards the camera.</summary>
public sealed class WarningImage : Component
{
    public override void OnFrame()
    {
        var cam = Runtime.MainCamera;
        if (cam == null) return;
        Transform.LookAt(cam.Transform.Position, System.Numerics.Vector3.UnitY);
    }
}
