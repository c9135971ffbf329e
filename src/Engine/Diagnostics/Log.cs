using System.Globalization;
using System.Text;

namespace Crawlsim.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log: plain, warning and error lines to the console and to a log file in the data folder.
/// Tests open a <see cref="LogCapture"/> to read the exact texts written while it is open.
/// Writing never throws: a line the file cannot take is dropped and counted. Every line reaches the
/// file and the console as one line (control characters escaped), the file is rotated at
/// <see cref="MaxFileBytes"/> keeping <see cref="KeptFiles"/> older files, and the console shows a
/// repeated warning or error once, with the number of repeats shown later.
/// </summary>
public static class Log
{
    /// <summary>Longest piece of outside text (server replies, file names) put into a line.</summary>
    public const int OutsideTextLimit = 300;

    /// <summary>Longest line written to the file or console, whatever it holds.</summary>
    public const int LineLimit = 4000;

    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static readonly Dictionary<string, Repeat> Repeats = new(StringComparer.Ordinal);
    private static StreamWriter? _file;
    private static long _fileBytes;
    private static long _dropped;

    private sealed class Repeat
    {
        public LogLevel Level;
        public int Unshown;
        public long LastShownTicks;
    }

    /// <summary>Echo lines to the console (off in tests unless wanted).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level echoed to the console; the file and captures get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    /// <summary>Size at which the log file is moved to "name.1" and a new one started.</summary>
    public static long MaxFileBytes { get; set; } = 2L << 20;

    /// <summary>Older log files kept beside the current one ("name.1" … "name.N").</summary>
    public static int KeptFiles { get; set; } = 3;

    /// <summary>Seconds between two showings of the same repeated warning on the console.</summary>
    public static double RepeatShowSeconds { get; set; } = 60;

    public static string? FilePath { get; private set; }

    /// <summary>Lines the file could not take (full disk, broken file) since the start.</summary>
    public static long DroppedLines => Interlocked.Read(ref _dropped);

    /// <summary>Where console lines go (tests point these at a buffer).</summary>
    public static TextWriter? Out { get; set; }
    public static TextWriter? Err { get; set; }

