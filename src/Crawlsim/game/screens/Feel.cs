using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The game's feel on hits and kills: a short camera shake (at most <see cref="MaxShakeSeconds"/>,
/// governed by the haptics switch), a hit-stop of a few frames on a kill by the leader, particle
/// bursts from the pool, and a brief flash on a hurt insect. None of it touches the game's random
/// sequence; the hit-stop, which slows game time, runs only where a player watches live
/// (<see cref="HitStopAllowed"/>), so recorded runs replay the same.
/// </summary>
public static class Feel
{
    public const float MaxShakeSeconds = 0.12f;
    public const int HitStopFrames = 4;
    /// <summary>Time scale during a hit-stop.</summary>
    public const float HitStopScale = 0.05f;
    /// <summary>Kills farther than this from the leader shake nothing.</summary>
    public const float ShakeReach = 9f;

    /// <summary>The desktop host allows the hit-stop in a live window (not headless, not recording or replaying).</summary>
    public static bool HitStopAllowed { get; set; }

    /// <summary>Master switch of the feel effects (for a player who wants none of it).</summary>
    public static bool Enabled { get; set; } = true;

    private static FeelDriver? Driver()
    {
        var cam = Runtime.Current?.MainCamera;
        if (cam == null || !Component.Alive(cam)) return null;
        return cam.Object.GetComponent<FeelDriver>() ?? cam.Object.AddComponent<FeelDriver>();
    }

    private static bool ShakeOn => Enabled && (VibrationController.instance?.vibrate ?? true);

    /// <summary>The leader was hit: a shake of <paramref name="strength"/> world units (proportional to the hit).</summary>
    public static void LeaderHit(float strength)
    {
        if (ShakeOn) Driver()?.Shake(strength, MaxShakeSeconds);
    }

    /// <summary>Something died at <paramref name="at"/>: a burst there, and a shake when it is near the leader.</summary>
    public static void Kill(Vector3 at, Color4 color, bool big, bool burst = true)
    {
        if (!Enabled) return;
        if (burst) Burst(at, color, big ? 40 : 16);
        var leader = GameManager.instance?.level?.currentLevel?.mainInsect;
        if (leader == null || !ShakeOn) return;
        float d = Vector3.Distance(leader.Transform.Position, at);
        if (d < ShakeReach) Driver()?.Shake((big ? 0.3f : 0.12f) * (1f - d / ShakeReach), MaxShakeSeconds * (big ? 1f : 0.6f));
    }

    /// <summary>The leader killed something: the game holds its breath for a few frames.</summary>
    public static void LeaderKill()
    {
        if (Enabled && HitStopAllowed) Driver()?.HitStop(HitStopFrames);
    }

    /// <summary>A hurt insect flashes white for a moment.</summary>
    public static void Hurt(SceneObject insect)
    {
        if (!Enabled || insect == null || insect.IsDestroyed) return;
        (insect.GetComponent<HurtFlash>() ?? insect.AddComponent<HurtFlash>()).Flash();
    }

    /// <summary>The pooled burst of kills and deaths.</summary>
    public static readonly Template KillBurst = new("KillBurst", r =>
    {
        var p = r.AddComponent<ParticleBurst>();
        p.OwnRandom = true;
        r.AddComponent<DeferredBurst>().Burst = p;
        p.Count = 16; p.PlayOnActivate = false; p.MinSpeed = 2f; p.MaxSpeed = 5f; p.StartSize = 0.2f; p.EndSize = 0.03f;
        p.MinLifetime = 0.3f; p.MaxLifetime = 0.7f; p.Gravity = new Vector3(0, -9f, 0); p.UpwardBias = 0.7f;
        r.AddComponent<CurrentEffect>().time = -1f;
    });

    private static void Burst(Vector3 at, Color4 color, int count)
    {
        var o = ObjectPool.GetInstance().GetObj(KillBurst);
        o.Transform.Position = at + new Vector3(0, 0.4f, 0);
        var p = o.GetComponent<ParticleBurst>();
        if (p == null) return;
        bool big = count > 20;
        p.Count = count;
        p.StartSize = big ? 0.6f : 0.26f;
        p.MaxSpeed = big ? 8f : 5f;
        p.MaxLifetime = big ? 1f : 0.7f;
        // A big burst starts near white, so it reads against the swarm's warm colours.
        p.StartColor = big ? Color4.Lerp(color, new Color4(1f, 1f, 1f, 1f), 0.6f) : color;
        p.EndColor = new Color4(color.R, color.G * 0.6f, color.B * 0.4f, 0f);
    }

    public static readonly Color4 InsectColor = new(0.55f, 0.95f, 0.45f, 1f);
    public static readonly Color4 EnemyColor = new(1f, 0.45f, 0.35f, 1f);
    public static readonly Color4 BigColor = new(1f, 0.85f, 0.3f, 1f);
}

/// <summary>On the main camera: applies the shake after the camera has placed itself, and runs hit-stops.</summary>
public sealed class FeelDriver : Component
{
    private float _shakeLeft, _shakeTotal, _strength, _phase;
    private Vector3 _applied, _written;
    private int _stopFrames;
    private bool _stopping;

