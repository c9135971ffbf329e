/*
 * Shows a small text tip under a holder while the pointer is on it. Add builds the hidden tip and
 * the component, and the hover callbacks then only switch the tip on and off.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>A label under a HUD counter while the mouse is over it, naming what it counts.</summary>
public sealed class HoverLabel : Component, IHoverReceiver
{
    public SceneObject? Label;

    public static HoverLabel Add(SceneObject holder, string text, string key)
    {
        var img = holder.GetComponent<UiImage>();
        // The image has to be a pointer target, or no hover would reach the holder.
        if (img != null) img.RaycastTarget = true;
        var size = holder.GetComponent<UiRect>()?.Size ?? new Vector2(170, 64);
        // A holder 190 wide gets a tip of 250; narrow ones get at least 220.
        var tip = ScreenBuild.Node(holder, "Tip", UiAnchor.Bottom, new Vector2(0, 8), new Vector2(Math.Max(size.X + 60, 220), 40), pivot: UiAnchor.Top, active: false);
        ScreenBuild.Image(tip, "pill", new UiColor(20, 24, 30, 210));
        ScreenBuild.Label(tip, "Text", text, TextRole.Caption, UiAnchor.Center, Vector2.Zero, new Vector2(Math.Max(size.X + 40, 200), 32), color: UiColor.White, key: key);
        var h = holder.AddComponent<HoverLabel>();
        h.Label = tip;
        return h;
    }

    public void OnHoverEnter(PointerEvent e) => Label?.SetActive(true);

    public void OnHoverExit(PointerEvent e) => Label?.SetActive(false);

    public override void OnDeactivate() => Label?.SetActive(false);
}
