using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Keeps the swarm's leader in view at the level's yaw and pitch, behind a point above it, and moves
/// in front of a wall or the ground that comes between the leader and the camera. Only the mouse
/// wheel zooms; the player cannot turn it.
/// </summary>
public sealed class FollowCamera : Component
{
    public Transform? ToFollow;
    public Vector3 FollowingOffset = new(0, 1.5f, 0);
    public Vector3 FollowingOffsetDirection = Vector3.Zero;
    public Vector2 DistanceRanges = new(5, 10);
    public float targetDistance;
    public float animatedDistance;
    public Vector2 RotationRanges = new(-60, 60);
    public Vector2 targetSphericRotation = Vector2.Zero;
    public Vector2 animatedSphericRotation = Vector2.Zero;
    public float RotationSensitivity = 10f;
    public float RotationSpeed = 1f;
    public float HardFollowValue = 1f;
    public bool LockCursor = true;
    public bool rotateCamera = true;
    public RayHit sightObstacleHit;
    public bool sightObstacleWasHit;
    public LayerMask SightLayerMask = LayerMask.Everything;
    public Vector3 targetPosition;
    public float CollisionOffset = 1f;
    public int UpdateClock;
    public Vector3 _targetPos;
    /// <summary>
    /// Nearest distance a building may pull the camera in to: nearer, the leader would sink to the
    /// bottom edge of the picture (at the level's pitch and the controller's offsets). Kept within
    /// <see cref="DistanceRanges"/>.
    /// </summary>
    public float MinSightDistance = 6f;

    public override void BeforeFirstFrame()
    {
        targetDistance = (DistanceRanges.X + DistanceRanges.Y) / 2f;
        animatedDistance = DistanceRanges.Y;
        LockCursor = false;
        var cv = GameManager.instance?.level?.currentLevel?.CameraVec ?? new Vector2(0, 23);
        targetSphericRotation = cv;
        animatedSphericRotation = cv;
    }

    public override void OnFrame()
    {
        if (UpdateClock != 0 || ToFollow == null || ToFollow.Object.IsDestroyed)
        {
            SetSeeThrough(null, null);
            return;
        }
        float dt = Clock.DeltaTime;

        // 1. Input: the wheel zooms.
        targetDistance += Runtime.Input.MouseWheel * -5f;

        // 2. Zoom, limited unless an obstacle holds the camera in.
        if (!sightObstacleWasHit) targetDistance = Math.Clamp(targetDistance, DistanceRanges.X, DistanceRanges.Y);
        animatedDistance = Angles.Lerp(animatedDistance, targetDistance, dt * 8f);

        // 3. Rotation and follow point.
        float pitch = targetSphericRotation.Y;
        if (pitch < -360f) pitch += 360f;
        else if (pitch > 360f) pitch -= 360f;
        targetSphericRotation.Y = Math.Clamp(pitch, RotationRanges.X, RotationRanges.Y);
        if (RotationSpeed < 1f)
        {
            float k = dt * 30f * RotationSpeed;
            animatedSphericRotation.X = AngleLerp(animatedSphericRotation.X, targetSphericRotation.X, k);
            animatedSphericRotation.Y = AngleLerp(animatedSphericRotation.Y, targetSphericRotation.Y, k);
        }
        else animatedSphericRotation = targetSphericRotation;
        var rot = Angles.FromEuler(animatedSphericRotation.Y, animatedSphericRotation.X, 0);
        Transform.Rotation = rot;

        var p = ToFollow.Position + FollowingOffset;
        targetPosition = HardFollowValue < 1f
            ? Angles.Lerp(targetPosition, p, dt * Angles.Lerp(0.5f, 40f, HardFollowValue))
            : p;

        // 4. Placement, in front of whatever blocks the view.
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        // The point the camera looks at: the wanted place lies animatedDistance behind it on the view axis.
        var aim = targetPosition + right * FollowingOffsetDirection.X + up * FollowingOffsetDirection.Y + fwd * FollowingOffsetDirection.Z;
        var w = aim - fwd * animatedDistance;
        var leader = ToFollow.Position;
        sightObstacleWasHit = Physics.LineCast(leader, w, out sightObstacleHit, SightLayerMask, ignoreTriggers: true);
        var chosen = w;
        SceneObject? blockA = null, blockB = null;
        if (sightObstacleWasHit)
        {
            // Ground rising between them: the camera sits on it, as close as the slope allows.
            if (!IsBuilding(sightObstacleHit.Object)) chosen = sightObstacleHit.Point;
            // A building: the hit on its wall may lie a step above the ground, where the picture would
            // show only the wall or fog. The camera comes in along its own view axis instead, keeping
            // its pitch and most of its height, to the farthest place that sees the leader.
            else chosen = PullIn(leader, aim, fwd, out blockA, out blockB);
        }
        SetSeeThrough(blockA, blockB);
        Transform.Position = chosen;
        _targetPos = chosen;

        // 5. The cursor switch only works while LockCursor is set, which the start clears.
        if (LockCursor && Runtime.Input.WasKeyPressed(Key.Tab)) rotateCamera = !rotateCamera;
    }

