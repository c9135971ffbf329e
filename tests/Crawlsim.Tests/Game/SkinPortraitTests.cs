/*
 * Checks the pictures drawn for the skins by reading their pixels: every skin needs a silhouette
 * of its own, rays must meet the unit shapes at their surface, and the wings of skin 4 must come
 * out as solid areas. SkinPortrait.For returns three layers with four bytes a pixel, alpha last;
 * Silhouette merges them into one mask, which the shape test compares pair by pair. If
 * CRAWLSIM_PORTRAIT_DIR names a folder, that test also blends the layers through Over and writes
 * them as one sheet to look at.
 */
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

public sealed class SkinPortraitTests : IDisposable
{
    private readonly Runtime _rt = new();

    public SkinPortraitTests()
    {
        Log.ToConsole = false;
        GameScenes.RegisterAll();
    }

    public void Dispose() => _rt.Dispose();

    /// <summary>
    /// Room for eight tiles, four across and two down, at four bytes a pixel; more skins than that
    /// need a larger sheet.
    /// </summary>
    private readonly byte[] _sheet = new byte[SkinPortrait.Size * SkinPortrait.Size * 8 * 4];

    /// <summary>
    /// A pixel belongs to the shape when any of the three layers is more than about half opaque
    /// there (alpha above 127), so faint edges are left out.
    /// </summary>
    private static bool[] Silhouette(SkinPortrait.Layers l)
    {
        var mask = new bool[SkinPortrait.Size * SkinPortrait.Size];
        for (int i = 0; i < mask.Length; i++)
            mask[i] = l.Body.Pixels[i * 4 + 3] > 127 || l.Limbs.Pixels[i * 4 + 3] > 127 || l.Details.Pixels[i * 4 + 3] > 127;
        return mask;
    }

