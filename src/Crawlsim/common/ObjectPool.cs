using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Keeps deactivated objects for reuse, keyed by object name, so short-lived things such as bullets
/// and hit effects are not created and destroyed on every use. One per runtime, used on its thread.
/// </summary>
public sealed class ObjectPool
{
    // One pool per runtime: pooled objects belong to the runtime that made them, and a second
    // runtime on another thread (the tests run several at once) must never be handed them.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Runtime, ObjectPool> Pools = new();
    private static ObjectPool? _withoutRuntime;

    public readonly Dictionary<string, List<SceneObject>> pool = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Template?> templates = new(StringComparer.Ordinal);

    public static ObjectPool GetInstance()
    {
        var rt = Runtime.Current;
        return rt == null ? _withoutRuntime ??= new ObjectPool() : Pools.GetValue(rt, static _ => new ObjectPool());
    }

    /// <summary>An active copy of <paramref name="template"/>, reused from the pool when one is there.</summary>
    public SceneObject GetObj(Template template)
    {
        string key = template.Name;
        var reused = TakePooled(key);
        if (reused != null) return reused;
        if (!templates.TryGetValue(key, out var source) || source == null)
        {
            source = template;
            templates[key] = template;
        }
        var obj = source.Instantiate();
        obj.Name = key;
        if (!obj.ActiveSelf) obj.SetActive(true);
        return obj;
    }

    /// <summary>An active object for <paramref name="objName"/>, made from the template at "prefab/" + name when none is pooled.</summary>
    public SceneObject? GetObj(string objName, SceneObject? parent = null)
    {
        var reused = TakePooled(objName);
        if (reused != null) return reused;
        if (!templates.TryGetValue(objName, out var source))
        {
            source = Content.LoadTemplate("prefab/" + objName);
            templates[objName] = source;
        }
        if (source == null)
        {
            Log.Warning($"object pool: no template at 'prefab/{objName}'");
            return null;
        }
        var obj = source.Instantiate();
        if (parent != null) obj.Transform.SetParent(parent.Transform, keepWorld: true);
        obj.Name = objName;
        if (!obj.ActiveSelf) obj.SetActive(true);
        return obj;
    }

    public void RecycleObj(SceneObject? obj)
    {
        if (!SceneObject.Alive(obj)) return;
        obj!.SetActive(false);
        if (!pool.TryGetValue(obj.Name, out var list)) pool[obj.Name] = list = new List<SceneObject>();
        list.Add(obj);
    }

    public void ResetPool()
    {
        pool.Clear();
        templates.Clear();
    }

    private SceneObject? TakePooled(string key)
    {
        if (!pool.TryGetValue(key, out var list) || list.Count == 0) return null;
        var first = list[0];
        // A destroyed entry (a scene change took it) is left in place; a new object is made instead.
        if (!SceneObject.Alive(first)) return null;
        list.RemoveAt(0);
        first.SetActive(true);
        return first;
    }
}
