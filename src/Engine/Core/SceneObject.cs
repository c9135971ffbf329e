using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// A named object in the scene: tag, layer, active flag, transform, components and children.
/// Destruction takes effect at the end of the frame; afterwards <see cref="IsDestroyed"/> is true and
/// <see cref="Alive"/> reads false, so stale references test as absent.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new();
    private bool _activeSelf;
    private bool _activeInHierarchy;
    private int _layer;

    /// <summary>Creates an active root object in the current runtime.</summary>
    public SceneObject(string name) : this(name, null, true) { }

    /// <summary>Creates an object under <paramref name="parent"/> (or at the root when null).</summary>
    public SceneObject(string name, SceneObject? parent, bool active = true)
    {
        Runtime = Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread: create a Runtime first");
        Name = name;
        Transform = new Transform(this);
        _activeSelf = active;
        if (parent != null)
        {
            Transform.SetParent(parent.Transform, keepWorld: false);
            // Parenting already worked out the hierarchy state; creation hooks run when it is active.
            _activeInHierarchy = active && parent.ActiveInHierarchy;
        }
        else
        {
            _activeInHierarchy = active;
            Runtime.AddRoot(this);
        }
    }

    public Runtime Runtime { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            if (_layer == value) return;
            _layer = value;
            // The physics world files colliders by layer: have it read this object's colliders again.
            for (int i = 0; i < _components.Count; i++)
                if (_components[i] is Collider c) c.LayerChanged();
        }
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;
    public bool IsDestroyed { get; private set; }
    internal bool DestroyPending { get; set; }

    /// <summary>Kept when a new scene replaces the loaded one (set on a root object).</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    public SceneObject? Parent => Transform.Parent?.Object;
    public IReadOnlyList<Component> Components => _components;

    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool Alive(SceneObject? obj) => obj != null && !obj.IsDestroyed;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        _activeSelf = active;
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        UpdateHierarchyActive(parentActive);
    }

    /// <summary>Marks this object's root to survive scene loads.</summary>
    public void KeepAcrossSceneLoads()
    {
        var root = Transform.Root.Object;
        root.SurvivesSceneLoads = true;
    }

    // ----- components -----

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a component", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    private Component Attach(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{Name}'");
        c.Bind(this);
        _components.Add(c);
        if (_activeInHierarchy) Runtime.ActivateComponent(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t && !_components[i].IsDestroyed) results.Add(t);
    }

    /// <summary>Looks on this object, then up the parent chain.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Looks on this object, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var c = GetComponent<T>();
        if (c != null) return c;
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++)
        {
            var r = ch[i].Object.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeInHierarchy)) return;
        GetComponents(results);
        var ch = Transform.Children;
        for (int i = 0; i < ch.Count; i++) ch[i].Object.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Finds a descendant by path, such as "Obj/Pointer".</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.Object;

    // ----- destruction and instantiation -----

    /// <summary>Destroys the object (and its children) at the end of the frame, or after a delay in seconds.</summary>
    public static void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Runtime.ScheduleDestroy(obj, delay);
    }

    /// <summary>Destroys a single component at the end of the frame.</summary>
    public static void Destroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        c.Object.Runtime.ScheduleDestroy(c);
    }

    /// <summary>Destroys at once, running the deactivation and destruction hooks now.</summary>
    public static void DestroyNow(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        obj.Runtime.DestroyImmediately(obj);
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    /// <summary>Set while the object sits in its runtime's list of roots.</summary>
    internal bool InRootList { get; set; }
    internal int RootIndex { get; set; } = -1;

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }

    public override string ToString() => Name;

    // ----- activation -----

    internal void OnParentChanged(bool wasActiveInHierarchy)
    {
        // Colliders below may now belong to another body.
        Runtime.Physics.HierarchyChanged(this);
        if (Transform.Parent == null)
        {
            if (!IsDestroyed) Runtime.AddRoot(this);
        }
        else Runtime.RemoveRoot(this);
        bool parentActive = Parent?.ActiveInHierarchy ?? true;
        bool now = _activeSelf && parentActive;
        if (now != wasActiveInHierarchy) UpdateHierarchyActive(parentActive);
    }

    private void UpdateHierarchyActive(bool parentActive)
    {
        bool now = _activeSelf && parentActive;
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (now)
        {
            // Parent first, then children, so a child's hooks can rely on its parent's.
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (!c.IsDestroyed && _activeInHierarchy) Runtime.ActivateComponent(c);
            }
            var ch = Transform.Children;
            for (int i = 0; i < ch.Count && _activeInHierarchy; i++) ch[i].Object.UpdateHierarchyActive(true);
        }
        else
        {
            var ch = Transform.Children;
            for (int i = 0; i < ch.Count; i++) ch[i].Object.UpdateHierarchyActive(false);
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (!c.IsDestroyed) Runtime.DeactivateComponent(c);
            }
        }
    }

    // ----- contact delivery (used by the physics world) -----

    internal void SendContactBegin(Collider other)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsRunning) Runtime.SafeCall(c, other, static (x, o) => x.OnContactBegin(o), "contact begin");
        }
    }

    internal void SendContactEnd(Collider other)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.IsRunning) Runtime.SafeCall(c, other, static (x, o) => x.OnContactEnd(o), "contact end");
        }
    }
}
