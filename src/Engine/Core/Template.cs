using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Builds a tree of scene objects in code. Every instance is built fresh. The builder fills an
/// inactive root, so no hook runs while it builds; the root is then activated unless the template
/// is stored inactive, in which case the caller activates the instance when it wants it to start.
/// </summary>
public sealed class Template
{
    private readonly Action<SceneObject> _build;

    public Template(string name, Action<SceneObject> build, bool storedInactive = false)
    {
        Name = name;
        _build = build;
        StoredInactive = storedInactive;
    }

    public string Name { get; }
    public bool StoredInactive { get; }

    public SceneObject Instantiate(SceneObject? parent = null) => Instantiate(parent, null, null);

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, SceneObject? parent = null) => Instantiate(parent, position, rotation);

    private SceneObject Instantiate(SceneObject? parent, Vector3? worldPosition, Quaternion? worldRotation)
    {
        var root = new SceneObject(Name, parent, active: false);
        _build(root);
        if (worldPosition.HasValue) root.Transform.Position = worldPosition.Value;
        if (worldRotation.HasValue) root.Transform.Rotation = worldRotation.Value;
        if (!StoredInactive) root.SetActive(true);
        return root;
    }

    public override string ToString() => $"template {Name}";
}
