using System.Runtime.InteropServices;

namespace Crawlsim.Desktop.Rendering;

/// <summary>
/// The two GL calls raylib does not offer: the renderer's name, and a flush that hands the frame
/// drawn so far to the rasteriser without waiting for it. Window thread only; where the GL library
/// cannot be reached both do nothing.
/// </summary>
internal static class GlCalls
{
    private const uint GlRenderer = 0x1F01;
    private static bool _missing;

    [DllImport("libGL.so.1", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringLinux(uint name);
    [DllImport("opengl32.dll", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringWindows(uint name);
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glGetString")]
    private static extern IntPtr GetStringMac(uint name);

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void FlushLinux();
    [DllImport("opengl32.dll", EntryPoint = "glFlush")]
    private static extern void FlushWindows();
    [DllImport("/System/Library/Frameworks/OpenGL.framework/OpenGL", EntryPoint = "glFlush")]
    private static extern void FlushMac();

    /// <summary>The current context's renderer name, or null when it cannot be asked.</summary>
    public static string? Renderer()
    {
        if (_missing) return null;
        try
        {
            IntPtr p = OperatingSystem.IsWindows() ? GetStringWindows(GlRenderer)
                : OperatingSystem.IsMacOS() ? GetStringMac(GlRenderer)
                : GetStringLinux(GlRenderer);
            return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
            return null;
        }
    }

    /// <summary>Starts the rasterisation of what was drawn (a software GL then works while the game goes on).</summary>
    public static void Flush()
    {
        if (_missing) return;
        try
        {
            if (OperatingSystem.IsWindows()) FlushWindows();
            else if (OperatingSystem.IsMacOS()) FlushMac();
            else FlushLinux();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _missing = true;
        }
    }
}
