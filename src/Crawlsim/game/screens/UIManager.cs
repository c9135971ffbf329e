using System.Globalization;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The game screen controller of a theme scene: the start screen, the in-play counters and
/// joystick, the result banner, and the level progression that decides which level comes next.
/// </summary>
public sealed partial class UIManager : Component
{
    public static UIManager? instance;

    public SceneObject? GameUI;
    public SceneObject? StartUI;
    public SceneObject? ParameterUI;
    public SceneObject? OnDisabelAni;
    public LevelUI? LevelUI;
    public LevelInfoUI? levelInfoUI;
    public SceneObject? Defeat, Victory;
    public SceneObject? ResultUI;
    public SceneObject? InsectNumber, Enemy1Number, EnemyNumber, SuppliesNumber;
    public TouchJoystick? JoystickObj;
    public UiText? numberTxt, enemy1Txt, enemyTxt, suppliesTxt;
    public UiText? startMoneyTxt, gameMoneyTxt;
    public UiText? levelTxt;
    public UiText? MissingLevelTxt;
    public SceneObject? SettingUI;
    public bool isResult;
    public bool isClickSpeed, isClickBlood, isClickShrink, isClickShield;
    public int materialNum;
    public int _SkinId;
    public SceneObject? result_SkinObj;
    public SceneObject? result_Vectory;
    public SceneObject? result_RewardObj, result_NextObj;

    /// <summary>The upgrade panel's component (its scene object is <see cref="ParameterUI"/>).</summary>
    public ParameterUI? parameterUI;
    /// <summary>The user-agreement panel, shown over the start screen on the first start.</summary>
    public SceneObject? UserProtocolUI;
    /// <summary>Asks before the game quits (Esc on the start screen).</summary>
    public SceneObject? QuitConfirmUI;
    public UiButton? PlayBtn;
    /// <summary>Offered on the start screen when the stored level does not ship.</summary>
    public SceneObject? MissingLevelBtn;
    /// <summary>The card that holds <see cref="MissingLevelTxt"/>.</summary>
    public SceneObject? MissingLevelBox;
    public UiText? resultCoinsTxt, resultSwarmTxt, resultBeatenTxt, resultRewardTxt, defeatReasonTxt;
    /// <summary>The victory's one-line story (swarm, beaten), shown with the skin block.</summary>
    public SceneObject? resultStoryLine;
    public UiText? resultLineSwarmTxt, resultLineBeatenTxt;
    public UiButton? ReviveBtn;
    public SceneObject? ReviveVideoIcon;
    public Confetti? confetti;

    /// <summary>Opponents at the level start, for the result panel's count of those beaten.</summary>
    public int OpponentsAtStart { get; private set; }

    /// <summary>True once a way out of this scene (next level, replay, level choice) has begun.</summary>
    public bool IsLeaving { get; private set; }

    /// <summary>Real time the result panel was shown (for holding an interstitial over its celebration).</summary>
    public double ResultShownAt { get; private set; } = -1;
    private bool _celebrating;

    /// <summary>True once the start screen has been set up (after the controller's first frame began).</summary>
    public bool IsStarted { get; private set; }

    /// <summary>Outcome of the last result shown: null while the level runs.</summary>
    public bool? LastOutcome { get; private set; }

    private readonly Action _updateJoystick;

    public UIManager() { _updateJoystick = UpdateJoystick; }

    public override void OnCreate() => instance = this;

    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public static int DisplayLevel(int theme, int level) => (theme - 1) * 10 + level;

