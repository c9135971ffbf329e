using System.Security.Cryptography;

namespace Crawlsim.Engine.UI;

/// <summary>
/// Rasterised sprites kept in one file of the data folder, named by a hash of every sprite's
/// source (names, sizes, borders, recipes) and of the rasteriser's build, so start-up paints them
/// only when something changed. A file that is missing, short or does not match is painted anew
/// and rewritten; a cache that cannot be written costs only the time.
/// </summary>
public static class SpritePixelCache
{
    public const string FolderName = "sprite-cache";
    private const uint Magic = 0x43505343; // "CSPC"

    /// <summary>The pixels of <paramref name="defs"/>, from the cache in <paramref name="folder"/> when it holds them.</summary>
    public static byte[][] Load(IReadOnlyList<SpriteDef> defs, string folder, out bool fromCache)
    {
        string key = Key(defs);
        string path = Path.Combine(folder, key + ".bin");
        var cached = TryRead(path, defs);
        if (cached != null) { fromCache = true; return cached; }
        fromCache = false;
        var pixels = new byte[defs.Count][];
        Parallel.For(0, defs.Count, i => pixels[i] = SpriteRasterizer.Rasterize(defs[i]));
        TryWrite(folder, path, defs, pixels);
        return pixels;
    }

    /// <summary>Hex SHA-256 of the sprites' sources and the rasteriser's build.</summary>
    public static string Key(IReadOnlyList<SpriteDef> defs)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, System.Text.Encoding.UTF8, leaveOpen: true))
        {
            // The painting code is part of the source: another build of it may paint differently.
            w.Write(typeof(SpriteRasterizer).Assembly.ManifestModule.ModuleVersionId.ToByteArray());
            w.Write(defs.Count);
            foreach (var d in defs) WriteDef(w, d);
        }
        return Convert.ToHexString(SHA256.HashData(ms.ToArray())).ToLowerInvariant();
    }

    private static void WriteDef(BinaryWriter w, SpriteDef d)
    {
        w.Write(d.Name); w.Write(d.Width); w.Write(d.Height);
        w.Write(d.Border.Left); w.Write(d.Border.Top); w.Write(d.Border.Right); w.Write(d.Border.Bottom);
        w.Write(d.Recipe.Shapes.Count);
        foreach (var s in d.Recipe.Shapes)
        {
            w.Write((int)s.Kind);
            w.Write(s.A.X); w.Write(s.A.Y); w.Write(s.B.X); w.Write(s.B.Y);
            w.Write(s.R); w.Write(s.Rotation);
            w.Write(s.Points?.Length ?? -1);
            if (s.Points != null) foreach (var p in s.Points) { w.Write(p.X); w.Write(p.Y); }
            WriteColor(w, s.Fill);
            WriteColor(w, s.FillBottom);
            WriteColor(w, s.Stroke);
            w.Write(s.StrokeWidth); w.Write(s.Softness); w.Write(s.Erase); w.Write(s.KeepInside);
            w.Write(s.Clip.HasValue);
            if (s.Clip is { } c) { w.Write(c.X); w.Write(c.Y); w.Write(c.Width); w.Write(c.Height); }
        }
    }

    private static void WriteColor(BinaryWriter w, UiColor? c)
    {
        w.Write(c.HasValue);
        if (c is { } v) { w.Write(v.R); w.Write(v.G); w.Write(v.B); w.Write(v.A); }
    }

    private static byte[][]? TryRead(string path, IReadOnlyList<SpriteDef> defs)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var r = new BinaryReader(File.OpenRead(path));
            if (r.ReadUInt32() != Magic || r.ReadInt32() != defs.Count) return Rejected(path, "its header does not match");
            var pixels = new byte[defs.Count][];
            for (int i = 0; i < defs.Count; i++)
            {
                int w = r.ReadInt32(), h = r.ReadInt32();
                if (w != defs[i].Width || h != defs[i].Height) return Rejected(path, $"sprite {defs[i].Name} has the wrong size");
                var px = r.ReadBytes(w * h * 4);
                if (px.Length != w * h * 4) return Rejected(path, "it is cut short");
                pixels[i] = px;
            }
            return pixels;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or EndOfStreamException)
        {
            return Rejected(path, e.Message);
        }
    }

    private static byte[][]? Rejected(string path, string why)
    {
        Log.Warning($"sprite cache '{path}' is not usable ({why}); painting the sprites again");
        return null;
    }

    private static void TryWrite(string folder, string path, IReadOnlyList<SpriteDef> defs, byte[][] pixels)
    {
        try
        {
            // Owner-only like the rest of the data folder.
            DataFolder.CreatePrivate(folder);
            // Written whole under another name, then moved: a start that stops halfway leaves no half file.
            string temp = path + "." + Environment.ProcessId + ".tmp";
            using (var w = new BinaryWriter(new FileStream(temp, DataFolder.PrivateFile(FileMode.Create, FileAccess.Write, FileShare.None))))
            {
                w.Write(Magic);
                w.Write(defs.Count);
                for (int i = 0; i < defs.Count; i++)
                {
                    w.Write(defs[i].Width); w.Write(defs[i].Height);
                    w.Write(pixels[i]);
                }
            }
            File.Move(temp, path, overwrite: true);
            // Caches of older sprite sources are of no further use.
            foreach (var old in Directory.EnumerateFiles(folder, "*.bin"))
                if (!string.Equals(old, path, StringComparison.Ordinal)) File.Delete(old);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"cannot write the sprite cache in '{folder}': {e.Message}");
        }
    }
}
