using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>The skin panel: its entries in skin order, and the progress a win adds to the first incomplete skin.</summary>
public sealed class SkinUI : Component
{
    public readonly List<SkinItem> allSkin = new();

    public override void OnActivate()
    {
        GameFlowEvents.Count("OpenSkinPanel");
        UpdateAllItemInfo();
    }

    public void UpdateAllItemInfo()
    {
        for (int i = 0; i < allSkin.Count; i++)
        {
            allSkin[i].LoadStored();
            allSkin[i].SetItemUI();
        }
    }

    /// <summary>
    /// The worn skin: stored "CurrentSkinId", read as skin 0 when it names no entry of the panel
    /// (the stored value is left as it is).
    /// </summary>
    public static int CurrentSkinId(SkinUI? panel)
    {
        int n = StoredSettings.GetInt("CurrentSkinId", 0);
        int count = panel != null ? panel.allSkin.Count : SkinCatalogue.Count;
        return n >= 0 && n < count ? n : 0;
    }

    /// <summary>Adds <paramref name="schedule"/> points to the first skin not yet complete; null when all are.</summary>
    public SkinInfo? AddSkinSchedule(int schedule)
    {
        // Skin 0 is complete from the start, whether or not the panel was ever opened.
        if (allSkin.Count > 0 && allSkin[0].SkinId == 0)
        {
            allSkin[0].LoadStored();
            allSkin[0].Settle();
        }
        for (int i = 0; i < allSkin.Count; i++)
        {
            var e = allSkin[i];
            int points = StoredSettings.GetInt(SkinItem.ScheduleKey(e.SkinId));
            e.currentSchedule = points;
            if (points >= e.maxSchedule) continue;
            var info = new SkinInfo { lastSchedule = points };
            e.currentSchedule = Math.Clamp(points + schedule, 0, e.maxSchedule);
            StoredSettings.SetInt(SkinItem.ScheduleKey(e.SkinId), e.currentSchedule);
            Log.Info("添加进度皮肤编号：" + e.SkinId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            info.item = e;
            e.isUnclock = StoredSettings.GetInt(SkinItem.IsUnclockKey(e.SkinId)) == 1;
            e.isBuy = StoredSettings.GetInt(SkinItem.IsBuyKey(e.SkinId)) == 1;
            e.SetItemUI();
            return info;
        }
        return null;
    }
}
