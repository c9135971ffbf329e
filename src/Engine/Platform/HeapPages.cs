using System.Buffers.Text;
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

    // What the latest pass saw: the heap's size and the number of full collections then (none yet:
    // the first check finds a different count and folds).
    private static long _foldedAt;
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
                if (GC.CollectionCount(2) != _fullCollections || GC.GetTotalMemory(false) - _foldedAt >= GrowthBytes)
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

    // Kept between passes: the mappings' text and the ranges found in it.
    private static byte[] _maps = new byte[64 * 1024];
    private static readonly List<(long Start, long Length)> Ranges = new();

    private static void FoldLocked()
    {
        _foldedAt = GC.GetTotalMemory(false);
        _fullCollections = GC.CollectionCount(2);
        int length;
        try { length = ReadMaps(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable = true;
            return;
        }
        HeapRanges(_maps.AsSpan(0, length), HeapAddress(), Ranges);
        // A failure says that some part of a range stayed as it was (no large page free just then,
        // memory never touched, a mapping changed meanwhile, a kernel without the request): the
        // rest is folded all the same, and the next pass tries again.
        foreach (var (start, size) in Ranges)
            _ = madvise((nint)start, (nuint)size, MadvCollapse);
    }

    /// <summary>Reads the process's mappings into <see cref="_maps"/> (grown when short); returns the length.</summary>
    private static int ReadMaps()
    {
        using var file = new FileStream("/proc/self/maps", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        int n = 0;
        while (true)
        {
            if (n == _maps.Length) Array.Resize(ref _maps, n * 2);
            int read = file.Read(_maps, n, _maps.Length - n);
            if (read <= 0) return n;
            n += read;
        }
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
    /// The writable stretches of the heap, cut to whole large pages, into <paramref name="ranges"/>
    /// (cleared first), from the text of <c>/proc/self/maps</c>: the heap is the run of adjacent
    /// anonymous mappings around <paramref name="address"/> (the collector reserves one range and
    /// commits parts of it). Lines that are not mappings are passed over.
    /// </summary>
    internal static void HeapRanges(ReadOnlySpan<byte> maps, long address, List<(long Start, long Length)> ranges)
    {
        ranges.Clear();
        bool found = false;
        long runEnd = -1;
        while (!maps.IsEmpty)
        {
            int eol = maps.IndexOf((byte)'\n');
            var line = eol < 0 ? maps : maps[..eol];
            maps = eol < 0 ? default : maps[(eol + 1)..];
            if (!ParseMapping(line, out long start, out long end, out bool writable, out bool anonymous)) continue;
            if (!anonymous || start != runEnd)
            {
                // The run before ended: it held the address, or it was not the heap.
                if (found) break;
                ranges.Clear();
            }
            runEnd = anonymous ? end : -1;
            if (!anonymous) continue;
            if (start <= address && address < end) found = true;
            long s = (start + LargePage - 1) & ~(LargePage - 1), e = end & ~(LargePage - 1);
            if (writable && e > s) ranges.Add((s, e - s));
        }
        if (!found) ranges.Clear();
    }

    /// <summary>One line: "start-end perms offset device inode [path]", addresses in hexadecimal.</summary>
    private static bool ParseMapping(ReadOnlySpan<byte> line, out long start, out long end, out bool writable, out bool anonymous)
    {
        end = 0;
        writable = anonymous = false;
        if (!Utf8Parser.TryParse(line, out start, out int used, 'x') || used >= line.Length || line[used] != (byte)'-') return false;
        line = line[(used + 1)..];
        if (!Utf8Parser.TryParse(line, out end, out used, 'x') || end <= start) return false;
        line = line[used..];
        // The permissions, then the offset, device and inode; what is left is the path, if any.
        for (int field = 0; field < 4; field++)
        {
            line = line.TrimStart((byte)' ');
            int gap = line.IndexOf((byte)' ');
            if (field == 0)
            {
                if (line.Length < 2) return false;
                writable = line[0] == (byte)'r' && line[1] == (byte)'w';
            }
            if (gap < 0)
            {
                if (field < 3) return false;
                line = default;
                break;
            }
            line = line[gap..];
        }
        anonymous = line.Trim((byte)' ').IsEmpty;
        return true;
    }

    // Its result is not read (see FoldLocked), so the error number is not kept.
    [DllImport("libc")]
    private static extern int madvise(nint address, nuint length, int advice);
}
