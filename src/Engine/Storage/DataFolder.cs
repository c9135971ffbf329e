namespace Crawlsim.Engine;

/// <summary>The data folder cannot be used; the message names the folder and what is wrong with it.</summary>
public sealed class DataFolderException : IOException
{
    public DataFolderException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The persistent data folder: $XDG_DATA_HOME/crawlsim, else ~/.local/share/crawlsim, unless
/// overridden (the --data-dir option, tests). It holds the device identity, so it is created for the
/// owner alone (0700) and its files are made owner-only (0600).
/// </summary>
public static class DataFolder
{
    private static string? _path;

    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>The folder, created when missing; throws <see cref="DataFolderException"/> when it cannot be used.</summary>
    public static string Path
    {
        get
        {
            var p = _path ??= Default();
            Prepare(p);
            return p;
        }
        set => _path = System.IO.Path.GetFullPath(value);
    }

    /// <summary>The folder as set, without creating it (for messages about it).</summary>
    public static string Named => _path ??= Default();

    public static string Default()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg)) return System.IO.Path.Combine(xdg, "crawlsim");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = System.IO.Path.GetTempPath();
        return System.IO.Path.Combine(home, ".local", "share", "crawlsim");
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);

    /// <summary>Creates <paramref name="path"/> (owner-only) when missing; throws <see cref="DataFolderException"/> naming the problem.</summary>
    public static void Prepare(string path)
    {
        if (System.IO.File.Exists(path))
            throw new DataFolderException($"data folder '{path}' is a file, not a folder");
        if (Directory.Exists(path))
        {
            // The game's own default folder is closed up when an older build left it open; a folder
            // named with --data-dir may be shared with other things and is left as it is.
            if (!OperatingSystem.IsWindows() && SamePath(path, Default()))
            {
                try
                {
                    if ((System.IO.File.GetUnixFileMode(path) & ~FolderMode) != 0) System.IO.File.SetUnixFileMode(path, FolderMode);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return;
        }
        try { CreatePrivate(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException($"data folder '{path}' cannot be created: {Why(path, e)}", e);
        }
    }

    /// <summary>Creates a folder (and any missing above it) owner-only where the system has file modes.</summary>
    public static void CreatePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, FolderMode);
    }

    // The runtime's own message names the folder, not what is in its way.
    private static string Why(string path, Exception e)
    {
        string? up = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        while (!string.IsNullOrEmpty(up) && !Directory.Exists(up))
        {
            if (System.IO.File.Exists(up)) return $"'{up}' is a file, not a folder";
            up = System.IO.Path.GetDirectoryName(up);
        }
        return string.IsNullOrEmpty(up) ? e.Message : $"its parent '{up}' does not let a folder be made there ({e.Message})";
    }

    private static bool SamePath(string a, string b) =>
        string.Equals(System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(a)),
                      System.IO.Path.TrimEndingDirectorySeparator(System.IO.Path.GetFullPath(b)), StringComparison.Ordinal);

    /// <summary>Checks that the folder can be created and written to; the reason when not, else null.</summary>
    public static string? Problem()
    {
        string p = Named;
        try
        {
            Prepare(p);
            string probe = System.IO.Path.Combine(p, ".write-check-" + Environment.ProcessId);
            using (new FileStream(probe, System.IO.FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (DataFolderException e) { return e.Message; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"data folder '{p}' cannot be written: {e.Message}";
        }
    }

    /// <summary>Makes an existing file owner-only (it may hold the device identity); failures are left to the caller's next step.</summary>
    public static void MakePrivate(string file)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            if (System.IO.File.Exists(file) && (System.IO.File.GetUnixFileMode(file) & ~FileMode) != 0)
                System.IO.File.SetUnixFileMode(file, FileMode);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Options for a new file in the folder: created owner-only.</summary>
    public static FileStreamOptions PrivateFile(System.IO.FileMode mode, FileAccess access, FileShare share)
    {
        var o = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) o.UnixCreateMode = FileMode;
        return o;
    }
}
