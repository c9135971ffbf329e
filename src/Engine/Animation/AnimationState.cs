namespace Crawlsim.Engine;

/// <summary>
/// A named state of one layer of an <see cref="AnimationController"/>: a motion of a given length
/// that loops or holds its last pose. What the motion looks like is the renderer's business; it
/// reads the state's name and time from the controller's pose.
/// </summary>
public sealed class AnimationState
{
    private float _speed = 1f;

    internal AnimationState(string name, int layer, int index, float length, bool loop)
    {
        Name = name;
        Id = AnimationNames.Hash(name);
        Layer = layer;
        Index = index;
        Length = length;
        Loop = loop;
    }

    public string Name { get; }
    public int Id { get; }
    public int Layer { get; }
    internal int Index { get; }

    /// <summary>Seconds of one play-through at speed 1.</summary>
    public float Length { get; }
    public bool Loop { get; }

    /// <summary>Playback rate of this state (1 = as authored).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) ? value : 1f;
    }

    /// <summary>A float parameter that multiplies <see cref="Speed"/> (such as a walk cycle driven by ground speed).</summary>
    public string? SpeedParameter { get; private set; }
    internal int SpeedParameterId;
    internal int SpeedParameterIndex = -1;

    internal readonly List<AnimationTransition> Transitions = new();

    public AnimationState WithSpeed(float speed)
    {
        Speed = speed;
        return this;
    }

    public AnimationState WithSpeedParameter(string? floatParameter)
    {
        SpeedParameter = floatParameter;
        SpeedParameterId = floatParameter == null ? 0 : AnimationNames.Hash(floatParameter);
        SpeedParameterIndex = -1;
        return this;
    }

    public override string ToString() => $"state {Name} (layer {Layer}, {Length:0.###} s{(Loop ? ", loop" : "")})";
}
