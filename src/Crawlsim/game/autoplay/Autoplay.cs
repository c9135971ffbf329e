using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Plays a level by itself, steering the swarm's leader through the gamepad's left stick exactly as a
/// player's stick does (the keyboard steering turns it into the joystick's axes). It heads for
/// supplies and for the opponents the swarm can beat, and keeps out of shooters' sectors, dogs'
/// reach and stronger swarms while the swarm is small.
///
/// The stick is written between frames (after each frame ends), so it takes effect at the next
/// frame and an input recording holds what the game read: replaying the recording without the
/// autoplay, with the same seed and level, reproduces the run. The autoplay only reads the world;
/// it never draws from the random source, creates objects or calls game code.
/// </summary>
public sealed class Autoplay
{
    private readonly Runtime _rt;
    private Vector2 _stick = new(float.NaN, float.NaN);
    private int _dir = -1;
    private Transform? _goal;
    private GoalKind _goalKind;
    private long _frames;
    private Vector3 _lastCheck;
    private long _stuckSince;

    public enum GoalKind { None, Supply, Shooter, Dog, Swarm, Wander }

    private Autoplay(Runtime rt) { _rt = rt; }

    /// <summary>The autoplay of the latest <see cref="Start"/>, for diagnostics.</summary>
    public static Autoplay? Current { get; private set; }

    /// <summary>Steering paused (the stick is left centred) while false.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>What the leader heads for now.</summary>
    public GoalKind Goal => _goalKind;
    public Transform? GoalTarget => _goal;

    /// <summary>Entry point for <c>--autoplay</c>: steers the game in <paramref name="rt"/> from its next frame on.</summary>
    public static void Attach(Runtime rt) => Start(rt);

    public static Autoplay Start(Runtime rt)
    {
        ArgumentNullException.ThrowIfNull(rt);
        var a = new Autoplay(rt);
        rt.OnFrameEnded(a.OnFrameEnded);
        Current = a;
        return a;
    }

    private void OnFrameEnded()
    {
        _frames++;
        var stick = Enabled ? Decide() : Vector2.Zero;
        if (stick == _stick) return;
        _stick = stick;
        _rt.Input.SetGamepad(true, stick, Vector2.Zero);
    }

    // ----- deciding -----

    private static readonly Vector2[] Sticks = BuildSticks();

    private static Vector2[] BuildSticks()
    {
        // Eight headings 45 degrees apart relative to the camera: W, W+D, D, S+D, S, S+A, A, W+A.
        var s = new Vector2[8];
        for (int i = 0; i < 8; i++)
        {
            float a = i * 45f * Angles.Deg2Rad;
            s[i] = new Vector2(MathF.Round(MathF.Sin(a), 3), MathF.Round(MathF.Cos(a), 3));
        }
        return s;
    }

    private Vector2 Decide()
    {
        var gm = GameManager.instance;
        var cur = gm?.level?.currentLevel;
        if (gm == null || cur == null || gm.gameStatus != GameStatus.Playing || !ReferenceEquals(gm.Runtime, _rt)) return Vector2.Zero;
        var leaderObj = cur.mainInsect;
        var leader = leaderObj?.GetComponent<MainInsect>();
        if (leader == null || !leader.isSurvive) return Vector2.Zero;

        var w = new World(gm, cur, leaderObj!.Transform.Position);
        if (_frames % 6 == 0 || !GoalValid(w)) ChooseGoal(w);
        if (_goal == null) return Vector2.Zero;

        // Stuck on the same spot for long: try another goal.
        if (_frames % 60 == 0)
        {
            if (Vector3.DistanceSquared(_lastCheck, w.Leader) < 0.25f && _frames - _stuckSince > 180) { _goal = null; _stuckSince = _frames; }
            else if (Vector3.DistanceSquared(_lastCheck, w.Leader) >= 0.25f) _stuckSince = _frames;
            _lastCheck = w.Leader;
            if (_goal == null) ChooseGoal(w, avoid: true);
            if (_goal == null) return Vector2.Zero;
        }

        var to = Flat(_goal.Position - w.Leader);
        float dist = to.Length();
        if (dist < 1e-3f) return Vector2.Zero;
        to /= dist;

        float camYaw = CameraYaw();
        int best = -1;
        float bestScore = float.NegativeInfinity;
        for (int i = 0; i < 8; i++)
        {
            var dir = Angles.YawDirection(camYaw + i * 45f);
            float score = Vector3.Dot(dir, to);
            float danger = 0f;
            // Near the goal only the first probe counts, so the last steps are not scared off by the goal itself.
            float reach = MathF.Min(4f, MathF.Max(1.2f, dist));
            for (float k = 1.2f; k <= reach + 1e-3f; k += 1.4f) danger = MathF.Max(danger, w.Danger(w.Leader + dir * k, this));
            score -= danger;
            if (i == _dir) score += 0.08f;
            if (score > bestScore) { bestScore = score; best = i; }
        }
        _dir = best;
        return Sticks[best];
    }

