using System.Globalization;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The game screen controller of a theme scene: the start screen, the in-play counters and
/// joystick, the result banner, and the level progression that decides which level comes next.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? instance;

    public SceneObject? GameUI;
    public SceneObject? StartUI;
    public SceneObject? ParameterUI;
    public SceneObject? OnDisabelAni;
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
        if (levelTxt != null) levelTxt.Text = "Level " + DisplayLevel(t, l).ToString(CultureInfo.InvariantCulture);
        UpdateEnemy1Number(0);
        isResult = false;
        GameUI?.SetActive(false);
        ParameterUI?.SetActive(false);
        StartUI?.SetActive(true);
        SettingUI?.SetActive(false);
        OnDisabelAni?.SetActive(false);
        ResultUI?.SetActive(false);
        if (JoystickObj != null) JoystickObj.OnAxesChanged.Add(_updateJoystick);
        IsStarted = true;
        UpdateMoneyTxt();
        var gm = GameManager.instance;
        string missing = gm?.level?.MissingLevelMessage ?? "";
        if (MissingLevelTxt != null)
        {
            MissingLevelTxt.Text = missing;
            MissingLevelTxt.Object.SetActive(missing.Length > 0);
        }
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

    public void ClickStartBtn()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.gameStatus = GameStatus.Playing;
        GameData.AnalysticLevel += 1;
        int n = GameData.AnalysticLevel;
        GameFlowEvents.StartLevel(n, isClickBlood, isClickShrink, isClickShield);
        StoredSettings.SetInt("AnalysticLevel", n);
        StartUI?.SetActive(false);
        GameUI?.SetActive(true);
        ParameterUI?.SetActive(false);
        var cur = gm?.level?.currentLevel;
        if (cur != null)
            foreach (var s in cur.Swarms) if (Component.Alive(s)) s.StartMove();
        AddParametar();
    }

    /// <summary>Applies the chosen upgrades to the leader and every registered insect.</summary>
    public void AddParametar()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        var all = gm.PlayerInsects.ToArray();
        foreach (var mi in all)
        {
            if (isClickSpeed) mi.ChooseSpeed();
            if (isClickBlood) mi.ChooseBlood();
            if (isClickShrink) mi.ChooseShrink();
            if (isClickShield) mi.ChooseShield();
        }
    }

    public void ShowResultPanel(bool isVictory)
    {
        var gm = GameManager.instance;
        if (gm != null) { gm.IsW = false; gm.isS = false; gm.isA = false; gm.isD = false; }
        if (JoystickObj != null)
        {
            JoystickObj.isDraging = false;
            JoystickObj.Object.SetActive(false);
        }
        GameFlowEvents.EndLevel(GameData.AnalysticLevel, isVictory);
        GameFlowEvents.PaceInterstitial(GameFlowEvents.Now());
        isResult = true;
        LastOutcome = isVictory;
        if (gm != null) gm.gameStatus = GameStatus.Result;
        ResultUI?.SetActive(true);
        GameSound.Play(isVictory ? SoundEvents.Victory : SoundEvents.Defeat);
        Victory?.SetActive(isVictory);
        Defeat?.SetActive(!isVictory);
    }

    // ----- ways out of a level -----

    public void RestartGame()
    {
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
        int u = t switch { 1 => 2, 2 => 3, 3 => 4, _ => 1 };
        StoredSettings.SetInt($"Theme{u}Level1isUnclock", 1);
        StoredSettings.SetInt($"Theme{u}isUnclock", 1);
        StoredSettings.SetInt("ThemeId", u);
        StoredSettings.SetInt("LevelId", 1);
        Runtime.Scenes.LoadAsync("Theme" + u);
    }

    public void ClickSettingBtn() => SettingUI?.SetActive(true);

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
        if (!isSuccess || IsDestroyed) return;
        var gm = GameManager.instance;
        if (gm != null) gm.gameStatus = GameStatus.Playing;
        gm?.level?.currentLevel?.mainInsect?.GetComponent<MainInsect>()?.Revive();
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
        if (!isSuccess || IsDestroyed) return;
        float reward = GameManager.instance?.level?.currentLevel?.reward ?? 0f;
        GameData.AddCoin(reward);
        UpdateMoneyTxt();
        NextLevel();
    }
}
