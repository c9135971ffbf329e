using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// The upgrade panel before a level: three of the four upgrades are offered, one of them free,
/// the others for a rewarded video. The choice lives in the screen controller's flags for the
/// life of the theme scene.
/// </summary>
public sealed class ParameterUI : Component
{
    public readonly List<ParameterItem> parameterItems = new();
    /// <summary>The free pick is still available.</summary>
    public bool isFirst = true;

    public void UpdateAllItems()
    {
        foreach (var item in parameterItems) item.UpdateItemInfo();
    }

    public const float CardWidth = 240f, CardGap = 26f;

    /// <summary>Centres the offered items on their row (the hidden one leaves no gap).</summary>
    public void LayOutOffered()
    {
        int n = 0;
        foreach (var item in parameterItems) if (item.Object.ActiveSelf) n++;
        float x = -(n - 1) * (CardWidth + CardGap) / 2f;
        foreach (var item in parameterItems)
        {
            if (!item.Object.ActiveSelf) continue;
            var r = item.GetComponent<UiRect>();
            if (r != null) r.AnchoredPosition = new Vector2(x, r.AnchoredPosition.Y);
            x += CardWidth + CardGap;
        }
    }

    /// <summary>Builds the panel: four upgrade cards in a row and the start button.</summary>
    public static ParameterUI Build(SceneObject canvas, UIManager ui)
    {
        var (panel, box) = ScreenBuild.Panel(canvas, "ParameterUI", new Vector2(1000, 580), "Upgrades", titleKey: "upgrades.title");
        var comp = panel.Object.AddComponent<ParameterUI>();
        ScreenBuild.Label(box, "Sub", "Take one upgrade for free for the coming level", TextRole.Body,
            UiAnchor.Top, new Vector2(0, 96), new Vector2(900, 40), color: ScreenStyle.InkSoft, key: "upgrades.subtitle");
        // Cards sit on a row wide enough for four; the hidden one leaves its place empty.
        var kinds = new[] { Parameter.Speed, Parameter.Blood, Parameter.Shrink, Parameter.Shield };
        const float cardW = CardWidth, gap = CardGap;
        float x0 = -(kinds.Length - 1) * (cardW + gap) / 2f;
        for (int i = 0; i < kinds.Length; i++)
        {
            var item = ParameterItem.Build(box, comp, ui, kinds[i], new Vector2(x0 + i * (cardW + gap), 14), new Vector2(cardW, 300));
            comp.parameterItems.Add(item);
        }
        // Far enough below the cards that its focus frame does not cut into them.
        var start = ScreenBuild.Button(box, "Start", "START", ButtonRole.Primary, UiAnchor.Bottom,
            new Vector2(0, -22), new Vector2(300, 84), () => ui.ClickStartBtn(), key: "upgrades.start");
        ScreenBuild.Image(start.Object, "Icon", "icon_play", UiAnchor.Left, new Vector2(16, 0), new Vector2(44, 44), UiColor.White);
        panel.DefaultFocus = start;
        // Esc has no way back here: reopening would draw a new hidden item while the free pick stays used.
        ui.ParameterUI = panel.Object;
        ui.parameterUI = comp;
        return comp;
    }
}

/// <summary>One upgrade on the panel: free, for a video, or chosen.</summary>
public sealed class ParameterItem : Component
{
    public ParameterUI? parameterUI;
    public Parameter _parameter;
    public SceneObject? ChooseObj, VideoBtn, FreeBtn;
    /// <summary>This item holds the panel's free pick.</summary>
    public bool _isFirst;
    public bool isChoose;
    private Action<bool>? _videoCallBack;

    public override void OnActivate() => UpdateItemInfo();

    public void UpdateItemInfo()
    {
        bool free = parameterUI?.isFirst ?? false;
        FreeBtn?.SetActive(!isChoose && free);
        VideoBtn?.SetActive(!isChoose && !free);
        ChooseObj?.SetActive(isChoose);
    }

    public void OnFreeClick()
    {
        var panel = parameterUI;
        if (isChoose || panel == null || !panel.isFirst) return;
        _isFirst = true;
        isChoose = true;
        panel.isFirst = false;
        SetFlag(true);
        Sfx.Play(SoundEvents.Upgrade);
        panel.UpdateAllItems();
    }

    public void OnVideoClick()
    {
        if (isChoose) return;
        GameFlowEvents.PlayVideo(_videoCallBack ??= VideoCallBack);
    }

    /// <summary>Granted only here, and only for a video watched to its reward.</summary>
    public void VideoCallBack(bool isSuccess)
    {
        if (!isSuccess || IsDestroyed || isChoose) return;
        isChoose = true;
        SetFlag(true);
        Sfx.Play(SoundEvents.Upgrade);
        parameterUI?.UpdateAllItems();
    }

