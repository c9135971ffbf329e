using System.Globalization;
using System.Text;

namespace Crawlsim.Engine;

/// <summary>
/// Plays a recording made by <see cref="InputRecorder"/> back into an <see cref="InputState"/>, one
/// recorded frame per frame, so that each frame reads exactly as it did when recorded.
/// The whole file is checked when it is loaded: a broken, garbled or cut-short file is refused with
/// an <see cref="InputRecordingException"/> naming the file, the line and the column, before
/// anything is replayed.
/// </summary>
public sealed class InputReplayer
{
    /// <summary>Larger files are refused rather than read into memory.</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private readonly string _text;
    private readonly int[] _lineStart;
    private readonly int[] _lineLength;
    private readonly InputFrame _frame = new();
    private readonly List<Runtime> _hooked = new();
    private Runtime? _attached;

    private InputReplayer(string source, string text, InputRecordingHeader header, int[] starts, int[] lengths, int frames, bool truncated)
    {
        SourceName = source;
        _text = text;
        Header = header;
        _lineStart = starts;
        _lineLength = lengths;
        FrameCount = frames;
        IsTruncated = truncated;
    }

    /// <summary>The file (or name) the recording was read from.</summary>
    public string SourceName { get; }
    public InputRecordingHeader Header { get; }
    public int FrameCount { get; }
    /// <summary>The recording had no closing line and was accepted as far as it went (see <c>allowTruncated</c>).</summary>
    public bool IsTruncated { get; }
    /// <summary>Index of the frame the next step plays.</summary>
    public int NextFrame { get; private set; }
    public bool IsFinished => NextFrame >= FrameCount;
    /// <summary>Driving a runtime's input (between <see cref="Attach"/> and the end or <see cref="Detach"/>).</summary>
    public bool IsAttached => _attached != null;

    /// <summary>Runs once when an attached replay has played its last frame.</summary>
    public event Action<InputReplayer>? Finished;

    /// <summary>
    /// Reads and checks the recording at <paramref name="path"/>. With <paramref name="allowTruncated"/>
    /// a recording that lacks its closing line (the recording program stopped abruptly) is accepted up to
    /// its last complete frame; otherwise that is an error.
    /// </summary>
    /// <exception cref="InputRecordingException">The file cannot be read or is not a valid recording.</exception>
    public static InputReplayer Load(string path, bool allowTruncated = false)
    {
        ArgumentNullException.ThrowIfNull(path);
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new InputRecordingException(path, 0, 0, "no such file");
            if (info.Length > MaxFileBytes)
                throw new InputRecordingException(path, 0, 0, $"the file has {info.Length} bytes, more than the {MaxFileBytes} a recording may have");
            text = new UTF8Encoding(false, false).GetString(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputRecordingException(path, 0, 0, $"cannot be read: {e.Message}", e);
        }
        return Parse(text, path, allowTruncated);
    }

    /// <summary>As <see cref="Load"/>, reporting a failure as text instead of an exception.</summary>
    public static bool TryLoad(string path, out InputReplayer? replayer, out string? error, bool allowTruncated = false)
    {
        try
        {
            replayer = Load(path, allowTruncated);
            error = null;
            return true;
        }
        catch (InputRecordingException e)
        {
            replayer = null;
            error = e.Message;
            return false;
        }
    }

    /// <summary>Reads and checks a recording held in <paramref name="text"/>; <paramref name="source"/> names it in errors.</summary>
    public static InputReplayer Parse(string text, string source, bool allowTruncated = false)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(source);

        // Split into lines, remembering whether the last one was finished.
        var starts = new List<int>();
        var lengths = new List<int>();
        int pos = 0;
        bool lastTerminated = true;
        while (pos < text.Length)
        {
            int nl = text.IndexOf('\n', pos);
            int end = nl < 0 ? text.Length : nl;
            int len = end - pos;
            if (len > 0 && text[end - 1] == '\r') len--;
            starts.Add(pos);
            lengths.Add(len);
            lastTerminated = nl >= 0;
            pos = end + 1;
        }
        int lineCount = starts.Count;
        ReadOnlySpan<char> Line(int i) => text.AsSpan(starts[i], lengths[i]);

        if (lineCount == 0) throw new InputRecordingException(source, 0, 0, "the file is empty");

