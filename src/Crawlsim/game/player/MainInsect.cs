using System.Collections;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Every insect of the player's swarm. The leader carries the 75-point formation and is steered;
/// followers hold a formation point by their registry index and chase it when they drift beyond 1.
/// The contact handler decides pick-ups, jumps, hits, kills and leaving the play area.
/// </summary>
public sealed class MainInsect : Component
{
    public const string LogDeath = "角色死亡，游戏结束";

    public bool isMain;
    public bool isCentipede;
    public bool issssss;
    public InsectMover? fSpine;
    public int MaxBlood = 3;
    public int Blood = 3;
    public bool isSurvive;
    public bool isJumping;
    public bool isWudi;
    public bool isShrink;
    public bool isShield;
    public SpineChain? fSpineTail;
    public AnimationController? ani;
    public float MouseY;
    public bool isOutOfRange;
    public bool isDeath;
    public Transform? _targetTransform;
    public SceneObject? mainInsect;
    public ClipPlayer? EffectWudi;
    public SceneObject? EffectBlood;
    public int DeathTime;
    public readonly List<SceneObject> EffectAccelerate = new();
    public SceneObject? EffectNarrow;
    public List<Transform> _trans = new();
    public bool isBlood;

    private readonly Action _delayJumpFalse;
    private static readonly WaitSeconds ShieldWait = new(3f);
    private static readonly WaitSeconds DeathWait = new(1f);

    public MainInsect() { _delayJumpFalse = DelayJumpFalse; }

    private static GameManager? GM => GameManager.instance;

    public override void BeforeFirstFrame()
    {
        fSpine = GetComponent<InsectMover>();
        isSurvive = true;
        if (isMain || issssss) UpdateSpine();
        MaxBlood = 3;
        Blood = 3;
    }

    public override void OnActivate()
    {
        if (isMain) BuildFormation();
        else ActivateFollower();
    }

    private void BuildFormation()
    {
        _trans = new List<Transform>(75);
        var pointTemplate = new Template("Point", _ => { });
        var t = Transform;
        for (int k = 0; k < 5; k++)
        {
            float radius = 1.5f * (k + 1);
            int count = 5 * (k + 1);
            var points = GameManager.GetCirclePos(t.Forward, t.Position, radius, count);
            foreach (var p in points)
            {
                var obj = pointTemplate.Instantiate(Object);
                obj.Transform.Position = p;
                _trans.Add(obj.Transform);
            }
        }
    }

    private void ActivateFollower()
    {
        // Follows from now on, once at once and then every physics step, until the object leaves play.
        _following = true;
        FollowStep();
        mainInsect = GM?.level?.currentLevel?.mainInsect;
        DeathTime = 4;
        var ui = UIManager.instance;
        isBlood = ui != null && ui.isClickBlood;
        EffectBlood?.SetActive(isBlood);
        if (ui != null && ui.isClickSpeed) ChooseSpeed();
    }

    /// <summary>Registers the insect in the swarm registry if it is not there yet.</summary>
    public void UpdateSpine()
    {
        fSpine ??= GetComponent<InsectMover>();
        var gm = GM;
        if (fSpine == null || gm == null) return;
        if (IsRegisteredIn(gm.PlayerInsects)) return;
        gm.UpdateSpine(fSpine, true);
    }

    /// <summary>
    /// This insect's place in the player's registry, written by the registry at every change (-1
    /// when it left), so a joining insect need not search the whole swarm for itself.
    /// </summary>
    internal int RegistryIndex = -1;

    private bool IsRegisteredIn(List<MainInsect> registry)
    {
        int i = RegistryIndex;
        return (uint)i < (uint)registry.Count && ReferenceEquals(registry[i], this);
    }

    /// <summary>(Re)assigns a follower's formation point by its registry index.</summary>
    public void UpdateTargetPosition()
    {
        if (isMain) return;
        var gm = GM;
        if (gm == null) return;
        UpdateTargetPosition(gm.PlayerInsects.IndexOf(this));
    }

