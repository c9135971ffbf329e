using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Crawlsim.Engine;

/// <summary>
/// Asks the processor to start loading an object's memory ahead of its use. Loops over many
/// components (a big swarm's insects) touch a few lines of each of several objects per item; once
/// they no longer fit the core's cache, every item waits on memory in turn. Hinting the items a few
/// places ahead lets those loads overlap the work on the current one. A hint only: it changes no
/// value, cannot fault, and does nothing where the processor has no such instruction.
/// </summary>
public static class CacheHint
{
    private const int Line = 64;

    /// <summary>
    /// Passes over fewer items than this are not hinted. A swarm insect's components and objects
    /// take about a kilobyte: a pass of a thousand or two of them still mostly stays in the core's
    /// cache from one frame to the next, and there the hints only cost (measured: 1–4% at 1,000
    /// insects, more for many small components); from about four thousand they pay.
    /// </summary>
    public const int LongPass = 4096;

    /// <summary>What is hinted of a component: the fields of the heaviest per-frame ones fit in it.</summary>
    public const int ComponentBytes = 512;

    /// <summary>What is hinted from an object's start: the object and the transform made with it.</summary>
    public const int ObjectBytes = 384;

    /// <summary>Hints the first <paramref name="bytes"/> of <paramref name="o"/> (from its header).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Fetch(object? o, int bytes)
    {
        if (!Sse.IsSupported || o == null) return;
        // The reference is the object's address; if a collection moved it meanwhile the hint just
        // fetches a stale line, which is harmless.
        byte* p = (byte*)Unsafe.As<object, nint>(ref o) - sizeof(nint);
        for (int off = 0; off < bytes; off += Line) Sse.Prefetch0(p + off);
    }

    /// <summary>Hints the object (and transform) that <paramref name="c"/> is attached to.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void FetchObjectOf(Component? c)
    {
        if (c != null) Fetch(c.ObjectOrNull, ObjectBytes);
    }
}
