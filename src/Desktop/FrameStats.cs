using System.Diagnostics;
using System.Globalization;

namespace Crawlsim.Desktop;

/// <summary>Counts frames, draw calls and allocations (the main thread's, and the whole process's) of a run, for the --stats line.</summary>
public sealed class FrameStats
{
    /// <summary>Start-up frames (loading, first use of every code path) left out of the allocation figure.</summary>
    public const int WarmupFrames = 30;

    private readonly Stopwatch _wall = Stopwatch.StartNew();
    private long _drawCallSum;
    private long _allocAtWarmup = -1, _allocNow;
    // The whole process (worker threads gather the frame's shapes): read at the warm-up's end and at
    // the stop only, as a precise total costs more than a thread's own count.
    private long _allAtStart, _allAtWarmup = -1, _allAtStop = -1;
    private int _framesAtStop;

    public int Frames { get; private set; }
    public int MaxDrawCalls { get; private set; }
    public double SimulatedSeconds { get; set; }
    public double WallSeconds => _wall.Elapsed.TotalSeconds;

    /// <summary>Instances and triangles of the last frame.</summary>
    public int LastInstances { get; private set; }
    public long LastTriangles { get; private set; }

    // Wall-clock time at the end of each frame for the median frame rate: the first nine minutes
    // at 60 fps, kept in room taken once (frames allocate nothing).
    private readonly long[] _frameEnds = new long[1 << 15];

    public void Frame(int drawCalls, int instances = 0, long triangles = 0)
    {
        if (Frames < _frameEnds.Length) _frameEnds[Frames] = _wall.ElapsedTicks;
        LastInstances = instances;
        LastTriangles = triangles;
        Frames++;
        _drawCallSum += drawCalls;
        if (drawCalls > MaxDrawCalls) MaxDrawCalls = drawCalls;
        _allocNow = GC.GetAllocatedBytesForCurrentThread();
        if (Frames == WarmupFrames)
        {
            _allocAtWarmup = _allocNow;
            _allAtWarmup = GC.GetTotalAllocatedBytes(precise: true);
        }
    }

    /// <summary>Call once before the first frame.</summary>
    public void Start()
    {
        _allocNow = GC.GetAllocatedBytesForCurrentThread();
        _startAlloc = _allocNow;
        _allAtStart = GC.GetTotalAllocatedBytes(precise: true);
        _wall.Restart();
    }

    private long _startAlloc;

    /// <summary>Stops the wall clock: what runs after the frames (the limit programs) is not the run's time.</summary>
    public void Stop()
    {
        _wall.Stop();
        _allAtStop = GC.GetTotalAllocatedBytes(precise: true);
        _framesAtStop = Frames;
    }

    /// <summary>
    /// The median of the frame rates of each whole second of the run (frames ending in it), after
    /// the first second (loading); 0 for runs shorter than two seconds.
    /// </summary>
    public double MedianFps
    {
        get
        {
            int n = Math.Min(Frames, _frameEnds.Length);
            if (n == 0) return 0;
            double freq = Stopwatch.Frequency;
            int seconds = (int)(_frameEnds[n - 1] / freq);
            if (seconds < 2) return 0;
            var perSecond = new int[seconds];
            for (int i = 0; i < n; i++)
            {
                int s = (int)(_frameEnds[i] / freq);
                if (s < seconds) perSecond[s]++;
            }
            var counted = perSecond[1..];
            Array.Sort(counted);
            int m = counted.Length;
            return m % 2 == 1 ? counted[m / 2] : (counted[m / 2 - 1] + counted[m / 2]) / 2.0;
        }
    }

    /// <summary>
    /// The longest frame after the first second (loading), and how many frames after it took more
    /// than twice the median frame's time: the hitches a player sees as the picture stopping.
    /// </summary>
    public (double SlowestMs, int Hitches) Hitches() => HitchesOf(_frameEnds.AsSpan(0, Math.Min(Frames, _frameEnds.Length)), Stopwatch.Frequency);

    /// <summary><see cref="Hitches"/> for frames ending at these clock readings, <paramref name="frequency"/> a second.</summary>
    internal static (double SlowestMs, int Hitches) HitchesOf(ReadOnlySpan<long> frameEnds, double frequency)
    {
        // A frame's length is the time since the one before; frames ending in the first second are left out.
        int first = 1;
        while (first < frameEnds.Length && frameEnds[first - 1] < frequency) first++;
        if (frameEnds.Length - first < 2) return (0, 0);
        var lengths = new long[frameEnds.Length - first];
        for (int i = first; i < frameEnds.Length; i++) lengths[i - first] = frameEnds[i] - frameEnds[i - 1];
        Array.Sort(lengths);
        long median = lengths[lengths.Length / 2];
        int hitches = 0;
        for (int i = lengths.Length - 1; i >= 0 && lengths[i] > 2 * median; i--) hitches++;
        return (lengths[^1] * 1000.0 / frequency, hitches);
    }

    public double AverageDrawCalls => Frames == 0 ? 0 : (double)_drawCallSum / Frames;

    /// <summary>Bytes allocated on the main thread per frame after the warm-up (over every frame in a short run).</summary>
    public double BytesPerFrame
    {
        get
        {
            if (Frames == 0) return 0;
            if (_allocAtWarmup >= 0 && Frames > WarmupFrames) return (double)(_allocNow - _allocAtWarmup) / (Frames - WarmupFrames);
            return (double)(_allocNow - _startAlloc) / Frames;
        }
    }

    /// <summary>Bytes allocated by every thread of the process per frame, after the warm-up, up to the stop.</summary>
    public double BytesPerFrameAllThreads
    {
        get
        {
            long end = _allAtStop >= 0 ? _allAtStop : GC.GetTotalAllocatedBytes(precise: true);
            int frames = _allAtStop >= 0 ? _framesAtStop : Frames;
            if (frames == 0) return 0;
            if (_allAtWarmup >= 0 && frames > WarmupFrames) return (double)(end - _allAtWarmup) / (frames - WarmupFrames);
            return (double)(end - _allAtStart) / frames;
        }
    }

    public string ToJson(string? extraMembers = null)
    {
        var c = CultureInfo.InvariantCulture;
        string extra = string.IsNullOrEmpty(extraMembers) ? "" : "," + extraMembers;
        var (slowest, hitches) = Hitches();
        return string.Create(c,
            $"{{\"frames\":{Frames},\"simulated_seconds\":{SimulatedSeconds:0.###},\"wall_seconds\":{WallSeconds:0.###},\"draw_calls_avg\":{AverageDrawCalls:0.##},\"draw_calls_max\":{MaxDrawCalls},\"bytes_allocated_per_frame\":{BytesPerFrame:0.#},\"bytes_allocated_per_frame_all_threads\":{BytesPerFrameAllThreads:0.#},\"instances\":{LastInstances},\"triangles\":{LastTriangles},\"slowest_frame_ms\":{slowest:0.##},\"hitches\":{hitches}{extra}}}");
    }
}
