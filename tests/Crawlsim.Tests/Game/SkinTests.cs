/*
 * Exercises skins from progress and purchase to the swap of a living swarm, along with the colour
 * swatches. Most tests load a level, write progress or CurrentSkinId to StoredSettings, trigger
 * the UI and then run simulated time, because a skin run works through several waits before it is
 * done. The worn skin is recognised by the number of body segments, the recolouring by the shared
 * GameMaterials. Settings, materials, the event sink and UIManager.instance are static, so the
 * constructor and Dispose set up and put back state that would otherwise leak between tests.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Game;

public sealed class SkinTests : IDisposable
{
    private readonly Runtime _rt = new();
    /// <summary>
    /// Videos count as not watched unless a test says otherwise, so nothing is bought by accident.
    /// </summary>
    private readonly RecordingSink _sink = new() { VideoResult = false };
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier sink before
    /// the recording one replaces it.
    /// </summary>
    private readonly GameFlowEvents.ISink? _oldSink = GameFlowEvents.Sink;

    public SkinTests()
    {
        Log.ToConsole = false;
        GameFlowEvents.Sink = _sink;
        XLocalization.Reset();
    }

    public void Dispose()
    {
        GameFlowEvents.Sink = _oldSink;
        // The tests recolour these shared materials; putting back skin 0's colours keeps a later
        // test from starting with another skin's.
        GameMaterials.InsectMa1.Color = SkinCatalogue.Skins[0].Colour1;
        GameMaterials.InsectMa2.Color = SkinCatalogue.Skins[0].Colour2;
        XLocalization.Reset();
        _rt.Dispose();
    }

    /// <summary>
    /// Looked up anew at each use, and only valid once Load has created the level's UI.
    /// </summary>
    private static UIManager Ui => UIManager.instance!;
    private SkinUI Panel => Ui.SkinUI!;

    /// <summary>
    /// The second of settling gives a skin run started by the load itself time to finish before the
    /// test goes on.
    /// </summary>
    private GameManager Load(int followers = 4) => TestLevels.Load(_rt, TestLevels.Flat(followers), settle: 1.0);

    /// <summary>How many body segments an insect has: each skin has its own count.</summary>
    private static int Segments(SceneObject insect) => insect.Find("Spine")!.Transform.ChildCount;

    /// <summary>
    /// A skin without a shape of its own has the builder's default number of segments.
    /// </summary>
    private static int SegmentsOf(int skin) => SkinCatalogue.Skins[skin].Shape?.Segments ?? InsectBuilder.BodySegments;

    [Fact]
    public void A_first_opening_settles_skin_0_as_worn_and_draws_the_others_locked_at_0_percent()
    {
        Load(0);
        Ui.ClickSkinBtn();
        _rt.Step();
        // Skin 0 is stored as unlocked, bought and at 9 points, which is full progress.
        Assert.Equal((1, 1, 9), (StoredSettings.GetInt("Skin0IsUnclock"), StoredSettings.GetInt("Skin0IsBuy"), StoredSettings.GetInt("Skin0Schedule")));
        var e0 = Panel.allSkin[0];
        Assert.True(e0.isChoose);
        Assert.True(e0.chooseImage!.ActiveSelf);
        Assert.False(e0.userBtnImage!.ActiveSelf);
        for (int n = 1; n < Panel.allSkin.Count; n++)
        {
            var e = Panel.allSkin[n];
            Assert.True(e.UnclockImage!.ActiveSelf);
            Assert.False(e.buyBtnImage!.ActiveSelf || e.userBtnImage!.ActiveSelf || e.chooseImage!.ActiveSelf);
            Assert.Equal("0%", e.txt_Schedule!.Text);
        }
        // Opening the panel sends both event names, spelled differently, and this check depends on
        // the two of them.
        Assert.Contains("OpenSkinPanle", _sink.Events);
        Assert.Contains("OpenSkinPanel", _sink.Events);
        Assert.True(SkinCatalogue.Count >= 8);
    }

    [Fact]
    public void Wins_fill_skin_1_in_thirds_then_unlock_it_and_move_on_to_skin_2()
    {
        Load(0);
        // The panel has never been opened: skin 0's record must not take the first win's points.
        var shown = new List<(int skin, float before, string after)>();
        using var log = Log.Capture();
        for (int win = 0; win < 4; win++)
        {
            Ui.ShowSkinProgress();
            var info = Ui._skinItem!;
            // The percentage is read only after three seconds, when the result display has
            // settled.
            _rt.RunSeconds(3);
            shown.Add((info.item.SkinId, info.lastSchedule, Ui.result_ScheduleTxt!.Text));
        }
        // A win is worth 3 of 9 points, and lastSchedule holds the value before it. 6 of 9 is 66.7
        // percent but reads 66%, so the fraction is cut off, not rounded. The fourth win finds
        // skin 1 full and goes to skin 2.
        Assert.Equal(new[] { (1, 0f, "33%"), (1, 3f, "66%"), (1, 6f, "100%"), (2, 0f, "33%") }, shown);
        Assert.Equal(9, StoredSettings.GetInt("Skin0Schedule"));
        Assert.Equal(1, StoredSettings.GetInt("Skin1IsUnclock"));
        // Full progress only unlocks a skin; buying it is a separate step.
        Assert.Equal(0, StoredSettings.GetInt("Skin1IsBuy"));
        Assert.Equal(3, StoredSettings.GetInt("Skin2Schedule"));
        Assert.True(log.Contains("添加进度皮肤编号：1"));
        Assert.True(log.Contains("添加进度皮肤编号：2"));
        Assert.True(log.Contains("跳出"));
        Assert.True(Ui.result_SkinObj!.ActiveSelf);
        Assert.False(Ui.result_Vectory!.ActiveSelf);
        // The bar shows skin 2 after the fourth win: 3 of 9 points.
        Assert.Equal(1f / 3f, Ui.result_NewInsect1!.Fill, 3);
    }

    [Fact]
    public void With_every_skin_complete_a_win_shows_the_plain_victory_block()
    {
        Load(0);
        foreach (var e in Panel.allSkin) StoredSettings.SetInt(SkinItem.ScheduleKey(e.SkinId), e.maxSchedule);
        // With no skin left to fill, null comes back, and ShowSkinProgress then falls back to the
        // plain block and leaves _skinItem empty.
        Assert.Null(Panel.AddSkinSchedule(3));
        Ui.ShowSkinProgress();
        Assert.False(Ui.result_SkinObj!.ActiveSelf);
        Assert.True(Ui.result_Vectory!.ActiveSelf);
        Assert.Null(Ui._skinItem);
    }

    [Fact]
    public void A_skin_is_owned_only_through_a_watched_video_and_worn_by_a_further_tap_replacing_the_whole_swarm()
    {
        var gm = Load(4);
        // Stored before the panel opens, because opening it is what turns full progress into an
        // unlocked entry.
        StoredSettings.SetInt("Skin1Schedule", 9);
        Ui.ClickSkinBtn();
        _rt.Step();
        var e1 = Panel.allSkin[1];
        Assert.True(e1.isUnclock);
        Assert.True(e1.buyBtnImage!.ActiveSelf);

        _sink.VideoResult = false;
        // The first tap fails because the video is not watched, the second buys the skin, and only
        // the third, further down, wears it.
        e1.OnClick();
        Assert.False(e1.isBuy);
        Assert.Equal(0, StoredSettings.GetInt("Skin1IsBuy"));

        _sink.VideoResult = true;
        e1.OnClick();
        Assert.True(e1.isBuy);
        Assert.Equal(1, StoredSettings.GetInt("Skin1IsBuy"));
        // Buying must not change the worn skin, hence still 0.
        Assert.Equal(0, StoredSettings.GetInt("CurrentSkinId"));
        Assert.True(e1.userBtnImage!.ActiveSelf);

        // Taken before the tap that wears the skin, as the swap destroys the insects these are
        // compared with.
        var oldLeader = gm.level.currentLevel!.mainInsect!;
        var places = gm.PlayerInsects.Where(i => !i.isMain).Select(i => i.Transform.LocalPosition).ToList();
        var leaderPlace = oldLeader.Transform.LocalPosition;
        int count = gm.PlayerInsects.Count;
        e1.OnClick();
        Assert.Equal(1, StoredSettings.GetInt("CurrentSkinId"));
        Assert.Contains("ChooseSkin", _sink.Events);
        // A quarter of a second is just enough to pass the first wait, at which the leader is
        // replaced; the followers need the 0.3 s that come later.
        _rt.RunSeconds(0.25);
        // Replaced one for one at their places, right after the run's first wait.
        var leader = gm.level.currentLevel.mainInsect!;
        Assert.NotSame(oldLeader, leader);
        Assert.True(oldLeader.IsDestroyed);
        Assert.Equal(leaderPlace, leader.Transform.LocalPosition);
        // The camera has to be handed the new leader, since the transform it followed is destroyed
        // with the old one.
        Assert.Same(leader.Transform, gm.CameraScript!.ToFollow);
        _rt.RunSeconds(0.3);
        Assert.Equal(count, gm.PlayerInsects.Count);
        Assert.All(gm.PlayerInsects, i => Assert.Equal(SegmentsOf(1), Segments(i.Object)));
        Assert.All(gm.PlayerInsects, i => Assert.False(i.IsDestroyed));
        // An equal total together with an equal distinct count means that no insect was lost and
        // none is listed twice.
        Assert.Equal(count, gm.PlayerInsects.Distinct().Count());
        Assert.Equal(places.Count, gm.PlayerInsects.Count(i => !i.isMain));
        Assert.Equal(SkinCatalogue.Skins[1].Colour1.R, GameMaterials.InsectMa1.Color.R, 2);
        Assert.Equal(1, Ui._SkinId);
        // Followers that join later wear it too.
        gm.GenerateFeetle(new Vector3(2, 0, 2));
        _rt.Step();
        Assert.Equal(SegmentsOf(1), Segments(gm.PlayerInsects[^1].Object));
    }

    [Fact]
    public void Choosing_the_skin_already_worn_only_recolours()
    {
        var gm = Load(2);
        var leader = gm.level.currentLevel!.mainInsect!;
        // A colour that no run would leave behind makes the recolouring visible.
        GameMaterials.InsectMa1.Color = new Color4(0.1f, 0.9f, 0.1f);
        Ui.ClickSkinBtn();
        _rt.Step();
        Panel.allSkin[0].OnClick();
        _rt.RunSeconds(0.5);
        // The same leader object shows that nothing was rebuilt.
        Assert.Same(leader, gm.level.currentLevel.mainInsect);
        Assert.Equal(SkinCatalogue.Skins[0].Colour1.R, GameMaterials.InsectMa1.Color.R, 2);
    }

    [Fact]
    public void Runs_asked_for_in_a_row_keep_every_insect_registered_and_a_run_still_at_its_first_wait_is_dropped()
    {
        var gm = Load(5);
        int count = gm.PlayerInsects.Count;
        // Run A passes its first wait and is inside its later waits when run B is asked for.
        StoredSettings.SetInt("CurrentSkinId", 1);
        Ui.StartSkinApplication();
        // 0.22 s is just past the first wait, so run A is already replacing insects and can no
        // longer simply be dropped.
        _rt.RunSeconds(0.22);
        StoredSettings.SetInt("CurrentSkinId", 6);
        Ui.StartSkinApplication();
        // Followers born while the runs wait join the registry and wear the skin of the run that made them.
        gm.GenerateFeetle(new Vector3(1, 0, 1));
        _rt.RunSeconds(1.0);
        // The extra one is the follower born between the runs; it must be neither lost nor counted
        // twice.
        Assert.Equal(count + 1, gm.PlayerInsects.Count);
        Assert.All(gm.PlayerInsects, i => Assert.False(i.IsDestroyed));
        Assert.All(gm.PlayerInsects, i => Assert.Equal(SegmentsOf(6), Segments(i.Object)));
        Assert.Equal(6, Ui._SkinId);
        // The spine list has to match too: an entry left behind by a replaced insect would make it
        // longer.
        Assert.Equal(count + 1, gm.allSpine.Count);

        // Two runs asked for within the first wait: only the newer one replaces the swarm.
        var leader = gm.level.currentLevel!.mainInsect!;
        StoredSettings.SetInt("CurrentSkinId", 2);
        Ui.StartSkinApplication();
        _rt.RunSeconds(0.1);
        StoredSettings.SetInt("CurrentSkinId", 3);
        Ui.StartSkinApplication();
        // By now the first run would be 0.25 s old and past its first wait, while the second is
        // only 0.15 s old and still in it. A leader that is still alive therefore proves that the
        // first run was dropped.
        _rt.RunSeconds(0.15);
        Assert.True(leader.IsDestroyed == false, "the dropped run replaced nothing");
        _rt.RunSeconds(0.6);
        Assert.Equal(3, Ui._SkinId);
        Assert.All(gm.PlayerInsects, i => Assert.Equal(SegmentsOf(3), Segments(i.Object)));
        Assert.Equal(count + 1, gm.PlayerInsects.Count);
    }

    /// <summary>Empties its leader's formation as it is activated, so a skin run waits for it.</summary>
    private sealed class HoldFormation : Component
    {
        /// <summary>
        /// Static because the template creates the component, and the test needs a way to reach the
        /// list it took.
        /// </summary>
        public static List<Transform>? Held;
        public override void OnActivate()
        {
            // Followers and objects without a MainInsect are left alone; only a leader's formation
            // holds up a run.
            var mi = GetComponent<MainInsect>();
            if (mi == null || !mi.isMain) return;
            // The real list is kept aside and an empty one put in its place, until the test gives
            // the first one back.
            Held = mi._trans;
            mi._trans = new List<Transform>();
        }
    }

    [Fact]
    public void A_newer_run_touches_nothing_while_an_older_one_waits_for_its_new_leader()
    {
        var gm = Load(3);
        int count = gm.PlayerInsects.Count;
        var path = SkinCatalogue.TemplatePath(1);
        // Kept so that the finally block can register the real template again, whatever the test's
        // outcome.
        var real = Content.LoadTemplate(path)!;
        var shape = SkinCatalogue.Skins[1].Shape!;
        // Builds the usual skin 1 leader and then adds HoldFormation, which looks up the
        // MainInsect on the same object.
        Content.Register(path, new Template("MainInsect", r =>
        {
            InsectBuilder.BuildPlayerInsect(r, leader: true, root => SkinCatalogue.Build(root, shape));
            r.AddComponent<HoldFormation>();
        }, storedInactive: true));
        try
        {
            StoredSettings.SetInt("CurrentSkinId", 1);
            Ui.StartSkinApplication();
            // Long enough for run A to put in its new leader, after which it is stuck on the empty
            // formation.
            _rt.RunSeconds(0.3);
            var leaderA = gm.level.currentLevel!.mainInsect!.GetComponent<MainInsect>()!;
            Assert.Equal(SegmentsOf(1), Segments(leaderA.Object));
            StoredSettings.SetInt("CurrentSkinId", 7);
            Ui.StartSkinApplication();
            // Three times the time run A needed to swap its leader: run B would have acted by now
            // if it did not wait for run A.
            _rt.RunSeconds(0.6);
            // Run A still waits for its leader's formation: run B has touched nothing.
            Assert.Same(leaderA.Object, gm.level.currentLevel.mainInsect);
            Assert.Equal(1, Ui._SkinId);
            // Giving the formation back lets run A finish; run B then follows and replaces run A's
            // leader in turn.
            leaderA._trans = HoldFormation.Held!;
            _rt.RunSeconds(0.8);
            Assert.Equal(7, Ui._SkinId);
            Assert.True(leaderA.IsDestroyed);
            Assert.Equal(count, gm.PlayerInsects.Count);
            Assert.All(gm.PlayerInsects, i => Assert.Equal(SegmentsOf(7), Segments(i.Object)));
        }
        finally { Content.Register(path, real); }
    }

    [Fact]
    public void A_stored_skin_out_of_range_reads_as_skin_0_and_a_missing_template_only_recolours()
    {
        // Written before Load, because the level applies the stored skin as it starts.
        StoredSettings.SetInt("CurrentSkinId", 99);
        var gm = Load(2);
        var leader = gm.level.currentLevel!.mainInsect!;
        _rt.RunSeconds(0.5);
        Assert.Same(leader, gm.level.currentLevel.mainInsect);
        // The bad value stays in storage; it is only read as 0.
        Assert.Equal(99, StoredSettings.GetInt("CurrentSkinId"));
        Assert.Equal(0, SkinUI.CurrentSkinId(Panel));

        var path = SkinCatalogue.TemplatePath(4);
        var template = Content.LoadTemplate(path)!;
        // Without its template the skin cannot be built, yet its colours come from the catalogue
        // and are still applied.
        Content.Unregister(path);
        try
        {
            using var log = Log.Capture();
            StoredSettings.SetInt("CurrentSkinId", 4);
            Ui.StartSkinApplication();
            _rt.RunSeconds(0.5);
            Assert.Same(leader, gm.level.currentLevel.mainInsect);
            Assert.Equal(SkinCatalogue.Skins[4].Colour1.R, GameMaterials.InsectMa1.Color.R, 2);
            // The error has to name the missing path, so that the log tells which template was not
            // found.
            Assert.True(log.Any(t => t.Contains(path, StringComparison.Ordinal), LogLevel.Error));
        }
        finally { Content.Register(path, template); }
    }

    [Fact]
    public void Insects_replaced_during_play_keep_the_levels_upgrades()
    {
        var gm = Load(3);
        Ui.isClickBlood = true;
        Ui.ClickStartBtn();
        // Applies the chosen upgrade to the insects alive now. Those made by the swap below come
        // later, so their MaxBlood of 5 shows that the upgrade is carried over to them.
        Ui.AddParametar();
        Assert.Equal(GameStatus.Playing, gm.gameStatus);
        StoredSettings.SetInt("CurrentSkinId", 3);
        Ui.StartSkinApplication();
        _rt.RunSeconds(0.6);
        Assert.All(gm.PlayerInsects, i => Assert.Equal(SegmentsOf(3), Segments(i.Object)));
        Assert.All(gm.PlayerInsects, i => Assert.Equal(5, i.MaxBlood));
    }

    [Fact]
    public void The_worn_skin_survives_a_restart()
    {
        // Both values are stored before the level loads, as they would be after a restart, and no
        // skin run is asked for here.
        StoredSettings.SetInt("Skin5IsBuy", 1);
        StoredSettings.SetInt("CurrentSkinId", 5);
        var gm = Load(3);
        Assert.All(gm.PlayerInsects, i => Assert.Equal(SegmentsOf(5), Segments(i.Object)));
        // Three followers and the leader.
        Assert.Equal(4, gm.PlayerInsects.Count);
    }

    [Theory]
    [InlineData(0, "insectMa1Color")]
    [InlineData(1, "insectMa2Color")]
    [InlineData(2, "terrainMa3Color")]
    public void A_swatch_recolours_only_its_slot_and_stores_the_swatch_name(int slot, string key)
    {
        Load(0);
        var before = new[] { GameMaterials.InsectMa1.Color, GameMaterials.InsectMa2.Color, GameMaterials.TerrainMa3.Color };
        // Opens the palette and sets the slot that the next swatch tap recolours.
        Ui.UpdateInsectColor(slot);
        Assert.True(Ui.SelectColor!.ActiveSelf);
        // NotEqual below needs a swatch whose colour differs from the slot's present one, so the
        // pick passes over two by name.
        var swatch = Ui.SelectColor.GetComponentsInChildrenList<UiButton>().First(b => b.Object.Name.StartsWith("Color_", StringComparison.Ordinal) && b.Object.Name != "Color_33281F" && b.Object.Name != "Color_DB8029");
        swatch.OnClick.Invoke();
        var after = new[] { GameMaterials.InsectMa1.Color, GameMaterials.InsectMa2.Color, GameMaterials.TerrainMa3.Color };
        for (int i = 0; i < 3; i++)
        {
            if (i == slot) Assert.NotEqual(before[i], after[i]);
            else Assert.Equal(before[i], after[i]);
        }
        // What is stored is the name of the swatch object, not a colour value, so renaming a
        // swatch would affect stored choices.
        Assert.Equal(swatch.Object.Name, StoredSettings.GetString(key));
        Assert.False(Ui.SelectColor.ActiveSelf);
    }

    [Fact]
    public void A_swatch_for_an_unknown_slot_changes_and_stores_nothing()
    {
        Load(0);
        var before = (GameMaterials.InsectMa1.Color, GameMaterials.InsectMa2.Color, GameMaterials.TerrainMa3.Color);
        // Known slots run from 0 to 2. With 5 the palette still opens and closes, but the tap must
        // have no other effect.
        Ui.UpdateInsectColor(5);
        var swatch = Ui.SelectColor!.GetComponentsInChildrenList<UiButton>().First(b => b.Object.Name.StartsWith("Color_", StringComparison.Ordinal));
        swatch.OnClick.Invoke();
        Assert.Equal(before, (GameMaterials.InsectMa1.Color, GameMaterials.InsectMa2.Color, GameMaterials.TerrainMa3.Color));
        // The keys must not exist at all; a default value written under one of them would fail
        // here.
        Assert.False(StoredSettings.HasKey("insectMa1Color") || StoredSettings.HasKey("insectMa2Color") || StoredSettings.HasKey("terrainMa3Color"));
        Assert.False(Ui.SelectColor!.ActiveSelf);
    }
}

internal static class SceneObjectTestExtensions
{
    /// <summary>
    /// Includes inactive objects, so a swatch is found even while a parent is hidden. With no match
    /// the list is empty, and the First calls above would throw.
    /// </summary>
    public static List<T> GetComponentsInChildrenList<T>(this SceneObject o) where T : class
    {
        var list = new List<T>();
        o.GetComponentsInChildren(list, includeInactive: true);
        return list;
    }
}
