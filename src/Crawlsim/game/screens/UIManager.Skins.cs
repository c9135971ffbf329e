using System.Collections;
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>The game screen controller's skin and colour operations.</summary>
public sealed partial class UIManager
{
    public SkinUI? SkinUI;
    public Material insectMa1 = GameMaterials.InsectMa1;
    public Material insectMa2 = GameMaterials.InsectMa2;
    public Material terrainMa3 = GameMaterials.TerrainMa3;
    public UiGraphic? playerImage1, playerImage2;
    public SceneObject? SelectColor;
    public SkinInfo? _skinItem;
    public SkinPicture? result_Insect1Image, result_Insect2Image, result_NewInsect1;
    public SceneObject? result_NewInsect2;
    public UiText? result_ScheduleTxt;
    /// <summary>The result block's layer sets (dark shape, earned before, new bar) and the skin's name.</summary>
    public SkinLayers? result_ShapeLayers, result_BeforeLayers, result_NewLayers;
    public UiText? result_SkinName;
    /// <summary>The colour panel (slots and preview); <see cref="SelectColor"/> is its swatch picker.</summary>
    public SceneObject? ColourUI;

    // Runs of the skin application: the newest one started, and the one past its first wait (at most one).
    private int _skinRunSerial;
    private object? _skinRunActive;
    private static readonly WaitSeconds FirstWait = new(0.2f);
    private static readonly WaitSeconds SpineWait = new(0.1f);

    /// <summary>Starts a run of the skin application (<see cref="UpdateInsectMaColor"/>).</summary>
    public Routine StartSkinApplication() => StartRoutine(UpdateInsectMaColor());

    /// <summary>
    /// Colours the swarm's materials from the worn skin and, when the swarm wears another skin, replaces
    /// the leader and every follower by the skin's template at their places. A run may be dropped
    /// only while it waits at its start (a newer run was asked for meanwhile); past that it finishes,
    /// and a newer run waits for it, so no run touches insects another one destroyed.
    /// </summary>
    public IEnumerator UpdateInsectMaColor()
    {
        int serial = ++_skinRunSerial;
        yield return FirstWait;
        if (serial != _skinRunSerial) yield break;
        while (_skinRunActive != null) yield return Wait.NextFrame;
        var token = new object();
        _skinRunActive = token;
        try
        {
            int n = SkinUI.CurrentSkinId(SkinUI);
            var (c1, c2) = SkinColours(n);
            insectMa1.Color = ToColor4(c1);
            insectMa2.Color = ToColor4(c2);
            if (playerImage1 != null) playerImage1.Color = c1;
            if (playerImage2 != null) playerImage2.Color = c2;
            if (_SkinId == n) yield break;

            var gm = GameManager.instance;
            var cur = gm?.level?.currentLevel;
            var template = Content.LoadTemplate(SkinCatalogue.TemplatePath(n));
            if (template == null)
            {
                Log.Error($"skin template '{SkinCatalogue.TemplatePath(n)}' not found; the swarm keeps its insects and takes only the colours");
                yield break;
            }
            _SkinId = n;
            if (gm == null || cur == null || cur.insectTran == null) { if (gm != null) gm.FeetleTemplate = template; yield break; }

            var parent = cur.insectTran.Object;
            var created = new List<MainInsect>();
            var oldLeader = cur.mainInsect;
            // Followers born from here on, during this run's waits too, wear the new skin.
            gm.FeetleTemplate = template;
            if (SceneObject.Alive(oldLeader))
            {
                var leaderObj = template.Instantiate(parent);
                CopyPlace(oldLeader!.Transform, leaderObj.Transform);
                var oldMover = oldLeader.GetComponent<InsectMover>();
                if (oldMover != null) gm.UpdateSpine(oldMover, false);
                leaderObj.SetActive(true);
                SceneObject.Destroy(oldLeader);
                cur.mainInsect = leaderObj;
                if (gm.CameraScript != null) gm.CameraScript.ToFollow = leaderObj.Transform;
                var mi = leaderObj.GetComponent<MainInsect>();
                if (mi != null) created.Add(mi);
            }

            var old = new List<MainInsect>();
            var insects = gm.PlayerInsects.ToArray();
            foreach (var insect in insects)
            {
                if (!Component.Alive(insect) || insect.isMain) continue;
                var obj = template.Instantiate(parent);
                var mi = obj.GetComponent<MainInsect>();
                if (mi != null) mi.isMain = false;
                CopyPlace(insect.Transform, obj.Transform);
                obj.SetActive(true);
                if (mi != null) created.Add(mi);
                old.Add(insect);
            }
            foreach (var o in old)
            {
                var mover = o.GetComponent<InsectMover>();
                if (mover != null) gm.UpdateSpine(mover, false);
                SceneObject.Destroy(o.Object);
            }

            var leader = created.Count > 0 && created[0].isMain ? created[0] : null;
            if (leader != null)
                while (Component.Alive(leader) && leader._trans.Count < 1) yield return Wait.NextFrame;
            yield return SpineWait;
            foreach (var mi in created)
                if (Component.Alive(mi)) mi.UpdateSpine();
            // Replaced during play (an immediate start): the new insects take the level's upgrades, as
            // the old ones had them; their own first frame has set their health by now.
            if (gm.gameStatus == GameStatus.Playing)
                foreach (var mi in created)
                {
                    if (!Component.Alive(mi)) continue;
                    if (isClickSpeed) mi.ChooseSpeed();
                    if (isClickBlood) mi.ChooseBlood();
                    if (isClickShrink) mi.ChooseShrink();
                    if (isClickShield) mi.ChooseShield();
                }
        }
        finally
        {
            if (ReferenceEquals(_skinRunActive, token)) _skinRunActive = null;
        }
    }

