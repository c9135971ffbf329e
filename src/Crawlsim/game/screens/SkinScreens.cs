/*
 * Builds screen objects once and hands their references to the components that later drive them:
 * SkinItem for the cards, ColourPanelView for the preview and swatches, and UIManager for the
 * victory block. Portrait is the common step, stacking the three textures from SkinPortrait so
 * that callers can tint them. After building, state changes by switching objects on and off, by
 * the fill of a SkinPicture, or by swapping textures through SkinLayers. The builders wire clicks
 * to UIManager and SkinItem, which hold the actual behaviour.
 */
using System.Globalization;
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Builds the skin panel (one card per skin), the colour panel with its swatch picker, and the
/// victory panel's skin-progress block, in the screens' common look.
/// </summary>
public static class SkinScreens
{
    private static readonly UiColor CardColour = new(255, 250, 238, 235);
    /// <summary>
    /// Tint for all three layers of a skin not yet earned, leaving a dark shape.
    /// </summary>
    private static readonly UiColor Silhouette = new(70, 66, 74, 255);

    /// <summary>Swatches of the colour picker (their object names are what the picker stores).</summary>
    public static readonly UiColor[] Swatches =
    {
        UiColor.Hex("#33281F"), UiColor.Hex("#DB8029"), UiColor.Hex("#D91F1A"), UiColor.Hex("#1A171A"),
        UiColor.Hex("#F7C21A"), UiColor.Hex("#3DAA55"), UiColor.Hex("#2E86DE"), UiColor.Hex("#8E44AD"),
        UiColor.Hex("#F5F0E6"), UiColor.Hex("#7F8C8D"), UiColor.Hex("#16A085"), UiColor.Hex("#E84393"),
    };

    /// <summary>Shows a key's text on a label and keeps it in the current language.</summary>
    public static UiText Loc(UiText t, string key)
    {
        XLocalize.Attach(t.Object, key);
        return t;
    }

    public static UiButton LocButton(UiButton b, string key)
    {
        // Relies on the button's label being a child named "Text"; without one the button is
        // returned unchanged. Shrinking replaces wrapping, so a longer translation stays on one
        // line.
        var label = b.Object.Find("Text")?.GetComponent<UiText>();
        if (label != null) { label.ShrinkToFit = true; label.Wrap = false; Loc(label, key); }
        return b;
    }

    /// <summary>The pictures of a skin as three stacked layers in <paramref name="parent"/>: body, head and legs, details.</summary>
    public static (SkinPicture body, SkinPicture limbs, UiRawImage details) Portrait(SceneObject parent, int skin, UiColor c1, UiColor c2)
    {
        // A skin without a template gives null here; the objects are still built, with empty
        // textures, so callers get their components either way.
        var layers = SkinPortrait.For(skin);
        SkinPicture Layer(string name, UiTexture? tex, UiColor colour)
        {
            var o = ScreenBuild.Stretch(parent, name);
            var img = o.AddComponent<UiRawImage>();
            img.Texture = tex;
            img.Color = colour;
            return o.AddComponent<SkinPicture>();
        }
        // The creation order is the stacking order. The layers share one frame and scale, so they
        // line up as long as their parents have the same rectangle.
        var body = Layer("Insect1", layers?.Body, c1);
        var limbs = Layer("Insect2", layers?.Limbs, c2);
        var dObj = ScreenBuild.Stretch(parent, "Details");
        var d = dObj.AddComponent<UiRawImage>();
        d.Texture = layers?.Details;
        // The details keep the image's own colour unless the caller sets one, since their texture
        // already holds the skin's colours.
        dObj.AddComponent<SkinPicture>();
        return (body, limbs, d);
    }

    // ----- skin panel -----

