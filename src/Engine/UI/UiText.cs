using System.Numerics;

namespace Crawlsim.Engine.UI;

public enum UiTextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>One laid-out line: a range of the text and its width in canvas units.</summary>
public readonly record struct UiTextLine(int Start, int Length, float Width);

/// <summary>
/// A text drawn with the shipped font: size in canvas units (the line height), alignment in its
/// rectangle, colour, bold, wrapping at spaces (long words break anywhere), optional outline and
/// shadow, and optional shrinking to fit. Lines are laid out again only when something changes.
/// </summary>
public sealed class UiText : UiGraphic
{
    /// <summary>Measures characters for every text without its own measurer; the desktop installs the font's widths.</summary>
    public static ITextMeasurer DefaultMeasurer { get; set; } = EstimatedTextMeasurer.Instance;

    /// <summary>This text's own measurer (tests, special fonts), or null for <see cref="DefaultMeasurer"/>.</summary>
    public ITextMeasurer? CustomMeasurer { get; set; }

    public ITextMeasurer Measurer => CustomMeasurer ?? DefaultMeasurer;

    private string _text = "";
    private readonly List<UiTextLine> _lines = new(2);
    private float _laidSize;
    private bool _dirty = true;
    // Layout key: what the lines were computed from.
    private Vector2 _keyRect;
    private float _keySize, _keySpacing, _keyMin;
    private bool _keyWrap, _keyBold, _keyShrink;
    private ITextMeasurer? _keyMeasurer;

    public UiText() { RaycastTarget = false; }

    public string Text
    {
        get => _text;
        set
        {
            value ??= "";
            if (string.Equals(_text, value, StringComparison.Ordinal)) return;
            _text = value;
            _dirty = true;
            Version++;
        }
    }

    /// <summary>Grows with every change of the text.</summary>
    public int Version { get; private set; }

    public float FontSize { get; set; } = 28f;
    public bool Bold { get; set; }
    public UiTextAlign Align { get; set; } = UiTextAlign.Center;
    public bool Wrap { get; set; } = true;
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.1f;
    /// <summary>Lower the size (down to <see cref="MinFontSize"/>) until the text fits its rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 12f;