    // Deactivation stops every routine of the controller without running their ends.
    public override void OnDeactivate() => _skinRunActive = null;

    private static void CopyPlace(Transform from, Transform to)
    {
        to.LocalPosition = from.LocalPosition;
        // Size (shrink upgrade, swarm scale) and heading go over too, or the new insects would
        // stand at the template's unit size facing the world's forward.
        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
    }

    /// <summary>The two colours of skin <paramref name="n"/>: its entry's pictures, or the catalogue without a panel.</summary>
    private (UiColor, UiColor) SkinColours(int n)
    {
        if (SkinUI != null && n < SkinUI.allSkin.Count)
        {
            var e = SkinUI.allSkin[n];
            return (e.Insect1Image?.Color ?? e.Colour1, e.Insect2Image?.Color ?? e.Colour2);
        }
        var d = SkinCatalogue.Skins[Math.Clamp(n, 0, SkinCatalogue.Count - 1)];
        return (d.UiColour1, d.UiColour2);
    }

    private static Color4 ToColor4(UiColor c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>The result panel's progress animation: the bar and the percentage run from the old points to the new.</summary>
    public IEnumerator IeUpdateSkin(SkinInfo _skin)
    {
        var e = _skin.item;
        float max = Math.Max(1, e.maxSchedule);
        float shown = _skin.lastSchedule / max;
        float target = e.currentSchedule / max;
        var bar = e.isNew ? result_NewInsect1 : result_Insect1Image;
        while ((bar != null && bar.Fill < target - 0.03f) || shown < target - 0.03f)
        {
            float k = Math.Min(1f, 2f * Clock.DeltaTime);
            if (bar != null) bar.Fill += (target - bar.Fill) * k;
            shown += (target - shown) * k;
            if (result_ScheduleTxt != null) result_ScheduleTxt.Text = SkinItem.Percent(shown);
            yield return Wait.PhysicsStep;
        }
        Log.Info("跳出");
        if (result_ScheduleTxt != null) result_ScheduleTxt.Text = SkinItem.Percent(target);
        if (e.isNew) { if (result_NewInsect1 != null) result_NewInsect1.Fill = target; }
        else
        {
            if (result_Insect1Image != null) result_Insect1Image.Fill = target;
            if (result_Insect2Image != null) result_Insect2Image.Fill = target;
        }
        yield return Wait.NextFrame;
    }

    /// <summary>
    /// The victory panel's skin block: 3 points to the first incomplete skin; its pictures drawn at the
    /// points before the win, then the bar runs to the new points. No skin left to earn: the plain block.
    /// </summary>
    public void ShowSkinProgress()
    {
        var info = SkinUI?.AddSkinSchedule(3);
        _skinItem = info;
        if (info == null)
        {
            result_SkinObj?.SetActive(false);
            result_Vectory?.SetActive(true);
            return;
        }
        var e = info.item;
        result_SkinObj?.SetActive(true);
        result_Vectory?.SetActive(false);
        result_NewInsect2?.SetActive(false);
        result_Insect1Image?.Object.SetActive(true);
        result_ShapeLayers?.Show(e.SkinId);
        result_BeforeLayers?.Show(e.SkinId);
        result_NewLayers?.Show(e.SkinId);
        float before = info.lastSchedule / Math.Max(1, e.maxSchedule);
        if (result_Insect1Image != null) { result_Insect1Image.Color = e.Insect1Image?.Color ?? e.Colour1; result_Insect1Image.Fill = before; }
        if (result_Insect2Image != null) { result_Insect2Image.Color = e.Insect2Image?.Color ?? e.Colour2; result_Insect2Image.Fill = before; }
        var beforeDetails = result_BeforeLayers?.Details?.GetComponent<SkinPicture>();
        if (beforeDetails != null) beforeDetails.Fill = before;
        if (result_NewLayers != null)
        {
            if (result_NewLayers.Body != null) result_NewLayers.Body.Color = e.Insect1Image?.Color ?? e.Colour1;
            if (result_NewLayers.Limbs != null) result_NewLayers.Limbs.Color = e.Insect2Image?.Color ?? e.Colour2;
        }
        // The bar starts where the points stood before the win.
        if (result_NewInsect1 != null) result_NewInsect1.Fill = before;
        if (result_SkinName != null) XLocalize.Attach(result_SkinName.Object, SkinCatalogue.Skins[Math.Clamp(e.SkinId, 0, SkinCatalogue.Count - 1)].NameKey);
        result_RewardObj?.SetActive(false);
        result_NextObj?.SetActive(true);
        if (result_ScheduleTxt != null) result_ScheduleTxt.Text = SkinItem.Percent(before);
        StartRoutine(IeUpdateSkinThenMark(info));
    }

    private IEnumerator IeUpdateSkinThenMark(SkinInfo info)
    {
        yield return StartRoutine(IeUpdateSkin(info));
        // A skin that became unlocked glows: it can now be owned through a video.
        if (info.item.currentSchedule >= info.item.maxSchedule) result_NewInsect2?.SetActive(true);
    }

    /// <summary>Opens the colour panel (from the skin panel).</summary>
    public void ShowColourPanel()
    {
        var p = ColourUI?.GetComponent<UiPanel>();
        if (p != null) p.Open(); else ColourUI?.SetActive(true);
    }

    public void ClickSkinBtn()
    {
        StartUI?.SetActive(false);
        ShowSkinUI(true);
    }

    public void ShowSkinUI(bool isActive)
    {
        if (isActive) GameFlowEvents.Count("OpenSkinPanle");
        else
        {
            GameFlowEvents.Count("CloseSkinPanle");
            StartSkinApplication();
        }
        StartUI?.SetActive(!isActive);
        var panel = SkinUI?.GetComponent<UiPanel>();
        if (panel == null) SkinUI?.Object.SetActive(isActive);
        else if (isActive) panel.Open();
        else panel.Close();
    }

    /// <summary>Opens the colour picker for a colour slot: 0 body, 1 head and legs, 2 ground.</summary>
    public void UpdateInsectColor(int _materialNum)
    {
        materialNum = _materialNum;
        SelectColor?.SetActive(true);
    }

    /// <summary>A swatch was picked: the slot's material takes its colour, stored under the slot's key by the swatch's name.</summary>
    public void ClickColor(UiGraphic _color)
    {
        var c = ToColor4(_color.Color);
        switch (materialNum)
        {
            case 0:
                insectMa1.Color = c;
                if (playerImage1 != null) playerImage1.Color = _color.Color;
                StoredSettings.SetString("insectMa1Color", _color.Object.Name);
                break;
            case 1:
                insectMa2.Color = c;
                if (playerImage2 != null) playerImage2.Color = _color.Color;
                StoredSettings.SetString("insectMa2Color", _color.Object.Name);
                break;
            case 2:
                terrainMa3.Color = c;
                StoredSettings.SetString("terrainMa3Color", _color.Object.Name);
                break;
        }
        SelectColor?.SetActive(false);
    }
}
