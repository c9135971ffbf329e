/*
 * Checks that frames put nothing on the managed heap once a scene of fifty animated objects has
 * settled. The test gives each object an animation controller, a segmented body, a clip player, a
 * looping sound and a Walker, then runs a warm-up and compares the allocation counter before and
 * after 300 more frames. Walker's frame hook calls the controller and the sound source, so the
 * calls that game code makes are measured together with the engine's own updates.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Engine.Tests.Animation;

public sealed class SteadyFrameAllocationTests : IDisposable
{
    private static readonly int SpeedId = AnimationNames.Id("AnimationSpeed");
    private readonly Runtime _rt = new();

    public SteadyFrameAllocationTests() { Log.ToConsole = false; }

    public void Dispose() => _rt.Dispose();

    /// <summary>Walks a circle and drives its controller the way the insects' movement driver does.</summary>
    private sealed class Walker : Component
    {
        public float Angle;
        public AnimationController Ac = null!;
        public SoundSource Sound = null!;
        private int _frame;
        public override void OnFrame()
        {
            Angle += Runtime.DeltaTime;
            var p = new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * 4f;
            Transform.SetPositionAndRotation(p, Angles.LookRotation(new Vector3(MathF.Cos(Angle), 0, -MathF.Sin(Angle))));
            _frame++;
            // The wanted state flips each 20 frames: 1 to 19 ask for Walk, 20 to 39 for Idle. Most
            // calls therefore repeat the last request, and a few start a new fade.
            Ac.CrossFade((_frame / 20) % 2 == 0 ? "Walk" : "Idle", 0.25f);
            Ac.SetFloat(SpeedId, 0.5f + 0.5f * MathF.Sin(Angle));
            // Writes the same value again by name, so the string lookup is measured as well as the
            // id one.
            Ac.SetFloat("AnimationSpeed", Ac.GetFloat(SpeedId));
            if (_frame % 50 == 0) Ac.SetTrigger("Jump");
            _ = Ac.IsInState("Walk") && Ac.HasState("Run") && Ac.GetPose().Phase >= 0f;
            _ = Sound.IsPlaying;
        }
    }

    [Fact]
    public void Steady_frames_of_animated_insects_allocate_nothing()
    {
        for (int n = 0; n < 50; n++)
        {
            var o = new SceneObject("insect" + n);
            var ac = o.AddComponent<AnimationController>();
            ac.AddFloat("AnimationSpeed", 1f);
            ac.AddTrigger("Jump");
            ac.AddState("Idle");
            ac.AddState("Walk", 0.5f).WithSpeedParameter("AnimationSpeed");
            ac.AddState("Run", 0.4f);
            ac.AddState("Hop", 0.2f, loop: false);
            ac.AddAnyStateTransition("Hop", 0.05f).WhenTrigger("Jump");
            ac.AddTransition("Hop", "Walk", 0.1f).AfterExitTime(1f);
            var spine = o.AddComponent<SpineChain>();
            spine.CreateSegments(6);
            spine.Ground = (Vector3 p, out Vector3 gp, out Vector3 gn) => { gp = p with { Y = 0 }; gn = Vector3.UnitY; return true; };
            var clips = o.AddComponent<ClipPlayer>();
            clips.AddClip(new AnimationClip("Wiggle", 0.3f, loop: true).EulerKey("Segment0", 0f, Vector3.Zero).EulerKey("Segment0", 0.3f, new Vector3(0, 20, 0)));
            clips.AddEvent("Wiggle", 0.1f, () => { });
            clips.Play("Wiggle");
            var snd = o.AddComponent<SoundSource>();
            snd.Clip = new SoundClip("Steps", 1f, loop: true);
            snd.Play();
            var w = o.AddComponent<Walker>();
            w.Angle = n * 0.1f;
            w.Ac = ac;
            w.Sound = snd;
        }
        _rt.RunFrames(200); // warm-up: lists grow, warnings (none expected) and first-time paths run

        // The counter covers this thread only, so tests running in parallel cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        _rt.RunFrames(300);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}
