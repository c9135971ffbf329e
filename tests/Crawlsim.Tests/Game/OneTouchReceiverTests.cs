/*
 * Sends simulated mouse presses to a OneTouchReceiver and checks which touch events it raises,
 * with and without an EventManager in the scene. Receiver builds an object whose three callbacks
 * append to _events, and Touch plays one whole press, so a test compares that list with the
 * expected order. The constructor supplies the main camera before any receiver exists.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class OneTouchReceiverTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly List<string> _events = new();

    public OneTouchReceiverTests()
    {
        Log.ToConsole = false;
        _rt.MakeCurrent();
        var cam = new SceneObject("Main Camera").AddComponent<CameraView>();
        cam.Transform.Position = new Vector3(0, 10, -10);
        _rt.MainCamera = cam;
    }

    public void Dispose() => _rt.Dispose();

    private OneTouchReceiver Receiver()
    {
        var r = new SceneObject("Touchable").AddComponent<OneTouchReceiver>();
        r.eventWhenTouchDown.Add(_ => _events.Add("down"));
        r.eventWhenTouchMove.Add(_ => _events.Add("move"));
        r.eventWhenTouchUp.Add(_ => _events.Add("up"));
        return r;
    }

    private void Touch()
    {
        // The press is held over two steps, so the first gives "down" and the second "move"; the
        // step after the release gives "up".
        _rt.Input.SetMouse(new Vector2(640, 360), left: true);
        _rt.Step();
        _rt.Step();
        _rt.Input.SetMouse(new Vector2(640, 360), left: false);
        _rt.Step();
    }

    [Fact]
    public void Disable_and_enable_input_switch_it_off_and_on_and_it_stops_listening_when_destroyed()
    {
        new SceneObject("Events").AddComponent<EventManager>();
        var r = Receiver();
        _rt.Step();
        Touch();
        Assert.Equal(new[] { "down", "move", "up" }, _events);
        EventManager.TriggerEvent("DisableInput", new EventInfo());
        // Emptied after the first press, so that what the list holds later can only come from the
        // following ones.
        _events.Clear();
        Touch();
        Assert.Empty(_events);
        EventManager.TriggerEvent("EnableInput", new EventInfo());
        Touch();
        Assert.Equal(new[] { "down", "move", "up" }, _events);
        Assert.True(r.isEnabled);
        SceneObject.Destroy(r.Object);
        _rt.Step();
        // A destroyed receiver is no longer among the hub's listeners: the message does not reach it.
        EventManager.TriggerEvent("DisableInput", new EventInfo());
        Assert.True(r.isEnabled);
    }

    [Fact]
    public void Without_an_event_hub_it_still_takes_touches()
    {
        // Capturing starts before the receiver is created, so a complaint logged while it starts
        // up is seen too.
        using var log = Log.Capture();
        Receiver();
        _rt.Step();
        Touch();
        Assert.Equal(new[] { "down", "move", "up" }, _events);
        Assert.False(log.Any(l => l.Contains("EventManager")));
    }
}
