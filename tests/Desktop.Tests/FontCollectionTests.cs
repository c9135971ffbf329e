/*
 * Tests the extraction of a single font from a font collection, and the choice of characters for
 * the CJK font. AsCollection wraps the plain font from the content folder into a collection, and
 * Tables reads a font back into its tables, so the two can be compared by content wherever the
 * tables lie.
 */
using System.Buffers.Binary;
using Crawlsim.Desktop.Ui;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

public sealed class FontCollectionTests
{
    private static byte[] DejaVu() => File.ReadAllBytes(Content.FilePath("fonts/DejaVuSans.ttf")!);

    /// <summary>A collection holding one font: its tables' offsets count from the collection's start.</summary>
    private static byte[] AsCollection(byte[] font)
    {
        // The collection header is four 4-byte fields: tag, version, font count and the offset of
        // the one font, which therefore starts at byte 16.
        const int shift = 16;
        var ttc = new byte[font.Length + shift];
        BinaryPrimitives.WriteUInt32BigEndian(ttc, 0x74746366);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(ttc.AsSpan(12), shift);
        font.CopyTo(ttc, shift);
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            // Table records start 12 bytes into the font, take 16 bytes each and keep their offset
            // at byte 8. A table at 300 in the plain font lies at 316 in the collection.
            var rec = ttc.AsSpan(shift + 12 + 16 * i + 8);
            BinaryPrimitives.WriteUInt32BigEndian(rec, BinaryPrimitives.ReadUInt32BigEndian(rec) + shift);
        }
        return ttc;
    }

    private static Dictionary<uint, byte[]> Tables(byte[] font)
    {
        var d = new Dictionary<uint, byte[]>();
        int n = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < n; i++)
        {
            // A record holds the tag at byte 0, the offset at 8 and the length at 12.
            var rec = font.AsSpan(12 + 16 * i);
            int off = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), len = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            d[BinaryPrimitives.ReadUInt32BigEndian(rec)] = font.AsSpan(off, len).ToArray();
        }
        return d;
    }

    [Fact]
    public void The_first_font_of_a_collection_comes_out_with_every_table_intact()
    {
        var font = DejaVu();
        var single = FontCollection.FirstFont(AsCollection(font))!;
        Assert.NotNull(single);
        var want = Tables(font);
        var got = Tables(single);
        Assert.Equal(want.Keys.Order(), got.Keys.Order());
        foreach (var (tag, data) in want) Assert.Equal(data, got[tag]);
        // A single font passes through as it is.
        Assert.Same(font, FontCollection.FirstFont(font));
    }

    [Fact]
    public void A_damaged_collection_gives_nothing_rather_than_reading_past_its_end()
    {
        var ttc = AsCollection(DejaVu());
        // 40 bytes end inside the first table record: 16 of header, 12 of font header and 12 of
        // the record's 16.
        Assert.Null(FontCollection.FirstFont(ttc.AsSpan(0, 40).ToArray()));
        Assert.Null(FontCollection.FirstFont(new byte[5]));
        var bad = (byte[])ttc.Clone();
        // Byte 12 holds the font's offset, which now points far past the end. The second case does
        // the same to the first table's offset, at 16 + 12 + 8 = 36.
        BinaryPrimitives.WriteUInt32BigEndian(bad.AsSpan(12), 0xFFFFFFF0);
        Assert.Null(FontCollection.FirstFont(bad));
        var badTable = (byte[])ttc.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(badTable.AsSpan(16 + 12 + 8), 0xFFFFFF00);
        Assert.Null(FontCollection.FirstFont(badTable));
    }

    [Fact]
    public void Only_the_cjk_characters_of_the_texts_are_asked_of_the_cjk_font()
    {
        // Latin letters, é and ½ are left out, while the full-width exclamation mark (0xFF01)
        // counts as CJK. The expected list alone is sorted here, so the method itself must return
        // ascending order.
        var cps = UiFontSet.LanguageCodepoints(new[] { "title = 设置 Settings", "x = 설정！", "y = café ½" });
        Assert.Equal(new[] { (int)'设', (int)'置', (int)'설', (int)'정', 0xFF01 }.Order(), cps);
    }
}