    public UiColor? Outline { get; set; }
    /// <summary>Outline thickness in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;
    public UiColor? Shadow { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(0f, 3f);

    /// <summary>Lines for the rectangle's current size.</summary>
    public IReadOnlyList<UiTextLine> Lines { get { UpdateLayout(Rect.LayoutSize); return _lines; } }

    /// <summary>Font size after shrinking.</summary>
    public float LaidOutFontSize { get { UpdateLayout(Rect.LayoutSize); return _laidSize; } }

    /// <summary>Number of lines of the last layout (see <see cref="UpdateLayout"/>).</summary>
    public int LineCount => _lines.Count;
    /// <summary>A line of the last layout.</summary>
    public UiTextLine GetLine(int index) => _lines[index];
    /// <summary>Font size of the last layout.</summary>
    public float LastFontSize => _laidSize;
    /// <summary>Top-left of a line of the last layout, for a rectangle of <paramref name="rectSize"/>.</summary>
    public Vector2 LastLineOrigin(int line, Vector2 rectSize) => LineOriginCached(line, rectSize);

    /// <summary>Lays the text out for a rectangle size unless nothing changed since the last time.</summary>
    public void UpdateLayout(Vector2 rectSize)
    {
        var m = Measurer;
        if (!_dirty && rectSize == _keyRect && FontSize == _keySize && LineSpacing == _keySpacing && MinFontSize == _keyMin
            && Wrap == _keyWrap && Bold == _keyBold && ShrinkToFit == _keyShrink && ReferenceEquals(m, _keyMeasurer))
            return;
        _dirty = false;
        _keyRect = rectSize; _keySize = FontSize; _keySpacing = LineSpacing; _keyMin = MinFontSize;
        _keyWrap = Wrap; _keyBold = Bold; _keyShrink = ShrinkToFit; _keyMeasurer = m;

        float size = MathF.Max(FontSize, 0f);
        BreakLines(size, rectSize.X, m);
        if (!ShrinkToFit) return;
        float min = MathF.Min(MathF.Max(MinFontSize, 1f), size);
        while (size > min && !Fits(size, rectSize))
        {
            size = MathF.Max(min, size - MathF.Max(1f, size * 0.05f));
            BreakLines(size, rectSize.X, m);
        }
    }

    private bool Fits(float size, Vector2 rect)
    {
        if (BlockHeight(size, _lines.Count) > rect.Y + 0.01f) return false;
        for (int i = 0; i < _lines.Count; i++) if (_lines[i].Width > rect.X + 0.01f) return false;
        return true;
    }

    private float BlockHeight(float size, int lines) => lines <= 0 ? 0f : size + (lines - 1) * size * LineSpacing;

    private void BreakLines(float size, float maxWidth, ITextMeasurer m)
    {
        _lines.Clear();
        _laidSize = size;
        var t = _text;
        bool bold = Bold;
        bool wrap = Wrap && maxWidth > 0f;
        int start = 0;
        float width = 0f;
        // The last place a line may end: at a space (the next line starts after it), or between two
        // characters where one is Chinese or Japanese (written without spaces; the next line starts there).
        int brk = -1, next = -1;
        float widthAtBreak = 0f;
        for (int i = 0; i < t.Length; i++)
        {
            char c = t[i];
            if (c == '\n')
            {
                AddLine(start, i, m, size, bold);
                start = i + 1; width = 0f; brk = -1;
                continue;
            }
            if (c == '\r') continue;
            float adv = m.Advance(c, bold) * size;
            if (c == ' ') { brk = i; next = i + 1; widthAtBreak = width; }
            else if (i > start && (BreaksAround(c) || BreaksAround(t[i - 1])) && !NoLineStart(c) && !NoLineEnd(t[i - 1])) { brk = i; next = i; widthAtBreak = width; }
            if (wrap && c != ' ' && width + adv > maxWidth && i > start)
            {
                if (brk >= start && next > start)
                {
                    AddLine(start, brk, m, size, bold);
                    width -= widthAtBreak + (next > brk ? m.Advance(' ', bold) * size : 0f);
                    start = next;
                }
                else
                {
                    AddLine(start, i, m, size, bold);
                    start = i;
                    width = 0f;
                }
                brk = -1;
            }
            width += adv;
        }
        AddLine(start, t.Length, m, size, bold);
    }

    /// <summary>
    /// Han ideographs, kana and their punctuation and full-width forms: a line may break before or after
    /// any of them. Hangul is left out, Korean being written with spaces between its words.
    /// </summary>
    public static bool BreaksAround(char c) =>
        (c >= '\u2E80' && c <= '\u312F') || (c >= '\u31A0' && c <= '\u9FFF') || (c >= '\uF900' && c <= '\uFAFF')
        || (c >= '\uFE30' && c <= '\uFE4F') || (c >= '\uFF00' && c <= '\uFF60');

    /// <summary>Opening marks that never end a line (they stay with the word after them).</summary>
    private static bool NoLineEnd(char c) => c is '\uFF08' or '\u300C' or '\u300E' or '\u3010' or '\u3008' or '\u300A' or '\u201C' or '\u2018' or '(' or '[' or '{';

    /// <summary>Closing marks that never start a line (they stay with the word before them).</summary>
    private static bool NoLineStart(char c) => c switch
    {
        '\u3001' or '\u3002' or '\uFF0C' or '\uFF0E' or '\uFF1A' or '\uFF1B' or '\uFF1F' or '\uFF01' or '\uFF09'
            or '\u300D' or '\u300F' or '\u3011' or '\u3009' or '\u300B' or '\u201D' or '\u2019' or '\u2026' or '\u30FC'
            or ',' or '.' or ';' or ':' or '?' or '!' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    private void AddLine(int start, int end, ITextMeasurer m, float size, bool bold)
    {
        // Spaces at the end of a line take no room.
        while (end > start && (_text[end - 1] == ' ' || _text[end - 1] == '\r')) end--;
        float w = 0f;
        for (int i = start; i < end; i++) w += m.Advance(_text[i], bold) * size;
        _lines.Add(new UiTextLine(start, end - start, w));
    }

    /// <summary>Top-left of a laid-out line in the rectangle's local units.</summary>
    public Vector2 LineOrigin(int line, Vector2 rectSize)
    {
        UpdateLayout(rectSize);
        return LineOriginCached(line, rectSize);
    }

    internal Vector2 LineOriginCached(int line, Vector2 rectSize)
    {
        float hf, vf;
        switch (Align)
        {
            case UiTextAlign.TopLeft: hf = 0f; vf = 0f; break;
            case UiTextAlign.Top: hf = 0.5f; vf = 0f; break;
            case UiTextAlign.TopRight: hf = 1f; vf = 0f; break;
            case UiTextAlign.Left: hf = 0f; vf = 0.5f; break;
            case UiTextAlign.Right: hf = 1f; vf = 0.5f; break;
            case UiTextAlign.BottomLeft: hf = 0f; vf = 1f; break;
            case UiTextAlign.Bottom: hf = 0.5f; vf = 1f; break;
            case UiTextAlign.BottomRight: hf = 1f; vf = 1f; break;
            default: hf = 0.5f; vf = 0.5f; break;
        }
        float block = BlockHeight(_laidSize, _lines.Count);
        float y = (rectSize.Y - block) * vf + line * _laidSize * LineSpacing;
        float lw = line < _lines.Count ? _lines[line].Width : 0f;
        return new Vector2((rectSize.X - lw) * hf, y);
    }

    /// <summary>Where a caret before character <paramref name="index"/> stands (top of the line), in local units.</summary>
    public Vector2 CaretPosition(int index, Vector2 rectSize)
    {
        UpdateLayout(rectSize);
        index = Math.Clamp(index, 0, _text.Length);
        int line = 0;
        for (int i = 0; i < _lines.Count; i++)
        {
            // A caret at a wrap point belongs to the start of the next line.
            if (index >= _lines[i].Start) line = i;
        }
        if (_lines.Count == 0) return LineOriginCached(0, rectSize);
        var origin = LineOriginCached(line, rectSize);
        var l = _lines[line];
        var m = Measurer;
        float x = 0f;
        int end = Math.Min(index, l.Start + l.Length);
        for (int i = l.Start; i < end; i++) x += m.Advance(_text[i], Bold) * _laidSize;
        return new Vector2(origin.X + x, origin.Y);
    }
}