    /// <summary>
    /// (Re)assigns the formation point for registry index <paramref name="i"/> (-1 when not
    /// registered): the registry passes each follower its index as it walks the list.
    /// </summary>
    public void UpdateTargetPosition(int i)
    {
        if (isMain) return;
        var gm = GM;
        if (gm == null) return;
        if (mainInsect == null) mainInsect = gm.level?.currentLevel?.mainInsect;
        var leader = LeaderInsect();
        if (leader == null) return;
        int n = leader._trans.Count;
        if (n == 0) return;
        if (i > n - 1 || i < 0) i = GameRandom.Range(0, n);
        _targetTransform = leader._trans[i];
    }

    private SceneObject? _leaderObject;
    private MainInsect? _leaderInsect;

    /// <summary>The leader's insect component, looked up once per leader object (every join re-aims the whole swarm).</summary>
    private MainInsect? LeaderInsect()
    {
        var obj = mainInsect;
        if (obj == null) return null;
        if (!ReferenceEquals(obj, _leaderObject) || !Alive(_leaderInsect))
        {
            _leaderObject = obj;
            _leaderInsect = obj.GetComponent<MainInsect>();
        }
        return _leaderInsect;
    }

    /// <summary>Euler angles of the rotation looking from the object towards the point.</summary>
    public static Vector3 GetLookAtEuler(Transform originalObj, Vector3 targetPoint)
    {
        var d = targetPoint - originalObj.Position;
        if (d.LengthSquared() < 1e-12f) return originalObj.EulerAngles;
        return Angles.ToEuler(Angles.LookRotation(d));
    }

    /// <summary>
    /// The heading (yaw, degrees in [0, 360)) from <paramref name="from"/> towards <paramref name="to"/>
    /// on the level of <paramref name="from"/>: the look-at yaw of the flat offset, worked out
    /// directly. With no flat distance it is <paramref name="current"/>.
    /// </summary>
    public static float FlatHeading(Vector3 from, Vector3 to, float current)
    {
        float dx = to.X - from.X, dz = to.Z - from.Z;
        if (dx * dx + dz * dz < 1e-12f) return current;
        return Angles.Wrap360(Angles.Atan2(dx, dz) * Angles.Rad2Deg);
    }

    public override void OnFrame()
    {
        if (isMain || _targetTransform == null || isOutOfRange) return;
        var p = Transform.Position;
        var tp = _targetTransform.Position;
        float dx = tp.X - p.X, dz = tp.Z - p.Z;
        if (dx * dx + dz * dz > 1f) isOutOfRange = true;
    }

    // Whether the insect was activated as a follower: it then steps towards its formation point every
    // physics step while in play (physics hooks run only then). A physics hook rather than a routine
    // per insect: a big swarm's step then touches only the insect itself, not a routine and its state.
    private bool _following;

    public override void OnPhysicsStep()
    {
        if (_following) FollowStep();
    }

    private void FollowStep()
    {
        if (isSurvive && isOutOfRange && _targetTransform != null && fSpine != null)
        {
            fSpine.MoveForward = true;
            var p = Transform.Position;
            var tp = _targetTransform.Position;
            float dx = tp.X - p.X, dz = tp.Z - p.Z;
            MouseY = dx * dx + dz * dz < 1e-12f ? Transform.EulerAngles.Y : FlatHeading(p, tp, MouseY);
            if (dx * dx + dz * dz <= 1f) isOutOfRange = false;
        }
    }

    // ----- upgrades -----

    public void ChooseSpeed()
    {
        foreach (var e in EffectAccelerate) e.SetActive(true);
    }

    public void ChooseBlood()
    {
        MaxBlood = 5;
        Blood = 5;
        if (!isMain) { isBlood = true; DeathTime = 4; }
        EffectBlood?.SetActive(true);
    }

    public void ChooseShrink()
    {
        EffectNarrow?.SetActive(true);
        Transform.LocalScale = new Vector3(GameManager.ShrunkScale);
        isShrink = true;
    }

