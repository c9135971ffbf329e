using System.Collections;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The brain of an enemy swarm, on the swarm's root: alternates walking and pausing (without pauses
/// while a shooter or dog raises the alarm) and every 1 to 2 s heads for the nearest of the player's
/// leader, the supplies left and, when the swarm is big enough or supplies are scarce, the shooters.
/// Every insect of the swarm walks the brain's heading while its move switch is on.
/// </summary>
public sealed class EnemyAIScript : Component
{
    /// <summary>Swarm id: the brain's index in the level's swarm list.</summary>
    public int Id;
    public EnemyInsect? mainInsect;
    public readonly List<EnemyInsect> enemySpine = new();
    public bool IsW;
    public bool isWorring;
    public float MouseY;
    public float upTime;
    public Transform? NearestObj;

    private bool _moveAsked;
    private Routine? _move, _heading;

    private bool LeaderAlive => Component.Alive(mainInsect) && mainInsect!.isSurvive;

    /// <summary>The level starts: the swarm starts walking and choosing headings.</summary>
    public void StartMove()
    {
        IsW = true;
        _moveAsked = true;
        // A swarm kept inactive starts its routines when the victory check activates it.
        if (Object.ActiveInHierarchy) StartRoutines();
    }

    public override void OnActivate()
    {
        if (_moveAsked) StartRoutines();
    }

    private void StartRoutines()
    {
        if (_move == null || _move.IsDone) _move = StartRoutine(MoveRoutine());
        if (_heading == null || _heading.IsDone) _heading = StartRoutine(HeadingRoutine());
    }

    /// <summary>Euler angles (degrees) of the look rotation from an object towards a point.</summary>
    public static Vector3 GetLookAtEuler(Transform originalObj, Vector3 targetPoint)
    {
        var d = targetPoint - originalObj.Position;
        if (d.LengthSquared() < 1e-12f) return originalObj.EulerAngles;
        return Angles.ToEuler(Angles.LookRotation(d));
    }

    private IEnumerator MoveRoutine()
    {
        while (true)
        {
            if (!LeaderAlive) yield break;
            upTime = GameRandom.Range(5f, 8f);
            while (upTime > 0f)
            {
                IsW = true;
                upTime -= Clock.DeltaTime;
                yield return Wait.PhysicsStep;
            }
            IsW = false;
            if (isWorring) continue;
            // The pause is counted per physics step, so no wait object is made per pause.
            float pause = GameRandom.Range(0.5f, 1f);
            while (pause > 1e-6f)
            {
                yield return Wait.PhysicsStep;
                pause -= Runtime.PhysicsStepSeconds;
            }
        }
    }

    private IEnumerator HeadingRoutine()
    {
        while (true)
        {
            if (!LeaderAlive) yield break;
            float hold = GameRandom.Range(1f, 2f);
            while (hold > 1e-6f)
            {
                yield return Wait.PhysicsStep;
                hold -= Runtime.PhysicsStepSeconds;
            }
            ChooseNearest();
            ChooseHeading();
            yield return Wait.PhysicsStep;
        }
    }

    /// <summary>The player's leader, or a nearer supply, or (when big enough or supplies are scarce) a nearer shooter.</summary>
    public void ChooseNearest()
    {
        var cur = GameManager.instance?.level?.currentLevel;
        if (cur == null) return;
        NearestObj = cur.mainInsect?.Transform;
        if (!Component.Alive(mainInsect)) return;
        var from = mainInsect!.Transform.Position;
        float best = NearestObj != null ? Vector3.Distance(from, NearestObj.Position) : float.MaxValue;
        if (enemySpine.Count > 2 || cur.allSupplies.Count <= 3)
        {
            var shooters = cur.allEnemy;
            for (int i = 0; i < shooters.Count; i++)
            {
                var e = shooters[i];
                if (!Component.Alive(e)) continue;
                float d = Vector3.Distance(from, e.Transform.Position);
                if (d < best) { best = d; NearestObj = e.Transform; }
            }
        }
        var supplies = cur.allSupplies;
        for (int i = 0; i < supplies.Count; i++)
        {
            var s = supplies[i];
            if (!SceneObject.Alive(s)) continue;
            float d = Vector3.Distance(from, s.Transform.Position);
            if (d < best) { best = d; NearestObj = s.Transform; }
        }
    }

    private void ChooseHeading()
    {
        var n = NearestObj;
        if (Component.Alive(mainInsect) && n != null && !n.Object.IsDestroyed
            && (n.Object.CompareTag("Enemy") || n.Object.CompareTag("Supplies") || n.Object.CompareTag("Player")))
        {
            MouseY = GetLookAtEuler(mainInsect!.Transform, n.Position).Y;
            return;
        }
        int r = GameRandom.Range(-6, 7);
        float y = MouseY + Clock.DeltaTime * r * 1000f;
        if (y < -360f) y += 360f;
        else if (y > 360f) y -= 360f;
        MouseY = Math.Clamp(y, -360f, 360f);
    }
}
