using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>Small helpers for building screens in code.</summary>
public static class ScreenBuild
{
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

    public static UiText Label(SceneObject parent, string name, string text, Vector2 anchor, Vector2 pos, Vector2 size, float fontSize,
        UiColor color, UiTextAlign align = UiTextAlign.Center, bool bold = false, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        var t = o.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = fontSize;
        t.Color = color;
        t.Align = align;
        t.Bold = bold;
        t.Shadow = new UiColor(0, 0, 0, 90);
        t.ShadowOffset = new Vector2(0, 2);
        return t;
    }

    public static UiButton Button(SceneObject parent, string name, string text, string sprite, Vector2 anchor, Vector2 pos, Vector2 size, Action onClick, float fontSize = 34f, Vector2? pivot = null)
    {
        var o = Node(parent, name, anchor, pos, size, pivot);
        var img = Image(o, sprite, UiColor.White, raycast: true);
        var b = o.AddComponent<UiButton>();
        b.Target = img;
        b.OnClick.Add(onClick);
        if (text.Length > 0)
        {
            var t = Label(o, "Text", text, UiAnchor.Center, Vector2.Zero, size, fontSize, UiColor.White, bold: true);
            t.Outline = new UiColor(0, 0, 0, 70);
        }
        return b;
    }

    /// <summary>A pill-shaped counter: icon and number, hidden until first updated.</summary>
    public static (SceneObject holder, UiText text) Counter(SceneObject parent, string name, string icon, UiColor iconColor, Vector2 anchor, Vector2 pos)
    {
        var holder = Node(parent, name, anchor, pos, new Vector2(170, 64));
        Image(holder, "pill", new UiColor(20, 24, 30, 150));
        Image(holder, "Icon", icon, UiAnchor.Left, new Vector2(10, 0), new Vector2(50, 50), iconColor);
        var t = Label(holder, "Value", "0", UiAnchor.Left, new Vector2(68, 0), new Vector2(96, 56), 36, UiColor.White, UiTextAlign.Left, bold: true);
        return (holder, t);
    }
}
