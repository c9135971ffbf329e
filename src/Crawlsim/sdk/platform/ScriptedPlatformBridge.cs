namespace Crawlsim;

/// <summary>A platform bridge that opens nothing and keeps what it was asked, for tests and headless runs.</summary>
public sealed class ScriptedPlatformBridge : IPlatformBridge
{
    public bool InEditor { get; set; }
    public object? CurrentActivity { get; set; } = new object();
    public List<string> InstalledPackages { get; } = new();

    /// <summary>View requests as "uri" or "uri @package".</summary>
    public List<string> ViewRequests { get; } = new();
    public List<string> OpenedUrls { get; } = new();

    public void StartViewActivity(string uri, string? targetPackage = null) =>
        ViewRequests.Add(targetPackage == null ? uri : uri + " @" + targetPackage);

    public IReadOnlyList<string> GetInstalledPackages() => InstalledPackages.ToArray();

    public void OpenUrl(string url) => OpenedUrls.Add(url);
}