    /// <summary>Starts writing to <paramref name="path"/> (appending, owner-only); the previous file is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseLocked();
            try
            {
                string full = Path.GetFullPath(path);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                OpenLocked(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                SafeConsole(Err ?? Console.Error, $"[error] cannot open log file {Escape(path, LineLimit)}: {Escape(e.Message, LineLimit)}");
            }
        }
    }

    private static void OpenLocked(string full)
    {
        DataFolder.MakePrivate(full);
        var stream = new FileStream(full, DataFolder.PrivateFile(FileMode.Append, FileAccess.Write, FileShare.ReadWrite));
        _fileBytes = stream.Length;
        _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        FilePath = full;
    }

    /// <summary>Closes the file; never throws (a full disk may refuse the last bytes).</summary>
    public static void CloseFile()
    {
        lock (Gate)
        {
            ShowRepeatsLocked(force: true);
            CloseLocked();
        }
    }

    private static void CloseLocked()
    {
        var f = _file;
        _file = null;
        FilePath = null;
        _fileBytes = 0;
        if (f == null) return;
        try { f.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            Interlocked.Increment(ref _dropped);
            // The stream is left to the finaliser: it only holds a handle.
        }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>
    /// Text from outside the game (a server's reply, a downloaded name) fit for a line: control
    /// characters escaped, cut at <paramref name="limit"/> characters with the full length shown.
    /// </summary>
    public static string Outside(string? text, int limit = OutsideTextLimit) => Escape(text ?? "", limit);

    public static void Write(LogLevel level, string text) => Write(level, text, null);

    /// <summary>
    /// Writes one line; <paramref name="consoleText"/>, when given, is what the console shows instead
    /// (a short message for the player, while the file keeps the full line).
    /// </summary>
    public static void Write(LogLevel level, string text, string? consoleText)
    {
        text ??= "";
        lock (Gate)
        {
            for (int i = 0; i < Captures.Count; i++) Captures[i].Add(new LogLine(level, text));
            string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            string line = Escape(text, LineLimit);
            if (ToConsole && level >= ConsoleLevel) ConsoleLocked(level, prefix, consoleText == null ? line : Escape(consoleText, LineLimit));
            if (_file != null) FileLocked(prefix, line);
        }
    }

    private static void ConsoleLocked(LogLevel level, string prefix, string line)
    {
        var w = level == LogLevel.Info ? Out ?? Console.Out : Err ?? Console.Error;
        if (level == LogLevel.Info)
        {
            SafeConsole(w, line);
            return;
        }
        long now = Environment.TickCount64;
        if (Repeats.TryGetValue(line, out var r))
        {
            r.Unshown++;
            if (now - r.LastShownTicks >= RepeatShowSeconds * 1000) ShowRepeat(line, r, now);
            return;
        }
        // Bounded: a flood of distinct lines stops being remembered, not shown.
        if (Repeats.Count < 1000) Repeats[line] = new Repeat { Level = level, LastShownTicks = now };
        SafeConsole(w, prefix + line);
    }

    private static void ShowRepeat(string line, Repeat r, long now)
    {
        if (r.Unshown == 0) return;
        string prefix = r.Level == LogLevel.Warning ? "[warning] " : "[error] ";
        SafeConsole(Err ?? Console.Error, string.Create(CultureInfo.InvariantCulture, $"{prefix}{line} (repeated {r.Unshown} more time{(r.Unshown == 1 ? "" : "s")})"));
        r.Unshown = 0;
        r.LastShownTicks = now;
    }

    private static void ShowRepeatsLocked(bool force)
    {
        long now = Environment.TickCount64;
        foreach (var (line, r) in Repeats)
            if (force || now - r.LastShownTicks >= RepeatShowSeconds * 1000) ShowRepeat(line, r, now);
        if (force) Repeats.Clear();
    }

    /// <summary>Shows the counts of repeated console lines now (the host calls this at exit).</summary>
    public static void ShowRepeats()
    {
        lock (Gate) ShowRepeatsLocked(force: true);
    }

    private static void SafeConsole(TextWriter w, string line)
    {
        try { w.WriteLine(line); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    private static void FileLocked(string prefix, string line)
    {
        string stamped = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {prefix}{line}");
        long bytes = Encoding.UTF8.GetByteCount(stamped) + 1;
        try
        {
            if (_fileBytes > 0 && _fileBytes + bytes > MaxFileBytes) RotateLocked();
            if (_file == null) { Interlocked.Increment(ref _dropped); return; }
            _file.WriteLine(stamped);
            _fileBytes += bytes;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException)
        {
            // A full disk must not stop the game: the line is dropped and counted.
            Interlocked.Increment(ref _dropped);
        }
    }

    private static void RotateLocked()
    {
        string path = FilePath!;
        CloseLocked();
        try
        {
            if (KeptFiles <= 0) File.Delete(path);
            else
            {
                for (int i = KeptFiles - 1; i >= 1; i--)
                    if (File.Exists(path + "." + i)) File.Move(path + "." + i, path + "." + (i + 1), overwrite: true);
                File.Move(path, path + ".1", overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { OpenLocked(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Control characters as escapes (\n, \r, \t, \u001b …), cut at <paramref name="limit"/> with the length shown.</summary>
    public static string Escape(string text, int limit)
    {
        bool clean = text.Length <= limit;
        if (clean)
            foreach (char c in text)
                if (char.IsControl(c) || c == '\u2028' || c == '\u2029') { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, limit) + 32);
        int n = Math.Min(text.Length, limit);
        for (int i = 0; i < n; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (char.IsControl(c) || c == '\u2028' || c == '\u2029') sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        if (text.Length > limit) sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return sb.ToString();
    }

    /// <summary>Collects every line written until disposed.</summary>
    public static LogCapture Capture()
    {
        var c = new LogCapture();
        lock (Gate) Captures.Add(c);
        return c;
    }

    internal static void Release(LogCapture c)
    {
        lock (Gate) Captures.Remove(c);
    }
}

public sealed class LogCapture : IDisposable
{
    private readonly List<LogLine> _lines = new();

    internal void Add(LogLine l) { lock (_lines) _lines.Add(l); }

    public IReadOnlyList<LogLine> Lines { get { lock (_lines) return _lines.ToArray(); } }

    /// <summary>Lines collected so far, and one of them, without copying the list (for a view that follows the log).</summary>
    public int Count { get { lock (_lines) return _lines.Count; } }
    public LogLine this[int index] { get { lock (_lines) return _lines[index]; } }

    public IEnumerable<string> Texts(LogLevel? level = null) => Lines.Where(l => level == null || l.Level == level).Select(l => l.Text);

    public bool Contains(string text, LogLevel? level = null) => Texts(level).Contains(text);

    public bool Any(Func<string, bool> match, LogLevel? level = null) => Texts(level).Any(match);

    public void Clear() { lock (_lines) _lines.Clear(); }

    public void Dispose() => Log.Release(this);
}
