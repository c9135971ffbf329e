namespace Crawlsim.Engine.UI;

/// <summary>
/// Sprites by name. Looking up an unknown name gives a placeholder that is plain to see (a magenta
/// square with a cross) and writes one warning per name.
/// </summary>
public sealed class SpriteRegistry
{
    private static readonly Lazy<SpriteRegistry> SharedLazy = new(() =>
    {
        var r = new SpriteRegistry();
        BuiltInSprites.RegisterAll(r);
        return r;
    });

    private readonly Dictionary<string, SpriteDef> _byName = new(StringComparer.Ordinal);
    private readonly List<SpriteDef> _all = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    /// <summary>The game's sprites.</summary>
    public static SpriteRegistry Shared => SharedLazy.Value;

    public SpriteRegistry()
    {
        var recipe = new SpriteRecipe()
            .RoundRect(0, 0, 64, 64, 8, new UiColor(255, 0, 200))
            .Line(8, new UiColor(30, 0, 30), new(14, 14), new(50, 50))
            .Line(8, new UiColor(30, 0, 30), new(50, 14), new(14, 50));
        Placeholder = new SpriteDef("(missing)", 64, 64, recipe) { IsPlaceholder = true };
    }

    public SpriteDef Placeholder { get; }

    /// <summary>Every registered sprite, in registration order (the placeholder not included).</summary>
    public IReadOnlyList<SpriteDef> All
    {
        get { lock (_gate) return _all.ToArray(); }
    }

    /// <summary>Adds a sprite, or replaces the one of the same name.</summary>
    public void Register(SpriteDef def)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(def.Name, out var old)) _all[_all.IndexOf(old)] = def;
            else _all.Add(def);
            _byName[def.Name] = def;
        }
    }

    public bool Contains(string name)
    {
        lock (_gate) return _byName.ContainsKey(name);
    }

    public bool TryGet(string name, out SpriteDef def)
    {
        lock (_gate) return _byName.TryGetValue(name, out def!);
    }

    /// <summary>The sprite of that name, or the placeholder (with a warning the first time a name is missed).</summary>
    public SpriteDef Get(string name)
    {
        lock (_gate)
        {
            if (_byName.TryGetValue(name, out var def)) return def;
            if (_warned.Add(name)) Log.Warning($"sprite '{name}' is not registered; drawing a placeholder");
            return Placeholder;
        }
    }
}
