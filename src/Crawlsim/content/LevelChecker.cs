/*
 * Validates level files offline and reports the first problem in each as text. CheckAll finds and
 * sorts the files, CheckFile parses one and turns read errors into a report, and Check tests the
 * parsed level: template names, then positions, then reachability by a flood fill over a grid.
 * Both position and path tests use the same building boxes, which Footprints measures by
 * instantiating the theme's templates in a temporary Runtime and caches per theme. A null string
 * means success throughout.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>What the checker found in one level: its counts, or the first problem.</summary>
public sealed class LevelReport
{
    public string Name = "";
    public string? Error;
    /// <summary>
    /// Filled before the tests run, so they are set even when Error is too; Line prints them only
    /// for a level that passed.
    /// </summary>
    public int Shooters, Dogs, Swarms, SwarmInsects, Supplies, Buildings, Doors, Detectors;

    public bool Ok => Error == null;

    public string Line() => Error != null
        ? $"{Name}: ERROR {Error}"
        : string.Create(CultureInfo.InvariantCulture,
            $"{Name}: ok  shooters {Shooters}, dogs {Dogs}, swarms {Swarms} ({SwarmInsects} insects), supplies {Supplies}, buildings {Buildings}, doors {Doors}, detectors {Detectors}");
}

/// <summary>
/// Checks the shipped levels beyond what the file reader checks: every building template resolves
/// in the level's theme, every placed thing stands on the ground inside the play area (the terrain
/// less its "OutOf" volumes) and clear of buildings, and every supply can be walked to from the
/// leader's start. Builds on <see cref="LevelFile"/> for the format itself.
/// </summary>
public static partial class LevelChecker
{
    /// <summary>Room kept between a placed thing and a building's wall or the edge of the play area.</summary>
    public const float Clearance = 0.4f;
    /// <summary>Cell size of the walkable grid used for reachability.</summary>
    public const float Cell = 0.5f;
    /// <summary>A height given in the file may sit at most this far above or below the ground.</summary>
    public const float HeightTolerance = 1.5f;

    /// <summary>
    /// The two groups give theme and level without leading zeros: Theme12Level3.json yields 12 and
    /// 3, while Theme01Level3.json does not match and is skipped without a report.
    /// </summary>
    [GeneratedRegex(@"^Theme([1-9][0-9]*)Level([1-9][0-9]*)\.json$")]
    private static partial Regex FileName();

    /// <summary>The ground plan of a building template: its solid boxes in the template's own frame.</summary>
    public readonly record struct Footprint(Vector3 Center, Vector3 Size);

    /// <summary>Checks every level file under <paramref name="levelsRoot"/>, in theme then level order; stops at the first error.</summary>
    public static List<LevelReport> CheckAll(string levelsRoot, TextWriter? output = null, bool stopAtFirstError = true)
    {
        var reports = new List<LevelReport>();
        var files = new List<(int t, int l, string file)>();
        if (!Directory.Exists(levelsRoot))
        {
            // A missing folder gives one failed report, so it can't be mistaken for a folder with
            // no levels, which gives an empty list.
            var r = new LevelReport { Name = levelsRoot, Error = "no level folder here" };
            output?.WriteLine(r.Line());
            reports.Add(r);
            return reports;
        }
        foreach (var dir in Directory.GetDirectories(levelsRoot))
            foreach (var file in Directory.GetFiles(dir, "*.json"))
            {
                var m = FileName().Match(Path.GetFileName(file));
                if (!m.Success) continue;
                files.Add((int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), file));
            }
        // Compares numbers rather than names, so level 10 comes after level 2.
        files.Sort((a, b) => a.t != b.t ? a.t.CompareTo(b.t) : a.l.CompareTo(b.l));
        foreach (var (t, l, file) in files)
        {
            var rep = CheckFile(file, t, l);
            output?.WriteLine(rep.Line());
            reports.Add(rep);
            // The failing report is already written and added, so it is the last one in the list.
            if (!rep.Ok && stopAtFirstError) break;
        }
        return reports;
    }

    public static LevelReport CheckFile(string file, int theme, int level)
    {
        string name = $"Theme{theme}/Theme{theme}Level{level}";
        var rep = new LevelReport { Name = name };
        if (Path.GetFileName(Path.GetDirectoryName(file)) != "Theme" + theme)
        {
            rep.Error = $"the file is not in the folder Theme{theme}";
            return rep;
        }
        LevelData d;
        // Format errors and failed reads become the report's Error, so the run can go on to other
        // files; other exceptions reach the caller.
        try { d = LevelFile.Parse(File.ReadAllText(file), Path.GetFileName(file)); }
        catch (LevelFormatException e) { rep.Error = e.Message; return rep; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { rep.Error = "cannot be read: " + e.Message; return rep; }
        // A levelId of 0 is accepted for any level; another value must agree with the file name.
        if (d.LevelId != 0 && d.LevelId != level)
        {
            rep.Error = $"levelId {d.LevelId} does not match the file name (level {level})";
            return rep;
        }
        rep.Error = Check(d, theme, rep);
        return rep;
    }

    /// <summary>Checks a level read from its file; null when it passes, else the first problem.</summary>
    public static string? Check(LevelData d, int theme, LevelReport? counts = null)
    {
        if (counts != null)
        {
            counts.Shooters = d.EnemyPoints.Count;
            counts.Dogs = d.Dogs.Count;
            counts.Swarms = d.Swarms.Count;
            counts.SwarmInsects = 0;
            // Members leaves out the swarm's leader, hence the extra one: swarms of 4 and 6
            // members count as 5 + 7 = 12 insects.
            foreach (var s in d.Swarms) counts.SwarmInsects += s.Members + 1;
            counts.Supplies = d.Supplies.Count;
            counts.Buildings = d.Buildings.Count;
            counts.Doors = d.Doors.Count;
            counts.Detectors = d.Detectors.Count;
        }
        var footprints = Footprints(theme);
        var shape = new TerrainShape(d.Terrain);
        if (d.LeaderTemplate.Length > 0)
        {
            // Skins and leaders must be registered before the look-up, or a valid name would be
            // reported as missing.
            GameTemplates.RegisterAll();
            if (Content.LoadTemplate(d.LeaderTemplate) == null) return $"leaderTemplate: no template named '{d.LeaderTemplate}'";
        }
        // One entry per solid box, in building order and then part order. BuildingOf counts
        // through the same order to get from a box back to its building, so keep the two in step.
        var boxes = new List<(Vector2 c, Vector2 ax, Vector2 az, Vector2 half)>();
        for (int i = 0; i < d.Buildings.Count; i++)
        {
            var b = d.Buildings[i];
            if (!footprints.TryGetValue(b.Template, out var parts))
                return $"buildings[{i}].template: no building template named '{b.Template}' in theme {theme}";
            float yaw = b.Yaw * Angles.Deg2Rad;
            // Yaw turns clockwise seen from above: +X goes to -Z.
            var ax = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
            var az = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
            foreach (var f in parts)
            {
                // Turns the box centre with the building, then moves it into place. For a building
                // at (10, 5) with yaw 90 and a box centre at X 2, ax is (0, -1), so the box lands
                // at (10, 3).
                var c = new Vector2(b.Position.X, b.Position.Z) + ax * f.Center.X + az * f.Center.Z;
                boxes.Add((c, ax, az, new Vector2(f.Size.X, f.Size.Z) / 2));
            }
        }

        var area = new PlayArea(d);
        // Returns the first problem with one point, or null: play area first, then height where
        // the file gives one, then buildings. Reading the terrain only after the area test means
        // the point is known to lie on it.
        string? Place(Vector3 p, bool hasHeight, string field, bool clearOfBuildings = true)
        {
            if (!area.Inside(p.X, p.Z, Clearance)) return $"{field}: ({F(p.X)}, {F(p.Z)}) is not inside the play area";
            if (hasHeight)
            {
                float g = shape.HeightAt(p.X, p.Z);
                if (MathF.Abs(p.Y - g) > HeightTolerance) return $"{field}: height {F(p.Y)} is not on the ground (ground at {F(g)})";
            }
            if (clearOfBuildings)
                for (int k = 0; k < boxes.Count; k++)
                    if (InBox(boxes[k], p.X, p.Z, Clearance)) return $"{field}: ({F(p.X)}, {F(p.Z)}) overlaps {d.Buildings[BuildingOf(d, footprints, k)].Template} at buildings[{BuildingOf(d, footprints, k)}]";
            return null;
        }

        string? e = Place(d.Leader.Position, d.Leader.HasHeight, "leader.position");
        if (e != null) return e;
        for (int i = 0; i < d.Supplies.Count; i++) if ((e = Place(d.Supplies[i], false, $"supplies[{i}]")) != null) return e;
        for (int i = 0; i < d.EnemyPoints.Count; i++) if ((e = Place(d.EnemyPoints[i].Position, d.EnemyPoints[i].HasHeight, $"enemyPoints[{i}].position")) != null) return e;
        // Only the building's origin is tested, with no margin, so its walls may cross the edge of
        // the play area.
        for (int i = 0; i < d.Buildings.Count; i++)
            if (!area.Inside(d.Buildings[i].Position.X, d.Buildings[i].Position.Z, 0f)) return $"buildings[{i}].position: ({F(d.Buildings[i].Position.X)}, {F(d.Buildings[i].Position.Z)}) is not inside the play area";
        for (int i = 0; i < d.Dogs.Count; i++)
        {
            if ((e = Place(d.Dogs[i].Start.Position, d.Dogs[i].Start.HasHeight, $"dogs[{i}].position")) != null) return e;
            for (int j = 0; j < d.Dogs[i].Patrol.Count; j++) if ((e = Place(d.Dogs[i].Patrol[j], false, $"dogs[{i}].patrol[{j}]")) != null) return e;
        }
        for (int i = 0; i < d.Swarms.Count; i++)
        {
            var s = d.Swarms[i];
            if ((e = Place(s.Leader.Position, s.Leader.HasHeight, $"swarms[{i}].position")) != null) return e;
            for (int k = 0; k < s.Members; k++)
            {
                // Members have no positions in the file; each is worked out from the leader's with
                // the formation offset. The message counts them from 1, so k = 0 is insect 1.
                var p = s.Leader.Position + OpponentLevelBuilder.FormationOffset(k);
                if ((e = Place(p, false, $"swarms[{i}].members (insect {k + 1})")) != null) return e;
            }
        }
        // Doors skip the building test, so they may stand in or against a wall.
        for (int i = 0; i < d.Doors.Count; i++) if ((e = Place(d.Doors[i].Position, d.Doors[i].HasHeight, $"doors[{i}].position", clearOfBuildings: false)) != null) return e;
        for (int i = 0; i < d.Detectors.Count; i++)
            for (int z = 0; z < d.Detectors[i].Zones.Count; z++)
            {
                var c = d.Detectors[i].Zones[z].Center;
                if (!area.Inside(c.X, c.Z, 0f)) return $"detectors[{i}].zones[{z}]: ({F(c.X)}, {F(c.Z)}) is not inside the play area";
            }

        // Runs last because it relies on the earlier tests: the leader is by now known to lie
        // inside the play area and so inside the grid.
        return Reachability(d, area, boxes);
    }

    /// <summary>Every supply, shooter, dog and swarm can be walked to from the leader's start around the buildings.</summary>
    private static string? Reachability(LevelData d, PlayArea area, List<(Vector2 c, Vector2 ax, Vector2 az, Vector2 half)> boxes)
    {
        // The terrain is centred on the origin, so X runs from -hx to hx; Size.Y is its extent
        // along Z.
        float hx = d.Terrain.Size.X / 2, hz = d.Terrain.Size.Y / 2;
        // Rounded up so that a part cell at the far edge is still covered: 20.2 / 0.5 = 40.4 gives
        // 41 cells. If that cell's centre falls off the terrain, it simply stays closed.
        int nx = (int)MathF.Ceiling(d.Terrain.Size.X / Cell), nz = (int)MathF.Ceiling(d.Terrain.Size.Y / Cell);
        var open = new bool[nx * nz];
        // An insect's body is about this wide: gaps narrower than it do not count as paths.
        const float body = 0.3f;
        for (int iz = 0; iz < nz; iz++)
            for (int ix = 0; ix < nx; ix++)
            {
                // A cell is judged by its centre alone: on a terrain 20 wide, cell 0 is tested at
                // -10 + 0.25 = -9.75.
                float x = -hx + (ix + 0.5f) * Cell, z = -hz + (iz + 0.5f) * Cell;
                if (!area.Inside(x, z, 0f)) continue;
                bool free = true;
                // The margin applies to each wall, so between two parallel walls less than 0.6
                // apart no cell can be open.
                for (int k = 0; k < boxes.Count && free; k++) if (InBox(boxes[k], x, z, body)) free = false;
                open[iz * nx + ix] = free;
            }
        int CellOf(Vector3 p)
        {
            // With hx = 10, X 3.2 gives 13.2 / 0.5 = 26.4, so cell 26. A point exactly on the far
            // edge would give 40 and is clamped to 39, the last cell.
            int ix = Math.Clamp((int)((p.X + hx) / Cell), 0, nx - 1), iz = Math.Clamp((int)((p.Z + hz) / Cell), 0, nz - 1);
            return iz * nx + ix;
        }
        var seen = new bool[nx * nz];
        var queue = new Queue<int>();
        int start = CellOf(d.Leader.Position);
        // The leader's own point has passed Place, but this tests the centre of its cell, which
        // can be about 0.35 away. A closed start would leave the fill with nowhere valid to begin.
        if (!open[start]) return "leader.position: the start is walled in";
        seen[start] = true;
        queue.Enqueue(start);
        while (queue.Count > 0)
        {
            int c = queue.Dequeue();
            int cx = c % nx, cz = c / nx;
            for (int k = 0; k < 4; k++)
            {
                // Steps go to the four side neighbours only, so a path can't slip diagonally
                // between two closed cells that touch at a corner.
                int x = cx + (k == 0 ? 1 : k == 1 ? -1 : 0), z = cz + (k == 2 ? 1 : k == 3 ? -1 : 0);
                // Must come before the index is formed: x = -1 would otherwise land on the last
                // cell of the previous row.
                if (x < 0 || z < 0 || x >= nx || z >= nz) continue;
                int n = z * nx + x;
                if (seen[n] || !open[n]) continue;
                // Marked when queued, not when taken out, so no cell enters the queue twice.
                seen[n] = true;
                queue.Enqueue(n);
            }
        }
        // A target is reached when the swarm can stand next to it (it may sit on a cell a wall shares).
        bool Reached(Vector3 p)
        {
            // Looks for a visited cell in the 5 by 5 block around the target, two cells or about 1
            // unit each way; the block may hang over the grid's edge, hence the bounds test.
            int c = CellOf(p);
            int cx = c % nx, cz = c / nx;
            for (int dz = -2; dz <= 2; dz++)
                for (int dx = -2; dx <= 2; dx++)
                {
                    int x = cx + dx, z = cz + dz;
                    if (x >= 0 && z >= 0 && x < nx && z < nz && seen[z * nx + x]) return true;
                }
            return false;
        }
        for (int i = 0; i < d.Supplies.Count; i++) if (!Reached(d.Supplies[i])) return $"supplies[{i}]: ({F(d.Supplies[i].X)}, {F(d.Supplies[i].Z)}) cannot be reached from the start";
        for (int i = 0; i < d.EnemyPoints.Count; i++) if (!Reached(d.EnemyPoints[i].Position)) return $"enemyPoints[{i}]: the shooter cannot be reached from the start";
        // Only a dog's start and a swarm's leader are tested; patrol points and members have
        // passed Place but need no path here.
        for (int i = 0; i < d.Dogs.Count; i++) if (!Reached(d.Dogs[i].Start.Position)) return $"dogs[{i}]: the dog cannot be reached from the start";
        for (int i = 0; i < d.Swarms.Count; i++) if (!Reached(d.Swarms[i].Leader.Position)) return $"swarms[{i}]: the swarm cannot be reached from the start";
        return null;
    }

    /// <summary>
    /// Finds the building that owns a box by adding up box counts. With buildings of 2, 0 and 3
    /// boxes the running totals are 2, 2 and 5, so box 2 belongs to building 2. Every template must
    /// be in footprints, which Check has ensured by the time it calls this.
    /// </summary>
    private static int BuildingOf(LevelData d, Dictionary<string, List<Footprint>> footprints, int box)
    {
        int k = 0;
        for (int i = 0; i < d.Buildings.Count; i++)
        {
            k += footprints[d.Buildings[i].Template].Count;
            if (box < k) return i;
        }
        return d.Buildings.Count - 1;
    }

    /// <summary>
    /// Projects the point onto the box's own axes, so a turned box needs no special case; half.Y is
    /// the half size along Z. The margin widens all four sides: a half width of 2 with margin 0.4
    /// takes in 2.3 but not 2.5.
    /// </summary>
    private static bool InBox((Vector2 c, Vector2 ax, Vector2 az, Vector2 half) b, float x, float z, float margin)
    {
        var v = new Vector2(x, z) - b.c;
        return MathF.Abs(Vector2.Dot(v, b.ax)) < b.half.X + margin && MathF.Abs(Vector2.Dot(v, b.az)) < b.half.Y + margin;
    }

    /// <summary>
    /// At most two decimals and always a decimal point, so messages read the same in every culture.
    /// </summary>
    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>
    /// Kept for the life of the process, and callers receive the cached dictionary itself, so they
    /// must not change it. Templates altered after a theme's first look-up are not measured again.
    /// </summary>
    private static readonly Dictionary<int, Dictionary<string, List<Footprint>>> FootprintCache = new();

    /// <summary>The solid boxes of every building template of a theme, read from the templates themselves.</summary>
    public static Dictionary<string, List<Footprint>> Footprints(int theme)
    {
        // Held through the whole build, so two threads can't measure the same theme at once.
        lock (FootprintCache)
        {
            if (FootprintCache.TryGetValue(theme, out var cached)) return cached;
            var result = new Dictionary<string, List<Footprint>>(StringComparer.Ordinal);
            // Remembered because the objects below are built in a temporary runtime; the caller's
            // is made current again afterwards.
            var previous = Runtime.Current;
            using (var rt = new Runtime())
            {
                WorldTemplates.RegisterBuildings(ThemeStyle.For(theme));
                // Inactive, so the instances under it are too, which is why the collider search
                // below must include inactive objects.
                var holder = new SceneObject("footprints", null, active: false);
                var boxes = new List<BoxCollider>();
                foreach (var name in WorldTemplates.BuildingNames)
                {
                    var t = Content.LoadTemplate(name);
                    // A name left out here has no entry, so Check reports a building that uses it
                    // as an unknown template.
                    if (t == null) continue;
                    var o = t.Instantiate(holder);
                    boxes.Clear();
                    o.GetComponentsInChildren(boxes, includeInactive: true);
                    var parts = new List<Footprint>();
                    foreach (var b in boxes)
                    {
                        // Triggers don't block movement, so they are no part of the solid plan.
                        if (b.IsTrigger) continue;
                        var local = b.Object.Transform.LocalPosition;
                        parts.Add(new Footprint(local + b.Center, b.Size));
                    }
                    // A template with no solid boxes still gets an entry, an empty list: its name
                    // is valid but it blocks nothing.
                    result[name] = parts;
                }
            }
            previous?.MakeCurrent();
            FootprintCache[theme] = result;
            return result;
        }
    }

    /// <summary>The terrain less the "OutOf" volumes that border it.</summary>
    public sealed class PlayArea
    {
        private readonly float _hx, _hz;
        private readonly List<VolumeData> _out;

        public PlayArea(LevelData d)
        {
            _hx = d.Terrain.Size.X / 2;
            _hz = d.Terrain.Size.Y / 2;
            _out = d.OutOf;
        }

        /// <summary>
        /// The margin shrinks the terrain and grows each volume. On a terrain 40 wide with margin
        /// 0.4, X may reach 19.6, and a volume 4 wide centred on X 10 shuts out 7.6 to 12.4 along
        /// its depth. Volume height is ignored.
        /// </summary>
        public bool Inside(float x, float z, float margin)
        {
            if (MathF.Abs(x) > _hx - margin || MathF.Abs(z) > _hz - margin) return false;
            foreach (var v in _out)
                if (MathF.Abs(x - v.Center.X) < v.Size.X / 2 + margin && MathF.Abs(z - v.Center.Z) < v.Size.Z / 2 + margin) return false;
            return true;
        }
    }
}
