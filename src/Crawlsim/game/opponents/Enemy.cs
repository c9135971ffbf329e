using System.Collections;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// A shooter: guards a sector in front of its body, turns around at random while idle, locks on
/// the first swarm insect it sees, raises the alarm for every enemy swarm, turns towards the target
/// and fires pooled bullets until the target dies or leaves the radius.
/// </summary>
public sealed class Enemy : Component
{
    public bool isSurvive = true;
    public float DefaultTime;
    public bool isCantTurnArround;
    public float _time;
    /// <summary>The animated body; its transform is the shooter's eye and aim.</summary>
    public AnimationController? ani;
    public SceneObject? _Projector;
    public Billboard? warningImage;
    public string redWarning = "warning_red";
    public string yellowWarning = "warning_yellow";
    public Transform? Target;
    public bool isLocking;
    public float SkillDistance = 10f;
    public float SkillJiaodu = 90f;
    public bool isAttack;
    public Transform? GunTrans;
    public Template? Bullet;
    public float AttackTime = 0.5f;
    public SceneObject? EffectBlood;
    public LayerMask mask = LayerMask.Of(Layers.Ground);
    public bool isReadyIdle;

    /// <summary>Bullets fired so far (diagnostics and the stress benchmark).</summary>
    public int ShotsFired;

    /// <summary>Height above the target's feet that sight lines and bullets aim at (the middle of an insect's body).</summary>
    public const float AimHeight = 0.25f;

    public static readonly int IdleId = AnimationNames.Id("Idle");
    public static readonly int AttackIdleId = AnimationNames.Id("AttackIdle");
    public static readonly int ShootingId = AnimationNames.Id("Shooting");
    public static readonly int TurnAroundId = AnimationNames.Id("TurnAround");
    public static readonly int DieId = AnimationNames.Id("Die");

    private static readonly WaitSeconds RemovalWait = new(6f);
    // The firing and return-to-idle cycles run on clocks instead of restarted routines, so a shooter
    // that finds and loses targets all fight long allocates nothing.
    private bool _firing;
    private double _nextShotAt;
    private float _idleLeft;
    private MainInsect? _targetMain;
    private EnemyInsect? _targetEnemy;

    private static LevelItem? Level => GameManager.instance?.level?.currentLevel;

    /// <summary>The eye: the animated body's transform, or the shooter's own.</summary>
    public Transform Eye => ani != null ? ani.Transform : Transform;

    /// <summary>A target is set and its object still exists.</summary>
    public bool HasTarget => Target != null && !Target.Object.IsDestroyed;

    public override void BeforeFirstFrame()
    {
        DefaultTime = _time = GameRandom.Range(4f, 6f);
        isSurvive = true;
        warningImage?.Object.SetActive(false);
        _Projector?.SetActive(false);
    }

    public override void OnFrame()
    {
        float dt = Clock.DeltaTime;
        var eye = Eye;

        if (isLocking && (!HasTarget || (_targetMain != null && !_targetMain.isSurvive))) isLocking = false;

        _time -= dt;
        if (_time < 0f && !isAttack)
        {
            _time = GameRandom.Range(3f, DefaultTime);
            if (!isCantTurnArround) ani?.SetTrigger(TurnAroundId);
        }

        if (isAttack && HasTarget)
        {
            var look = Angles.LookRotation(Target!.Position - eye.Position);
            eye.Rotation = Quaternion.Slerp(eye.Rotation, look, Math.Clamp(dt * 5f, 0f, 1f));
        }

        if ((!HasTarget && isAttack) || (HasTarget && ((_targetMain != null && !_targetMain.isSurvive) || (_targetEnemy != null && !_targetEnemy.isSurvive))))
        {
            SetAlarm(false);
            EndAttack();
        }

        if (HasTarget)
        {
            if (Vector3.Distance(eye.Position, Target!.Position) >= SkillDistance)
            {
                SetAlarm(false);
                EndAttack();
            }
            return;
        }

        var chosen = FindTarget();
        if (chosen == null) return;
        SetTarget(chosen.Transform);

        var from = Transform.Position + new Vector3(0, 1, 0);
        var to = chosen.Transform.Position + new Vector3(0, AimHeight, 0);
        if (Physics.LineCast(from, to, out var hit, mask, ignoreTriggers: true) && hit.Collider != null
            && (hit.Collider.CompareTag("Build") || hit.Collider.CompareTag("Terrain")))
            return; // held without fire until it dies or leaves the radius

        SetAlarm(true);
        isAttack = true;
        if (ani != null)
        {
            ani.SetBool(ShootingId, true);
            ani.SetBool(AttackIdleId, false);
            ani.SetBool(IdleId, false);
        }
        _Projector?.SetActive(true);
        if (warningImage != null)
        {
            warningImage.Sprite = redWarning;
            warningImage.Object.SetActive(true);
        }
        if (!_firing) GameSound.Play(SoundEvents.ShooterWarning);
        // (Re)start the firing cycle: the first shot half a second from now.
        _firing = true;
        _nextShotAt = Clock.TimeExact + 0.5;
    }

