using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Followers built ahead of need. A pick-up or a kill reward takes a ready-made insect instead of
/// building its tree (some twenty objects and fifty components) on the spot, so a burst of joins
/// in one frame neither builds nor allocates them; the reserve is topped up a few insects a frame
/// afterwards.
///
/// Spares are fresh, never-activated instances of the follower template: building one runs no hook
/// and draws nothing random, so play is the same with or without them. They wait under an inactive
/// holder that sits under the swarm's own parent with no offset of its own, so every pose worked
/// out while building is the one it would have had built in place; when taken, a spare moves under
/// that parent and becomes its last child, as a new instance would. Only templates stored inactive
/// are kept in reserve: any other would start before its caller places it.
/// </summary>
public sealed class FollowerReserve
{
    /// <summary>How many spares are kept: one burst of joins (a rival swarm or a shooter row falling at once).</summary>
    public const int Size = 24;

    /// <summary>How many spares are built in one frame while the reserve is short.</summary>
    public const int BuiltPerFrame = 2;

    private readonly List<SceneObject> _spares = new(Size);
    private SceneObject? _holder;
    private Template? _template;

    private bool _enabled = true;

    /// <summary>Off, every follower is built when it joins (the same play, for comparison); the spares go.</summary>
    public bool Enabled
    {
        get => _enabled;
        set { _enabled = value; if (!value) Clear(); }
    }

    /// <summary>Joins served by a spare since the reserve was made.</summary>
    public int Served { get; private set; }

    /// <summary>Spares ready to be taken.</summary>
    public int Count => _spares.Count;

    /// <summary>The inactive object the spares wait under (null before the first is built).</summary>
    public SceneObject? Holder => SceneObject.Alive(_holder) ? _holder : null;

    /// <summary>
    /// An inactive instance of <paramref name="template"/> under <paramref name="parent"/>: a spare
    /// when one of this template waits under this parent, else one built now.
    /// </summary>
    public SceneObject Take(Template template, SceneObject parent)
    {
        if (Enabled && Keeps(template, parent))
        {
            while (_spares.Count > 0)
            {
                var spare = _spares[^1];
                _spares.RemoveAt(_spares.Count - 1);
                if (!SceneObject.Alive(spare) || spare.ActiveSelf) continue;
                spare.Transform.SetParent(parent.Transform, keepWorld: false);
                Served++;
                return spare;
            }
        }
        return template.Instantiate(parent);
    }

    /// <summary>Builds up to <paramref name="most"/> spares while fewer than <see cref="Size"/> wait.</summary>
    public void TopUp(Template? template, SceneObject? parent, int most = BuiltPerFrame)
    {
        if (!Enabled || template == null || !template.StoredInactive || !SceneObject.Alive(parent)) return;
        if (!Keeps(template, parent!)) Clear();
        if (_spares.Count >= Size) return;
        if (_holder == null)
        {
            _holder = new SceneObject("FollowerReserve", parent, active: false);
            _template = template;
        }
        for (int i = 0; i < most && _spares.Count < Size; i++) _spares.Add(template.Instantiate(_holder));
    }

    /// <summary>Destroys the spares (the follower template changed, or the level went).</summary>
    public void Clear()
    {
        _spares.Clear();
        if (SceneObject.Alive(_holder)) SceneObject.Destroy(_holder);
        _holder = null;
        _template = null;
    }

    private bool Keeps(Template template, SceneObject parent) =>
        SceneObject.Alive(_holder) && ReferenceEquals(template, _template) && ReferenceEquals(_holder!.Parent, parent);
}
