namespace Crawlsim.Engine;

/// <summary>
/// Resources by path: templates registered in code, and text files under the content folder.
/// A missing path gives null.
/// </summary>
public static class Content
{
    private static readonly Dictionary<string, Template> Templates = new(StringComparer.Ordinal);
    private static string? _root;

    /// <summary>The content folder; found next to the executable or up the folder tree, or set explicitly.</summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = value;
    }

    public static void Register(string path, Template template)
    {
        lock (Templates) Templates[path] = template;
    }

    public static bool Unregister(string path)
    {
        lock (Templates) return Templates.Remove(path);
    }

    public static Template? LoadTemplate(string path)
    {
        lock (Templates) return Templates.TryGetValue(path, out var t) ? t : null;
    }

    public static IReadOnlyList<string> TemplatePaths()
    {
        lock (Templates) return Templates.Keys.ToList();
    }

    /// <summary>Full file path of a content resource, or null when the path would leave the content folder.</summary>
    public static string? FilePath(string path)
    {
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return null;
        var root = Path.GetFullPath(Root);
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return full;
    }

    /// <summary>
    /// Reads a text resource: the path as given, or with ".json" or ".txt" appended. Null when missing.
    /// </summary>
    public static string? LoadText(string path)
    {
        var full = FilePath(path);
        if (full == null) return null;
        foreach (var candidate in new[] { full, full + ".json", full + ".txt" })
        {
            try
            {
                if (File.Exists(candidate)) return File.ReadAllText(candidate);
            }
            catch (IOException e) { Log.Warning($"reading content '{path}' failed: {e.Message}"); return null; }
            catch (UnauthorizedAccessException e) { Log.Warning($"reading content '{path}' failed: {e.Message}"); return null; }
        }
        return null;
    }

    public static bool Exists(string path) => LoadTemplate(path) != null || LoadText(path) != null;

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("CRAWLSIM_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        for (int i = 0; i < 8 && dir != null; i++, dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && (File.Exists(Path.Combine(dir.FullName, "Crawlsim.sln")) || Directory.Exists(Path.Combine(c, "levels")) || i == 0))
                return c;
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