    public void ChooseShield()
    {
        isShield = true;
        if (isMain) StartRoutine(ShieldCycle());
    }

    private IEnumerator ShieldCycle()
    {
        while (isShield && isSurvive && isMain)
        {
            yield return ShieldWait;
            isWudi = true;
            EffectWudi?.Object.SetActive(true);
            yield return ShieldWait;
            isWudi = false;
            EffectWudi?.Play("EffectShieldEnd");
        }
    }

    public void Attack()
    {
        if (isJumping) return;
        fSpine?.Jump();
        isJumping = true;
        RunLater(nameof(DelayJumpFalse), 1f, _delayJumpFalse);
    }

    public void DelayJumpFalse() => isJumping = false;

    // ----- contacts -----

    public override void OnContactBegin(Collider other)
    {
        if (!isSurvive) return;
        var gm = GM;
        var cur = gm?.level?.currentLevel;
        if (other.CompareTag("Supplies"))
        {
            // Two insects can touch one supply in the same step; only the first collects it.
            if (!other.Object.ActiveInHierarchy) return;
            other.Object.SetActive(false);
            GameSound.Play(SoundEvents.Pickup);
            gm?.GenerateFeetle(SpinePosition());
            cur?.allSupplies.Remove(other.Object);
            UIManager.instance?.UpdateSuppliesNumber();
            if (gm?.effect_Egg != null)
            {
                gm.effect_Egg.Transform.Position = other.Transform.Position;
                gm.effect_Egg.SetActive(false);
                gm.effect_Egg.SetActive(true);
            }
            return;
        }
        if (other.CompareTag("AttackRound"))
        {
            if (!isJumping && (ParentChain.Living<Enemy>(other) || ParentChain.Living<MainDogScript>(other)))
                StartJump();
            return;
        }
        if (other.CompareTag("EnemyInsectRound"))
        {
            if (!isJumping && ParentChain.Living<EnemyInsect>(other)) StartJump();
            return;
        }
        if (other.CompareTag("EnemyAttack"))
        {
            if (ParentChain.Living<EnemyInsect>(other)) ApplyHit(5);
            return;
        }
        if (other.CompareTag("DogAttack"))
        {
            if (ParentChain.Living<MainDogScript>(other))
            {
                GameSound.Play(SoundEvents.DogBite);
                ApplyHit(5);
            }
            return;
        }
        if (other.CompareTag("Enemy"))
        {
            var e = other.GetComponent<Enemy>();
            if (Component.Alive(e) && e!.isSurvive)
            {
                e.isSurvive = false;
                e.EnemyDie();
                KillReward();
            }
            return;
        }
        if (other.CompareTag("EnemyDog"))
        {
            var d = other.GetComponent<MainDogScript>();
            if (Component.Alive(d) && d!.isSurvive)
            {
                d.isSurvive = false;
                d.EnemyDie();
                KillReward();
            }
            return;
        }
        if (other.CompareTag("Bullet"))
        {
            Effects.PlaceBulletHit(Transform.Position);
            ApplyHit(1);
            return;
        }
        if (other.CompareTag("OutOf")) LeavePlayArea();
    }

    private Vector3 SpinePosition() => fSpineTail != null ? fSpineTail.Transform.Position : Transform.Position;

    private void StartJump()
    {
        isJumping = true;
        RunLater(nameof(DelayJumpFalse), 1f, _delayJumpFalse);
        if (fSpine != null)
        {
            fSpine.Jump();
            fSpine.MoveForward = true;
        }
    }

    private int RegisteredCount => GM?.PlayerInsects.Count ?? 0;

    private void ApplyHit(int h)
    {
        if (isWudi) return;
        if (isMain)
        {
            if (RegisteredCount > 1) return;
            GameSound.Play(SoundEvents.HitTaken);
            Feel.LeaderHit(0.06f * h);
            Feel.Hurt(Object);
            UpdateBlood(-h);
            return;
        }
        if (isBlood && DeathTime > 0) { DeathTime--; Feel.Hurt(Object); return; }
        FollowerDies();
    }

