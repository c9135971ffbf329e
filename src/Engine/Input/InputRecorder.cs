using System.Text;

namespace Crawlsim.Engine;

/// <summary>
/// Writes the input of every frame to a recording (format: see <see cref="InputReplayer"/>), so that
/// a headless run with the same header replays the session exactly. Each line holds only what
/// changed since the frame before, so an idle frame costs a few bytes. A write failure (a full disk)
/// stops the recording with a logged error; the game goes on.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    // Flush about once a second at 60 frames per second, so a crash loses little.
    private const int FlushEveryFrames = 60;

    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly LineBuffer _line = new();
    private InputFrame _prev = new();
    private InputFrame _cur = new();
    private Runtime? _attached;
    private bool _disposed;

    /// <summary>
    /// Starts a recording file at <paramref name="path"/> (replacing one that is there), creating its folder.
    /// Throws <see cref="InputRecordingException"/> naming the file when it cannot be created.
    /// </summary>
    public static InputRecorder Create(string path, InputRecordingHeader header)
    {
        ArgumentNullException.ThrowIfNull(path);
        FileStream stream;
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputRecordingException(path, 0, 0, "cannot create the recording: " + e.Message, e);
        }
        return new InputRecorder(new StreamWriter(stream, new UTF8Encoding(false)) { NewLine = "\n" }, header, full, ownsWriter: true);
    }

    /// <summary>Records to <paramref name="writer"/>; <paramref name="name"/> names it in log lines.</summary>
    public InputRecorder(TextWriter writer, InputRecordingHeader header, string name = "input recording", bool ownsWriter = false)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(header);
        _writer = writer;
        _ownsWriter = ownsWriter;
        Name = name;
        Header = header;
        _line.Clear();
        InputRecordingFormat.AppendHeader(_line, header);
        Write();
    }

    public string Name { get; }
    public InputRecordingHeader Header { get; }
    public int FrameCount { get; private set; }
    /// <summary>Writing failed; nothing more is recorded.</summary>
    public bool Failed { get; private set; }

    /// <summary>Records the current frame of <paramref name="input"/> as the next frame.</summary>
    public void Record(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        ObjectDisposedException.ThrowIf(_disposed, this);
        input.CaptureFrame(_cur);
        RecordCurrent();
    }

    /// <summary>Records <paramref name="frame"/> as the next frame.</summary>
    public void Record(InputFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        ObjectDisposedException.ThrowIf(_disposed, this);
        _cur.CopyFrom(frame);
        RecordCurrent();
    }

    /// <summary>
    /// Records <paramref name="runtime"/>'s input at the end of each of its frames from now on, until
    /// disposed. Input must be written before the frame's hooks run (between frames, or when the
    /// frame starts), which is what every backend does: then the recorded frame is the one the game read.
    /// </summary>
    public void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_attached != null) throw new InvalidOperationException($"{Name} already records a runtime");
        _attached = runtime;
        runtime.OnFrameEnded(OnFrameEnded);
    }

    private void OnFrameEnded()
    {
        if (_disposed || _attached == null) return;
        Record(_attached.Input);
    }

    private void RecordCurrent()
    {
        if (Failed) return;
        _line.Clear();
        InputRecordingFormat.AppendFrame(_line, FrameCount, _prev, _cur);
        FrameCount++;
        (_prev, _cur) = (_cur, _prev);
        Write();
        if (FrameCount % FlushEveryFrames == 0) Flush();
    }

    private void Write()
    {
        if (Failed) return;
        try { _line.WriteTo(_writer); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void Flush()
    {
        if (Failed) return;
        try { _writer.Flush(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            Fail(e);
        }
    }

    private void Fail(Exception e)
    {
        Failed = true;
        Log.Error($"{Name}: writing failed after {FrameCount} frames, recording stopped: {e.Message}");
    }

    /// <summary>Writes the closing line (which marks the recording complete) and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _attached = null;
        _line.Clear();
        _line.Append(InputRecordingFormat.EndWord);
        _line.Append(' ');
        _line.Append(FrameCount);
        _line.Append('\n');
        Write();
        Flush();
        if (_ownsWriter)
        {
            try { _writer.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { if (!Failed) Fail(e); }
        }
    }
}
