namespace Crawlsim.Desktop.Ui;

/// <summary>
/// One RGBA picture holding every sprite and glyph the UI draws, so a whole canvas goes out in as
/// few draw calls as possible. Rectangles are packed on shelves, tallest first, 2 pixels apart;
/// sprite edges are repeated into the gap so filtering at their border stays clean.
/// </summary>
internal sealed class UiAtlas
{
    public const int Width = 2048;
    public const int MaxHeight = 4096;
    private const int Gap = 2;

    public readonly record struct Slot(int X, int Y, int W, int H);

    private readonly List<(int w, int h, int id)> _requests = new();
    private Slot[] _slots = Array.Empty<Slot>();

    public int Height { get; private set; }
    public byte[] Pixels { get; private set; } = Array.Empty<byte>();

    /// <summary>Asks for room; returns the id whose <see cref="SlotOf"/> is known after <see cref="Pack"/>.</summary>
    public int Request(int w, int h)
    {
        _requests.Add((Math.Max(w, 0), Math.Max(h, 0), _requests.Count));
        return _requests.Count - 1;
    }

    public Slot SlotOf(int id) => _slots[id];

    /// <summary>Withdraws a request: it gets an empty slot at the next <see cref="Pack"/>.</summary>
    public void Withdraw(int id) => _requests[id] = (0, 0, id);

    /// <summary>Places every request; false when they do not fit in <see cref="MaxHeight"/>.</summary>
    public bool Pack()
    {
        var order = _requests.ToArray();
        Array.Sort(order, (a, b) => b.h != a.h ? b.h.CompareTo(a.h) : b.w.CompareTo(a.w));
        _slots = new Slot[_requests.Count];
        int x = Gap, y = Gap, shelf = 0;
        foreach (var (w, h, id) in order)
        {
            if (w == 0 || h == 0) { _slots[id] = new Slot(0, 0, 0, 0); continue; }
            if (w + 2 * Gap > Width) return false;
            if (x + w + Gap > Width) { x = Gap; y += shelf + Gap; shelf = 0; }
            _slots[id] = new Slot(x, y, w, h);
            x += w + Gap;
            shelf = Math.Max(shelf, h);
        }
        int needed = y + shelf + Gap;
        if (needed > MaxHeight) return false;
        Height = (needed + 3) & ~3;
        Pixels = new byte[Width * Height * 4];
        return true;
    }

    /// <summary>Copies RGBA pixels into a slot and repeats its edges one pixel outward.</summary>
    public void Blit(Slot s, ReadOnlySpan<byte> rgba)
    {
        var px = Pixels;
        for (int row = 0; row < s.H; row++)
            rgba.Slice(row * s.W * 4, s.W * 4).CopyTo(px.AsSpan(((s.Y + row) * Width + s.X) * 4));
        for (int row = -1; row <= s.H; row++)
        {
            int sy = Math.Clamp(row, 0, s.H - 1);
            CopyPixel(s.X, s.Y + sy, s.X - 1, s.Y + row);
            CopyPixel(s.X + s.W - 1, s.Y + sy, s.X + s.W, s.Y + row);
        }
        for (int col = 0; col < s.W; col++)
        {
            CopyPixel(s.X + col, s.Y, s.X + col, s.Y - 1);
            CopyPixel(s.X + col, s.Y + s.H - 1, s.X + col, s.Y + s.H);
        }
    }

    /// <summary>Writes a coverage bitmap as white pixels of that alpha (glyphs).</summary>
    public unsafe void BlitCoverage(Slot s, byte* gray, int stride)
    {
        // One 32-bit write a pixel (R, G, B = 255 in the low bytes, the coverage on top): the atlas
        // holds thousands of glyphs, and start-up waits for them.
        fixed (byte* bytes = Pixels)
        {
            var px = (uint*)bytes;
            for (int row = 0; row < s.H; row++)
            {
                uint* dst = px + (s.Y + row) * Width + s.X;
                byte* src = gray + row * stride;
                for (int col = 0; col < s.W; col++) dst[col] = 0x00FFFFFFu | ((uint)src[col] << 24);
            }
        }
    }

    /// <summary>Fills a slot with opaque white (the block plain rectangles sample).</summary>
    public void Fill(Slot s, byte value = 255)
    {
        for (int row = 0; row < s.H; row++)
            Pixels.AsSpan(((s.Y + row) * Width + s.X) * 4, s.W * 4).Fill(value);
    }

    private void CopyPixel(int sx, int sy, int dx, int dy)
    {
        if (dx < 0 || dy < 0 || dx >= Width || dy >= Height) return;
        Pixels.AsSpan((sy * Width + sx) * 4, 4).CopyTo(Pixels.AsSpan((dy * Width + dx) * 4));
    }
}
