/*
 * Decides where a dog goes and when it walks, and leaves the result in isMove and MouseY for
 * DogScript to carry out. StartMove launches two routines that run until isSurvive is cleared: one
 * switches walking on and off, the other picks the heading. OnFrame advances the patrol point and
 * looks for insects; a sighting sets isWorring, which makes both routines favour the chase. Death
 * comes either from the dog's own contact or from a killer that clears isSurvive and calls
 * EnemyDie, and both ways end in DeathRoutine.
 */
using System.Collections;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A dog's brain: patrols its points in a loop, walking and pausing; watches a sector in front of
/// it and chases the insect it sees there, re-aiming every physics step, raising the alarm for every
/// enemy swarm. Its bite hurts insects; touching its body kills it.
/// </summary>
public sealed class MainDogScript : Component
{
    public bool isMove;
    public bool isSurvive = true;
    public float MouseY;
    public readonly List<SceneObject> MoveTargetPoints = new();
    public bool isWorring;
    /// <summary>
    /// While set, StopAttack does nothing, so losing sight of the target can't end the chase.
    /// </summary>
    public bool isLocking;
    public DogScript? dogScript;
    public Transform? Target;
    public float SkillDistance = 5f;
    public float SkillJiaodu = 90f;
    public SceneObject? _Projector;
    public SpineChain? FsAnimator;
    public float upTime;
    public Transform? NearestObj;
    public int PointNum;
    public SceneObject? EffectBlood;

    /// <summary>Beyond this distance an insect is out of sight whatever the sector.</summary>
    public const float SightLimit = 10f;

    private static readonly WaitSeconds DeathWait = new(5f);
    /// <summary>
    /// Shared wait objects, indexed by the drawn number minus 3: a draw of 3 takes the 3 second
    /// wait, a draw of 6 the last one.
    /// </summary>
    private static readonly WaitSeconds[] PauseWaits = { new(3f), new(4f), new(5f), new(6f) };
    private static readonly int DieId = AnimationNames.Id("Die");
    private MainInsect? _targetMain;
    private EnemyInsect? _targetEnemy;

    private static LevelItem? Level => GameManager.instance?.level?.currentLevel;

    private bool TargetGone => Target == null || Target.Object.IsDestroyed;

    public override void BeforeFirstFrame()
    {
        dogScript ??= GetComponent<DogScript>();
        FsAnimator ??= GetComponentInChildren<SpineChain>(includeInactive: true);
        _Projector?.SetActive(false);
        StartMove();
    }

    /// <summary>Starts patrolling.</summary>
    public void StartMove()
    {
        isMove = true;
        // Clamping keeps a preset PointNum inside the list: 7 with four points starts at index 3.
        // Without points NearestObj is null and the heading stays as it is until a chase.
        NearestObj = MoveTargetPoints.Count > 0 ? MoveTargetPoints[Math.Clamp(PointNum, 0, MoveTargetPoints.Count - 1)].Transform : null;
        PointNum = 0;
        StartRoutine(MoveRoutine());
        StartRoutine(HeadingRoutine());
    }

    public override void OnFrame()
    {
        // Must come before the StopAttack below, which refuses to act while the lock holds.
        if (isLocking && (TargetGone || (_targetMain != null && !_targetMain.isSurvive))) isLocking = false;

        if (isSurvive)
        {
            if (NearestObj != null && MoveTargetPoints.Count > 0)
            {
                var p = Transform.Position;
                var q = NearestObj.Position;
                float dx = q.X - p.X, dz = q.Z - p.Z;
                // Height is left out, so a point above or below the dog still counts as reached
                // within 1 unit on the ground plane.
                if (dx * dx + dz * dz < 1f)
                {
                    PointNum++;
                    if (PointNum >= MoveTargetPoints.Count) PointNum = 0;
                    NearestObj = MoveTargetPoints[PointNum].Transform;
                }
            }
            if (isWorring && (TargetGone || (_targetMain != null && !_targetMain.isSurvive) || (_targetEnemy != null && !_targetEnemy.isSurvive)))
                StopAttack();
        }

        var gm = GameManager.instance;
        if (gm == null) return;
        var body = dogScript != null ? dogScript.Transform : Transform;
        var pos = Transform.Position;
        var fwd = body.Forward;
        // SkillJiaodu is the full width of the sector: 90 admits 45 degrees to either side of the
        // body's forward.
        float half = SkillJiaodu / 2f;
        var all = gm.allSpine;
        InsectMover? chosen = null;
        for (int i = all.Count - 1; i >= 0; i--)
        {
            var s = all[i];
            if (s == null || s.IsDestroyed) continue;
            var d = s.Transform.Position - pos;
            float dist2 = d.LengthSquared();
            // Squared lengths are compared, so the limit of 10 is tested as 100. It narrows sight
            // only when SkillDistance is above 10.
            if (dist2 >= SightLimit * SightLimit) { StopAttack(); continue; }
            if (dist2 >= SkillDistance * SkillDistance || Angles.Between(fwd, d) > half) { StopAttack(); continue; }
            if (!isWorring && isSurvive)
            {
                chosen = s;
                break;
            }
        }
        if (chosen == null) return;

        GameSound.Play(SoundEvents.DogBark);
        SetAlarm(true);
        isWorring = true;
        // Gets a dog moving in the middle of a pause, when MoveRoutine is still waiting and would
        // not set the switch itself.
        isMove = true;
        SetTarget(chosen.Transform);
        _Projector?.SetActive(true);
    }