    public static SkinUI BuildSkinPanel(SceneObject canvasObj, UIManager ui)
    {
        var (panel, box) = ScreenBuild.Panel(canvasObj, "SkinUI", ScreenStyle.SafeBox, "");
        // The panel is made with an empty title and the key supplies the text; a panel without a
        // "Title" child would throw here.
        Loc(box.Find("Title")!.GetComponent<UiText>()!, "skins.title");
        var skinUi = panel.Object.AddComponent<SkinUI>();
        var hint = ScreenBuild.Label(box, "Hint", "", TextRole.Caption, UiAnchor.Bottom, new Vector2(0, -92), new Vector2(900, 28), color: ScreenStyle.Warning);
        // One hint serves all cards; it stays hidden until a video is refused.
        hint.Object.SetActive(false);

        const float cw = 224f, ch = 190f, gap = 10f;
        // Centre of the first of four columns: the row is 4 * 224 + 3 * 10 = 926 wide, so x0 =
        // -463 + 112 = -351.
        float x0 = -(cw * 4 + gap * 3) / 2f + cw / 2f;
        for (int n = 0; n < SkinCatalogue.Count; n++)
        {
            var def = SkinCatalogue.Skins[n];
            // Four cards to a row: n = 5 is column 1, row 1, at x = -351 + 234 = -117 and y = 104
            // + 200 = 304.
            var pos = new Vector2(x0 + (n % 4) * (cw + gap), 104 + (n / 4) * (ch + gap));
            var card = ScreenBuild.Button(box, "Skin" + n.ToString(CultureInfo.InvariantCulture), "", "rounded", UiAnchor.Top, pos, new Vector2(cw, ch), () => { }, pivot: new Vector2(0.5f, 0f));
            card.Target!.Color = CardColour;
            var item = card.Object.AddComponent<SkinItem>();
            item._skin = skinUi;
            item.SkinId = n;
            // Skin 0 is owned from the start and has no progress to show, so SetItemUI shows its
            // picture whole instead of setting a fill.
            item.isNew = n != 0;
            item.maxSchedule = def.MaxSchedule;
            item.Colour1 = def.UiColour1;
            item.Colour2 = def.UiColour2;
            item.skinType = n == 0 ? SkinType.Use : SkinType.Unclock;
            // The whole card is the button; the faces built below have no handlers, and
            // SkinItem.OnClick decides from the stored state whether to wear the skin or play the
            // video.
            card.OnClick.Add(item.OnClick);
            item.VideoRefused += _ => ShowHint(hint, "skins.video_failed");

            Loc(ScreenBuild.Label(card.Object, "Name", "", TextRole.Body, UiAnchor.Top, new Vector2(0, 6), new Vector2(cw - 16, 30)), def.NameKey);

            // Locked: the insect's dark shape with the lock and the progress, and the part earned so far in colour over it.
            var locked = ScreenBuild.Stretch(card.Object, "UnclockImage");
            var sil = ScreenBuild.Node(locked, "Shape", UiAnchor.Top, new Vector2(0, 34), new Vector2(116, 116));
            // Portrait leaves the details untinted, so they are darkened separately; otherwise the
            // skin's colours would show through the shape.
            Portrait(sil, n, Silhouette, Silhouette).details.Color = Silhouette;
            var lockRow = ScreenBuild.Node(locked, "Locked", UiAnchor.Bottom, new Vector2(0, -8), new Vector2(cw - 20, 36));
            item.LockImage = ScreenBuild.Image(lockRow, "LockImage", "lock", UiAnchor.Left, new Vector2(40, 0), new Vector2(30, 30), ScreenStyle.InkSoft).Object;
            item.txt_Schedule = ScreenBuild.Label(lockRow, "Percent", "0%", TextRole.Heading, UiAnchor.Left, new Vector2(80, 0), new Vector2(110, 34), UiTextAlign.Left);
            // Despite its name this is the locked view: SetItemUI shows it only while the skin is
            // neither owned nor unlocked.
            item.UnclockImage = locked;

            var pic = ScreenBuild.Node(card.Object, "Picture", UiAnchor.Top, new Vector2(0, 34), new Vector2(116, 116));
            var fill = ScreenBuild.Stretch(pic, "newInsect1");
            // The fill object has no raw image of its own, so SkinPicture.Fill moves just its
            // rectangle, and the clipping cuts the picture inside.
            fill.GetComponent<UiRect>()!.ClipChildren = true;
            // Fixed in size and anchored at the bottom, so it stays put while the clip grows. At 3
            // of 9 the clip is about 39 of 116 units high and shows the insect's lowest third.
            var inner = ScreenBuild.Node(fill, "Inner", UiAnchor.Bottom, Vector2.Zero, new Vector2(116, 116));
            var (b, l, _) = Portrait(inner, n, def.UiColour1, def.UiColour2);
            item.Insect1Image = b;
            item.Insect2Image = l;
            item.newInsect1 = fill.AddComponent<SkinPicture>();

            // Three faces share this spot, and SetItemUI shows at most one: buyBtnImage when
            // unlocked, userBtnImage when owned but not worn, chooseImage when worn. A locked card
            // shows none of them.
            var status = ScreenBuild.Node(card.Object, "Status", UiAnchor.Bottom, new Vector2(0, -8), new Vector2(cw - 20, 36));
            var buy = ScreenBuild.Node(status, "buyBtnImage", UiAnchor.Center, Vector2.Zero, new Vector2(cw - 24, 40));
            ScreenBuild.Image(buy, "button_orange", UiColor.White);
            item.VideoImage = ScreenBuild.Image(buy, "VideoImage", "video", UiAnchor.Left, new Vector2(8, 0), new Vector2(30, 30), UiColor.White).Object;
            Loc(Text(buy, "Text", 22, UiAnchor.Left, new Vector2(42, 0), new Vector2(cw - 74, 36)), "skins.watch");
            item.txt_BuyCoin = Text(buy, "Coin", 18, UiAnchor.Right, new Vector2(-6, 0), new Vector2(40, 30));
            // The price is never charged: written, as the entry's record, but not shown.
            item.txt_BuyCoin.Object.SetActive(false);
            item.buyBtnImage = buy;

            // The use button: its face is the choose picture, its label goes with it.
            var wear = ScreenBuild.Node(status, "userBtnImage", UiAnchor.Center, Vector2.Zero, new Vector2(cw - 60, 40));
            // ChooseImage and chooseImage differ only in case but are opposites: this is the face
            // of the use button, the other is the badge of the worn skin.
            item.ChooseImage = ScreenBuild.Stretch(wear, "ChooseImage");
            ScreenBuild.Image(item.ChooseImage, "button_green", UiColor.White);
            Loc(Text(wear, "Text", 24, UiAnchor.Center, Vector2.Zero, new Vector2(cw - 70, 36)), "skins.use");
            item.userBtnImage = wear;

            var worn = ScreenBuild.Node(status, "chooseImage", UiAnchor.Center, Vector2.Zero, new Vector2(cw - 40, 36));
            ScreenBuild.Image(worn, "Badge", "check_badge", UiAnchor.Left, new Vector2(10, 0), new Vector2(32, 32), UiColor.White);
            Loc(ScreenBuild.Label(worn, "Text", "", TextRole.Heading, UiAnchor.Left, new Vector2(48, 0), new Vector2(cw - 96, 34), UiTextAlign.Left, new UiColor(46, 140, 60)), "skins.worn");
            item.chooseImage = worn;
            // Added in id order, so index and SkinId agree; the default focus below takes entry 0
            // and needs at least one skin in the catalogue.
            skinUi.allSkin.Add(item);
        }

        var colours = LocButton(ScreenBuild.Button(box, "Colours", " ", ButtonRole.Secondary, UiAnchor.Bottom, new Vector2(-130, -24), new Vector2(230, 64), () => ui.ShowColourPanel()), "skins.colours");
        var back = LocButton(ScreenBuild.Button(box, "Back", " ", ButtonRole.Neutral, UiAnchor.Bottom, new Vector2(130, -24), new Vector2(230, 64), () => ui.ShowSkinUI(false)), "common.back");
        panel.OnBack.Add(() => ui.ShowSkinUI(false));
        panel.DefaultFocus = skinUi.allSkin[0].GetComponent<UiButton>();
        _ = colours; _ = back;
        ui.SkinUI = skinUi;
        return skinUi;
    }

