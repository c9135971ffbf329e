namespace Crawlsim.Engine;

/// <summary>Progress of an asynchronous scene load.</summary>
public sealed class SceneLoad : IPendingOperation
{
    internal SceneLoad(string name) { Name = name; }
    public string Name { get; }
    public bool IsDone { get; internal set; }
    public bool Failed { get; internal set; }
}

/// <summary>
/// Named scene builders. Loading is asynchronous: at the end of the frame every root object not
/// marked to survive scene loads is destroyed and the new scene's builder runs.
/// </summary>
public sealed class SceneDirectory
{
    private static readonly Dictionary<string, Action<Runtime>> Builders = new(StringComparer.Ordinal);
    private readonly Runtime _rt;
    private SceneLoad? _pending;

    internal SceneDirectory(Runtime rt) { _rt = rt; }

    /// <summary>Name of the loaded scene ("" before the first load).</summary>
    public string ActiveScene { get; private set; } = "";
    public int LoadCount { get; private set; }

    /// <summary>Registers (or replaces) the builder of a scene. Builders are shared by every runtime.</summary>
    public static void Register(string name, Action<Runtime> builder)
    {
        lock (Builders) Builders[name] = builder;
    }

    public static bool IsRegistered(string name)
    {
        lock (Builders) return Builders.ContainsKey(name);
    }

    /// <summary>Starts loading a scene; it replaces the loaded one at the end of this frame.</summary>
    public SceneLoad LoadAsync(string name)
    {
        var op = new SceneLoad(name);
        if (!IsRegistered(name))
        {
            Log.Error($"scene '{name}' is not registered");
            op.Failed = true;
            op.IsDone = true;
            return op;
        }
        if (_pending != null) { _pending.Failed = true; _pending.IsDone = true; }
        _pending = op;
        return op;
    }

    /// <summary>Replaces the loaded scene at once (used at start-up and by tests).</summary>
    public void LoadNow(string name)
    {
        var op = LoadAsync(name);
        if (!op.IsDone) ProcessPendingLoad();
    }

    internal void ProcessPendingLoad()
    {
        var op = _pending;
        if (op == null) return;
        _pending = null;
        Action<Runtime> builder;
        lock (Builders) builder = Builders[op.Name];
        var roots = new List<SceneObject>(_rt.Roots);
        foreach (var r in roots)
            if (!r.SurvivesSceneLoads) _rt.DestroyImmediately(r);
        ActiveScene = op.Name;
        LoadCount++;
        try { builder(_rt); }
        catch (Exception e)
        {
            Log.Error($"building scene '{op.Name}' failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
            op.Failed = true;
        }
        op.IsDone = true;
    }
}
