using System.Runtime.CompilerServices;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Movement driver of every swarm insect, on both sides: keeps it on the ground, applies gravity and
/// jumps, turns it towards a wanted heading, accelerates it along its forward and drives the
/// walk/run/idle animation. Its input step reads the insect's own component and the steering flags.
/// </summary>
public class InsectMover : Component
{
    public bool isEnemyAI;
    public float RotationYAxis;
    public float FittingSpeed = 6f;
    public float RaycastHeightOffset = 0.5f;
    public float RaycastCheckRange = 5f;
    public float LookAheadRaycast;
    public float AheadBlend = 0.5f;
    public float YOffset;
    public LayerMask GroundLayerMask = LayerMask.Of(0);
    public bool RelativeLookUp = true;
    public float RelativeLookUpBias = 0.25f;
    public RayHit LastRaycast;
    public bool LastRaycastHit;
    public Quaternion helperRotation = Quaternion.Identity;
    public float delta;
    public MainInsect? mainInsect;
    public EnemyInsect? _enemyInsect;
    public bool fittingEnabled = true;
    public float SprintingSpeed = 10f;
    public float ActiveSpeed;
    public float AccelerationSpeed = 10f;
    public float DecelerationSpeed = 10f;
    public float JumpPower = 7f;
    public float gravity = 15f;
    public bool MultiplySprintAnimation;
    public float YVelocity;
    public bool inAir;
    public bool MoveForward;
    public bool Sprint;
    public float RotationOffset;
    public string lastAnim = "";
    public AnimationController? animator;
    public bool animatorHaveAnimationSpeedProp;
    public float initialYOffset;
    public Vector3 holdJumpPosition;
    public float freezeJumpYPosition;
    public bool oneAnimation;
    /// <summary>Where the insect last stood on the ground (the camera holds there when the leader falls off the area).</summary>
    public Vector3 LastGroundPosition;

    private static readonly int AnimationSpeedId = AnimationNames.Id("AnimationSpeed");

    public override void BeforeFirstFrame()
    {
        InitMovement();
        if (isEnemyAI) _enemyInsect = GetComponent<EnemyInsect>();
        else mainInsect = GetComponent<MainInsect>();
    }

    // The frame step and its two halves stay out of line: taken into the runtime's frame loop (or each
    // other) whole, they would spend the inliner's budget, and their vector arithmetic would then be
    // left as calls.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public override void OnFrame()
    {
        delta = Runtime.DeltaTime;
        if (fittingEnabled) FitToGround();
        UpdateMovement();
    }

    protected Vector3 RayUp()
    {
        if (!RelativeLookUp) return Vector3.UnitY;
        return Vector3.Normalize(Vector3.Lerp(Transform.Up, Vector3.UnitY, RelativeLookUpBias));
    }

    private Vector3 _castFrom, _castDir;
    private float _castRange = -1f;
    private RayHit _castHit;
    private bool _castHitSome;

    /// <summary>
    /// The ground ray. The ground does not move, so an insect standing still (same ray as last time)
    /// reuses the last answer instead of casting again: a resting swarm costs no casts.
    /// </summary>
    protected bool CastRay(out RayHit hit) => CastRay(RayUp(), out hit);

    /// <summary>The ground ray for a ray-up already worked out this frame.</summary>
    private bool CastRay(Vector3 up, out RayHit hit)
    {
        var from = Transform.Position + up * RaycastHeightOffset;
        float range = RaycastCheckRange + MathF.Abs(YOffset);
        if (range == _castRange && Vector3.DistanceSquared(from, _castFrom) < 1e-10f && Vector3.DistanceSquared(up, -_castDir) < 1e-10f)
        {
            hit = _castHit;
            return _castHitSome;
        }
        _castHitSome = Runtime.Physics.CastRay(from, -up, range, out hit, GroundLayerMask, ignoreTriggers: true);
        _castFrom = from;
        _castDir = -up;
        _castRange = range;
        _castHit = hit;
        return _castHitSome;
    }

