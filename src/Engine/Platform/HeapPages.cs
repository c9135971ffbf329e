using System.Globalization;
using System.Runtime.InteropServices;

namespace Crawlsim.Engine;

/// <summary>
/// Keeps the managed heap on the processor's large pages (2 MB) on Linux. A big swarm's insects
/// are each a dozen small objects spread over some 17 KB; a frame walks thousands of them, and on
/// 4 KB pages every insect costs the processor several page-table lookups that its translation
/// cache cannot hold (three thousand insects span about 50 MB). On large pages the same heap needs
/// a few dozen entries.
/// A background thread asks the kernel to fold the heap's committed memory into large pages once
/// at start and again whenever the heap has grown by <see cref="GrowthBytes"/> or been collected
/// whole; the game's threads never wait for it. Elsewhere, or where the kernel keeps no large
/// pages, it does nothing.
/// </summary>
public static class HeapPages
{
    /// <summary>Set to "0" to leave the heap on the pages the system gives it.</summary>
    public const string SwitchVariable = "CRAWLSIM_HEAP_PAGES";

    /// <summary>How much the heap grows before it is folded again.</summary>
    public const long GrowthBytes = 8L << 20;

    private const long LargePage = 2L << 20;
    private const int MadvCollapse = 25;
    private const string LargePageSetting = "/sys/kernel/mm/transparent_hugepage/enabled";
    private static readonly TimeSpan CheckEvery = TimeSpan.FromMilliseconds(500);

    private static readonly object Gate = new();
    private static Thread? _thread;

    // What the latest pass saw: the heap's size and the number of full collections then.
    private static long _foldedAt = -1;
    private static int _fullCollections = -1;
    private static bool _unreadable;

    /// <summary>Starts the background folding (once per process; later calls do nothing).</summary>
    public static void Start()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable(SwitchVariable) == "0" || !KernelHasLargePages()) return;
        lock (Gate)
        {
            if (_thread != null) return;
            _thread = new Thread(Run) { IsBackground = true, Name = "heap pages", Priority = ThreadPriority.BelowNormal };
            _thread.Start();
        }
    }

    private static void Run()
    {
        while (!_unreadable)
        {
            // Grown, or moved: a full collection may compact the heap into memory committed since.
            lock (Gate)
            {
                if (_foldedAt < 0 || GC.GetTotalMemory(false) - _foldedAt >= GrowthBytes || GC.CollectionCount(2) != _fullCollections)
                    FoldLocked();
            }
            Thread.Sleep(CheckEvery);
        }
    }

    /// <summary>
    /// Folds the heap now, on the calling thread, if the folding was started: a benchmark calls it
    /// after collecting, so that its timed frames do not share the machine with a pass.
    /// </summary>
    public static void FoldNow()
    {
        lock (Gate)
            if (_thread != null && !_unreadable) FoldLocked();
    }

    /// <summary>Whether the kernel keeps large pages for processes at all (not switched off).</summary>
    private static bool KernelHasLargePages()
    {
        try { return File.Exists(LargePageSetting) && !File.ReadAllText(LargePageSetting).Contains("[never]", StringComparison.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static void FoldLocked()
    {
        _foldedAt = GC.GetTotalMemory(false);
        _fullCollections = GC.CollectionCount(2);
        string maps;
        try { maps = File.ReadAllText("/proc/self/maps"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            return;
        }
        // A failure says that some part of a range stayed as it was (no large page free just then,
        // memory never touched, a mapping changed meanwhile, a kernel without the request): the
        // rest is folded all the same, and the next pass tries again.
        foreach (var (start, length) in HeapRanges(maps, HeapAddress()))
            _ = madvise((nint)start, (nuint)length, MadvCollapse);
    }

    /// <summary>An address inside the managed heap: that of an object held still for the moment.</summary>
    private static long HeapAddress()
    {
        var probe = new byte[16];
        var handle = GCHandle.Alloc(probe, GCHandleType.Pinned);
        try { return handle.AddrOfPinnedObject(); }
        finally { handle.Free(); }
    }

    /// <summary>
    /// The writable stretches of the heap, cut to whole large pages, from the text of
    /// <c>/proc/self/maps</c>: the heap is the run of adjacent anonymous mappings around
    /// <paramref name="address"/> (the collector reserves one range and commits parts of it).
    /// </summary>
    public static List<(long Start, long Length)> HeapRanges(string maps, long address)
    {
        var lines = new List<(long Start, long End, bool Writable, bool Anonymous)>();
        foreach (var line in maps.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 5) continue;
            int dash = fields[0].IndexOf('-');
            if (dash <= 0
                || !long.TryParse(fields[0].AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long start)
                || !long.TryParse(fields[0].AsSpan(dash + 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out long end))
                continue;
            bool anonymous = fields.Length < 6 || fields[5].Trim().Length == 0;
            lines.Add((start, end, fields[1].StartsWith("rw", StringComparison.Ordinal), anonymous));
        }
        var result = new List<(long, long)>();
        int at = lines.FindIndex(l => l.Start <= address && address < l.End);
        if (at < 0 || !lines[at].Anonymous) return result;
        int first = at, last = at;
        while (first > 0 && lines[first - 1].Anonymous && lines[first - 1].End == lines[first].Start) first--;
        while (last < lines.Count - 1 && lines[last + 1].Anonymous && lines[last + 1].Start == lines[last].End) last++;
        for (int i = first; i <= last; i++)
        {
            if (!lines[i].Writable) continue;
            long s = (lines[i].Start + LargePage - 1) & ~(LargePage - 1), e = lines[i].End & ~(LargePage - 1);
            if (e > s) result.Add((s, e - s));
        }
        return result;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int madvise(nint address, nuint length, int advice);
}
