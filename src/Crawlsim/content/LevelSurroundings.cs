/*
 * Dresses the outside of a level in three passes under one "Surroundings" object: land, edges and
 * ground paint. BuildLand samples OutsideHeight into two rings of height strips, and BuildEdges
 * walks the inner face of each OutOf volume to set line pieces, posts and border pieces, then
 * scatters far props on that same land. The nested Border class picks materials and shapes by
 * theme number. Variation comes from Hash, fed with the level's terrain seed, so a level looks the
 * same each time it is built.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// What lies around a level's play area, drawn only: the land running on past the terrain towards
/// the horizon (rising into the theme's hills, dunes or skyline), a line on the ground along every
/// edge that loses the swarm (the inner face of each "OutOf" volume) with posts on it, the theme's
/// own border beyond that line (hedges, boulders, snow banks, kerbs) and far props. Nothing here
/// has a collider, so play is exactly that of the level file.
/// </summary>
public static class LevelSurroundings
{
    /// <summary>How far the land runs on past the terrain; the fog has swallowed it well before.</summary>
    public const float Reach = 150f;
    /// <summary>
    /// Distance between height samples in the near and the far ring. Both divide their ring's depth
    /// evenly: 24 / 2 gives 12 steps and 126 / 6 gives 21, so the rings meet without overlap in
    /// depth. Keep that when changing Reach or either spacing.
    /// </summary>
    public const float Spacing = 2f, FarSpacing = 6f;

    public static void Build(SceneObject root, LevelData d, TerrainShape shape, ThemeStyle style)
    {
        var o = new SceneObject("Surroundings", root);
        BuildLand(o, d, shape, style);
        BuildEdges(o, d, shape, style);
        BuildGroundPaint(o, d, shape, style);
    }

    /// <summary>
    /// Marks painted or worn into the ground along the middle of the level: the town's avenue with
    /// its kerbs and centre line, the garden's gravel walk, the quarry's cart track, the trodden
    /// path through the snow. Drawn only; they run from the back edge to the front one.
    /// </summary>
    private static void BuildGroundPaint(SceneObject parent, LevelData d, TerrainShape shape, ThemeStyle style)
    {
        // Leaves before the parent object is made, so theme 1 gets no empty "GroundPaint" object.
        if (style.Theme == 1) return;
        var o = new SceneObject("GroundPaint", parent);
        // Half the terrain's depth less 2 units, so the marks stop short of both edges. Size is
        // two-dimensional: its Y is the depth along world Z.
        float hz = d.Terrain.Size.Y / 2 - 2f;
        void Strip(float x, float width, Material m, float dash, float gap, float lift)
        {
            // Lays short boxes, each at the ground height under its own middle, so a strip follows
            // the relief. The last one is cut to fit: with hz 28.5, dash 2 and gap 2, the
            // fifteenth box starts at 27.5 and is 1 long. Dash plus gap must stay above zero or
            // the loop never ends.
            for (float z = -hz; z < hz; z += dash + gap)
            {
                float len = MathF.Min(dash, hz - z);
                float cz = z + len / 2;
                var seg = new SceneObject("Paint", o);
                seg.Transform.LocalPosition = new Vector3(x, shape.HeightAt(x, cz) + lift, cz);
                seg.AddComponent<ShapeRenderer>().Set(MeshKind.Box, m, new Vector3(width, 0.04f, len));
            }
        }
        switch (style.Theme)
        {
            case 4:
            {
                var tarmac = new Material("tarmac", new Color4(0.30f, 0.31f, 0.34f));
                var kerb = new Material("kerb", new Color4(0.78f, 0.78f, 0.76f));
                var paint = new Material("roadPaint", new Color4(0.98f, 0.96f, 0.90f), emissive: 0.2f);
                // The lifts set the layers: the centre line at 0.05 lies over the tarmac at 0.01,
                // so the two do not flicker through each other. The kerbs cover 6.95 to 7.45 on
                // each side and so overlap the tarmac's edge at 7.
                Strip(0, 14f, tarmac, 1f, 0f, 0.01f);
                Strip(-7.2f, 0.5f, kerb, 1f, 0f, 0.04f);
                Strip(7.2f, 0.5f, kerb, 1f, 0f, 0.04f);
                Strip(0, 0.3f, paint, 2f, 2f, 0.05f);
                break;
            }
            case 5:
                Strip(0, 3.2f, new Material("gravel", new Color4(0.50f, 0.46f, 0.42f)), 1f, 0f, 0.02f);
                Strip(-13.5f, 2.2f, new Material("gravelSide", new Color4(0.44f, 0.41f, 0.38f)), 1f, 0f, 0.02f);
                Strip(13.5f, 2.2f, new Material("gravelSide", new Color4(0.44f, 0.41f, 0.38f)), 1f, 0f, 0.02f);
                break;
            case 2:
                var rut = new Material("cartRut", new Color4(0.66f, 0.50f, 0.32f));
                Strip(-1.1f, 0.6f, rut, 1f, 0f, 0.02f);
                Strip(1.1f, 0.6f, rut, 1f, 0f, 0.02f);
                break;
            case 3:
                Strip(0, 2.4f, new Material("trodden", new Color4(0.78f, 0.82f, 0.90f)), 1f, 0f, 0.02f);
                break;
        }
    }

    /// <summary>Height of the land outside the terrain: the level's own relief carried on, rising with distance.</summary>
    public static float OutsideHeight(TerrainShape shape, TerrainShape far, float hx, float hz, float x, float z, ThemeStyle style)
    {
        // Distance past the terrain's edge on each axis, zero while inside. With hx 30, x = 33
        // gives dx 3; together with dz 4 the distance is 5, so the contours run round the corners.
        float dx = MathF.Max(MathF.Abs(x) - hx, 0f), dz = MathF.Max(MathF.Abs(z) - hz, 0f);
        float d = MathF.Sqrt(dx * dx + dz * dz);
        float h = shape.HeightAt(x, z);
        // Both blends are zero at the terrain's edge, so the outside land meets the level's own
        // height there. Roughness is half in at 6 units and full at 12. The rise starts at 14, is
        // half in at 54 and full at 94.
        float near = Smooth(d / 12f);
        float rise = Smooth((d - 14f) / 80f);
        float n = far.HeightAt(x, z); // about -1 to 1
        // With n between -1 and 1 the last factor stays between 0.2 and 1, so the noise varies how
        // high the hills get but does not turn a rise into a hollow.
        return h + near * style.OutsideRoughness * n + rise * style.OutsideRise * (0.6f + 0.4f * n);
    }

    /// <summary>
    /// Eases from 0 to 1 with a level start and end, so no crease shows where a blend begins: 0.5
    /// gives 0.5. The clamp is needed because the cubic runs off outside that range; 2 would give
    /// -4.
    /// </summary>
    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    private static void BuildLand(SceneObject parent, LevelData d, TerrainShape shape, ThemeStyle style)
    {
        float hx = d.Terrain.Size.X / 2, hz = d.Terrain.Size.Y / 2;
        // Noise for the outside only, with a seed derived from the level's so that it does not
        // share the level's own seed. BuildEdges makes a shape with the same settings; both must
        // change together, or the far props would float over the drawn land or sink into it.
        var far = new TerrainShape(new TerrainData { Size = d.Terrain.Size, Relief = 1.4f, ReliefScale = 26f, Seed = d.Terrain.Seed * 31 + 7 });
        var low = Color4.Lerp(style.GroundLow, style.GroundHigh, 0.35f).Scale(0.94f);
        var high = Color4.Lerp(style.GroundHigh, style.EdgeColor, 0.35f);
        // A near ring of fine ground round the terrain, starting on its edge so the ground runs on
        // unbroken, and a coarse far ring out to the fog: the far land costs few triangles.
        const float near = 24f;
        // South and North span the full width and take the corners, while West and East fill only
        // the stretch between them, so the strips do not lie on top of each other. The far ring
        // repeats this layout 24 units further out.
        Strip(parent, "South", -hx - near, -hz - near, 2 * (hx + near), near, Spacing);
        Strip(parent, "North", -hx - near, hz, 2 * (hx + near), near, Spacing);
        Strip(parent, "West", -hx - near, -hz, near, 2 * hz, Spacing);
        Strip(parent, "East", hx, -hz, near, 2 * hz, Spacing);
        float outer = Reach - near;
        Strip(parent, "FarSouth", -hx - Reach, -hz - Reach, 2 * (hx + Reach), outer, FarSpacing);
        Strip(parent, "FarNorth", -hx - Reach, hz + near, 2 * (hx + Reach), outer, FarSpacing);
        Strip(parent, "FarWest", -hx - Reach, -hz - near, outer, 2 * (hz + near), FarSpacing);
        Strip(parent, "FarEast", hx + near, -hz - near, outer, 2 * (hz + near), FarSpacing);

        void Strip(SceneObject p, string name, float x0, float z0, float w, float depth, float spacing)
        {
            // One more sample than steps, rounded up so the strip always covers its width. A width
            // of 25 at spacing 2 gives 14 columns spanning 26, reaching slightly past its end
            // rather than leaving a gap.
            int cols = (int)MathF.Ceiling(w / spacing) + 1, rows = (int)MathF.Ceiling(depth / spacing) + 1;
            var heights = new float[cols * rows];
            for (int r = 0; r < rows; r++)
                for (int c = 0; c < cols; c++)
                    heights[r * cols + c] = OutsideHeight(shape, far, hx, hz, x0 + c * spacing, z0 + r * spacing, style);
            var o = new SceneObject("Land" + name, p);
            var t = o.AddComponent<TerrainRenderer>();
            t.SetHeights(heights, cols, rows, spacing, new Vector3(x0, 0, z0));
            t.LowColor = low;
            t.HighColor = high;
            t.ColorVariation = style.GroundVariation * 1.4f;
        }
    }

    private static void BuildEdges(SceneObject parent, LevelData d, TerrainShape shape, ThemeStyle style)
    {
        var line = new Material("edgeLine" + style.Theme, style.EdgeLine, emissive: 0.45f);
        var post = new Material("edgePost" + style.Theme, style.EdgeColor);
        var edges = new SceneObject("Edges", parent);
        float hx = d.Terrain.Size.X / 2, hz = d.Terrain.Size.Y / 2;
        var border = new Border(style);
        int seed = d.Terrain.Seed;
        foreach (var v in d.OutOf)
        {
            // The face that looks into the play area, and which way is out.
            bool alongZ = v.Size.X < v.Size.Z;
            Vector2 from, to, outward;
            if (alongZ)
            {
                float s = v.Center.X >= 0 ? 1f : -1f;
                // The face nearer the middle of the level: a centre of 32 with size 4 gives 30,
                // and a centre of -32 gives -30. The ends below are held to the terrain, so the
                // line does not run on over the outside land.
                float x = v.Center.X - s * v.Size.X / 2;
                from = new Vector2(x, MathF.Max(v.Center.Z - v.Size.Z / 2, -hz));
                to = new Vector2(x, MathF.Min(v.Center.Z + v.Size.Z / 2, hz));
                outward = new Vector2(s, 0);
            }
            else
            {
                float s = v.Center.Z >= 0 ? 1f : -1f;
                float z = v.Center.Z - s * v.Size.Z / 2;
                from = new Vector2(MathF.Max(v.Center.X - v.Size.X / 2, -hx), z);
                to = new Vector2(MathF.Min(v.Center.X + v.Size.X / 2, hx), z);
                outward = new Vector2(0, s);
            }
            float length = Vector2.Distance(from, to);
            // Skips slivers and also keeps the division below away from zero.
            if (length < 0.5f) continue;
            var along = (to - from) / length;
            // Turns local Z along the edge: an edge running along Z gives 0 degrees, one along X
            // gives 90. The line pieces and the border shapes put their length on local Z and rely
            // on this.
            float yaw = MathF.Atan2(along.X, along.Y) * Angles.Rad2Deg;
            // Pieces are at most 1 unit long so they can follow the ground: a length of 7.5 gives
            // 8 pieces of about 0.94, each drawn at 98 percent to leave a fine gap.
            int segments = (int)MathF.Ceiling(length);
            for (int i = 0; i < segments; i++)
            {
                var m = from + along * ((i + 0.5f) * length / segments);
                if (InsideOther(d, v, m, 0.05f)) continue;
                var seg = new SceneObject("EdgeLine", edges);
                seg.Transform.LocalPosition = new Vector3(m.X, shape.HeightAt(m.X, m.Y) + 0.03f, m.Y);
                seg.Transform.LocalRotation = Angles.FromEuler(0, yaw, 0);
                seg.AddComponent<ShapeRenderer>().Set(MeshKind.Box, line, new Vector3(0.32f, 0.06f, length / segments * 0.98f));
            }
            // The extra 0.01 keeps the last post when rounding leaves the length just under a
            // multiple of 6; an edge of 60 gets 11 posts.
            for (float t = 0; t <= length + 0.01f; t += 6f)
            {
                var m = from + along * t + outward * 0.35f;
                // Tested at the point on the line, not at the post's own place 0.35 further out.
                // The negative margin shrinks the other volume, so a post standing exactly on a
                // corner stays, while the line pieces use a positive margin and stop there.
                if (InsideOther(d, v, m - outward * 0.35f, -0.05f)) continue;
                var p = new SceneObject("EdgePost", edges);
                p.Transform.LocalPosition = new Vector3(m.X, shape.HeightAt(m.X, m.Y), m.Y);
                p.AddComponent<ShapeRenderer>().Set(MeshKind.Cylinder, post, new Vector3(0.14f, 0.7f, 0.14f), new Vector3(0, 0.35f, 0), castsShadow: true);
                p.AddComponent<ShapeRenderer>().Set(MeshKind.Sphere, line, new Vector3(0.22f, 0.22f, 0.22f), new Vector3(0, 0.75f, 0));
            }
            // The theme's border a few steps past the line, where the swarm is already lost.
            for (float t = 1.5f; t < length; t += border.Step)
            {
                // The hash index comes from the position along the edge and its start, so
                // neighbouring pieces and different edges vary. This one value sets the distance
                // out, 3.2 to 4.4 units, and then the turn, size and extras in Place.
                float j = Hash(seed, (int)(t * 7) + (int)(from.X * 13) + (int)(from.Y * 17));
                var m = from + along * t + outward * (3.2f + j * 1.2f);
                if (InsideOther(d, v, m - outward * (3.2f + j * 1.2f), -0.05f)) continue;
                border.Place(edges, new Vector3(m.X, shape.HeightAt(m.X, m.Y), m.Y), yaw, j);
            }
        }
        // Far props scattered over the land outside, thinning out into the fog.
        var far = new SceneObject("FarProps", parent);
        var farLand = new TerrainShape(new TerrainData { Size = d.Terrain.Size, Relief = 1.4f, ReliefScale = 26f, Seed = d.Terrain.Seed * 31 + 7 });
        int count = border.FarCount;
        for (int i = 0; i < count; i++)
        {
            float a = Hash(seed, i * 3 + 101) * MathF.PI * 2f;
            float dist = 10f + Hash(seed, i * 3 + 102) * 70f;
            // Out from the nearest point of the terrain's edge in that direction.
            var dir = new Vector2(MathF.Sin(a), MathF.Cos(a));
            // Distance from the centre to the terrain's edge in this direction, whichever side is
            // met first. With hx 30 and hz 50, straight along X gives 30 and 45 degrees gives
            // about 42.4. The small floor avoids dividing by zero when the direction lies along an
            // axis. Props end up 10 to 80 units further out, well within Reach.
            float k = MathF.Min(hx / MathF.Max(MathF.Abs(dir.X), 1e-3f), hz / MathF.Max(MathF.Abs(dir.Y), 1e-3f));
            var p = dir * (k + dist);
            float y = OutsideHeight(shape, farLand, hx, hz, p.X, p.Y, style);
            border.PlaceFar(far, new Vector3(p.X, y, p.Y), Hash(seed, i * 3 + 103) * 360f, Hash(seed, i * 3 + 104));
        }
    }

    /// <summary>
    /// The margin widens the other volumes when positive and shrinks them when negative. For a
    /// centre of 32 and size 4, a point at 30 counts as inside with 0.05 but not with -0.05. The
    /// volume itself is skipped, since its own face would otherwise match with a positive margin.
    /// </summary>
    private static bool InsideOther(LevelData d, VolumeData self, Vector2 p, float margin)
    {
        foreach (var v in d.OutOf)
        {
            if (ReferenceEquals(v, self)) continue;
            if (MathF.Abs(p.X - v.Center.X) < v.Size.X / 2 + margin && MathF.Abs(p.Y - v.Center.Z) < v.Size.Z / 2 + margin) return true;
        }
        return false;
    }

    /// <summary>
    /// Gives the same number from 0 to 1, both ends included, for the same seed and index. Wrapping
    /// is part of the mixing, and unchecked also lets negative indexes through, which edges
    /// starting at negative coordinates can produce.
    /// </summary>
    internal static float Hash(int seed, int i)
    {
        unchecked
        {
            uint h = (uint)i * 2654435761u + (uint)seed * 40503u;
            h ^= h >> 15;
            h *= 2246822519u;
            h ^= h >> 13;
            return (h & 0xFFFF) / 65535f;
        }
    }

    /// <summary>Each theme's border pieces and far props, made from the shared shapes.</summary>
    private sealed class Border
    {
        private readonly ThemeStyle _s;
        /// <summary>
        /// Three slots whose meaning depends on the theme: in theme 3 they are snow, pine and wood,
        /// in theme 4 concrete, hazard paint and facade. Place and PlaceFar switch on the same
        /// theme number, so a slot changed in the constructor changes in both.
        /// </summary>
        private readonly Material _a, _b, _c;

        public Border(ThemeStyle s)
        {
            _s = s;
            switch (s.Theme)
            {
                case 2:
                    _a = new Material("sandstone", new Color4(0.78f, 0.52f, 0.34f));
                    _b = new Material("paleRock", new Color4(0.86f, 0.70f, 0.50f));
                    _c = new Material("cactusFar", new Color4(0.35f, 0.55f, 0.30f));
                    break;
                case 3:
                    _a = new Material("snowBank", new Color4(0.95f, 0.97f, 1f));
                    _b = new Material("pineDark", new Color4(0.16f, 0.34f, 0.28f));
                    _c = GameMaterials.Wood;
                    break;
                case 4:
                    _a = new Material("concrete", new Color4(0.70f, 0.70f, 0.68f));
                    _b = new Material("hazard", new Color4(0.98f, 0.78f, 0.16f));
                    _c = new Material("facade", new Color4(0.56f, 0.60f, 0.68f), pattern: MaterialPattern.Stripes);
                    break;
                case 5:
                    _a = new Material("hedgeNight", new Color4(0.14f, 0.30f, 0.18f));
                    _b = new Material("lantern", new Color4(1f, 0.82f, 0.45f), emissive: 0.9f);
                    _c = GameMaterials.Wood;
                    break;
                default:
                    _a = new Material("hedge", new Color4(0.24f, 0.46f, 0.20f));
                    _b = GameMaterials.Leaves;
                    _c = GameMaterials.Wood;
                    break;
            }
        }

        /// <summary>
        /// Matched to the length of the pieces in Place. Theme 5's hedges are 2.8 long at a step of
        /// 2.6 and so overlap into a wall; theme 4's barriers are 2.6 long at a step of 3, and the
        /// post stands in the gap.
        /// </summary>
        public float Step => _s.Theme switch { 4 => 3f, 5 => 2.6f, 2 => 5f, _ => 3.4f };
        public int FarCount => _s.Theme switch { 4 => 70, 2 => 40, _ => 55 };

        /// <summary>
        /// Adds one more renderer to the same object, so a piece of several parts stays a single
        /// scene object. PlaceFar leaves the shadow off for all its shapes.
        /// </summary>
        private static void Shape(SceneObject o, MeshKind mesh, Material m, Vector3 scale, Vector3 offset, bool shadow = false)
            => o.AddComponent<ShapeRenderer>().Set(mesh, m, scale, offset, castsShadow: shadow);

        public void Place(SceneObject parent, Vector3 at, float yaw, float j)
        {
            var o = new SceneObject("Border", parent);
            o.Transform.LocalPosition = at;
            // Turns the piece up to 15 degrees either way from the edge's direction; a j of 0.5
            // leaves it straight.
            o.Transform.LocalRotation = Angles.FromEuler(0, yaw + j * 30f - 15f, 0);
            switch (_s.Theme)
            {
                case 2: // boulders, now and then a cactus
                    Shape(o, MeshKind.Sphere, j < 0.5f ? _a : _b, new Vector3(2.4f + j * 1.6f, 1.4f + j * 1.4f, 2f + j), new Vector3(0, 0.3f, 0), true);
                    // Needs j above 0.75, about one piece in four, and so appears only beside the
                    // pale boulders, which start at 0.5.
                    if (j > 0.75f) Shape(o, MeshKind.Capsule, _c, new Vector3(0.6f, 1.8f, 0.6f), new Vector3(1.6f, 1.6f, 0.4f), true);
                    break;
                case 3: // snow banks and pines
                    Shape(o, MeshKind.Sphere, _a, new Vector3(3.6f, 1.1f + j * 0.6f, 2.2f), new Vector3(0, 0.2f, 0));
                    if (j > 0.6f) { Shape(o, MeshKind.Cone, _b, new Vector3(2f, 3.2f, 2f), new Vector3(0.4f, 2.2f, 1.2f), true); Shape(o, MeshKind.Cone, _a, new Vector3(1.2f, 1.2f, 1.2f), new Vector3(0.4f, 3.5f, 1.2f)); }
                    break;
                case 4: // a kerb of barriers with striped posts
                    Shape(o, MeshKind.Box, _a, new Vector3(0.6f, 0.7f, 2.6f), new Vector3(0, 0.35f, 0), true);
                    Shape(o, MeshKind.Cylinder, _b, new Vector3(0.22f, 1f, 0.22f), new Vector3(0, 0.5f, 1.45f));
                    break;
                case 5: // a clipped hedge wall, a lantern on every fourth piece
                    Shape(o, MeshKind.Box, _a, new Vector3(1.3f, 1.5f, 2.8f), new Vector3(0, 0.75f, 0), true);
                    // The hash decides, at about 28 pieces in 100, so the lanterns are spaced
                    // unevenly.
                    if (j > 0.72f) { Shape(o, MeshKind.Cylinder, _c, new Vector3(0.1f, 1.9f, 0.1f), new Vector3(-1f, 0.95f, 0)); Shape(o, MeshKind.Sphere, _b, new Vector3(0.34f, 0.42f, 0.34f), new Vector3(-1f, 2f, 0)); }
                    break;
                default: // hedge bushes
                    Shape(o, MeshKind.Sphere, _a, new Vector3(2.2f, 1.5f + j * 0.5f, 2.0f), new Vector3(0, 0.6f, 0), true);
                    Shape(o, MeshKind.Sphere, _b, new Vector3(1.6f, 1.2f, 1.5f), new Vector3(0.9f, 0.9f, 0.3f));
                    break;
            }
        }

        public void PlaceFar(SceneObject parent, Vector3 at, float yaw, float j)
        {
            var o = new SceneObject("Far", parent);
            o.Transform.LocalPosition = at;
            o.Transform.LocalRotation = Angles.FromEuler(0, yaw, 0);
            switch (_s.Theme)
            {
                case 2: // rock spires and mesas
                    // The offset is half the height, which puts the foot on the ground: j = 0.25
                    // gives a spire 9.5 high centred at 4.75. Change scale and offset together;
                    // the mesa follows the same rule.
                    if (j < 0.5f) Shape(o, MeshKind.Cylinder, _a, new Vector3(3f + j * 4f, 6f + j * 14f, 3f + j * 4f), new Vector3(0, 3f + j * 7f, 0));
                    else Shape(o, MeshKind.Box, _b, new Vector3(8f + j * 8f, 4f + j * 5f, 7f + j * 6f), new Vector3(0, 2f + j * 2.5f, 0));
                    break;
                case 3: // pine woods
                    Shape(o, MeshKind.Cylinder, _c, new Vector3(0.5f, 1.6f, 0.5f), new Vector3(0, 0.8f, 0));
                    // The crown's foot stays at 1.1 for every j, below the trunk's top at 1.6, so
                    // no gap opens as the tree grows. The snow cap rises with the tip, at twice j.
                    Shape(o, MeshKind.Cone, _b, new Vector3(3f + j, 5f + j * 2f, 3f + j), new Vector3(0, 3.6f + j, 0));
                    Shape(o, MeshKind.Cone, _a, new Vector3(1.6f, 1.6f, 1.6f), new Vector3(0, 5.6f + j * 2f, 0));
                    break;
                case 4: // the skyline
                {
                    float h = 8f + j * 26f;
                    Shape(o, MeshKind.Box, _c, new Vector3(7f + j * 5f, h, 7f + j * 3f), new Vector3(0, h / 2f, 0));
                    // Half its 1.5 height above h, so it rests on the roof of a tower 8 to 34
                    // units high.
                    Shape(o, MeshKind.Box, _a, new Vector3(4f, 1.5f, 4f), new Vector3(0, h + 0.75f, 0));
                    break;
                }
                case 5: // dark trees and glowing windows of the house
                    Shape(o, MeshKind.Cylinder, _c, new Vector3(0.6f, 2.4f, 0.6f), new Vector3(0, 1.2f, 0));
                    // Width and centre grow together, so the underside stays at 2 and hides the
                    // trunk's top at 2.4.
                    Shape(o, MeshKind.Sphere, _a, new Vector3(4f + j * 2f, 4f + j * 2f, 4f + j * 2f), new Vector3(0, 4f + j, 0));
                    if (j > 0.8f) Shape(o, MeshKind.Sphere, _b, new Vector3(0.5f, 0.6f, 0.5f), new Vector3(0, 1.6f, 2f));
                    break;
                default: // trees and the odd farmhouse
                    // About 15 props in 100 become a farmhouse. Its roof is centred at 3.6 and 0.8
                    // thick, so it starts exactly where the 3.2 high wall ends.
                    if (j > 0.85f)
                    {
                        Shape(o, MeshKind.Box, new Material("farWall", _s.BuildingWall), new Vector3(6f, 3.2f, 5f), new Vector3(0, 1.6f, 0));
                        Shape(o, MeshKind.Box, new Material("farRoof", _s.BuildingRoof), new Vector3(6.4f, 0.8f, 5.4f), new Vector3(0, 3.6f, 0));
                    }
                    else
                    {
                        Shape(o, MeshKind.Cylinder, _c, new Vector3(0.5f, 2.4f, 0.5f), new Vector3(0, 1.2f, 0));
                        Shape(o, MeshKind.Cone, _b, new Vector3(2.8f + j, 3f + j, 2.8f + j), new Vector3(0, 3f, 0));
                    }
                    break;
            }
        }
    }
}
