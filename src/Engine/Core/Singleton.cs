namespace Crawlsim.Engine;

/// <summary>
/// The single instance of a component type. A destroyed instance counts as absent. When none is
/// stored, a lock is taken and the check repeated; then the loaded scenes are searched, and failing
/// that a new object named after the type's simple name is made to carry it. The instance so found
/// or made survives scene loads.
/// </summary>
public static class Singleton<T> where T : Component, new()
{
    private static T? _instance;
    private static readonly object Gate = new();

    public static T Instance
    {
        get
        {
            var i = _instance;
            if (Usable(i)) return i!;
            lock (Gate)
            {
                i = _instance;
                if (Usable(i)) return i!;
                var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread");
                i = rt.FindComponent<T>();
                if (i == null)
                {
                    var name = typeof(T).FullName ?? typeof(T).Name;
                    int dot = name.LastIndexOf('.');
                    if (dot >= 0) name = name[(dot + 1)..];
                    var obj = new SceneObject(name);
                    i = obj.AddComponent<T>();
                }
                i.Object.KeepAcrossSceneLoads();
                _instance = i;
                return i;
            }
        }
    }

    /// <summary>True when an instance exists, without creating one.</summary>
    public static bool Exists => Usable(_instance);

    private static bool Usable(T? i) => i != null && !i.IsDestroyed && !i.Object.IsDestroyed && ReferenceEquals(i.Object.Runtime, Runtime.Current);
}
