/*
 * Polls the primary pointer every frame and passes a world position to the listener lists, which
 * other code fills by adding to them directly. OnFrame reduces touch or mouse to pressed, released
 * and held, turns the screen position into a camera ray, and calls the matching list through
 * Raise. Input stays off from OnCreate until BeforeFirstFrame, which also subscribes to the hub;
 * OnDestroyed undoes that subscription.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Turns the primary pointer (first touch or left mouse button) into world-space touch events for
/// the object it sits on. The hub's "DisableInput" and "EnableInput" switch it off and on.
/// </summary>
public sealed class OneTouchReceiver : Component
{
    /// <summary>
    /// Filters the press alone: when set, down is raised if the ray hits this object or one of its
    /// children. Move and up are raised wherever the pointer is.
    /// </summary>
    public bool checkIfHitThisObject;
    public readonly List<Action<Vector3>> eventWhenTouchDown = new();
    public readonly List<Action<Vector3>> eventWhenTouchMove = new();
    public readonly List<Action<Vector3>> eventWhenTouchUp = new();
    public bool isEnabled;

    /// <summary>Layer 9 only: the objects that take touches.</summary>
    public const int TouchLayerMask = 512;
    private const float RayLength = 100f;

    /// <summary>
    /// Kept in fields so that OnDestroyed hands StopListening the same delegate instances that were
    /// registered; a fresh lambda would not be equal to them.
    /// </summary>
    private Action<EventInfo>? _disable, _enable;
    private EventManager? _hub;

    public override void OnCreate() => isEnabled = false;

    public override void BeforeFirstFrame()
    {
        isEnabled = true;
        // A scene without a hub still takes touches; it just cannot be switched off.
        _hub = Runtime.FindComponent<EventManager>();
        if (_hub == null) return;
        _disable = _ => isEnabled = false;
        _enable = _ => isEnabled = true;
        EventManager.StartListening("DisableInput", _disable);
        EventManager.StartListening("EnableInput", _enable);
    }

    public override void OnDestroyed()
    {
        if (_hub == null) return;
        if (_disable != null) EventManager.StopListening("DisableInput", _disable);
        if (_enable != null) EventManager.StopListening("EnableInput", _enable);
        _hub = null;
    }

    public override void OnFrame()
    {
        if (!isEnabled) return;
        var input = Runtime.Input;
        Vector2 screen;
        bool pressed, released, held;
        if (input.TouchCount > 0)
        {
            var t = input.GetTouch(0);
            screen = t.Position;
            pressed = t.Phase == TouchPhase.Began;
            released = t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled;
            // A finger resting still counts as held too, so move listeners are called every frame
            // until release.
            held = !pressed && !released;
        }
        else
        {
            screen = input.MousePosition;
            pressed = input.WasMouseButtonPressed(PointerButton.Left);
            released = input.WasMouseButtonReleased(PointerButton.Left);
            held = input.IsMouseButtonDown(PointerButton.Left) && !pressed;
        }
        if (!pressed && !released && !held) return;
        var cam = Runtime.MainCamera;
        if (cam == null) return;
        var ray = cam.ScreenToWorldRay(screen);
        // The ray's origin, not a point on any object; only a press that passed the hit test
        // reports the hit point instead.
        var world = ray.Origin;
        if (pressed)
        {
            if (!checkIfHitThisObject) Raise(eventWhenTouchDown, world);
            else if (Runtime.Physics.CastRay(ray.Origin, ray.Direction, RayLength, out var hit, new LayerMask(TouchLayerMask), ignoreTriggers: false)
                     && hit.Object != null && (ReferenceEquals(hit.Object, Object) || hit.Object.Transform.IsChildOf(Transform)))
                Raise(eventWhenTouchDown, hit.Point);
        }
        if (released) Raise(eventWhenTouchUp, world);
        else if (held) Raise(eventWhenTouchMove, world);
    }

    private static void Raise(List<Action<Vector3>> listeners, Vector3 p)
    {
        // Count is read again on each pass, so a listener may add another during the call, and
        // that one is called as well.
        for (int i = 0; i < listeners.Count; i++) listeners[i](p);
    }
}