    public override void AfterFrame()
    {
        if (!_firing || Clock.TimeExact + 1e-9 < _nextShotAt) return;
        if (!isAttack || !isSurvive)
        {
            _firing = false;
            return;
        }
        AttackBullet();
        _nextShotAt = Clock.TimeExact + AttackTime;
    }

    public override void OnPhysicsStep()
    {
        if (!isReadyIdle) return;
        if (isAttack)
        {
            isReadyIdle = false;
            return;
        }
        _idleLeft -= Runtime.PhysicsStepSeconds;
        if (_idleLeft > 1e-6f) return;
        if (ani != null)
        {
            ani.SetBool(AttackIdleId, false);
            ani.SetBool(IdleId, true);
        }
        isReadyIdle = false;
    }

    /// <summary>The insect registered last that stands inside the sector, or null.</summary>
    private InsectMover? FindTarget()
    {
        if (!isSurvive) return null;
        var gm = GameManager.instance;
        if (gm == null) return null;
        var eye = Eye;
        var eyePos = eye.Position;
        var fwd = eye.Forward;
        float half = SkillJiaodu / 2f;
        var all = gm.allSpine;
        bool hint = all.Count >= CacheHint.LongPass / 2; // an insect a spine
        for (int i = all.Count - 1; i >= 0; i--)
        {
            // A sweep over the whole swarm, a few nanoseconds an insect: the insects some way on
            // are asked for meanwhile.
            if (hint && i >= 24)
            {
                CacheHint.Fetch(all[i - 24], 128);
                CacheHint.FetchObjectOf(all[i - 12]);
            }
            var s = all[i];
            if (s == null || s.IsDestroyed) continue;
            var d = s.Transform.Position - eyePos;
            if (d.LengthSquared() >= SkillDistance * SkillDistance) continue;
            if (Angles.Between(fwd, d) > half) continue;
            return s;
        }
        return null;
    }

    private void SetTarget(Transform? t)
    {
        Target = t;
        _targetMain = t?.Object.GetComponent<MainInsect>();
        _targetEnemy = t?.Object.GetComponent<EnemyInsect>();
    }

    /// <summary>Sets or clears the alarm of every enemy swarm of the level (the last writer wins).</summary>
    public static void SetAlarm(bool on)
    {
        var cur = Level;
        if (cur == null) return;
        var swarms = cur.Swarms;
        for (int i = 0; i < swarms.Count; i++)
            if (Component.Alive(swarms[i])) swarms[i].isWorring = on;
    }

    private void EndAttack()
    {
        isAttack = false;
        if (ani != null)
        {
            ani.SetBool(ShootingId, false);
            ani.SetBool(AttackIdleId, true);
        }
        _Projector?.SetActive(false);
        if (warningImage != null)
        {
            warningImage.Object.SetActive(false);
            warningImage.Sprite = yellowWarning;
        }
        SetTarget(null);
        if (!isReadyIdle)
        {
            // The return to idle: five seconds counted per physics step, cut short by a new attack.
            isReadyIdle = true;
            _idleLeft = 5f;
        }
    }

    /// <summary>Fires one pooled bullet from the muzzle at the target.</summary>
    public void AttackBullet()
    {
        if (Bullet == null || !HasTarget) return;
        var b = ObjectPool.GetInstance().GetObj(Bullet);
        ShotsFired++;
        GameSound.Play(SoundEvents.ShooterShot);
        var from = GunTrans != null ? GunTrans.Position : Transform.Position + new Vector3(0, 1, 0);
        b.Transform.Position = from;
        var dir = Target!.Position + new Vector3(0, AimHeight, 0) - from;
        if (dir.LengthSquared() > 1e-8f) b.Transform.Rotation = Angles.LookRotation(dir);
        if (!b.ActiveSelf) b.SetActive(true);
    }

    /// <summary>Death handling, after the caller has cleared <see cref="isSurvive"/>.</summary>
    public void EnemyDie()
    {
        GameSound.Play(SoundEvents.KillShooter);
        Feel.Kill(Transform.Position, Feel.BigColor, big: true);
        EffectBlood?.SetActive(true);
        ani?.SetTrigger(DieId);
        isAttack = false;
        warningImage?.Object.SetActive(false);
        _Projector?.SetActive(false);
        Level?.allEnemy.Remove(this);
        UIManager.instance?.UpdateEnemyNumber();
        if (Object.ActiveInHierarchy) StartRoutine(Removal());
    }

    private IEnumerator Removal()
    {
        yield return RemovalWait;
        Object.SetActive(false);
    }

    /// <summary>A detector locks the shooter onto an intruder; the firing routine is not started here.</summary>
    public void LockTarget(Transform _target)
    {
        // A dead shooter keeps lying there for a while; it must not take aim again.
        if (!isSurvive) return;
        SetTarget(_target);
        isLocking = true;
        _Projector?.SetActive(true);
        isAttack = true;
    }

    public override void OnContactBegin(Collider other)
    {
        if (other.CompareTag("OutOf") && isSurvive)
        {
            isSurvive = false;
            EnemyDie();
        }
    }
}
