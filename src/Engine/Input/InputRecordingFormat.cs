using System.Globalization;
using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// The text form of an input recording. One value per line, UTF-8, lines end with '\n':
/// <code>
/// crawlsim-input 1            format and version
/// seed 12345                  header: one "name value" per line (values %-escaped), in any order;
/// theme 2                     names other than the four fixed ones are kept as further values
/// level 7
/// frame-time 0.016666666666666666
/// frames
/// 0 k:W=hp m:10,20,0,0        one line per frame: its number, then the fields that differ from
/// 1 k:W=h                     the frame before (the frame before the first is all at rest)
/// 2
/// end 3                       the number of frames; a file without it was cut short
/// </code>
/// Frame fields (a letter, ':' and a value; absent means "as in the frame before"):
/// k: keys and b: mouse buttons and p: pad buttons as Name=flags lists (flags of h held, p pressed,
/// r released, or '-' for none); m: mouse x,y,dx,dy; w: wheel; t: every touch as
/// id,phase,x,y,dx,dy,startx,starty,overui separated by ';' (phase B M S E C; empty = none);
/// c: typed text, %-escaped; g: gamepad connected,lx,ly,rx,ry,lt,rt.
/// Numbers use the invariant culture and the shortest text that reads back to the same value.
/// A later version may add fields; this build refuses files of a version it does not know rather
/// than replay them wrongly.
/// </summary>
internal static class InputRecordingFormat
{
    public const string Magic = "crawlsim-input";
    public const string FramesLine = "frames";
    public const string EndWord = "end";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>A fault within one line, at a 1-based column; the reader adds the file and line.</summary>
    internal sealed class Fault : Exception
    {
        public Fault(int column, string problem) : base(problem) { Column = column; }
        public int Column { get; }
    }

    // ----- writing -----

    public static void AppendHeader(LineBuffer b, InputRecordingHeader h)
    {
        b.Append(Magic); b.Append(' '); b.Append(InputRecordingHeader.CurrentVersion); b.Append('\n');
        b.Append(InputRecordingHeader.SeedName); b.Append(' '); b.Append(h.Seed); b.Append('\n');
        b.Append(InputRecordingHeader.ThemeName); b.Append(' '); b.Append(h.Theme); b.Append('\n');
        b.Append(InputRecordingHeader.LevelName); b.Append(' '); b.Append(h.Level); b.Append('\n');
        b.Append(InputRecordingHeader.FrameTimeName); b.Append(' '); b.Append(h.FrameTime); b.Append('\n');
        foreach (var kv in h.Extra)
        {
            b.Append(kv.Key); b.Append(' '); b.AppendEscaped(kv.Value); b.Append('\n');
        }
        b.Append(FramesLine); b.Append('\n');
    }

    /// <summary>Appends the line of frame <paramref name="index"/> (with its '\n'): the fields of <paramref name="cur"/> that differ from <paramref name="prev"/>.</summary>
    public static void AppendFrame(LineBuffer b, int index, InputFrame prev, InputFrame cur)
    {
        b.Append(index);
        AppendButtons(b, 'k', InputNames.KeyNames, prev.Keys, cur.Keys);
        AppendButtons(b, 'b', InputNames.PointerButtonNames, prev.MouseButtons, cur.MouseButtons);
        if (cur.MousePosition != prev.MousePosition || cur.MouseDelta != prev.MouseDelta)
        {
            b.Append(" m:");
            b.Append(cur.MousePosition.X); b.Append(','); b.Append(cur.MousePosition.Y); b.Append(',');
            b.Append(cur.MouseDelta.X); b.Append(','); b.Append(cur.MouseDelta.Y);
        }
        if (cur.MouseWheel != prev.MouseWheel) { b.Append(" w:"); b.Append(cur.MouseWheel); }
        if (!cur.Touches.SequenceEqual(prev.Touches))
        {
            b.Append(" t:");
            var ts = cur.Touches;
            for (int i = 0; i < ts.Length; i++)
            {
                var t = ts[i];
                if (i > 0) b.Append(';');
                b.Append(t.Id); b.Append(',');
                b.Append(PhaseLetter(t.Phase)); b.Append(',');
                b.Append(t.Position.X); b.Append(','); b.Append(t.Position.Y); b.Append(',');
                b.Append(t.Delta.X); b.Append(','); b.Append(t.Delta.Y); b.Append(',');
                b.Append(t.StartPosition.X); b.Append(','); b.Append(t.StartPosition.Y); b.Append(',');
                b.Append(t.OverUi ? '1' : '0');
            }
        }
        if (!cur.Text.SequenceEqual(prev.Text)) { b.Append(" c:"); b.AppendEscaped(cur.Text); }
        if (cur.GamepadConnected != prev.GamepadConnected || cur.LeftStick != prev.LeftStick || cur.RightStick != prev.RightStick
            || cur.LeftTrigger != prev.LeftTrigger || cur.RightTrigger != prev.RightTrigger)
        {
            b.Append(" g:");
            b.Append(cur.GamepadConnected ? '1' : '0'); b.Append(',');
            b.Append(cur.LeftStick.X); b.Append(','); b.Append(cur.LeftStick.Y); b.Append(',');
            b.Append(cur.RightStick.X); b.Append(','); b.Append(cur.RightStick.Y); b.Append(',');
            b.Append(cur.LeftTrigger); b.Append(','); b.Append(cur.RightTrigger);
        }
        AppendButtons(b, 'p', InputNames.PadButtonNames, prev.PadButtons, cur.PadButtons);
        b.Append('\n');
    }

