using System.Collections;

namespace Crawlsim.Engine;

/// <summary>
/// Behaviour attached to a scene object. The runtime calls the hooks below at fixed moments.
///
/// Order of calls:
/// <list type="number">
/// <item><see cref="OnCreate"/> once, when the component is added to an object that is active in the
/// hierarchy, or else when the object is first activated. A component added inside another's
/// <see cref="OnCreate"/> is created at once, before that call returns.</item>
/// <item><see cref="OnActivate"/> right after <see cref="OnCreate"/>, and again each time the object
/// becomes active in the hierarchy or the component is enabled.</item>
/// <item><see cref="BeforeFirstFrame"/> once, at the start of the next physics step or frame after the
/// first activation, before the component's first <see cref="OnPhysicsStep"/> or <see cref="OnFrame"/>.</item>
/// <item>Each physics step (0.02 s of game time): <see cref="OnPhysicsStep"/> on every running component,
/// then routines waiting for the physics step resume, then contacts are found and
/// <see cref="OnContactBegin"/> / <see cref="OnContactEnd"/> are delivered.</item>
/// <item>Each frame: <see cref="OnFrame"/>, then routines waiting for a frame or for time resume and
/// delayed calls run, then <see cref="AfterFrame"/>; then pending destructions and scene loads.</item>
/// <item><see cref="OnDeactivate"/> when the object leaves the active hierarchy or the component is
/// disabled; its routines stop and its delayed calls are cancelled when the object deactivates.</item>
/// <item><see cref="OnDestroyed"/> once, when the destruction takes effect (after <see cref="OnDeactivate"/>
/// if the component was running). Components whose <see cref="OnCreate"/> never ran get no call.</item>
/// </list>
/// <see cref="OnAppPause"/> runs when the application loses (true) or regains (false) focus.
/// An exception thrown by a hook is logged with the component and its object named; the frame goes on.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;
    // The object's transform and runtime never change: kept here as well, so that a hot path's read
    // of either goes straight from the component, not by way of its object's memory.
    private Transform? _transform;
    private Runtime? _runtime;
    internal SceneObject? ObjectOrNull => _object;
    private bool _enabled = true;

    internal bool Created;
    internal bool Started;
    internal bool StartQueued;
    internal bool Activated;
    internal int FrameSlot = -1, AfterFrameSlot = -1, PhysicsSlot = -1;
    internal HookMask Hooks;
    internal bool FiledAsPicture;

    // Read on every hot path: kept small enough to inline, with the failure out of line.
    public SceneObject Object => _object ?? NotAttached();

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private SceneObject NotAttached() => throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
    public Transform Transform => _transform ?? Object.Transform;
    public string Name => Object.Name;
    public string Tag => Object.Tag;
    public bool CompareTag(string tag) => Object.CompareTag(tag);
    public Runtime Runtime => _runtime ?? Object.Runtime;

    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="c"/> is set and not destroyed.</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed;

    /// <summary>Created, enabled, not destroyed and on an object active in the hierarchy.</summary>
    public bool IsRunning => Activated && !IsDestroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_object == null || IsDestroyed || !_object.ActiveInHierarchy) return;
            if (value) Runtime.ActivateComponent(this);
            else Runtime.DisableComponent(this);
        }
    }

    internal void Bind(SceneObject obj)
    {
        if (_object != null) throw new InvalidOperationException("component already attached");
        _object = obj;
        _transform = obj.Transform;
        _runtime = obj.Runtime;
        Hooks = HookMask.For(GetType());
    }

    // ----- hooks -----

    public virtual void OnCreate() { }
    public virtual void OnActivate() { }
    public virtual void OnDeactivate() { }
    public virtual void BeforeFirstFrame() { }
    public virtual void OnFrame() { }
    public virtual void AfterFrame() { }
    public virtual void OnPhysicsStep() { }
    public virtual void OnContactBegin(Collider other) { }
    public virtual void OnContactEnd(Collider other) { }
    public virtual void OnDestroyed() { }
    public virtual void OnAppPause(bool paused) { }

    /// <summary>
    /// True when this component's <see cref="AfterFrame"/> only shapes what is drawn (poses, bending)
    /// and nothing in play reads its result: the runtime then calls it only while a renderer presents
    /// the frames, and a headless run spends nothing on it. Call <see cref="PictureRoleChanged"/> when
    /// the answer changes.
    /// </summary>
    protected internal virtual bool AfterFrameShapesPictureOnly => false;

    /// <summary>Tells the runtime that <see cref="AfterFrameShapesPictureOnly"/> changed.</summary>
    protected void PictureRoleChanged()
    {
        if (_object != null && Activated && !IsDestroyed) Runtime.RefileAfterFrame(this);
    }

    // ----- helpers -----

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => Object.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Object.GetComponentInChildren<T>(includeInactive);
    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();

    /// <summary>Starts a timed routine owned by this component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine) { if (routine != null) Runtime.Routines.Stop(routine); }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds under <paramref name="name"/>;
    /// with <paramref name="repeat"/> above 0 it runs again every <paramref name="repeat"/> seconds.</summary>
    public void RunLater(string name, float delay, Action action, float repeat = 0f) => Runtime.Delayed.Schedule(this, name, delay, repeat, action);

    public void CancelRunLater(string name) => Runtime.Delayed.Cancel(this, name);

    public void CancelAllRunLater() => Runtime.Delayed.CancelAll(this);

    public bool IsScheduled(string name) => Runtime.Delayed.IsScheduled(this, name);

    public bool IsScheduled() => Runtime.Delayed.IsScheduled(this, null);

    public override string ToString() => _object == null ? GetType().Name : $"{GetType().Name} on '{_object.Name}'";
}

/// <summary>Which per-step hooks a component type overrides, so the runtime only calls those.</summary>
internal readonly struct HookMask
{
    private static readonly Dictionary<Type, HookMask> Cache = new();
    public readonly bool Frame, AfterFrame, Physics, Start;

    private HookMask(bool frame, bool after, bool physics, bool start) { Frame = frame; AfterFrame = after; Physics = physics; Start = start; }

    public static HookMask For(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var m)) return m;
            m = new HookMask(Overrides(t, nameof(Component.OnFrame)), Overrides(t, nameof(Component.AfterFrame)),
                Overrides(t, nameof(Component.OnPhysicsStep)), Overrides(t, nameof(Component.BeforeFirstFrame)));
            Cache[t] = m;
            return m;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}
