using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>Named roles of the screens' texts.</summary>
public enum TextRole { Title, Heading, Body, Caption }

/// <summary>Named roles of the screens' buttons.</summary>
public enum ButtonRole { Primary, Secondary, Danger, Neutral, Locked }

/// <summary>
/// The one look of every panel: text and button roles, the panel frame, scrim, spacing and the
/// focus frame. Screens ask for a role, never for loose sizes and colours, so a new panel looks
/// like the others by default.
/// </summary>
public static class ScreenStyle
{
    public readonly record struct TextLook(float Size, UiColor Color, bool Bold, UiColor? Outline, float OutlineWidth);

    public readonly record struct ButtonLook(string Sprite, UiColor TextColor, float TextSize);

    /// <summary>Text on the light panel frame.</summary>
    public static readonly UiColor Ink = new(70, 60, 50);
    public static readonly UiColor InkSoft = new(110, 100, 90);
    public static readonly UiColor Gold = new(255, 200, 60);
    public static readonly UiColor Cream = new(255, 236, 180);
    public static readonly UiColor Warning = new(255, 120, 100);
    /// <summary>A warning on the light panel frame (the light one is for dark grounds only).</summary>
    public static readonly UiColor WarningInk = new(186, 52, 34);

    public const string PanelSprite = "panel";
    public const string PanelDarkSprite = "panel_dark";
    public const string FocusSprite = "focus_frame";
    public static readonly UiColor Scrim = new(8, 10, 16, 160);
    public static readonly UiColor FocusColor = new(255, 224, 90);
    public static readonly UiColor SliderFill = new(63, 179, 79);

    /// <summary>Gaps between widgets, in canvas units.</summary>
    public const float SpaceSmall = 12f, SpaceMedium = 24f, SpaceLarge = 40f;

    /// <summary>Modal panels stay inside this box so they fit from 9:16 to 21:9.</summary>
    public static readonly Vector2 SafeBox = new(1040f, 600f);

    public const float OpenSeconds = 0.18f, CloseSeconds = 0.12f;

    public static TextLook Text(TextRole role) => role switch
    {
        TextRole.Title => new TextLook(64f, Gold, true, new UiColor(90, 50, 10, 220), 3f),
        TextRole.Heading => new TextLook(40f, Ink, true, null, 0f),
        TextRole.Body => new TextLook(28f, Ink, false, null, 0f),
        _ => new TextLook(22f, InkSoft, false, null, 0f),
    };

    public static ButtonLook Button(ButtonRole role) => role switch
    {
        ButtonRole.Primary => new ButtonLook("button_green", UiColor.White, 34f),
        ButtonRole.Secondary => new ButtonLook("button_blue", UiColor.White, 30f),
        ButtonRole.Danger => new ButtonLook("button_orange", UiColor.White, 30f),
        ButtonRole.Neutral => new ButtonLook("button_grey", UiColor.White, 28f),
        _ => new ButtonLook("button_grey", new UiColor(235, 235, 235), 28f),
    };
}