    [Fact]
    public void Every_skin_has_pictures_of_its_own_shape_drawn_from_its_model()
    {
        var masks = new List<bool[]>();
        for (int n = 0; n < SkinCatalogue.Count; n++)
        {
            var l = SkinPortrait.For(n);
            Assert.NotNull(l);
            var m = Silhouette(l!);
            int covered = m.Count(b => b);
            // The insect fills a good part of its picture, and both material layers show.
            Assert.InRange(covered, m.Length / 12, m.Length * 3 / 4);
            // Indices with remainder 3 are the alpha bytes; one nearly opaque pixel is enough to
            // show that the layer was drawn.
            Assert.Contains(l!.Body.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
            Assert.Contains(l.Limbs.Pixels.Where((_, i) => i % 4 == 3), a => a > 200);
            masks.Add(m);
            if (Environment.GetEnvironmentVariable("CRAWLSIM_PORTRAIT_DIR") is { Length: > 0 } dir)
            {
                Directory.CreateDirectory(dir);
                var def = SkinCatalogue.Skins[n];
                var px = new byte[l.Body.Pixels.Length];
                for (int i = 0; i < px.Length; i += 4)
                {
                    float r = 0.15f, g = 0.15f, b = 0.18f;
                    // Order matters: limbs are painted over the body and details over both, on a
                    // dark background.
                    Over(ref r, ref g, ref b, l.Body.Pixels, i, def.Colour1);
                    Over(ref r, ref g, ref b, l.Limbs.Pixels, i, def.Colour2);
                    Over(ref r, ref g, ref b, l.Details.Pixels, i, new Color4(1, 1, 1));
                    px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = 255;
                }
                int S = SkinPortrait.Size;
                // Copies the tile row by row, as its rows are not contiguous in the sheet. Skin 5
                // goes to column 1, row 1, so its row y starts at pixel (S, S + y).
                for (int y = 0; y < S; y++)
                    Array.Copy(px, y * S * 4, _sheet, (((n / 4) * S + y) * S * 4 + (n % 4) * S) * 4, S * 4);
                // Written once, after the last tile is in place; a failed check on an earlier skin
                // means no file.
                if (n == SkinCatalogue.Count - 1) File.WriteAllBytes(Path.Combine(dir, "skins.png"), PngWriter.Encode(S * 4, S * 2, _sheet));
            }
        }
        // No two skins share a silhouette: at least a tenth of their pixels differ.
        for (int a = 0; a < masks.Count; a++)
            for (int b = a + 1; b < masks.Count; b++)
            {
                // Only pixels covered in at least one of the two masks count towards the total, so
                // shared empty background can't hide a likeness. With 600 such pixels, more than
                // 60 must differ.
                int diff = 0, any = 0;
                for (int i = 0; i < masks[a].Length; i++) { if (masks[a][i] != masks[b][i]) diff++; if (masks[a][i] || masks[b][i]) any++; }
                Assert.True(diff > any / 10, $"skins {a} and {b} look alike ({diff} of {any} pixels differ)");
            }
    }

    /// <summary>
    /// Ordinary "over" blending of one tinted pixel. With alpha 51, a is 0.2, and a white layer
    /// over 0.15 gives 0.15 * 0.8 + 1 * 0.2 = 0.32. The tinted value is capped at 1, which keeps
    /// the result within a byte when scaled by 255.
    /// </summary>
    private static void Over(ref float r, ref float g, ref float b, byte[] layer, int i, Color4 tint)
    {
        float a = layer[i + 3] / 255f;
        r = r * (1 - a) + Math.Min(1f, layer[i] / 255f * tint.R) * a;
        g = g * (1 - a) + Math.Min(1f, layer[i + 1] / 255f * tint.G) * a;
        b = b * (1 - a) + Math.Min(1f, layer[i + 2] / 255f * tint.B) * a;
    }

    [Theory]
    [InlineData(MeshKind.Sphere, 0.5f)]
    [InlineData(MeshKind.Box, 0.5f)]
    [InlineData(MeshKind.Cylinder, 0.5f)]
    [InlineData(MeshKind.Capsule, 0.5f)]
    public void A_ray_down_the_axis_meets_a_unit_shape_at_its_surface(MeshKind mesh, float surface)
    {
        // From the side along -X: every unit shape's side is half a unit from its axis.
        Assert.True(SkinPortrait.Hit(mesh, new System.Numerics.Vector3(5f, 0f, 0f), -System.Numerics.Vector3.UnitX, out float t, out var n));
        // The ray starts at X 5 and meets the side at X 0.5, so it travels 4.5; the normal must
        // point back towards its start.
        Assert.Equal(5f - surface, t, 3);
        Assert.True(n.X > 0f);
        // Shifted by 2 along Z, the ray passes well outside the half-unit side and must miss.
        Assert.False(SkinPortrait.Hit(mesh, new System.Numerics.Vector3(5f, 0f, 2f), -System.Numerics.Vector3.UnitX, out _, out _));
    }

    [Fact]
    public void The_hornets_wings_are_drawn_as_solid_pale_leaves_not_speckle()
    {
        var l = SkinPortrait.For(4)!;
        var d = l.Details.Pixels;
        int size = SkinPortrait.Size;
        // Wing pixels: the pale blue-grey tint, fully covered (the stripes and sting are black).
        bool Wing(int x, int y)
        {
            // Positions outside the picture count as not wing, so the neighbour checks below need
            // no bounds of their own.
            if (x < 0 || y < 0 || x >= size || y >= size) return false;
            int p = (y * size + x) * 4;
            // Blue must be strong and at least equal to red, but by less than 90: red 150 with
            // blue 200 passes, red 20 with blue 200 is too saturated.
            return d[p + 3] > 200 && d[p + 2] > 120 && d[p + 2] >= d[p] && d[p + 2] - d[p] < 90;
        }
        int wing = 0, solid = 0;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                if (!Wing(x, y)) continue;
                wing++;
                int around = (Wing(x - 1, y) ? 1 : 0) + (Wing(x + 1, y) ? 1 : 0) + (Wing(x, y - 1) ? 1 : 0) + (Wing(x, y + 1) ? 1 : 0);
                // Three of four neighbours lets a pixel on a straight edge count as solid, while a
                // corner, with two, does not.
                if (around >= 3) solid++;
            }
        Assert.True(wing > size * size / 60, $"only {wing} wing pixels");
        // A flat part traced from far away breaks into isolated specks; a clean one is mostly interior.
        Assert.True(solid > wing * 0.6f, $"{solid} of {wing} wing pixels have wing all round");
    }
}

