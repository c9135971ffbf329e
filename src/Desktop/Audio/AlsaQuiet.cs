using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Crawlsim.Desktop.Audio;

/// <summary>
/// Keeps ALSA's own error lines off the console: without a sound card it prints a screenful while
/// raylib probes for a device, and the host already reports that in one warning.
/// </summary>
internal static unsafe class AlsaQuiet
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    // ALSA's handler is variadic; on the platforms we run on the extra arguments are simply ignored.
    [UnmanagedCallersOnly]
    private static void Ignore(sbyte* file, int line, sbyte* function, int err, sbyte* fmt) { }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { snd_lib_error_set_handler(&Ignore); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
