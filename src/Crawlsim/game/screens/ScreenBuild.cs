/*
 * Builds UI nodes as scene objects whose components are set in code, and keeps no state between
 * calls. Node and Stretch create the object with its UiRect, and the image, label, button, panel
 * and counter builders put their components on top of one of these. The overloads taking a
 * TextRole or ButtonRole look up sizes, colours and sprites in ScreenStyle, then hand over to the
 * plain overloads, so a change in a plain one reaches the styled ones too. A parent must exist
 * before its children, and callers attach further content to the object they get back.
 */
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>Small helpers for building screens in code.</summary>
public static class ScreenBuild
{
    /// <summary>
    /// Without a pivot the anchor serves as one, so pos is measured between matching points of
    /// parent and node: anchored at the bottom with pos (0, -22), the node's lower edge sits 22
    /// units above its parent's.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        o.AddComponent<UiRect>().Place(anchor, pos, size, pivot ?? anchor);
        return o;
    }

    public static SceneObject Stretch(SceneObject parent, string name, bool active = true)
    {
        var o = new SceneObject(name, parent, active);
        o.AddComponent<UiRect>().Stretch();
        return o;
    }

    /// <summary>
    /// Adds the image to an existing object, which needs its own UiRect already. Pointer hits are
    /// off unless asked for, so decoration does not take clicks meant for the control beneath it.
    /// </summary>
    public static UiImage Image(SceneObject o, string? sprite, UiColor color, bool raycast = false)
    {
        var img = o.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = raycast;
        return img;
    }

    public static UiImage Image(SceneObject parent, string name, string sprite, Vector2 anchor, Vector2 pos, Vector2 size, UiColor color, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        return Image(o, sprite, color);
    }

    /// <summary>A text; with a key it comes from the language table (the given text stands in) and follows language changes.</summary>
    public static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize,
        UiColor color, UiTextAlign align = UiTextAlign.Center, bool bold = false, Vector2? pivot = null, string? key = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        var t = o.AddComponent<UiText>();
        t.Text = key != null ? ScreenText.Get(key, text) : text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        t.Bold = bold;
        t.Shadow = new UiColor(0, 0, 0, 90);
        t.ShadowOffset = new Vector2(0, 2);
        if (key != null) ScreenText.Bind(o, key);
        return t;
    }

    /// <summary>
    /// An empty text creates no label at all, and the key is then ignored. Callers wanting an
    /// icon-only button pass an empty string, not null, which would throw at the length check.
    /// </summary>
    public static UiButton Button(SceneObject parent, string name, string text, string sprite, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float fontSize = 34f, Vector2? pivot = null, string? key = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        var img = Image(o, sprite, UiColor.White, raycast: true);
        var b = o.AddComponent<UiButton>();
        b.Target = img;
        b.OnClick.Add(onClick);
        if (text.Length > 0)
        {
            var t = Label(o, "Text", text, UiAnchor.Center, Vector2.Zero, size, fontSize, UiColor.White, bold: true, key: key);
            t.ShrinkToFit = true;
            t.Outline = new UiColor(0, 0, 0, 70);
        }
        AddFocusMark(b, size);
        return b;
    }

    /// <summary>The frame drawn around a button while the keyboard or pad focus is on it.</summary>
    public static void AddFocusMark(UiButton b, Vector2 size)
    {
        // The frame is 14 units larger in total, so 7 show on each side. It is sized once from the
        // argument; resizing the button later leaves the frame at its old size.
        var mark = Node(b.Object, "Focus", UiAnchor.Center, Vector2.Zero, size + new Vector2(14, 14), active: false);
        Image(mark, ScreenStyle.FocusSprite, ScreenStyle.FocusColor);
        b.FocusMark = mark;
    }

    /// <summary>A text in one of the style's roles.</summary>
    public static UiText Label(SceneObject parent, string name, string text, TextRole role, Vector2 anchor, Vector2 pos, Vector2 size,
        UiTextAlign align = UiTextAlign.Center, UiColor? color = null, Vector2? pivot = null, string? key = null)
    {
        var look = ScreenStyle.Text(role);
        var t = Label(parent, name, text, anchor, pos, size, look.Size, color ?? look.Color, align, look.Bold, pivot, key);
        if (look.Outline is { } ol) { t.Outline = ol; t.OutlineWidth = look.OutlineWidth; }
        // The plain overload gives each text a shadow; only titles keep it here.
        if (role != TextRole.Title) t.Shadow = null;
        t.ShrinkToFit = true;
        return t;
    }

    /// <summary>A button in one of the style's roles; a locked button carries the lock icon.</summary>
    public static UiButton Button(SceneObject parent, string name, string text, ButtonRole role, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, Vector2? pivot = null, string? key = null)
    {
        var look = ScreenStyle.Button(role);
        var b = Button(parent, name, text, look.Sprite, anchor, pos, size, onClick, look.TextSize, pivot, key);
        if (role == ButtonRole.Locked)
        {
            // The icon takes 60% of the button's height, capped at 44: a height of 62 gives 37.2,
            // while 84 would give 50.4 and is cut to 44.
            float s = Math.Min(size.Y * 0.6f, 44f);
            Image(b.Object, "Lock", "lock", text.Length > 0 ? UiAnchor.Left : UiAnchor.Center, new Vector2(text.Length > 0 ? 12 : 0, 0), new Vector2(s, s), UiColor.White);
        }
        return b;
    }

    /// <summary>
    /// A modal panel: a full-screen scrim that takes the pointer, and a framed box in the middle that
    /// grows in when the panel opens. Hidden until opened.
    /// </summary>
    public static (UiPanel panel, SceneObject box) Panel(SceneObject parent, string name, Vector2 size, string? title = null, string? titleKey = null, bool active = false)
    {
        // The root starts inactive whatever the caller asked for, so that the panel's fields, box
        // and title are all set before the activation at the end.
        var root = Stretch(parent, name, active: false);
        var scrim = Image(root, null, ScreenStyle.Scrim, raycast: true);
        var panel = root.AddComponent<UiPanel>();
        panel.Scrim = scrim;
        panel.ScrimColor = ScreenStyle.Scrim;
        panel.OpenSeconds = ScreenStyle.OpenSeconds;
        panel.CloseSeconds = ScreenStyle.CloseSeconds;
        var box = Node(root, "Box", UiAnchor.Center, Vector2.Zero, size);
        Image(box, ScreenStyle.PanelSprite, UiColor.White, raycast: true);
        panel.Box = box;
        panel.FitSize = size;
        // Leaves 40 units free on each side of the title: a box 1000 wide gets a title 920 wide. A
        // titleKey without a title has no effect.
        if (title != null) Label(box, "Title", title, TextRole.Title, UiAnchor.Top, new Vector2(0, ScreenStyle.SpaceMedium), new Vector2(size.X - 80, 80), key: titleKey);
        if (active) root.SetActive(true);
        return (panel, box);
    }

    /// <summary>A pill-shaped counter: icon and number, hidden until first updated.</summary>
    public static (SceneObject holder, UiText text) Counter(SceneObject parent, string name, string icon, UiColor iconColor, Vector2 anchor, Vector2 pos)
    {
        var holder = Node(parent, name, anchor, pos, new Vector2(170, 64));
        Image(holder, "pill", new UiColor(20, 24, 30, 150));
        Image(holder, "Icon", icon, UiAnchor.Left, new Vector2(10, 0), new Vector2(50, 50), iconColor);
        // The icon covers 10 to 60 across the pill, so the number starts at 68 and ends at 164 of
        // 170. This label does not shrink to fit.
        var t = Label(holder, "Value", "0", UiAnchor.Left, new Vector2(68, 0), new Vector2(96, 56), 36, UiColor.White, UiTextAlign.Left, bold: true);
        return (holder, t);
    }
}
