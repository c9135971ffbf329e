using System.Security.Cryptography;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Ui;

/// <summary>One rendered glyph: its coverage bitmap (one byte a pixel, null when blank) and metrics.</summary>
internal sealed class RenderedGlyph
{
    public int Width, Height, OffsetX, OffsetY, AdvanceX;
    public byte[]? Coverage;
}

/// <summary>
/// The UI font's rendered glyphs (every face and size) kept in one file of the sprite cache folder,
/// named by a hash of the font files, the characters, the sizes and this build, so start-up
/// rasterises the several thousand glyphs (most of them CJK) only when one of those changed. A
/// file that is missing, short or does not match is rendered anew and rewritten; a cache that
/// cannot be written costs only the time.
/// </summary>
internal static class GlyphSetCache
{
    public const string Extension = ".glyphs";
    private const uint Magic = 0x53594C47; // "GLYS"

    /// <summary>Hex SHA-256 of what the glyph sets are rendered from.</summary>
    public static string Key(IReadOnlyList<byte[]> fonts, int[] latin, int[] extra, int[] sizes)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // Another build (ours or the rasteriser's) may render differently.
        sha.AppendData(typeof(GlyphSetCache).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        sha.AppendData(typeof(Raylib_cs.Raylib).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
        var n = new byte[4];
        void Int(int v) { BitConverter.TryWriteBytes(n, v); sha.AppendData(n); }
        Int(fonts.Count);
        foreach (var f in fonts) { Int(f.Length); sha.AppendData(f); }
        foreach (var list in new[] { latin, extra, sizes })
        {
            Int(list.Length);
            foreach (var v in list) Int(v);
        }
        return Convert.ToHexString(sha.GetHashAndReset()).ToLowerInvariant();
    }

    /// <summary>The glyph sets stored under <paramref name="key"/>, each of the expected length, or null.</summary>
    public static RenderedGlyph[][]? TryRead(string folder, string key, int[] expectedCounts)
    {
        string path = Path.Combine(folder, key + Extension);
        if (!File.Exists(path)) return null;
        try
        {
            using var r = new BinaryReader(new BufferedStream(File.OpenRead(path), 1 << 16));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != expectedCounts.Length) return Rejected(path, "its header does not match");
            var sets = new RenderedGlyph[expectedCounts.Length][];
            for (int s = 0; s < sets.Length; s++)
            {
                int count = r.ReadInt32();
                if (count != expectedCounts[s]) return Rejected(path, "a glyph set has the wrong length");
                var set = new RenderedGlyph[count];
                for (int i = 0; i < count; i++)
                {
                    var g = new RenderedGlyph
                    {
                        Width = r.ReadInt32(), Height = r.ReadInt32(),
                        OffsetX = r.ReadInt32(), OffsetY = r.ReadInt32(), AdvanceX = r.ReadInt32(),
                    };
                    bool hasPixels = r.ReadBoolean();
                    if (g.Width < 0 || g.Height < 0 || g.Width > 4096 || g.Height > 4096) return Rejected(path, "a glyph has an impossible size");
                    if (hasPixels)
                    {
                        int bytes = g.Width * g.Height;
                        g.Coverage = r.ReadBytes(bytes);
                        if (g.Coverage.Length != bytes) return Rejected(path, "it is cut short");
                    }
                    set[i] = g;
                }
                sets[s] = set;
            }
            return sets;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Rejected(path, e.Message);
        }
    }

    public static void TryWrite(string folder, string key, RenderedGlyph[][] sets)
    {
        string path = Path.Combine(folder, key + Extension);
        try
        {
            // Owner-only like the rest of the data folder.
            DataFolder.CreatePrivate(folder);
            // Written whole under another name, then moved: a start that stops halfway leaves no half file.
            string temp = path + "." + Environment.ProcessId + ".tmp";
            using (var w = new BinaryWriter(new BufferedStream(new FileStream(temp, DataFolder.PrivateFile(FileMode.Create, FileAccess.Write, FileShare.None)), 1 << 16)))
            {
                w.Write(Magic);
                w.Write(sets.Length);
                foreach (var set in sets)
                {
                    w.Write(set.Length);
                    foreach (var g in set)
                    {
                        w.Write(g.Width); w.Write(g.Height);
                        w.Write(g.OffsetX); w.Write(g.OffsetY); w.Write(g.AdvanceX);
                        w.Write(g.Coverage != null);
                        if (g.Coverage != null) w.Write(g.Coverage);
                    }
                }
            }
            File.Move(temp, path, overwrite: true);
            // Glyphs of older fonts or texts are of no further use.
            foreach (var old in Directory.EnumerateFiles(folder, "*" + Extension))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot write the glyph cache in '{folder}': {e.Message}");
        }
    }

    private static RenderedGlyph[][]? Rejected(string path, string why)
    {
        Log.Warning($"glyph cache '{path}' is not usable ({why}); rendering the glyphs again");
        return null;
    }
}
