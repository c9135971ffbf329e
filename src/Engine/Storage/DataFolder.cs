namespace Crawlsim.Engine;

/// <summary>
/// The persistent data folder: $XDG_DATA_HOME/crawlsim, else ~/.local/share/crawlsim, unless
/// overridden (the --data-dir option, tests).
/// </summary>
public static class DataFolder
{
    private static string? _path;

    public static string Path
    {
        get
        {
            var p = _path ??= Default();
            Directory.CreateDirectory(p);
            return p;
        }
        set => _path = System.IO.Path.GetFullPath(value);
    }

    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "crawlsim");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", "crawlsim");
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