    /// <summary>Halvings of the search along the view axis: to within 1/128 of the stretch searched.</summary>
    private const int PullInSteps = 7;

    private static bool IsBuilding(SceneObject? o) => o != null && o.Tag == "Build";

    /// <summary>
    /// The farthest place on the view axis, between <see cref="MinSightDistance"/> and the distance in use,
    /// from which the line to the leader is free. Nearer, the leader would drop out of the bottom of
    /// the picture, so when even that place is blocked the camera stays there and
    /// the buildings in the way are named, to be drawn see-through.
    /// </summary>
    private Vector3 PullIn(Vector3 leader, Vector3 aim, Vector3 fwd, out SceneObject? blockA, out SceneObject? blockB)
    {
        blockA = blockB = null;
        float far = animatedDistance;
        float near = MathF.Min(Math.Clamp(MinSightDistance, DistanceRanges.X, DistanceRanges.Y), far);
        var nearPos = aim - fwd * near;
        if (Physics.LineCast(leader, nearPos, out var hit, SightLayerMask, ignoreTriggers: true))
        {
            if (IsBuilding(hit.Object)) blockA = hit.Object;
            // The building nearest the camera may be another one than the one nearest the leader.
            if (Physics.LineCast(nearPos, leader, out hit, SightLayerMask, ignoreTriggers: true)
                && IsBuilding(hit.Object) && !ReferenceEquals(hit.Object, blockA))
                blockB = hit.Object;
            return nearPos;
        }
        float lo = near, hi = far; // free at lo, blocked at hi
        for (int i = 0; i < PullInSteps; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (Physics.LineCast(leader, aim - fwd * mid, out _, SightLayerMask, ignoreTriggers: true)) hi = mid;
            else lo = mid;
        }
        return aim - fwd * lo;
    }

    // Building pieces drawn see-through because they stand between the camera and the leader.
    private readonly List<ShapeRenderer> _seeThrough = new();
    private readonly List<ShapeRenderer> _gather = new();
    private SceneObject? _seeThroughA, _seeThroughB;

    /// <summary>The buildings that hide the leader (none, one or two) are not drawn; the others are again.</summary>
    private void SetSeeThrough(SceneObject? a, SceneObject? b)
    {
        if (ReferenceEquals(a, _seeThroughA) && ReferenceEquals(b, _seeThroughB)) return;
        for (int i = 0; i < _seeThrough.Count; i++)
            if (!_seeThrough[i].IsDestroyed) _seeThrough[i].Visible = true;
        _seeThrough.Clear();
        _seeThroughA = a;
        _seeThroughB = b;
        Hide(a);
        Hide(b);
    }

    private void Hide(SceneObject? building)
    {
        if (building == null || building.IsDestroyed) return;
        _gather.Clear();
        building.GetComponentsInChildren(_gather);
        for (int i = 0; i < _gather.Count; i++)
        {
            var r = _gather[i];
            if (!r.Visible) continue; // hidden by someone else: not ours to show again
            r.Visible = false;
            _seeThrough.Add(r);
        }
        _gather.Clear();
    }

    /// <summary>Buildings this camera hid for the view are drawn again.</summary>
    public override void OnDestroyed() => SetSeeThrough(null, null);

    /// <summary>Whether the camera currently hides <paramref name="building"/> to keep the leader in sight.</summary>
    public bool SeesThrough(SceneObject building) => ReferenceEquals(building, _seeThroughA) || ReferenceEquals(building, _seeThroughB);

    private SceneObject? _hold;

    /// <summary>
    /// Stops following the body and keeps looking at a fixed place (where the leader last stood on
    /// the ground before it left the play area), so the world stays in view behind the defeat panel.
    /// </summary>
    public void HoldAt(Vector3 place)
    {
        if (_hold == null || _hold.IsDestroyed) _hold = new SceneObject("CameraHold", Object.Parent);
        _hold.Transform.Position = place;
        ToFollow = _hold.Transform;
    }

    /// <summary>Interpolates an angle along the shorter arc, factor clamped to [0, 1].</summary>
    public static float AngleLerp(float a, float b, float t)
    {
        float d = Angles.Wrap360(b - a);
        if (d > 180f) d -= 360f; // Angles.DeltaAngle
        return a + d * Math.Clamp(t, 0f, 1f);
    }
}