    private void SetTarget(Transform? t)
    {
        Target = t;
        _targetMain = t?.Object.GetComponent<MainInsect>();
        _targetEnemy = t?.Object.GetComponent<EnemyInsect>();
    }

    private static void SetAlarm(bool on) => Enemy.SetAlarm(on);

    /// <summary>Ends the chase, unless there is none or a detector forces it.</summary>
    public void StopAttack()
    {
        // The first test also protects the shared alarm: without it a dog with no chase would keep
        // clearing the alarm raised by a shooter or another dog.
        if (!isWorring || isLocking) return;
        SetAlarm(false);
        isWorring = false;
        _Projector?.SetActive(false);
        SetTarget(null);
    }

    /// <summary>A detector forces the dog onto an intruder.</summary>
    public void LockTarget(Transform _target)
    {
        if (!isSurvive) return;
        SetTarget(_target);
        isWorring = true;
        // Without the lock, OnFrame would drop a target outside the sector.
        isLocking = true;
        _Projector?.SetActive(true);
    }

    private IEnumerator MoveRoutine()
    {
        while (true)
        {
            if (!isSurvive) yield break;
            upTime = GameRandom.Range(5f, 8f);
            while (upTime > 0f)
            {
                isMove = true;
                upTime -= Clock.DeltaTime;
                yield return Wait.PhysicsStep;
            }
            isMove = false;
            // A chase skips the pause. No yield lies between clearing isMove and setting it again
            // at the top of the loop, so the dog doesn't falter.
            if (isWorring) continue;
            yield return PauseWaits[GameRandom.Range(3, 7) - 3];
        }
    }

    private IEnumerator HeadingRoutine()
    {
        while (true)
        {
            if (!isSurvive) yield break;
            var aim = isWorring && !TargetGone ? Target : NearestObj;
            if (aim != null && !aim.Object.IsDestroyed)
            {
                var d = aim.Position - Transform.Position;
                d.Y = 0f;
                // Standing right on the aim gives no usable direction, so the previous heading is
                // kept.
                if (d.LengthSquared() > 1e-8f) MouseY = Angles.Yaw(d);
            }
            float hold = GameRandom.Range(1f, 2f);
            while (true)
            {
                yield return Wait.PhysicsStep;
                // A chase re-aims after a single physics step, and one that starts during a patrol
                // hold cuts that hold short.
                if (isWorring) break;
                hold -= Runtime.PhysicsStepSeconds;
                if (hold <= 1e-6f) break;
            }
        }
    }

    public override void OnContactBegin(Collider other)
    {
        if (!isSurvive) return;
        // A bite counts only from a living MainInsect, while OutOf kills without an owner. Enemy
        // insects kill through their own contact handler, which calls EnemyDie.
        bool bitten = other.CompareTag("InsectAttack") && ParentChain.Living<MainInsect>(other);
        if (!bitten && !other.CompareTag("OutOf")) return;
        // Cleared first, so a further contact finds the dog dead and the death is handled once.
        isSurvive = false;
        GameSound.Play(SoundEvents.KillDog);
        Feel.Kill(Transform.Position, Feel.BigColor, big: true);
        Level?.allDog.Remove(this);
        if (dogScript != null) dogScript.MoveForward = false;
        if (Object.ActiveInHierarchy) StartRoutine(DeathRoutine());
        GameManager.instance?.JudgResult();
    }

    /// <summary>Death handling, after the caller has cleared <see cref="isSurvive"/>.</summary>
    public void EnemyDie()
    {
        GameSound.Play(SoundEvents.KillDog);
        Feel.Kill(Transform.Position, Feel.BigColor, big: true);
        EffectBlood?.SetActive(true);
        // Set directly because StopAttack would refuse under a detector's lock. The victory check
        // is left to the caller, as EnemyInsect does it.
        isWorring = false;
        isMove = false;
        if (FsAnimator != null) FsAnimator.Enabled = false;
        _Projector?.SetActive(false);
        Level?.allDog.Remove(this);
        UIManager.instance?.UpdateEnemyNumber();
        if (Object.ActiveInHierarchy) StartRoutine(DeathRoutine());
    }

    private IEnumerator DeathRoutine()
    {
        dogScript?.animator?.SetTrigger(DieId);
        // The body stays in the scene for these five seconds, so other code must test isSurvive
        // and not just whether the object exists.
        yield return DeathWait;
        SceneObject.Destroy(Object);
    }
}
