/*
 * Turns level files into data first and scene content second. LoadAll walks the theme folders and
 * hands each well-named file to Load, which checks the size, has LevelFile parse the text and
 * passes the result to Register. Register stores the data and a template whose callback is Build,
 * and Build fills a root object with terrain, leader, supplies, enemy points and building records.
 * Loaded and Failures share one kind of key, the resource path, so the same string finds a level's
 * data or its error.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Finds the level files under content/levels, checks them and registers each as a template at
/// "ThemeT/ThemeTLevelL". A file that fails its checks is not registered; its error is kept so the
/// game can say on screen why the level is missing.
/// </summary>
public static partial class LevelLibrary
{
    /// <summary>
    /// Error text by resource path. Load writes it and FailureFor reads it, each holding a lock on
    /// the dictionary itself, so new code that touches it must take the same lock.
    /// </summary>
    private static readonly Dictionary<string, string> Failures = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, LevelData> Loaded = new(StringComparer.Ordinal);

    /// <summary>
    /// Group 1 is the theme and group 2 the level. Neither may start with a zero, so
    /// "Theme01Level2.json" is refused and a theme and level pair has just one valid file name.
    /// </summary>
    [GeneratedRegex(@"^Theme([1-9][0-9]*)Level([1-9][0-9]*)\.json$")]
    private static partial Regex FileName();

    public static IReadOnlyDictionary<string, LevelData> Levels => Loaded;

    /// <summary>The error of the level file behind a resource path, or null.</summary>
    public static string? FailureFor(string path)
    {
        lock (Failures) return Failures.TryGetValue(path, out var f) ? f : null;
    }

    /// <summary>Loads every level file; returns the number registered.</summary>
    public static int LoadAll()
    {
        var root = Path.Combine(Content.Root, "levels");
        if (!Directory.Exists(root))
        {
            Log.Error($"no level folder at '{root}'");
            return 0;
        }
        int n = 0;
        // The file system promises no order, so both listings are sorted to keep loading and
        // logging the same on every machine. The sort is by character, not by number: Theme10
        // comes before Theme2.
        foreach (var dir in Directory.GetDirectories(root).OrderBy(d => d, StringComparer.Ordinal))
        {
            foreach (var file in Directory.GetFiles(dir, "*.json").OrderBy(f => f, StringComparer.Ordinal))
            {
                var m = FileName().Match(Path.GetFileName(file));
                if (!m.Success)
                {
                    Log.Warning($"level file '{file}' is not named ThemeTLevelL.json; skipped");
                    continue;
                }
                int t = int.Parse(m.Groups[1].Value), l = int.Parse(m.Groups[2].Value);
                // The numbers in the name decide the resource path, so the folder has to agree
                // with them: Theme2/Theme3Level1.json is skipped rather than registered under
                // theme 3.
                if (Path.GetFileName(dir) != "Theme" + t)
                {
                    Log.Warning($"level file '{file}' is not in the folder Theme{t}; skipped");
                    continue;
                }
                if (Load(file, t, l)) n++;
            }
        }
        return n;
    }

    /// <summary>Checks one file and registers it; false (with the error logged and kept) when it fails.</summary>
    public static bool Load(string file, int theme, int level)
    {
        string path = LevelManager.ResourcePath(theme, level);
        string rel = Path.GetRelativePath(Content.Root, file);
        try
        {
            // The size is checked before the text is read, so an oversized file never reaches
            // memory. A file of exactly the limit, 16,777,216 bytes, still passes. A missing file
            // throws here and ends in the second catch.
            long size = new FileInfo(file).Length;
            if (size > LevelLimits.FileBytes)
                throw new LevelFormatException(rel, "", $"the file is {size} bytes; a level file may be at most {LevelLimits.FileBytes}");
            var text = File.ReadAllText(file);
            var data = LevelFile.Parse(text, rel);
            Register(path, data, theme);
            // Cleared only after Register has succeeded, so a file that failed once and now loads
            // stops reporting its old error.
            lock (Failures) Failures.Remove(path);
            return true;
        }
        catch (LevelFormatException e)
        {
            lock (Failures) Failures[path] = e.Message;
            Log.Error(e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var msg = $"level file '{rel}': cannot be read: {e.Message}";
            lock (Failures) Failures[path] = msg;
            Log.Error(msg);
        }
        // Reached only from the two catches. It withdraws the template under this path, so one
        // registered by an earlier load is not offered beside the new error.
        Content.Unregister(path);
        return false;
    }

    public static void Register(string path, LevelData data, int theme)
    {
        Loaded[path] = data;
        Content.Register(path, new Template("Theme" + theme + "Level" + data.LevelId, root => Build(root, data, theme), storedInactive: true));
    }

    /// <summary>Builds the level content from its data under an inactive root.</summary>
    public static void Build(SceneObject root, LevelData d, int theme)
    {
        var item = root.AddComponent<LevelItem>();
        item.Data = d;
        item.levelId = d.LevelId;
        item.reward = d.Reward;
        item.InsectNum = d.InsectNum;
        item.CameraVec = d.CameraVec;
        // One shape serves the terrain, the surroundings and the opponents, so everything placed
        // below reads its height from the same ground.
        var shape = new TerrainShape(d.Terrain);
        var style = ThemeStyle.For(theme);

        // Comes before the leader is created, because BuildTerrain also hands the new collider to
        // InsectBuilder.
        item.Terrain = BuildTerrain(root, shape, style);
        LevelSurroundings.Build(root, d, shape, style);
        float Ground(Vector3 p) => shape.HeightAt(p.X, p.Z);
        // A position that carries its own height is kept as it is; otherwise its Y is replaced by
        // the ground height at that X and Z. Supplies skip this choice and stand on the ground.
        Vector3 OnGround(Vector3 p, bool hasHeight) => hasHeight ? p : new Vector3(p.X, Ground(p), p.Z);

        var insects = new SceneObject("Insects", root);
        item.insectTran = insects.Transform;
        var leaderTemplate = GameTemplates.Leader(d.LeaderTemplate);
        var leader = leaderTemplate.Instantiate(insects);
        leader.Transform.Position = OnGround(d.Leader.Position, d.Leader.HasHeight);
        leader.Transform.Rotation = Angles.FromEuler(0, d.Leader.Yaw, 0);
        // The leader is one of the swarm: the followers' size, so the shrink upgrade shrinks it alike.
        leader.Transform.LocalScale = new Vector3(GameManager.FollowerScale);
        leader.SetActive(true);
        item.mainInsect = leader;

        var supplies = new SceneObject("Supplies", root);
        foreach (var p in d.Supplies)
        {
            var s = WorldTemplates.Supply.Instantiate(supplies);
            s.Transform.LocalPosition = new Vector3(p.X, Ground(p), p.Z);
            item.allSupplies.Add(s);
        }

        var points = new SceneObject("EnemyPoints", root);
        foreach (var ep in d.EnemyPoints)
        {
            var o = new SceneObject(ep.Id.Length > 0 ? ep.Id : "EnemyPoint", points);
            o.Transform.LocalPosition = OnGround(ep.Position, ep.HasHeight);
            o.Transform.LocalRotation = Angles.FromEuler(0, ep.Yaw, 0);
            item.EnemyPoint.Add(o.Transform);
        }

        foreach (var b in d.Buildings)
        {
            // Buildings are only recorded here, not instantiated. Their names are resolved during
            // the build, so the building templates must be registered by then; an unknown name
            // stops the build halfway with the field named.
            var t = Content.LoadTemplate(b.Template);
            if (t == null) throw new LevelFormatException(d.File, "buildings", $"no building template named '{b.Template}'");
            item.buildInfos.Add(new BuildInfo { LevelTemplate = t, Position = OnGround(b.Position, b.HasHeight), Yaw = b.Yaw });
        }

        foreach (var v in d.OutOf) WorldTemplates.OutOfVolume(root, v);

        OpponentLevelBuilder.Build(root, item, d, shape);
        LevelExtras?.Invoke(root, item, d, shape);
    }

    /// <summary>Builds further level content after the opponents and hazards, when set.</summary>
    public static Action<SceneObject, LevelItem, LevelData, TerrainShape>? LevelExtras;

    private static SceneObject BuildTerrain(SceneObject root, TerrainShape shape, ThemeStyle style)
    {
        var o = new SceneObject("Terrain", root) { Tag = "Terrain", Layer = Layers.Ground };
        // One height array, with one set of sample counts, spacing and origin, feeds both the
        // collider and the renderer. Change them together, or the swarm would walk on ground other
        // than the one drawn.
        var heights = shape.BuildHeights();
        var origin = new Vector3(shape.OriginX, 0, shape.OriginZ);
        var hf = o.AddComponent<HeightFieldCollider>();
        hf.SetHeights(shape.SamplesX, shape.SamplesZ, shape.Spacing, heights);
        hf.Origin = origin;
        InsectBuilder.UseTerrain(hf);
        var r = o.AddComponent<TerrainRenderer>();
        r.SetHeights(heights, shape.SamplesX, shape.SamplesZ, shape.Spacing, origin);
        r.LowColor = style.GroundLow;
        r.HighColor = style.GroundHigh;
        r.ColorVariation = style.GroundVariation;
        return o;
    }
}