    /// <summary>White bold text on a coloured button face.</summary>
    private static UiText Text(SceneObject parent, string name, float size, Vector2 anchor, Vector2 pos, Vector2 rect)
    {
        var t = ScreenBuild.Label(parent, name, "", anchor, pos, rect, size, UiColor.White, UiTextAlign.Center, bold: true);
        t.ShrinkToFit = true;
        t.Wrap = false;
        t.Outline = new UiColor(0, 0, 0, 70);
        return t;
    }

    private static void ShowHint(UiText hint, string key)
    {
        // The key is attached before the label is shown, so it does not appear with an earlier
        // text.
        XLocalize.Attach(hint.Object, key);
        hint.Object.SetActive(true);
        // The timer is added on first use and reused after that, so a second refusal restarts the
        // 3 seconds instead of adding a second countdown.
        var c = hint.GetComponent<HintTimer>() ?? hint.Object.AddComponent<HintTimer>();
        c.Restart(3f);
    }

    // ----- colours -----

    public static void BuildColourPanels(SceneObject canvasObj, UIManager ui)
    {
        var (panel, box) = ScreenBuild.Panel(canvasObj, "ColourUI", new Vector2(860, 520), "");
        Loc(box.Find("Title")!.GetComponent<UiText>()!, "colours.title");
        var view = panel.Object.AddComponent<ColourPanelView>();
        var pic = ScreenBuild.Node(box, "Preview", UiAnchor.Left, new Vector2(60, 10), new Vector2(300, 300));
        view.Preview = pic;
        // The index is the slot number given to UpdateInsectColor and the index into SlotSwatches,
        // where Refresh puts the colours of insectMa1, insectMa2 and terrainMa3 in that order.
        string[] slots = { "colours.body", "colours.legs", "colours.ground" };
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one variable for all its rounds, so the click handler needs this
            // copy; capturing i would make every button pass 3.
            int slot = i;
            var row = ScreenBuild.Node(box, "Slot" + i.ToString(CultureInfo.InvariantCulture), UiAnchor.Right, new Vector2(-50, -90 + i * 96), new Vector2(420, 80));
            Loc(ScreenBuild.Label(row, "Name", "", TextRole.Heading, UiAnchor.Left, Vector2.Zero, new Vector2(170, 50), UiTextAlign.Left), slots[i]);
            view.SlotSwatches[i] = ScreenBuild.Image(row, "Swatch", "swatch", UiAnchor.Left, new Vector2(176, 0), new Vector2(56, 56), UiColor.White);
            LocButton(ScreenBuild.Button(row, "Choose", " ", ButtonRole.Secondary, UiAnchor.Right, Vector2.Zero, new Vector2(170, 64), () => ui.UpdateInsectColor(slot)), "colours.choose");
        }
        var back = LocButton(ScreenBuild.Button(box, "Back", " ", ButtonRole.Neutral, UiAnchor.Bottom, new Vector2(0, -24), new Vector2(230, 64), () => panel.Close()), "common.back");
        panel.OnBack.Add(panel.Close);
        panel.DefaultFocus = back;

