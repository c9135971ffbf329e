/*
 * Creates the whole UI tree of a theme scene under one canvas and hands its parts to a UIManager.
 * Build makes the canvas and an inactive manager object, then runs one builder per screen; each
 * builder hangs its subtree on the canvas, binds buttons to manager methods and stores the objects
 * and labels it made in manager fields. Those fields are the state the builders share, so code
 * that reads one must run after the builder that sets it. CurrentUI is filled near the end for
 * that reason. Stat and LineStat are small helpers that return just the value label, since that is
 * what changes later.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>Builds the screens of a theme scene and wires them to the screen controller.</summary>
public static class GameScreens
{
    /// <summary>
    /// Needs a current Runtime, because the panel sound hook is set through Runtime.Current without
    /// a null check. The manager it returns still sits on an inactive object: nothing in this
    /// method switches it on, so that is left to the caller.
    /// </summary>
    public static UIManager Build(SceneObject root)
    {
        var canvasObj = new SceneObject("Canvas", root);
        var canvas = canvasObj.AddComponent<Canvas>();
        // Offsets and sizes in the builders below are written for this 1280 by 720 area, so
        // changing it shifts the spacing of each screen.
        canvas.ReferenceSize = new Vector2(1280, 720);
        canvas.FitInside = true;
        canvas.UserScale = PlayerPreferences.UiScale;
        // One shared delegate, so panel sounds take the same path as gameplay effects and are
        // counted even when no effect player is alive.
        Runtime.Current!.Ui.Panels.Sound = Sfx.PlayUi;
        // The hook is static and outlives the scene. With ??= the first one set stays, so building
        // another theme scene does not replace it.
        DesktopAdPresenter.HoldInterstitials ??= UIManager.CelebrationRunning;

        // Created inactive so that the manager does not start working while the fields it relies
        // on are still being filled in by the builders below.
        var uiObj = new SceneObject("UIManager", root, active: false);
        var ui = uiObj.AddComponent<UIManager>();

        // BuildGame also gets the manager's own object, because the keyboard components go there
        // and not on the in-play screen.
        BuildGame(canvasObj, ui, uiObj);
        BuildStart(canvasObj, ui);
        ParameterUI.Build(canvasObj, ui);
        LevelUI.Build(canvasObj, ui);
        BuildResult(canvasObj, ui);
        SettingsScreen.Build(canvasObj, ui);
        SkinScreens.BuildSkinPanel(canvasObj, ui);
        SkinScreens.BuildColourPanels(canvasObj, ui);

        // Full-screen cover for scene changes. It stays off until LevelUI.LoadScence switches it
        // on just before the load, and its image takes the pointer so that screens beneath cannot
        // be pressed meanwhile.
        var overlay = ScreenBuild.Stretch(canvasObj, "OnDisabelAni", active: false);
        ScreenBuild.Image(overlay, null, new UiColor(10, 12, 18, 255), raycast: true);
        ScreenBuild.Label(overlay, "Loading", "Loading...", TextRole.Heading, UiAnchor.Center, Vector2.Zero, new Vector2(600, 80), color: UiColor.White, key: "common.loading");
        ui.OnDisabelAni = overlay;

        PausePanel.Build(canvasObj, ui);
        BuildQuitConfirm(canvasObj, ui);
        BuildAgreement(canvasObj, ui);

        // Copies references out of the manager, so it has to follow the level, settings, skin and
        // agreement builders; moved up, it would copy nulls. SkinUI is the one read with a null
        // check, so a missing skin panel is passed on as null.
        var current = new SceneObject("CurrentUI", canvasObj).AddComponent<CurrentUI>();
        current.levelUI = ui.LevelUI;
        current.settingUI = ui.SettingUI;
        current.skinUI = ui.SkinUI?.Object;
        ui.ApplyHudPalette();
        current.userProtocol = ui.UserProtocolUI;
        return ui;
    }

    /// <summary>
    /// Builds the in-play screen, which starts hidden. The touch area is made before the counters
    /// and so lies under them.
    /// </summary>
    private static void BuildGame(SceneObject canvasObj, UIManager ui, SceneObject uiObj)
    {
        // In play: touch area and joystick under the counters.
        var game = ScreenBuild.Stretch(canvasObj, "GameUI", active: false);
        var area = ScreenBuild.Stretch(game, "ClickArround");
        area.AddComponent<UiTouchArea>();
        area.AddComponent<ClickArround>();
        // KeyboardSteering reaches this same joystick through the manager's JoystickObj, so finger
        // and keys drive one set of axes.
        ui.JoystickObj = TouchJoystick.Create(game, 80f);
        // Sits on the manager's object because it must keep running while GameUI is hidden:
        // outside play it marks held keys as stale, so that they do not steer when the level
        // begins.
        uiObj.AddComponent<KeyboardSteering>();
        uiObj.AddComponent<DevPanelKey>();

        // Counter returns the holder object and its number label. The manager keeps both, and the
        // holder is needed again below for the hover label.
        var (ins, insT) = ScreenBuild.Counter(game, "InsectNumber", "insect_ant", new UiColor(255, 196, 90), UiAnchor.TopLeft, new Vector2(24, 20));
        ui.InsectNumber = ins; ui.numberTxt = insT;
        var (en, enT) = ScreenBuild.Counter(game, "EnemyNumber", "icon_enemy", new UiColor(255, 110, 100), UiAnchor.Top, new Vector2(-100, 20));
        ui.EnemyNumber = en; ui.enemyTxt = enT;
        var (sup, supT) = ScreenBuild.Counter(game, "SuppliesNumber", "icon_supply", new UiColor(255, 246, 210), UiAnchor.Top, new Vector2(100, 20));
        ui.SuppliesNumber = sup; ui.suppliesTxt = supT;
        // Shares the left edge of the InsectNumber counter, 76 units further down (96 against 20).
        var (e1, e1T) = ScreenBuild.Counter(game, "Enemy1Number", "insect_beetle", new UiColor(230, 80, 80), UiAnchor.TopLeft, new Vector2(24, 96));
        ui.Enemy1Number = e1; ui.enemy1Txt = e1T;
        // Added once the counters exist, because HoverLabel.Add reads the holder's image and size
        // at the moment of the call.
        HoverLabel.Add(ins, "Your swarm", "hud.swarm");
        HoverLabel.Add(en, "Shooters and dogs left", "hud.opponents");
        HoverLabel.Add(sup, "Supplies left", "hud.supplies");
        HoverLabel.Add(e1, "Enemy swarm", "hud.enemy_swarm");
        var coins = ScreenBuild.Node(game, "Coins", UiAnchor.TopRight, new Vector2(-24, 20), new Vector2(190, 64));
        // Put in place before HoverLabel.Add runs on this node, which looks for an image on the
        // holder to make it respond to the pointer.
        ScreenBuild.Image(coins, "pill", new UiColor(20, 24, 30, 150));
        ScreenBuild.Image(coins, "Icon", "coin", UiAnchor.Left, new Vector2(10, 0), new Vector2(48, 48), UiColor.White);
        // The icon ends at 10 + 48 = 58, so the text starts 8 units after it and ends at 66 + 118
        // = 184, inside the 190 wide pill. A wider amount needs a wider pill too.
        ui.gameMoneyTxt = ScreenBuild.Label(coins, "Value", "100", UiAnchor.Left, new Vector2(66, 0), new Vector2(118, 56), 34, UiColor.White, UiTextAlign.Left, bold: true);
        HoverLabel.Add(coins, "Coins", "hud.coins");
        QuillmarPosTrack.BuildPointers(game);
        // Called after the counters and the coin box have been added, as it is handed only their
        // parent.
        CounterPop.AttachAll(game);
        ui.GameUI = game;
        Tutorial.Build(game, ui);
        EdgeWarning.Build(game);
    }

    /// <summary>
    /// Builds the start screen, the one screen made in this class that begins active. From the top
    /// it stacks title, level box, hint and error card; along the bottom stand the level strip and
    /// PLAY.
    /// </summary>
    private static void BuildStart(SceneObject canvasObj, UIManager ui)
    {
        var start = ScreenBuild.Stretch(canvasObj, "StartUI");
        ScreenBuild.Image(start, null, new UiColor(10, 14, 22, 70));
        var panel = start.AddComponent<UiPanel>();
        panel.StartScale = 1f;
        // Nothing lies behind the start screen, so Back asks whether to quit instead of closing
        // the panel.
        panel.OnBack.Add(ui.AskQuit);
        // The title block starts below the coin box (20 to 84 from the top) and fits the width, so a
        // portrait window never puts the title under the coins.
        var title = ScreenBuild.Label(start, "Title", "CRAWLSIM", UiAnchor.Top, new Vector2(0, 96), new Vector2(900, 120), 96, ScreenStyle.Cream, bold: true);
        title.Outline = new UiColor(70, 40, 10, 200);
        title.OutlineWidth = 4f;
        SplashScreen.FitWidth(title, 24f);
        // The title ends at 96 + 120 = 216 and this box runs from 220 to 288, which leaves 12
        // units before the hint at 300. Moving one of them means moving those below it.
        var level = ScreenBuild.Node(start, "LevelBox", UiAnchor.Top, new Vector2(0, 220), new Vector2(280, 68));
        ScreenBuild.Image(level, "pill", new UiColor(20, 24, 30, 150));
        ScreenBuild.Label(level, "Caption", "LEVEL", TextRole.Caption, UiAnchor.Left, new Vector2(28, 0), new Vector2(110, 40), UiTextAlign.Left, new UiColor(255, 236, 180), key: "start.level");
        ui.levelTxt = ScreenBuild.Label(level, "Level", "1", UiAnchor.Right, new Vector2(-30, 0), new Vector2(120, 60), 48, UiColor.White, UiTextAlign.Right, bold: true);
        // Shares its corner and offset with the ChooseLevel button made further down, so only one
        // of the two can be shown at a time.
        ui.PlayBtn = ScreenBuild.Button(start, "Play", "PLAY", "button_green", UiAnchor.BottomRight, new Vector2(-60, -50), new Vector2(300, 104), ui.ClickParameter, 50, key: "start.play");
        panel.DefaultFocus = ui.PlayBtn;
        var startCoins = ScreenBuild.Node(start, "Coins", UiAnchor.TopRight, new Vector2(-24, 20), new Vector2(190, 64));
        ScreenBuild.Image(startCoins, "pill", new UiColor(20, 24, 30, 150));
        ScreenBuild.Image(startCoins, "Icon", "coin", UiAnchor.Left, new Vector2(10, 0), new Vector2(48, 48), UiColor.White);
        ui.startMoneyTxt = ScreenBuild.Label(startCoins, "Value", "100", UiAnchor.Left, new Vector2(66, 0), new Vector2(118, 56), 34, UiColor.White, UiTextAlign.Left, bold: true);
        var gear = ScreenBuild.Button(start, "Settings", "", ButtonRole.Neutral, UiAnchor.TopLeft, new Vector2(24, 20), new Vector2(76, 70), ui.ClickSettingBtn);
        ScreenBuild.Image(gear.Object, "Icon", "icon_gear", UiAnchor.Center, Vector2.Zero, new Vector2(46, 46), UiColor.White);
        // The gear button spans 24 to 100 from the left, so this one starts 12 units after it.
        var skins = ScreenBuild.Button(start, "Skins", "", ButtonRole.Secondary, UiAnchor.TopLeft, new Vector2(112, 20), new Vector2(76, 70), ui.ClickSkinBtn);
        ScreenBuild.Image(skins.Object, "Icon", "icon_skin", UiAnchor.Center, Vector2.Zero, new Vector2(46, 46), UiColor.White);
        var hint = ScreenBuild.Label(start, "Hint", "Drag anywhere or use W A S D to steer the swarm", UiAnchor.Top, new Vector2(0, 300), new Vector2(900, 40), 26, new UiColor(255, 255, 255, 220), key: "start.hint");
        SplashScreen.FitWidth(hint, 24f);
        // Build stores the strip in ui.levelInfoUI, which the next step relies on, and places it
        // bottom centre; that place is then replaced. Strip and PLAY end up with their middles 102
        // units above the bottom edge: 46 + 112 / 2 and 50 + 104 / 2.
        LevelInfoUI.Build(start, ui);
        // The strip sits bottom-left, level with PLAY.
        ui.levelInfoUI!.GetComponent<UiRect>()!.Place(UiAnchor.BottomLeft, new Vector2(60, -46), new Vector2(620, 112));

        // A level that cannot be played says why in a card of its own, under the hint and above the
        // strip and the buttons, so a long error (a file, a field, a template) never runs over them.
        var errorBox = ScreenBuild.Node(start, "LevelError", UiAnchor.Top, new Vector2(0, 356), new Vector2(1000, 180), active: false);
        // The card covers 356 to 536 from the top. At the reference height the strip begins at 720
        // - 46 - 112 = 562, so 26 units stay free between them.
        ScreenBuild.Image(errorBox, "pill", new UiColor(20, 24, 30, 200));
        ui.MissingLevelTxt = ScreenBuild.Label(errorBox, "MissingLevel", "", UiAnchor.Center, Vector2.Zero, new Vector2(920, 150), 30, ScreenStyle.Warning, bold: true);
        // Shrinking works together with wrapping: the text may take several lines, and is made
        // smaller when those still overflow the 920 by 150 area.
        ui.MissingLevelTxt.ShrinkToFit = true;
        ui.MissingLevelTxt.Wrap = true;
        ui.MissingLevelBox = errorBox;
        var missing = ScreenBuild.Button(start, "ChooseLevel", "CHOOSE A LEVEL", "button_blue", UiAnchor.BottomRight, new Vector2(-60, -50), new Vector2(360, 104), () => ui.levelInfoUI?.ClickLevel(), 36, key: "start.choose_level");
        // Hidden until needed, since it occupies the place of PLAY. The manager gets the scene
        // object rather than the button, which is enough to show or hide it.
        missing.Object.SetActive(false);
        ui.MissingLevelBtn = missing.Object;
        ui.StartUI = start;
    }

    /// <summary>
    /// Builds the result screen: one hidden panel whose content holds both the Victory and the
    /// Defeat card. Neither card is hidden here, so whoever opens the panel has to pick one through
    /// ui.Victory and ui.Defeat.
    /// </summary>
    private static void BuildResult(SceneObject canvasObj, UIManager ui)
    {
        var result = ScreenBuild.Stretch(canvasObj, "ResultUI", active: false);
        var scrim = ScreenBuild.Image(result, null, ScreenStyle.Scrim, raycast: true);
        var panel = result.AddComponent<UiPanel>();
        panel.Scrim = scrim;
        panel.ScrimColor = new UiColor(8, 10, 16, 140);
        var content = ScreenBuild.Stretch(result, "Content");
        panel.Box = content;
        // Large enough for either card: Victory is 700 by 500 and Defeat 640 by 380, so the wider
        // one keeps 10 units at each side.
        panel.FitSize = new Vector2(720, 540);

        // Victory.
        var victory = ScreenBuild.Node(content, "Victory", UiAnchor.Center, new Vector2(0, 10), new Vector2(700, 500));
        // The turning ground picture: turns about its own middle, behind the title.
        var rays = ScreenBuild.Image(victory, "Rays", "sunburst", UiAnchor.Top, new Vector2(0, 40), new Vector2(520, 520), new UiColor(255, 220, 120, 170), pivot: UiAnchor.Center);
        // Made after the rays so that it covers their middle. The rays are 520 high and centred 40
        // below the card's top, so they reach 220 units above it.
        ScreenBuild.Image(victory, "Frame", "panel", UiAnchor.Center, Vector2.Zero, new Vector2(700, 500), UiColor.White);
        ScreenBuild.Label(victory, "Title", "VICTORY!", UiAnchor.Top, new Vector2(0, 28), new Vector2(640, 90), 72, ScreenStyle.Gold, bold: true, key: "result.victory").Outline = new UiColor(90, 50, 10, 220);
        var story = ScreenBuild.Node(victory, "result_Vectory", UiAnchor.Top, new Vector2(0, 128), new Vector2(640, 150));
        // Three tiles 190 wide at -210, 0 and 210 leave gaps of 20 and span 610 of the 640
        // available.
        ui.resultCoinsTxt = Stat(story, "Coins", "coin", UiColor.White, "reward", "result.reward_on_offer", -210);
        ui.resultSwarmTxt = Stat(story, "Swarm", "insect_ant", new UiColor(255, 196, 90), "swarm", "result.swarm", 0);
        ui.resultBeatenTxt = Stat(story, "Beaten", "icon_enemy", new UiColor(255, 110, 100), "beaten", "result.beaten", 210);
        ui.result_Vectory = story;
        // Skin progress: shown in place of the story when a skin advanced.
        SkinScreens.BuildResultBlock(victory, ui, new Vector2(0, 128), new Vector2(640, 150));
        // With the skin block up (and no reward on offer) the swarm and the opponents beaten still
        // tell the level's story, on one line where the reward button would stand.
        var line = ScreenBuild.Node(victory, "StoryLine", UiAnchor.Bottom, new Vector2(0, -128), new Vector2(420, 64), active: false);
        // Two pills 190 wide at -110 and 110 span -205 to 205, which just fits the 420 wide line.
        ui.resultLineSwarmTxt = LineStat(line, "Swarm", "insect_ant", new UiColor(255, 196, 90), -110, "hud.swarm", "Your swarm");
        ui.resultLineBeatenTxt = LineStat(line, "Beaten", "icon_enemy", new UiColor(255, 110, 100), 110, "result.beaten", "beaten");
        ui.resultStoryLine = line;

        // Covers 120 to 212 units above the card's bottom, while StoryLine covers 128 to 192. They
        // overlap, so the line may be shown only while this button is hidden.
        var reward = ScreenBuild.Button(victory, "result_RewardObj", "", ButtonRole.Primary, UiAnchor.Bottom, new Vector2(0, -120), new Vector2(300, 92), ui.ClickRewardBtn);
        ScreenBuild.Image(reward.Object, "Video", "video", UiAnchor.Left, new Vector2(18, 0), new Vector2(50, 50), UiColor.White);
        ui.resultRewardTxt = ScreenBuild.Label(reward.Object, "Amount", "+0", UiAnchor.Center, new Vector2(14, 0), new Vector2(140, 70), 44, UiColor.White, bold: true);
        ui.resultRewardTxt.Outline = new UiColor(0, 0, 0, 70);
        ScreenBuild.Image(reward.Object, "Coin", "coin", UiAnchor.Right, new Vector2(-22, 0), new Vector2(48, 48), UiColor.White);
        ui.result_RewardObj = reward.Object;
        panel.DefaultFocus = reward;
        var next = ScreenBuild.Node(victory, "result_NextObj", UiAnchor.Bottom, new Vector2(0, -24), new Vector2(640, 84));
        // Next spans -60 to 180 and Replay -180 to -80, so the pair is centred with a gap of 20
        // although neither button is.
        var nextBtn = ScreenBuild.Button(next, "Next", "NEXT", ButtonRole.Secondary, UiAnchor.Center, new Vector2(60, 0), new Vector2(240, 80), ui.NextLevel, key: "result.next");
        ScreenBuild.Image(nextBtn.Object, "Icon", "icon_next", UiAnchor.Right, new Vector2(-14, 0), new Vector2(40, 40), UiColor.White);
        var replay = ScreenBuild.Button(next, "Replay", "", ButtonRole.Neutral, UiAnchor.Center, new Vector2(-130, 0), new Vector2(100, 80), ui.RestartGame);
        ScreenBuild.Image(replay.Object, "Icon", "icon_replay", UiAnchor.Center, Vector2.Zero, new Vector2(50, 50), UiColor.White);
        ui.result_NextObj = next;
        // Gets the button row and the rays' transform by reference, so both must have been made by
        // now.
        var anim = victory.AddComponent<resultUI>();
        anim.NextLevelObj = next;
        anim.vectoryGround = rays.Transform;
        ui.confetti = Confetti.Build(victory);

        // Defeat.
        var defeat = ScreenBuild.Node(content, "Defeat", UiAnchor.Center, Vector2.Zero, new Vector2(640, 380));
        ScreenBuild.Image(defeat, "panel", UiColor.White);
        ScreenBuild.Label(defeat, "Title", "DEFEAT", UiAnchor.Top, new Vector2(0, 34), new Vector2(580, 90), 72, new UiColor(220, 70, 60), bold: true, key: "result.defeat").Outline = new UiColor(60, 10, 10, 220);
        // Written at each defeat (the reason differs), so not bound to one key.
        ui.defeatReasonTxt = ScreenBuild.Label(defeat, "Sub", "", TextRole.Body, UiAnchor.Top, new Vector2(0, 134), new Vector2(580, 44), color: ScreenStyle.InkSoft);
        // Revive and Replay stand at 140 and -140 and are 240 wide, which leaves 40 units between
        // them.
        var revive = ScreenBuild.Button(defeat, "Revive", "REVIVE", ButtonRole.Primary, UiAnchor.Bottom, new Vector2(140, -44), new Vector2(240, 88), ui.ClickReviveBtn, key: "result.revive");
        var reviveVideo = ScreenBuild.Image(revive.Object, "Video", "video", UiAnchor.Left, new Vector2(12, 0), new Vector2(42, 42), UiColor.White);
        ui.ReviveBtn = revive;
        // A refused revive (the leader left the play area) greys the button and says why.
        var reviveState = defeat.AddComponent<ReviveButtonState>();
        reviveState.VideoIcon = reviveVideo.Object;
        reviveState.Button = revive;
        // Stays null when the button's target graphic is not a UiImage.
        reviveState.ButtonImage = revive.Target as UiImage;
        // The same label the manager writes the defeat reason to, so both write to one line of
        // text and the later one shows.
        reviveState.Reason = ui.defeatReasonTxt;
        // Looked up once, while building, so this string keeps the language that was set at that
        // time.
        reviveState.DefaultReason = ScreenText.Get("result.defeat_fallen", "The swarm's leader has fallen");
        var retry = ScreenBuild.Button(defeat, "Replay", "RETRY", ButtonRole.Danger, UiAnchor.Bottom, new Vector2(-140, -44), new Vector2(240, 88), ui.RestartGame, key: "result.retry");
        // Side by side with REVIVE: the same size of word.
        if (retry.GetComponentInChildren<UiText>(includeInactive: true) is { } retryLabel) retryLabel.FontSize = ScreenStyle.Button(ButtonRole.Primary).TextSize;

        ui.ResultUI = result;
        ui.Victory = victory;
        ui.Defeat = defeat;
    }

    /// <summary>A frame for a skin picture of the result's skin progress (the picture fills it from the bottom).</summary>
    private static SkinPicture SkinPictureSlot(SceneObject parent, string name, Vector2 pos)
    {
        var frame = ScreenBuild.Node(parent, name, UiAnchor.Center, pos, new Vector2(130, 130));
        var pic = ScreenBuild.Stretch(frame, "Picture");
        pic.AddComponent<UiRawImage>();
        return pic.AddComponent<SkinPicture>();
    }

    /// <summary>
    /// Builds one pill of the story line and returns its value label. Mind the order of the last
    /// two parameters: the key comes before the text here, while HoverLabel.Add takes the text
    /// first.
    /// </summary>
    private static UiText LineStat(SceneObject parent, string name, string icon, UiColor tint, float x, string hoverKey, string hover)
    {
        var pill = ScreenBuild.Node(parent, name, UiAnchor.Center, new Vector2(x, 0), new Vector2(190, 60));
        ScreenBuild.Image(pill, "rounded", new UiColor(246, 238, 222));
        ScreenBuild.Image(pill, "Icon", icon, UiAnchor.Left, new Vector2(14, 0), new Vector2(42, 42), tint);
        var value = ScreenBuild.Label(pill, "Value", "0", TextRole.Heading, UiAnchor.Left, new Vector2(66, 0), new Vector2(110, 50), UiTextAlign.Left);
        HoverLabel.Add(pill, hover, hoverKey);
        return value;
    }

    /// <summary>
    /// Builds one result tile, stacked without gaps: icon 10 to 62, value 62 to 108, caption 108 to
    /// 134 of the 140 height. A larger text needs a taller tile.
    /// </summary>
    private static UiText Stat(SceneObject parent, string name, string icon, UiColor tint, string caption, string captionKey, float x)
    {
        var tile = ScreenBuild.Node(parent, name, UiAnchor.Center, new Vector2(x, 0), new Vector2(190, 140));
        ScreenBuild.Image(tile, "rounded", new UiColor(246, 238, 222));
        ScreenBuild.Image(tile, "Icon", icon, UiAnchor.Top, new Vector2(0, 10), new Vector2(52, 52), tint);
        var value = ScreenBuild.Label(tile, "Value", "0", TextRole.Heading, UiAnchor.Top, new Vector2(0, 62), new Vector2(170, 46));
        ScreenBuild.Label(tile, "Caption", caption, TextRole.Caption, UiAnchor.Bottom, new Vector2(0, -6), new Vector2(170, 26), key: captionKey);
        return value;
    }

    /// <summary>
    /// Builds the quit question. Both STAY and Back only close the panel, so QUIT is the single way
    /// out of the game from here.
    /// </summary>
    private static void BuildQuitConfirm(SceneObject canvasObj, UIManager ui)
    {
        var (panel, box) = ScreenBuild.Panel(canvasObj, "QuitConfirm", new Vector2(560, 320), "Quit the game?", titleKey: "quit.title");
        ScreenBuild.Label(box, "Body", "Your progress is saved.", TextRole.Body, UiAnchor.Center, new Vector2(0, -10), new Vector2(480, 44), key: "quit.body");
        ScreenBuild.Button(box, "Quit", "QUIT", ButtonRole.Danger, UiAnchor.Bottom, new Vector2(-120, -30), new Vector2(210, 80), AppInfo.Quit, key: "quit.quit");
        var stay = ScreenBuild.Button(box, "Stay", "STAY", ButtonRole.Primary, UiAnchor.Bottom, new Vector2(120, -30), new Vector2(210, 80), () => panel.Close(), key: "quit.stay");
        // Focus starts on STAY, so a confirm press made without looking does not quit.
        panel.DefaultFocus = stay;
        panel.OnBack.Add(panel.Close);
        ui.QuitConfirmUI = panel.Object;
    }

    /// <summary>
    /// Builds the notice shown before play. OK and Back both go through UserProtocol.OnClose rather
    /// than closing the panel directly, so whatever it does on closing happens on either route.
    /// </summary>
    private static void BuildAgreement(SceneObject canvasObj, UIManager ui)
    {
        var (panel, box) = ScreenBuild.Panel(canvasObj, "UserProtocol", new Vector2(900, 560), "Before you play", titleKey: "agreement.title");
        var protocol = panel.Object.AddComponent<UserProtocol>();
        var body = ScreenBuild.Label(box, "Body",
            "Crawlsim keeps your progress, coins and settings on this computer. "
            + "To sign you in as a guest it sends the game server a random device id. "
            + "It counts game events (levels started, won and lost, buttons pressed) to improve the game, "
            + "and asks for adverts, which you only watch when you choose to. "
            + "It sends no name, e-mail address or files.", TextRole.Body, UiAnchor.Top, new Vector2(0, 120), new Vector2(800, 280), UiTextAlign.Left, key: "agreement.body");
        // Wraps and shrinks because the text is looked up by key and may be longer in another
        // language. Its area ends at 120 + 280 = 400 and the button starts at 560 - 30 - 84 = 446.
        body.Wrap = true;
        body.ShrinkToFit = true;
        var ok = ScreenBuild.Button(box, "Close", "OK, LET'S PLAY", ButtonRole.Primary, UiAnchor.Bottom, new Vector2(0, -30), new Vector2(340, 84), protocol.OnClose, key: "agreement.accept");
        panel.DefaultFocus = ok;
        panel.OnBack.Add(protocol.OnClose);
        ui.UserProtocolUI = panel.Object;
    }
}
