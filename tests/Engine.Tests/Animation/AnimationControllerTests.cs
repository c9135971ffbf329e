/*
 * Checks how animation controllers built in code move between states: by triggers, by conditions
 * on parameters, by exit times, by direct jumps and by cross-fades. A typical test builds a
 * controller, often through Insect, changes parameters or asks for a state, moves the shared
 * runtime on by frames, then reads the controller back. Expected numbers rest on a frame of 1/60
 * s, so 30 frames make 0.5 s. Transitions are taken while the runtime steps, whereas Play and
 * CrossFade act at the call itself, which is why some checks need a step first and others don't.
 */
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Animation;

public sealed class AnimationControllerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// runtime with its own clock, and Dispose ends it before the next case starts.
    /// </summary>
    private readonly Runtime _rt = new();

    public AnimationControllerTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>An insect-like controller: Idle/Walk/Run loops, Die on a trigger from any state, revived by "Walk".</summary>
    private AnimationController Insect(string name)
    {
        // Idle is added first and is therefore the state the layer starts in. No transition leads
        // out of Idle except the any-state one to Die, so tests reach Walk and Run by Play,
        // CrossFade or a transition they add themselves.
        var ac = new SceneObject(name).AddComponent<AnimationController>();
        ac.AddTrigger("Walk");
        ac.AddTrigger("Die");
        ac.AddFloat("AnimationSpeed", 1f);
        ac.AddState("Idle", 1f);
        // Only Walk is bound to the parameter. Idle, Run and Die keep their pace when
        // AnimationSpeed changes, which the speed test relies on.
        ac.AddState("Walk", 0.5f).WithSpeedParameter("AnimationSpeed");
        ac.AddState("Run", 0.4f);
        ac.AddState("Die", 0.8f, loop: false);
        ac.AddAnyStateTransition("Die", 0.1f).WhenTrigger("Die");
        ac.AddTransition("Die", "Walk", 0.25f).WhenTrigger("Walk");
        return ac;
    }

    [Fact]
    public void Parameters_keep_their_values_and_start_at_their_defaults()
    {
        var ac = new SceneObject("params").AddComponent<AnimationController>();
        ac.AddBool("Shooting", true);
        ac.AddFloat("AnimationSpeed", 0.5f);
        ac.AddInt("Combo", 2);
        ac.AddTrigger("TurnAround");

        Assert.True(ac.GetBool("Shooting"));
        Assert.Equal(0.5f, ac.GetFloat("AnimationSpeed"));
        Assert.Equal(2, ac.GetInt("Combo"));
        Assert.False(ac.IsTriggerSet("TurnAround"));

        ac.SetBool("Shooting", false);
        ac.SetFloat("AnimationSpeed", 0.8f);
        ac.SetInt("Combo", -3);
        ac.SetTrigger("TurnAround");
        Assert.False(ac.GetBool("Shooting"));
        Assert.Equal(0.8f, ac.GetFloat("AnimationSpeed"));
        Assert.Equal(-3, ac.GetInt("Combo"));
        Assert.True(ac.IsTriggerSet("TurnAround"));
        ac.ResetTrigger("TurnAround");
        Assert.False(ac.IsTriggerSet("TurnAround"));

        // The id form reaches the same slot as the name.
        int id = AnimationNames.Id("AnimationSpeed");
        ac.SetFloat(id, 0.25f);
        Assert.Equal(0.25f, ac.GetFloat("AnimationSpeed"));
    }

    [Fact]
    public void Parameters_used_in_turn_keep_their_own_values_and_kinds()
    {
        using var log = Log.Capture();
        var ac = new SceneObject("turns").AddComponent<AnimationController>();
        ac.AddFloat("A", 1f);
        ac.AddFloat("B", 2f);
        ac.AddBool("C");
        int a = AnimationNames.Id("A"), b = AnimationNames.Id("B");
        // Switching between two floats and a bool on each pass would expose a lookup that
        // remembers the previous parameter and answers for the wrong one. The last pass, i = 3,
        // leaves A at 3 and B at -3.
        for (int i = 0; i < 4; i++)
        {
            ac.SetFloat(a, i);
            ac.SetFloat(b, -i);
            Assert.Equal(i, ac.GetFloat(a));
            Assert.Equal(-i, ac.GetFloat("B"));
            ac.SetBool("C", i % 2 == 0);
            Assert.Equal(i % 2 == 0, ac.GetBool("C"));
        }
        // The parameter asked for last still answers only for its own kind and name.
        Assert.Equal(3f, ac.GetFloat(a));
        // A read of the wrong kind gives that kind's empty value, and the write below it is
        // dropped: A still reads 3 afterwards. Names are case-sensitive, so "a" is an unknown
        // parameter and reads 0.
        Assert.False(ac.GetBool(a));
        ac.SetBool(a, true);
        Assert.Equal(3f, ac.GetFloat(a));
        Assert.Equal(0f, ac.GetFloat("a"));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t.Contains("parameter \"A\" is a Float, not a Bool"));
    }

    [Theory]
    [InlineData("AnimationSpeed", AnimationParameterKind.Float, true)]
    [InlineData("AnimationSpeed", AnimationParameterKind.Bool, false)]
    [InlineData("Die", AnimationParameterKind.Trigger, true)]
    [InlineData("Die", AnimationParameterKind.Bool, false)]
    [InlineData("Idle", AnimationParameterKind.Trigger, false)] // a state, not a parameter
    public void Has_parameter_answers_by_name_and_kind(string name, AnimationParameterKind kind, bool expected)
    {
        var ac = Insect("has-param");
        Assert.Equal(expected, ac.HasParameter(name, kind));
        // Without a kind only the name counts, so the rows that expect false for a wrong kind
        // still expect true here. Idle is the exception, since states and parameters are looked up
        // separately.
        Assert.Equal(name != "Idle", ac.HasParameter(name));
    }

    [Fact]
    public void Has_state_is_per_layer()
    {
        var ac = Insect("has-state");
        // The returned index is what the later calls take as their layer. A state belongs to the
        // layer it was added to, so Aim must be missing from layer 0 just as Idle is from the
        // upper one.
        int upper = ac.AddLayer("Upper");
        ac.AddState("Aim", 1f, layer: upper);

        Assert.True(ac.HasState("Idle"));
        Assert.True(ac.HasState("Run", 0));
        Assert.False(ac.HasState("Aim", 0));
        Assert.True(ac.HasState("Aim", upper));
        Assert.False(ac.HasState("Idle", upper));
        Assert.False(ac.HasState("Idle", 7)); // no such layer: just false
        // No frame has run yet: each layer already rests in the first state it was given.
        Assert.Equal("Idle", ac.CurrentState());
        Assert.Equal("Aim", ac.CurrentState(upper));
    }

    [Fact]
    public void A_trigger_fires_its_transition_once_and_is_consumed()
    {
        var ac = Insect("trigger-once");
        _rt.Step();
        ac.SetTrigger("Die");
        // The trigger is used up when the fade starts, not when it ends. Until the fade is over
        // Idle stays the current state and Die is only the next one.
        _rt.Step();
        Assert.False(ac.IsTriggerSet("Die"));
        Assert.True(ac.IsInTransition());
        Assert.Equal("Die", ac.NextState());

        _rt.RunFrames(6); // the 0.1 s fade is over
        Assert.True(ac.IsInState("Die"));
        Assert.False(ac.IsInTransition());
        float before = ac.NormalizedTime();

        // Firing "Die" again while dead neither restarts the death nor stays pending.
        ac.SetTrigger("Die");
        // The any-state transition leads to the state the layer is already in. The trigger is
        // still consumed, because a pending "Die" would otherwise kill the insect again right
        // after its revival.
        _rt.Step();
        Assert.False(ac.IsTriggerSet("Die"));
        Assert.False(ac.IsInTransition());
        // Die lasts 0.8 s, or 48 frames, and only about eight have passed, so its time still has
        // room to grow. A restart would have put it below the earlier value.
        Assert.True(ac.NormalizedTime() > before);

        // Revival: "Walk" leads out of "Die"; the old "Die" does not pull it back.
        ac.SetTrigger("Walk");
        // Half a second covers the 0.25 s fade of 15 frames and leaves time for a leftover "Die"
        // to show itself.
        _rt.RunFrames(30);
        Assert.True(ac.IsInState("Walk"));
        Assert.False(ac.IsTriggerSet("Walk"));
    }

    [Fact]
    public void A_trigger_no_transition_can_use_yet_waits_until_one_can()
    {
        var ac = new SceneObject("pending").AddComponent<AnimationController>();
        ac.AddTrigger("TurnAround");
        ac.AddState("Idle");
        ac.AddState("Shoot");
        ac.AddState("Turn", 0.5f, loop: false);
        // The transition starts from Idle alone, so while the layer is in Shoot nothing can use
        // the trigger and it stays set.
        ac.AddTransition("Idle", "Turn", 0f).WhenTrigger("TurnAround");
        ac.Play("Shoot");
        ac.SetTrigger("TurnAround");
        _rt.RunFrames(10);
        Assert.True(ac.IsInState("Shoot"));
        Assert.True(ac.IsTriggerSet("TurnAround"));

        ac.Play("Idle");
        // One step is enough to reach Turn, because a fade of 0 s makes the target current in the
        // frame the transition is taken.
        _rt.Step();
        Assert.True(ac.IsInState("Turn"));
        Assert.False(ac.IsTriggerSet("TurnAround"));
    }

    /// <summary>
    /// Each row sets one parameter and leaves the other two at defaults that meet their conditions,
    /// so the outcome hangs on that one value. The threshold row shows that WhenGreater is strict:
    /// 0.5 is not above 0.5.
    /// </summary>
    public static TheoryData<string, Action<AnimationController>, bool> Conditions => new()
    {
        { "bool true", a => a.SetBool("Shooting", true), true },
        { "bool false", a => a.SetBool("Shooting", false), false },
        { "float above", a => a.SetFloat("Speed", 0.6f), true },
        { "float at threshold", a => a.SetFloat("Speed", 0.5f), false },
        { "int equal", a => a.SetInt("Mode", 2), true },
        { "int other", a => a.SetInt("Mode", 3), false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Transitions_fire_only_when_all_their_conditions_hold(string label, Action<AnimationController> set, bool fires)
    {
        var ac = new SceneObject("cond-" + label).AddComponent<AnimationController>();
        ac.AddBool("Shooting", true);
        ac.AddFloat("Speed", 1f);
        ac.AddInt("Mode", 2);
        ac.AddState("Idle");
        ac.AddState("Go");
        // The chained conditions are joined by "and": with the defaults, Shooting is true, 1 is
        // above 0.5 and Mode equals 2, so an unspoilt controller would go.
        ac.AddTransition("Idle", "Go", 0f).WhenBool("Shooting", true).WhenGreater("Speed", 0.5f).WhenEquals("Mode", 2);
        set(ac);
        _rt.Step();
        Assert.Equal(fires ? "Go" : "Idle", ac.CurrentState());
    }

    /// <summary>
    /// Each row gives a change that breaks one condition and a later one that mends it. In the last
    /// row the mending is done by ResetParameters, which takes Mode from 0 back to its default of
    /// 2.
    /// </summary>
    public static TheoryData<string, Action<AnimationController>, Action<AnimationController>> LateChanges => new()
    {
        { "bool", a => a.SetBool("Shooting", false), a => a.SetBool("Shooting", true) },
        { "float", a => a.SetFloat("Speed", 0.2f), a => a.SetFloat("Speed", 0.6f) },
        { "int", a => a.SetInt("Mode", 0), a => a.SetInt("Mode", 2) },
        { "reset", a => a.SetInt("Mode", 0), a => a.ResetParameters() },
    };

    [Theory]
    [MemberData(nameof(LateChanges))]
    public void A_condition_met_after_a_quiet_spell_is_seen(string label, Action<AnimationController> spoil, Action<AnimationController> meet)
    {
        var ac = new SceneObject("quiet-" + label).AddComponent<AnimationController>();
        ac.AddBool("Shooting", true);
        ac.AddFloat("Speed", 1f);
        ac.AddInt("Mode", 2);
        ac.AddState("Idle");
        ac.AddState("Go");
        // This must come before the first frame: the defaults meet the three conditions, so the
        // transition would otherwise fire at once and there would be no quiet spell.
        spoil(ac);
        ac.AddTransition("Idle", "Go", 0f).WhenBool("Shooting", true).WhenGreater("Speed", 0.5f).WhenEquals("Mode", 2);
        // Several frames without a usable transition let the layer settle. The single step after
        // the change then proves that a settled layer looks at its conditions again without delay.
        _rt.RunFrames(5);
        Assert.Equal("Idle", ac.CurrentState());
        meet(ac);
        _rt.Step();
        Assert.Equal("Go", ac.CurrentState());
    }

    [Fact]
    public void A_settled_machine_still_follows_exit_times_new_transitions_and_jumps()
    {
        var ac = Insect("settled");
        ac.AddBool("Tired");
        _rt.RunFrames(5);
        Assert.Equal("Idle", ac.CurrentState());
        // A float that only speeds a state up changes nothing, and a later trigger still fires.
        ac.SetFloat("AnimationSpeed", 0.3f);
        _rt.RunFrames(2);
        ac.SetTrigger("Die");
        // 0.2 s is 12 frames, twice the 0.1 s fade into Die, so Die is the current state by the
        // check.
        _rt.RunSeconds(0.2);
        Assert.Equal("Die", ac.CurrentState());
        // A transition added to the state the layer rests in is taken once its condition holds.
        ac.SetBool("Tired", true);
        _rt.RunFrames(3);
        ac.AddTransition("Die", "Idle", 0f).WhenBool("Tired", true);
        _rt.Step();
        Assert.Equal("Idle", ac.CurrentState());
        // An exit time given to a resting transition holds it until the state has played through.
        var t = ac.AddTransition("Idle", "Run", 0f).WhenBool("Tired", true);
        // Exit time is counted in plays of the state. Idle is 1 s long, so 50 means 50 s, far
        // beyond the three frames run here, although Tired is already true.
        t.ExitTime = 50f;
        _rt.RunFrames(3);
        Assert.Equal("Idle", ac.CurrentState());
        // Clearing the exit time leaves only the condition, which already holds, so the next step
        // takes the transition. Editing a transition must therefore wake a resting layer too.
        t.ExitTime = null;
        _rt.Step();
        Assert.Equal("Run", ac.CurrentState());
        // An any-state transition resting on the state it leads to restarts it once allowed to.
        ac.SetBool("Tired", true);
        var again = ac.AddAnyStateTransition("Run", 0f).WhenBool("Tired", true);
        // Run is 0.4 s long, or 24 frames, so 0.3 s brings it to about 0.75. Until self-transition
        // is allowed, the any-state transition holds its condition but doesn't restart Run.
        _rt.RunSeconds(0.3);
        Assert.True(ac.NormalizedTime() > 0.5f);
        again.CanTransitionToSelf = true;
        // After the restart the state is at most a frame in, about 1/24 or 0.04, well under the
        // limit of 0.1.
        _rt.Step();
        Assert.True(ac.NormalizedTime() < 0.1f, $"restarted: {ac.NormalizedTime()}");
        again.CanTransitionToSelf = false;
        // Played away and back within a frame: the machine is where it was and stays.
        ac.SetBool("Tired", false);
        _rt.RunFrames(3);
        ac.Play("Walk");
        ac.Play("Run");
        _rt.RunFrames(3);
        Assert.Equal("Run", ac.CurrentState());
    }

    [Fact]
    public void Float_less_condition_and_bool_false_condition()
    {
        var ac = new SceneObject("less").AddComponent<AnimationController>();
        ac.AddFloat("Speed", 1f);
        ac.AddBool("Alive", true);
        ac.AddState("Walk");
        ac.AddState("Idle");
        ac.AddState("Dead");
        ac.AddTransition("Walk", "Idle", 0f).WhenLess("Speed", 0.15f);
        ac.AddAnyStateTransition("Dead", 0f).WhenBool("Alive", false);

        // Speed 1 is not below 0.15 and Alive is true, so neither transition may fire. This first
        // step rules out a condition that passes by accident.
        _rt.Step();
        Assert.True(ac.IsInState("Walk"));
        ac.SetFloat("Speed", 0.1f);
        _rt.Step();
        Assert.True(ac.IsInState("Idle"));
        ac.SetBool("Alive", false);
        _rt.Step();
        Assert.True(ac.IsInState("Dead"));
    }

    [Fact]
    public void Exit_time_holds_a_transition_until_the_state_has_played_through()
    {
        var ac = new SceneObject("exit").AddComponent<AnimationController>();
        ac.AddState("Idle");
        ac.AddState("Attack", 0.5f, loop: false);
        // There is no condition here, so the exit time alone decides. After 29 of Attack's 30
        // frames its time is about 0.97, and the next frame reaches 1 and lets it go.
        ac.AddTransition("Attack", "Idle", 0f).AfterExitTime(1f);
        ac.Play("Attack");

        _rt.RunFrames(29);
        Assert.True(ac.IsInState("Attack"));
        Assert.True(ac.NormalizedTime() < 1f);
        _rt.Step(); // 30 frames = 0.5 s
        Assert.True(ac.IsInState("Idle"));
    }

    [Fact]
    public void Cross_fade_blends_over_fixed_seconds_and_ends_in_the_target()
    {
        var ac = Insect("fade");
        _rt.Step();
        ac.CrossFade("Walk", 0.25f);
        Assert.True(ac.IsInState("Idle")); // the source stays current while fading
        Assert.Equal("Walk", ac.NextState());

        _rt.RunFrames(7); // 7/60 s of 0.25 s
        var pose = ac.GetPose();
        Assert.Equal("Idle", pose.State);
        Assert.Equal("Walk", pose.NextState);
        // 7/60 s out of 0.25 s is about 0.467. The weight is the share of the next state, rising
        // from 0, and it falls back to 0 once the fade has ended and Walk is current.
        Assert.InRange(pose.FadeWeight, 0.45f, 0.48f);

        _rt.RunFrames(8); // 15 frames = 0.25 s
        Assert.True(ac.IsInState("Walk"));
        Assert.False(ac.IsInTransition());
        Assert.Equal(0f, ac.GetPose().FadeWeight);

        // Fading to where the layer is already is nothing; fading somewhere else starts anew.
        ac.CrossFade("Walk", 0.25f);
        Assert.False(ac.IsInTransition());
        // A fade of 0 s switches within the call, so no step is needed before the check.
        ac.CrossFade("Run", 0f);
        Assert.True(ac.IsInState("Run"));
    }

    [Fact]
    public void Interrupting_a_fade_goes_on_from_the_state_that_dominates_the_blend()
    {
        var ac = Insect("interrupt");
        _rt.Step();
        ac.CrossFade("Walk", 0.25f);
        // 3 frames are 0.05 s of 0.25 s, or 20 %, so Idle still dominates. Below, 12 frames are
        // 0.2 s, or 80 %, so Walk dominates and becomes the source of the fade to Run.
        _rt.RunFrames(3); // Walk at 20 %
        ac.CrossFade("Idle", 0.25f); // back where it came from: the fade is dropped
        Assert.True(ac.IsInState("Idle"));
        Assert.False(ac.IsInTransition());

        ac.CrossFade("Walk", 0.25f);
        _rt.RunFrames(12); // Walk at 80 %
        ac.CrossFade("Run", 0.25f);
        Assert.True(ac.IsInState("Walk"));
        Assert.Equal("Run", ac.NextState());
    }

    [Fact]
    public void Play_jumps_at_once_and_keeps_a_running_state_unless_given_a_time()
    {
        var ac = Insect("play");
        ac.Play("Walk");
        Assert.True(ac.IsInState("Walk"));
        _rt.RunFrames(6);
        float t = ac.NormalizedTime();
        Assert.True(t > 0f);
        // Without a start time, playing the running state again leaves its time alone, so callers
        // may repeat the call each frame. The later call with an explicit 0 does rewind it.
        ac.Play("Walk");
        Assert.Equal(t, ac.NormalizedTime());
        ac.Play("Walk", 0, 0f);
        Assert.Equal(0f, ac.NormalizedTime());
    }

    [Fact]
    public void Speed_parameter_and_controller_speed_scale_state_time()
    {
        var ac = Insect("speed");
        ac.Play("Walk"); // 0.5 s long, sped by "AnimationSpeed"
        ac.SetFloat("AnimationSpeed", 0.5f);
        _rt.RunFrames(30); // 0.5 s at half speed = half a cycle
        Assert.Equal(0.5f, ac.NormalizedTime(), 3);

        ac.Play("Idle", 0, 0f); // 1 s long, not sped by the parameter
        ac.Speed = 2f;
        // 15 frames at double speed are 0.5 s of Idle's 1 s. AnimationSpeed is still 0.5 here and
        // would bring the result down to 0.25 if it reached Idle.
        _rt.RunFrames(15);
        Assert.Equal(0.5f, ac.NormalizedTime(), 3);
    }

    [Fact]
    public void Unscaled_controller_runs_while_game_time_stands_still()
    {
        var scaled = Insect("scaled");
        var unscaled = Insect("unscaled");
        unscaled.UseUnscaledTime = true;
        // The scale is set before any frame runs, so the first controller must stay at exactly 0
        // while the second covers 0.5 s of Idle's 1 s.
        _rt.TimeScale = 0f;
        _rt.RunFrames(30);
        Assert.Equal(0f, scaled.NormalizedTime());
        Assert.Equal(0.5f, unscaled.NormalizedTime(), 3);
    }

    [Fact]
    public void Pose_gives_the_renderer_state_phase_and_fade()
    {
        var ac = Insect("pose");
        ac.Play("Walk");
        _rt.RunFrames(45); // 0.75 s of a 0.5 s loop
        var p = ac.GetPose();
        Assert.Equal("Walk", p.State);
        // For a looping state NormalizedTime goes on counting passes, 0.75 / 0.5 = 1.5, while
        // Phase is the place within the current pass, 0.5.
        Assert.Equal(1.5f, p.NormalizedTime, 3);
        Assert.Equal(0.5f, p.Phase, 3);
        Assert.False(p.InTransition);

        ac.Play("Die");
        _rt.RunFrames(120); // well past the end of a state that does not loop
        p = ac.GetPose();
        // A state that doesn't loop is held at its end. Phase must stay at 1 and not wrap to 0, or
        // the model would snap back to its first pose.
        Assert.Equal(1f, p.Phase);
        Assert.Equal(1f, p.NormalizedTime);
    }

    [Fact]
    public void Missing_names_warn_once_each_and_never_throw()
    {
        using var log = Log.Capture();
        var ac = Insect("Ghost-7f3a");
        // The repeats show that a warning comes once per problem, not once per call. Reading and
        // writing "Nope" as a float and firing it as a trigger share one message, as do CrossFade
        // and Play on "Fly".
        for (int i = 0; i < 3; i++)
        {
            ac.SetFloat("Nope", 1f);
            Assert.Equal(0f, ac.GetFloat("Nope"));
            ac.SetTrigger("Nope");
            ac.CrossFade("Fly", 0.25f);
            ac.Play("Fly");
            Assert.False(ac.IsInState("Fly"));
            ac.SetBool("AnimationSpeed", true); // a float, not a bool
            ac.CrossFade("Idle", 0.1f, layer: 4);
            _rt.Step();
        }
        // Only messages that carry this controller's name are compared, so warnings about other
        // objects can't disturb the list. The order is that of first occurrence.
        var mine = log.Texts(LogLevel.Warning).Where(t => t.Contains("'Ghost-7f3a'")).ToList();
        Assert.Equal(new[]
        {
            "animation controller on 'Ghost-7f3a': no parameter \"Nope\"",
            "animation controller on 'Ghost-7f3a': no state \"Fly\" on layer 0",
            "animation controller on 'Ghost-7f3a': parameter \"AnimationSpeed\" is a Float, not a Bool",
            "animation controller on 'Ghost-7f3a': no layer 4",
        }, mine);
        Assert.True(ac.IsInState("Idle"));
    }

    [Fact]
    public void A_transition_on_a_missing_parameter_never_fires_and_says_so_once()
    {
        using var log = Log.Capture();
        var ac = new SceneObject("Broken-1c9e").AddComponent<AnimationController>();
        ac.AddState("Idle");
        ac.AddState("Walk");
        // A condition may name a parameter that doesn't exist yet. It counts as unmet, and five
        // frames of checking it give a single warning.
        ac.AddTransition("Idle", "Walk", 0f).WhenTrigger("Go");
        _rt.RunFrames(5);
        Assert.True(ac.IsInState("Idle"));
        Assert.Single(log.Texts(LogLevel.Warning), t => t.Contains("'Broken-1c9e'") && t.Contains("\"Go\""));

        ac.AddTrigger("Go"); // added later: the transition picks it up
        ac.SetTrigger("Go");
        _rt.Step();
        Assert.True(ac.IsInState("Walk"));
    }

    [Fact]
    public void Building_mistakes_are_clear_errors()
    {
        var ac = Insect("build");
        // Errors made while building throw, unlike the wrong names met at run time, which only
        // warn. Assert.Throws wants the exact exception type, so a subclass wouldn't pass.
        Assert.Contains("already has a parameter \"Die\"", Assert.Throws<ArgumentException>(() => ac.AddTrigger("Die")).Message);
        Assert.Contains("already has a state \"Walk\"", Assert.Throws<ArgumentException>(() => ac.AddState("Walk")).Message);
        Assert.Contains("no state \"Fly\"", Assert.Throws<ArgumentException>(() => ac.AddTransition("Idle", "Fly")).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => ac.AddState("Zero", 0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => ac.AddState("Other", 1f, layer: 3));
    }

    [Fact]
    public void Reactivated_controller_starts_over_from_its_defaults()
    {
        var ac = Insect("pooled");
        ac.SetFloat("AnimationSpeed", 0.2f);
        ac.SetTrigger("Die");
        _rt.RunFrames(10);
        Assert.True(ac.IsInState("Die"));

        // No frame runs between switching off and the checks, so the reset belongs to the
        // activation change itself. The states and parameters stay defined; only their current
        // values go back.
        ac.Object.SetActive(false);
        ac.Object.SetActive(true);
        Assert.True(ac.IsInState("Idle"));
        Assert.Equal(1f, ac.GetFloat("AnimationSpeed"));
        Assert.False(ac.IsTriggerSet("Die"));
    }

    [Fact]
    public void A_controller_that_only_poses_the_model_rests_while_nothing_is_drawn()
    {
        var ac = Insect("posed");
        // While this is set, the controller advances only when the runtime is presenting.
        // Parameter changes made meanwhile are kept, so the trigger takes effect once drawing
        // begins.
        ac.OnlyPosesModel = true;
        _rt.Step();
        ac.SetTrigger("Die");
        _rt.RunFrames(3);
        // Not advanced: the trigger waits, the state stays.
        Assert.True(ac.IsTriggerSet("Die"));
        Assert.True(ac.IsInState("Idle"));

        _rt.Presenting = true;
        _rt.RunFrames(30);
        Assert.False(ac.IsTriggerSet("Die"));
        Assert.True(ac.IsInState("Die"));

        // Turned back into play work, it advances headless again.
        _rt.Presenting = false;
        ac.SetTrigger("Walk");
        // Presenting is off again, so only clearing this flag lets the waiting "Walk" trigger be
        // used. 30 frames cover the 0.25 s fade.
        ac.OnlyPosesModel = false;
        _rt.RunFrames(30);
        Assert.False(ac.IsTriggerSet("Walk"));
        Assert.True(ac.IsInState("Walk"));
    }
}