        var (pick, pickBox) = ScreenBuild.Panel(canvasObj, "SelectColor", new Vector2(620, 360), "");
        Loc(pickBox.Find("Title")!.GetComponent<UiText>()!, "colours.choose");
        for (int k = 0; k < Swatches.Length; k++)
        {
            var c = Swatches[k];
            // Six to a row, 100 apart and centred: k = 7 is column 1, row 1, at (-150, 220).
            var pos = new Vector2(-250 + (k % 6) * 100, 120 + (k / 6) * 100);
            // The name carries the colour as six hex digits without alpha, "Color_DB8029" for the
            // second swatch. As the picker stores names, changing this form affects colours
            // already stored.
            var sw = ScreenBuild.Button(pickBox, "Color_" + c.R.ToString("X2", CultureInfo.InvariantCulture) + c.G.ToString("X2", CultureInfo.InvariantCulture) + c.B.ToString("X2", CultureInfo.InvariantCulture),
                "", "swatch", UiAnchor.Top, pos, new Vector2(84, 84), () => { }, pivot: new Vector2(0.5f, 0f));
            var img = sw.Target!;
            img.Color = c;
            // Refresh reads the colours back from the materials, so it has to run after
            // ClickColor.
            sw.OnClick.Add(() => { ui.ClickColor(img); view.Refresh(); });
        }
        // Back hides the picker alone and leaves the colour panel beneath it as it was.
        pick.OnBack.Add(() => pick.Object.SetActive(false));
        ui.SelectColor = pick.Object;
        ui.ColourUI = panel.Object;
    }

    // ----- victory panel -----

    /// <summary>
    /// The victory panel's skin block: the progressing skin's dark shape, the part earned before the
    /// win in colour (the two insect images), the new-skin bar growing over it, and the percentage.
    /// </summary>
    public static SceneObject BuildResultBlock(SceneObject victory, UIManager ui, Vector2 pos, Vector2 size)
    {
        // Starts inactive: it is built with skin 0 in place, and SkinLayers.Show can put the
        // progressing skin there before it is shown.
        var skin = ScreenBuild.Node(victory, "result_SkinObj", UiAnchor.Top, pos, size, active: false);
        var pic = ScreenBuild.Node(skin, "Picture", UiAnchor.Left, new Vector2(150, 0), new Vector2(146, 146));
        // Created first, so the glow lies behind the shape, the earlier progress and the growing
        // fill, which are added in that order.
        var glow = ScreenBuild.Image(pic, "result_NewInsect2", "glow", UiAnchor.Center, Vector2.Zero, new Vector2(220, 220), new UiColor(255, 230, 120, 150));
        ui.result_NewInsect2 = glow.Object;
        var shape = ScreenBuild.Stretch(pic, "Shape");
        ui.result_ShapeLayers = Layers(shape, 0, Silhouette, Silhouette, Silhouette);
        var old = ScreenBuild.Stretch(pic, "Before");
        ui.result_BeforeLayers = Layers(old, 0, UiColor.White, UiColor.White, null);
        // The null-forgiving marks hold because Portrait puts the raw image and the SkinPicture on
        // the same object. With an image present, Fill cuts the texture along with the rectangle.
        ui.result_Insect1Image = ui.result_BeforeLayers.Body!.GetComponent<SkinPicture>();
        ui.result_Insect2Image = ui.result_BeforeLayers.Limbs!.GetComponent<SkinPicture>();
        var fill = ScreenBuild.Stretch(pic, "result_NewInsect1");
        // Same clipping arrangement as on the skin cards: the rectangle grows while the picture
        // inside keeps its size and place.
        fill.GetComponent<UiRect>()!.ClipChildren = true;
        var inner = ScreenBuild.Node(fill, "Inner", UiAnchor.Bottom, Vector2.Zero, new Vector2(146, 146));
        ui.result_NewLayers = Layers(inner, 0, UiColor.White, UiColor.White, null);
        ui.result_NewInsect1 = fill.AddComponent<SkinPicture>();
        var caption = Loc(ScreenBuild.Label(skin, "Caption", "", TextRole.Body, UiAnchor.Left, new Vector2(320, -30), new Vector2(300, 40), UiTextAlign.Left), "result.skin_progress");
        _ = caption;
        ui.result_SkinName = ScreenBuild.Label(skin, "Name", "", TextRole.Caption, UiAnchor.Left, new Vector2(320, 8), new Vector2(300, 30), UiTextAlign.Left);
        ui.result_ScheduleTxt = ScreenBuild.Label(skin, "Schedule", "0%", TextRole.Title, UiAnchor.Left, new Vector2(320, 50), new Vector2(220, 66), UiTextAlign.Left);
        ui.result_SkinObj = skin;
        return skin;
    }

    private static SkinLayers Layers(SceneObject parent, int skin, UiColor c1, UiColor c2, UiColor? details)
    {
        var (b, l, d) = Portrait(parent, skin, c1, c2);
        // Null leaves the details in their own colours; the dark shape passes a tint.
        if (details is { } dc) d.Color = dc;
        var layers = parent.AddComponent<SkinLayers>();
        layers.Body = b.Image; layers.Limbs = l.Image; layers.Details = d;
        return layers;
    }
}

