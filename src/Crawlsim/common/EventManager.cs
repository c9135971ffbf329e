/*
 * Delivers named events to listeners through one hub component in the scene. Subscribing and
 * triggering go through the `instance` getter, which finds the hub and prepares its dictionary
 * before use. Each name maps to one combined delegate, so listeners run synchronously in
 * subscription order and share the same payload object.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>A payload of named values passed to event listeners.</summary>
public sealed class EventInfo
{
    public Dictionary<string, int> eventInteger = new();
    public Dictionary<string, float> eventFloat = new();
    public Dictionary<string, string> eventString = new();
    public Dictionary<string, bool> eventBool = new();
    public Dictionary<string, Vector3> eventVector3 = new();
    public Dictionary<string, Vector2> eventVector2 = new();
    public Dictionary<string, Vector4> eventColor = new();
    public Dictionary<string, SceneObject> eventObjects = new();
    public Dictionary<string, List<SceneObject>> eventListObjects = new();
    public SceneObject? eventObject;
}

/// <summary>Named publish/subscribe hub placed in the scene; main thread only.</summary>
public sealed class EventManager : Component
{
    private static EventManager? eventManager;
    private Dictionary<string, Action<EventInfo>?>? eventDictionary;

    public static EventManager? instance
    {
        get
        {
            // The static cache can outlive its scene or runtime, so both are checked; a newly
            // found hub has its own dictionary, without the old hub's listeners.
            if (eventManager == null || eventManager.IsDestroyed || !ReferenceEquals(eventManager.Object.Runtime, Runtime.Current))
            {
                eventManager = Runtime.Current?.FindComponent<EventManager>();
                if (eventManager == null)
                {
                    Log.Error("EventManager: one active event manager component must exist on a scene object in the scene");
                    return null;
                }
                eventManager.Init();
            }
            return eventManager;
        }
    }

    public void Init()
    {
        eventDictionary ??= new Dictionary<string, Action<EventInfo>?>(StringComparer.Ordinal);
    }

    public static void StartListening(string eventName, Action<EventInfo> listener)
    {
        var hub = instance;
        if (hub == null) return;
        hub.eventDictionary!.TryGetValue(eventName, out var ev);
        // An unknown name gives null, and null + listener is just the listener; adding the same
        // one twice makes it run twice.
        hub.eventDictionary[eventName] = ev + listener;
    }

    public static void StopListening(string eventName, Action<EventInfo> listener)
    {
        // Reads the field, not `instance`, so unsubscribing during teardown neither searches nor
        // logs an error.
        var hub = eventManager;
        if (hub == null || hub.IsDestroyed || hub.eventDictionary == null) return;
        // Removing the last listener leaves the key with a null value, hence the `?.` when
        // triggering.
        if (hub.eventDictionary.TryGetValue(eventName, out var ev)) hub.eventDictionary[eventName] = ev - listener;
    }

    public static void TriggerEvent(string eventName, EventInfo arg)
    {
        var hub = instance;
        if (hub == null) return;
        if (hub.eventDictionary!.TryGetValue(eventName, out var ev)) ev?.Invoke(arg);
    }
}