    private float CameraYaw()
    {
        var cam = _rt.MainCamera;
        return cam != null ? Angles.Yaw(cam.Transform.Forward) : 0f;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private bool GoalValid(in World w)
    {
        var g = _goal;
        if (g == null || g.Object.IsDestroyed || !g.Object.ActiveInHierarchy) return false;
        switch (_goalKind)
        {
            case GoalKind.Supply: return w.Level.allSupplies.Contains(g.Object);
            case GoalKind.Shooter: { var e = g.Object.GetComponent<Enemy>(); return e != null && e.isSurvive; }
            case GoalKind.Dog: { var d = g.Object.GetComponent<MainDogScript>(); return d != null && d.isSurvive; }
            case GoalKind.Swarm: { var ei = g.Object.GetComponent<EnemyInsect>(); return ei != null && ei.isSurvive; }
            default: return true;
        }
    }

    /// <summary>Picks the cheapest worthwhile target: supplies while they are safe to reach, opponents once the swarm can beat them.</summary>
    private void ChooseGoal(in World w, bool avoid = false)
    {
        var previous = _goal;
        Transform? best = null;
        GoalKind kind = GoalKind.None;
        float bestCost = float.MaxValue;
        int n = w.Size;

        void Consider(Transform t, GoalKind k, float cost)
        {
            if (avoid && ReferenceEquals(t, previous)) cost += 40f;
            else if (ReferenceEquals(t, previous)) cost *= 0.85f; // keep a goal unless another is clearly better
            if (cost < bestCost) { bestCost = cost; best = t; kind = k; }
        }

        var supplies = w.Level.allSupplies;
        for (int i = 0; i < supplies.Count; i++)
        {
            var s = supplies[i];
            if (!SceneObject.Alive(s) || !s.ActiveInHierarchy) continue;
            var p = s.Transform.Position;
            if (!w.Inside(p, 1.5f)) continue;
            float cost = Vector3.Distance(w.Leader, p) + w.Danger(p, this) * 25f;
            Consider(s.Transform, GoalKind.Supply, cost);
        }

        var shooters = w.Level.allEnemy;
        int suppliesLeft = supplies.Count;
        // The last shooter or dog wakes the swarms kept in reserve: grow on the supplies left first.
        int opponentsLeft = Living(w.Level);
        bool reserveWaits = opponentsLeft == 1 && suppliesLeft > 0 && ReserveWaits(w.Level);
        float lastPenalty = reserveWaits ? 60f : 0f;
        for (int i = 0; i < shooters.Count; i++)
        {
            var e = shooters[i];
            if (!Component.Alive(e) || !e.isSurvive) continue;
            // A shooter is worth charging once the swarm can spare a few insects to its bullets.
            float need = suppliesLeft > 0 ? 5f : 2f;
            float cost = Vector3.Distance(w.Leader, e.Transform.Position) + (n < need ? 60f : 0f) + 4f + lastPenalty;
            Consider(e.Transform, GoalKind.Shooter, cost);
        }

        var dogs = w.Level.allDog;
        for (int i = 0; i < dogs.Count; i++)
        {
            var d = dogs[i];
            if (!Component.Alive(d) || !d.isSurvive) continue;
            float need = suppliesLeft > 0 ? 5f : 3f;
            float cost = Vector3.Distance(w.Leader, d.Transform.Position) + (n < need ? 60f : 0f) + 4f + lastPenalty;
            Consider(d.Transform, GoalKind.Dog, cost);
        }

        var swarms = w.Level.Swarms;
        for (int i = 0; i < swarms.Count; i++)
        {
            var s = swarms[i];
            if (!Component.Alive(s) || !s.Object.ActiveInHierarchy || s.enemySpine.Count == 0) continue;
            int m = s.enemySpine.Count;
            bool beatable = Beatable(n, m, suppliesLeft);
            // Members first: the leader is protected while any other insect of its swarm lives.
            EnemyInsect? target = null;
            float td = float.MaxValue;
            for (int k = 0; k < s.enemySpine.Count; k++)
            {
                var ei = s.enemySpine[k];
                if (!Component.Alive(ei) || !ei.isSurvive || (ei.isMain && m > 1)) continue;
                float dd = Vector3.DistanceSquared(w.Leader, ei.Transform.Position);
                if (dd < td) { td = dd; target = ei; }
            }
            if (target == null) continue;
            float cost = MathF.Sqrt(td) + (beatable ? 0f : 80f) + 2f;
            Consider(target.Transform, GoalKind.Swarm, cost);
        }

        _goal = best;
        _goalKind = kind;
    }

    /// <summary>
    /// Whether a swarm of <paramref name="n"/> should take on a rival of <paramref name="m"/>. A charge
    /// costs the attacker dearly (the rival's insects jump on the front of the swarm), so a recorded
    /// 27 against 14 came out 11 against 9: only a clear majority wins, and a near-even fight is
    /// taken only once no supply is left to grow on.
    /// </summary>
    internal static bool Beatable(int n, int m, int suppliesLeft)
        => m == 1 ? n >= 2 : n >= m * 2f + 3 || (suppliesLeft == 0 && n >= m * 1.5f + 2);

    private static int Living(LevelItem level)
    {
        int n = 0;
        foreach (var e in level.allEnemy) if (Component.Alive(e) && e.isSurvive) n++;
        foreach (var d in level.allDog) if (Component.Alive(d) && d.isSurvive) n++;
        return n;
    }

    private static bool ReserveWaits(LevelItem level)
    {
        foreach (var s in level.Swarms)
            if (Component.Alive(s) && !s.Object.ActiveInHierarchy) return true;
        return false;
    }

    /// <summary>The world as the autoplay sees it in one frame.</summary>
    private readonly struct World
    {
        public readonly GameManager Gm;
        public readonly LevelItem Level;
        public readonly Vector3 Leader;
        public readonly int Size;
        public readonly float Spread;
        public readonly Vector2 Half;

        public World(GameManager gm, LevelItem level, Vector3 leader)
        {
            Gm = gm;
            Level = level;
            Leader = leader;
            Size = gm.PlayerInsects.Count;
            Spread = FormationRadius(Size);
            var size = level.Data?.Terrain.Size ?? new Vector2(60, 60);
            Half = size / 2f;
        }

        /// <summary>Radius of the outermost ring of the formation the swarm fills (rings of 5, 10, 15 … at 1.5, 3, 4.5 …).</summary>
        public static float FormationRadius(int size)
        {
            int followers = size - 1, ring = 0, cap = 0;
            while (followers > cap && ring < 5) { ring++; cap += 5 * ring; }
            return 1.5f * ring;
        }

        public bool Inside(Vector3 p, float margin) => MathF.Abs(p.X) < Half.X - 2f - margin && MathF.Abs(p.Z) < Half.Y - 2f - margin;

        /// <summary>How dangerous standing at <paramref name="p"/> would be for a swarm of this size (0 = safe).</summary>
        public float Danger(Vector3 p, Autoplay ap)
        {
            float danger = 0f;
            if (!Inside(p, 0.5f)) danger += 6f;
            var lvl = Level.Data;
            if (lvl != null)
                foreach (var v in lvl.OutOf)
                    if (MathF.Abs(p.X - v.Center.X) < v.Size.X / 2f + 2.5f && MathF.Abs(p.Z - v.Center.Z) < v.Size.Z / 2f + 2.5f) { danger += 6f; break; }

            int n = Size;
            float margin = Spread * 0.6f + 0.6f;
            float wShooter = n <= 3 ? 3f : n < 10 ? 1.6f : n < 20 ? 0.7f : 0.25f;
            var shooters = Level.allEnemy;
            for (int i = 0; i < shooters.Count; i++)
            {
                var e = shooters[i];
                if (!Component.Alive(e) || !e.isSurvive) continue;
                var eye = e.Eye;
                var ep = eye.Position;
                var v = p - ep;
                float d = Flat(v).Length();
                if (d > e.SkillDistance + margin) continue;
                bool isGoal = ReferenceEquals(ap._goal, e.Transform);
                // Right at its body the shooter is as good as dead.
                if (isGoal && d < 1.5f) continue;
                var fwd = Flat(eye.Forward);
                float ang = Angles.Between(fwd, Flat(v));
                float half = e.SkillJiaodu / 2f + 12f + MathF.Min(25f, margin * 4f);
                bool front = ang < half;
                // An idle shooter about to turn round covers its back as well.
                bool back = !front && !e.isAttack && !e.isCantTurnArround && e._time < 2.5f && 180f - ang < half;
                if (!front && !back) continue;
                if (!Sees(e, p)) continue;
                float w = wShooter * (back ? 0.7f : 1f) * (isGoal ? 0.6f : 1f);
                danger = MathF.Max(danger, w);
            }

            float wDog = n <= 2 ? 3f : n < 6 ? 0.6f : 0.15f;
            var dogs = Level.allDog;
            for (int i = 0; i < dogs.Count; i++)
            {
                var dg = dogs[i];
                if (!Component.Alive(dg) || !dg.isSurvive) continue;
                var dp = dg.Transform.Position;
                var v = Flat(p - dp);
                float d = v.Length();
                bool isGoal = ReferenceEquals(ap._goal, dg.Transform);
                if (isGoal && n > 2) continue;
                if (d > dg.SkillDistance + 1.5f + margin) continue;
                float ang = Angles.Between(Flat(dg.Transform.Forward), v);
                if (ang > 70f && d > 2.2f) continue;
                danger = MathF.Max(danger, wDog);
            }

            var swarms = Level.Swarms;
            for (int i = 0; i < swarms.Count; i++)
            {
                var s = swarms[i];
                if (!Component.Alive(s) || !s.Object.ActiveInHierarchy) continue;
                int m = s.enemySpine.Count;
                if (m == 0 || Beatable(n, m, Level.allSupplies.Count)) continue;
                float reach = 2.5f + margin;
                float wSwarm = n <= 3 ? 2.5f : 1.2f;
                for (int k = 0; k < s.enemySpine.Count; k++)
                {
                    var ei = s.enemySpine[k];
                    if (!Component.Alive(ei)) continue;
                    if (Vector3.DistanceSquared(Flat(ei.Transform.Position), Flat(p)) < reach * reach) { danger = MathF.Max(danger, wSwarm); break; }
                }
            }
            return danger;
        }

        private static bool Sees(Enemy e, Vector3 p)
        {
            var from = e.Transform.Position + new Vector3(0, 1, 0);
            var to = new Vector3(p.X, p.Y + Enemy.AimHeight, p.Z);
            if (!Physics.LineCast(from, to, out var hit, e.mask, ignoreTriggers: true)) return true;
            return hit.Collider == null || !(hit.Collider.CompareTag("Build") || hit.Collider.CompareTag("Terrain"));
        }
    }
}