    private void FollowerDies()
    {
        isSurvive = false;
        GameSound.Play(SoundEvents.InsectLost);
        Feel.Kill(Transform.Position, Feel.InsectColor, big: false);
        if (fSpine != null) GM?.UpdateSpine(fSpine, false);
        StartRoutine(DelayDestroySpine());
    }

    private void KillReward()
    {
        if (!isCentipede)
        {
            GM?.GenerateFeetle(SpinePosition());
            GameSound.Play(SoundEvents.FollowerBorn);
        }
        VibrationController.instance?.Impact();
        if (isMain) Feel.LeaderKill();
        GM?.JudgResult();
    }

    private void LeavePlayArea()
    {
        isSurvive = false;
        var gm = GM;
        if (!isMain)
        {
            if (fSpine != null) gm?.UpdateSpine(fSpine, false);
            StartRoutine(DelayDestroySpine());
            return;
        }
        StartRoutine(DelayDestroySpine());
        isDeath = true;
        // The body falls away; the camera keeps the place where it last stood on the ground.
        gm?.CameraScript?.HoldAt(fSpine != null ? fSpine.LastGroundPosition : Transform.Position);
        if (fSpine != null) gm?.UpdateSpine(fSpine, false);
        UIManager.instance?.ShowResultPanel(false);
        if (fSpine != null) fSpine.MoveForward = false;
        ClearSteering(gm);
        GameManager.GameIsPlaying = false;
        Log.Info(LogDeath);
    }

    private static void ClearSteering(GameManager? gm)
    {
        if (gm == null) return;
        gm.isA = false; gm.isS = false; gm.isD = false; gm.IsW = false; gm.MouseX = 0; gm.MouseY = 0;
    }

    /// <summary>Adds to the leader's health; at zero the leader dies (revivable).</summary>
    public void UpdateBlood(int blood)
    {
        Blood += blood;
        if (Blood >= 1) return;
        isSurvive = false;
        Feel.Kill(Transform.Position, Feel.InsectColor, big: true);
        StartRoutine(DelayDestroySpine());
        GameManager.GameIsPlaying = false;
        var gm = GM;
        if (fSpine != null) gm?.UpdateSpine(fSpine, false);
        UIManager.instance?.ShowResultPanel(false);
        ClearSteering(gm);
        Log.Info(LogDeath);
    }

    /// <summary>A bullet hit on a body segment of a centipede-type insect.</summary>
    public void ColliderBullet()
    {
        Effects.PlaceBulletHit(Transform.Position);
        if (isWudi) return;
        if (!isMain)
        {
            if (isBlood && DeathTime > 0) { DeathTime--; return; }
            FollowerDies();
            return;
        }
        if (RegisteredCount <= 1) UpdateBlood(-1);
    }

    public IEnumerator DelayDestroySpine()
    {
        if (fSpineTail != null) fSpineTail.Enabled = false;
        foreach (var e in EffectAccelerate) e.SetActive(false);
        ani?.SetTrigger("Die");
        yield return DeathWait;
        if (!isMain) SceneObject.Destroy(Object);
        // A leader that left the play area would fall for ever: its body goes after the same delay
        // (hidden, not destroyed: the level and the screens still read its state).
        else if (isDeath) Object.SetActive(false);
    }

    /// <summary>Brings the leader back after a rewarded video.</summary>
    public void Revive()
    {
        isSurvive = true;
        GameSound.Play(SoundEvents.Revive);
        Blood = MaxBlood;
        if (fSpineTail != null) fSpineTail.Enabled = true;
        ani?.SetTrigger("Walk");
        if (fSpine != null) GM?.UpdateSpine(fSpine, true);
    }
}

/// <summary>Forwards bullet hits on a centipede's body segment to its insect.</summary>
public sealed class CentipedeCollider : Component
{
    public MainInsect? _main;

    public override void OnContactBegin(Collider other)
    {
        if (other.CompareTag("Bullet") && Component.Alive(_main) && _main!.isSurvive) _main.ColliderBullet();
    }
}
