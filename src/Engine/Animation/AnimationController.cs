namespace Crawlsim.Engine;

/// <summary>
/// A state machine of named animation states per layer, driven by named parameters (bool, float,
/// int, trigger), transitions with conditions, and cross-fades asked for in code. The renderer
/// reads each layer's <see cref="GetPose"/>; nothing here draws.
///
/// Templates build the parameters, states and transitions; game code sets parameters, fires
/// triggers and cross-fades. A name that does not exist is logged once per controller and then
/// ignored; nothing throws at play time. Names can be passed as ids from <see cref="AnimationNames.Id"/>.
///
/// The machine advances after the frame's hooks and routines ran, so whatever game code asked for
/// during a frame shows in the pose drawn for that frame. Advancing allocates nothing.
/// </summary>
public sealed class AnimationController : Component
{
    private struct Parameter
    {
        public string Name;
        public int Id;
        public AnimationParameterKind Kind;
        public float Float, DefaultFloat;
        public int Int, DefaultInt;
        public bool Bool, DefaultBool;
        public bool InCondition; // tested by some transition (set when the build is resolved)
    }

    private sealed class Layer
    {
        public Layer(string name, float weight) { Name = name; Weight = weight; }
        public readonly string Name;
        public float Weight;
        public readonly List<AnimationState> States = new();
        public readonly Dictionary<int, int> StateById = new();
        public readonly List<AnimationTransition> FromAny = new();
        public int Default = -1;
        // Playback: the current state, and the state cross-faded to (-1 when none).
        public int Current = -1, Next = -1;
        public double Time, NextTime;
        public float FadeDuration, FadeElapsed;
        // Where the layer was, and the condition version, when its transitions last had nothing to do
        // (and no exit time was consulted): until one of them changes they have nothing to do still.
        public int SettledCurrent = -2, SettledNext = -2, SettledVersion = -1;
    }

    private enum Miss { Parameter, Kind, State, Layer, ConditionParameter }

    private Parameter[] _params = new Parameter[8];
    private int _paramCount;
    private readonly Dictionary<int, int> _paramById = new();
    private readonly List<Layer> _layers = new();
    private HashSet<(Miss, int, int)>? _warned;
    private bool _resolved;
    private bool _activatedBefore;
    private readonly Action _invalidate;
    private float _speed = 1f;
    // The parameter looked up last: game code sets and reads the same one or two every frame.
    private int _lastSlotId, _lastSlot = -1;
    // Goes up whenever something a transition condition can test changes.
    private int _conditionVersion;

    public AnimationController()
    {
        _layers.Add(new Layer("Base", 1f));
        _invalidate = () => _resolved = false;
    }

    /// <summary>Playback rate of the whole controller (0 stops it, 1 is normal).</summary>
    public float Speed
    {
        get => _speed;
        set => _speed = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    /// <summary>Advance on real frame time, unaffected by the game's time scale (for screens shown while paused).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>
    /// The states only pose the model: nothing in play waits on a clip's end or reads the state. Such
    /// a controller rests while no renderer presents the frames (parameters and triggers are still
    /// set as usual), so a headless run spends nothing on it.
    /// </summary>
    public bool OnlyPosesModel
    {
        get => _onlyPosesModel;
        set
        {
            if (_onlyPosesModel == value) return;
            _onlyPosesModel = value;
            PictureRoleChanged();
        }
    }

    private bool _onlyPosesModel;

    protected internal override bool AfterFrameShapesPictureOnly => _onlyPosesModel;

    // ===== layers =====

    public int LayerCount => _layers.Count;

    /// <summary>Goes up whenever a layer or state is added, so callers may keep what they looked up until then.</summary>
    public int StructureVersion { get; private set; }

    /// <summary>Adds a layer and returns its index.</summary>
    public int AddLayer(string name, float weight = 1f)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _layers.Add(new Layer(name, Clamp01(weight)));
        StructureVersion++;
        return _layers.Count - 1;
    }

    public string GetLayerName(int layer) => LayerAt(layer)?.Name ?? "";

