using System.Text;

namespace Crawlsim.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>One line written to the log.</summary>
public readonly record struct LogLine(LogLevel Level, string Text);

/// <summary>
/// The log: plain, warning and error lines to the console and to a log file in the data folder.
/// Tests open a <see cref="LogCapture"/> to read the exact texts written while it is open.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<LogCapture> Captures = new();
    private static StreamWriter? _file;

    /// <summary>Echo lines to the console (off in tests unless wanted).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>Lowest level echoed to the console; the file and captures get every line.</summary>
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static string? FilePath { get; private set; }

    /// <summary>Starts writing to <paramref name="path"/> (appending); the previous file is closed.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[error] cannot open log file {path}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            for (int i = 0; i < Captures.Count; i++) Captures[i].Add(new LogLine(level, text));
            string prefix = level switch { LogLevel.Warning => "[warning] ", LogLevel.Error => "[error] ", _ => "" };
            if (ToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(prefix + text);
                else Console.Error.WriteLine(prefix + text);
            }
            if (_file != null)
            {
                try { _file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {prefix}{text}"); }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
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
