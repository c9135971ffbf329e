using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>One live particle of a <see cref="ParticleBurst"/>, in world space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;

    /// <summary>0 at birth, 1 at the end of its life.</summary>
    public readonly float Progress => Lifetime > 0f ? Math.Clamp(Age / Lifetime, 0f, 1f) : 1f;
}

/// <summary>
/// A burst of particles thrown out from the object: simulated here (the renderer only draws them),
/// random through <see cref="GameRandom"/>, on game time or on real time (<see cref="UseRealTime"/>,
/// so it also moves while the game's time scale is 0). Storage is kept between plays: steady
/// frames allocate nothing.
/// </summary>
public sealed class ParticleBurst : Component, IRenderListItem
{
    private Particle[] _particles = Array.Empty<Particle>();
    private int _alive;
    private int _pendingEmits;
    private float _emitClock;

    int IRenderListItem.ListSlot { get; set; } = -1;

    public int Count { get; set; } = 24;
    /// <summary>Launch speed range, units per second.</summary>
    public float MinSpeed { get; set; } = 2f;
    public float MaxSpeed { get; set; } = 5f;
    /// <summary>Lifetime range of one particle, seconds.</summary>
    public float MinLifetime { get; set; } = 0.6f;
    public float MaxLifetime { get; set; } = 1.2f;
    /// <summary>Diameter at birth and at the end of life (world units).</summary>
    public float StartSize { get; set; } = 0.25f;
    public float EndSize { get; set; } = 0.05f;
    public Color4 StartColor { get; set; } = new(1f, 0.85f, 0.35f, 1f);
    public Color4 EndColor { get; set; } = new(1f, 0.35f, 0.1f, 0f);
    /// <summary>Acceleration on every particle (units per second squared).</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9f, 0f);
    /// <summary>Speed kept per second against drag (1 = none).</summary>
    public float Damping { get; set; } = 0.6f;
    /// <summary>0 throws in every direction, 1 only upward (a hemisphere about +Y).</summary>
    public float UpwardBias { get; set; } = 0.6f;
    /// <summary>Start position spread around the object, world units.</summary>
    public float Radius { get; set; } = 0.1f;
    /// <summary>Seconds over which the burst's particles leave (0 = all at once).</summary>
    public float EmitDuration { get; set; }
    /// <summary>Start again when the last particle dies.</summary>
    public bool Loop { get; set; }
    public bool PlayOnActivate { get; set; }
    public bool UseRealTime { get; set; }

    /// <summary>
    /// Draws its randomness from a source of its own instead of <see cref="GameRandom"/>: for bursts
    /// that only dress a moment up (hit and kill feedback), so adding them never shifts the game's
    /// random sequence and a recorded run still replays the same.
    /// </summary>
    public bool OwnRandom { get; set; }

    private uint _rng = 0x9E3779B9u;

    private float Next01()
    {
        if (!OwnRandom) return GameRandom.Value;
        _rng ^= _rng << 13; _rng ^= _rng >> 17; _rng ^= _rng << 5;
        return (_rng >> 8) * (1f / 16777216f);
    }

    private float Range(float min, float max) => OwnRandom ? min + (max - min) * Next01() : GameRandom.Range(min, max);

    public bool IsPlaying => _alive > 0 || _pendingEmits > 0;

    /// <summary>Live particles, in no particular order.</summary>
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _alive);

    public Color4 ColorAt(float progress) => Color4.Lerp(StartColor, EndColor, progress);

    public float SizeAt(in Particle p) => p.Size * (1f + (EndSize / MathF.Max(StartSize, 1e-6f) - 1f) * p.Progress);

    /// <summary>Throws a new burst (adding to any particles still in the air).</summary>
    public void Play()
    {
        int n = Math.Max(0, Count);
        int need = _alive + _pendingEmits + n;
        if (_particles.Length < need) Array.Resize(ref _particles, Math.Max(need, _particles.Length * 2));
        if (EmitDuration <= 0f) { for (int i = 0; i < n; i++) Emit(); }
        else { _pendingEmits += n; _emitClock = 0f; }
    }

    /// <summary>Removes every particle at once.</summary>
    public void Stop()
    {
        _alive = 0;
        _pendingEmits = 0;
    }

    private void Emit()
    {
        if (_alive >= _particles.Length) return;
        // Direction uniform on the sphere, folded towards +Y by the bias.
        float y = Range(-1f, 1f);
        float a = Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(MathF.Max(0f, 1f - y * y));
        var dir = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
        if (dir.Y < 0f && Next01() < UpwardBias) dir.Y = -dir.Y;
        dir = Vector3.Normalize(Vector3.Lerp(dir, Vector3.UnitY, UpwardBias * 0.35f));
        float speed = Range(MinSpeed, MaxSpeed);
        ref var p = ref _particles[_alive++];
        p.Position = Transform.Position + dir * (Radius * Next01());
        p.Velocity = dir * speed;
        p.Age = 0f;
        p.Lifetime = MathF.Max(0.01f, Range(MinLifetime, MaxLifetime));
        p.Size = StartSize * Range(0.75f, 1.25f);
    }

    /// <summary>Advances the simulation by <paramref name="dt"/> seconds (the frame hook calls this).</summary>
    public void Advance(float dt)
    {
        if (dt <= 0f) return;
        if (_pendingEmits > 0)
        {
            _emitClock += dt;
            int total = Math.Max(1, Count);
            float perSecond = total / MathF.Max(EmitDuration, 1e-4f);
            int due = Math.Min(_pendingEmits, (int)(_emitClock * perSecond));
            for (int i = 0; i < due; i++) Emit();
            _pendingEmits -= due;
            _emitClock -= due / perSecond;
        }
        float keep = MathF.Pow(Math.Clamp(Damping, 0f, 1f), dt);
        var g = Gravity * dt;
        for (int i = 0; i < _alive; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_alive];
                i--;
                continue;
            }
            p.Velocity = (p.Velocity + g) * keep;
            p.Position += p.Velocity * dt;
        }
        if (Loop && !IsPlaying) Play();
    }

    public override void OnActivate()
    {
        // Room for one burst up front, so the first play in the middle of the game allocates nothing.
        if (_particles.Length < Count) _particles = new Particle[Math.Max(0, Count)];
        RenderWorld.Of(Runtime).Particles.Add(this);
        if (PlayOnActivate) Play();
    }

    public override void OnDeactivate()
    {
        RenderWorld.Of(Runtime).Particles.Remove(this);
        Stop();
    }

    public override void OnFrame() => Advance(UseRealTime ? Runtime.UnscaledDeltaTime : Runtime.DeltaTime);
}
