using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>Builds the screens of a theme scene and wires them to the screen controller.</summary>
public static class GameScreens
{
    public static UIManager Build(SceneObject root)
    {
        var canvasObj = new SceneObject("Canvas", root);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.ReferenceSize = new Vector2(1280, 720);

        var uiObj = new SceneObject("UIManager", root, active: false);
        var ui = uiObj.AddComponent<UIManager>();

        // In play: touch area and joystick under the counters.
        var game = ScreenBuild.Stretch(canvasObj, "GameUI", active: false);
        var area = ScreenBuild.Stretch(game, "ClickArround");
        area.AddComponent<UiTouchArea>();
        area.AddComponent<ClickArround>();
        ui.JoystickObj = TouchJoystick.Create(game, 80f);
        uiObj.AddComponent<KeyboardSteering>();

        var (ins, insT) = ScreenBuild.Counter(game, "InsectNumber", "insect_ant", new UiColor(255, 196, 90), UiAnchor.TopLeft, new Vector2(24, 20));
        ui.InsectNumber = ins; ui.numberTxt = insT;
        var (en, enT) = ScreenBuild.Counter(game, "EnemyNumber", "icon_enemy", new UiColor(255, 110, 100), UiAnchor.Top, new Vector2(-100, 20));
        ui.EnemyNumber = en; ui.enemyTxt = enT;
        var (sup, supT) = ScreenBuild.Counter(game, "SuppliesNumber", "icon_supply", new UiColor(255, 246, 210), UiAnchor.Top, new Vector2(100, 20));
        ui.SuppliesNumber = sup; ui.suppliesTxt = supT;
        var (e1, e1T) = ScreenBuild.Counter(game, "Enemy1Number", "insect_beetle", new UiColor(230, 80, 80), UiAnchor.TopLeft, new Vector2(24, 96));
        ui.Enemy1Number = e1; ui.enemy1Txt = e1T;
        var coins = ScreenBuild.Node(game, "Coins", UiAnchor.TopRight, new Vector2(-24, 20), new Vector2(190, 64));
        ScreenBuild.Image(coins, "pill", new UiColor(20, 24, 30, 150));
        ScreenBuild.Image(coins, "Icon", "coin", UiAnchor.Left, new Vector2(10, 0), new Vector2(48, 48), UiColor.White);
        ui.gameMoneyTxt = ScreenBuild.Label(coins, "Value", "100", UiAnchor.Left, new Vector2(66, 0), new Vector2(118, 56), 34, UiColor.White, UiTextAlign.Left, bold: true);
        ui.GameUI = game;

        // Start screen.
        var start = ScreenBuild.Stretch(canvasObj, "StartUI");
        ScreenBuild.Image(start, null, new UiColor(10, 14, 22, 70));
        // The title block starts below the coin box (20 to 84 from the top) and fits the width, so a
        // portrait window never puts the title under the coins.
        var title = ScreenBuild.Label(start, "Title", "CRAWLSIM", UiAnchor.Top, new Vector2(0, 96), new Vector2(900, 120), 96, new UiColor(255, 236, 180), bold: true);
        title.Outline = new UiColor(70, 40, 10, 200);
        title.OutlineWidth = 4f;
        SplashScreen.FitWidth(title, 24f);
        ui.levelTxt = ScreenBuild.Label(start, "Level", "Level 1", UiAnchor.Top, new Vector2(0, 216), new Vector2(600, 60), 44, UiColor.White, bold: true);
        ScreenBuild.Button(start, "Play", "PLAY", "button_green", UiAnchor.BottomRight, new Vector2(-60, -50), new Vector2(300, 104), () => ui.ClickStartBtn(), 50);
        var startCoins = ScreenBuild.Node(start, "Coins", UiAnchor.TopRight, new Vector2(-24, 20), new Vector2(190, 64));
        ScreenBuild.Image(startCoins, "pill", new UiColor(20, 24, 30, 150));
        ScreenBuild.Image(startCoins, "Icon", "coin", UiAnchor.Left, new Vector2(10, 0), new Vector2(48, 48), UiColor.White);
        ui.startMoneyTxt = ScreenBuild.Label(startCoins, "Value", "100", UiAnchor.Left, new Vector2(66, 0), new Vector2(118, 56), 34, UiColor.White, UiTextAlign.Left, bold: true);
        var hint = ScreenBuild.Label(start, "Hint", "Drag anywhere or use W A S D to steer the swarm", UiAnchor.Top, new Vector2(0, 276), new Vector2(900, 40), 26, new UiColor(255, 255, 255, 220));
        SplashScreen.FitWidth(hint, 24f);
        ui.StartUI = start;

        // Result banner.
        var result = ScreenBuild.Stretch(canvasObj, "ResultUI", active: false);
        ScreenBuild.Image(result, null, new UiColor(8, 10, 16, 130), raycast: true);
        var victory = ScreenBuild.Node(result, "Victory", UiAnchor.Center, Vector2.Zero, new Vector2(620, 360));
        ScreenBuild.Image(victory, "panel", UiColor.White);
        ScreenBuild.Image(victory, "Rays", "sunburst", UiAnchor.Top, new Vector2(0, -40), new Vector2(260, 260), new UiColor(255, 220, 120, 200));
        ScreenBuild.Label(victory, "Title", "VICTORY!", UiAnchor.Top, new Vector2(0, 40), new Vector2(560, 90), 72, new UiColor(255, 200, 60), bold: true).Outline = new UiColor(90, 50, 10, 220);
        ScreenBuild.Label(victory, "Sub", "Every enemy is gone", UiAnchor.Top, new Vector2(0, 135), new Vector2(560, 50), 30, new UiColor(80, 70, 60));
        ScreenBuild.Button(victory, "Next", "NEXT", "button_green", UiAnchor.Bottom, new Vector2(150, -40), new Vector2(180, 84), () => ui.NextLevel(), 34);
        var reward = ScreenBuild.Button(victory, "Reward", "x2", "button_yellow", UiAnchor.Bottom, new Vector2(-30, -40), new Vector2(150, 84), () => ui.ClickRewardBtn(), 34);
        ScreenBuild.Image(reward.Object, "Video", "video", UiAnchor.Left, new Vector2(10, 0), new Vector2(44, 44), UiColor.White);
        ScreenBuild.Button(victory, "Replay", "", "button_blue", UiAnchor.Bottom, new Vector2(-190, -40), new Vector2(110, 84), () => ui.RestartGame());
        ScreenBuild.Image(victory, "ReplayIcon", "icon_replay", UiAnchor.Bottom, new Vector2(-190, -52), new Vector2(56, 56), UiColor.White);
        var defeat = ScreenBuild.Node(result, "Defeat", UiAnchor.Center, Vector2.Zero, new Vector2(620, 320));
        ScreenBuild.Image(defeat, "panel", UiColor.White);
        ScreenBuild.Label(defeat, "Title", "DEFEAT", UiAnchor.Top, new Vector2(0, 40), new Vector2(560, 90), 72, new UiColor(220, 70, 60), bold: true).Outline = new UiColor(60, 10, 10, 220);
        var defeatSub = ScreenBuild.Label(defeat, "Sub", "The swarm's leader has fallen", UiAnchor.Top, new Vector2(0, 135), new Vector2(560, 50), 30, new UiColor(80, 70, 60));
        ScreenBuild.Button(defeat, "Replay", "RETRY", "button_orange", UiAnchor.Bottom, new Vector2(-130, -40), new Vector2(220, 84), () => ui.RestartGame(), 34);
        var revive = ScreenBuild.Button(defeat, "Revive", "REVIVE", "button_green", UiAnchor.Bottom, new Vector2(130, -40), new Vector2(220, 84), () => ui.ClickReviveBtn(), 34);
        var reviveVideo = ScreenBuild.Image(revive.Object, "Video", "video", UiAnchor.Left, new Vector2(8, 0), new Vector2(40, 40), UiColor.White);
        var reviveState = defeat.AddComponent<ReviveButtonState>();
        reviveState.VideoIcon = reviveVideo.Object;
        reviveState.Button = revive;
        reviveState.ButtonImage = revive.Target as UiImage;
        reviveState.Reason = defeatSub;
        reviveState.DefaultReason = defeatSub.Text;
        ui.ResultUI = result;
        ui.Victory = victory;
        ui.Defeat = defeat;

        var overlay = ScreenBuild.Stretch(canvasObj, "OnDisabelAni", active: false);
        ScreenBuild.Image(overlay, null, new UiColor(10, 12, 18, 255), raycast: true);
        ScreenBuild.Label(overlay, "Loading", "Loading...", UiAnchor.Center, Vector2.Zero, new Vector2(600, 80), 44, UiColor.White);
        ui.OnDisabelAni = overlay;

        PausePanel.Build(canvasObj, ui);

        ui.MissingLevelTxt = ScreenBuild.Label(canvasObj, "MissingLevel", "", UiAnchor.Center, new Vector2(0, -40), new Vector2(1100, 160), 34, new UiColor(255, 120, 100), bold: true);
        ui.MissingLevelTxt.Object.SetActive(false);
        return ui;
    }
}
