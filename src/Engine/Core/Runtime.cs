using System.Diagnostics;

namespace Crawlsim.Engine;

/// <summary>
/// The world and its loop. Each <see cref="Tick"/> advances time, runs whole physics steps of
/// <see cref="PhysicsStepSeconds"/> (at most <see cref="MaxPhysicsStepsPerFrame"/>), each followed by
/// contact detection, then one frame, then pending destructions and scene loads.
/// A headless runtime advances by a fixed <see cref="HeadlessFrameSeconds"/> so runs repeat exactly.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    public const float PhysicsStepSeconds = 0.02f;
    public const int MaxPhysicsStepsPerFrame = 5;
    public const double HeadlessFrameSeconds = 1.0 / 60.0;
    /// <summary>Longest frame the game sees; a stall beyond this is dropped rather than replayed.</summary>
    public const double MaxFrameSeconds = 0.25;

    [ThreadStatic] private static Runtime? _current;

    /// <summary>The runtime of this thread (the one most recently created or ticked on it).</summary>
    public static Runtime? Current => _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _pendingStarts = new();
    private readonly List<Component> _startsRunning = new();
    private readonly HookList _frameHooks = new(HookList.Kind.Frame);
    private readonly HookList _afterFrameHooks = new(HookList.Kind.AfterFrame);
    // After-frame hooks that only shape the picture: run while the frames are presented.
    private readonly HookList _pictureHooks = new(HookList.Kind.AfterFrame);
    private readonly HookList _physicsHooks = new(HookList.Kind.Physics);
    // Each queue has a twin that holds the round being destroyed, so a round copies nothing.
    private List<SceneObject> _destroyQueue = new(), _destroying = new();
    private List<Component> _componentDestroyQueue = new(), _componentsDestroying = new();
    private readonly List<(SceneObject obj, double at)> _timedDestroys = new();
    private readonly List<Action> _frameStarting = new();
    private readonly List<Action> _frameEnded = new();
    private readonly Stopwatch _realClock = Stopwatch.StartNew();

    private double _time, _physicsTime, _realTime;
    private float _frameDelta, _unscaledDelta;
    private bool _inPhysics;
    private bool _disposed;

    public Runtime(bool headless = true)
    {
        Headless = headless;
        _current = this;
        Routines = new RoutineScheduler(this);
        Delayed = new DelayedCalls(this);
        Scenes = new SceneDirectory(this);
        InitSubsystems();
    }

    partial void InitSubsystems();
    partial void PhysicsStepContacts();
    partial void DisposeSubsystems();

    public bool Headless { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls Delayed { get; }
    public SceneDirectory Scenes { get; }

    // ----- time -----

    /// <summary>Game time in seconds (scaled); inside a physics step, the time of that step.</summary>
    public double Time => _inPhysics ? _physicsTime : _time;
    public double FrameTime => _time;
    public double PhysicsTime => _physicsTime;
    /// <summary>Seconds of the current frame (scaled); inside a physics step, the step length.</summary>
    public float DeltaTime => _inPhysics ? PhysicsStepSeconds : _frameDelta;
    public float UnscaledDeltaTime => _inPhysics ? PhysicsStepSeconds : _unscaledDelta;
    /// <summary>Real seconds since the runtime started (in headless mode, the sum of unscaled frame times).</summary>
    public double RealTimeSinceStartup => Headless ? _realTime : _realClock.Elapsed.TotalSeconds;
    /// <summary>The sum of unscaled frame times: real time as the frames saw it (a fixed-frame run keeps it exact).</summary>
    public double UnscaledFrameTime => _realTime;
    public long FrameCount { get; private set; }
    public long PhysicsStepCount { get; private set; }
    /// <summary>Moves on whenever an object changes parent or gains or loses an offset of its own.</summary>
    internal int HierarchyEpoch;
    public float TimeScale { get; set; } = 1f;
    public int TargetFrameRate { get; set; } = 60;
    public bool InPhysicsStep => _inPhysics;

    /// <summary>Makes this the runtime of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Called at the start of every frame, before physics (input backends advance here).</summary>
    public void OnFrameStarting(Action a) => _frameStarting.Add(a);
    /// <summary>Called after the frame's destructions and scene loads.</summary>
    public void OnFrameEnded(Action a) => _frameEnded.Add(a);

    /// <summary>Advances one headless frame of fixed length.</summary>
    public void Step() => Tick(HeadlessFrameSeconds);

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    /// <summary>Runs headless frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void RunSeconds(double seconds)
    {
        double end = _time + seconds - 1e-9;
        while (_time < end) Step();
    }

    public void Tick(double realDelta)
    {
        if (_disposed) throw new ObjectDisposedException(nameof(Runtime));
        _current = this;
        if (realDelta < 0) realDelta = 0;
        _realTime += realDelta;
        for (int i = 0; i < _frameStarting.Count; i++) _frameStarting[i]();

        double unscaled = Math.Min(realDelta, MaxFrameSeconds);
        double dt = unscaled * Math.Max(0f, TimeScale);
        _unscaledDelta = (float)unscaled;
        _frameDelta = (float)dt;
        _time += dt;

        int steps = 0;
        while (_physicsTime + PhysicsStepSeconds <= _time + 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            _physicsTime += PhysicsStepSeconds;
            steps++;
            RunPhysicsStep();
        }
        // Behind by more than the cap: drop the backlog instead of spiralling.
        if (_physicsTime + PhysicsStepSeconds <= _time + 1e-9) _physicsTime = _time - (_time - _physicsTime) % PhysicsStepSeconds;

        FrameCount++;
        RunFrame();
        for (int i = 0; i < _frameEnded.Count; i++) _frameEnded[i]();
    }

    private void RunPhysicsStep()
    {
        _inPhysics = true;
        try
        {
            PhysicsStepCount++;
            RunPendingStarts();
            int n = _physicsHooks.Count;
            for (int i = 0; i < n; i++)
            {
                _physicsHooks.HintAhead(i);
                var c = _physicsHooks[i];
                if (c == null || !c.Started) continue;
                try { c.OnPhysicsStep(); }
                catch (Exception e) { ReportHookFailure(c, "physics step", e); }
            }
            _physicsHooks.EndHints();
            _physicsHooks.Compact();
            Routines.ResumePhysics();
            PhysicsStepContacts();
        }
        finally { _inPhysics = false; }
    }

    private void RunFrame()
    {
        RunPendingStarts();
        int n = _frameHooks.Count;
        for (int i = 0; i < n; i++)
        {
            _frameHooks.HintAhead(i);
            var c = _frameHooks[i];
            if (c == null || !c.Started) continue;
            try { c.OnFrame(); }
            catch (Exception e) { ReportHookFailure(c, "frame", e); }
        }
        _frameHooks.EndHints();
        _frameHooks.Compact();
        Routines.ResumeFrame();
        Delayed.Run(_time);
        RunTimedDestroys();
        RunAfterFrame(_afterFrameHooks);
        if (Presenting) RunAfterFrame(_pictureHooks);
        _pictureHooks.Compact();
        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
    }

    private void RunAfterFrame(HookList hooks)
    {
        int n = hooks.Count;
        for (int i = 0; i < n; i++)
        {
            hooks.HintAhead(i);
            var c = hooks[i];
            if (c == null || !c.Started) continue;
            try { c.AfterFrame(); }
            catch (Exception e) { ReportHookFailure(c, "after frame", e); }
        }
        hooks.EndHints();
        hooks.Compact();
    }

    private void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startsRunning.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            for (int i = 0; i < _startsRunning.Count; i++)
            {
                var c = _startsRunning[i];
                c.StartQueued = false;
                if (c.Started || !c.IsRunning) continue;
                c.Started = true;
                try { c.BeforeFirstFrame(); }
                catch (Exception e) { ReportHookFailure(c, "before first frame", e); }
            }
            _startsRunning.Clear();
        }
    }

    // ----- component bookkeeping -----

    internal void ActivateComponent(Component c)
    {
        var obj = c.Object;
        if (!c.Created)
        {
            c.Created = true;
            try { c.OnCreate(); }
            catch (Exception e) { ReportHookFailure(c, "creation", e); }
        }
        if (c.IsDestroyed || !c.Enabled || c.Activated || !obj.ActiveInHierarchy || obj.IsDestroyed) return;
        c.Activated = true;
        if (c.Hooks.Frame) _frameHooks.Add(c);
        if (c.Hooks.AfterFrame) FileAfterFrame(c);
        if (c.Hooks.Physics) _physicsHooks.Add(c);
        try { c.OnActivate(); }
        catch (Exception e) { ReportHookFailure(c, "activation", e); }
        if (!c.Started && !c.StartQueued && c.Activated)
        {
            if (c.Hooks.Start) { c.StartQueued = true; _pendingStarts.Add(c); }
            else c.Started = true;
        }
    }

    /// <summary>The object left the active hierarchy: the component stops, with its routines and delayed calls.</summary>
    internal void DeactivateComponent(Component c)
    {
        Routines.StopAll(c);
        Delayed.CancelAll(c);
        DisableComponent(c);
    }

    /// <summary>The component was disabled (or its object deactivated).</summary>
    internal void DisableComponent(Component c)
    {
        if (!c.Activated) return;
        c.Activated = false;
        _frameHooks.Remove(c);
        UnfileAfterFrame(c);
        _physicsHooks.Remove(c);
        try { c.OnDeactivate(); }
        catch (Exception e) { ReportHookFailure(c, "deactivation", e); }
    }

    private void FileAfterFrame(Component c)
    {
        c.FiledAsPicture = c.AfterFrameShapesPictureOnly;
        (c.FiledAsPicture ? _pictureHooks : _afterFrameHooks).Add(c);
    }

    private void UnfileAfterFrame(Component c) => (c.FiledAsPicture ? _pictureHooks : _afterFrameHooks).Remove(c);

    /// <summary>A running component's after-frame hook changed between play and picture-only work.</summary>
    internal void RefileAfterFrame(Component c)
    {
        if (!c.Activated || !c.Hooks.AfterFrame || c.FiledAsPicture == c.AfterFrameShapesPictureOnly) return;
        UnfileAfterFrame(c);
        FileAfterFrame(c);
    }

    internal void ReportHookFailure(Component c, string hook, Exception e)
    {
        string objName;
        try { objName = c.Object.Name; } catch { objName = "?"; }
        Log.Error($"{c.GetType().Name} on '{objName}' failed in its {hook} hook: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    internal void SafeCall<TArg>(Component c, TArg arg, Action<Component, TArg> call, string hook)
    {
        try { call(c, arg); }
        catch (Exception e) { ReportHookFailure(c, hook, e); }
    }

    /// <summary>Delivers an application pause (true) or resume (false) to every running component.</summary>
    public void SendAppPause(bool paused)
    {
        var all = new List<Component>();
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(all);
        foreach (var c in all)
            if (c.IsRunning) SafeCall(c, paused, static (x, p) => x.OnAppPause(p), "application pause");
    }

    // ----- roots -----

    internal void AddRoot(SceneObject o)
    {
        if (o.InRootList) return;
        o.InRootList = true;
        _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o)
    {
        if (!o.InRootList) return;
        o.InRootList = false;
        _roots.Remove(o);
    }

    /// <summary>Root objects of the loaded scene and of the survivors.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>First running component of type <typeparamref name="T"/> in the loaded scenes.</summary>
    public T? FindComponent<T>() where T : class
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed || r.DestroyPending) continue;
            var c = r.GetComponentInChildren<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindComponents<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _roots.Count; i++) _roots[i].GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>First active object named <paramref name="name"/> (a path may follow: "Canvas/Panel").</summary>
    public SceneObject? FindObject(string path)
    {
        int slash = path.IndexOf('/');
        string head = slash < 0 ? path : path[..slash];
        for (int i = 0; i < _roots.Count; i++)
        {
            var r = _roots[i];
            if (r.IsDestroyed || !r.ActiveInHierarchy || r.Name != head) continue;
            if (slash < 0) return r;
            var f = r.Find(path[(slash + 1)..]);
            if (f != null) return f;
        }
        return null;
    }

    // ----- destruction -----

    internal void ScheduleDestroy(SceneObject obj, float delay)
    {
        if (delay > 0f) { _timedDestroys.Add((obj, Time + delay)); return; }
        if (obj.DestroyPending) return;
        obj.DestroyPending = true;
        _destroyQueue.Add(obj);
    }

    internal void ScheduleDestroy(Component c)
    {
        if (_componentDestroyQueue.Contains(c)) return;
        _componentDestroyQueue.Add(c);
    }

    private void RunTimedDestroys()
    {
        if (_timedDestroys.Count == 0) return;
        for (int i = _timedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _timedDestroys[i];
            if (obj.IsDestroyed) { _timedDestroys.RemoveAt(i); continue; }
            if (at <= _time + 1e-9)
            {
                _timedDestroys.RemoveAt(i);
                ScheduleDestroy(obj, 0f);
            }
        }
    }

    private void ProcessDestroyQueue()
    {
        // Destruction hooks may destroy more; keep going until the queue stays empty.
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            if (_componentDestroyQueue.Count > 0)
            {
                // Hooks that destroy more add to the emptied twin, for the next round.
                var cs = _componentDestroyQueue;
                _componentDestroyQueue = _componentsDestroying;
                _componentsDestroying = cs;
                try { for (int i = 0; i < cs.Count; i++) DestroyComponentNow(cs[i]); }
                finally { cs.Clear(); }
            }
            if (_destroyQueue.Count > 0)
            {
                var objs = _destroyQueue;
                _destroyQueue = _destroying;
                _destroying = objs;
                try { for (int i = 0; i < objs.Count; i++) DestroyImmediately(objs[i]); }
                finally { objs.Clear(); }
            }
        }
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        DeactivateComponent(c);
        if (c.Created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { ReportHookFailure(c, "destruction", e); }
        }
        c.IsDestroyed = true;
        Routines.Forget(c);
        c.Object.RemoveComponent(c);
    }

    internal void DestroyImmediately(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        // Leave the active hierarchy first, so every running component sees its deactivation.
        if (obj.ActiveInHierarchy) obj.SetActive(false);
        DestroySubtree(obj);
        obj.Transform.DetachFromParentSilently();
        RemoveRoot(obj);
    }

    private void DestroySubtree(SceneObject obj)
    {
        var ch = obj.Transform.Children;
        for (int i = ch.Count - 1; i >= 0; i--) DestroySubtree(ch[i].Object);
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            Routines.StopAll(c);
            Delayed.CancelAll(c);
            if (c.Created)
            {
                try { c.OnDestroyed(); }
                catch (Exception e) { ReportHookFailure(c, "destruction", e); }
            }
            c.IsDestroyed = true;
            Routines.Forget(c);
        }
        obj.MarkDestroyed();
        obj.DestroyPending = false;
    }

    public void Dispose()
    {
        if (_disposed) return;
        DisposeSubsystems();
        _disposed = true;
        if (_current == this) _current = null;
    }
}