/// <summary>The three picture layers of one skin, to show another skin in the same place.</summary>
public sealed class SkinLayers : Component
{
    public UiRawImage? Body, Limbs, Details;

    /// <summary>
    /// Swaps textures only, so tints and fills set earlier stay. For a skin without a template the
    /// textures become null.
    /// </summary>
    public void Show(int skin)
    {
        var l = SkinPortrait.For(skin);
        if (Body != null) Body.Texture = l?.Body;
        if (Limbs != null) Limbs.Texture = l?.Limbs;
        if (Details != null) Details.Texture = l?.Details;
    }
}

/// <summary>Hides a hint after a while.</summary>
public sealed class HintTimer : Component
{
    private float _left;
    public void Restart(float seconds) => _left = seconds;
    public override void OnFrame()
    {
        // Counts unscaled time, so the hint's duration does not follow the game's time scale.
        // Until Restart is called _left is 0, and the first frame would hide the object.
        _left -= Runtime.UnscaledDeltaTime;
        if (_left <= 0f) Object.SetActive(false);
    }
}

/// <summary>The colour panel's preview (the worn skin in the current colours) and the slot swatches.</summary>
public sealed class ColourPanelView : Component
{
    public SceneObject? Preview;
    public readonly UiImage?[] SlotSwatches = new UiImage?[3];
    /// <summary>
    /// -1 matches no skin id, so the first Refresh with a Preview builds the pictures.
    /// </summary>
    private int _shownSkin = -1;
    private SkinPicture? _body, _limbs;