    public virtual void InitMovement()
    {
        animator = GetComponentInChildren<AnimationController>(includeInactive: true);
        if (animator != null)
        {
            animatorHaveAnimationSpeedProp = animator.HasParameter("AnimationSpeed");
            oneAnimation = !animator.HasState("Idle", 0);
        }
        RotationYAxis = Transform.EulerAngles.Y;
        initialYOffset = YOffset;
        LastRaycastHit = CastRay(out LastRaycast);
        holdJumpPosition = Transform.Position;
        LastGroundPosition = Transform.Position;
        RotationOffset = 0;
        MoveForward = false;
        Sprint = false;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public virtual void FitToGround()
    {
        bool aheadHit = false;
        RayHit ahead = default;
        var up = RayUp();
        if (LookAheadRaycast != 0f)
            aheadHit = Runtime.Physics.CastRay(Transform.Position + up * RaycastHeightOffset + Transform.Forward * LookAheadRaycast, -up,
                RaycastCheckRange + YOffset, out ahead, GroundLayerMask, ignoreTriggers: true);
        LastRaycastHit = CastRay(up, out LastRaycast);
        Quaternion target = Quaternion.Identity;
        if (LastRaycastHit)
        {
            target = TiltFor(LastRaycast.Normal);
            if (aheadHit) target = Quaternion.Lerp(target, FromToRotation(Vector3.UnitY, ahead.Normal), AheadBlend);
        }
        helperRotation = TurnTowards(helperRotation, target, Math.Clamp(delta * FittingSpeed, 0f, 1f));
        ApplyRotation();
        if (LastRaycastHit) Transform.Position = LastRaycast.Point + Vector3.UnitY * YOffset;
    }

    private Vector3 _tiltNormal = Vector3.UnitY;
    private Quaternion _tilt = Quaternion.Identity;

    /// <summary>The tilt that stands the insect on ground of this normal; kept while the ground stays the same.</summary>
    private Quaternion TiltFor(Vector3 normal)
    {
        if (normal != _tiltNormal)
        {
            _tilt = FromUp(normal);
            _tiltNormal = normal;
        }
        return _tilt;
    }

    /// <summary>
    /// Eases the tilt a fraction <paramref name="t"/> of the way to <paramref name="target"/>. Tilts are
    /// small, so a normalised blend turns at an even enough rate (and costs no trigonometry); once
    /// there it stays exactly there.
    /// </summary>
    public static Quaternion TurnTowards(Quaternion from, Quaternion target, float t)
    {
        if (from == target || t >= 1f) return target;
        if (t <= 0f) return from;
        float dot = from.X * target.X + from.Y * target.Y + from.Z * target.Z + from.W * target.W;
        // The blend closes the angle left by (1 - t); 1 - dot grows with that angle squared, so the
        // blend's own would be (1 - t)² times this one: within rounding of the target, it is the target.
        float rest = 1f - t;
        if ((1f - MathF.Abs(dot)) * rest * rest < 1e-7f) return target;
        // The shorter way round: a rotation and its negation are the same turn.
        float u = dot >= 0f ? t : -t;
        var q = new Quaternion(
            MathF.FusedMultiplyAdd(from.X, rest, target.X * u),
            MathF.FusedMultiplyAdd(from.Y, rest, target.Y * u),
            MathF.FusedMultiplyAdd(from.Z, rest, target.Z * u),
            MathF.FusedMultiplyAdd(from.W, rest, target.W * u));
        float n2 = q.X * q.X + q.Y * q.Y + (q.Z * q.Z + q.W * q.W);
        return q * (1f / MathF.Sqrt(n2));
    }

    private float _yawFor = float.NaN;
    private Quaternion _yaw;

    protected void ApplyRotation()
    {
        // The heading often holds from frame to frame: its rotation is kept.
        if (RotationYAxis != _yawFor || float.IsNaN(_yawFor))
        {
            _yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, RotationYAxis * Angles.Deg2Rad);
            _yawFor = RotationYAxis;
        }
        // helperRotation × yaw: the yaw is applied first, then the ground tilt (the transform keeps
        // its rotations normalised).
        Transform.Rotation = Quaternion.Concatenate(_yaw, helperRotation);
    }

