using System.Globalization;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// One skin of the skin panel: its stored state (unlocked, owned, progress), its drawing, and the
/// tap that wears an owned skin or plays the rewarded video that owns an unlocked one.
/// </summary>
public sealed class SkinItem : Component
{
    public SkinUI? _skin;
    public bool isNew;
    public int SkinId;
    public float needCoin = 100f;
    public SkinType skinType;
    public bool isBuy;
    public bool isUnclock;
    public bool isChoose;
    public int maxSchedule = 9;
    public int currentSchedule;
    public UiText? txt_Schedule;
    public Material? material;
    public SkinPicture? Insect1Image, Insect2Image;
    public SceneObject? VideoImage;
    public SceneObject? LockImage;
    public SkinPicture? newInsect1;
    public SkinPicture? newInsect2;
    public SceneObject? UnclockImage;
    public SceneObject? ChooseImage;
    public SceneObject? chooseImage;
    public SceneObject? userBtnImage;
    public SceneObject? buyBtnImage;
    public UiText? txt_BuyCoin;

    /// <summary>The skin's two colours (its layers' colours), whether or not the pictures are built.</summary>
    public UiColor Colour1 = UiColor.White, Colour2 = UiColor.White;

    /// <summary>Raised when a video was not earned (the panel shows why nothing changed).</summary>
    public event Action<SkinItem>? VideoRefused;

    public static string IsBuyKey(int n) => "Skin" + n.ToString(CultureInfo.InvariantCulture) + "IsBuy";
    public static string IsUnclockKey(int n) => "Skin" + n.ToString(CultureInfo.InvariantCulture) + "IsUnclock";
    public static string ScheduleKey(int n) => "Skin" + n.ToString(CultureInfo.InvariantCulture) + "Schedule";

    public override void OnActivate()
    {
        LoadStored();
        SetItemUI();
    }

    /// <summary>Reads the entry's stored state.</summary>
    public void LoadStored()
    {
        isBuy = StoredSettings.GetInt(IsBuyKey(SkinId)) == 1;
        isUnclock = StoredSettings.GetInt(IsUnclockKey(SkinId)) == 1;
        currentSchedule = StoredSettings.GetInt(ScheduleKey(SkinId));
    }

    /// <summary>
    /// Skin 0 is owned, unlocked and complete from the start; any other skin unlocks once its progress
    /// is complete. Then the entry is drawn for its state.
    /// </summary>
    public void SetItemUI()
    {
        Settle();
        float fraction = maxSchedule > 0 ? currentSchedule / (float)maxSchedule : 1f;
        if (isBuy)
        {
            isChoose = SkinUI.CurrentSkinId(_skin) == SkinId;
            if (isNew && newInsect1 != null) newInsect1.Fill = fraction;
            else Show(Insect1Image?.Object, true);
            Show(UnclockImage, false);
            Show(buyBtnImage, false);
            WriteCoin();
            Show(ChooseImage, !isChoose);
            Show(userBtnImage, !isChoose);
            Show(chooseImage, isChoose);
        }
        else if (isUnclock)
        {
            Show(buyBtnImage, true);
            Show(UnclockImage, false);
            WriteCoin();
            Show(VideoImage, true);
            Show(chooseImage, false);
            Show(userBtnImage, false);
            if (isNew && newInsect1 != null) newInsect1.Fill = fraction;
        }
        else
        {
            Show(UnclockImage, true);
            Show(chooseImage, false);
            Show(userBtnImage, false);
            Show(buyBtnImage, false);
            Show(LockImage, true);
            if (isNew && newInsect1 != null) newInsect1.Fill = fraction;
            if (txt_Schedule != null) txt_Schedule.Text = Percent(fraction);
        }
    }

    /// <summary>The settling step of <see cref="SetItemUI"/> alone: skin 0's record, and unlocking a complete skin.</summary>
    public void Settle()
    {
        if (SkinId == 0)
        {
            if (isUnclock) return;
            isBuy = isUnclock = true;
            StoredSettings.SetInt(IsUnclockKey(0), 1);
            StoredSettings.SetInt(IsBuyKey(0), 1);
            currentSchedule = 9;
            StoredSettings.SetInt(ScheduleKey(0), 9);
            return;
        }
        if (currentSchedule >= maxSchedule && !isUnclock)
        {
            isUnclock = true;
            StoredSettings.SetInt(IsUnclockKey(SkinId), 1);
            GameSound.Play(SoundEvents.SkinUnlocked);
        }
    }

    /// <summary>Truncated percentage: 3 of 9 gives "33%".</summary>
    public static string Percent(float fraction)
    {
        int p = (int)(fraction * 100f + 1e-4f);
        // The result panel's bar rewrites this text every step while it runs: 0 to 100 come ready-made.
        return (uint)p < (uint)PercentTexts.Length ? PercentTexts[p] : p.ToString(CultureInfo.InvariantCulture) + "%";
    }

    private static readonly string[] PercentTexts = MakePercentTexts();

    private static string[] MakePercentTexts()
    {
        var t = new string[101];
        for (int i = 0; i < t.Length; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }

    private void WriteCoin()
    {
        if (txt_BuyCoin != null) txt_BuyCoin.Text = needCoin.ToString(CultureInfo.InvariantCulture);
    }

    private static void Show(SceneObject? o, bool on)
    {
        if (o != null && o.ActiveSelf != on) o.SetActive(on);
    }

    public void OnClick()
    {
        if (isBuy)
        {
            StoredSettings.SetInt("CurrentSkinId", SkinId);
            _skin?.UpdateAllItemInfo();
            UIManager.instance?.StartSkinApplication();
            GameFlowEvents.Count("ChooseSkin");
        }
        else if (isUnclock)
        {
            GameFlowEvents.PlayVideo(VideoAdsCallback);
        }
    }

    public void VideoAdsCallback(bool success)
    {
        if (!success)
        {
            VideoRefused?.Invoke(this);
            return;
        }
        // The entry may have been destroyed while the video played (a scene load).
        if (IsDestroyed) { StoredSettings.SetInt(IsBuyKey(SkinId), 1); StoredSettings.Save(); return; }
        isBuy = true;
        StoredSettings.SetInt(IsBuyKey(SkinId), 1);
        StoredSettings.Save();
        SetItemUI();
    }
}
