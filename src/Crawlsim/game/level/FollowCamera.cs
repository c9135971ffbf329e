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
        if (UpdateClock != 0 || ToFollow == null || ToFollow.Object.IsDestroyed) return;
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
        var w = targetPosition + Vector3.Transform(-Vector3.UnitZ, rot) * animatedDistance
                + right * FollowingOffsetDirection.X + up * FollowingOffsetDirection.Y + fwd * FollowingOffsetDirection.Z;
        sightObstacleWasHit = Physics.LineCast(ToFollow.Position, w, out sightObstacleHit, SightLayerMask, ignoreTriggers: true);
        var chosen = sightObstacleWasHit ? sightObstacleHit.Point : w;
        Transform.Position = chosen;
        _targetPos = chosen;

        // 5. The cursor switch only works while LockCursor is set, which the start clears.
        if (LockCursor && Runtime.Input.WasKeyPressed(Key.Tab)) rotateCamera = !rotateCamera;
    }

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
