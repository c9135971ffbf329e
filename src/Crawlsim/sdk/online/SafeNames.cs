using System.Text;

namespace Crawlsim;

/// <summary>
/// Checks names that come from outside (a server's file list, a caller's cache identifier) before they
/// become paths: a name must stay inside its folder. Absolute paths, drive letters, "..", backslashes
/// and control characters are refused.
/// </summary>
public static class SafeNames
{
    public const int MaxNameLength = 512;

    /// <summary>Why <paramref name="name"/> cannot be a path below a folder ('/' between subfolders), or null.</summary>
    public static string? Refusal(string? name, bool allowSubfolders = true)
    {
        if (string.IsNullOrEmpty(name)) return "the name is empty";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        foreach (char c in name)
            if (char.IsControl(c)) return "the name holds a control character";
        if (name[0] == '/' || name[0] == '\\' || Path.IsPathRooted(name)) return "the name is an absolute path";
        if (name.Contains(':')) return "the name holds a drive letter or ':'";
        if (name.Contains('\\')) return "the name holds a backslash";
        if (!allowSubfolders && name.Contains('/')) return "the name holds a folder separator";
        foreach (string part in name.Split('/'))
        {
            if (part.Length == 0) return "the name has an empty folder part";
            if (part == "..") return "the name climbs out of its folder with '..'";
            if (part == ".") return "the name has a '.' folder part";
        }
        return null;
    }

    /// <summary>The full path of <paramref name="name"/> inside <paramref name="folder"/>, or null with the reason.</summary>
    public static string? Resolve(string folder, string? name, out string why, bool allowSubfolders = true)
    {
        why = Refusal(name, allowSubfolders) ?? "";
        if (why.Length > 0) return null;
        string root = Path.GetFullPath(folder);
        if (!root.EndsWith(Path.DirectorySeparatorChar)) root += Path.DirectorySeparatorChar;
        string full = Path.GetFullPath(Path.Combine(root, name!));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            why = "the name leaves its folder";
            return null;
        }
        return full;
    }

    /// <summary>The name as it may appear in a log line: control characters shown as '?', long names cut.</summary>
    public static string Display(string? name)
    {
        if (name == null) return "(none)";
        var sb = new StringBuilder(Math.Min(name.Length, 200));
        foreach (char c in name.Length > 200 ? name[..200] + "…" : name) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }
}
