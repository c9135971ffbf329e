/*
 * Describes the built-in pictures as lists of shapes and registers them by name. RegisterAll hands
 * one registry to a method per group; these chain shapes onto a SpriteRecipe and pass it to Add
 * with the picture's size and, for stretchable ones, a border. Shapes are laid down in the order
 * they are added, so shadows come first and highlights last, and an erase belongs after what it
 * cuts. Coordinates are in the picture's own units with y growing downwards. Small helpers work
 * out repeated or curved geometry such as stars, legs and icon edges.
 */
using System.Numerics;

namespace Crawlsim.Engine.UI;

/// <summary>
/// The game's pictures, painted from shapes. Pictures meant to be recoloured (insects, swatches,
/// plain buttons, circles) are drawn in whites and greys, so an image's colour tints them.
/// </summary>
internal static class BuiltInSprites
{
    private static readonly UiColor Ink = new(38, 36, 48);
    /// <summary>
    /// The common drop shadow colour: pictures add the same outline in it first, a few units lower
    /// than the real shape.
    /// </summary>
    private static readonly UiColor Shade = new(0, 0, 0, 90);
    private static readonly UiColor GoldTop = new(255, 220, 80), GoldBottom = new(240, 160, 20), GoldEdge = new(170, 100, 0);

    /// <summary>
    /// The names registered below are what callers ask for as plain strings, such as "panel" and
    /// "button_orange" in DemoPanel, so a rename has to reach those callers too. No name is
    /// registered twice here.
    /// </summary>
    public static void RegisterAll(SpriteRegistry r)
    {
        Basics(r);
        Buttons(r);
        Panels(r);
        Tokens(r);
        Signs(r);
        Controls(r);
        Icons(r);
        Insects(r);
        Themes(r);
    }

    /// <summary>
    /// Callers finish the recipe before passing it in. Leaving out the border gives default insets,
    /// as for the round pictures and icons.
    /// </summary>
    private static void Add(SpriteRegistry r, string name, int w, int h, SpriteRecipe recipe, UiInsets border = default) =>
        r.Register(new SpriteDef(name, w, h, recipe, border));

    private static Vector2 V(float x, float y) => new(x, y);

    // ----- shapes for tinting -----

    private static void Basics(SpriteRegistry r)
    {
        Add(r, "circle", 128, 128, new SpriteRecipe().Circle(64, 64, 62, UiColor.White));
        Add(r, "ring", 128, 128, new SpriteRecipe().Ring(64, 64, 56, 10, UiColor.White));
        Add(r, "rounded", 64, 64, new SpriteRecipe().RoundRect(0, 0, 64, 64, 20, UiColor.White), UiInsets.All(24));
        // A pointing hand (tutorials): palm, three folded fingers, the raised index finger and the thumb.
        var ink = new UiColor(60, 50, 40);
        Add(r, "hand", 64, 64, new SpriteRecipe()
            .RoundRect(16, 30, 34, 30, 10, UiColor.White, new UiColor(236, 226, 214), ink, 2.5f)
            .RoundRect(38, 28, 12, 16, 6, UiColor.White, null, ink, 2f)
            .RoundRect(28, 27, 12, 17, 6, UiColor.White, null, ink, 2f)
            .RoundRect(18, 4, 12, 40, 6, UiColor.White, new UiColor(240, 232, 222), ink, 2.5f)
            .Ellipse(14, 42, 6, 11, UiColor.White, null, -0.5f, ink, 2f));
        // A soft glow along the edges of whatever it covers (a warning tint round the screen).
        Add(r, "edge_glow", 96, 96, new SpriteRecipe().RoundRect(-8, -8, 112, 112, 20, UiColor.Clear, stroke: UiColor.White, strokeWidth: 30f, soft: 22f), UiInsets.All(44));
        // The keyboard focus frame: an outline only, drawn over a focused button.
        Add(r, "focus_frame", 64, 64, new SpriteRecipe().RoundRect(2, 2, 60, 60, 22, UiColor.Clear, stroke: UiColor.White, strokeWidth: 5f), UiInsets.All(26));
        // The radius of 16 is half the height, so the ends are half circles. Insets of 16 and 15
        // cover them and still leave a centre of 32 by 2 to stretch.
        Add(r, "pill", 64, 32, new SpriteRecipe().RoundRect(0, 0, 64, 32, 16, UiColor.White), new UiInsets(16, 15, 16, 15));
        // The dark square stops 12 units short of the picture's sides, which gives its soft edge
        // room to fade. Insets of 28 leave a centre of 8 by 8.
        Add(r, "shadow", 64, 64, new SpriteRecipe().RoundRect(12, 12, 40, 40, 12, new UiColor(0, 0, 0, 140), soft: 14), UiInsets.All(28));
        Add(r, "glow", 128, 128, new SpriteRecipe().Circle(64, 64, 36, UiColor.White, soft: 52));
        var burst = new SpriteRecipe();
        // Twelve rays sit 30 degrees apart and are 12 wide, leaving gaps of 18. Ray 0 runs from -6
        // to 6 degrees and points straight up; ray 3 runs from 84 to 96 and points right. The
        // shape methods change the recipe in place, so the loop can ignore what they return.
        for (int i = 0; i < 12; i++)
        {
            float a0 = (i * 30f - 6f) * Angles.Deg2Rad, a1 = (i * 30f + 6f) * Angles.Deg2Rad;
            burst.Polygon(new UiColor(255, 255, 255, 120), V(128, 128), V(128 + 128 * MathF.Sin(a0), 128 - 128 * MathF.Cos(a0)), V(128 + 128 * MathF.Sin(a1), 128 - 128 * MathF.Cos(a1)));
        }
        // A corner radius of 128 on a 256 square makes the kept area a circle, so the sunburst
        // ends round. The soft disc in the middle hides where the rays meet.
        burst.KeepInsideRect(0, 0, 256, 256, 128).Circle(128, 128, 40, new UiColor(255, 255, 255, 200), soft: 60);
        Add(r, "sunburst", 256, 256, burst);
    }

