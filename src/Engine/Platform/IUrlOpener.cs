namespace Crawlsim.Engine;

/// <summary>Opens a web address outside the game (the desktop's browser; a recorder in tests).</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/>, an absolute http or https address already checked by <see cref="AppInfo.OpenUrl"/>.</summary>
    void Open(string url);
}
