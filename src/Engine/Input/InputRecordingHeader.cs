namespace Crawlsim.Engine;

/// <summary>
/// What a recording needs besides the input to play back the same: the seed of the random source,
/// the theme and level, the frame time, and any further named values (kept in order, so later
/// additions travel through older tools unchanged).
/// </summary>
public sealed class InputRecordingHeader
{
    /// <summary>The format this build writes; it reads this one and every earlier one.</summary>
    public const int CurrentVersion = 1;

    internal const string SeedName = "seed", ThemeName = "theme", LevelName = "level", FrameTimeName = "frame-time";

    private readonly List<KeyValuePair<string, string>> _extra = new();

    /// <summary>Format version of the file this header was read from (<see cref="CurrentVersion"/> for a new one).</summary>
    public int Version { get; internal set; } = CurrentVersion;
    public long Seed { get; set; }
    public int Theme { get; set; }
    public int Level { get; set; }
    /// <summary>Seconds per frame of the recorded run.</summary>
    public double FrameTime { get; set; } = Runtime.HeadlessFrameSeconds;

    /// <summary>Further named values, in the order they were set or read.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Extra => _extra;

    /// <summary>Sets a further value. Names are letters, digits, '.', '-' and '_', starting with a letter or digit.</summary>
    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!IsValidName(name)) throw new ArgumentException($"'{name}' is not a usable name for a recording value", nameof(name));
        if (IsReserved(name)) throw new ArgumentException($"'{name}' is a fixed field of the header; set its property", nameof(name));
        for (int i = 0; i < _extra.Count; i++)
        {
            if (_extra[i].Key != name) continue;
            _extra[i] = new(name, value);
            return;
        }
        _extra.Add(new(name, value));
    }

    public string? Get(string name)
    {
        for (int i = 0; i < _extra.Count; i++)
            if (_extra[i].Key == name) return _extra[i].Value;
        return null;
    }

    internal bool HasExtra(string name) => Get(name) != null;

    internal static bool IsReserved(string name) =>
        name is SeedName or ThemeName or LevelName or FrameTimeName or InputRecordingFormat.FramesLine or InputRecordingFormat.EndWord;

    internal static bool IsValidName(ReadOnlySpan<char> name)
    {
        if (name.IsEmpty || name.Length > 64 || !char.IsAsciiLetterOrDigit(name[0])) return false;
        foreach (char c in name)
            if (!char.IsAsciiLetterOrDigit(c) && c != '.' && c != '-' && c != '_') return false;
        return true;
    }
}