    private static void AppendButtons(LineBuffer b, char field, string?[] names, ButtonState[] prev, ButtonState[] cur)
    {
        bool first = true;
        for (int i = 0; i < cur.Length; i++)
        {
            if (cur[i] == prev[i] || names[i] == null) continue;
            b.Append(first ? ' ' : ',');
            if (first) { b.Append(field); b.Append(':'); first = false; }
            b.Append(names[i]!);
            b.Append('=');
            AppendFlags(b, cur[i]);
        }
    }

    private static void AppendFlags(LineBuffer b, ButtonState s)
    {
        if (s == ButtonState.None) { b.Append('-'); return; }
        if ((s & ButtonState.Held) != 0) b.Append('h');
        if ((s & ButtonState.Pressed) != 0) b.Append('p');
        if ((s & ButtonState.Released) != 0) b.Append('r');
    }

    private static char PhaseLetter(TouchPhase p) => p switch
    {
        TouchPhase.Began => 'B',
        TouchPhase.Moved => 'M',
        TouchPhase.Stationary => 'S',
        TouchPhase.Ended => 'E',
        _ => 'C',
    };

    // ----- reading -----

    /// <summary>
    /// Reads the line of frame <paramref name="expectedIndex"/> into <paramref name="frame"/>, which holds the
    /// frame before and is changed where the line says. Throws <see cref="Fault"/> on a broken line.
    /// </summary>
    public static void DecodeFrame(ReadOnlySpan<char> line, int expectedIndex, InputFrame frame)
    {
        int sp = line.IndexOf(' ');
        var number = sp < 0 ? line : line[..sp];
        if (!int.TryParse(number, NumberStyles.None, Inv, out int index))
            throw new Fault(1, $"expected the number of frame {expectedIndex}, found '{Show(number)}'");
        if (index != expectedIndex)
            throw new Fault(1, $"expected frame {expectedIndex}, found frame {index}");
        int pos = sp < 0 ? line.Length : sp + 1;
        while (pos < line.Length)
        {
            int rel = line[pos..].IndexOf(' ');
            int end = rel < 0 ? line.Length : pos + rel;
            var token = line[pos..end];
            if (!token.IsEmpty) DecodeField(token, pos + 1, frame);
            pos = end + 1;
        }
    }

