namespace Crawlsim.Engine.UI;

/// <summary>
/// A play area that shows the joystick under a finger that touches it and ends the drag when the
/// finger is lifted, wherever that happens. Put it on a <see cref="UiTouchArea"/>.
/// </summary>
public sealed class JoystickTouchArea : Component, IPointerDownReceiver, IPointerUpReceiver
{
    public TouchJoystick? Joystick { get; set; }

    public void OnPointerDown(PointerEvent e)
    {
        if (Joystick != null && !Joystick.isDraging) Joystick.ShowAt(e);
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (Joystick != null && e.PointerId == Joystick.PointerId) Joystick.Release();
    }

    /// <summary>A full-screen touch area with a joystick, under a canvas (behind what comes later).</summary>
    public static JoystickTouchArea Create(SceneObject canvas, float radius = 80f)
    {
        var areaObj = new SceneObject("TouchArea", canvas);
        areaObj.AddComponent<UiTouchArea>();
        var area = areaObj.AddComponent<JoystickTouchArea>();
        area.Joystick = TouchJoystick.Create(canvas, radius);
        return area;
    }
}
