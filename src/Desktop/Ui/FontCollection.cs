using System.Buffers.Binary;

namespace Crawlsim.Desktop.Ui;

/// <summary>
/// Font files as the glyph renderer takes them: it reads a single font from the start of its data,
/// so the first font of a collection (.ttc) is copied out into a font file of its own.
/// </summary>
internal static class FontCollection
{
    /// <summary>The data unchanged for a single font, or the first font of a collection; null when it is neither.</summary>
    public static byte[]? FirstFont(byte[] data)
    {
        if (data.Length < 12) return null;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag != 0x74746366) return data; // "ttcf"
        uint count = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (count == 0 || data.Length < 16) return null;
        long first = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        if (first + 12 > data.Length) return null;
        int offset = (int)first;
        int tables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        int dir = 12 + 16 * tables;
        if (offset + dir > data.Length) return null;

        long size = dir;
        for (int i = 0; i < tables; i++)
        {
            var rec = data.AsSpan(offset + 12 + 16 * i);
            uint toff = BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            uint tlen = BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            if (toff + (long)tlen > data.Length) return null;
            size += (tlen + 3) & ~3u;
        }
        var font = new byte[size];
        data.AsSpan(offset, 12).CopyTo(font);
        int at = dir;
        for (int i = 0; i < tables; i++)
        {
            var rec = data.AsSpan(offset + 12 + 16 * i, 16);
            var outRec = font.AsSpan(12 + 16 * i, 16);
            rec.CopyTo(outRec);
            int toff = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]);
            int tlen = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            BinaryPrimitives.WriteUInt32BigEndian(outRec[8..], (uint)at);
            data.AsSpan(toff, tlen).CopyTo(font.AsSpan(at));
            at += (tlen + 3) & ~3;
        }
        return font;
    }
}
