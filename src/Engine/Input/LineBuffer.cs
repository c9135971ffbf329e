using System.Globalization;

namespace Crawlsim.Engine;

/// <summary>A reusable character buffer that numbers are formatted into without allocating.</summary>
internal sealed class LineBuffer
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    private char[] _buf = new char[4096];

    public int Length { get; private set; }
    public ReadOnlySpan<char> Span => new(_buf, 0, Length);

    public void Clear() => Length = 0;

    public void WriteTo(TextWriter w) => w.Write(_buf, 0, Length);

    private Span<char> Room(int n)
    {
        if (Length + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, Length + n));
        return _buf.AsSpan(Length);
    }

    public void Append(char c)
    {
        Room(1)[0] = c;
        Length++;
    }

    public void Append(ReadOnlySpan<char> s)
    {
        s.CopyTo(Room(s.Length));
        Length += s.Length;
    }

    public void Append(int v)
    {
        v.TryFormat(Room(16), out int n, default, Inv);
        Length += n;
    }

    public void Append(long v)
    {
        v.TryFormat(Room(24), out int n, default, Inv);
        Length += n;
    }

    /// <summary>The shortest text that reads back as the same float.</summary>
    public void Append(float v)
    {
        v.TryFormat(Room(32), out int n, "R", Inv);
        Length += n;
    }

    public void Append(double v)
    {
        v.TryFormat(Room(40), out int n, "R", Inv);
        Length += n;
    }

    /// <summary>Visible ASCII but '%' as itself, every other UTF-16 unit as '%' and four hex digits.</summary>
    public void AppendEscaped(ReadOnlySpan<char> s)
    {
        foreach (char c in s)
        {
            if (InputRecordingFormat.IsPlain(c)) { Append(c); continue; }
            var r = Room(5);
            r[0] = '%';
            ((int)c).TryFormat(r[1..], out _, "X4", Inv);
            Length += 5;
        }
    }
}
