namespace Crawlsim.Server.Storage;

/// <summary>The folder of downloadable resource files and their "bundle_list.json" version document.
/// Names come from request paths, so each is checked segment by segment before it touches the file system:
/// no "." or ".." segments, no separators of any platform, no drive or stream syntax, no device names.</summary>
internal sealed class ResourceFolder
{
    public const string VersionDocument = "bundle_list.json";
    public const int MaxNameLength = 512;
    public const int MaxSegmentLength = 128;
    public const int MaxDepth = 16;

    public const string StarterVersionDocument = """
        {"version":"1","resource":{"tips.json":"1"}}
        """;

    /// <summary>The one resource a fresh server offers: loading-screen tips.</summary>
    public const string StarterTipsName = "tips.json";

    public const string StarterTips = """
        {"tips":["Supplies grow the swarm by one insect each.","A leader with followers cannot be hurt.","Stay out of a shooter's red sector while the swarm is small.","Touch a shooter's body to knock it over."]}
        """;

    private static readonly HashSet<string> DeviceNames = new(StringComparer.OrdinalIgnoreCase)
    {
        "CON", "PRN", "AUX", "NUL", "CONIN$", "CONOUT$",
        "COM1", "COM2", "COM3", "COM4", "COM5", "COM6", "COM7", "COM8", "COM9",
        "LPT1", "LPT2", "LPT3", "LPT4", "LPT5", "LPT6", "LPT7", "LPT8", "LPT9",
    };

    private readonly string _root;

    public ResourceFolder(string root)
    {
        _root = Path.GetFullPath(root);
        if (!_root.EndsWith(Path.DirectorySeparatorChar)) _root += Path.DirectorySeparatorChar;
    }

    public string Root => _root;

    /// <summary>Why <paramref name="name"/> (already percent-decoded, '/' between folders) is refused, or null.</summary>
    public static string? Refusal(string name)
    {
        if (name.Length == 0) return "no file name";
        if (name.Length > MaxNameLength) return $"the name is longer than {MaxNameLength} characters";
        string[] segments = name.Split('/');
        if (segments.Length > MaxDepth) return $"the name is nested deeper than {MaxDepth} folders";
        foreach (string segment in segments)
        {
            if (segment.Length == 0) return "the name has an empty folder part";
            if (segment.Length > MaxSegmentLength) return $"a part of the name is longer than {MaxSegmentLength} characters";
            if (segment[0] == '.') return "a part of the name starts with '.'";
            if (segment[^1] == ' ' || segment[^1] == '.') return "a part of the name ends with a space or '.'";
            foreach (char c in segment)
            {
                if (!char.IsLetterOrDigit(c) && c is not ('.' or '_' or '-' or '+' or ' ' or '@' or '(' or ')'))
                    return "the name holds a character that is not allowed";
            }
            string stem = segment.Split('.')[0];
            if (DeviceNames.Contains(stem)) return "the name uses a reserved device name";
        }
        return null;
    }

    /// <summary>The full path of an accepted name inside the folder, or null when the name is refused.</summary>
    public string? Resolve(string name)
    {
        if (Refusal(name) != null) return null;
        string full = Path.GetFullPath(Path.Combine(_root, name.Replace('/', Path.DirectorySeparatorChar)));
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        // Belt and braces: the checks above already rule out leaving the folder.
        return full.StartsWith(_root, comparison) && full.Length > _root.Length ? full : null;
    }
}