    public bool Shaking => _shakeLeft > 0f;
    public bool InHitStop => _stopping;
    /// <summary>The offset the shake added this frame.</summary>
    public Vector3 Offset => _applied;

    // Only what is drawn moves: runs where frames are presented, never in headless simulation.
    protected override bool AfterFrameShapesPictureOnly => true;

    public void Shake(float strength, float seconds)
    {
        seconds = Math.Clamp(seconds, 0f, Feel.MaxShakeSeconds);
        // A new shake never weakens one already running.
        if (_shakeLeft > 0f && strength * seconds < _strength * _shakeLeft) return;
        _strength = MathF.Max(0f, strength);
        _shakeLeft = _shakeTotal = seconds;
    }

    public void HitStop(int frames)
    {
        if (_stopping || Runtime.TimeScale != 1f) return; // paused, or already slowed by something else
        _stopping = true;
        _stopFrames = frames;
        Runtime.TimeScale = Feel.HitStopScale;
    }

    public override void OnFrame()
    {
        if (!_stopping) return;
        if (--_stopFrames > 0) return;
        _stopping = false;
        if (Runtime.TimeScale == Feel.HitStopScale) Runtime.TimeScale = 1f; // a pause that came meanwhile keeps its 0
    }

    public override void AfterFrame()
    {
        var pos = Transform.Position;
        // The follow camera places itself afresh each frame; when it did not, last frame's shake is still in.
        var clean = pos == _written ? pos - _applied : pos;
        if (_shakeLeft <= 0f)
        {
            if (_applied != Vector3.Zero) { Transform.Position = clean; _applied = Vector3.Zero; _written = clean; }
            return;
        }
        float dt = Runtime.UnscaledDeltaTime;
        _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
        _phase += dt;
        float k = _shakeTotal > 0f ? _shakeLeft / _shakeTotal : 0f;
        // Two incommensurate wobbles: a shake without random numbers (the game's sequence stays untouched).
        var right = Vector3.Transform(Vector3.UnitX, Transform.Rotation);
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        _applied = (right * MathF.Sin(_phase * 97f) + up * MathF.Sin(_phase * 131f + 1.3f)) * (_strength * k);
        _written = clean + _applied;
        Transform.Position = _written;
    }
}

/// <summary>Flashes an insect's body white for a moment, on real time.</summary>
public sealed class HurtFlash : Component
{
    public const float Seconds = 0.12f;
    private static readonly Color4 White = new(1f, 1f, 1f, 1f);
    private readonly List<ShapeRenderer> _parts = new();
    private readonly List<Color4?> _was = new();
    private float _left;

    public bool Flashing => _left > 0f;

    public void Flash()
    {
        if (_left <= 0f)
        {
            _parts.Clear();
            _was.Clear();
            Object.GetComponentsInChildren(_parts);
            for (int i = 0; i < _parts.Count; i++)
            {
                _was.Add(_parts[i].ColorOverride);
                _parts[i].ColorOverride = White;
            }
        }
        _left = Seconds;
    }

    public override void OnFrame()
    {
        if (_left <= 0f) return;
        _left -= Runtime.UnscaledDeltaTime;
        if (_left <= 0f) Restore();
    }

    public override void OnDeactivate() { if (_left > 0f) { _left = 0f; Restore(); } }

    private void Restore()
    {
        for (int i = 0; i < _parts.Count; i++)
            if (Component.Alive(_parts[i])) _parts[i].ColorOverride = _was[i];
    }
}

/// <summary>Makes a counter pop (grow and settle) whenever its text changes.</summary>
public sealed class CounterPop : Component
{
    public const float Seconds = 0.22f, Peak = 1.35f;
    public UiText? Text;
    private string? _last;
    private float _t = Seconds;

    /// <summary>Adds a pop to every counter of the in-play screen (the objects named …Number, and the coins).</summary>
    public static void AttachAll(SceneObject screen)
    {
        var texts = new List<UiText>();
        screen.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var t in texts)
        {
            var holder = t.Object.Parent;
            if (holder == null || !(holder.Name.EndsWith("Number", StringComparison.Ordinal) || holder.Name == "Coins")) continue;
            if (holder.GetComponent<CounterPop>() != null) continue;
            holder.AddComponent<CounterPop>().Text = t;
        }
    }

    public override void OnFrame()
    {
        if (Text == null) return;
        var now = Text.Text;
        if (!ReferenceEquals(now, _last))
        {
            // The first text is the counter's start, not a change.
            if (_last != null && now != _last) _t = 0f;
            _last = now;
        }
        if (_t >= Seconds) return;
        _t = MathF.Min(Seconds, _t + Runtime.UnscaledDeltaTime);
        float k = _t / Seconds;
        float s = 1f + (Peak - 1f) * MathF.Sin(k * MathF.PI) * (1f - 0.3f * k);
        Transform.LocalScale = new Vector3(s, s, 1f);
    }

    public bool Popping => _t < Seconds;
}