    public override void BeforeFirstFrame()
    {
        int t = StoredSettings.GetInt("ThemeId", 1), l = StoredSettings.GetInt("LevelId", 1);
        if (levelTxt != null) levelTxt.Text = DisplayLevel(t, l).ToString(CultureInfo.InvariantCulture);
        UpdateEnemy1Number(0);
        isResult = false;
        GameUI?.SetActive(false);
        ParameterUI?.SetActive(false);
        StartUI?.SetActive(true);
        levelInfoUI?.SetInfo();
        SettingUI?.SetActive(false);
        OnDisabelAni?.SetActive(false);
        ResultUI?.SetActive(false);
        LevelUI?.Object.SetActive(false);
        if (JoystickObj != null) JoystickObj.OnAxesChanged.Add(_updateJoystick);
        IsStarted = true;
        StartSkinApplication();
        UpdateMoneyTxt();
        var gm = GameManager.instance;
        string missing = gm?.level?.MissingLevelMessage ?? "";
        if (MissingLevelTxt != null)
        {
            MissingLevelTxt.Text = missing.Length > 0
                ? missing + "\n" + ScreenText.Get("start.missing_level", "Choose another level to play")
                : "";
            MissingLevelTxt.Object.SetActive(missing.Length > 0);
        }
        MissingLevelBox?.SetActive(missing.Length > 0);
        // A level that does not ship cannot be started: the level panel is the way on.
        if (PlayBtn != null) PlayBtn.Object.SetActive(missing.Length == 0);
        MissingLevelBtn?.SetActive(missing.Length > 0);
        if (UserProtocolUI != null && UserProtocol.Due) ShowAgreement();
    }

    /// <summary>Shows the user agreement over the start screen.</summary>
    public void ShowAgreement()
    {
        if (UserProtocolUI == null) return;
        UserProtocolUI.SetActive(true);
    }

    /// <summary>The start screen's Esc: ask before quitting.</summary>
    public void AskQuit()
    {
        if (QuitConfirmUI == null) { AppInfo.Quit(); return; }
        QuitConfirmUI.GetComponent<UiPanel>()?.Open();
    }

    public override void OnFrame()
    {
        // N skips to the next level: a development key, reachable only in a --dev run.
        if (GameLaunch.DevMode && Runtime.Input.WasKeyPressed(Key.N) && !Runtime.Ui.IsEditingText) NextLevel();
    }

    // ----- counters -----