    /// <summary>
    /// The variants differ in colour alone: face top, face bottom and the darker bevel. Shape and
    /// insets come from Button, so one variant can replace another without moving anything.
    /// </summary>
    private static void Buttons(SpriteRegistry r)
    {
        Button(r, "button", UiColor.White, new UiColor(232, 232, 236), new UiColor(188, 188, 196));
        Button(r, "button_green", UiColor.Hex("#7BE06A"), UiColor.Hex("#3FB34F"), UiColor.Hex("#2C7F38"));
        Button(r, "button_blue", UiColor.Hex("#6EC6FF"), UiColor.Hex("#2E86DE"), UiColor.Hex("#1F5FA0"));
        Button(r, "button_orange", UiColor.Hex("#FFC15A"), UiColor.Hex("#FF8A1F"), UiColor.Hex("#C2610A"));
        Button(r, "button_red", UiColor.Hex("#FF7A7A"), UiColor.Hex("#E53E3E"), UiColor.Hex("#A32626"));
        Button(r, "button_yellow", UiColor.Hex("#FFE66D"), UiColor.Hex("#F7C520"), UiColor.Hex("#C29300"));
        Button(r, "button_purple", UiColor.Hex("#C59BFF"), UiColor.Hex("#8E5BEA"), UiColor.Hex("#6236B3"));
        Button(r, "button_grey", UiColor.Hex("#D5DAE1"), UiColor.Hex("#A7B0BC"), UiColor.Hex("#7C8794"));
    }

    /// <summary>
    /// The bevel spans y 8 to 92 and the face on top of it 2 to 84, so 8 units of bevel show below
    /// the face and make the button look raised. The insets leave a centre of 28 by 28 and reach
    /// past the corners: the face's end at 2 + 26 = 28, inside the 34 at the sides. A larger radius
    /// needs larger insets.
    /// </summary>
    private static void Button(SpriteRegistry r, string name, UiColor top, UiColor bottom, UiColor bevel)
    {
        var s = new SpriteRecipe()
            .RoundRect(2, 10, 92, 84, 26, new UiColor(0, 0, 0, 60), soft: 4)
            .RoundRect(2, 8, 92, 84, 26, bevel)
            .RoundRect(2, 2, 92, 82, 26, top, bottom)
            .RoundRect(12, 8, 72, 26, 13, new UiColor(255, 255, 255, 70));
        Add(r, name, 96, 96, s, new UiInsets(34, 32, 34, 36));
    }

    private static void Panels(SpriteRegistry r)
    {
        // The body's corners end 4 + 28 = 32 units in, so insets of 42 keep them, outline
        // included, out of the stretched centre.
        Add(r, "panel", 128, 128, new SpriteRecipe()
            .RoundRect(6, 12, 116, 112, 30, new UiColor(0, 0, 0, 70), soft: 8)
            .RoundRect(4, 4, 120, 116, 28, UiColor.White, UiColor.Hex("#EAF0F7"), UiColor.Hex("#C9D3E0"), 3), UiInsets.All(42));
        // A fill alpha of 220 out of 255 lets a little of what lies behind show through.
        Add(r, "panel_dark", 128, 128, new SpriteRecipe()
            .RoundRect(4, 4, 120, 120, 28, new UiColor(22, 26, 40, 220), stroke: new UiColor(255, 255, 255, 46), strokeWidth: 3), UiInsets.All(40));
        // Corners end at 2 + 24 = 26, just inside the smaller inset of 28. Only 64 - 2 * 28 = 8
        // units of height are left to stretch, so a change of radius soon touches the insets.
        Add(r, "panel_header", 128, 64, new SpriteRecipe()
            .RoundRect(2, 2, 124, 60, 24, UiColor.Hex("#FFB547"), UiColor.Hex("#FF8526"), UiColor.Hex("#C65F10"), 3), new UiInsets(30, 28, 30, 28));
    }

    private static void Tokens(SpriteRegistry r)
    {
        // The shadow's centre is 4 lower than the coin's and its radius 2 larger, so it reaches y
        // 128, the very bottom of the picture. The pale ellipse comes last to lie over the star as
        // a shine.
        Add(r, "coin", 128, 128, new SpriteRecipe()
            .Circle(64, 68, 60, Shade, soft: 6)
            .Circle(64, 64, 58, GoldTop, GoldBottom, GoldEdge, 5)
            .Ring(64, 64, 42, 5, new UiColor(214, 134, 10, 200))
            .Polygon(new UiColor(255, 244, 190), null, null, 0, 2, Star(64, 64, 26, 11))
            .Ellipse(44, 38, 18, 10, new UiColor(255, 255, 255, 110), rotation: -35));
        // A five-pointed star reaches further up from its centre than down: 56 against 56 * cos 36
        // = 45. With the centre at 66 instead of 64 it spans about 10 to 111, which evens out the
        // margins a little.
        Add(r, "star", 128, 128, new SpriteRecipe()
            .Polygon(Shade, null, null, 0, 4, Star(64, 70, 56, 24))
            .Polygon(GoldTop, GoldBottom, GoldEdge, 5, 3, Star(64, 66, 56, 24)));
        // Uses the same Star call as "star", so swapping one picture for the other leaves the
        // outline in place. Change both together.
        Add(r, "star_empty", 128, 128, new SpriteRecipe()
            .Polygon(new UiColor(120, 126, 140, 170), new UiColor(90, 96, 110, 170), new UiColor(70, 74, 86), 5, 3, Star(64, 66, 56, 24)));
        Add(r, "swatch", 96, 96, new SpriteRecipe()
            .Circle(48, 52, 42, Shade, soft: 6)
            .Circle(48, 48, 40, UiColor.White, new UiColor(214, 214, 214), new UiColor(255, 255, 255), 6)
            .Ellipse(36, 32, 14, 8, new UiColor(255, 255, 255, 120), rotation: -35));
    }

