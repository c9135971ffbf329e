using System.Collections;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The level controller: the single instance through which game code reaches the level in play,
/// its status, spawn templates, the registries of living insects and the steering flags.
/// </summary>
public sealed class GameManager : Component
{
    public static GameManager? instance;

    public GameStatus gameStatus;
    public LevelManager level = null!;
    public Template? FeetleTemplate;
    public Template? EnemyInsectTemplate;
    public Template? EnemyTemplate;
    public Material? EnemyAttackRange;
    public FollowCamera? CameraScript;
    public readonly List<InsectMover> allSpine = new();
    public readonly List<MainInsect> PlayerInsects = new();
    public SceneObject? effect_Egg;
    public Template? BulletEffect;
    public bool IsW, isS, isA, isD;
    public static bool GameIsPlaying;
    public float MouseX, MouseY;
    public Dictionary<int, TouchScript> touchTypes = new();
    public float targetOffset = 10f;
    public float targetOffsetD = -5f;

    /// <summary>Uniform scale of the player's insects, and with the shrink upgrade chosen.</summary>
    public const float FollowerScale = 1.7f, ShrunkScale = 1.2f;


    public override void OnCreate()
    {
        instance = this;
        // Pooled objects of the previous scene are gone; start the pool clean so it reuses again.
        ObjectPool.GetInstance().ResetPool();
        level ??= GetComponent<LevelManager>() ?? Runtime.FindComponent<LevelManager>()!;
        if (level == null) { Log.Error("GameManager: the scene has no level loader"); return; }
        level.ChooseLevel();
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public override void BeforeFirstFrame()
    {
        gameStatus = GameStatus.Ready;
        StartRoutine(UpdateCameraFollowing());
        GameIsPlaying = true;
        touchTypes = new Dictionary<int, TouchScript>();
        var ui = UIManager.instance;
        if (ui != null)
        {
            ui.UpdateSuppliesNumber();
            ui.UpdateEnemyNumber();
        }
    }

    /// <summary>Eases the camera's offsets every physics step.</summary>
    public IEnumerator UpdateCameraFollowing()
    {
        targetOffset = 10f;
        while (true)
        {
            var cam = CameraScript;
            if (cam != null)
            {
                float k = Clock.DeltaTime * 5f;
                cam.FollowingOffset = Angles.Lerp(cam.FollowingOffset, new Vector3(0, targetOffset, 0), k);
                cam.FollowingOffsetDirection = Angles.Lerp(cam.FollowingOffsetDirection, new Vector3(0, targetOffsetD, 0), k);
            }
            yield return Wait.PhysicsStep;
        }
    }

    // ----- swarm registry -----

    /// <summary>Followers built ahead, taken by <see cref="GenerateFeetle"/>.</summary>
    public readonly FollowerReserve Reserve = new();

    /// <summary>Tops the reserve up after the frame's play, a few insects a frame.</summary>
    public override void AfterFrame()
    {
        var cur = level?.currentLevel;
        if (cur == null) return;
        Reserve.TopUp(FeetleTemplate, cur.insectTran?.Object ?? cur.Object);
    }

    /// <summary>Generates a player follower at a world position and registers it.</summary>
    public void GenerateFeetle(Vector3 _FeetlePos)
    {
        var cur = level?.currentLevel;
        if (FeetleTemplate == null || cur == null) return;
        var parent = cur.insectTran?.Object ?? cur.Object;
        var obj = Reserve.Take(FeetleTemplate, parent);
        bool shrink = UIManager.instance != null && UIManager.instance.isClickShrink;
        float s = shrink ? ShrunkScale : FollowerScale;
        obj.Transform.LocalScale = new Vector3(s, s, s);
        obj.Transform.Position = _FeetlePos;
        var mi = obj.GetComponent<MainInsect>();
        if (mi != null)
        {
            mi.isMain = false;
            mi.UpdateSpine();
        }
        obj.SetActive(true);
    }

    /// <summary>Generates a member of the enemy swarm <paramref name="AIInsectId"/> at a transform's position.</summary>
    public void GenerateEnemyFeetle(Transform _FeetlePos, int AIInsectId)
    {
        var cur = level?.currentLevel;
        if (EnemyInsectTemplate == null || cur == null || AIInsectId < 0 || AIInsectId >= cur.Swarms.Count) return;
        var leader = cur.Swarms[AIInsectId];
        var obj = EnemyInsectTemplate.Instantiate(leader.Object);
        obj.Transform.LocalScale = new Vector3(1.7f, 1.7f, 1.7f);
        obj.Transform.Position = _FeetlePos.Position;
        var member = obj.GetComponent<EnemyInsect>();
        if (member != null) member.mainEnemy = leader;
        if (!obj.ActiveSelf) obj.SetActive(true);
    }

    /// <summary>Activates every enemy swarm of the level.</summary>
    public void GenerateSwarm()
    {
        var cur = level?.currentLevel;
        if (cur == null) return;
        foreach (var s in cur.Swarms)
            if (Component.Alive(s) && !s.Object.ActiveSelf) s.Object.SetActive(true);
    }

    /// <summary>Victory check: no shooter or dog alive, and every enemy swarm empty.</summary>
    public bool JudgResult()
    {
        var cur = level?.currentLevel;
        if (cur == null) return false;
        foreach (var e in cur.allEnemy) if (Component.Alive(e) && e.isSurvive) return false;
        foreach (var d in cur.allDog) if (Component.Alive(d) && d.isSurvive) return false;
        GenerateSwarm();
        if (cur.Swarms.Count > 0)
            foreach (var s in cur.Swarms) if (Component.Alive(s) && s.enemySpine.Count > 0) return false;
        UIManager.instance?.ShowResultPanel(true);
        MouseY = 0; IsW = false; isS = false; isA = false; isD = false; MouseX = 0;
        Log.Info("敌人全部消灭，通关");
        return true;
    }

    public void UpdateSpine(InsectMover _spine, bool isAdd)
    {
        var insect = _spine.GetComponent<MainInsect>();
        if (isAdd)
        {
            allSpine.Add(_spine);
            if (insect != null) PlayerInsects.Add(insect);
        }
        else
        {
            allSpine.Remove(_spine);
            if (insect != null && PlayerInsects.Remove(insect)) insect.RegistryIndex = -1;
            _spine.MoveForward = false;
        }
        ReassignTargets();
        targetOffset = 10f;
        targetOffsetD = -5f;
        UIManager.instance?.UpdateNumber(PlayerInsects.Count);
    }

    /// <summary>
    /// Every registered insect takes its formation point anew. Each is told its index, and the
    /// leader's points are found once for the whole walk: a search of the registry per insect made
    /// every join or loss cost the square of the swarm.
    /// </summary>
    private void ReassignTargets()
    {
        var leaderObject = ReferenceEquals(instance, this) ? level?.currentLevel?.mainInsect : null;
        var points = leaderObject?.GetComponent<MainInsect>()?._trans;
        var list = PlayerInsects;
        int n = points?.Count ?? 0;
        for (int i = 0; i < list.Count; i++)
        {
            var insect = list[i];
            insect.RegistryIndex = i;
            if (points == null) { insect.UpdateTargetPosition(i); continue; }
            if (insect.isMain) continue;
            // What UpdateTargetPosition(i) does, written out for the common case of the level's leader.
            var own = insect.mainInsect ??= leaderObject;
            if (!ReferenceEquals(own, leaderObject)) { insect.UpdateTargetPosition(i); continue; }
            if (n == 0) continue;
            insect._targetTransform = points[(uint)i < (uint)n ? i : GameRandom.Range(0, n)];
        }
    }

    public void UpdateEnemySpine(EnemyInsect _spine, int _AIInsectId, bool isAdd)
    {
        var cur = level?.currentLevel;
        if (cur == null || _AIInsectId < 0 || _AIInsectId >= cur.Swarms.Count) return;
        var leader = cur.Swarms[_AIInsectId];
        var mover = _spine.GetComponent<InsectMover>();
        if (isAdd)
        {
            leader.enemySpine.Add(_spine);
            if (mover != null) allSpine.Add(mover);
        }
        else
        {
            leader.enemySpine.Remove(_spine);
            if (mover != null) allSpine.Remove(mover);
        }
        UIManager.instance?.UpdateEnemy1Number(leader.enemySpine.Count);
    }

    /// <summary>
    /// Points on a circle: the normalised forward turned by 360 / cnt × i degrees about the vertical
    /// (clockwise from above), times the radius, around the centre.
    /// </summary>
    public static List<Vector3> GetCirclePos(Vector3 forward, Vector3 center, float radius, int cnt)
    {
        var list = new List<Vector3>(Math.Max(cnt, 0));
        if (cnt <= 0) return list;
        var f = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        for (int i = 0; i < cnt; i++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 360f / cnt * i * Angles.Deg2Rad);
            list.Add(center + Vector3.Transform(f, q) * radius);
        }
        return list;
    }
}