        // First line: format and version.
        var first = Line(0);
        int sp = first.IndexOf(' ');
        if (sp < 0 || !first[..sp].SequenceEqual(InputRecordingFormat.Magic))
            throw new InputRecordingException(source, 1, 1,
                $"not an input recording: the first line is '{InputRecordingFormat.Show(first)}', not '{InputRecordingFormat.Magic} <version>'");
        if (!int.TryParse(first[(sp + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int version) || version < 1)
            throw new InputRecordingException(source, 1, sp + 2, $"'{InputRecordingFormat.Show(first[(sp + 1)..])}' is not a format version");
        if (version > InputRecordingHeader.CurrentVersion)
            throw new InputRecordingException(source, 1, sp + 2,
                $"written in format {version}; this build reads formats up to {InputRecordingHeader.CurrentVersion}");

        // Header lines up to "frames".
        var header = new InputRecordingHeader { Version = version };
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int li = 1;
        for (; ; li++)
        {
            if (li >= lineCount || (li == lineCount - 1 && !lastTerminated))
                throw new InputRecordingException(source, li + 1, 0, "the file ends inside its header (no 'frames' line): it was cut short");
            var line = Line(li);
            if (line.SequenceEqual(InputRecordingFormat.FramesLine)) { li++; break; }
            ReadHeaderLine(source, li + 1, line, header, seen);
        }

        // Frame lines up to "end N"; each is decoded once here so that replaying cannot fail later.
        int firstFrame = li;
        int frames = 0;
        bool ended = false;
        var scratch = new InputFrame();
        for (; li < lineCount; li++)
        {
            var line = Line(li);
            if (line.StartsWith(InputRecordingFormat.EndWord + " "))
            {
                var count = line[(InputRecordingFormat.EndWord.Length + 1)..];
                if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out int declared))
                    throw new InputRecordingException(source, li + 1, InputRecordingFormat.EndWord.Length + 2,
                        $"'{InputRecordingFormat.Show(count)}' is not a frame count");
                if (declared != frames)
                    throw new InputRecordingException(source, li + 1, InputRecordingFormat.EndWord.Length + 2,
                        $"the end line counts {declared} frames but {frames} were read");
                for (int rest = li + 1; rest < lineCount; rest++)
                    if (lengths[rest] != 0)
                        throw new InputRecordingException(source, rest + 1, 1, "text after the end line");
                ended = true;
                break;
            }
            if (li == lineCount - 1 && !lastTerminated)
            {
                // An unfinished last line is what a recording cut off mid-write leaves.
                if (allowTruncated) break;
                throw new InputRecordingException(source, li + 1, lengths[li] + 1,
                    $"the recording stops in the middle of frame {frames}: it was cut short");
            }
            try { InputRecordingFormat.DecodeFrame(line, frames, scratch); }
            catch (InputRecordingFormat.Fault f)
            {
                throw new InputRecordingException(source, li + 1, f.Column, f.Message);
            }
            frames++;
        }
        if (!ended && !allowTruncated)
            throw new InputRecordingException(source, Math.Min(li, lineCount) + 1, 0,
                $"the recording stops after frame {frames - 1} without its end line: it was cut short");

