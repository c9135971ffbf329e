/*
 * Checks the particle emitter's timing, repeatability and allocations by stepping a Runtime
 * without a window. Burst builds a 40-particle emitter, and each test sets its lifetimes and flags
 * before calling Play, then advances frames or seconds and looks at Particles. Each Runtime is
 * disposed at the end of its run.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Desktop.Tests;

public class ParticleBurstTests
{
    private static ParticleBurst Burst(Runtime rt)
    {
        var o = new SceneObject("Sparks");
        o.Transform.Position = new Vector3(0f, 1f, 0f);
        var p = o.AddComponent<ParticleBurst>();
        p.Count = 40;
        return p;
    }

    /// <summary>
    /// Copies the positions out, so a snapshot taken before some frames can be compared with one
    /// taken after them.
    /// </summary>
    private static Vector3[] Positions(ParticleBurst p)
    {
        var ps = p.Particles;
        var r = new Vector3[ps.Length];
        for (int i = 0; i < ps.Length; i++) r[i] = ps[i].Position;
        return r;
    }

    [Fact]
    public void Same_seed_gives_the_same_burst()
    {
        Vector3[] Run()
        {
            using var rt = new Runtime();
            // Seeding comes before Play so that both runs draw the same random numbers from the
            // start.
            GameRandom.Seed(7);
            var p = Burst(rt);
            p.Play();
            rt.RunFrames(10);
            return Positions(p);
        }
        var a = Run();
        var b = Run();
        Assert.Equal(40, a.Length);
        Assert.Equal(a, b);
    }

    [Fact]
    public void Burst_plays_falls_and_ends()
    {
        using var rt = new Runtime();
        var p = Burst(rt);
        // Equal bounds fix the lifetime at 0.5 s: at 0.3 s all 40 are still alive, which the
        // division below relies on, and at 0.6 s none are.
        p.MinLifetime = p.MaxLifetime = 0.5f;
        Assert.False(p.IsPlaying);
        p.Play();
        Assert.True(p.IsPlaying);
        Assert.Equal(40, p.Particles.Length);
        rt.RunSeconds(0.3);
        float meanY = 0f;
        foreach (var q in p.Particles) meanY += q.Velocity.Y;
        Assert.True(meanY / 40f < 5f);
        rt.RunSeconds(0.3);
        Assert.False(p.IsPlaying);
        Assert.Equal(0, p.Particles.Length);
        p.Play();
        p.Stop();
        Assert.False(p.IsPlaying);
    }

    [Fact]
    public void Real_time_burst_moves_while_the_game_is_paused()
    {
        using var rt = new Runtime();
        var game = Burst(rt);
        var real = Burst(rt);
        real.UseRealTime = true;
        game.Play(); real.Play();
        var g0 = Positions(game); var r0 = Positions(real);
        // Scaled time stops at zero while frames still run, so only the emitter on real time may
        // move.
        rt.TimeScale = 0f;
        rt.RunFrames(5);
        Assert.Equal(g0, Positions(game));
        Assert.NotEqual(r0, Positions(real));
    }

    [Fact]
    public void Steady_bursts_allocate_nothing()
    {
        using var rt = new Runtime();
        var p = Burst(rt);
        p.Loop = true;
        p.MinLifetime = p.MaxLifetime = 0.2f;
        p.Play();
        // Warm-up: buffers reach their size and code gets compiled before the measurement starts.
        rt.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Advance is called directly, so the count covers the emitter and not the rest of the
        // frame. The 120 steps make 2 s, ten lifetimes of 0.2 s, so it includes particles being
        // replaced.
        for (int i = 0; i < 120; i++) p.Advance(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(p.IsPlaying);
    }

    [Fact]
    public void Spread_emission_releases_particles_over_its_duration()
    {
        using var rt = new Runtime();
        var p = Burst(rt);
        p.EmitDuration = 1f;
        p.MinLifetime = p.MaxLifetime = 5f;
        p.Play();
        Assert.Equal(0, p.Particles.Length);
        rt.RunSeconds(0.5);
        // Half of the one-second emission should have released about 20 of the 40, with 5 either
        // way for rounding and randomness. The 5 s lifetime means none has died yet.
        Assert.InRange(p.Particles.Length, 15, 25);
        rt.RunSeconds(0.6);
        Assert.Equal(40, p.Particles.Length);
    }
}
