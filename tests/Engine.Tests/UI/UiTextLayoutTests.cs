using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class UiTextLayoutTests
{
    // Every character half the font size wide: at size 10, 5 units a character.
    private static UiText Make(UiScene s, string text, float w, float h, bool wrap = true)
    {
        var t = UiBuild.Text(s.Root, "T", text, 10f);
        t.CustomMeasurer = new MonospaceTextMeasurer(0.5f);
        t.Rect.Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(w, h));
        t.Wrap = wrap;
        t.LineSpacing = 1f;
        return t;
    }

    private static string[] LineTexts(UiText t) => t.Lines.Select(l => t.Text.Substring(l.Start, l.Length)).ToArray();

    [Theory]
    [InlineData("hello world foo", new[] { "hello", "world foo" })]
    [InlineData("abcdefghijklmnop", new[] { "abcdefghij", "klmnop" })]
    [InlineData("one\ntwo", new[] { "one", "two" })]
    [InlineData("fits in 10", new[] { "fits in 10" })]
    [InlineData("a  b         c", new[] { "a  b", "c" })]
    [InlineData("", new[] { "" })]
    public void Wrapping_breaks_at_spaces_and_inside_words_that_are_too_long(string text, string[] lines)
    {
        using var s = new UiScene();
        var t = Make(s, text, 50, 100);
        Assert.Equal(lines, LineTexts(t));
        Assert.All(t.Lines, l => Assert.True(l.Width <= 50f));
    }

    [Theory]
    // Chinese and Japanese have no spaces: a line may end between any two of their characters,
    // and a Latin word before them keeps the rest of its line instead of standing alone.
    [InlineData("Crawlsim 会在这台电脑上保存", new[] { "Crawlsim 会", "在这台电脑上保存" })]
    [InlineData("ab 一二三四五六七八九十", new[] { "ab 一二三四五六七", "八九十" })]
    // A closing mark never starts a line: it takes the character before it along.
    [InlineData("一二三四五六七八九十。", new[] { "一二三四五六七八九", "十。" })]
    // And an opening mark never ends one: it goes along with what it opens.
    [InlineData("一二三四五六七八（九）", new[] { "一二三四五六七八", "（九）" })]
    // Korean is written with spaces between words and breaks at them.
    [InlineData("가나다라 마바사아자차카", new[] { "가나다라", "마바사아자차카" })]
    public void Chinese_and_japanese_break_between_characters_and_korean_at_its_spaces(string text, string[] lines)
    {
        using var s = new UiScene();
        var t = Make(s, text, 50, 100);
        Assert.Equal(lines, LineTexts(t));
        Assert.All(t.Lines, l => Assert.True(l.Width <= 50f));
    }

    [Fact]
    public void Without_wrapping_a_line_runs_past_the_rectangle()
    {
        using var s = new UiScene();
        var t = Make(s, "hello world foo", 50, 100, wrap: false);
        Assert.Single(t.Lines);
        Assert.Equal(75f, t.Lines[0].Width, 3);
    }

    [Theory]
    [InlineData(UiTextAlign.TopLeft, 0f, 0f)]
    [InlineData(UiTextAlign.Center, 12.5f, 5f)]
    [InlineData(UiTextAlign.BottomRight, 25f, 10f)]
    [InlineData(UiTextAlign.Left, 0f, 5f)]
    [InlineData(UiTextAlign.Top, 12.5f, 0f)]
    public void Alignment_places_the_line_in_the_rectangle(UiTextAlign align, float x, float y)
    {
        using var s = new UiScene();
        var t = Make(s, "abcde", 50, 20);
        t.Align = align;
        var o = t.LineOrigin(0, new Vector2(50, 20));
        Assert.Equal(x, o.X, 3);
        Assert.Equal(y, o.Y, 3);
    }

    [Fact]
    public void Shrinking_lowers_the_size_until_the_text_fits_but_not_below_the_minimum()
    {
        using var s = new UiScene();
        var t = Make(s, "abcdefghijklmnopqrst", 50, 20, wrap: false);
        t.ShrinkToFit = true;
        t.MinFontSize = 1f;
        Assert.True(t.LaidOutFontSize <= 5.001f, $"size {t.LaidOutFontSize}");
        Assert.True(t.Lines[0].Width <= 50.01f);

        t.MinFontSize = 8f;
        Assert.Equal(8f, t.LaidOutFontSize, 3);
    }

    [Fact]
    public void The_caret_stands_after_the_characters_before_it()
    {
        using var s = new UiScene();
        var t = Make(s, "abc", 100, 10);
        t.Align = UiTextAlign.Left;
        Assert.Equal(10f, t.CaretPosition(2, new Vector2(100, 10)).X, 3);
        Assert.Equal(15f, t.CaretPosition(99, new Vector2(100, 10)).X, 3);
    }

    [Fact]
    public void Changing_the_text_or_the_rectangle_lays_it_out_again()
    {
        using var s = new UiScene();
        var t = Make(s, "aaaa bbbb", 50, 100);
        Assert.Single(t.Lines);
        t.Rect.Size = new Vector2(30, 100);
        Assert.Equal(2, t.Lines.Count);
        int v = t.Version;
        t.Text = "x";
        Assert.Equal(v + 1, t.Version);
        Assert.Single(t.Lines);
    }
}
