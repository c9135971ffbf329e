namespace Crawlsim;

/// <summary>
/// What the SDK layer needs of the device platform: open a link with a view request (optionally
/// only in one app), list the installed packages, open a web address, and the current window.
/// </summary>
public interface IPlatformBridge
{
    /// <summary>True while running inside the authoring tool, where store links do nothing.</summary>
    bool InEditor { get; }

    /// <summary>The running window or activity (may be absent).</summary>
    object? CurrentActivity { get; }

    /// <summary>Opens <paramref name="uri"/> in whatever handles it, or only in <paramref name="targetPackage"/> when given.</summary>
    void StartViewActivity(string uri, string? targetPackage = null);

    /// <summary>Package names of the installed applications.</summary>
    IReadOnlyList<string> GetInstalledPackages();

    /// <summary>The engine's open-link call: a web address or an app link.</summary>
    void OpenUrl(string url);
}
