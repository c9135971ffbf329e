/*
 * Builds a complete PNG in memory from tightly packed RGBA rows. Encode checks the sizes, then
 * writes the signature and three chunks in the order the format demands, compressing the rows in
 * between. WriteChunk frames each chunk with its length and a checksum, which Crc works out from a
 * table built once at type initialisation.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Crawlsim.Engine;

/// <summary>Writes 8-bit RGBA pixels as a PNG file: one IHDR, one IDAT, IEND; no filtering.</summary>
public static class PngWriter
{
    private static readonly byte[] Signature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), "a PNG needs at least one pixel");
        // Widened to long before multiplying: 32768 x 32768 x 4 is 2^32, which would wrap to 0 as
        // an int.
        long expected = (long)width * height * 4;
        if (rgba.Length != expected) throw new ArgumentException($"{width} x {height} RGBA needs {expected} bytes, not {rgba.Length}", nameof(rgba));

        using var file = new MemoryStream();
        file.Write(Signature);

        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per sample
        header[9] = 6;  // RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering (every row uses filter 0)
        header[12] = 0; // no interlace
        WriteChunk(file, "IHDR", header);

        using (var packed = new MemoryStream())
        {
            // Must be disposed before packed is read, because closing it writes the last
            // compressed data and the zlib trailer; leaveOpen keeps packed usable afterwards.
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true))
            {
                int stride = width * 4;
                for (int y = 0; y < height; y++)
                {
                    z.WriteByte(0);
                    z.Write(rgba.Slice(y * stride, stride));
                }
            }
            // GetBuffer returns the whole backing array, spare capacity included, so only the
            // written length is passed on.
            WriteChunk(file, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(file, "IEND", ReadOnlySpan<byte>.Empty);
        return file.ToArray();
    }

    private static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        Encoding.ASCII.GetBytes(type, typeBytes);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; the running value passes through
        // both calls and is inverted only at the end.
        uint crc = Crc(0xFFFFFFFFu, typeBytes);
        crc = Crc(crc, data) ^ 0xFFFFFFFFu;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (byte b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // For n = 128, seven shifts leave 1 and the eighth step yields 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