    public float GetLayerWeight(int layer) => LayerAt(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        var l = LayerAt(layer);
        if (l != null) l.Weight = Clamp01(weight);
    }

    // ===== parameters =====

    public int ParameterCount => _paramCount;

    public void AddBool(string name, bool value = false) => AddParameter(name, AnimationParameterKind.Bool, 0f, 0, value);
    public void AddFloat(string name, float value = 0f) => AddParameter(name, AnimationParameterKind.Float, value, 0, false);
    public void AddInt(string name, int value = 0) => AddParameter(name, AnimationParameterKind.Int, 0f, value, false);
    public void AddTrigger(string name) => AddParameter(name, AnimationParameterKind.Trigger, 0f, 0, false);

    private void AddParameter(string name, AnimationParameterKind kind, float f, int i, bool b)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int id = AnimationNames.Hash(name);
        if (_paramById.TryGetValue(id, out int existing))
        {
            string other = _params[existing].Name;
            throw new ArgumentException(other == name
                ? $"animation controller on '{ObjectName}' already has a parameter \"{name}\""
                : $"parameter names \"{name}\" and \"{other}\" share an id; rename one", nameof(name));
        }
        if (_paramCount == _params.Length) Array.Resize(ref _params, _params.Length * 2);
        _params[_paramCount] = new Parameter
        {
            Name = name, Id = id, Kind = kind,
            Float = f, DefaultFloat = f, Int = i, DefaultInt = i, Bool = b, DefaultBool = b,
        };
        _paramById.Add(id, _paramCount);
        _paramCount++;
        _resolved = false;
    }

    public bool HasParameter(string name) => ParamIndex(name) >= 0;
    public bool HasParameter(int id) => _paramById.ContainsKey(id);

    public bool HasParameter(string name, AnimationParameterKind kind)
    {
        int i = ParamIndex(name);
        return i >= 0 && _params[i].Kind == kind;
    }

    public bool HasParameter(int id, AnimationParameterKind kind) => _paramById.TryGetValue(id, out int i) && _params[i].Kind == kind;

    public bool TryGetParameterKind(string name, out AnimationParameterKind kind)
    {
        int i = ParamIndex(name);
        kind = i >= 0 ? _params[i].Kind : default;
        return i >= 0;
    }

    /// <summary>Slot of a parameter by name, checking the name itself so an id shared by another name cannot match.</summary>
    private int ParamIndex(string? name)
    {
        if (name == null || !_paramById.TryGetValue(AnimationNames.Hash(name), out int i)) return -1;
        return string.Equals(_params[i].Name, name, StringComparison.Ordinal) ? i : -1;
    }

    public void SetBool(string name, bool value) => SetBool(IdOf(name), value, name);
    public void SetBool(int id, bool value) => SetBool(id, value, null);
    public bool GetBool(string name) => GetBool(IdOf(name), name);
    public bool GetBool(int id) => GetBool(id, null);

    public void SetFloat(string name, float value) => SetFloat(IdOf(name), value, name);
    public void SetFloat(int id, float value) => SetFloat(id, value, null);
    public float GetFloat(string name) => GetFloat(IdOf(name), name);
    public float GetFloat(int id) => GetFloat(id, null);

    public void SetInt(string name, int value) => SetInt(IdOf(name), value, name);
    public void SetInt(int id, int value) => SetInt(id, value, null);
    public int GetInt(string name) => GetInt(IdOf(name), name);
    public int GetInt(int id) => GetInt(id, null);

    /// <summary>Sets the trigger; it stays set until a transition it fires consumes it.</summary>
    public void SetTrigger(string name) => SetTriggerValue(IdOf(name), true, name);
    public void SetTrigger(int id) => SetTriggerValue(id, true, null);
    public void ResetTrigger(string name) => SetTriggerValue(IdOf(name), false, name);
    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    /// <summary>Whether the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name) => IsTriggerSet(IdOf(name), name);
    public bool IsTriggerSet(int id) => IsTriggerSet(id, null);

    private void SetBool(int id, bool value, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Bool, name);
        if (i >= 0) { _params[i].Bool = value; _conditionVersion++; }
    }

    private bool GetBool(int id, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Bool, name);
        return i >= 0 && _params[i].Bool;
    }

    private void SetFloat(int id, float value, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Float, name);
        if (i < 0) return;
        _params[i].Float = float.IsNaN(value) ? 0f : value;
        // A float that only drives a state's speed changes no transition.
        if (_params[i].InCondition) _conditionVersion++;
    }

    private float GetFloat(int id, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Float, name);
        return i >= 0 ? _params[i].Float : 0f;
    }

    private void SetInt(int id, int value, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Int, name);
        if (i >= 0) { _params[i].Int = value; _conditionVersion++; }
    }

    private int GetInt(int id, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Int, name);
        return i >= 0 ? _params[i].Int : 0;
    }

    private void SetTriggerValue(int id, bool value, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Trigger, name);
        if (i >= 0) { _params[i].Bool = value; _conditionVersion++; }
    }

    private bool IsTriggerSet(int id, string? name)
    {
        int i = Slot(id, AnimationParameterKind.Trigger, name);
        return i >= 0 && _params[i].Bool;
    }

    /// <summary>Puts every parameter back to the value it was added with.</summary>
    public void ResetParameters()
    {
        for (int i = 0; i < _paramCount; i++)
        {
            ref var p = ref _params[i];
            p.Float = p.DefaultFloat;
            p.Int = p.DefaultInt;
            p.Bool = p.DefaultBool;
        }
        _conditionVersion++;
    }

    private int Slot(int id, AnimationParameterKind kind, string? name)
    {
        // Parameters are never removed, so a slot once found stays right for its id.
        if (id == _lastSlotId && _lastSlot >= 0 && _params[_lastSlot].Kind == kind
            && (name == null || string.Equals(_params[_lastSlot].Name, name, StringComparison.Ordinal)))
            return _lastSlot;
        if (!_paramById.TryGetValue(id, out int i) || (name != null && !string.Equals(_params[i].Name, name, StringComparison.Ordinal)))
        {
            if (Warn(Miss.Parameter, 0, id)) Log.Warning($"animation controller on '{ObjectName}': no parameter \"{name ?? AnimationNames.NameOf(id)}\"");
            return -1;
        }
        if (_params[i].Kind != kind)
        {
            if (Warn(Miss.Kind, (int)kind, id))
                Log.Warning($"animation controller on '{ObjectName}': parameter \"{_params[i].Name}\" is a {_params[i].Kind}, not a {kind}");
            return -1;
        }
        _lastSlotId = id;
        _lastSlot = i;
        return i;
    }

    // ===== states and transitions =====

    /// <summary>Adds a state to a layer. The first state of a layer is where it starts.</summary>
    public AnimationState AddState(string name, float length = 1f, bool loop = true, int layer = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var l = LayerAt(layer) ?? throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animation controller on '{ObjectName}' has no layer {layer}");
        if (!float.IsFinite(length) || length <= 0f)
            throw new ArgumentOutOfRangeException(nameof(length), length, $"state \"{name}\" needs a length above 0 seconds");
        var state = new AnimationState(name, layer, l.States.Count, length, loop);
        if (l.StateById.TryGetValue(state.Id, out int existing))
        {
            string other = l.States[existing].Name;
            throw new ArgumentException(other == name
                ? $"layer {layer} of the animation controller on '{ObjectName}' already has a state \"{name}\""
                : $"state names \"{name}\" and \"{other}\" share an id; rename one", nameof(name));
        }
        l.States.Add(state);
        l.StateById.Add(state.Id, state.Index);
        StructureVersion++;
        if (l.Default < 0) l.Default = state.Index;
        _resolved = false;
        return state;
    }

    public bool HasState(string name, int layer = 0)
    {
        var l = LayerAt(layer);
        return l != null && StateIndexByName(l, name) >= 0;
    }

    public bool HasState(int id, int layer = 0) => LayerAt(layer)?.StateById.ContainsKey(id) ?? false;

    /// <summary>Where the layer starts (and starts over when the controller is activated again).</summary>
    public void SetDefaultState(string name, int layer = 0)
    {
        var l = LayerAt(layer) ?? throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animation controller on '{ObjectName}' has no layer {layer}");
        l.Default = StateIndexOrThrow(l, name, layer);
    }

    public AnimationTransition AddTransition(string from, string to, float duration = 0.25f, int layer = 0)
    {
        var l = LayerAt(layer) ?? throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animation controller on '{ObjectName}' has no layer {layer}");
        var src = l.States[StateIndexOrThrow(l, from, layer)];
        var dst = l.States[StateIndexOrThrow(l, to, layer)];
        var t = new AnimationTransition(src, dst, duration) { Changed = _invalidate };
        src.Transitions.Add(t);
        _resolved = false;
        return t;
    }

    /// <summary>A transition checked whatever state the layer is in, before the current state's own; it may interrupt a cross-fade.</summary>
    public AnimationTransition AddAnyStateTransition(string to, float duration = 0.25f, int layer = 0)
    {
        var l = LayerAt(layer) ?? throw new ArgumentOutOfRangeException(nameof(layer), layer, $"animation controller on '{ObjectName}' has no layer {layer}");
        var dst = l.States[StateIndexOrThrow(l, to, layer)];
        var t = new AnimationTransition(null, dst, duration) { Changed = _invalidate };
        l.FromAny.Add(t);
        _resolved = false;
        return t;
    }

    private int StateIndexOrThrow(Layer l, string name, int layer)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        int i = StateIndexByName(l, name);
        if (i >= 0) return i;
        throw new ArgumentException($"layer {layer} of the animation controller on '{ObjectName}' has no state \"{name}\"", nameof(name));
    }

    // ===== playback =====

    /// <summary>
    /// Cross-fades to <paramref name="state"/> over <paramref name="seconds"/> of fixed time (state speeds do not stretch it).
    /// Nothing happens when the layer is already in that state or already fading to it.
    /// </summary>
    public void CrossFade(string state, float seconds, int layer = 0) => CrossFade(IdOf(state), seconds, layer, state);
    public void CrossFade(int stateId, float seconds, int layer = 0) => CrossFade(stateId, seconds, layer, null);

    /// <summary>Switches to <paramref name="state"/> at once; from its start, or from <paramref name="normalizedTime"/> when given.
    /// Playing the state the layer is in without a time leaves it running.</summary>
    public void Play(string state, int layer = 0, float normalizedTime = float.NaN) => Play(IdOf(state), layer, normalizedTime, state);
    public void Play(int stateId, int layer = 0, float normalizedTime = float.NaN) => Play(stateId, layer, normalizedTime, null);

    private void CrossFade(int id, float seconds, int layer, string? name)
    {
        var l = Playable(layer);
        if (l == null) return;
        int target = StateIndex(l, id, layer, name);
        if (target < 0) return;
        if (l.Next >= 0 ? l.Next == target : l.Current == target) return;
        StartFade(l, target, float.IsFinite(seconds) ? seconds : 0f, allowSelf: false);
    }

    private void Play(int id, int layer, float normalizedTime, string? name)
    {
        var l = Playable(layer);
        if (l == null) return;
        int target = StateIndex(l, id, layer, name);
        if (target < 0) return;
        l.Next = -1;
        if (target == l.Current && float.IsNaN(normalizedTime)) return;
        l.Current = target;
        l.Time = float.IsFinite(normalizedTime) ? Math.Max(0f, normalizedTime) * l.States[target].Length : 0.0;
    }

    public string CurrentState(int layer = 0)
    {
        var l = Playable(layer, warn: false);
        return l == null || l.Current < 0 ? "" : l.States[l.Current].Name;
    }

    /// <summary>The layer's current state is <paramref name="state"/> (during a cross-fade, the state faded from).</summary>
    public bool IsInState(string state, int layer = 0)
    {
        var l = Playable(layer, warn: false);
        return l != null && l.Current >= 0 && string.Equals(l.States[l.Current].Name, state, StringComparison.Ordinal);
    }

    public bool IsInState(int stateId, int layer = 0)
    {
        var l = Playable(layer, warn: false);
        return l != null && l.Current >= 0 && l.States[l.Current].Id == stateId;
    }

    public bool IsInTransition(int layer = 0) => (Playable(layer, warn: false)?.Next ?? -1) >= 0;

    /// <summary>The state a running cross-fade leads to, or "".</summary>
    public string NextState(int layer = 0)
    {
        var l = Playable(layer, warn: false);
        return l == null || l.Next < 0 ? "" : l.States[l.Next].Name;
    }

    /// <summary>Time in the current state over its length (past 1 a looping state counts its loops).</summary>
    public float NormalizedTime(int layer = 0)
    {
        var l = Playable(layer, warn: false);
        return l == null || l.Current < 0 ? 0f : (float)(l.Time / l.States[l.Current].Length);
    }

    public AnimationPose GetPose(int layer = 0)
    {
        var l = Playable(layer, warn: false);
        if (l == null || l.Current < 0) return new AnimationPose("", 0f, 0f, "", 0f, 0f, l?.Weight ?? 0f);
        var cur = l.States[l.Current];
        float norm = (float)(l.Time / cur.Length);
        if (l.Next < 0) return new AnimationPose(cur.Name, norm, Phase(cur, l.Time), "", 0f, 0f, l.Weight);
        var next = l.States[l.Next];
        return new AnimationPose(cur.Name, norm, Phase(cur, l.Time), next.Name, Phase(next, l.NextTime), FadeWeight(l), l.Weight);
    }

    // ===== lifecycle =====

    public override void OnActivate()
    {
        // A controller switched on again (a pooled object reused) starts over like a new one.
        if (_activatedBefore) Restart();
        _activatedBefore = true;
        for (int i = 0; i < _layers.Count; i++) EnsureEntered(_layers[i]);
    }

    public override void AfterFrame() => Advance(UseUnscaledTime ? Runtime.UnscaledDeltaTime : Runtime.DeltaTime);

    /// <summary>Puts every layer back in its default state and every parameter back to its initial value.</summary>
    public void Restart()
    {
        ResetParameters();
        for (int i = 0; i < _layers.Count; i++)
        {
            var l = _layers[i];
            l.Current = -1;
            l.Next = -1;
            l.Time = l.NextTime = 0;
            EnsureEntered(l);
        }
    }

    /// <summary>Moves the machine on by <paramref name="seconds"/> of game time.</summary>
    internal void Advance(float seconds)
    {
        if (!_resolved) Resolve();
        float dt = seconds > 0f && float.IsFinite(seconds) ? seconds * _speed : 0f;
        for (int li = 0; li < _layers.Count; li++)
        {
            var l = _layers[li];
            EnsureEntered(l);
            if (l.Current < 0) continue;
            l.Time = StepTime(l.States[l.Current], l.Time, dt);
            if (l.Next >= 0)
            {
                l.NextTime = StepTime(l.States[l.Next], l.NextTime, dt);
                l.FadeElapsed += dt;
                if (l.FadeElapsed >= l.FadeDuration - 1e-6f) CompleteFade(l);
            }
            if (l.Current == l.SettledCurrent && l.Next == l.SettledNext && l.SettledVersion == _conditionVersion) continue;
            int version = _conditionVersion;
            if (Evaluate(l) && version == _conditionVersion)
            {
                l.SettledCurrent = l.Current;
                l.SettledNext = l.Next;
                l.SettledVersion = version;
            }
            else l.SettledVersion = -1;
        }
    }

    /// <summary>Takes the first transition that applies; true when none did and no exit time was consulted.</summary>
    private bool Evaluate(Layer l)
    {
        var any = l.FromAny;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (!ConditionsHold(t)) continue;
            int target = t.To.Index;
            bool already = l.Next >= 0 ? l.Next == target : l.Current == target;
            if (already && !t.CanTransitionToSelf)
            {
                // The layer is there already; the trigger is spent so it cannot fire again later by surprise.
                ConsumeTriggers(t);
                continue;
            }
            ConsumeTriggers(t);
            StartFade(l, target, t.Duration, allowSelf: true);
            return false;
        }
        if (l.Next >= 0) return true; // a state's own transitions wait for the cross-fade to finish
        var cur = l.States[l.Current];
        var own = cur.Transitions;
        bool timed = false;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime is float exit)
            {
                timed = true;
                if (l.Time / cur.Length < exit - 1e-6) continue;
            }
            if (!ConditionsHold(t)) continue;
            ConsumeTriggers(t);
            StartFade(l, t.To.Index, t.Duration, allowSelf: true);
            return false;
        }
        return !timed;
    }

    private bool ConditionsHold(AnimationTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < t.ConditionCount; i++)
        {
            ref var c = ref cs[i];
            if (c.Index < 0) return false;
            ref var p = ref _params[c.Index];
            bool ok = c.Test switch
            {
                AnimationTransition.Test.True => p.Bool,
                AnimationTransition.Test.False => !p.Bool,
                AnimationTransition.Test.Trigger => p.Bool,
                AnimationTransition.Test.Greater => (p.Kind == AnimationParameterKind.Int ? p.Int : p.Float) > c.Threshold,
                AnimationTransition.Test.Less => (p.Kind == AnimationParameterKind.Int ? p.Int : p.Float) < c.Threshold,
                AnimationTransition.Test.Equals => p.Int == c.Value,
                AnimationTransition.Test.NotEquals => p.Int != c.Value,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimationTransition t)
    {
        var cs = t.Conditions;
        for (int i = 0; i < t.ConditionCount; i++)
            if (cs[i].Test == AnimationTransition.Test.Trigger && cs[i].Index >= 0 && _params[cs[i].Index].Bool)
            {
                _params[cs[i].Index].Bool = false;
                _conditionVersion++;
            }
    }

    private void StartFade(Layer l, int target, float seconds, bool allowSelf)
    {
        if (l.Next >= 0)
        {
            // Interrupted mid-fade: carry on from whichever state dominates the blend now.
            if (FadeWeight(l) >= 0.5f) { l.Current = l.Next; l.Time = l.NextTime; }
            l.Next = -1;
        }
        if (target == l.Current && !allowSelf) return;
        if (seconds <= 0f || l.Current < 0)
        {
            l.Current = target;
            l.Time = 0;
            return;
        }
        l.Next = target;
        l.NextTime = 0;
        l.FadeElapsed = 0f;
        l.FadeDuration = seconds;
    }

    private static void CompleteFade(Layer l)
    {
        l.Current = l.Next;
        l.Time = l.NextTime;
        l.Next = -1;
        l.FadeElapsed = l.FadeDuration = 0f;
    }

    private double StepTime(AnimationState s, double time, float dt)
    {
        float speed = s.Speed;
        if (s.SpeedParameterIndex >= 0) speed *= _params[s.SpeedParameterIndex].Float;
        double t = time + dt * (double)speed;
        if (t < 0) t = 0;
        if (!s.Loop && t > s.Length) t = s.Length;
        return t;
    }

    private static float Phase(AnimationState s, double time)
    {
        double n = time / s.Length;
        if (!s.Loop) return (float)Math.Min(1.0, n);
        return (float)(n - Math.Floor(n));
    }

    private static float FadeWeight(Layer l) =>
        l.Next < 0 || l.FadeDuration <= 0f ? 0f : Math.Clamp(l.FadeElapsed / l.FadeDuration, 0f, 1f);

    private static void EnsureEntered(Layer l)
    {
        if (l.Current >= 0 || l.Default < 0) return;
        l.Current = l.Default;
        l.Time = 0;
        l.Next = -1;
    }

    /// <summary>Binds transition conditions and speed parameters to parameter slots (once after each change of the build).</summary>
    private void Resolve()
    {
        for (int i = 0; i < _paramCount; i++) _params[i].InCondition = false;
        for (int li = 0; li < _layers.Count; li++)
        {
            var l = _layers[li];
            for (int s = 0; s < l.States.Count; s++)
            {
                var st = l.States[s];
                st.SpeedParameterIndex = -1;
                if (st.SpeedParameter != null)
                {
                    if (_paramById.TryGetValue(st.SpeedParameterId, out int pi) && _params[pi].Kind == AnimationParameterKind.Float)
                        st.SpeedParameterIndex = pi;
                    else if (Warn(Miss.ConditionParameter, li, st.SpeedParameterId))
                        Log.Warning($"animation controller on '{ObjectName}': state \"{st.Name}\" is sped by \"{st.SpeedParameter}\", which is no float parameter");
                }
                for (int t = 0; t < st.Transitions.Count; t++) ResolveConditions(st.Transitions[t], li);
            }
            for (int t = 0; t < l.FromAny.Count; t++) ResolveConditions(l.FromAny[t], li);
        }
        _resolved = true;
        _conditionVersion++;
    }

    private void ResolveConditions(AnimationTransition t, int layer)
    {
        for (int i = 0; i < t.ConditionCount; i++)
        {
            ref var c = ref t.Conditions[i];
            c.Index = -1;
            bool found = _paramById.TryGetValue(c.ParameterId, out int pi);
            if (found && Fits(c.Test, _params[pi].Kind)) { c.Index = pi; _params[pi].InCondition = true; continue; }
            if (!Warn(Miss.ConditionParameter, layer, c.ParameterId)) continue;
            Log.Warning(found
                ? $"animation controller on '{ObjectName}': transition {t} tests \"{c.Parameter}\", a {_params[pi].Kind} parameter, in a way that needs another kind; it never fires"
                : $"animation controller on '{ObjectName}': transition {t} tests missing parameter \"{c.Parameter}\"; it never fires");
        }
    }

    private static bool Fits(AnimationTransition.Test test, AnimationParameterKind kind) => test switch
    {
        AnimationTransition.Test.True or AnimationTransition.Test.False => kind == AnimationParameterKind.Bool,
        AnimationTransition.Test.Trigger => kind == AnimationParameterKind.Trigger,
        AnimationTransition.Test.Greater or AnimationTransition.Test.Less => kind is AnimationParameterKind.Float or AnimationParameterKind.Int,
        _ => kind == AnimationParameterKind.Int,
    };

    // ===== helpers =====

    private Layer? LayerAt(int layer) => (uint)layer < (uint)_layers.Count ? _layers[layer] : null;

    private Layer? Playable(int layer, bool warn = true)
    {
        var l = LayerAt(layer);
        if (l == null)
        {
            if (warn && Warn(Miss.Layer, layer, 0)) Log.Warning($"animation controller on '{ObjectName}': no layer {layer}");
            return null;
        }
        EnsureEntered(l);
        return l;
    }

    private static int StateIndexByName(Layer l, string? name)
    {
        if (name == null || !l.StateById.TryGetValue(AnimationNames.Hash(name), out int i)) return -1;
        return string.Equals(l.States[i].Name, name, StringComparison.Ordinal) ? i : -1;
    }

    private int StateIndex(Layer l, int id, int layer, string? name)
    {
        if (l.StateById.TryGetValue(id, out int i) && (name == null || string.Equals(l.States[i].Name, name, StringComparison.Ordinal))) return i;
        if (Warn(Miss.State, layer, id)) Log.Warning($"animation controller on '{ObjectName}': no state \"{name ?? AnimationNames.NameOf(id)}\" on layer {layer}");
        return -1;
    }

    private static int IdOf(string? name) => name == null ? 0 : AnimationNames.Hash(name);

    /// <summary>True the first time a given miss is seen on this controller.</summary>
    private bool Warn(Miss what, int a, int id) => (_warned ??= new HashSet<(Miss, int, int)>()).Add((what, a, id));

    private string ObjectName
    {
        get
        {
            try { return Name; }
            catch (InvalidOperationException) { return "(unattached)"; }
        }
    }

    private static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);
}
