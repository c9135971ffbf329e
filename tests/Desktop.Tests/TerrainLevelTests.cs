/*
 * Checks the terrain mesh against slow, independent reckonings of the same facts: height errors,
 * skirts, choice of level and baked light. Terrain and Field build small height fields,
 * TerrainMesh.Geometry cuts them into chunks with six levels each, and SurfaceAt and Border read
 * heights back from the finished triangles and vertices. The level tests place a camera, turn it
 * into ViewFacts and compare LevelAt with the chunk's stored errors, counted in pixels. The light
 * test runs Samples, then Bake, and compares each texel with Shade. Tests that build terrain hold
 * a Runtime for their whole length.
 */
using System.Numerics;
using Crawlsim.Desktop.Rendering;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

/// <summary>The ground's levels of detail, their errors and skirts, and its baked light.</summary>
public sealed class TerrainLevelTests
{
    /// <summary>
    /// Heights are stored row by row, z * columns + x. Without an origin the corner goes to minus
    /// half the sample count, so 81 columns start at x = -40.5; an origin of exactly zero equals
    /// the default and is moved there too.
    /// </summary>
    private static TerrainRenderer Terrain(int columns, int rows, Func<int, int, float> height, float spacing = 1f, Vector3 origin = default)
    {
        var o = new SceneObject("Ground");
        var t = o.AddComponent<TerrainRenderer>();
        var h = new float[columns * rows];
        for (int z = 0; z < rows; z++) for (int x = 0; x < columns; x++) h[z * columns + x] = height(x, z);
        t.SetHeights(h, columns, rows, spacing, origin == default ? new Vector3(-columns / 2f, 0f, -rows / 2f) : origin);
        return t;
    }

    /// <summary>
    /// A hash of the two indices, not a random generator, so a sample has the same height on each
    /// run whatever order the field is filled in. The low 16 bits over 65535 give a value from 0 to
    /// 1, both included.
    /// </summary>
    private static float Noise(int x, int z)
    {
        uint h = (uint)x * 2654435761u ^ (uint)z * 40503u * 97u;
        h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
        return (h & 0xFFFF) / 65535f;
    }

