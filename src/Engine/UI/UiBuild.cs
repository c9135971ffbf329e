using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>Shorthands that build common UI objects in code; place them with their <see cref="UiRect"/>.</summary>
public static class UiBuild
{
    /// <summary>A root object with a canvas.</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var obj = new SceneObject(name);
        var c = obj.AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static UiRect Rect(SceneObject parent, string name, bool active = true)
    {
        var obj = new SceneObject(name, parent, active);
        return obj.AddComponent<UiRect>();
    }

    public static UiImage Image(SceneObject parent, string name, string? sprite, UiColor? color = null, bool raycastTarget = false)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>();
        var img = obj.AddComponent<UiImage>();
        img.Sprite = sprite;
        img.Color = color ?? UiColor.White;
        img.RaycastTarget = raycastTarget;
        return img;
    }

    public static UiText Text(SceneObject parent, string name, string text, float size = 28f, UiColor? color = null, bool bold = false, UiTextAlign align = UiTextAlign.Center)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>();
        var t = obj.AddComponent<UiText>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color ?? UiColor.White;
        t.Bold = bold;
        t.Align = align;
        return t;
    }

    /// <summary>A sprite button with a centred bold label (child "Label") that fills it.</summary>
    public static UiButton Button(SceneObject parent, string name, string label, string sprite = "button_green", Action? onClick = null, float fontSize = 30f)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>().Size = new Vector2(240f, 84f);
        var img = obj.AddComponent<UiImage>();
        img.Sprite = sprite;
        var b = obj.AddComponent<UiButton>();
        var text = Text(obj, "Label", label, fontSize, UiColor.White, bold: true);
        text.Rect.Stretch(12f, 6f, 12f, 12f);
        text.Shadow = new UiColor(0, 0, 0, 90);
        text.ShadowOffset = new Vector2(0f, 2f);
        text.ShrinkToFit = true;
        if (onClick != null) b.OnClick.Add(onClick);
        return b;
    }

    /// <summary>A one-line text field: a white rounded box, the text and a grey placeholder.</summary>
    public static UiInputField InputField(SceneObject parent, string name, string placeholder = "", UiContentType type = UiContentType.Standard, float fontSize = 28f)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>().Size = new Vector2(320f, 64f);
        var bg = obj.AddComponent<UiImage>();
        bg.Sprite = "rounded";
        bg.Color = UiColor.White;
        var field = obj.AddComponent<UiInputField>();
        field.ContentType = type;
        var ph = Text(obj, "Placeholder", placeholder, fontSize, new UiColor(150, 156, 170), align: UiTextAlign.Left);
        ph.Rect.Stretch(18f, 4f, 18f, 4f);
        ph.Wrap = false;
        var tx = Text(obj, "Text", "", fontSize, new UiColor(40, 44, 56), align: UiTextAlign.Left);
        tx.Rect.Stretch(18f, 4f, 18f, 4f);
        tx.Wrap = false;
        field.PlaceholderView = ph;
        field.TextView = tx;
        return field;
    }

    /// <summary>
    /// A slider: a rounded track that takes the pointer, a fill up to the value and a round handle.
    /// It carries a button too, so the panel focus can land on it (give it a size with Place).
    /// </summary>
    public static UiSlider Slider(SceneObject parent, string name, float value = 0f, UiColor? fill = null, UiColor? track = null)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>().Size = new Vector2(200f, 28f);
        var bg = obj.AddComponent<UiImage>();
        bg.Sprite = "pill";
        bg.Color = track ?? new UiColor(0, 0, 0, 70);
        bg.RaycastTarget = true;
        var b = obj.AddComponent<UiButton>();
        b.Target = bg;
        // The focus mark and the handle show focus and press; a track that grew or shrank would move under the finger.
        b.PressedScale = 1f;
        b.FocusedScale = 1f;
        var f = Image(obj, "Fill", "pill", fill ?? new UiColor(63, 179, 79));
        f.Rect.Stretch();
        f.FillMethod = UiFillMethod.Horizontal;
        var h = Image(obj, "Handle", "circle", UiColor.White, raycastTarget: true);
        h.Rect.AnchorMin = h.Rect.AnchorMax = new Vector2(0f, 0.5f);
        h.Rect.Pivot = new Vector2(0.5f, 0.5f);
        h.Rect.Size = new Vector2(40f, 40f);
        // A ring in the fill's colour keeps a white handle visible on a light panel.
        var ring = Image(h.Object, "Ring", "ring", fill ?? new UiColor(63, 179, 79));
        ring.Rect.Stretch();
        var s = obj.AddComponent<UiSlider>();
        s.Fill = f;
        s.Handle = h.Rect;
        s.SetValueWithoutNotify(value);
        return s;
    }

    public static UiToggle Toggle(SceneObject parent, string name, bool isOn = false)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>().Size = new Vector2(96f, 52f);
        var t = obj.AddComponent<UiToggle>();
        t.SetIsOnWithoutNotify(isOn);
        return t;
    }

    /// <summary>A clipping viewport with a content rectangle anchored at its top-left (give the content a size or a grid that fits it).</summary>
    public static UiScrollView ScrollView(SceneObject parent, string name, bool horizontal, bool vertical)
    {
        var obj = new SceneObject(name, parent);
        obj.AddComponent<UiRect>();
        // An invisible target so drags between the items scroll too.
        var hit = obj.AddComponent<UiImage>();
        hit.Color = UiColor.Clear;
        var view = obj.AddComponent<UiScrollView>();
        view.Horizontal = horizontal;
        view.Vertical = vertical;
        var content = Rect(obj, "Content");
        content.AnchorMin = content.AnchorMax = UiAnchor.TopLeft;
        content.Pivot = UiAnchor.TopLeft;
        content.AnchoredPosition = Vector2.Zero;
        view.Content = content;
        return view;
    }
}
