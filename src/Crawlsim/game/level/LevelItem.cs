using System.Collections;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>A building to place when the level starts: a template at a position local to the level root.</summary>
public sealed class BuildInfo
{
    public Vector3 Position;
    public Template? LevelTemplate;
    /// <summary>Heading in degrees given by the level file; 0 keeps the template's rotation.</summary>
    public float Yaw;
}

/// <summary>
/// Root of a level's content. Before its first frame it places the buildings, spawns one shooter per
/// spawn point and generates the starting followers, one of each per physics step.
/// </summary>
public sealed class LevelItem : Component
{
    public int levelId;
    public float reward;
    public SceneObject? Terrain;
    public SceneObject? mainInsect;
    public Transform? insectTran;
    public Vector2 CameraVec = new(0, 23);
    public int InsectNum;
    public readonly List<SceneObject> allSupplies = new();
    public readonly List<Transform> EnemyPoint = new();
    public readonly List<Enemy> allEnemy = new();
    public readonly List<MainDogScript> allDog = new();
    public readonly List<EnemyAIScript> Swarms = new();
    public readonly List<BuildInfo> buildInfos = new();

    /// <summary>The level file this content was built from (null when built in code).</summary>
    public LevelData? Data;

    public override void BeforeFirstFrame()
    {
        foreach (var b in buildInfos)
        {
            if (b.LevelTemplate == null) continue;
            var obj = b.LevelTemplate.Instantiate(Object);
            obj.Transform.LocalPosition = b.Position;
            if (b.Yaw != 0f) obj.Transform.LocalRotation = Angles.FromEuler(0, b.Yaw, 0) * obj.Transform.LocalRotation;
        }
        // The leader registers first, so it holds index 0 of the swarm and followers take the points from 1 on.
        mainInsect?.GetComponent<MainInsect>()?.UpdateSpine();
        StartRoutine(SpawnEnemies());
        StartRoutine(SpawnFollowers());
    }

    private IEnumerator SpawnEnemies()
    {
        var gm = GameManager.instance;
        foreach (var point in EnemyPoint)
        {
            if (gm?.EnemyTemplate != null)
            {
                var obj = gm.EnemyTemplate.Instantiate(point.Object);
                var e = obj.GetComponentInChildren<Enemy>(includeInactive: true);
                if (e != null) allEnemy.Add(e);
            }
            yield return Wait.PhysicsStep;
        }
        UIManager.instance?.UpdateEnemyNumber();
    }

    private IEnumerator SpawnFollowers()
    {
        for (int i = 0; i < InsectNum; i++)
        {
            var gm = GameManager.instance;
            if (gm != null && mainInsect != null) gm.GenerateFeetle(mainInsect.Transform.Position);
            yield return Wait.PhysicsStep;
        }
    }
}
