using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Input;

/// <summary>
/// raylib reads the mouse buttons as a state once a frame, so a click whose press and release both
/// arrive within one frame never shows (a quick tap on a button did nothing). The window layer
/// inside raylib reports every press and release to a button callback; raylib does not export the
/// call that sets it, but its symbol table names it. This hook finds that call, chains itself in
/// front of raylib's own callback and queues the events in order, for <see cref="DesktopInput"/> to
/// drain each frame as it drains the key taps. Where the call cannot be found the hook stays off
/// (logged once) and the buttons are read as states, as before.
/// </summary>
internal static unsafe class MouseButtonHook
{
    /// <summary>One press or release, as the window reported it (button 0 left, 1 right, 2 middle).</summary>
    public readonly record struct ButtonEvent(int Button, bool Down);

    private const string SetCallbackSymbol = "glfwSetMouseButtonCallback";
    private const string AnchorSymbol = "InitWindow"; // exported: places the library in memory

    // Filled on the window thread inside raylib's event poll, drained on the same thread next frame.
    private static readonly ButtonEvent[] Queue = new ButtonEvent[64];
    private static int _count;
    private static delegate* unmanaged<IntPtr, int, int, int, void> _previous;

    public static bool Installed { get; private set; }

    // Where the call is, looked up from the library file (no window needed), or why it cannot be found.
    private readonly record struct Found(IntPtr SetCallback, string? Why);
    private static Task<Found>? _finding;

    /// <summary>
    /// Starts looking the call up on another thread (reading and searching raylib's library file takes
    /// a start-up a few tens of milliseconds); raylib's library must be loaded already.
    /// <see cref="Install"/> waits for it.
    /// </summary>
    public static void FindAhead() => _finding ??= Task.Run(Find);

    /// <summary>Hooks the button callback of raylib's window; false (and logged) where it cannot.</summary>
    public static bool Install(IntPtr window)
    {
        if (Installed) return true;
        var found = _finding != null ? _finding.GetAwaiter().GetResult() : Find();
        _finding = null;
        string? why = window == IntPtr.Zero ? "no window" : found.Why;
        if (why == null)
        {
            var set = (delegate* unmanaged<IntPtr, IntPtr, IntPtr>)found.SetCallback;
            _previous = (delegate* unmanaged<IntPtr, int, int, int, void>)set(window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnButton);
            Installed = true;
            return true;
        }
        Log.Info($"mouse buttons read once a frame (clicks shorter than a frame may be missed): {why}");
        return false;
    }

    private static Found Find()
    {
        if (!OperatingSystem.IsLinux()) return new Found(IntPtr.Zero, "only looked up on Linux");
        string? path = LoadedLibraryPath("libraylib.so");
        if (path == null) return new Found(IntPtr.Zero, "raylib's library file was not found among the loaded ones");
        byte[] image;
        try { image = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new Found(IntPtr.Zero, $"cannot read '{path}': {e.Message}"); }
        var symbols = FindSymbols(image, SetCallbackSymbol, AnchorSymbol);
        if (symbols == null) return new Found(IntPtr.Zero, $"'{path}' is not a readable 64-bit ELF library");
        if (symbols[0] == 0 || symbols[1] == 0) return new Found(IntPtr.Zero, $"'{path}' names no {SetCallbackSymbol}");
        if (!NativeLibrary.TryLoad(path, out var lib) || !NativeLibrary.TryGetExport(lib, AnchorSymbol, out var anchor))
            return new Found(IntPtr.Zero, $"'{path}' could not be opened");
        return new Found(anchor - (nint)symbols[1] + (nint)symbols[0], null);
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // Actions: 0 release, 1 press (repeat is never sent for buttons).
        if ((action == 0 || action == 1) && _count < Queue.Length) Queue[_count++] = new ButtonEvent(button, action == 1);
        if (_previous != null) _previous(window, button, action, mods);
    }

    /// <summary>Copies the events since the last call, oldest first, and empties the queue.</summary>
    public static int Drain(Span<ButtonEvent> into)
    {
        int n = Math.Min(_count, into.Length);
        Queue.AsSpan(0, n).CopyTo(into);
        _count = 0;
        return n;
    }

    /// <summary>The file of a loaded library whose name starts with <paramref name="name"/>, from the process's memory map.</summary>
    private static string? LoadedLibraryPath(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int slash = line.IndexOf('/');
                if (slash < 0) continue;
                var file = line[slash..];
                if (Path.GetFileName(file).StartsWith(name, StringComparison.Ordinal) && File.Exists(file)) return file;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// The values (addresses relative to the library's load base) of the named symbols in a 64-bit
    /// little-endian ELF file's symbol table, 0 for one not found; null when the file is not such an ELF.
    /// </summary>
    public static ulong[]? FindSymbols(ReadOnlySpan<byte> elf, params string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7F || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F') return null;
        if (elf[4] != 2 || elf[5] != 1) return null; // 64-bit, little-endian
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (shentsize < 64 || shoff == 0 || shoff + (ulong)(shentsize * shnum) > (ulong)elf.Length) return null;
        var found = new ulong[names.Length];
        for (int s = 0; s < shnum; s++)
        {
            var sh = elf.Slice((int)shoff + s * shentsize, 64);
            uint type = BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]);
            if (type != 2 && type != 11) continue; // the full table, then the exported one
            ulong off = BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]);
            ulong size = BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            ulong entsize = BinaryPrimitives.ReadUInt64LittleEndian(sh[56..]);
            if (entsize < 24 || off + size > (ulong)elf.Length || link >= shnum) continue;
            var strSh = elf.Slice((int)shoff + link * shentsize, 64);
            ulong strOff = BinaryPrimitives.ReadUInt64LittleEndian(strSh[24..]);
            ulong strSize = BinaryPrimitives.ReadUInt64LittleEndian(strSh[32..]);
            if (strOff + strSize > (ulong)elf.Length) continue;
            var strings = elf.Slice((int)strOff, (int)strSize);
            for (ulong e = 0; e + 24 <= size; e += entsize)
            {
                var sym = elf.Slice((int)(off + e), 24);
                uint nameAt = BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || nameAt >= strSize) continue;
                var rest = strings[(int)nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                var symName = rest[..end];
                for (int i = 0; i < names.Length; i++)
                    if (found[i] == 0 && symName.Length == names[i].Length && System.Text.Encoding.ASCII.GetString(symName) == names[i])
                        found[i] = value;
            }
        }
        return found;
    }
}
