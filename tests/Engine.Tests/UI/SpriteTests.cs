/*
 * Checks the sprite pictures from name to pixels: SpriteRegistry finds a definition,
 * SpriteRasterizer paints it to four bytes a pixel, and UiImage resolves a name to its definition.
 * The picture tests sample single pixels or averages against loose colour limits, so artwork can
 * change a little without breaking them. The remaining tests cover soft edges, unknown names and
 * refused sizes.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class SpriteTests
{
    /// <summary>
    /// Feeds the theory below through Names; a sprite missing from this list is not checked there.
    /// </summary>
    public static readonly string[] GameSprites =
    {
        "insect_ant", "insect_beetle", "insect_bee", "insect_caterpillar", "insect_spider",
        "lock", "video", "warning_red", "warning_yellow",
        "theme_1", "theme_2", "theme_3", "theme_4", "theme_5",
        "swatch", "coin", "star", "star_empty", "button", "button_green", "button_blue", "button_orange",
        "panel", "panel_dark", "joystick_base", "joystick_knob", "arrow", "check", "check_badge", "circle",
        "icon_sound_on", "icon_sound_off", "icon_vibrate_on", "icon_vibrate_off", "icon_heart", "icon_speed",
        "icon_shield", "icon_shrink", "icon_gear", "icon_close", "sunburst",
    };

    public static TheoryData<string> Names()
    {
        var d = new TheoryData<string>();
        foreach (var n in GameSprites) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_game_sprite_is_registered_and_paints_something(string name)
    {
        Assert.True(SpriteRegistry.Shared.TryGet(name, out var def));
        var px = SpriteRasterizer.Rasterize(def);
        Assert.Equal(def.Width * def.Height * 4, px.Length);
        int painted = 0, clear = 0;
        // Steps through the alpha bytes only (3, 7, 11 and so on). Faint pixels with alpha 1 to 60
        // count as neither painted nor clear.
        for (int i = 3; i < px.Length; i += 4) { if (px[i] > 60) painted++; else if (px[i] == 0) clear++; }
        // More than a twentieth of the area must be painted; a 32 by 32 sprite would need over 51
        // pixels.
        Assert.True(painted > def.Width * def.Height / 20, $"{name}: only {painted} painted pixels");
        // Pictures other than the full-bleed ones keep a transparent surround.
        if (!name.StartsWith("theme_")) Assert.True(clear > 0, $"{name}: no transparent pixel");
    }

    private static (int r, int g, int b, int a) Pixel(string name, int x, int y)
    {
        var def = SpriteRegistry.Shared.Get(name);
        var px = SpriteRasterizer.Rasterize(def);
        // Rows follow one another from the top: in a sprite 128 wide, (64, 100) starts at byte
        // (100 * 128 + 64) * 4 = 51456.
        int i = (y * def.Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [Theory]
    [InlineData("insect_ant", 96, 146)]
    [InlineData("insect_beetle", 70, 130)]
    [InlineData("insect_caterpillar", 96, 142)]
    [InlineData("circle", 64, 64)]
    [InlineData("swatch", 48, 60)]
    public void Recolourable_pictures_are_light_grey_so_a_colour_tints_them(string name, int x, int y)
    {
        var (r, g, b, a) = Pixel(name, x, y);
        Assert.Equal(255, a);
        Assert.True(r >= 180 && g >= 180, $"{name}: ({r}, {g}, {b}, {a})");
        // Light in all three channels, with neighbours less than 20 apart, means a near-neutral
        // grey without a hue of its own.
        Assert.True(r >= 180 && g >= 180 && b >= 180 && Math.Abs(r - g) < 20 && Math.Abs(g - b) < 20, $"{name}: ({r}, {g}, {b})");
    }

    [Fact]
    public void Coins_are_gold_warnings_red_or_yellow_and_themes_differ()
    {
        var coin = Pixel("coin", 64, 100);
        Assert.True(coin.r > 200 && coin.b < 120);
        var red = Pixel("warning_red", 40, 95);
        Assert.True(red.r > 180 && red.g < 100);
        var yellow = Pixel("warning_yellow", 40, 95);
        Assert.True(yellow.r > 200 && yellow.g > 150 && yellow.b < 80);

        var means = new List<Vector3>();
        for (int t = 1; t <= 5; t++)
        {
            var def = SpriteRegistry.Shared.Get("theme_" + t);
            var px = SpriteRasterizer.Rasterize(def);
            var sum = Vector3.Zero;
            for (int i = 0; i < px.Length; i += 4) sum += new Vector3(px[i], px[i + 1], px[i + 2]);
            // Dividing by the number of pixels gives the mean colour on a scale of 0 to 255.
            means.Add(sum / (px.Length / 4));
        }
        // Compares each pair of themes once, ten in all, by the distance between their mean
        // colours.
        for (int i = 0; i < 5; i++)
            for (int k = i + 1; k < 5; k++)
                Assert.True(Vector3.Distance(means[i], means[k]) > 20f, $"themes {i + 1} and {k + 1} look alike");
    }

    [Fact]
    public void A_circle_is_opaque_inside_clear_outside_and_soft_at_the_edge()
    {
        var def = new SpriteDef("c", 32, 32, new SpriteRecipe().Circle(16, 16, 10, new UiColor(255, 0, 0)));
        var px = SpriteRasterizer.Rasterize(def);
        byte A(int x, int y) => px[(y * 32 + x) * 4 + 3];
        Assert.Equal(255, A(16, 16));
        Assert.Equal(0, A(1, 1));
        // The pixel's corners lie about 9.2 to 10.6 from the centre (16, 16), so the radius of 10
        // cuts through it and covers it only in part.
        Assert.InRange(A(22, 23), 1, 254); // on the edge
        // A transparent neighbour of the edge keeps the colour, so filtering shows no dark fringe.
        Assert.Equal(0, A(26, 16));
        // Reads the red byte of that same pixel, which starts exactly 10 to the right of the
        // centre.
        Assert.Equal(255, px[(16 * 32 + 26) * 4]);
    }

    [Fact]
    public void An_unknown_name_gives_the_placeholder_with_one_warning()
    {
        // A registry of its own, so no earlier lookup can have used up the single warning.
        var reg = new SpriteRegistry();
        using var cap = Log.Capture();
        var a = reg.Get("no_such_sprite");
        var b = reg.Get("no_such_sprite");
        Assert.True(a.IsPlaceholder);
        Assert.Same(a, b);
        Assert.Single(cap.Texts(LogLevel.Warning), "sprite 'no_such_sprite' is not registered; drawing a placeholder");
        // Asking for an unknown name must not register the placeholder under it.
        Assert.False(reg.Contains("no_such_sprite"));
    }

    [Fact]
    public void Images_resolve_their_sprite_by_name()
    {
        using var s = new UiScene();
        var img = UiBuild.Image(s.Root, "I", "coin");
        Assert.Equal("coin", img.SpriteDef!.Name);
        Assert.False(img.IsSliced);
        // Setting the name resolves the definition again, so slicing follows the new sprite; null
        // clears it.
        img.Sprite = "panel";
        Assert.True(img.IsSliced);
        img.Sprite = null;
        Assert.Null(img.SpriteDef);
    }

    [Fact]
    public void Bad_sprite_sizes_are_refused_with_the_name()
    {
        // A width of zero is enough to be refused, and the message must name the sprite so the bad
        // definition can be found.
        var e = Assert.Throws<ArgumentException>(() => new SpriteDef("huge", 0, 10, new SpriteRecipe()));
        Assert.Contains("huge", e.Message);
    }
}