    private static void DecodeField(ReadOnlySpan<char> token, int column, InputFrame f)
    {
        if (token.Length < 2 || token[1] != ':')
            throw new Fault(column, $"'{Show(token)}' is not a field (a letter, ':' and a value)");
        var v = token[2..];
        int vc = column + 2;
        switch (token[0])
        {
            case 'k': DecodeButtons(v, vc, f.Keys, 0); break;
            case 'b': DecodeButtons(v, vc, f.MouseButtons, 1); break;
            case 'p': DecodeButtons(v, vc, f.PadButtons, 2); break;
            case 'm':
            {
                Span<float> n = stackalloc float[4];
                DecodeFloats(v, vc, n, "mouse");
                f.MousePosition = new Vector2(n[0], n[1]);
                f.MouseDelta = new Vector2(n[2], n[3]);
                break;
            }
            case 'w':
                f.MouseWheel = ParseFloat(v, vc, "mouse wheel");
                break;
            case 't': DecodeTouches(v, vc, f); break;
            case 'c':
            {
                int n = Unescape(v, vc, f.TextBuffer, out bool tooLong);
                if (tooLong) throw new Fault(vc, $"more than {InputFrame.MaxTextLength} characters of typed text in one frame");
                f.TextLengthValue = n;
                break;
            }
            case 'g':
            {
                int comma = v.IndexOf(',');
                if (comma != 1 || (v[0] != '0' && v[0] != '1'))
                    throw new Fault(vc, $"gamepad '{Show(v)}' does not start with 0 or 1 (connected) and a comma");
                Span<float> n = stackalloc float[6];
                DecodeFloats(v[2..], vc + 2, n, "gamepad");
                for (int i = 0; i < 4; i++)
                    if (n[i] < -1f || n[i] > 1f) throw new Fault(vc, $"gamepad stick value {n[i].ToString(Inv)} is outside [-1, 1]");
                for (int i = 4; i < 6; i++)
                    if (n[i] < 0f || n[i] > 1f) throw new Fault(vc, $"gamepad trigger value {n[i].ToString(Inv)} is outside [0, 1]");
                f.GamepadConnected = v[0] == '1';
                f.LeftStick = new Vector2(n[0], n[1]);
                f.RightStick = new Vector2(n[2], n[3]);
                f.LeftTrigger = n[4];
                f.RightTrigger = n[5];
                break;
            }
            default:
                throw new Fault(column, $"unknown field '{token[0]}:'");
        }
    }

    private static void DecodeButtons(ReadOnlySpan<char> v, int column, ButtonState[] states, int table)
    {
        string what = table switch { 0 => "key", 1 => "mouse button", _ => "gamepad button" };
        int pos = 0;
        while (pos <= v.Length)
        {
            int rel = v[pos..].IndexOf(',');
            int end = rel < 0 ? v.Length : pos + rel;
            var item = v[pos..end];
            int ic = column + pos;
            int eq = item.IndexOf('=');
            if (eq <= 0) throw new Fault(ic, $"'{Show(item)}' is not {what}=state");
            var name = item[..eq];
            int index;
            bool found = table switch
            {
                0 => InputNames.TryKey(name, out index),
                1 => InputNames.TryPointerButton(name, out index),
                _ => InputNames.TryPadButton(name, out index),
            };
            if (!found) throw new Fault(ic, $"unknown {what} '{Show(name)}'");
            states[index] = ParseFlags(item[(eq + 1)..], ic + eq + 1);
            if (rel < 0) break;
            pos = end + 1;
        }
    }

    private static ButtonState ParseFlags(ReadOnlySpan<char> s, int column)
    {
        if (s.Length == 1 && s[0] == '-') return ButtonState.None;
        if (s.IsEmpty) throw new Fault(column, "a state is missing (h, p, r or -)");
        var r = ButtonState.None;
        foreach (char c in s)
        {
            var bit = c switch { 'h' => ButtonState.Held, 'p' => ButtonState.Pressed, 'r' => ButtonState.Released, _ => ButtonState.None };
            if (bit == ButtonState.None || (r & bit) != 0) throw new Fault(column, $"'{Show(s)}' is not a state (h, p, r once each, or -)");
            r |= bit;
        }
        return r;
    }

