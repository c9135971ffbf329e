/*
 * Creates a level's opponents as scene objects under the given root and records the dogs and swarm
 * brains on the LevelItem. Build works through dogs, swarms, doors and detectors in that order,
 * and an empty list adds no group object. Dogs must come before detectors, because detectors find
 * them by id in a dictionary the dog step fills. Detectors also read item.EnemyPoint, so those
 * points must be in place before Build is called. AddPoint and AddInsect create and link the
 * single objects, and FormationOffset spaces a swarm around its leader.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Builds a level's dogs with their patrol points, its enemy swarms (brain, leader insect, members;
/// kept inactive until the victory check when the level says so), its doors and its detectors with
/// the dogs and shooters they cover. References were checked when the file was read.
/// </summary>
public static class OpponentLevelBuilder
{
    /// <summary>Distance between neighbouring insects of a swarm laid out at the start.</summary>
    public const float SwarmSpacing = 0.8f;

    public static void Build(SceneObject root, LevelItem item, LevelData d, TerrainShape shape)
    {
        EnemyTemplates.RegisterAll();
        float Ground(Vector3 p) => shape.HeightAt(p.X, p.Z);
        // Keeps a position whose height the level gave; otherwise Y is replaced by the terrain
        // height, so (3, 0, 5) over ground 1.2 high becomes (3, 1.2, 5).
        Vector3 OnGround(Vector3 p, bool hasHeight) => hasHeight ? p : new Vector3(p.X, Ground(p), p.Z);

        // Holds only dogs that have an id; if an id came twice, the later dog would win.
        var dogById = new Dictionary<string, MainDogScript>(StringComparer.Ordinal);
        if (d.Dogs.Count > 0)
        {
            var dogs = new SceneObject("Dogs", root);
            var points = new SceneObject("DogPoints", root);
            for (int i = 0; i < d.Dogs.Count; i++)
            {
                var dd = d.Dogs[i];
                var o = EnemyTemplates.Dog.Instantiate(dogs);
                o.Name = dd.Start.Id.Length > 0 ? dd.Start.Id : "Dog" + i;
                o.Transform.LocalPosition = OnGround(dd.Start.Position, dd.Start.HasHeight);
                o.Transform.LocalRotation = Angles.FromEuler(0, dd.Start.Yaw, 0);
                var dog = o.GetComponent<MainDogScript>()!;
                // The script gets the same yaw as the transform, so its own heading starts in step
                // with what is drawn.
                dog.MouseY = dd.Start.Yaw;
                // Without a patrol the dog guards the place it starts from.
                if (dd.Patrol.Count == 0) AddPoint(points, dog, $"Dog{i}Point0", o.Transform.LocalPosition);
                // Patrol points are put on the terrain whatever height they carry, hence the
                // false; an empty patrol skips this loop.
                for (int j = 0; j < dd.Patrol.Count; j++) AddPoint(points, dog, $"Dog{i}Point{j}", OnGround(dd.Patrol[j], false));
                item.allDog.Add(dog);
                if (dd.Start.Id.Length > 0) dogById[dd.Start.Id] = dog;
            }
        }

        if (d.Swarms.Count > 0)
        {
            var swarms = new SceneObject("Swarms", root);
            for (int i = 0; i < d.Swarms.Count; i++)
            {
                var sd = d.Swarms[i];
                // The level's active flag goes on the brain object alone; AddInsect still switches
                // on each insect beneath it.
                var brainObj = new SceneObject("Swarm" + i, swarms, active: sd.Active);
                var brain = brainObj.AddComponent<EnemyAIScript>();
                brain.Id = i;
                brain.MouseY = sd.Leader.Yaw;
                item.Swarms.Add(brain);
                var at = sd.Leader.Position;
                brain.mainInsect = AddInsect(EnemyTemplates.Leader, brain, OnGround(at, sd.Leader.HasHeight), sd.Leader.Yaw, leader: true);
                for (int k = 0; k < sd.Members; k++)
                {
                    // The offset is flat and Y is taken from the terrain at the member's own spot,
                    // so members follow a slope even if the leader was given a height.
                    var p = at + FormationOffset(k);
                    AddInsect(EnemyTemplates.Insect, brain, new Vector3(p.X, Ground(p), p.Z), sd.Leader.Yaw, leader: false);
                }
            }
        }

        if (d.Doors.Count > 0)
        {
            var doors = new SceneObject("Doors", root);
            for (int i = 0; i < d.Doors.Count; i++)
            {
                var dd = d.Doors[i];
                var o = new SceneObject("Door" + i, doors);
                EnemyTemplates.BuildDoor(o, dd.Width, dd.Runs);
                o.Transform.LocalPosition = OnGround(dd.Position, dd.HasHeight);
                o.Transform.LocalRotation = Angles.FromEuler(0, dd.Yaw, 0);
            }
        }

        if (d.Detectors.Count > 0)
        {
            var shooterPoint = new Dictionary<string, Transform>(StringComparer.Ordinal);
            // Level points and scene points are paired by index, so both lists must share one
            // order; the loop stops at the shorter one.
            for (int i = 0; i < d.EnemyPoints.Count && i < item.EnemyPoint.Count; i++)
                if (d.EnemyPoints[i].Id.Length > 0) shooterPoint[d.EnemyPoints[i].Id] = item.EnemyPoint[i];
            var dets = new SceneObject("Detectors", root);
            for (int i = 0; i < d.Detectors.Count; i++)
            {
                var dd = d.Detectors[i];
                var o = new SceneObject("Detector" + i, dets);
                var det = o.AddComponent<Detector>();
                // The indexer throws on an unknown id, here and for shooters below, so this relies
                // on the references having been checked beforehand.
                foreach (var id in dd.Dogs) det.RangeDog.Add(dogById[id]);
                foreach (var id in dd.Shooters) det.RangeEnemyPoints.Add(shooterPoint[id]);
                for (int z = 0; z < dd.Zones.Count; z++)
                {
                    var v = dd.Zones[z];
                    var zone = new SceneObject("Zone" + z, o);
                    EnemyTemplates.BuildDetectorZone(zone, v.Size);
                    // The centre's height counts from the ground, so a zone drawn on a hill still covers it.
                    zone.Transform.LocalPosition = new Vector3(v.Center.X, Ground(v.Center) + v.Center.Y, v.Center.Z);
                }
            }
        }
    }

    /// <summary>
    /// The point hangs under the shared parent, not under the dog, so it doesn't move with the dog.
    /// Points join the route in call order.
    /// </summary>
    private static void AddPoint(SceneObject parent, MainDogScript dog, string name, Vector3 localPosition)
    {
        var p = new SceneObject(name, parent);
        p.Transform.LocalPosition = localPosition;
        dog.MoveTargetPoints.Add(p);
    }

    private static EnemyInsect AddInsect(Template t, EnemyAIScript brain, Vector3 position, float yaw, bool leader)
    {
        var o = t.Instantiate(brain.Object);
        o.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1.7f);
        o.Transform.LocalPosition = position;
        o.Transform.LocalRotation = Angles.FromEuler(0, yaw, 0);
        var ei = o.GetComponent<EnemyInsect>()!;
        // The links to the brain are set before SetActive, so whatever runs on activation already
        // finds them.
        ei.mainEnemy = brain;
        ei.isMain = leader;
        o.SetActive(true);
        return ei;
    }

    /// <summary>Where member <paramref name="k"/> starts relative to its leader: rings of 6, 12, 18 … around it.</summary>
    public static Vector3 FormationOffset(int k)
    {
        // Finds the ring by skipping full ones: k 0 to 5 is ring 1, 6 to 17 ring 2, 18 to 35 ring
        // 3. For k = 7, first is 6 and ring is 2, giving slot 1 of 12 at radius 1.6.
        int ring = 1, first = 0;
        while (k >= first + 6 * ring)
        {
            first += 6 * ring;
            ring++;
        }
        int inRing = 6 * ring;
        // Slots divide the circle evenly, and each ring is turned a further 0.4 radians so its
        // insects don't line up with the ring inside. Radius and slot count grow together, so
        // neighbours stay about 0.8 apart on each ring.
        float a = (k - first) * MathF.PI * 2f / inRing + ring * 0.4f;
        float r = ring * SwarmSpacing;
        return new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
    }
}
