using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Moves a shooter's body as its animation states say: a half turn while "TurnAround" plays, and a
/// fall backwards once it is in "Die". The states only name what happens; this draws it.
/// </summary>
public sealed class ShooterPose : Component
{
    public Enemy? enemy;
    public float TurnDegrees = 180f;

    private static readonly int TurnState = AnimationNames.Id("TurnAround");
    private static readonly int DieState = AnimationNames.Id("Die");
    private bool _turning;
    private float _turnFrom;
    private float _fall;

    public override void OnFrame()
    {
        var e = enemy;
        var ani = e?.ani;
        if (e == null || ani == null) return;
        var eye = ani.Transform;
        if (ani.IsInState(DieState))
        {
            if (_fall >= 1f) return;
            _fall = MathF.Min(1f, _fall + Clock.DeltaTime * 2.5f);
            float yaw = Angles.Yaw(eye.Forward);
            eye.Rotation = Angles.FromEuler(-80f * Smooth(_fall), yaw, 0f);
            return;
        }
        if (ani.IsInState(TurnState) && !e.isAttack)
        {
            if (!_turning)
            {
                _turning = true;
                _turnFrom = Angles.Yaw(eye.Forward);
            }
            float k = Smooth(Math.Clamp(ani.NormalizedTime(), 0f, 1f));
            eye.Rotation = Angles.FromEuler(0f, _turnFrom + TurnDegrees * k, 0f);
            return;
        }
        if (_turning && !e.isAttack) eye.Rotation = Angles.FromEuler(0f, _turnFrom + TurnDegrees, 0f);
        _turning = false;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}

/// <summary>A dog's legs swing with its speed, its tail wags, and it falls on its side once in "Die".</summary>
public sealed class DogPose : Component
{
    public DogScript? dog;
    public readonly List<Transform> Legs = new();
    public Transform? Tail;
    public Transform? Model;

    private static readonly int DieState = AnimationNames.Id("Die");
    private float _phase;
    private float _fall;

    public override void OnFrame()
    {
        var d = dog;
        if (d == null) return;
        float dt = Clock.DeltaTime;
        if (d.animator != null && d.animator.IsInState(DieState))
        {
            if (Model != null && _fall < 1f)
            {
                _fall = MathF.Min(1f, _fall + dt * 2f);
                Model.LocalRotation = Angles.FromEuler(0f, 0f, 88f * _fall * _fall * (3f - 2f * _fall));
            }
            return;
        }
        float speed = d.ActiveSpeed;
        _phase += dt * (2f + speed * 3.2f);
        float swing = MathF.Min(1f, speed / MathF.Max(0.01f, d.BaseSpeed)) * 32f;
        for (int i = 0; i < Legs.Count; i++)
        {
            // Diagonal pairs move together: front left with hind right.
            float s = ((i == 0 || i == 3) ? 1f : -1f) * MathF.Sin(_phase * 2f);
            Legs[i].LocalRotation = Angles.FromEuler(s * swing, 0f, 0f);
        }
        if (Tail != null) Tail.LocalRotation = Angles.FromEuler(-35f, MathF.Sin(_phase * 3f) * (speed > 0.15f ? 25f : 12f), 0f);
    }
}