    private static void DecodeTouches(ReadOnlySpan<char> v, int column, InputFrame f)
    {
        int count = 0;
        int pos = 0;
        Span<float> n = stackalloc float[6];
        while (pos < v.Length)
        {
            int rel = v[pos..].IndexOf(';');
            int end = rel < 0 ? v.Length : pos + rel;
            var item = v[pos..end];
            int ic = column + pos;
            if (count == InputFrame.MaxTouches) throw new Fault(ic, $"more than {InputFrame.MaxTouches} touches");

            // id,phase,x,y,dx,dy,sx,sy,ui
            int c1 = item.IndexOf(',');
            if (c1 <= 0 || !int.TryParse(item[..c1], NumberStyles.AllowLeadingSign, Inv, out int id))
                throw new Fault(ic, $"touch '{Show(item)}' does not start with its id");
            var rest = item[(c1 + 1)..];
            if (rest.Length < 2 || rest[1] != ',') throw new Fault(ic, $"touch '{Show(item)}' has no phase letter after its id");
            TouchPhase phase = rest[0] switch
            {
                'B' => TouchPhase.Began,
                'M' => TouchPhase.Moved,
                'S' => TouchPhase.Stationary,
                'E' => TouchPhase.Ended,
                'C' => TouchPhase.Canceled,
                _ => throw new Fault(ic + c1 + 1, $"'{rest[0]}' is not a touch phase (B, M, S, E or C)"),
            };
            rest = rest[2..];
            int last = rest.LastIndexOf(',');
            if (last < 0 || last != rest.Length - 2 || (rest[^1] != '0' && rest[^1] != '1'))
                throw new Fault(ic, $"touch '{Show(item)}' does not end with 0 or 1 (over the user interface)");
            DecodeFloats(rest[..last], ic + c1 + 3, n, "touch");
            for (int k = 0; k < count; k++)
                if (f.TouchList[k].Id == id) throw new Fault(ic, $"touch id {id} appears twice");
            f.TouchList[count++] = new Touch(id, phase, new Vector2(n[0], n[1]), new Vector2(n[2], n[3]), new Vector2(n[4], n[5]), rest[^1] == '1');
            if (rel < 0) break;
            pos = end + 1;
        }
        f.TouchCountValue = count;
    }

    private static void DecodeFloats(ReadOnlySpan<char> v, int column, Span<float> into, string what)
    {
        int pos = 0;
        for (int i = 0; i < into.Length; i++)
        {
            int rel = v[pos..].IndexOf(',');
            bool lastOne = i == into.Length - 1;
            if (lastOne != (rel < 0))
                throw new Fault(column, $"{what} '{Show(v)}' needs {into.Length} numbers separated by commas");
            int end = rel < 0 ? v.Length : pos + rel;
            into[i] = ParseFloat(v[pos..end], column + pos, what);
            pos = end + 1;
        }
    }

    private static float ParseFloat(ReadOnlySpan<char> s, int column, string what)
    {
        if (!float.TryParse(s, NumberStyles.Float, Inv, out float v) || !float.IsFinite(v))
            throw new Fault(column, $"{what}: '{Show(s)}' is not a finite number");
        return v;
    }

    // ----- escaping -----

    /// <summary>Whether a character is written as itself: visible ASCII except '%'.</summary>
    internal static bool IsPlain(char c) => c > ' ' && c < (char)0x7F && c != '%';

    /// <summary>Decodes %-escaped text into <paramref name="into"/>; returns the length.</summary>
    internal static int Unescape(ReadOnlySpan<char> s, int column, Span<char> into, out bool tooLong)
    {
        tooLong = false;
        int n = 0;
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '%')
            {
                if (i + 4 >= s.Length)
                    throw new Fault(column + i, "'%' must be followed by four hexadecimal digits");
                if (!int.TryParse(s.Slice(i + 1, 4), NumberStyles.AllowHexSpecifier, Inv, out int code))
                    throw new Fault(column + i, $"'%{Show(s.Slice(i + 1, 4))}' is not '%' and four hexadecimal digits");
                c = (char)code;
                i += 4;
            }
            else if (!IsPlain(c))
                throw new Fault(column + i, $"character U+{(int)c:X4} must be written escaped");
            if (n == into.Length) { tooLong = true; return n; }
            into[n++] = c;
        }
        return n;
    }

    /// <summary>A piece of a broken line, short and printable, for an error message.</summary>
    internal static string Show(ReadOnlySpan<char> s)
    {
        const int Max = 40;
        var part = s.Length > Max ? s[..Max] : s;
        Span<char> buf = stackalloc char[Max + 1];
        int n = 0;
        foreach (char c in part) buf[n++] = char.IsControl(c) || char.IsSurrogate(c) ? '?' : c;
        if (s.Length > Max) buf[n++] = '…';
        return new string(buf[..n]);
    }
}