    /// <summary>
    /// Returns points * 2 corners that alternate between the outer and the inner radius, clockwise
    /// from the top tip, with a step of pi / points. Star(64, 66, 56, 24) steps by 36 degrees:
    /// corner 0 is (64, 10), corner 1 about (78.1, 46.6) and corner 5, an inner one, (64, 90).
    /// </summary>
    private static Vector2[] Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        var p = new Vector2[points * 2];
        for (int i = 0; i < p.Length; i++)
        {
            float a = i * MathF.PI / points;
            float rad = i % 2 == 0 ? outer : inner;
            p[i] = V(cx + rad * MathF.Sin(a), cy - rad * MathF.Cos(a));
        }
        return p;
    }

    private static void Signs(SpriteRegistry r)
    {
        // The same four colours are written again for "warning" below, so a change to one of the
        // two calls makes the pictures differ.
        Warning(r, "warning_yellow", UiColor.Hex("#FFE14D"), UiColor.Hex("#F7B500"), UiColor.Hex("#3A2A00"), UiColor.Hex("#2A2000"));
        Warning(r, "warning_red", UiColor.Hex("#FF6B5B"), UiColor.Hex("#D7261E"), UiColor.Hex("#5A0A06"), UiColor.White);
        // The plain name is the world's warning billboard.
        Warning(r, "warning", UiColor.Hex("#FFE14D"), UiColor.Hex("#F7B500"), UiColor.Hex("#3A2A00"), UiColor.Hex("#2A2000"));

        // The shackle is a ring clipped to its upper part plus two straight legs. The legs stand
        // at 64 - 27 = 37 and 64 + 27 = 91, on the ring's line, have its width of 13, and start at
        // y 50 while the clip ends at 52, so no gap shows. The body comes later and covers their
        // lower ends.
        var lockR = new SpriteRecipe()
            .Ring(64, 50, 27, 13, UiColor.Hex("#C9D1DC"), UiColor.Hex("#8F9AA8"), clip: new UiRectF(0, 0, 128, 52))
            .Line(13, UiColor.Hex("#9AA5B3"), V(37, 50), V(37, 66))
            .Line(13, UiColor.Hex("#9AA5B3"), V(91, 50), V(91, 66))
            .RoundRect(22, 62, 84, 60, 14, Shade, soft: 5)
            .RoundRect(22, 58, 84, 60, 14, UiColor.Hex("#FFD257"), UiColor.Hex("#E89B16"), UiColor.Hex("#9C6200"), 4)
            .Circle(64, 82, 9, UiColor.Hex("#5A3B00"))
            .Line(8, UiColor.Hex("#5A3B00"), V(64, 84), V(64, 101));
        Add(r, "lock", 128, 128, lockR);

        // The play triangle's middle height, 51, is that of the red plate: 8 + 86 / 2.
        Add(r, "video", 128, 104, new SpriteRecipe()
            .RoundRect(6, 14, 116, 86, 22, Shade, soft: 5)
            .RoundRect(6, 8, 116, 86, 22, UiColor.Hex("#FF6161"), UiColor.Hex("#D32F2F"), UiColor.White, 5)
            .Polygon(UiColor.White, null, null, 0, 4, V(52, 32), V(52, 70), V(84, 51)));
    }

    /// <summary>
    /// The shadow is the sign's own triangle moved down by 6, so a change to one set of points must
    /// be made in the other. Bar and dot share x 64 and form the exclamation mark.
    /// </summary>
    private static void Warning(SpriteRegistry r, string name, UiColor top, UiColor bottom, UiColor edge, UiColor mark)
    {
        Add(r, name, 128, 128, new SpriteRecipe()
            .Polygon(Shade, null, null, 0, 10, V(64, 18), V(116, 112), V(12, 112))
            .Polygon(top, bottom, edge, 6, 10, V(64, 12), V(116, 106), V(12, 106))
            .Line(14, mark, V(64, 44), V(64, 74))
            .Circle(64, 92, 8, mark));
    }

    private static void Controls(SpriteRegistry r)
    {
        // The base is see-through so the play field stays visible under it. The bright ring, 8
        // wide around radius 110, ends at 114 together with the disc.
        var b = new SpriteRecipe()
            .Circle(128, 128, 118, new UiColor(0, 0, 0, 50), soft: 10)
            .Circle(128, 128, 114, new UiColor(255, 255, 255, 60))
            .Ring(128, 128, 110, 8, new UiColor(255, 255, 255, 210))
            .Ring(128, 128, 66, 3, new UiColor(255, 255, 255, 90));
        var chevron = new UiColor(255, 255, 255, 180);
        // One arrowhead per direction, mirrored about the centre of 128. They lie between 82 and
        // 98 units from it, clear of the inner ring at 66 and the outer one at 110.
        b.Polygon(chevron, null, null, 0, 2, V(128, 30), V(142, 46), V(114, 46))
         .Polygon(chevron, null, null, 0, 2, V(128, 226), V(142, 210), V(114, 210))
         .Polygon(chevron, null, null, 0, 2, V(30, 128), V(46, 114), V(46, 142))
         .Polygon(chevron, null, null, 0, 2, V(226, 128), V(210, 114), V(210, 142));
        Add(r, "joystick_base", 256, 256, b);
        Add(r, "joystick_knob", 128, 128, new SpriteRecipe()
            .Circle(64, 70, 54, new UiColor(0, 0, 0, 90), soft: 10)
            .Circle(64, 64, 52, UiColor.White, UiColor.Hex("#D4DCE8"), UiColor.Hex("#8E9AAB"), 3)
            .Ellipse(52, 42, 24, 13, new UiColor(255, 255, 255, 160), rotation: -25));
        // Drawn pointing up and symmetrical about x 64.
        Add(r, "arrow", 128, 128, new SpriteRecipe()
            .Polygon(UiColor.White, new UiColor(225, 225, 225), Ink, 6, 4, V(64, 10), V(114, 66), V(82, 66), V(82, 118), V(46, 118), V(46, 66), V(14, 66)));
        // The same stroke is drawn twice: 28 wide in green, then 16 wide in white, which leaves a
        // green edge of (28 - 16) / 2 = 6 on either side. Both calls need the same points.
        Add(r, "check", 128, 128, new SpriteRecipe()
            .Line(28, UiColor.Hex("#1E6B2A"), V(26, 66), V(52, 92), V(102, 36))
            .Line(16, UiColor.White, V(26, 66), V(52, 92), V(102, 36)));
        Add(r, "check_badge", 128, 128, new SpriteRecipe()
            .Circle(64, 68, 58, Shade, soft: 6)
            .Circle(64, 64, 56, UiColor.Hex("#6FDC5E"), UiColor.Hex("#2FA843"), UiColor.White, 5)
            .Line(16, UiColor.White, V(36, 66), V(56, 86), V(94, 44)));
    }

    /// <summary>
    /// The white icons go through Outlined for their dark edge; the coloured ones carry their own
    /// colours and are registered as they are.
    /// </summary>
    private static void Icons(SpriteRegistry r)
    {
        var w = UiColor.White;
        // Icons for coloured buttons: white with a soft dark edge.
        Add(r, "icon_play", 96, 96, Outlined(new SpriteRecipe().Polygon(w, null, null, 0, 6, V(32, 18), V(32, 78), V(80, 48))));
        Add(r, "icon_next", 96, 96, Outlined(new SpriteRecipe()
            .Polygon(w, null, null, 0, 4, V(18, 20), V(18, 76), V(54, 48))
            .Polygon(w, null, null, 0, 4, V(46, 20), V(46, 76), V(82, 48))));
        Add(r, "icon_back", 96, 96, Outlined(new SpriteRecipe()
            .Line(14, w, V(76, 48), V(24, 48))
            .Line(14, w, V(46, 24), V(22, 48), V(46, 72))));
        Add(r, "icon_close", 96, 96, Outlined(new SpriteRecipe()
            .Line(16, w, V(24, 24), V(72, 72))
            .Line(16, w, V(72, 24), V(24, 72))));
        // The erase opens the upper right part of the ring. The arrowhead is added after it, since
        // it lies in the erased area and would be cut away otherwise. Its tip is at y 22, the
        // height of the ring's top: 50 - 28.
        Add(r, "icon_replay", 96, 96, Outlined(new SpriteRecipe()
            .Ring(48, 50, 28, 12, w, clip: new UiRectF(0, 0, 96, 96))
            .EraseRect(48, 8, 40, 36)
            .Polygon(w, null, null, 0, 2, V(50, 6), V(50, 38), V(72, 22))));
        // Eight teeth, 45 degrees apart, run from radius 20 to 36; tooth 2 goes from (68, 48) to
        // (84, 48). The disc of radius 28 covers their inner ends, and the hole is erased last so
        // that it goes through the disc.
        var gear = new SpriteRecipe();
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            gear.Line(16, w, V(48 + 20 * MathF.Sin(a), 48 - 20 * MathF.Cos(a)), V(48 + 36 * MathF.Sin(a), 48 - 36 * MathF.Cos(a)));
        }
        gear.Circle(48, 48, 28, w).EraseCircle(48, 48, 11);
        Add(r, "icon_gear", 96, 96, Outlined(gear));
        // The two sound waves are full rings around (46, 48), cut by their clips to what lies
        // right of x 52 and x 58. Without the clips they would run across the speaker.
        Add(r, "icon_sound_on", 96, 96, Outlined(Speaker(new SpriteRecipe())
            .Ring(46, 48, 20, 7, w, clip: new UiRectF(52, 0, 44, 96))
            .Ring(46, 48, 34, 7, w, clip: new UiRectF(58, 0, 38, 96))));
        Add(r, "icon_sound_off", 96, 96, Outlined(Speaker(new SpriteRecipe())
            .Line(9, w, V(62, 34), V(86, 62))
            .Line(9, w, V(86, 34), V(62, 62))));
        Add(r, "icon_vibrate_on", 96, 96, Outlined(Phone(new SpriteRecipe())
            .Line(6, w, V(14, 30), V(8, 40), V(14, 50), V(8, 60))
            .Line(6, w, V(82, 30), V(88, 40), V(82, 50), V(88, 60))));
        // The slash has to come after Phone, whose erase would otherwise cut a gap in it at the
        // screen.
        Add(r, "icon_vibrate_off", 96, 96, Outlined(Phone(new SpriteRecipe())
            .Line(8, w, V(14, 84), V(82, 12))));
        // The walls start at y 42, above the roof's lower edge at 46, so the two join. The door is
        // erased down to y 84, 2 below the walls' foot at 82, which keeps it open at the bottom.
        Add(r, "icon_home", 96, 96, Outlined(new SpriteRecipe()
            .Polygon(w, null, null, 0, 4, V(48, 12), V(86, 46), V(10, 46))
            .RoundRect(20, 42, 56, 40, 4, w)
            .EraseRect(40, 58, 16, 26, 3)));

        // Coloured icons for counters and upgrades.
        Add(r, "icon_heart", 96, 96, new SpriteRecipe()
            .Polygon(UiColor.Hex("#FF6B81"), UiColor.Hex("#E0233F"), UiColor.Hex("#8E0F22"), 5, 4, Heart(48, 50, 36))
            .Ellipse(34, 34, 10, 6, new UiColor(255, 255, 255, 140), rotation: -35));
        Add(r, "icon_speed", 96, 96, new SpriteRecipe()
            .Polygon(UiColor.Hex("#FFE45C"), UiColor.Hex("#FFB300"), UiColor.Hex("#8A5A00"), 5, 3, V(56, 6), V(20, 54), V(44, 54), V(36, 90), V(76, 38), V(52, 38), V(62, 6)));
        // The pale second polygon covers the left side alone, up to the middle line at x 48, and
        // gives the shield its fold.
        Add(r, "icon_shield", 96, 96, new SpriteRecipe()
            .Polygon(UiColor.Hex("#7CC8FF"), UiColor.Hex("#2B7BD6"), UiColor.Hex("#123E73"), 5, 4, V(48, 8), V(82, 20), V(78, 56), V(48, 88), V(18, 56), V(14, 20))
            .Polygon(new UiColor(255, 255, 255, 90), null, null, 0, 2, V(48, 18), V(48, 76), V(26, 54), V(24, 27)));
        Add(r, "icon_shrink", 96, 96, new SpriteRecipe()
            .RoundRect(8, 8, 80, 80, 18, UiColor.Hex("#B68CFF"), UiColor.Hex("#7A4FE0"), UiColor.Hex("#3E2180"), 4)
            .Line(9, UiColor.White, V(22, 22), V(40, 40)).Line(9, UiColor.White, V(40, 26), V(40, 40), V(26, 40))
            .Line(9, UiColor.White, V(74, 74), V(56, 56)).Line(9, UiColor.White, V(56, 70), V(56, 56), V(70, 56)));
        Add(r, "icon_enemy", 96, 96, new SpriteRecipe()
            .Ring(48, 48, 30, 8, UiColor.Hex("#FF5A4F"))
            .Line(8, UiColor.Hex("#FF5A4F"), V(48, 6), V(48, 30)).Line(8, UiColor.Hex("#FF5A4F"), V(48, 66), V(48, 90))
            .Line(8, UiColor.Hex("#FF5A4F"), V(6, 48), V(30, 48)).Line(8, UiColor.Hex("#FF5A4F"), V(66, 48), V(90, 48))
            .Circle(48, 48, 7, UiColor.Hex("#FF5A4F")));
        Add(r, "icon_supply", 96, 96, new SpriteRecipe()
            .RoundRect(10, 16, 76, 68, 8, UiColor.Hex("#D9A05B"), UiColor.Hex("#A86B2C"), UiColor.Hex("#5E3A14"), 4)
            .Line(6, UiColor.Hex("#7A4B1E"), V(12, 40), V(84, 40))
            .RoundRect(38, 14, 20, 30, 3, UiColor.Hex("#F2D16B"), stroke: UiColor.Hex("#5E3A14"), strokeWidth: 3));
        Add(r, "icon_skin", 96, 96, new SpriteRecipe()
            .Polygon(UiColor.Hex("#FFB3D1"), UiColor.Hex("#F06292"), UiColor.Hex("#7A1F45"), 4, 4, V(30, 12), V(66, 12), V(88, 32), V(76, 46), V(68, 40), V(68, 86), V(28, 86), V(28, 40), V(20, 46), V(8, 32)));
    }

    private static SpriteRecipe Speaker(SpriteRecipe s) =>
        s.RoundRect(10, 36, 18, 24, 3, UiColor.White).Polygon(UiColor.White, null, null, 0, 2, V(22, 36), V(48, 16), V(48, 80), V(22, 60));

    /// <summary>
    /// The erased rectangle is the phone's screen, open to whatever is behind the icon. Shapes that
    /// should stay whole across it are added after this call.
    /// </summary>
    private static SpriteRecipe Phone(SpriteRecipe s) =>
        s.RoundRect(28, 12, 40, 72, 8, UiColor.White).EraseRect(34, 20, 28, 50, 3).Circle(48, 76, 3, new UiColor(255, 255, 255, 0));

    /// <summary>Puts a soft dark edge under a white icon so it reads on any button colour.</summary>
    private static SpriteRecipe Outlined(SpriteRecipe icon)
    {
        // Works in two passes into a new recipe: dark copies of the shapes first, then the shapes
        // themselves in their old order. With both in one pass, the dark copy of a later shape
        // would lie on top of an earlier white one.
        var s = new SpriteRecipe();
        foreach (var sh in icon.Shapes)
        {
            // Erasing, trimming and fully transparent shapes get no dark copy, as it would paint
            // where the icon shows nothing. The second pass still adds them.
            if (sh.Erase || sh.KeepInside || sh.Fill.A == 0) continue;
            // The copy sits 2 lower and is a little larger. A is a position and moves; B is copied
            // as it is, being a size for an ellipse, as in the bee's stripes below. The clip is
            // kept unmoved, so the dark edge ends where the white shape does.
            s.Add(new SpriteShape
            {
                Kind = sh.Kind, A = sh.A + V(0, 2), B = sh.B, R = sh.Kind == SpriteShapeKind.Polyline ? sh.R + 5 : sh.R + 2.5f,
                Rotation = sh.Rotation, Points = Shift(sh.Points, V(0, 2)), Fill = new UiColor(0, 0, 0, 80), Softness = 4, Clip = sh.Clip,
            });
        }
        // Erasing shapes land after the dark copies here, so a hole such as the gear's goes
        // through the edge as well.
        foreach (var sh in icon.Shapes) s.Add(sh);
        return s;
    }

    /// <summary>
    /// Fills a new array so that the original shape keeps its points; null, for shapes without
    /// points, stays null.
    /// </summary>
    private static Vector2[]? Shift(Vector2[]? pts, Vector2 by)
    {
        if (pts == null) return null;
        var o = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) o[i] = pts[i] + by;
        return o;
    }

    /// <summary>
    /// Samples a closed heart curve at 40 steps of one turn. Its x runs from -16 to 16, so dividing
    /// by 16 makes size half the width: Heart(48, 50, 36) spans x 12 to 84, with the notch at y
    /// 38.75 and the lower tip at 88.25.
    /// </summary>
    private static Vector2[] Heart(float cx, float cy, float size)
    {
        var p = new Vector2[40];
        for (int i = 0; i < p.Length; i++)
        {
            // The cast matters: i / p.Length in whole numbers would be 0 for every i and put all
            // points in one place.
            float t = i / (float)p.Length * MathF.Tau;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3);
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2 * t) - 2f * MathF.Cos(3 * t) - MathF.Cos(4 * t);
            p[i] = V(cx + x / 16f * size, cy - y / 16f * size);
        }
        return p;
    }

    // ----- insects: top-down, head up, greys that take the image's colour -----

    private static readonly UiColor BodyTop = UiColor.White, BodyBottom = new(196, 196, 204), Edge = new(52, 50, 62), Leg = new(70, 68, 80);

    /// <summary>
    /// Every insect is built around x 96 in a 192 square. Legs and antennae go in before the body
    /// parts that hide where they join, and the eyes go in after the head.
    /// </summary>
    private static void Insects(SpriteRegistry r)
    {
        var ant = new SpriteRecipe();
        Legs(ant, 96, 92, new[] { -30f, 0f, 30f }, 58, 14);
        Antennae(ant, 96, 34, 30);
        ant.Ellipse(96, 146, 32, 40, BodyTop, BodyBottom, stroke: Edge, strokeWidth: 4)
           .Ellipse(96, 92, 18, 24, BodyTop, BodyBottom, stroke: Edge, strokeWidth: 4)
           .Circle(96, 46, 23, BodyTop, BodyBottom, Edge, 4);
        Eyes(ant, 96, 40, 11, 6);
        Add(r, "insect_ant", 192, 192, ant);

        var beetle = new SpriteRecipe();
        Legs(beetle, 96, 104, new[] { -34f, -4f, 26f }, 70, 14);
        Antennae(beetle, 96, 40, 26);
        // The body follows the head and covers its lower part: the head spans y 28 to 72, the body
        // 50 to 178. The wing line stops at 176, within the body.
        beetle.Circle(96, 50, 22, BodyTop, BodyBottom, Edge, 4)
              .Ellipse(96, 114, 54, 64, BodyTop, BodyBottom, stroke: Edge, strokeWidth: 5)
              .Line(4, Edge, V(96, 56), V(96, 176))
              .Circle(74, 104, 9, new UiColor(40, 40, 50, 110)).Circle(118, 104, 9, new UiColor(40, 40, 50, 110))
              .Circle(78, 144, 8, new UiColor(40, 40, 50, 110)).Circle(114, 144, 8, new UiColor(40, 40, 50, 110))
              .Ellipse(76, 80, 14, 8, new UiColor(255, 255, 255, 130), rotation: -40);
        Eyes(beetle, 96, 44, 10, 5);
        Add(r, "insect_beetle", 192, 192, beetle);

        var bee = new SpriteRecipe();
        Legs(bee, 96, 98, new[] { -20f, 6f, 30f }, 52, 12);
        Antennae(bee, 96, 36, 28);
        // The wings come before the body so that their inner ends disappear under it.
        bee.Ellipse(60, 92, 30, 18, new UiColor(255, 255, 255, 150), rotation: -30, stroke: new UiColor(150, 150, 170), strokeWidth: 3)
           .Ellipse(132, 92, 30, 18, new UiColor(255, 255, 255, 150), rotation: 30, stroke: new UiColor(150, 150, 170), strokeWidth: 3)
           .Ellipse(96, 124, 34, 50, BodyTop, BodyBottom, stroke: Edge, strokeWidth: 4);
        // A stripe is a dark ellipse clipped to a band 11 high, so its ends follow the curve of
        // the body. The ellipse is 2 smaller than the body in both radii, which leaves the outline
        // visible. The bands start 24 apart.
        foreach (float y in new[] { 108f, 132f, 156f })
            bee.Add(new SpriteShape { Kind = SpriteShapeKind.Ellipse, A = V(96, 124), B = V(32, 48), Fill = new UiColor(50, 46, 58), Clip = new UiRectF(0, y, 192, 11) });
        bee.Circle(96, 54, 22, BodyTop, BodyBottom, Edge, 4);
        Eyes(bee, 96, 48, 10, 6);
        Add(r, "insect_bee", 192, 192, bee);

        var cat = new SpriteRecipe();
        // Heights and radii of the body segments, tail first. The two arrays are read with one
        // index, so they need the same length.
        float[] ys = { 160, 132, 106, 82 };
        float[] rs = { 20, 23, 25, 25 };
        // All legs are drawn before any segment, as bars that stick out 8 units past the radius on
        // both sides. The tail's bar runs from x 68 to 124 at y 164.
        for (int i = 0; i < ys.Length; i++)
        {
            cat.Line(5, Leg, V(96 - rs[i] - 8, ys[i] + 4), V(96 + rs[i] + 8, ys[i] + 4));
        }
        Antennae(cat, 96, 38, 24);
        // From tail to neck, so that a segment overlaps the one behind it; the head then covers
        // the last.
        for (int i = 0; i < ys.Length; i++) cat.Circle(96, ys[i], rs[i], BodyTop, BodyBottom, Edge, 4);
        cat.Circle(96, 54, 26, BodyTop, BodyBottom, Edge, 4);
        Eyes(cat, 96, 50, 11, 6);
        Add(r, "insect_caterpillar", 192, 192, cat);

        var spider = new SpriteRecipe();
        // Four angles on two sides give eight legs. They are worked out here rather than in Legs
        // because the knees are raised by a fixed 22 and the feet lowered by 6, for a higher arch.
        foreach (float a in new[] { -60f, -25f, 15f, 50f })
        {
            float rad = a * Angles.Deg2Rad;
            for (int side = -1; side <= 1; side += 2)
            {
                var knee = V(96 + side * 46 * MathF.Cos(rad), 100 + 46 * MathF.Sin(rad) - 22);
                var foot = V(96 + side * 80 * MathF.Cos(rad), 100 + 80 * MathF.Sin(rad) + 6);
                spider.Line(7, Leg, V(96, 100), knee, foot);
            }
        }
        spider.Ellipse(96, 128, 38, 44, BodyTop, BodyBottom, stroke: Edge, strokeWidth: 4)
              .Circle(96, 76, 26, BodyTop, BodyBottom, Edge, 4)
              .Polygon(new UiColor(60, 56, 70, 150), null, null, 0, 2, V(96, 108), V(110, 128), V(96, 150), V(82, 128));
        Eyes(spider, 96, 70, 9, 5);
        Add(r, "insect_spider", 192, 192, spider);
    }

    /// <summary>
    /// Draws a mirrored pair of bent legs per angle, from (cx, cy) outwards. The knee is at 60% of
    /// the reach, raised by 0.4 of the spread; the foot is at full reach, lowered by the spread.
    /// For the ant's angle 0 the right knee is (130.8, 86.4) and the right foot (154, 106).
    /// </summary>
    private static void Legs(SpriteRecipe s, float cx, float cy, float[] anglesDeg, float reach, float spread)
    {
        foreach (float a in anglesDeg)
        {
            float rad = a * Angles.Deg2Rad;
            // Steps by 2 to get -1 and 1, the left and right side; only x is mirrored.
            for (int side = -1; side <= 1; side += 2)
            {
                var knee = V(cx + side * reach * 0.6f * MathF.Cos(rad), cy + reach * 0.6f * MathF.Sin(rad) - spread * 0.4f);
                var foot = V(cx + side * reach * MathF.Cos(rad), cy + reach * MathF.Sin(rad) + spread);
                s.Line(7, Leg, V(cx, cy), knee, foot);
            }
        }
    }

    /// <summary>
    /// The second line mirrors the first about cx, so edit them together. For the caterpillar the
    /// left one runs (88, 28), (78, 13.6), (66, 8).
    /// </summary>
    private static void Antennae(SpriteRecipe s, float cx, float headY, float len)
    {
        s.Line(5, Leg, V(cx - 8, headY - 10), V(cx - 18, headY - 10 - len * 0.6f), V(cx - 30, headY - 6 - len));
        s.Line(5, Leg, V(cx + 8, headY - 10), V(cx + 18, headY - 10 - len * 0.6f), V(cx + 30, headY - 6 - len));
    }

    /// <summary>
    /// Both glints move up and to the right by 0.35 of the eye's radius instead of being mirrored,
    /// as if lit from one side.
    /// </summary>
    private static void Eyes(SpriteRecipe s, float cx, float cy, float dx, float r)
    {
        var dark = new UiColor(24, 22, 30);
        s.Circle(cx - dx, cy, r, dark).Circle(cx + dx, cy, r, dark)
         .Circle(cx - dx + r * 0.35f, cy - r * 0.35f, r * 0.35f, UiColor.White)
         .Circle(cx + dx + r * 0.35f, cy - r * 0.35f, r * 0.35f, UiColor.White);
    }

    // ----- theme pictures: one small landscape per theme -----

    private static void Themes(SpriteRegistry r)
    {
        const int W = 256, H = 160;
        // The landscapes are layered from back to front: sky over the full size, then sun or moon,
        // then the land. The sky has square corners because Frame rounds the finished picture.
        var meadow = new SpriteRecipe()
            .RoundRect(0, 0, W, H, 0, UiColor.Hex("#7CCBFF"), UiColor.Hex("#D8F2FF"))
            .Circle(204, 40, 34, new UiColor(255, 240, 150, 150), soft: 30)
            .Circle(204, 40, 20, UiColor.Hex("#FFE45C"))
            .Ellipse(60, 70, 26, 10, new UiColor(255, 255, 255, 220)).Ellipse(84, 64, 20, 12, new UiColor(255, 255, 255, 220))
            .Ellipse(50, 160, 130, 64, UiColor.Hex("#8BD66A"), UiColor.Hex("#5DB548"))
            .Ellipse(210, 172, 150, 66, UiColor.Hex("#5DBA45"), UiColor.Hex("#3C8F2C"))
            .Line(8, UiColor.Hex("#7A4E2A"), V(70, 126), V(70, 98))
            .Circle(70, 88, 20, UiColor.Hex("#4FAE3B"), UiColor.Hex("#2F7F26"));
        foreach (var (x, y) in new[] { (150f, 128f), (176f, 140f), (120f, 142f), (204f, 126f) })
            meadow.Circle(x, y, 5, UiColor.Hex("#FF7AA8")).Circle(x, y, 2, UiColor.Hex("#FFF176"));
        // Frame goes last, since it trims the scene and then draws the border over it.
        Add(r, "theme_1", W, H, Frame(meadow, W, H));

        var desert = new SpriteRecipe()
            .RoundRect(0, 0, W, H, 0, UiColor.Hex("#FFC870"), UiColor.Hex("#FFF0C8"))
            .Circle(72, 52, 40, new UiColor(255, 250, 210, 140), soft: 30)
            .Circle(72, 52, 26, UiColor.Hex("#FFF6C0"))
            .Ellipse(190, 150, 140, 50, UiColor.Hex("#F4B860"), UiColor.Hex("#E09A3E"))
            .Ellipse(40, 168, 130, 52, UiColor.Hex("#EAA24A"), UiColor.Hex("#C97F2A"))
            .Line(14, UiColor.Hex("#4C9A4A"), V(180, 132), V(180, 72))
            .Line(10, UiColor.Hex("#4C9A4A"), V(180, 110), V(164, 106), V(162, 88))
            .Line(10, UiColor.Hex("#4C9A4A"), V(180, 100), V(196, 96), V(198, 80))
            .Polygon(UiColor.Hex("#B86E3A"), null, null, 0, 2, V(214, 98), V(236, 60), V(258, 98));
        Add(r, "theme_2", W, H, Frame(desert, W, H));

        // The snow caps repeat the peaks at (70, 40) and (190, 30) and follow the slopes, so they
        // move with the mountains. The mountains run past the picture's sides, where Frame trims
        // them.
        var snow = new SpriteRecipe()
            .RoundRect(0, 0, W, H, 0, UiColor.Hex("#8FAEE6"), UiColor.Hex("#E3ECFA"))
            .Polygon(UiColor.Hex("#B8C8E6"), null, null, 0, 3, V(-10, 130), V(70, 40), V(150, 130))
            .Polygon(UiColor.Hex("#A3B6DA"), null, null, 0, 3, V(100, 130), V(190, 30), V(280, 130))
            .Polygon(UiColor.White, null, null, 0, 2, V(52, 60), V(70, 40), V(88, 60), V(78, 66), V(70, 58), V(62, 66))
            .Polygon(UiColor.White, null, null, 0, 2, V(168, 54), V(190, 30), V(212, 54), V(200, 62), V(190, 52), V(180, 62))
            .Ellipse(128, 172, 180, 56, UiColor.White, UiColor.Hex("#DCE6F5"));
        // The third number scales a tree about its foot at (x, y): 1.2 gives 52.8 high and 43.2
        // wide.
        foreach (var (x, y, s) in new[] { (40f, 132f, 1f), (214f, 130f, 1.2f), (236f, 138f, 0.8f) })
            snow.Polygon(UiColor.Hex("#2F6B4F"), UiColor.Hex("#1F4E38"), null, 0, 2, V(x, y - 44 * s), V(x + 18 * s, y), V(x - 18 * s, y));
        foreach (var (x, y) in new[] { (30f, 24f), (120f, 18f), (150f, 70f), (236f, 20f), (96f, 84f) })
            snow.Circle(x, y, 3, UiColor.White);
        Add(r, "theme_3", W, H, Frame(snow, W, H));

        var city = new SpriteRecipe()
            .RoundRect(0, 0, W, H, 0, UiColor.Hex("#FF8E72"), UiColor.Hex("#FFD7A8"))
            .Circle(128, 96, 30, new UiColor(255, 236, 180, 220));
        var towers = new (float x, float w, float h, string c)[]
        {
            (4, 40, 86, "#56688F"), (40, 34, 110, "#46557A"), (78, 46, 70, "#5E7199"),
            (126, 30, 120, "#3F4D70"), (160, 44, 92, "#56688F"), (206, 48, 104, "#46557A"),
        };
        // A tower reaches down to y 144; the road, added later from y 136, hides its foot.
        foreach (var (x, tw, th, c) in towers)
        {
            city.RoundRect(x, 140 - th, tw, th + 4, 3, UiColor.Hex(c));
            // Windows start 10 below the roof. Stopping before y 128 keeps their 8 units of height
            // above the road, and the column test keeps them inside the wall. The first tower gets
            // rows at 64, 80, 96 and 112 and columns at 10, 22 and 34, so 12 windows.
            for (float wy = 150 - th; wy < 128; wy += 16)
                for (float wx = x + 6; wx + 6 < x + tw; wx += 12)
                    city.RoundRect(wx, wy, 6, 8, 1, UiColor.Hex("#FFE39A"));
        }
        city.RoundRect(0, 136, W, 24, 0, UiColor.Hex("#3A4660"), UiColor.Hex("#2A3348"))
            .Line(3, new UiColor(255, 255, 255, 170), V(10, 148), V(40, 148)).Line(3, new UiColor(255, 255, 255, 170), V(70, 148), V(100, 148))
            .Line(3, new UiColor(255, 255, 255, 170), V(130, 148), V(160, 148)).Line(3, new UiColor(255, 255, 255, 170), V(190, 148), V(220, 148));
        Add(r, "theme_4", W, H, Frame(city, W, H));

        var night = new SpriteRecipe()
            .RoundRect(0, 0, W, H, 0, UiColor.Hex("#1E1442"), UiColor.Hex("#6A3A8C"))
            .Circle(200, 40, 22, UiColor.Hex("#FFF4C4"))
            .Add(new SpriteShape { Kind = SpriteShapeKind.Circle, A = V(210, 34), R = 19, Erase = true })
            .Circle(200, 40, 40, new UiColor(255, 244, 196, 60), soft: 30);
        foreach (var (x, y) in new[] { (24f, 20f), (60f, 44f), (100f, 16f), (140f, 36f), (170f, 70f), (236f, 80f), (40f, 76f) })
            night.Circle(x, y, 2.2f, UiColor.White);
        // The crater is the flat top from x 96 to 120, and the glow is centred over it at 108. The
        // ground comes last and covers the foot of the volcano.
        night.Polygon(UiColor.Hex("#4A2F52"), UiColor.Hex("#2C1C34"), null, 0, 3, V(30, 150), V(96, 52), V(120, 52), V(190, 150))
             .Circle(108, 50, 20, new UiColor(255, 110, 40, 150), soft: 22)
             .Line(6, UiColor.Hex("#FF6A2B"), V(104, 56), V(96, 84), V(100, 104))
             .Line(5, UiColor.Hex("#FFAA33"), V(114, 56), V(122, 80), V(118, 96))
             .Ellipse(128, 176, 190, 46, UiColor.Hex("#2A1E3A"), UiColor.Hex("#160F22"));
        Add(r, "theme_5", W, H, Frame(night, W, H));
    }

    /// <summary>
    /// Changes the recipe it is given. The trim comes first and the white border after it, with a
    /// clear fill so that only the outline shows. The border is 2 units in and its radius 2
    /// smaller, 20 against 22, so it runs parallel to the trimmed corners.
    /// </summary>
    private static SpriteRecipe Frame(SpriteRecipe s, int w, int h) =>
        s.KeepInsideRect(0, 0, w, h, 22)
         .RoundRect(2, 2, w - 4, h - 4, 20, UiColor.Clear, stroke: new UiColor(255, 255, 255, 230), strokeWidth: 5);
}
