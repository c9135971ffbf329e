/*
 * Turns the JSON text of a level into a LevelData, or throws at the first problem found.
 * LevelFile.Parse walks the document section by section through a Reader, which does the typed
 * reads, applies the ranges and list limits, and builds the field path for each error. Once the
 * sections are filled in, CheckReferences matches detector targets to ids and CheckInside tests
 * positions against the terrain, so both need the complete data. An omitted optional field ends up
 * with a default, taken either from the data class's initialiser or from the read call, and the
 * two must not be confused when adding a field.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Crawlsim;

/// <summary>
/// Reads and checks level files. Every problem is reported as a <see cref="LevelFormatException"/>
/// naming the file, the field (as a path such as "supplies[3]") and the reason.
/// </summary>
public static class LevelFile
{
    /// <summary>
    /// Upper limit, inclusive, for a terrain side and for a bump radius, in level units.
    /// </summary>
    public const float MaxExtent = 1000f;

    /// <summary>
    /// The result is returned only after every check has passed, so a caller never receives a
    /// half-read level. The file argument is not opened; it only labels the errors and the result.
    /// </summary>
    public static LevelData Parse(string json, string file)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            // LineNumber and BytePositionInLine count from zero, so 1 is added to match the way
            // editors count lines.
            throw new LevelFormatException(file, "", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {FirstSentence(e.Message)}");
        }
        // JsonElement values are views into the document and Items reads lazily, so all reading
        // must finish inside this block. The returned LevelData holds only its own numbers and
        // strings and outlives the document.
        using (doc)
        {
            var r = new Reader(file);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fail("", "the file must hold one JSON object");
            var d = new LevelData { File = file };
            // The version is read before the field check so that a file in a newer format is
            // reported as newer, rather than failing on a field this version does not know.
            int version = r.Int(root, "version", "version", required: true, min: 1, max: 1000);
            if (version > LevelData.FormatVersion) throw r.Fail("version", $"version {version} is newer than this game reads ({LevelData.FormatVersion})");
            // A new top-level field must be added to this list as well as read below, or files
            // using it are rejected. Without the check, a misspelt optional field would silently
            // leave its default in place.
            r.AllowOnly(root, "", "version", "levelId", "reward", "insectNum", "cameraVec", "terrain", "leader", "leaderTemplate", "supplies", "enemyPoints",
                "buildings", "dogs", "swarms", "doors", "detectors", "outOf", "notes");
            d.LevelId = r.Int(root, "levelId", "levelId", required: false, min: 0, max: 100000);
            d.Reward = r.Float(root, "reward", "reward", required: true, min: 0, max: 1e6f);
            d.InsectNum = r.Int(root, "insectNum", "insectNum", required: true, min: 0, max: 1000);
            // Testing for presence first keeps the LevelData default of (0, 23) when the field is
            // absent. An explicit null counts as present and fails in Vec2.
            if (root.TryGetProperty("cameraVec", out var cv)) d.CameraVec = r.Vec2(cv, "cameraVec");
            if (root.TryGetProperty("leaderTemplate", out var lt)) d.LeaderTemplate = r.Text(lt, "leaderTemplate");
            if (root.TryGetProperty("notes", out var notes)) d.Notes = r.Text(notes, "notes");

            // Terrain and leader are mandatory, although LevelData initialises both.
            d.Terrain = ReadTerrain(r, r.Object(root, "terrain", "terrain"));
            d.Leader = r.Point(r.Object(root, "leader", "leader"), "leader");

            foreach (var (e, path) in r.Items(root, "supplies", LevelLimits.Supplies))
                d.Supplies.Add(r.Position(e, path, out _));
            foreach (var (e, path) in r.Items(root, "enemyPoints", LevelLimits.EnemyPoints))
                d.EnemyPoints.Add(r.Point(e, path));
            foreach (var (e, path) in r.Items(root, "buildings", LevelLimits.Buildings))
            {
                // This must come before the other reads of the entry: it also proves that the
                // entry is an object, and looking up a property on anything else throws an
                // exception that carries no field path.
                r.AllowOnly(e, path, "template", "position", "yaw");
                var b = new BuildingData { Template = r.Text(r.Required(e, "template", path), path + ".template") };
                if (b.Template.Length == 0) throw r.Fail(path + ".template", "must name a building template");
                // Checked here, not when the level starts: a wrong name is a broken file, told as such.
                if (Array.IndexOf(WorldTemplates.BuildingNames, b.Template) < 0)
                    throw r.Fail(path + ".template", $"'{b.Template}' is not a building template");
                b.Position = r.Position(r.Required(e, "position", path), path + ".position", out b.HasHeight);
                b.Yaw = r.Float(e, "yaw", path + ".yaw", required: false, min: -720, max: 720);
                d.Buildings.Add(b);
            }
            foreach (var (e, path) in r.Items(root, "dogs", LevelLimits.Dogs))
            {
                r.AllowOnly(e, path, "id", "position", "yaw", "patrol");
                // Point also accepts a bare position list, but AllowOnly has already insisted on
                // an object, so a dog always uses the long form. The same holds for swarms.
                var dog = new DogData { Start = r.Point(e, path) };
                foreach (var (p, ppath) in r.Items(e, "patrol", LevelLimits.DogPatrolPoints, path + ".patrol")) dog.Patrol.Add(r.Position(p, ppath, out _));
                // Only the finished count tells a one-point patrol from a longer one, so the test
                // follows the loop. No points at all is valid.
                if (dog.Patrol.Count == 1) throw r.Fail(path + ".patrol", "a patrol needs at least two points (or none)");
                d.Dogs.Add(dog);
            }
            foreach (var (e, path) in r.Items(root, "swarms", LevelLimits.Swarms))
            {
                r.AllowOnly(e, path, "id", "position", "yaw", "members", "active");
                var s = new SwarmData { Leader = r.Point(e, path) };
                // Zero is accepted and leaves a swarm with only its leader.
                s.Members = r.Int(e, "members", path + ".members", required: true, min: 0, max: 500);
                s.Active = r.Bool(e, "active", path + ".active", defaultValue: true);
                d.Swarms.Add(s);
            }
            foreach (var (e, path) in r.Items(root, "doors", LevelLimits.Doors))
            {
                r.AllowOnly(e, path, "position", "yaw", "width", "runs");
                // The height flag goes through a local because door cannot be used inside its own
                // initialiser.
                var door = new DoorData { Position = r.Position(r.Required(e, "position", path), path + ".position", out var hh) };
                door.HasHeight = hh;
                door.Yaw = r.Float(e, "yaw", path + ".yaw", required: false, min: -720, max: 720);
                // Float would return 0 for a missing width, so it is called only when the field
                // exists; otherwise the DoorData default of 4 stays.
                if (e.TryGetProperty("width", out _)) door.Width = r.Float(e, "width", path + ".width", required: true, min: 1, max: 50);
                door.Runs = r.Bool(e, "runs", path + ".runs", defaultValue: true);
                d.Doors.Add(door);
            }
            foreach (var (e, path) in r.Items(root, "detectors", LevelLimits.Detectors))
            {
                r.AllowOnly(e, path, "zones", "dogs", "shooters");
                var det = new DetectorData();
                foreach (var (z, zpath) in r.Items(e, "zones", LevelLimits.DetectorZones, path + ".zones")) det.Zones.Add(r.Volume(z, zpath));
                if (det.Zones.Count == 0) throw r.Fail(path + ".zones", "a detector needs at least one zone");
                // Names are only collected here. CheckReferences resolves them later, so the order
                // of sections in the file does not matter.
                foreach (var (x, xpath) in r.Items(e, "dogs", LevelLimits.DetectorTargets, path + ".dogs")) det.Dogs.Add(r.Text(x, xpath));
                foreach (var (x, xpath) in r.Items(e, "shooters", LevelLimits.DetectorTargets, path + ".shooters")) det.Shooters.Add(r.Text(x, xpath));
                d.Detectors.Add(det);
            }
            foreach (var (e, path) in r.Items(root, "outOf", LevelLimits.OutOf))
                d.OutOf.Add(r.Volume(e, path));

            CheckReferences(r, d);
            CheckInside(r, d);
            return d;
        }
    }

    /// <summary>
    /// Size.Y is the extent along Z, not a height. Spacing, relief and reliefScale are read only
    /// when present, which preserves the TerrainData defaults.
    /// </summary>
    private static TerrainData ReadTerrain(Reader r, JsonElement e)
    {
        r.AllowOnly(e, "terrain", "size", "spacing", "relief", "reliefScale", "seed", "bumps");
        var t = new TerrainData { Size = r.Vec2(r.Required(e, "size", "terrain"), "terrain.size") };
        if (t.Size.X < 4 || t.Size.Y < 4 || t.Size.X > MaxExtent || t.Size.Y > MaxExtent)
            throw r.Fail("terrain.size", $"each side must be between 4 and {MaxExtent}");
        if (e.TryGetProperty("spacing", out _)) t.Spacing = r.Float(e, "spacing", "terrain.spacing", required: true, min: 0.25f, max: 10f);
        // Spacing is at least 0.25 by now, so the division cannot hit zero. A side of 1000 passes
        // at spacing 1 (1000 samples) but fails at 0.5 (2000); at 0.25 the longest side is 256.
        if (t.Size.X / t.Spacing > 1024 || t.Size.Y / t.Spacing > 1024) throw r.Fail("terrain.spacing", "too fine for the terrain size (at most 1024 samples a side)");
        if (e.TryGetProperty("relief", out _)) t.Relief = r.Float(e, "relief", "terrain.relief", required: true, min: 0, max: 20);
        if (e.TryGetProperty("reliefScale", out _)) t.ReliefScale = r.Float(e, "reliefScale", "terrain.reliefScale", required: true, min: 1, max: 500);
        // Any int is a valid seed. The default is given here and not taken from TerrainData, so
        // keep the two equal.
        t.Seed = r.Int(e, "seed", "terrain.seed", required: false, min: int.MinValue, max: int.MaxValue, defaultValue: 1);
        foreach (var (b, path) in r.Items(e, "bumps", LevelLimits.Bumps, "terrain.bumps"))
        {
            r.AllowOnly(b, path, "center", "radius", "height", "flatness");
            var bump = new BumpData { Center = r.Vec2(r.Required(b, "center", path), path + ".center") };
            bump.Radius = r.Float(b, "radius", path + ".radius", required: true, min: 0.5f, max: MaxExtent);
            bump.Height = r.Float(b, "height", path + ".height", required: true, min: -50, max: 50);
            bump.Flatness = r.Float(b, "flatness", path + ".flatness", required: false, min: 0, max: 0.95f);
            t.Bumps.Add(bump);
        }
        return t;
    }

    /// <summary>
    /// Ids must be unique within dogs and within enemy points, but a dog and a shooter may share
    /// one because each kind has its own table. Matching is case-sensitive.
    /// </summary>
    private static void CheckReferences(Reader r, LevelData d)
    {
        var dogIds = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.Dogs.Count; i++)
        {
            var id = d.Dogs[i].Start.Id;
            // An id is optional, so any number of unnamed dogs may coexist; they just cannot be
            // named by a detector.
            if (id.Length == 0) continue;
            if (!dogIds.TryAdd(id, i)) throw r.Fail($"dogs[{i}].id", $"'{id}' is used twice");
        }
        var shooterIds = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < d.EnemyPoints.Count; i++)
        {
            var id = d.EnemyPoints[i].Id;
            if (id.Length == 0) continue;
            if (!shooterIds.TryAdd(id, i)) throw r.Fail($"enemyPoints[{i}].id", $"'{id}' is used twice");
        }
        for (int i = 0; i < d.Detectors.Count; i++)
        {
            var det = d.Detectors[i];
            for (int j = 0; j < det.Dogs.Count; j++)
                if (!dogIds.ContainsKey(det.Dogs[j])) throw r.Fail($"detectors[{i}].dogs[{j}]", $"no dog has the id '{det.Dogs[j]}'");
            for (int j = 0; j < det.Shooters.Count; j++)
                if (!shooterIds.ContainsKey(det.Shooters[j])) throw r.Fail($"detectors[{i}].shooters[{j}]", $"no enemy point has the id '{det.Shooters[j]}'");
            // One kind of target is enough; only a detector with both lists empty is refused.
            if (det.Dogs.Count == 0 && det.Shooters.Count == 0) throw r.Fail($"detectors[{i}]", "covers no dog and no shooter");
        }
    }

    /// <summary>
    /// Compares only X and Z, so height is never limited here. Bumps, detector zones and outOf
    /// volumes are not tested and may reach past the edge.
    /// </summary>
    private static void CheckInside(Reader r, LevelData d)
    {
        // The terrain is centred on the origin, so half of each side is the limit. With a size of
        // 60 x 60, x = 30 passes and x = 30.5 fails.
        float hx = d.Terrain.Size.X / 2, hz = d.Terrain.Size.Y / 2;
        void Inside(Vector3 p, string field)
        {
            if (MathF.Abs(p.X) > hx || MathF.Abs(p.Z) > hz)
                throw r.Fail(field, $"({p.X.ToString(CultureInfo.InvariantCulture)}, {p.Z.ToString(CultureInfo.InvariantCulture)}) lies outside the terrain ({d.Terrain.Size.X.ToString(CultureInfo.InvariantCulture)} x {d.Terrain.Size.Y.ToString(CultureInfo.InvariantCulture)})");
        }
        Inside(d.Leader.Position, "leader.position");
        for (int i = 0; i < d.Supplies.Count; i++) Inside(d.Supplies[i], $"supplies[{i}]");
        for (int i = 0; i < d.EnemyPoints.Count; i++) Inside(d.EnemyPoints[i].Position, $"enemyPoints[{i}].position");
        for (int i = 0; i < d.Buildings.Count; i++) Inside(d.Buildings[i].Position, $"buildings[{i}].position");
        for (int i = 0; i < d.Dogs.Count; i++)
        {
            Inside(d.Dogs[i].Start.Position, $"dogs[{i}].position");
            for (int j = 0; j < d.Dogs[i].Patrol.Count; j++) Inside(d.Dogs[i].Patrol[j], $"dogs[{i}].patrol[{j}]");
        }
        for (int i = 0; i < d.Swarms.Count; i++) Inside(d.Swarms[i].Leader.Position, $"swarms[{i}].position");
        for (int i = 0; i < d.Doors.Count; i++) Inside(d.Doors[i].Position, $"doors[{i}].position");
    }

    /// <summary>
    /// Keeps the text up to and including the first full stop that a space follows: "Bad value.
    /// More text" becomes "Bad value.". Text without such a stop is returned whole. This drops the
    /// position details JsonException appends, which the caller already prints.
    /// </summary>
    private static string FirstSentence(string m)
    {
        int i = m.IndexOf(". ", StringComparison.Ordinal);
        return i > 0 ? m[..(i + 1)] : m;
    }

    /// <summary>Typed reads with the field path in every error.</summary>
    private sealed class Reader
    {
        private readonly string _file;
        public Reader(string file) { _file = file; }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers write "throw Fail(...)" and the
        /// compiler knows the path ends there, even inside a switch or conditional expression.
        /// </summary>
        public LevelFormatException Fail(string field, string reason) => new(_file, field, reason);

        /// <summary>
        /// Here path is the parent's path, unlike in Float, Int and Bool, where it is the field's
        /// own. Name "template" with path "buildings[2]" reports "buildings[2].template". A null
        /// value counts as present and is left to the caller's type check.
        /// </summary>
        public JsonElement Required(JsonElement obj, string name, string path)
        {
            if (!obj.TryGetProperty(name, out var v)) throw Fail(path.Length > 0 ? path + "." + name : name, "is missing");
            return v;
        }

        /// <summary>
        /// Passes no parent path to Required, so a missing field is reported by name alone, which
        /// suits the top-level fields it reads.
        /// </summary>
        public JsonElement Object(JsonElement obj, string name, string path)
        {
            var v = Required(obj, name, "");
            if (v.ValueKind != JsonValueKind.Object) throw Fail(path, $"must be an object, not {Kind(v)}");
            return v;
        }

        /// <summary>
        /// Names are compared case-sensitively, and the first unknown one ends the read.
        /// </summary>
        public void AllowOnly(JsonElement obj, string path, params string[] names)
        {
            if (obj.ValueKind != JsonValueKind.Object) throw Fail(path, $"must be an object, not {Kind(obj)}");
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(names, p.Name) < 0)
                    throw Fail(path.Length > 0 ? path + "." + p.Name : p.Name, "is not a known field (known: " + string.Join(", ", names) + ")");
        }

        /// <summary>
        /// As an iterator, it runs its checks only once the caller starts looping. A missing or
        /// null list yields nothing. Nested lists must pass their full path: "dogs[0].patrol"
        /// labels its entries "dogs[0].patrol[0]" and so on.
        /// </summary>
        public IEnumerable<(JsonElement, string)> Items(JsonElement obj, string name, int max, string? path = null)
        {
            path ??= name;
            if (!obj.TryGetProperty(name, out var arr) || arr.ValueKind == JsonValueKind.Null) yield break;
            if (arr.ValueKind != JsonValueKind.Array) throw Fail(path, $"must be a list, not {Kind(arr)}");
            int n = arr.GetArrayLength();
            // The count is checked before the first entry is handed out, so an oversized list is
            // refused without reading any of it.
            if (n > max) throw Fail(path, $"lists {n} entries; a level may list at most {max}");
            int i = 0;
            foreach (var e in arr.EnumerateArray()) yield return (e, $"{path}[{i++}]");
        }

        /// <summary>
        /// The kind is tested first because TryGetDouble throws on a non-number. The limit of 1e9
        /// is applied as a double, before narrowing to float, which may round the value.
        /// </summary>
        public float Number(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var x)) throw Fail(path, $"must be a number, not {Kind(v)}");
            if (double.IsNaN(x) || double.IsInfinity(x) || Math.Abs(x) > 1e9) throw Fail(path, "is out of range");
            return (float)x;
        }

        /// <summary>
        /// Both bounds are inclusive. The default is returned without a range check, so a caller
        /// may choose one outside min and max.
        /// </summary>
        public float Float(JsonElement obj, string name, string path, bool required, float min, float max, float defaultValue = 0)
        {
            if (!obj.TryGetProperty(name, out var v)) { if (required) throw Fail(path, "is missing"); return defaultValue; }
            float x = Number(v, path);
            if (x < min || x > max) throw Fail(path, $"{x.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
            return x;
        }

        /// <summary>
        /// Reading as 64-bit lets 3000000000 be reported as out of range instead of as the wrong
        /// type. After the range check the cast to int loses nothing. A fraction such as 2.5 is
        /// refused, not rounded.
        /// </summary>
        public int Int(JsonElement obj, string name, string path, bool required, int min, int max, int defaultValue = 0)
        {
            if (!obj.TryGetProperty(name, out var v)) { if (required) throw Fail(path, "is missing"); return defaultValue; }
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt64(out var x)) throw Fail(path, $"must be a whole number, not {Kind(v)}");
            if (x < min || x > max) throw Fail(path, $"{x} is outside {min} to {max}");
            return (int)x;
        }

        /// <summary>
        /// Only a missing field gives the default; null, 0 or "true" is an error.
        /// </summary>
        public bool Bool(JsonElement obj, string name, string path, bool defaultValue)
        {
            if (!obj.TryGetProperty(name, out var v)) return defaultValue;
            return v.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Fail(path, $"must be true or false, not {Kind(v)}"),
            };
        }

        /// <summary>
        /// Accepts empty text, so a caller that needs a name must check for it, as the building
        /// template does. GetString returns null only for a JSON null, which the kind test has
        /// excluded.
        /// </summary>
        public string Text(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.String) throw Fail(path, $"must be a text, not {Kind(v)}");
            var s = v.GetString()!;
            if (s.Length > 200) throw Fail(path, "is longer than 200 characters");
            return s;
        }

        public Vector2 Vec2(JsonElement v, string path)
        {
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw Fail(path, "must be a list of two numbers");
            return new Vector2(Number(v[0], path + "[0]"), Number(v[1], path + "[1]"));
        }

        /// <summary>[x, z] (on the ground) or [x, y, z].</summary>
        public Vector3 Position(JsonElement v, string path, out bool hasHeight)
        {
            // The second number changes meaning with the length: [3, 4] gives (3, 0, 4) without a
            // height, while [3, 2, 4] gives (3, 2, 4) with one. The filled-in 0 is a placeholder,
            // which only hasHeight tells apart from a given 0.
            if (v.ValueKind != JsonValueKind.Array || (v.GetArrayLength() != 2 && v.GetArrayLength() != 3))
                throw Fail(path, "must be [x, z] or [x, y, z]");
            hasHeight = v.GetArrayLength() == 3;
            return hasHeight
                ? new Vector3(Number(v[0], path + "[0]"), Number(v[1], path + "[1]"), Number(v[2], path + "[2]"))
                : new Vector3(Number(v[0], path + "[0]"), 0, Number(v[1], path + "[1]"));
        }

        /// <summary>
        /// Accepts a bare position list as shorthand, which leaves yaw at 0 and the id unset, or an
        /// object with position and optional yaw and id.
        /// </summary>
        public PlacedPoint Point(JsonElement e, string path)
        {
            if (e.ValueKind == JsonValueKind.Array)
            {
                var pp = new PlacedPoint { Position = Position(e, path, out var h) };
                pp.HasHeight = h;
                return pp;
            }
            if (e.ValueKind != JsonValueKind.Object) throw Fail(path, $"must be a position or an object, not {Kind(e)}");
            var p = new PlacedPoint { Position = Position(Required(e, "position", path), path + ".position", out var hh) };
            p.HasHeight = hh;
            p.Yaw = Float(e, "yaw", path + ".yaw", required: false, min: -720, max: 720);
            if (e.TryGetProperty("id", out var id)) p.Id = Text(id, path + ".id");
            return p;
        }

        /// <summary>
        /// The centre may leave out its height, which then becomes 0, but the size needs all three
        /// numbers.
        /// </summary>
        public VolumeData Volume(JsonElement e, string path)
        {
            AllowOnly(e, path, "center", "size");
            var c = Required(e, "center", path);
            var s = Required(e, "size", path);
            var v = new VolumeData
            {
                Center = Position(c, path + ".center", out _),
                Size = s.ValueKind == JsonValueKind.Array && s.GetArrayLength() == 3
                    ? new Vector3(Number(s[0], path + ".size[0]"), Number(s[1], path + ".size[1]"), Number(s[2], path + ".size[2]"))
                    : throw Fail(path + ".size", "must be [x, y, z]"),
            };
            // A zero side is refused too, so each volume encloses some space.
            if (v.Size.X <= 0 || v.Size.Y <= 0 || v.Size.Z <= 0) throw Fail(path + ".size", "every side must be above 0");
            return v;
        }

        /// <summary>
        /// Words the kind to follow "must be ..., not" in the error messages.
        /// </summary>
        private static string Kind(JsonElement v) => v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "a text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }
}
