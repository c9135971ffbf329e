namespace Crawlsim.Engine;

/// <summary>
/// A move from one state (or from any state) to another, taken when all its conditions hold and,
/// with an exit time, once the source state has played that far. A trigger in its conditions is
/// consumed when the transition fires.
/// </summary>
public sealed class AnimationTransition
{
    internal enum Test { True, False, Greater, Less, Equals, NotEquals, Trigger }

    internal struct Condition
    {
        public Test Test;
        public string Parameter;
        public int ParameterId;
        public float Threshold;
        public int Value;
        public int Index; // resolved parameter slot, -1 when missing
    }

    private float _duration;
    internal Condition[] Conditions = Array.Empty<Condition>();
    internal int ConditionCount;
    internal Action? Changed;

    internal AnimationTransition(AnimationState? from, AnimationState to, float duration)
    {
        From = from;
        To = to;
        Duration = duration;
    }

    /// <summary>The source state; null for a transition from any state.</summary>
    public AnimationState? From { get; }
    public AnimationState To { get; }

    /// <summary>Cross-fade length in seconds (0 cuts straight to the target).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    private float? _exitTime;
    private bool _toSelf;

    /// <summary>Normalised time of the source state before which the transition is not taken (1 = end of the first play-through).</summary>
    public float? ExitTime
    {
        get => _exitTime;
        set { _exitTime = value; Changed?.Invoke(); }
    }

    /// <summary>
    /// For a transition from any state: may it restart the state the layer is already in or heading for.
    /// When it may not, its conditions holding there still consume its triggers, so a trigger fired
    /// twice ("Die" on a dying insect) cannot linger and fire again after the layer has moved on.
    /// </summary>
    public bool CanTransitionToSelf
    {
        get => _toSelf;
        set { _toSelf = value; Changed?.Invoke(); }
    }

    public AnimationTransition WhenTrigger(string trigger) => Add(Test.Trigger, trigger, 0f, 0);
    public AnimationTransition WhenBool(string parameter, bool value) => Add(value ? Test.True : Test.False, parameter, 0f, 0);
    public AnimationTransition WhenGreater(string parameter, float threshold) => Add(Test.Greater, parameter, threshold, 0);
    public AnimationTransition WhenLess(string parameter, float threshold) => Add(Test.Less, parameter, threshold, 0);
    public AnimationTransition WhenEquals(string intParameter, int value) => Add(Test.Equals, intParameter, 0f, value);
    public AnimationTransition WhenNotEquals(string intParameter, int value) => Add(Test.NotEquals, intParameter, 0f, value);

    public AnimationTransition AfterExitTime(float normalizedTime)
    {
        ExitTime = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) : null;
        return this;
    }

    public AnimationTransition WithDuration(float seconds)
    {
        Duration = seconds;
        return this;
    }

    private AnimationTransition Add(Test test, string parameter, float threshold, int value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameter);
        if (ConditionCount == Conditions.Length) Array.Resize(ref Conditions, Math.Max(2, Conditions.Length * 2));
        Conditions[ConditionCount++] = new Condition
        {
            Test = test, Parameter = parameter, ParameterId = AnimationNames.Hash(parameter),
            Threshold = threshold, Value = value, Index = -1,
        };
        Changed?.Invoke();
        return this;
    }

    public override string ToString() => $"{From?.Name ?? "any state"} -> {To.Name}";
}
