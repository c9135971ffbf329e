namespace Crawlsim.Engine;

/// <summary>Time of the current runtime, for game code.</summary>
public static class Clock
{
    private static Runtime Rt => Runtime.Current ?? throw new InvalidOperationException("no runtime on this thread");

    /// <summary>Seconds of this frame (scaled); the physics step length inside a physics step.</summary>
    public static float DeltaTime => Rt.DeltaTime;
    public static float UnscaledDeltaTime => Rt.UnscaledDeltaTime;
    public static float PhysicsStep => Runtime.PhysicsStepSeconds;
    /// <summary>Game time in seconds since start (scaled).</summary>
    public static float Time => (float)Rt.Time;
    public static double TimeExact => Rt.Time;
    public static float RealTimeSinceStartup => (float)Rt.RealTimeSinceStartup;
    public static long FrameCount => Rt.FrameCount;
    public static float TimeScale { get => Rt.TimeScale; set => Rt.TimeScale = value; }
    public static int TargetFrameRate { get => Rt.TargetFrameRate; set => Rt.TargetFrameRate = value; }
}