    /// <summary>
    /// The worn skin or the colours may have changed while the panel was hidden, so they are read
    /// again on activation.
    /// </summary>
    public override void OnActivate() => Refresh();

    public void Refresh()
    {
        var ui = UIManager.instance;
        int n = SkinUI.CurrentSkinId(ui?.SkinUI);
        // Rebuilds only for another skin; a colour change just retints the existing pictures.
        if (Preview != null && n != _shownSkin)
        {
            // Runs from the last child to the first because removal shifts later indices, and
            // destroys at once so the old pictures do not remain under the new ones.
            for (int i = Preview.Transform.ChildCount - 1; i >= 0; i--) SceneObject.DestroyNow(Preview.Transform.GetChild(i).Object);
            (_body, _limbs, _) = SkinScreens.Portrait(Preview, n, UiColor.White, UiColor.White);
            _shownSkin = n;
        }
        // Falls back to the shared game materials when there is no UIManager or it has no material
        // set.
        var m1 = ui?.insectMa1 ?? GameMaterials.InsectMa1;
        var m2 = ui?.insectMa2 ?? GameMaterials.InsectMa2;
        var m3 = ui?.terrainMa3 ?? GameMaterials.TerrainMa3;
        if (_body != null) _body.Color = SkinDef.ToUi(m1.Color);
        if (_limbs != null) _limbs.Color = SkinDef.ToUi(m2.Color);
        if (SlotSwatches[0] != null) SlotSwatches[0]!.Color = SkinDef.ToUi(m1.Color);
        if (SlotSwatches[1] != null) SlotSwatches[1]!.Color = SkinDef.ToUi(m2.Color);
        if (SlotSwatches[2] != null) SlotSwatches[2]!.Color = SkinDef.ToUi(m3.Color);
    }
}