    public void UpdateNumber(int insectNum)
    {
        InsectNumber?.SetActive(true);
        if (numberTxt != null) numberTxt.Text = insectNum.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateEnemy1Number(int insectNum)
    {
        if (insectNum <= 0) { Enemy1Number?.SetActive(false); return; }
        Enemy1Number?.SetActive(true);
        if (enemy1Txt != null) enemy1Txt.Text = insectNum.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateEnemyNumber()
    {
        EnemyNumber?.SetActive(true);
        var cur = GameManager.instance?.level?.currentLevel;
        int n = cur == null ? 0 : cur.allEnemy.Count + cur.allDog.Count;
        if (enemyTxt != null) enemyTxt.Text = n.ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateSuppliesNumber()
    {
        SuppliesNumber?.SetActive(true);
        var cur = GameManager.instance?.level?.currentLevel;
        if (suppliesTxt != null) suppliesTxt.Text = (cur?.allSupplies.Count ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    public void UpdateMoneyTxt()
    {
        string s = GameData.coinFloat.ToString("G7", CultureInfo.InvariantCulture);
        if (startMoneyTxt != null) startMoneyTxt.Text = s;
        if (gameMoneyTxt != null) gameMoneyTxt.Text = s;
    }

    // ----- steering -----

    /// <summary>The touch area was pressed: the joystick appears under the finger and follows it.</summary>
    public void ShowJoystick(PointerEvent eventData)
    {
        var j = JoystickObj;
        if (j == null) return;
        j.ShowAt(eventData);
    }

    /// <summary>The finger was lifted: the joystick zeroes, clears the flags and hides.</summary>
    public void HideJoystick()
    {
        if (JoystickObj != null) JoystickObj.isDraging = false;
    }

    /// <summary>Turns the joystick's axes into the four steering flags, with the sensitivity as dead zone.</summary>
    public void UpdateJoystick()
    {
        var gm = GameManager.instance;
        if (gm == null || JoystickObj == null) return;
        ApplyAxes(gm, JoystickObj.Horizontal, JoystickObj.Vertical, GameData.Sensitivity);
    }

    public static void ApplyAxes(GameManager gm, float x, float y, float s)
    {
        gm.IsW = y > s;
        gm.isS = y < -s;
        if (x > s) { gm.isD = true; gm.isA = false; }
        else { gm.isD = false; gm.isA = x < -s; }
    }

    // ----- level start and result -----

    /// <summary>The start screen's PLAY: the upgrade panel first, except on the very first game.</summary>
    public void ClickParameter()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.gameStatus != GameStatus.Ready) return;
        if (IsLeaving || gm?.level?.currentLevel == null) return;
        StartUI?.SetActive(false);
        ResultUI?.SetActive(false);
        if (GameData.AnalysticLevel == 0) { ClickStartBtn(); return; }
        ShowUpgradePanel();
    }

    /// <summary>Shows the upgrade panel with three of the four upgrades, drawn anew.</summary>
    public void ShowUpgradePanel()
    {
        StartUI?.SetActive(false);
        ParameterUI?.SetActive(true);
        int r = GameRandom.Range(0, 4);
        var items = parameterUI?.parameterItems;
        if (items != null)
            for (int i = 0; i < items.Count; i++) items[i].Object.SetActive(i != r);
        parameterUI?.LayOutOffered();
        GameFlowEvents.Count("ClickParameter");
        GameFlowEvents.Count("ClickStartLevelBtn" + GameData.AnalysticLevel.ToString(CultureInfo.InvariantCulture) + "1");
    }

    /// <summary>Starts the level; acts only while the level is ready (a second press does nothing).</summary>
    public void ClickStartBtn()
    {
        var gm = GameManager.instance;
        if (gm != null && gm.gameStatus != GameStatus.Ready) return;
        if (IsLeaving) return;
        if (gm != null) gm.gameStatus = GameStatus.Playing;
        GameData.AnalysticLevel += 1;
        int n = GameData.AnalysticLevel;
        GameFlowEvents.StartLevel(n, isClickBlood, isClickShrink, isClickShield);
        StoredSettings.SetInt("AnalysticLevel", n);
        StartUI?.SetActive(false);
        GameUI?.SetActive(true);
        ParameterUI?.SetActive(false);
        var cur = gm?.level?.currentLevel;
        OpponentsAtStart = cur == null ? 0 : cur.allEnemy.Count + cur.allDog.Count + cur.Swarms.Count;
        if (cur != null)
            foreach (var s in cur.Swarms) if (Component.Alive(s)) s.StartMove();
        AddParametar();
    }

    /// <summary>
    /// Applies the chosen upgrades, upgrade by upgrade (health, speed, shield, shrink): the leader
    /// first, then every registered insect. The leader is registered too and gets each one once
    /// (twice would start a second shield cycle).
    /// </summary>
    public void AddParametar()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var leader = gm.level?.currentLevel?.mainInsect?.GetComponent<MainInsect>();
        if (isClickBlood) Apply(gm, leader, Parameter.Blood);
        if (isClickSpeed) Apply(gm, leader, Parameter.Speed);
        if (isClickShield) Apply(gm, leader, Parameter.Shield);
        if (isClickShrink) Apply(gm, leader, Parameter.Shrink);
    }

    private static void Apply(GameManager gm, MainInsect? leader, Parameter p)
    {
        if (leader != null) Choose(leader, p);
        var all = gm.PlayerInsects;
        for (int i = 0; i < all.Count; i++)
            if (!ReferenceEquals(all[i], leader)) Choose(all[i], p);
    }

    private static void Choose(MainInsect mi, Parameter p)
    {
        switch (p)
        {
            case Parameter.Speed: mi.ChooseSpeed(); break;
            case Parameter.Blood: mi.ChooseBlood(); break;
            case Parameter.Shrink: mi.ChooseShrink(); break;
            default: mi.ChooseShield(); break;
        }
    }

    public void ShowResultPanel(bool isVictory)
    {
        var gm = GameManager.instance;
        // One result per level: a late kill after a defeat (or a second defeat) changes nothing.
        if (gm != null && gm.gameStatus == GameStatus.Result) return;
        if (isResult || IsLeaving) return;
        if (gm != null) { gm.IsW = false; gm.isS = false; gm.isA = false; gm.isD = false; }
        if (JoystickObj != null)
        {
            JoystickObj.isDraging = false;
            JoystickObj.Object.SetActive(false);
        }
        // Noted before the interstitial is asked for, so the ad presenter can hold it over the celebration.
        ResultShownAt = Runtime.RealTimeSinceStartup;
        _celebrating = isVictory;
        GameFlowEvents.EndLevel(GameData.AnalysticLevel, isVictory);
        GameFlowEvents.PaceInterstitial(GameFlowEvents.Now());
        isResult = true;
        LastOutcome = isVictory;
        if (gm != null) gm.gameStatus = GameStatus.Result;
        FillResultStory(gm, isVictory);
        ResultUI?.SetActive(true);
        GameSound.Play(isVictory ? SoundEvents.Victory : SoundEvents.Defeat);
        Victory?.SetActive(isVictory);
        Defeat?.SetActive(!isVictory);
        if (!isVictory)
        {
            result_SkinObj?.SetActive(false);
            resultStoryLine?.SetActive(false);
            return;
        }
        ShowSkinProgress();
        resultStoryLine?.SetActive(result_SkinObj != null && result_SkinObj.ActiveSelf);
    }

    /// <summary>The result panel tells the level's story: coins on offer, swarm size, opponents beaten.</summary>
    private void FillResultStory(GameManager? gm, bool isVictory)
    {
        var cur = gm?.level?.currentLevel;
        int reward = (int)MathF.Round(cur?.reward ?? 0f);
        int swarm = gm?.PlayerInsects.Count ?? 0;
        int left = cur == null ? 0 : cur.allEnemy.Count + cur.allDog.Count;
        if (cur != null) foreach (var sw in cur.Swarms) if (Component.Alive(sw)) left++;
        int beaten = Math.Max(0, OpponentsAtStart - left);
        string rewardText = "+" + reward.ToString(CultureInfo.InvariantCulture);
        if (resultCoinsTxt != null) resultCoinsTxt.Text = rewardText;
        if (resultRewardTxt != null) resultRewardTxt.Text = rewardText;
        if (resultSwarmTxt != null) resultSwarmTxt.Text = swarm.ToString(CultureInfo.InvariantCulture);
        if (resultBeatenTxt != null) resultBeatenTxt.Text = beaten.ToString(CultureInfo.InvariantCulture);
        if (resultLineSwarmTxt != null) resultLineSwarmTxt.Text = swarm.ToString(CultureInfo.InvariantCulture);
        if (resultLineBeatenTxt != null) resultLineBeatenTxt.Text = beaten.ToString(CultureInfo.InvariantCulture);
    }

    // ----- ways out of a level -----

    /// <summary>Seconds the victory is on screen before an interstitial may cover it.</summary>
    public const double CelebrationSeconds = 1.5;

    /// <summary>True while a victory is in its first <see cref="CelebrationSeconds"/> on screen.</summary>
    public static bool CelebrationRunning()
    {
        var ui = instance;
        if (ui == null || ui.IsDestroyed || !ReferenceEquals(ui.Runtime, Runtime.Current) || ui.ResultShownAt < 0 || !ui._celebrating) return false;
        return ui.Runtime.RealTimeSinceStartup - ui.ResultShownAt < CelebrationSeconds;
    }

    /// <summary>Claims the way out of this scene; false when one has begun already (a double press, a late callback).</summary>
    public bool BeginLeaving()
    {
        if (IsLeaving) return false;
        IsLeaving = true;
        return true;
    }

    public void RestartGame()
    {
        if (!BeginLeaving()) return;
        OnDisabelAni?.SetActive(true);
        Runtime.Scenes.LoadAsync(Runtime.Scenes.ActiveScene);
        GameFlowEvents.Count("RestartGame");
        isResult = false;
        Victory?.SetActive(false);
        Defeat?.SetActive(false);
        ResultUI?.SetActive(false);
    }

    /// <summary>Bonus levels chain through themes 1 and 5: (theme, level) to (next theme, next level).</summary>
    private static readonly (int t, int l, int nt, int nl)[] BonusChain =
    {
        (1, 11, 1, 12), (1, 12, 1, 13), (1, 13, 5, 6), (1, 14, 1, 15), (1, 15, 5, 1), (5, 1, 5, 2), (5, 2, 1, 11), (5, 6, 1, 14),
    };

    public void NextLevel()
    {
        // Acts once per scene: the keys it stores must not be read again while the next scene loads.
        if (!BeginLeaving()) return;
        GameFlowEvents.Count("ClickNextLevelBtn");
        OnDisabelAni?.SetActive(true);
        int t = StoredSettings.GetInt("ThemeId", 1), l = StoredSettings.GetInt("LevelId", 1);
        foreach (var b in BonusChain)
        {
            if (b.t != t || b.l != l) continue;
            StoredSettings.SetInt("ThemeId", b.nt);
            StoredSettings.SetInt("LevelId", b.nl);
            Runtime.Scenes.LoadAsync("Theme" + b.nt);
            return;
        }
        int m = l + 1;
        if (m <= 10)
        {
            StoredSettings.SetInt("LevelId", m);
            StoredSettings.SetInt($"Theme{t}Level{m}isUnclock", 1);
            isResult = false;
            GameUI?.SetActive(false);
            ParameterUI?.SetActive(false);
            SettingUI?.SetActive(false);
            ResultUI?.SetActive(false);
            StartUI?.SetActive(true);
            Runtime.Scenes.LoadAsync("Theme" + t);
            return;
        }
        int u = NextTheme(t);
        StoredSettings.SetInt($"Theme{u}Level1isUnclock", 1);
        StoredSettings.SetInt($"Theme{u}isUnclock", 1);
        StoredSettings.SetInt("ThemeId", u);
        StoredSettings.SetInt("LevelId", 1);
        Runtime.Scenes.LoadAsync("Theme" + u);
    }

    /// <summary>The theme after a finished one: 1 to 4 go round, any other theme goes to 1.</summary>
    public static int NextTheme(int t) => t switch { 1 => 2, 2 => 3, 3 => 4, _ => 1 };

    public void ClickSettingBtn()
    {
        if (SettingUI == null) return;
        var p = SettingUI.GetComponent<UiPanel>();
        if (p != null) p.Open();
        else SettingUI.SetActive(true);
    }

    // ----- rewarded videos -----

    /// <summary>
    /// Why the lost level cannot be revived, or null while a revive video may bring the leader back.
    /// The defeat panel reads it to show its revive button disabled with the reason.
    /// </summary>
    public string? ReviveRefusal
    {
        get
        {
            var leader = GameManager.instance?.level?.currentLevel?.mainInsect?.GetComponent<MainInsect>();
            if (leader == null) return NoLeaderToRevive;
            return leader.isDeath ? LeftPlayAreaNoRevive : null;
        }
    }

    public const string LeftPlayAreaNoRevive = "The leader left the play area: no revive";
    public const string NoLeaderToRevive = "There is no leader to revive";

    /// <summary>Revive button: a rewarded video brings the leader back, unless it left the play area.</summary>
    public void ClickReviveBtn()
    {
        var leader = GameManager.instance?.level?.currentLevel?.mainInsect?.GetComponent<MainInsect>();
        if (leader == null || leader.isDeath) return;
        GameFlowEvents.PlayVideo(ReviveVideoCallBack);
        GameFlowEvents.Count("ReviveGame");
    }

    private void ReviveVideoCallBack(bool isSuccess)
    {
        if (!isSuccess || IsDestroyed || IsLeaving) return;
        var gm = GameManager.instance;
        var leader = gm?.level?.currentLevel?.mainInsect?.GetComponent<MainInsect>();
        // Only a defeat with a fallen leader can be revived: a second callback would register it twice.
        if (gm == null || gm.gameStatus != GameStatus.Result || leader == null || leader.isSurvive || leader.isDeath) return;
        gm.gameStatus = GameStatus.Playing;
        leader.Revive();
        LastOutcome = null;
        isResult = false;
        ResultUI?.SetActive(false);
    }

    /// <summary>Reward button: a rewarded video adds the level's reward to the coins and goes on.</summary>
    public void ClickRewardBtn()
    {
        GameFlowEvents.PlayVideo(VideoCallBack);
        GameFlowEvents.Count("ClickGetRewardBtn");
    }

    private void VideoCallBack(bool isSuccess)
    {
        if (!isSuccess || IsDestroyed || IsLeaving) return;
        float reward = GameManager.instance?.level?.currentLevel?.reward ?? 0f;
        GameData.AddCoin(reward);
        UpdateMoneyTxt();
        NextLevel();
    }
}
