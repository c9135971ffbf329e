using System.Runtime.CompilerServices;

namespace Crawlsim.Engine;

/// <summary>
/// What a runtime's renderer draws: every drawable component registers here while it runs
/// (active object, enabled component), so the renderer walks short lists instead of the scene.
/// </summary>
public sealed class RenderWorld
{
    private static readonly ConditionalWeakTable<Runtime, RenderWorld> Worlds = new();

    public static RenderWorld Of(Runtime runtime) => Worlds.GetValue(runtime, static _ => new RenderWorld());

    public RenderList<ShapeRenderer> Shapes { get; } = new();
    public RenderList<TerrainRenderer> Terrains { get; } = new();
    public RenderList<ParticleBurst> Particles { get; } = new();
    public RenderList<GroundDecal> Decals { get; } = new();
    public RenderList<Billboard> Billboards { get; } = new();
    public RenderList<SceneLighting> Lightings { get; } = new();

    /// <summary>The lighting of the loaded scene: its running <see cref="SceneLighting"/>, else the defaults.</summary>
    public SceneLighting Lighting => Lightings.Count > 0 ? Lightings[Lightings.Count - 1] : SceneLighting.Defaults;

    /// <summary>Filled by the host after each drawn frame.</summary>
    public RenderStats LastFrame { get; set; }

    /// <summary>Ground height under a world point from the running terrains, or null off every terrain.</summary>
    public float? GroundHeight(float x, float z)
    {
        for (int i = 0; i < Terrains.Count; i++)
        {
            var h = Terrains[i].HeightAt(x, z);
            if (h.HasValue) return h;
        }
        return null;
    }
}

/// <summary>An unordered list with constant-time removal; each item remembers its slot.</summary>
public sealed class RenderList<T> where T : class, IRenderListItem
{
    private readonly List<T> _items = new();

    public int Count => _items.Count;
    public T this[int index] => _items[index];

    internal void Add(T item)
    {
        if (item.ListSlot >= 0) return;
        item.ListSlot = _items.Count;
        _items.Add(item);
    }

    internal void Remove(T item)
    {
        int i = item.ListSlot;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        int last = _items.Count - 1;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            moved.ListSlot = i;
        }
        _items.RemoveAt(last);
        item.ListSlot = -1;
    }
}

/// <summary>Bookkeeping slot of a component in its <see cref="RenderList{T}"/>.</summary>
public interface IRenderListItem
{
    int ListSlot { get; set; }
}