    /// <summary><see cref="FromToRotation"/> from the world's up, with the cross product written out.</summary>
    public static Quaternion FromUp(Vector3 to)
    {
        // Ground normals arrive unit length already.
        float len2 = to.LengthSquared();
        if (!(MathF.Abs(len2 - 1f) < 1e-6f)) to = Vector3.Normalize(to);
        if (!(to.Y > -0.999999f) || !(to.Y <= 0.999999f)) return FromToRotation(Vector3.UnitY, to);
        return Quaternion.Normalize(new Quaternion(to.Z, 0f, -to.X, 1f + to.Y));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public virtual void UpdateMovement()
    {
        delta = Runtime.DeltaTime;
        HandleInput();
        HandleGravity();
        HandleAnimations();
        HandleTransforming();
    }

    public virtual void HandleInput()
    {
        if (isEnemyAI)
        {
            var e = _enemyInsect;
            if (e == null || !e.isSurvive) return;
            if (e.isJumping) { MoveForward = true; return; }
            var leader = e.mainEnemy;
            if (leader == null || !leader.IsW) { MoveForward = false; return; }
            RotationOffset = 0f;
            MoveForward = true;
            return;
        }
        var mi = mainInsect;
        if (mi == null || !mi.isSurvive) return;
        if (mi.isJumping) MoveForward = true;
        if (!mi.isMain)
        {
            // A jumping follower keeps moving forward through the jump instead of hopping in place.
            if (mi.isOutOfRange || mi.isJumping) return;
            MoveForward = false;
            return;
        }
        var gm = GameManager.instance;
        if (gm == null) return;
        bool w = gm.IsW, a = gm.isA, s = gm.isS, d = gm.isD;
        if (!w && !a && !s && !d)
        {
            Sprint = false;
            MoveForward = false;
            return;
        }
        Sprint = Runtime.Input.IsKeyDown(Runtime.Input.Bindings.Sprint);
        RotationOffset = SteerOffset(RotationOffset, w, a, s, d, GameData.RotateSpeed, Runtime.DeltaTime);
        MoveForward = true;
    }

    /// <summary>The new heading offset for the steering flags; the first matching row wins.</summary>
    public static float SteerOffset(float offset, bool w, bool a, bool s, bool d, float step, float dt)
    {
        if (w && a) return Math.Clamp(offset - step, -45f, 0f);
        if (w && d) return Math.Clamp(offset + step, 0f, 45f);
        if (w) return FollowCamera.AngleLerp(offset, 0f, dt * 10f);
        if (s && a) return Math.Clamp(offset - step, -135f, -90f);
        if (s && d) return Math.Clamp(offset + step, 90f, 135f);
        if (s)
        {
            if (offset > 0f) return FollowCamera.AngleLerp(offset, 180f, dt * 10f);
            if (offset < 0f) return FollowCamera.AngleLerp(offset, -180f, dt * 10f);
            return 180f;
        }
        if (a) return FollowCamera.AngleLerp(offset, -90f, dt * 10f);
        if (d) return FollowCamera.AngleLerp(offset, 90f, dt * 10f);
        return offset;
    }

    public virtual void HandleGravity()
    {
        if (!fittingEnabled || YOffset > initialYOffset) YOffset += YVelocity * delta;
        if (inAir) YVelocity -= gravity * delta;
        if (fittingEnabled)
        {
            if (LastRaycastHit)
            {
                if (YVelocity > 0f) inAir = true;
                else if (!inAir) return;
            }
            else if (!inAir)
            {
                inAir = true;
                holdJumpPosition = Transform.Position;
                freezeJumpYPosition = Transform.Position.Y;
                YVelocity = -1f;
                fittingEnabled = false;
            }
            if (!inAir) return;
        }
        if (!fittingEnabled && !inAir) return;
        fittingEnabled = false;
        // In the air the insect rights itself, so the landing ray points down even after a tilt
        // on a steep edge (left tilted, it would look sideways and fall for ever).
        helperRotation = TurnTowards(helperRotation, Quaternion.Identity, Math.Clamp(delta * FittingSpeed, 0f, 1f));
        ApplyRotation();
        if (YVelocity < 0f)
        {
            if (CastRay(out var hit) && Transform.Position.Y + YVelocity * delta <= hit.Point.Y + initialYOffset + 0.05f)
            {
                YOffset -= hit.Point.Y - freezeJumpYPosition;
                HitGround();
            }
        }
        else
        {
            if (CastRay(out var hit) && Transform.Position.Y < hit.Point.Y - 0.1f)
            {
                YVelocity = -1f;
                YOffset = initialYOffset;
                HitGround();
            }
        }
    }

    public virtual void HitGround()
    {
        LastRaycastHit = CastRay(out LastRaycast);
        inAir = false;
        fittingEnabled = true;
        freezeJumpYPosition = 0f;
    }

    public virtual void Jump()
    {
        YVelocity = JumpPower;
        YOffset += JumpPower * Runtime.DeltaTime * 0.5f;
    }

    public virtual void HandleAnimations()
    {
        if (ActiveSpeed > 0.15f) CrossfadeTo(Sprint ? "Run" : "Walk", 0.25f);
        else if (OwnAlive()) CrossfadeTo("Idle", 0.25f);
        if (animator != null && animatorHaveAnimationSpeedProp)
        {
            float reference = GameData.InsectMoveSpeed * (IsSpeedUpgraded() ? 1.4f : 1f);
            float value = inAir ? 0f : (reference > 0f ? ActiveSpeed / reference : 0f);
            if (!MultiplySprintAnimation) value = MathF.Min(value, 1f);
            float cur = animator.GetFloat(AnimationSpeedId);
            animator.SetFloat(AnimationSpeedId, Angles.Lerp(cur, value, Runtime.DeltaTime * (oneAnimation ? 30f : 8f)));
        }
    }

    protected bool OwnAlive() => isEnemyAI ? _enemyInsect != null && _enemyInsect.isSurvive : mainInsect != null && mainInsect.isSurvive;

    private bool IsSpeedUpgraded() => !isEnemyAI && UIManager.instance != null && UIManager.instance.isClickSpeed;

    public virtual void HandleTransforming()
    {
        if (fittingEnabled)
        {
            if (LastRaycastHit)
            {
                // The final position is written below, after the step forward.
                var pos = LastRaycast.Point + Vector3.UnitY * YOffset;
                holdJumpPosition = pos;
                freezeJumpYPosition = pos.Y;
                LastGroundPosition = pos;
            }
            else inAir = true;
        }
        else holdJumpPosition.Y = freezeJumpYPosition + YOffset;

        if (MoveForward)
        {
            float wanted;
            float irs = GameData.InsectRotateSpeed;
            float factor;
            if (isEnemyAI)
            {
                var leader = _enemyInsect?.mainEnemy;
                wanted = (leader?.MouseY ?? RotationYAxis) + RotationOffset;
                factor = inAir ? delta * irs * 0.15f : delta * irs;
            }
            else if (mainInsect != null && !mainInsect.isMain && mainInsect.isOutOfRange)
            {
                wanted = mainInsect.MouseY;
                factor = delta * irs * 0.15f;
            }
            else
            {
                var cam = Runtime.MainCamera;
                float camYaw = cam != null ? Angles.Yaw(cam.Transform.Forward) : 0f;
                wanted = camYaw + RotationOffset;
                factor = delta * irs * 0.15f;
            }
            // Kept within one turn: an insect circling its point would otherwise wind the heading up
            // without bound, and every later difference would need a remainder.
            RotationYAxis = Angles.Wrap360(FollowCamera.AngleLerp(RotationYAxis, wanted, factor));
            if (inAir) ApplyRotation();
            float speed = GameData.InsectMoveSpeed * (IsSpeedUpgraded() ? 1.4f : 1f);
            if (Sprint) speed = SprintingSpeed;
            ActiveSpeed = Angles.Lerp(ActiveSpeed, speed, delta * AccelerationSpeed);
        }
        else
        {
            ActiveSpeed = ActiveSpeed > 0f ? Angles.Lerp(ActiveSpeed, -0.01f, delta * DecelerationSpeed) : 0f;
        }
        float sign = !isEnemyAI && Runtime.Input.IsKeyDown(Key.LeftControl) ? -1f : 1f;
        holdJumpPosition += Transform.Forward * ActiveSpeed * sign * delta;
        Transform.Position = holdJumpPosition;
    }

    public virtual void CrossfadeTo(string animation, float transitionTime)
    {
        if (oneAnimation || animator == null) return;
        if (!HasBaseState(animation))
        {
            if (animation == "Run" && HasBaseState("Walk")) animation = "Walk";
            else return;
        }
        if (animation == lastAnim) return;
        animator.CrossFade(animation, transitionTime, 0);
        lastAnim = animation;
    }

    // The last few state names looked up on the first layer, valid while the controller and its
    // set of states stay the same: the driver asks about the same two or three names every frame.
    // Kept in the mover itself (no arrays of its own), so the frame step reads no further memory.
    private AnimationController? _statesOf;
    private int _statesVersion;
    private StateMemo _states;

    private bool HasBaseState(string name)
    {
        var a = animator!;
        if (!ReferenceEquals(a, _statesOf) || a.StructureVersion != _statesVersion)
        {
            _states = default;
            _statesOf = a;
            _statesVersion = a.StructureVersion;
        }
        if (_states.TryGet(name, out bool known)) return known;
        bool found = a.HasState(name, 0);
        _states.Add(name, found);
        return found;
    }

    /// <summary>Four state names and whether each was found, the oldest replaced first.</summary>
    private struct StateMemo
    {
        private string? _a, _b, _c, _d;
        private byte _found, _next;

        public readonly bool TryGet(string name, out bool found)
        {
            int i = ReferenceEquals(_a, name) ? 0 : ReferenceEquals(_b, name) ? 1 : ReferenceEquals(_c, name) ? 2 : ReferenceEquals(_d, name) ? 3 : -1;
            found = i >= 0 && (_found & (1 << i)) != 0;
            return i >= 0;
        }

        public void Add(string name, bool found)
        {
            switch (_next)
            {
                case 0: _a = name; break;
                case 1: _b = name; break;
                case 2: _c = name; break;
                default: _d = name; break;
            }
            int bit = 1 << _next;
            _found = (byte)(found ? _found | bit : _found & ~bit);
            _next = (byte)((_next + 1) & 3);
        }
    }
}