    /// <summary>
    /// The chosen mark: un-choosing gives the free pick back. A video-bought upgrade stays chosen
    /// (its upgrade applies, so the mark must keep saying so).
    /// </summary>
    public void OnClick()
    {
        if (!isChoose || !_isFirst) return;
        isChoose = false;
        _isFirst = false;
        if (parameterUI != null) parameterUI.isFirst = true;
        SetFlag(false);
        parameterUI?.UpdateAllItems();
    }

    private void SetFlag(bool on)
    {
        var ui = UIManager.instance;
        if (ui == null) return;
        switch (_parameter)
        {
            case Parameter.Speed: ui.isClickSpeed = on; break;
            case Parameter.Blood: ui.isClickBlood = on; break;
            case Parameter.Shrink: ui.isClickShrink = on; break;
            case Parameter.Shield: ui.isClickShield = on; break;
        }
    }

    public static (string icon, UiColor tint, string nameKey, string name, string effectKey, string effect) Look(Parameter p) => p switch
    {
        Parameter.Speed => ("icon_speed", new UiColor(110, 200, 255), "upgrades.speed", "Speed", "upgrades.speed.effect", "The swarm runs faster"),
        Parameter.Blood => ("icon_heart", new UiColor(255, 110, 120), "upgrades.health", "Health", "upgrades.health.effect", "Every insect takes 5 hits"),
        Parameter.Shrink => ("icon_shrink", new UiColor(170, 140, 255), "upgrades.shrink", "Shrink", "upgrades.shrink.effect", "Smaller insects, harder to hit"),
        _ => ("icon_shield", new UiColor(255, 210, 90), "upgrades.shield", "Shield", "upgrades.shield.effect", "The leader is shielded now and then"),
    };

    public static ParameterItem Build(SceneObject box, ParameterUI panel, UIManager ui, Parameter p, Vector2 pos, Vector2 size)
    {
        var card = ScreenBuild.Node(box, "Item" + p, UiAnchor.Center, pos, size);
        ScreenBuild.Image(card, "rounded", new UiColor(246, 238, 222));
        var item = card.AddComponent<ParameterItem>();
        item.parameterUI = panel;
        item._parameter = p;
        var look = Look(p);
        var disc = ScreenBuild.Image(card, "Disc", "circle", UiAnchor.Top, new Vector2(0, 14), new Vector2(88, 88), look.tint);
        ScreenBuild.Image(disc.Object, "Icon", look.icon, UiAnchor.Center, Vector2.Zero, new Vector2(58, 58), UiColor.White);
        ScreenBuild.Label(card, "Name", look.name, TextRole.Heading, UiAnchor.Top, new Vector2(0, 106), new Vector2(size.X - 20, 42), key: look.nameKey);
        var effect = ScreenBuild.Label(card, "Effect", look.effect, TextRole.Caption, UiAnchor.Top, new Vector2(0, 158), new Vector2(size.X - 24, 56), UiTextAlign.Top, key: look.effectKey);
        effect.Wrap = true;
        var btnSize = new Vector2(size.X - 36, 62);
        var btnPos = new Vector2(0, -14);
        var free = ScreenBuild.Button(card, "FreeBtn", "FREE", ButtonRole.Primary, UiAnchor.Bottom, btnPos, btnSize, item.OnFreeClick, key: "upgrades.free");
        var video = ScreenBuild.Button(card, "VideoBtn", "TAKE", ButtonRole.Secondary, UiAnchor.Bottom, btnPos, btnSize, item.OnVideoClick, key: "upgrades.video");
        ScreenBuild.Image(video.Object, "Video", "video", UiAnchor.Left, new Vector2(12, 0), new Vector2(40, 40), UiColor.White);
        var chosen = ScreenBuild.Button(card, "ChooseObj", "CHOSEN", ButtonRole.Neutral, UiAnchor.Bottom, btnPos, btnSize, item.OnClick, key: "upgrades.chosen");
        ScreenBuild.Image(chosen.Object, "Check", "check", UiAnchor.Left, new Vector2(12, 0), new Vector2(40, 40), new UiColor(120, 230, 110));
        // The word sits right of the check mark, as TAKE sits right of its video icon.
        var chosenLabel = chosen.GetComponentInChildren<UiText>(includeInactive: true);
        if (chosenLabel != null) { chosenLabel.Rect.Stretch(54f, 0f, 12f, 0f); chosenLabel.FontSize = 27f; }
        item.FreeBtn = free.Object;
        item.VideoBtn = video.Object;
        item.ChooseObj = chosen.Object;
        item.UpdateItemInfo();
        return item;
    }
}
