/*
 * Runs the same seeded game with the reserve on and off and compares the results as text, then
 * checks the reserve's own bookkeeping. JoinAndDump covers a single burst of joins in detail, and
 * Trace covers a longer autoplayed level by positions. The remaining tests watch the count, the
 * holder and the Served counter while followers join through GenerateFeetle. The reserve refills
 * only as frames run, so each test steps the runtime before it relies on a full one. Helpers
 * return strings, which lets one runtime be disposed before the next is created.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>
/// Followers come ready-built from the swarm's reserve: one taken from it is the insect a join would
/// have built on the spot (same tree, poses, shapes, colours, upgrades, place among the swarm), play
/// runs the same with or without it, and a burst of joins builds nothing.
/// </summary>
public sealed class FollowerReserveTests
{
    public FollowerReserveTests() { Log.ToConsole = false; }

    /// <summary>Everything a follower's tree holds that play or the picture reads, exactly.</summary>
    private static void Dump(StringBuilder sb, SceneObject o, int depth)
    {
        // Writes the object, then its components, then its children one level deeper. Components
        // and children are written in stored order, so a tree with the same parts in another order
        // also differs.
        var t = o.Transform;
        sb.Append(' ', depth * 2).Append(CultureInfo.InvariantCulture,
            $"{o.Name} tag={o.Tag} layer={o.Layer} self={o.ActiveSelf} hier={o.ActiveInHierarchy} lp={V(t.LocalPosition)} lr={Q(t.LocalRotation)} ls={V(t.LocalScale)} wp={V(t.Position)} wr={Q(t.Rotation)}\n");
        foreach (var c in o.Components)
        {
            sb.Append(' ', depth * 2 + 1).Append(c.GetType().Name).Append(CultureInfo.InvariantCulture, $" on={c.Enabled} run={c.IsRunning}");
            // Component types without a case still contribute their name, enabled flag and running
            // flag. State added to a follower later is compared only once it is written here.
            switch (c)
            {
                case ShapeRenderer r:
                    sb.Append(CultureInfo.InvariantCulture, $" {r.Mesh} {r.Material?.Name} {r.DrawColor} s={V(r.LocalScale)} o={V(r.LocalOffset)} r={Q(r.LocalRotation)} vis={r.Visible}");
                    break;
                case SphereCollider s:
                    sb.Append(CultureInfo.InvariantCulture, $" r={s.Radius:R} c={V(s.Center)} trig={s.IsTrigger}");
                    break;
                case MainInsect m:
                    // A null target leaves the name and position empty, so having no target is
                    // told apart from having one.
                    sb.Append(CultureInfo.InvariantCulture, $" main={m.isMain} alive={m.isSurvive} blood={m.Blood}/{m.MaxBlood} bloodUp={m.isBlood} shrink={m.isShrink} shield={m.isShield} range={m.isOutOfRange} death={m.DeathTime} target={m._targetTransform?.Object.Name}@{(m._targetTransform == null ? "" : V(m._targetTransform.Position))}");
                    break;
                case InsectMover v:
                    sb.Append(CultureInfo.InvariantCulture, $" fwd={v.MoveForward} yaw={v.RotationYAxis:R} speed={v.ActiveSpeed:R} air={v.inAir}");
                    break;
            }
            sb.Append('\n');
        }
        foreach (var ch in t.Children) Dump(sb, ch.Object, depth + 1);
    }

    /// <summary>
    /// The R format writes a float so that it parses back to the same value, so even the smallest
    /// drift makes the texts differ. The invariant culture keeps the decimal point the same on
    /// every machine.
    /// </summary>
    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:R},{v.Y:R},{v.Z:R})");
    private static string Q(Quaternion q) => string.Create(CultureInfo.InvariantCulture, $"({q.X:R},{q.Y:R},{q.Z:R},{q.W:R})");

    /// <summary>
    /// A small flat level with two followers; the upgrades are chosen, three followers join at
    /// once, and after a few frames every insect of the swarm is written out, in the swarm's order.
    /// </summary>
    private static string JoinAndDump(bool reserve, bool blood, bool speed, bool shrink, out int served)
    {
        // Seeding comes before the runtime and the level are created, so both variants draw the
        // same random numbers from the start.
        GameRandom.Seed(5);
        using var rt = new Runtime();
        var gm = TestLevels.Load(rt, TestLevels.Flat(followers: 2));
        gm.Reserve.Enabled = reserve;
        // These frames give the reserve time to fill; the variant without it runs them too, so
        // that both games are equally old when the joins happen.
        rt.RunFrames(30);
        if (reserve) Assert.Equal(FollowerReserve.Size, gm.Reserve.Count);
        var ui = UIManager.instance!;
        // The upgrades are set after the spares were built, so a follower taken from the reserve
        // must pick them up when it joins.
        ui.isClickBlood = blood;
        ui.isClickSpeed = speed;
        ui.isClickShrink = shrink;
        ui.ClickStartBtn();
        var leader = gm.level.currentLevel!.mainInsect!;
        // Served is a running total, so the value before the joins is subtracted to count just
        // these three.
        int served0 = gm.Reserve.Served;
        for (int i = 0; i < 3; i++) gm.GenerateFeetle(leader.Transform.Position + new Vector3(i - 1, 0, -2));
        rt.RunFrames(20);
        var sb = new StringBuilder();
        foreach (var mi in gm.PlayerInsects) Dump(sb, mi.Object, 0);
        // Where the joined insects stand among the swarm's objects (spares wait beside them, not among them).
        var parent = leader.Transform.Parent!;
        foreach (var ch in parent.Children)
            if (ch.Object.ActiveSelf) sb.Append(ch.Object.Name).Append(' ');
        served = gm.Reserve.Served - served0;
        return sb.ToString();
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void A_follower_from_the_reserve_is_the_one_built_on_the_spot(bool blood, bool speed, bool shrink)
    {
        string built = JoinAndDump(reserve: false, blood, speed, shrink, out int none);
        string taken = JoinAndDump(reserve: true, blood, speed, shrink, out int served);
        // Counts of 0 and 3 prove that the two texts came from different routes; without them the
        // reserve could go unused and the texts would still match.
        Assert.Equal(0, none);
        Assert.Equal(3, served);
        Assert.Equal(built, taken);
        // The upgrades reached the joined insects (the comparison is not between two bare trees).
        if (blood) Assert.Contains("bloodUp=True", taken);
        if (shrink) Assert.Contains("ls=(1.2,1.2,1.2)", taken);
    }

    private static string Trace(bool reserve, out int served)
    {
        using var rt = new Runtime();
        // Autoplay with a fixed seed stands in for a player, so two runs can differ only through
        // the reserve switch.
        GameLaunch.Install(rt, new LaunchOptions { Theme = 1, Level = 1, AutoStart = true, Autoplay = true, Seed = 3 });
        // One frame has to run before GameManager.instance is used on the next line.
        rt.RunFrames(1);
        GameManager.instance!.Reserve.Enabled = reserve;
        var sb = new StringBuilder();
        // Takes 45 samples, 60 frames apart. Each line starts with its index and the counts, so a
        // mismatch shows roughly when the games parted.
        for (int s = 0; s < 45; s++)
        {
            rt.RunFrames(60);
            var gm = GameManager.instance!;
            sb.Append(CultureInfo.InvariantCulture, $"{s}: n={gm.PlayerInsects.Count} e={gm.level.currentLevel!.allEnemy.Count}");
            foreach (var mi in gm.PlayerInsects) sb.Append(' ').Append(V(mi.Transform.Position));
            sb.Append('\n');
        }
        served = GameManager.instance!.Reserve.Served;
        return sb.ToString();
    }

    [Fact]
    public void A_level_played_with_the_reserve_traces_the_same_game_as_without()
    {
        string without = Trace(reserve: false, out _);
        string with = Trace(reserve: true, out int served);
        Assert.True(served > 0, "no join was served from the reserve: the comparison shows nothing");
        Assert.Equal(without, with);
    }

    [Fact]
    public void Spares_take_no_part_in_play_and_a_burst_is_topped_up_over_the_next_frames()
    {
        using var rt = new Runtime();
        var gm = TestLevels.Load(rt, TestLevels.Flat(followers: 1));
        rt.RunFrames(30);
        var reserve = gm.Reserve;
        Assert.Equal(FollowerReserve.Size, reserve.Count);
        var holder = reserve.Holder!;
        Assert.False(holder.ActiveInHierarchy);
        var running = new List<MainInsect>();
        rt.FindComponents(running);
        // The search must find as many insects as the player's swarm holds; a spare that was found
        // too would make the number larger.
        Assert.Equal(gm.PlayerInsects.Count, running.Count);
        var spareColliders = new List<Collider>();
        // Inactive objects have to be included because the holder itself is inactive. The check
        // for a non-empty list matters, as Assert.All passes on an empty one.
        holder.GetComponentsInChildren(spareColliders, includeInactive: true);
        Assert.NotEmpty(spareColliders);
        Assert.All(spareColliders, c => Assert.False(c.IsRunning));

        int before = gm.PlayerInsects.Count;
        var leader = gm.level.currentLevel!.mainInsect!;
        // No frame runs during the burst, so nothing is refilled and the count drops by exactly
        // 20. This needs a reserve of at least 20.
        for (int i = 0; i < 20; i++) gm.GenerateFeetle(leader.Transform.Position);
        Assert.Equal(before + 20, gm.PlayerInsects.Count);
        Assert.Equal(FollowerReserve.Size - 20, reserve.Count);
        Assert.All(gm.PlayerInsects, mi => Assert.True(mi.Object.ActiveInHierarchy));
        rt.RunFrames(1);
        Assert.Equal(FollowerReserve.Size - 20 + FollowerReserve.BuiltPerFrame, reserve.Count);
        // Integer division rounds down, but the single frame above makes up for it. If 3 were
        // built per frame, 1 + 6 frames would make 21, enough for the 20 taken.
        rt.RunFrames(20 / FollowerReserve.BuiltPerFrame);
        Assert.Equal(FollowerReserve.Size, reserve.Count);
    }

    [Fact]
    public void A_join_from_the_reserve_allocates_a_small_part_of_building_the_insect()
    {
        using var rt = new Runtime();
        var gm = TestLevels.Load(rt, TestLevels.Flat(followers: 1));
        rt.RunFrames(30);
        var leader = gm.level.currentLevel!.mainInsect!;
        // Counts the bytes allocated on this thread alone, so work on other threads does not
        // disturb the figure, and returns the cost of ten joins.
        long Burst()
        {
            long b = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) gm.GenerateFeetle(leader.Transform.Position);
            return GC.GetAllocatedBytesForCurrentThread() - b;
        }
        // An uncounted first burst takes up one-time costs such as compilation and list growth.
        // The frames after it refill the reserve before the measured burst.
        Burst();
        rt.RunFrames(30);
        long fromReserve = Burst();
        gm.Reserve.Enabled = false;
        long built = Burst();
        // Multiplying avoids a division: if the reserve burst took 1,000 bytes, building on the
        // spot must take more than 10,000.
        Assert.True(fromReserve * 10 < built, $"ten joins from the reserve allocated {fromReserve} bytes, built on the spot {built}");
    }

    [Fact]
    public void After_the_follower_template_changes_joins_wear_the_new_one_and_the_old_spares_go()
    {
        using var rt = new Runtime();
        var gm = TestLevels.Load(rt, TestLevels.Flat(followers: 1));
        rt.RunFrames(30);
        // Kept from before the change, because the reserve's Holder is expected to be a different
        // object afterwards.
        var oldHolder = gm.Reserve.Holder!;
        var skin = Content.LoadTemplate(SkinCatalogue.TemplatePath(3))!;
        // If both templates had the same name, the name checks below would pass without proving
        // anything.
        Assert.NotEqual(gm.FeetleTemplate!.Name, skin.Name);
        gm.FeetleTemplate = skin;
        var leader = gm.level.currentLevel!.mainInsect!;
        // Joins right after the change, with no frame for new spares to be built, so an old spare
        // handed out here would show the wrong name. The newest insect is the last in the list.
        gm.GenerateFeetle(leader.Transform.Position);
        Assert.Equal(skin.Name, gm.PlayerInsects[^1].Object.Name);
        Assert.False(gm.PlayerInsects[^1].isMain);
        // The extra frame covers the remainder that the integer division drops, so the reserve is
        // full again with the new skin.
        rt.RunFrames(FollowerReserve.Size / FollowerReserve.BuiltPerFrame + 1);
        Assert.True(oldHolder.IsDestroyed);
        Assert.Equal(FollowerReserve.Size, gm.Reserve.Count);
        var spares = gm.Reserve.Holder!.Transform.Children;
        Assert.All(spares, s => Assert.Equal(skin.Name, s.Object.Name));
        int served0 = gm.Reserve.Served;
        gm.GenerateFeetle(leader.Transform.Position);
        // The rise by one shows that this join came from the refilled reserve and was not built on
        // the spot.
        Assert.Equal(served0 + 1, gm.Reserve.Served);
        Assert.Equal(skin.Name, gm.PlayerInsects[^1].Object.Name);
    }
}