        int n = frames;
        var s = new int[n];
        var l = new int[n];
        for (int i = 0; i < n; i++) { s[i] = starts[firstFrame + i]; l[i] = lengths[firstFrame + i]; }
        return new InputReplayer(source, text, header, s, l, frames, !ended);
    }

    private static void ReadHeaderLine(string source, int lineNo, ReadOnlySpan<char> line, InputRecordingHeader header, HashSet<string> seen)
    {
        int sp = line.IndexOf(' ');
        if (sp <= 0)
            throw new InputRecordingException(source, lineNo, 1, $"header line '{InputRecordingFormat.Show(line)}' is not 'name value'");
        var nameSpan = line[..sp];
        var value = line[(sp + 1)..];
        if (!InputRecordingHeader.IsValidName(nameSpan))
            throw new InputRecordingException(source, lineNo, 1, $"'{InputRecordingFormat.Show(nameSpan)}' is not a header name");
        string name = nameSpan.ToString();
        if (!seen.Add(name))
            throw new InputRecordingException(source, lineNo, 1, $"'{name}' is given twice");
        int vc = sp + 2;
        var inv = CultureInfo.InvariantCulture;
        switch (name)
        {
            case InputRecordingHeader.SeedName:
                if (!long.TryParse(value, NumberStyles.AllowLeadingSign, inv, out long seed))
                    throw new InputRecordingException(source, lineNo, vc, $"seed '{InputRecordingFormat.Show(value)}' is not a whole number");
                header.Seed = seed;
                break;
            case InputRecordingHeader.ThemeName:
            case InputRecordingHeader.LevelName:
                if (!int.TryParse(value, NumberStyles.AllowLeadingSign, inv, out int number))
                    throw new InputRecordingException(source, lineNo, vc, $"{name} '{InputRecordingFormat.Show(value)}' is not a whole number");
                if (name == InputRecordingHeader.ThemeName) header.Theme = number; else header.Level = number;
                break;
            case InputRecordingHeader.FrameTimeName:
                if (!double.TryParse(value, NumberStyles.Float, inv, out double ft) || !double.IsFinite(ft) || ft <= 0)
                    throw new InputRecordingException(source, lineNo, vc, $"frame time '{InputRecordingFormat.Show(value)}' is not a positive number of seconds");
                header.FrameTime = ft;
                break;
            case InputRecordingFormat.EndWord:
                throw new InputRecordingException(source, lineNo, 1, "an end line inside the header (no 'frames' line before it)");
            default:
                var buf = new char[value.Length];
                int len;
                try { len = InputRecordingFormat.Unescape(value, vc, buf, out _); }
                catch (InputRecordingFormat.Fault f) { throw new InputRecordingException(source, lineNo, f.Column, f.Message); }
                header.Set(name, new string(buf, 0, len));
                break;
        }
    }

    // ----- playing -----

    /// <summary>Decodes the next frame into <paramref name="into"/>; false when every frame was played.</summary>
    public bool ReadNext(InputFrame into)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (!Step()) return false;
        into.CopyFrom(_frame);
        return true;
    }

    /// <summary>Makes the next recorded frame the current frame of <paramref name="input"/>; false when every frame was played.</summary>
    public bool ApplyNext(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        if (!Step()) return false;
        input.ApplyFrame(_frame);
        return true;
    }

    private bool Step()
    {
        if (IsFinished) return false;
        // Checked when loaded, so this cannot fail.
        InputRecordingFormat.DecodeFrame(_text.AsSpan(_lineStart[NextFrame], _lineLength[NextFrame]), NextFrame, _frame);
        NextFrame++;
        return true;
    }

    /// <summary>
    /// Drives <paramref name="runtime"/>'s input from the next frame on: each frame opens with the next
    /// recorded frame, and other backends' writes are ignored meanwhile. After the last recorded frame
    /// the input is left at rest, live writes count again and <see cref="Finished"/> runs.
    /// </summary>
    public void Attach(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (_attached != null) throw new InvalidOperationException($"replay of {SourceName} is already attached");
        if (runtime.Headless && Math.Abs(Header.FrameTime - Runtime.HeadlessFrameSeconds) > 1e-9)
            Log.Warning($"replay of {SourceName}: recorded with frames of {Header.FrameTime.ToString("R", CultureInfo.InvariantCulture)} s, " +
                        $"replayed with {Runtime.HeadlessFrameSeconds.ToString("R", CultureInfo.InvariantCulture)} s; the run may differ");
        _attached = runtime;
        runtime.Input.BeginReplay();
        if (!_hooked.Contains(runtime))
        {
            _hooked.Add(runtime);
            runtime.OnFrameStarting(() => OnFrameStarting(runtime));
        }
    }

    /// <summary>Stops driving the runtime's input (it is left at rest and live writes count again).</summary>
    public void Detach()
    {
        var rt = _attached;
        if (rt == null) return;
        _attached = null;
        rt.Input.EndReplay();
    }

    private void OnFrameStarting(Runtime rt)
    {
        // The runtime keeps the hook for good; it acts only while this runtime is the one attached.
        if (!ReferenceEquals(_attached, rt)) return;
        if (ApplyNext(rt.Input)) return;
        Detach();
        Log.Info($"replay of {SourceName} finished after {FrameCount} frames");
        Finished?.Invoke(this);
    }
}
