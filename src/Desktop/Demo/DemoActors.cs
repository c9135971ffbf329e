/*
 * Drives the demo's camera, turrets and pickups from per-frame callbacks. All three read the
 * leader's position from a DemoSwarm assigned through a property, and do not follow, aim or
 * collect while it is null. The turret and pickup measure distance on the ground plane and play
 * their clips through a SoundSource on the same object, if there is one.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Desktop;

/// <summary>The clips the demo plays; the desktop's sound backend synthesises them by name.</summary>
internal static class DemoSounds
{
    /// <summary>
    /// The length given here matters: the raylib backend times a voice by its clip's length when
    /// that is above zero.
    /// </summary>
    public static readonly SoundClip Music = new("music", 9.6f, loop: true);
    public static readonly SoundClip Shot = new("shot", 0.25f);
    public static readonly SoundClip Pickup = new("pickup", 0.28f);
    public static readonly SoundClip Button = new("button", 0.07f);
}

/// <summary>Keeps the swarm in view from behind and above, at a fixed heading, easing after it.</summary>
internal sealed class DemoFollowCamera : Component
{
    public DemoSwarm? Swarm { get; set; }
    public float Pitch { get; set; } = 40f;
    public float Yaw { get; set; }
    public float Distance { get; set; } = 17f;
    private Vector3 _target;
    /// <summary>
    /// False until the first placement, which jumps straight to the goal instead of easing in from
    /// the origin.
    /// </summary>
    private bool _placed;

    /// <summary>
    /// Unscaled time keeps the camera easing at the same rate when game time is slowed or stopped.
    /// </summary>
    public override void AfterFrame() => Place(Runtime.UnscaledDeltaTime);

    public void Place(float dt)
    {
        if (Swarm == null) return;
        var goal = Swarm.LeaderPosition + new Vector3(0f, 1.2f, 0f);
        // The fraction is capped at 1 so a long frame cannot overshoot: 0.1 s moves 35% of the
        // way, and anything from about 0.29 s lands on the goal.
        _target = _placed ? Vector3.Lerp(_target, goal, MathF.Min(1f, dt * 3.5f)) : goal;
        _placed = true;
        var rot = Angles.FromEuler(Pitch, Yaw, 0f);
        // Backs away as the swarm spreads, 1.75 units for each unit of Spread.
        float distance = Distance + Swarm.Spread * 1.75f;
        Transform.Rotation = rot;
        // Rotated +Z is the view direction, so subtracting it puts the camera behind the target
        // and facing it.
        Transform.Position = _target - Vector3.Transform(Vector3.UnitZ, rot) * distance;
    }
}

/// <summary>A turret that turns towards the leader and fires sparks at it when it comes into range.</summary>
internal sealed class DemoTurret : Component
{
    public DemoSwarm? Swarm { get; set; }
    public Transform? Head { get; set; }
    public ParticleBurst? Muzzle { get; set; }
    public GroundDecal? Range { get; set; }
    public float Reload { get; set; } = 1.1f;
    private float _cooldown = 0.5f;
    private float _yaw = 180f;

    public override void OnFrame()
    {
        if (Swarm == null || Head == null) return;
        float dt = Runtime.DeltaTime;
        var to = Swarm.LeaderPosition - Transform.Position; to.Y = 0f;
        float dist = to.Length();
        // Almost on top of the turret the direction is meaningless, so it holds its present yaw.
        float targetYaw = dist > 0.01f ? Angles.Yaw(to) : _yaw;
        bool inRange = Range != null && dist < Range.Radius + 9f;
        float turn = (inRange ? 90f : 25f) * dt;
        // DeltaAngle gives the signed turn to the target, limited to this frame's step: in range,
        // 90 degrees a second allows 1.8 degrees in 0.02 s.
        _yaw += Math.Clamp(Angles.DeltaAngle(_yaw, targetYaw), -turn, turn);
        Head.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw * Angles.Deg2Rad);
        if (Range != null) Range.Transform.Rotation = Head.Rotation;
        // Counts down out of range too, so a turret that has waited can fire as soon as it is
        // aimed within 20 degrees.
        _cooldown -= dt;
        if (inRange && _cooldown <= 0f && MathF.Abs(Angles.DeltaAngle(_yaw, targetYaw)) < 20f)
        {
            _cooldown = Reload;
            Muzzle?.Play();
            GetComponent<SoundSource>()?.PlayOneShot(DemoSounds.Shot, 0.6f);
            Runtime.MainCamera?.Shake(0.08f, 0.2f);
        }
    }
}

/// <summary>A glowing supply that bobs, sparkles, and bursts when the leader reaches it, then moves on.</summary>
internal sealed class DemoPickup : Component
{
    public DemoSwarm? Swarm { get; set; }
    public Transform? Orb { get; set; }
    public ParticleBurst? Burst { get; set; }
    private float _phase;

    /// <summary>
    /// A random start within about one turn of the sine keeps several pickups from bobbing in step.
    /// </summary>
    public override void OnCreate() => _phase = GameRandom.Range(0f, 6.28f);

    public override void OnFrame()
    {
        _phase += Runtime.DeltaTime;
        if (Orb != null)
        {
            // Bobs between 0.72 and 1.08 above the pickup's own position, which stays still for
            // the distance test below.
            Orb.LocalPosition = new Vector3(0f, 0.9f + MathF.Sin(_phase * 2.4f) * 0.18f, 0f);
            Orb.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _phase * 1.5f);
        }
        if (Swarm == null) return;
        var d = Swarm.LeaderPosition - Transform.Position; d.Y = 0f;
        // Compares squares to avoid a root: the reach is 1.4 units, or 1.96 squared.
        if (d.LengthSquared() < 1.4f * 1.4f)
        {
            Burst?.Play();
            GetComponent<SoundSource>()?.PlayOneShot(DemoSounds.Pickup);
            var p = new Vector3(GameRandom.Range(-16f, 16f), 0f, GameRandom.Range(-11f, 0f));
            // Moving away also ends the contact, so the burst does not repeat each frame unless
            // the new spot is within reach.
            Transform.Position = new Vector3(p.X, DemoTerrain.Height(p.X, p.Z), p.Z);
        }
    }
}
