namespace Crawlsim.Engine;

/// <summary>
/// What a timed routine yields to pause. Waits hold no per-routine state, so one instance can be
/// kept and yielded again and again without allocating. Yielding null waits for the next frame;
/// yielding an <see cref="System.Collections.IEnumerator"/> runs it as a nested routine.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new NextFrameWait();
    public static readonly Wait PhysicsStep = new PhysicsStepWait();

    public static WaitSeconds Seconds(float seconds) => new(seconds);
    public static WaitRealSeconds RealSeconds(float seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);

    private sealed class NextFrameWait : Wait { }
    private sealed class PhysicsStepWait : Wait { }
}

/// <summary>Waits a number of seconds of game time (scaled).</summary>
public sealed class WaitSeconds : Wait
{
    public WaitSeconds(float seconds) { Duration = seconds; }
    public float Duration { get; }
}

/// <summary>Waits a number of real seconds (unscaled).</summary>
public sealed class WaitRealSeconds : Wait
{
    public WaitRealSeconds(float seconds) { Duration = seconds; }
    public float Duration { get; }
}

/// <summary>Resumes on the first frame on which the condition holds.</summary>
public sealed class WaitUntil : Wait
{
    public WaitUntil(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>Resumes on the first frame on which the condition no longer holds.</summary>
public sealed class WaitWhile : Wait
{
    public WaitWhile(Func<bool> condition) { Condition = condition; }
    public Func<bool> Condition { get; }
}

/// <summary>A wait whose end is decided by the object itself (a web request, a scene load …).</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}
