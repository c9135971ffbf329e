using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>
/// Frames of a level in play allocate nothing once nothing is born or dies: the whole game runs
/// (screens, lesson, opponents, contacts), not one system alone.
/// </summary>
public sealed class SteadyPlayAllocationTests : IDisposable
{
    private readonly OpponentWorld _w = new();

    public void Dispose() => _w.Dispose();

    private long Population()
    {
        var lv = _w.Level;
        int rivals = 0;
        foreach (var s in lv.Swarms) rivals += s.enemySpine.Count;
        return _w.Gm.PlayerInsects.Count * 1000000L + rivals * 1000L + lv.allEnemy.Count * 10L + lv.allDog.Count;
    }

    private void ShieldAll()
    {
        var all = _w.Gm.PlayerInsects;
        for (int i = 0; i < all.Count; i++) all[i].isWudi = true;
    }

    /// <summary>Bytes allocated over the frames in which the population held, and how many such frames there were.</summary>
    private (long Bytes, int Frames) MeasureSteady(int frames)
    {
        long bytes = 0;
        int steady = 0;
        for (int f = 0; f < frames; f++)
        {
            ShieldAll();
            long pop = Population();
            long before = GC.GetAllocatedBytesForCurrentThread();
            _w.Rt.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            if (Population() != pop) continue;
            bytes += used;
            steady++;
        }
        return (bytes, steady);
    }

    [Fact]
    public void A_swarm_under_fire_next_to_shooters_whose_hint_was_shown_allocates_nothing()
    {
        // Shooters inside the lesson's meeting distance: its hint shows once, and every later frame
        // checks the meeting again. A dog patrols and a rival swarm waits further off.
        var d = OpponentWorld.Flat(Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            float yaw = i * 90f;
            var at = Angles.YawDirection(yaw) * 9f;
            d.EnemyPoints.Add(new PlacedPoint { Id = "s" + i, Position = at, Yaw = yaw + 180f });
        }
        d.Dogs.Add(new DogData
        {
            Start = OpponentWorld.At(-20, 20),
            Patrol = { new Vector3(-20, 0, 20), new Vector3(-24, 0, 20), new Vector3(-24, 0, 24) },
        });
        d.Swarms.Add(new SwarmData { Leader = OpponentWorld.At(24, 24, 225f), Members = 9, Active = false });
        _w.Load(d);
        var leader = _w.Level.mainInsect!;
        while (_w.Gm.PlayerInsects.Count < 40) _w.Gm.GenerateFeetle(leader.Transform.Position);
        foreach (var e in _w.Level.allEnemy) e.isCantTurnArround = true;
        _w.Ui.ClickStartBtn();
        // Warm-up: the formation settles, the hint shows, pools and lists reach their sizes, and the
        // dog has ended its first walk (its pauses are made on first use).
        for (int i = 0; i < 600; i++)
        {
            ShieldAll();
            _w.Rt.Step();
        }
        Assert.Equal(GameStatus.Playing, _w.Gm.gameStatus);
        Assert.Equal(1, StoredSettings.GetInt(GameKeys.HintShownShooter, 0));

        var (bytes, steady) = MeasureSteady(300);

        Assert.True(steady >= 250, $"only {steady} of 300 frames kept the population");
        Assert.Equal(4, _w.Level.allEnemy.Count);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_victory_panels_progress_bar_allocates_nothing_while_it_runs()
    {
        _w.Load(OpponentWorld.Flat());
        _w.Ui.ClickStartBtn();
        _w.Rt.RunFrames(30);
        _w.Ui.ShowResultPanel(true);
        _w.Rt.RunFrames(4); // the panel opens: its first frames build what it shows
        var percent = _w.Ui.result_ScheduleTxt!;
        string first = percent.Text;

        long before = GC.GetAllocatedBytesForCurrentThread();
        _w.Rt.RunFrames(25);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The bar ran in those frames: its percentage moved on, towards a point of progress earned.
        Assert.NotEqual(first, percent.Text);
        Assert.EndsWith("%", percent.Text);
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData("Shooter", GameKeys.HintShownShooter)]
    [InlineData("Dog", GameKeys.HintShownDog)]
    [InlineData("Swarm", GameKeys.HintShownSwarm)]
    public void The_written_out_hint_keys_are_the_stored_ones(string kind, string written) =>
        // Installations that saw a hint keep it seen.
        Assert.Equal(written, GameKeys.HintShown(kind));
}
