using System.ComponentModel;
using System.Diagnostics;

namespace Crawlsim.Engine;

/// <summary>
/// Opens addresses in the desktop's default browser. The address goes to the system's opener as one
/// argument, never through a shell, so no part of it can be read as a command.
/// </summary>
public sealed class BrowserUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
            psi = new ProcessStartInfo(url) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url);
        }
        try
        {
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"cannot open a browser for {AppInfo.Printable(url)}: {e.Message}");
        }
    }
}