    /// <summary>Named fields for the theories.</summary>
    private static TerrainRenderer Field(string name) => name switch
    {
        "spike" => Terrain(81, 81, (x, z) => x == 41 && z == 41 ? 2f : 0f),
        "ridge" => Terrain(81, 81, (x, z) => MathF.Max(0f, 2f - MathF.Abs(x - 41))),
        "rough" => Terrain(81, 81, (x, z) => 3f * Noise(x, z)),
        "hills" => Terrain(50, 37, (x, z) => 2f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.21f) + 0.5f * Noise(x, z), 0.5f),
        // Finer than the mesh takes: every other sample is left out, and must still count in the errors.
        "fine" => Terrain(300, 40, (x, z) => (x % 2 == 1 ? 0.8f : 0f) + 0.05f * z + 0.3f * Noise(x, z)),
        _ => throw new ArgumentException(name),
    };

    /// <summary>Height of a level's surface over (x, z), from its triangles alone; null outside them.</summary>
    private static float? SurfaceAt(MeshBuilder level, float x, float z)
    {
        for (int k = 0; k < level.TriangleCount * 3; k += 3)
        {
            var a = level.PositionOf(level.IndexAt(k)); var b = level.PositionOf(level.IndexAt(k + 1)); var c = level.PositionOf(level.IndexAt(k + 2));
            // Twice the signed area of the triangle seen from above. It is zero for a triangle
            // standing upright, which has no single height at a point and would make the divisions
            // below blow up.
            float det = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            if (MathF.Abs(det) < 1e-9f) continue; // skirt strips stand on edge
            // Solves point = a + u(b - a) + v(c - a) in the ground plane. With a = (0, 0), b = (1,
            // 0), c = (0, 1), the point (0.25, 0.5) gives u = 0.25 and v = 0.5. Dividing by the
            // signed area makes the result the same for either winding.
            float u = ((x - a.X) * (c.Z - a.Z) - (c.X - a.X) * (z - a.Z)) / det;
            float v = ((b.X - a.X) * (z - a.Z) - (x - a.X) * (b.Z - a.Z)) / det;
            // The small slack lets a sample lying exactly on an edge count as inside despite
            // rounding; without it such a sample could fall between two triangles and be skipped.
            if (u < -1e-4f || v < -1e-4f || u + v > 1f + 1e-4f) continue;
            return a.Y + (b.Y - a.Y) * u + (c.Y - a.Y) * v;
        }
        return null;
    }

    /// <summary>
    /// Borders count as inside, so a sample on the line between two chunks is measured against both
    /// of them.
    /// </summary>
    private static bool Covers(TerrainMesh.Chunk c, float x, float z) =>
        x >= c.Min.X - 1e-4f && x <= c.Max.X + 1e-4f && z >= c.Min.Z - 1e-4f && z <= c.Max.Z + 1e-4f;

    [Theory]
    [InlineData("spike")]
    [InlineData("ridge")]
    [InlineData("hills")]
    [InlineData("fine")]
    public void Each_level_knows_its_largest_height_error_against_every_sample(string field)
    {
        using var rt = new Runtime();
        var t = Field(field);
        var chunks = TerrainMesh.Geometry(t);
        foreach (var g in chunks)
        {
            Assert.Equal(TerrainMesh.LevelSteps.Length, g.Levels.Length);
            for (int l = 0; l < g.Levels.Length; l++)
            {
                // The largest error is found again by brute force over the field's own samples,
                // including those the mesh leaves out, and not over the mesh's vertices, where the
                // error would be hidden.
                float worst = 0f;
                for (int z = 0; z < t.Rows; z++)
                    for (int x = 0; x < t.Columns; x++)
                    {
                        float wx = t.Corner.X + x * t.Spacing, wz = t.Corner.Z + z * t.Spacing;
                        if (!Covers(g.Bounds, wx, wz)) continue;
                        var s = SurfaceAt(g.Levels[l], wx, wz);
                        if (s is null) continue; // samples past the last one the mesh takes
                        worst = MathF.Max(worst, MathF.Abs(s.Value - t.GetHeight(x, z)));
                    }
                Assert.Equal(worst, g.Bounds.Errors[l], 3);
                // Coarser levels never cost more triangles.
                if (l > 0) Assert.True(g.Levels[l].TriangleCount <= g.Levels[l - 1].TriangleCount, $"level {l} has more triangles than level {l - 1}");
                // The vertices of the skirts are in this list too, so the box has to reach down to
                // their lower edge and not just to the lowest ground.
                for (int i = 0; i < g.Levels[l].VertexCount; i++)
                {
                    var p = g.Levels[l].PositionOf(i);
                    Assert.True(p.X >= g.Bounds.Min.X - 1e-4f && p.Y >= g.Bounds.Min.Y - 1e-4f && p.Z >= g.Bounds.Min.Z - 1e-4f
                        && p.X <= g.Bounds.Max.X + 1e-4f && p.Y <= g.Bounds.Max.Y + 1e-4f && p.Z <= g.Bounds.Max.Z + 1e-4f, $"{p} outside the bounds");
                }
            }
            // Where the mesh takes every sample, its finest level is exact.
            if (t.Columns <= 257 && t.Rows <= 257) Assert.Equal(0f, g.Bounds.Errors[0], 4);
            else Assert.True(g.Bounds.Errors[0] > 0.5f, "the left-out samples count in the finest level's error");
        }
    }

    [Fact]
    public void Flat_ground_needs_one_quad_and_a_ridge_needs_fine_levels_only_near_it()
    {
        using var rt = new Runtime();
        foreach (var g in TerrainMesh.Geometry(Terrain(65, 65, (x, z) => 0.7f)))
        {
            Assert.All(g.Bounds.Errors, e => Assert.Equal(0f, e));
            // With no error at any level, even a tiny allowance must give the coarsest one.
            Assert.Equal(5, g.Bounds.LevelFor(1e-6f));
            var coarsest = g.Levels[5];
            int ground = 0;
            // Counting only vertices at ground height leaves out those hung lower for a skirt; the
            // four that remain are the corners of a single quad.
            for (int i = 0; i < coarsest.VertexCount; i++) if (MathF.Abs(coarsest.PositionOf(i).Y - 0.7f) < 1e-5f) ground++;
            Assert.Equal(4, ground);
        }
        // A tilted plane is drawn exactly by the coarsest level too.
        Assert.All(TerrainMesh.Geometry(Terrain(65, 65, (x, z) => 0.1f * x + 0.05f * z)), g => Assert.True(g.Bounds.Errors[5] < 1e-3f));

        var chunks = TerrainMesh.Geometry(Field("ridge"));
        Assert.Equal(9, chunks.Count); // 80 cells a side in chunks of 32: 32 + 32 + 16
        foreach (var g in chunks)
        {
            // The ridge is above zero only at x = 40, 41 and 42, with heights 1, 2 and 1, so it
            // lies wholly inside the chunks that start at cell 32 and those on either side are
            // flat.
            bool onRidge = g.Bounds.CellX == 32;
            if (!onRidge) { Assert.All(g.Bounds.Errors, e => Assert.Equal(0f, e, 4)); Assert.Equal(5, g.Bounds.LevelFor(1e-3f)); continue; }
            // Every other sample misses the ridge's crest by 1; coarser levels miss more of it.
            Assert.Equal(1f, g.Bounds.Errors[1], 4);
            for (int l = 2; l < 6; l++) Assert.True(g.Bounds.Errors[l] > 1f, $"level {l} error {g.Bounds.Errors[l]}");
            // An allowance of 0.5 rules out level 1, whose error is 1, and leaves the finest; 1.01
            // just admits level 1 but not the next, which strays further.
            Assert.Equal(0, g.Bounds.LevelFor(0.5f));
            Assert.Equal(1, g.Bounds.LevelFor(1.01f));
        }
    }

    /// <summary>Highest and lowest point of a level's vertices over a border line, interpolated along it.</summary>
    private static (float top, float bottom)? Border(MeshBuilder level, bool alongZ, float line, float at)
    {
        // Gathers the vertices on the line by their place along it. Sorting them puts neighbours
        // next to each other, so the edge between two of them can be interpolated below.
        var tops = new SortedDictionary<float, (float top, float bottom)>();
        for (int i = 0; i < level.VertexCount; i++)
        {
            var p = level.PositionOf(i);
            if (MathF.Abs((alongZ ? p.X : p.Z) - line) > 1e-4f) continue;
            float s = alongZ ? p.Z : p.X;
            // Rounding to a thousandth gives the upper and lower vertex of a skirt the same key
            // despite float noise. It also keeps two keys from being almost equal, which would
            // upset the division below.
            s = MathF.Round(s * 1000f) / 1000f;
            // Where there is no skirt, top and bottom are the same height.
            tops[s] = tops.TryGetValue(s, out var e) ? (MathF.Max(e.top, p.Y), MathF.Min(e.bottom, p.Y)) : (p.Y, p.Y);
        }
        var keys = tops.Keys.ToArray();
        for (int k = 0; k + 1 < keys.Length; k++)
        {
            if (at < keys[k] - 1e-4f || at > keys[k + 1] + 1e-4f) continue;
            // With tops of 2 at 0 and 0 at 4, a point at 1 gives f = 0.25 and a top of 1.5. The
            // clamp holds points that fall within the slack just outside the segment to its ends.
            float f = Math.Clamp((at - keys[k]) / (keys[k + 1] - keys[k]), 0f, 1f);
            var a = tops[keys[k]]; var b = tops[keys[k + 1]];
            return (a.top + (b.top - a.top) * f, a.bottom + (b.bottom - a.bottom) * f);
        }
        return null;
    }

    [Theory]
    [InlineData("spike")]
    [InlineData("ridge")]
    [InlineData("rough")]
    public void Skirts_close_the_gap_between_neighbours_at_any_two_levels_and_hang_none_at_the_outer_border(string field)
    {
        using var rt = new Runtime();
        var t = Field(field);
        var chunks = TerrainMesh.Geometry(t);
        int pairs = 0;
        foreach (var a in chunks)
            foreach (var b in chunks)
            {
                // Looks only to the right and to the far side, so each pair of neighbours is met
                // once and a chunk is not paired with itself.
                bool right = b.Bounds.CellZ == a.Bounds.CellZ && b.Bounds.CellX == a.Bounds.CellX + a.Bounds.CellsX;
                bool far = b.Bounds.CellX == a.Bounds.CellX && b.Bounds.CellZ == a.Bounds.CellZ + a.Bounds.CellsZ;
                if (!right && !far) continue;
                pairs++;
                // The shared border line, and the samples along it.
                float line = right ? t.Corner.X + b.Bounds.CellX * t.Spacing : t.Corner.Z + b.Bounds.CellZ * t.Spacing;
                // A border that faces right runs along z and one that faces far runs along x, so
                // the start, length and origin are taken from the other axis than the line itself.
                int from = right ? a.Bounds.CellZ : a.Bounds.CellX, count = right ? a.Bounds.CellsZ : a.Bounds.CellsX;
                float origin = right ? t.Corner.Z : t.Corner.X;
                for (int la = 0; la < a.Levels.Length; la++)
                    for (int lb = 0; lb < b.Levels.Length; lb++)
                        for (int s = from; s <= from + count; s++)
                        {
                            // Both end samples are included, since the corners of a chunk are
                            // where the borders of up to four chunks meet.
                            float at = origin + s * t.Spacing;
                            // A null here would mean that a level has no edge over this sample;
                            // reading Value then throws and fails the test.
                            var ea = Border(a.Levels[la], alongZ: right, line, at)!.Value;
                            var eb = Border(b.Levels[lb], alongZ: right, line, at)!.Value;
                            // Whichever edge is higher, its skirt reaches down past the other.
                            if (ea.top > eb.top) Assert.True(ea.bottom <= eb.top, $"crack of {ea.top - eb.top} at {at} between levels {la} and {lb}");
                            else Assert.True(eb.bottom <= ea.top, $"crack of {eb.top - ea.top} at {at} between levels {lb} and {la}");
                        }
            }
        // A grid of 3 by 3 chunks has 6 pairs side by side in each direction. The count guards
        // against a loop that finds no neighbours and so checks nothing.
        Assert.Equal(12, pairs);

        // No strip of skirt runs along the field's own border, where it would stand as a wall.
        float minX = t.Corner.X, maxX = t.Corner.X + t.Width, minZ = t.Corner.Z, maxZ = t.Corner.Z + t.Depth;
        foreach (var g in chunks)
            foreach (var level in g.Levels)
                for (int k = 0; k < level.TriangleCount * 3; k += 3)
                {
                    // A ground triangle can touch the border with one edge at most, so all three
                    // corners on the line can only be a strip standing upright there.
                    var p = new[] { level.PositionOf(level.IndexAt(k)), level.PositionOf(level.IndexAt(k + 1)), level.PositionOf(level.IndexAt(k + 2)) };
                    foreach (float edge in new[] { minX, maxX })
                        Assert.False(p.All(q => MathF.Abs(q.X - edge) < 1e-4f), $"a wall along x = {edge}");
                    foreach (float edge in new[] { minZ, maxZ })
                        Assert.False(p.All(q => MathF.Abs(q.Z - edge) < 1e-4f), $"a wall along z = {edge}");
                }
    }

    private static CameraView Camera(Vector3 position, Vector3 euler)
    {
        var o = new SceneObject("Camera");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var cam = o.AddComponent<CameraView>();
        cam.SetScreenSize(1280, 720);
        return cam;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.6f)]
    public void A_chunk_takes_the_coarsest_level_whose_error_stays_under_the_allowed_pixels(float allowedPixels)
    {
        using var rt = new Runtime();
        var chunks = TerrainMesh.Geometry(Field("rough"));
        // The middle chunk of the 3 by 3, with neighbours on all four sides.
        var chunk = chunks.Single(g => g.Bounds.CellX == 32 && g.Bounds.CellZ == 32).Bounds;
        var flat = TerrainMesh.Geometry(Terrain(65, 65, (x, z) => 0f))[0].Bounds;
        int previous = 0;
        var chosen = new HashSet<int>();
        // Backing away from the chunk at a little above its highest point, looking at it.
        for (float d = 4f; d < 3000f; d *= 1.25f)
        {
            var view = new WorldRenderer.ViewFacts(Camera(new Vector3(chunk.Centre.X, chunk.Max.Y + 3f, chunk.Min.Z - d), new Vector3(10f, 0f, 0f)));
            int level = chunk.LevelAt(view, allowedPixels);
            // Pixels covered by one unit of height error at the worst place in the chunk: the
            // spread is the angle per unit of height, and PixelsAt turns it into pixels.
            float pixelsPerError = view.PixelsAt(1f, 1f) * TerrainMesh.Chunk.VerticalSpread(view.Eye, chunk.Min, chunk.Max);
            // Level 0 is exempt, because there is nothing finer to fall back on when even its
            // error is too large.
            if (level > 0) Assert.True(chunk.Errors[level] * pixelsPerError < allowedPixels, $"level {level} strays too far at {d}");
            // Tries all the coarser levels and not only the next, so the chosen one is proved to
            // be the coarsest that fits.
            for (int coarser = level + 1; coarser < chunk.Errors.Length; coarser++)
                Assert.True(chunk.Errors[coarser] * pixelsPerError >= allowedPixels, $"level {coarser} would do at {d}, took {level}");
            // The distance only grows in this loop, so the level may stay or get coarser but not
            // turn finer again.
            Assert.True(level >= previous, $"finer level {level} farther away ({d})");
            previous = level;
            chosen.Add(level);
            // Flat ground is one quad however near.
            Assert.Equal(5, flat.LevelAt(new WorldRenderer.ViewFacts(Camera(flat.Centre + new Vector3(0f, 1f, 0f), new Vector3(89f, 0f, 0f))), allowedPixels));
        }
        // Seen from straight above, a height error shows less than seen edge on from as far.
        float above = 400f;
        // Both eyes are 400 units from the chunk, one over its top and one before its near side,
        // so the difference in level comes from the angle of sight and not from the distance.
        int fromAbove = chunk.LevelAt(new WorldRenderer.ViewFacts(Camera(new Vector3(chunk.Centre.X, chunk.Max.Y + above, chunk.Centre.Z), new Vector3(89f, 0f, 0f))), allowedPixels);
        int edgeOn = chunk.LevelAt(new WorldRenderer.ViewFacts(Camera(new Vector3(chunk.Centre.X, chunk.Max.Y, chunk.Min.Z - above), new Vector3(0f, 0f, 0f))), allowedPixels);
        Assert.True(fromAbove > edgeOn, $"level {fromAbove} from above, {edgeOn} edge on");
        // Shows that the sweep ran from the finest level to the coarsest; had it stayed at one
        // level, the checks in the loop would prove little.
        Assert.Contains(0, chosen);
        Assert.Contains(5, chosen);
    }

    [Fact]
    public void Fog_lets_far_ground_take_coarser_levels_and_leaves_near_ground_as_it_was()
    {
        using var rt = new Runtime();
        var chunk = TerrainMesh.Geometry(Field("rough")).Single(g => g.Bounds.CellX == 32 && g.Bounds.CellZ == 32).Bounds;
        const float density = 0.014f, allowed = 1f;
        bool coarserSomewhere = false;
        for (float d = 4f; d < 3000f; d *= 1.25f)
        {
            var view = new WorldRenderer.ViewFacts(Camera(new Vector3(chunk.Centre.X, chunk.Max.Y + 3f, chunk.Min.Z - d), new Vector3(10f, 0f, 0f)));
            int clear = chunk.LevelAt(view, allowed), fogged = chunk.LevelAt(view, allowed, density);
            Assert.True(fogged >= clear, $"fog made a finer level at {d}");
            // The level keeps the outline's error times what the fog leaves of its contrast under the allowance.
            float nearest = view.DistanceTo(chunk.Min, chunk.Max);
            // Contrast falls with the square of density times distance: at 50 units it is
            // exp(-0.49), about 0.61, and at 100 units exp(-1.96), about 0.14, unless the floor is
            // higher. At 0.61 an error may cover about 1.6 pixels and still pass an allowance of
            // 1.
            float contrast = MathF.Max(MathF.Exp(-MathF.Pow(density * nearest, 2f)), TerrainMesh.Chunk.MinFogContrast);
            float pixelsPerError = view.PixelsAt(1f, 1f) * TerrainMesh.Chunk.VerticalSpread(view.Eye, chunk.Min, chunk.Max);
            if (fogged > 0) Assert.True(chunk.Errors[fogged] * pixelsPerError * contrast < allowed, $"level {fogged} shows too much at {d}");
            // Within a few metres fog changes nothing.
            if (nearest < 5f) Assert.Equal(clear, fogged);
            // Remembers whether fog made a difference at any distance, since a LevelAt that
            // ignored the density would pass the checks above.
            coarserSomewhere |= fogged > clear;
        }
        Assert.True(coarserSomewhere, "fog never let the chunk take a coarser level");
    }

    [Fact]
    public void A_height_error_spans_no_more_of_the_view_than_the_bound_says_and_the_bound_is_close()
    {
        var random = new Random(5);
        float R(float a, float b) => a + (float)random.NextDouble() * (b - a);
        for (int n = 0; n < 300; n++)
        {
            var min = new Vector3(R(-50f, 50f), R(-5f, 5f), R(-50f, 50f));
            // The height may be close to zero, so nearly flat boxes are among the cases.
            var max = min + new Vector3(R(1f, 40f), R(0f, 8f), R(1f, 40f));
            // Eyes above, level with and below the box, inside it or far off.
            var eye = n % 5 == 0 ? (min + max) * 0.5f + new Vector3(0f, R(-1f, 1f), 0f) : new Vector3(R(-120f, 120f), R(-20f, 60f), R(-120f, 120f));
            float bound = TerrainMesh.Chunk.VerticalSpread(eye, min, max);
            // Clamping the eye into the box gives the box's nearest point. The distance is zero
            // for an eye inside, which is why the next check skips that case before dividing.
            float nearest = Vector3.Distance(eye, Vector3.Clamp(eye, min, max));
            if (nearest > 1e-3f) Assert.True(bound <= 1f / nearest * 1.0001f, "the bound is looser than one over the distance");
            float seen = 0f;
            const float step = 0.01f;
            for (int i = 0; i <= 10; i++)
                for (int j = 0; j <= 10; j++)
                    for (int k = 0; k <= 10; k++)
                    {
                        var p = min + (max - min) * new Vector3(i, j, k) / 10f;
                        var a = p - eye; var b = p + new Vector3(0f, step, 0f) - eye;
                        // Leaves out points almost at the eye, where the angle per unit of height
                        // grows without limit.
                        if (a.Length() < 0.05f || b.Length() < 0.05f) continue;
                        // The angle between the lines of sight to the foot and the top of the
                        // step, per unit of height. Seen level from 10 units away it is about 0.1;
                        // seen from straight above it is zero. Atan2 stays exact for such small
                        // angles, where an arc cosine would lose its digits.
                        float angle = (float)Math.Atan2(Vector3.Cross(a, b).Length(), Vector3.Dot(a, b)) / step;
                        Assert.True(angle <= bound * 1.02f + 1e-4f, $"a step at {p} spans {angle}, over the bound {bound} (eye {eye})");
                        seen = MathF.Max(seen, angle);
                    }
            // Stops the bound from being true but useless: some point of the grid has to reach at
            // least 60 percent of it.
            if (nearest > 0.5f) Assert.True(seen >= bound * 0.6f, $"the bound {bound} is far above the most seen {seen} (eye {eye}, box {min}..{max})");
        }
    }

    private static readonly TerrainMesh.LightKey Sun = new(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)), new Vector3(1f, 0.93f, 0.8f), new Vector3(0.45f, 0.47f, 0.55f));
    /// <summary>
    /// The channels above 2 push lit colours past 1, which a byte cannot hold, so this light makes
    /// Bake return a scale above 1.
    /// </summary>
    private static readonly TerrainMesh.LightKey Glare = new(Vector3.Normalize(new Vector3(0.6f, -0.4f, -0.2f)), new Vector3(2.5f, 2.4f, 2.2f), new Vector3(0.9f, 0.9f, 1f));

    /// <summary>The lit shader's shade() without the terms that depend on the eye.</summary>
    private static Vector3 Shade(Vector3 baseColor, Vector3 n, TerrainMesh.LightKey light)
    {
        // The light's direction is the way it travels, so it is turned round to point from the
        // ground towards the light.
        var l = -Vector3.Normalize(light.Direction);
        float nl = Vector3.Dot(n, l);
        // Wrap lets some light past the edge of shadow: at nl = 0 diffuse is 0 but wrap is 0.5,
        // which leaves 0.075 of the light, and it reaches zero only when facing straight away.
        float diffuse = MathF.Max(nl, 0f), wrap = MathF.Max(nl * 0.5f + 0.5f, 0f);
        // Ambient goes from 0.62 on a face turned straight down to 1.08 on one turned straight up.
        var ambient = light.Ambient * float.Lerp(0.62f, 1.08f, n.Y * 0.5f + 0.5f);
        return baseColor * (ambient + light.Light * (diffuse * 0.85f + wrap * 0.15f));
    }

    [Theory]
    [InlineData("hills", false)]
    [InlineData("fine", false)]
    [InlineData("hills", true)]
    public void The_baked_texel_at_a_sample_is_its_colour_times_the_light(string field, bool glare)
    {
        using var rt = new Runtime();
        var t = Field(field);
        // Has to be set before Samples reads the terrain, so that the colours follow from height
        // and slope alone and can be worked out again here.
        t.ColorVariation = 0f;
        var light = glare ? Glare : Sun;
        var g = TerrainMesh.Samples(t);
        var rgba = new byte[g.Width * g.Height * 4];
        // The bytes hold the light divided by this scale, so a reader has to multiply by it to get
        // the true brightness back.
        float scale = TerrainMesh.Bake(g, light, rgba);
        if (glare) Assert.True(scale > 1f, "bright light must be scaled, not clipped");
        else Assert.Equal(1f, scale);

        float lowest = float.MaxValue, highest = float.MinValue;
        foreach (float h in t.Heights) { lowest = MathF.Min(lowest, h); highest = MathF.Max(highest, h); }
        for (int sz = 0; sz < g.Height; sz++)
            for (int sx = 0; sx < g.Width; sx++)
            {
                int i = sz * g.Width + sx;
                // Texel indices count the samples the mesh takes; multiplying by Step turns them
                // into indices of the full field.
                float h = t.GetHeight(sx * g.Step, sz * g.Step);
                var n = g.Normals[i];
                // Without variation the colour is the height's blend, drier on slopes.
                var c = Color4.Lerp(t.LowColor, t.HighColor, (h - lowest) / (highest - lowest));
                // The blend grows with the slope and stops at a half: flat ground gets none, n.Y =
                // 0.9 gives 0.25, and from 0.8 down it stays at 0.5.
                c = Color4.Lerp(c, new Color4(0.55f, 0.48f, 0.34f), Math.Clamp((1f - n.Y) * 2.5f, 0f, 0.5f));
                Assert.True(Math.Abs(g.Colors[i].R - c.R8) <= 1 && Math.Abs(g.Colors[i].G - c.G8) <= 1 && Math.Abs(g.Colors[i].B - c.B8) <= 1, $"colour at ({sx}, {sz})");
                // Starts from the stored byte colour and not from c, so the one-step slack allowed
                // for the colour does not leak into the check of the light.
                var expected = Shade(new Vector3(g.Colors[i].R, g.Colors[i].G, g.Colors[i].B) / 255f, n, light);
                var baked = new Vector3(rgba[i * 4], rgba[i * 4 + 1], rgba[i * 4 + 2]) * (scale / 255f);
                // Half a byte step of rounding, widened by the scale because each step then stands
                // for more light.
                float tolerance = 0.51f * scale / 255f + 1e-5f;
                Assert.True(MathF.Abs(baked.X - expected.X) <= tolerance && MathF.Abs(baked.Y - expected.Y) <= tolerance && MathF.Abs(baked.Z - expected.Z) <= tolerance,
                    $"texel ({sx}, {sz}) is {baked}, the light there {expected}");
            }

        // Each ground vertex points at the centre of its own sample's texel.
        foreach (var chunk in TerrainMesh.Geometry(t))
        {
            var level = chunk.Levels[0];
            for (int i = 0; i < level.VertexCount; i++)
            {
                var p = level.PositionOf(i); var uv = level.UvOf(i);
                // Undoes uv = (sample + 0.5) / size: in a texture 50 wide, sample 10 has u = 0.21,
                // and 0.21 * 50 - 0.5 gives 10 again.
                float tx = uv.X * g.Width - 0.5f, tz = uv.Y * g.Height - 0.5f;
                int sx = (int)MathF.Round(tx), sz = (int)MathF.Round(tz);
                Assert.True(MathF.Abs(tx - sx) < 1e-3f && MathF.Abs(tz - sz) < 1e-3f, $"uv {uv} off a texel centre");
                // The texel found from the uv must lead back to the vertex's own place in the
                // world, so a uv centred on the wrong texel fails as well.
                Assert.Equal(t.Corner.X + sx * g.Step * t.Spacing, p.X, 3);
                Assert.Equal(t.Corner.Z + sz * g.Step * t.Spacing, p.Z, 3);
                // The finest level carries the same light in its colours: each vertex names its sample's texel.
                Assert.Equal(sz * g.Width + sx, chunk.Bounds.FineSamples[i]);
            }
            // Each vertex of the finest level needs its entry, those of the skirts included, since
            // the list is read by vertex index.
            Assert.Equal(level.VertexCount, chunk.Bounds.FineSamples.Length);
        }
    }
}
