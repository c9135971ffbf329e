using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The platform bridge on the desktop: store links ("market://details?id=…") open the store's web
/// page through the URL pattern of the SDK settings; no package counts as installed; web addresses
/// open through the engine's <see cref="AppInfo.OpenUrl"/> (the default browser; only http and https).
/// </summary>
public sealed class DesktopPlatformBridge : IPlatformBridge
{
    public const string MarketPrefix = "market://details?id=";

    private readonly string _storePagePattern;

    /// <param name="storePagePattern">Web address of a store page with "{id}" where the package name goes.</param>
    public DesktopPlatformBridge(string storePagePattern)
    {
        _storePagePattern = storePagePattern ?? "";
    }

    public bool InEditor => false;

    public object? CurrentActivity { get; } = new object();

    public void StartViewActivity(string uri, string? targetPackage = null)
    {
        var web = StoreWebPage(uri, _storePagePattern);
        if (web == null)
        {
            Log.Warning($"cannot open '{uri}' on the desktop: only store links of the form {MarketPrefix}<package> are known");
            return;
        }
        AppInfo.OpenUrl(web);
    }

    public IReadOnlyList<string> GetInstalledPackages() => Array.Empty<string>();

    public void OpenUrl(string url) => AppInfo.OpenUrl(url);

    /// <summary>
    /// The web page for a store link, or null when the link is not one or names no valid package.
    /// The package name is checked and escaped, so a link cannot steer the address elsewhere.
    /// </summary>
    public static string? StoreWebPage(string uri, string pattern)
    {
        if (string.IsNullOrEmpty(uri) || !uri.StartsWith(MarketPrefix, StringComparison.Ordinal)) return null;
        var id = uri[MarketPrefix.Length..];
        if (!IsPackageName(id) || string.IsNullOrEmpty(pattern) || !pattern.Contains("{id}", StringComparison.Ordinal)) return null;
        return pattern.Replace("{id}", Uri.EscapeDataString(id), StringComparison.Ordinal);
    }

    /// <summary>Letters, digits and underscores in dot-separated parts, as application package names are.</summary>
    public static bool IsPackageName(string s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 255) return false;
        foreach (var part in s.Split('.'))
        {
            if (part.Length == 0 || char.IsAsciiDigit(part[0])) return false;
            foreach (var ch in part)
                if (!char.IsAsciiLetterOrDigit(ch) && ch != '_') return false;
        }
        return true;
    }
}
