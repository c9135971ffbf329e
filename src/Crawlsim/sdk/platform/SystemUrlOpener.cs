using System.Diagnostics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Opens web addresses in the default browser. Only http and https addresses are passed on, as one
/// argument to the system's opener (never through a shell), so an address cannot run anything.
/// </summary>
public sealed class SystemUrlOpener : IUrlOpener
{
    public void Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttps && uri.Scheme != Uri.UriSchemeHttp))
        {
            Log.Warning($"not opening '{url}': only http and https addresses are opened on the desktop");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) psi = new ProcessStartInfo(uri.AbsoluteUri) { UseShellExecute = true };
            else
            {
                psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
                psi.ArgumentList.Add(uri.AbsoluteUri);
            }
            using var p = Process.Start(psi);
            Log.Info("opened " + uri.AbsoluteUri);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"cannot open '{uri.AbsoluteUri}': {e.Message}");
        }
    }
}
