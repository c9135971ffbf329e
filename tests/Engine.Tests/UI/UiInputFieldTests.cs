/*
 * Exercises the text field as a user would: a tap gives it focus, typed text and keys go through
 * the scene's input, and the test compares the text, the caret and the events. In the first class
 * Build prepares a field in the top left corner and records its change and end-of-edit events in
 * two lists. The second class builds its fields itself, for tests that depend on character widths
 * or on time. Typing has no effect until a tap has focused the field, so nearly every test starts
 * with one.
 */
using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim.Engine.Tests.UI;

public class UiInputFieldTests
{
    /// <summary>
    /// Bundles one scene with its field and the recorded events. The caller of Build has to dispose
    /// Scene. Inside is the middle of the 320 x 64 field, and Outside is well clear of it.
    /// </summary>
    private sealed class Field
    {
        public UiScene Scene = null!;
        public UiInputField Input = null!;
        public readonly List<string> Changes = new();
        public readonly List<string> Ends = new();
        public static readonly Vector2 Inside = new(160, 32);
        public static readonly Vector2 Outside = new(900, 600);
    }

    /// <summary>
    /// A limit of 0 means no limit. The listeners are added before the first frame and before any
    /// text is set, so the lists hold every event the test causes.
    /// </summary>
    private static Field Build(UiContentType type = UiContentType.Standard, int limit = 0)
    {
        var f = new Field { Scene = new UiScene() };
        f.Input = UiBuild.InputField(f.Scene.Root, "Field", "placeholder", type);
        f.Input.GetRect().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(320, 64));
        f.Input.CharacterLimit = limit;
        f.Input.OnValueChanged.Add(f.Changes.Add);
        f.Input.OnEndEdit.Add(f.Ends.Add);
        f.Scene.Runtime.Step();
        return f;
    }

    [Fact]
    public void Click_focuses_typing_inserts_backspace_removes_and_enter_ends_the_edit()
    {
        var f = Build();
        using var _ = f.Scene;
        var s = f.Scene;
        // Nothing has focus yet, so this text must be dropped and not kept for later.
        s.Type("ignored");
        Assert.Equal("", f.Input.Text);

        s.Tap(Field.Inside);
        Assert.True(f.Input.IsFocused);
        Assert.True(s.Runtime.Ui.IsEditingText);
        s.Type("abc");
        Assert.Equal("abc", f.Input.Text);
        Assert.Equal("abc", f.Input.TextView!.Text);
        Assert.False(f.Input.PlaceholderView!.Object.ActiveSelf);
        s.Key(Key.Backspace);
        Assert.Equal("ab", f.Input.Text);
        Assert.Equal(2, f.Input.CaretIndex);

        s.Key(Key.Enter);
        Assert.False(f.Input.IsFocused);
        Assert.Equal(new[] { "ab" }, f.Ends);
        // The three typed letters arrive as one change, and the backspace makes the second. Enter
        // adds no change, only the end of the edit.
        Assert.Equal(new[] { "abc", "ab" }, f.Changes);
        s.Type("x");
        Assert.Equal("ab", f.Input.Text);
    }

    [Fact]
    public void A_press_elsewhere_ends_the_edit_and_escape_puts_the_old_text_back()
    {
        var f = Build();
        using var _ = f.Scene;
        var s = f.Scene;
        s.Tap(Field.Inside);
        s.Type("hello");
        s.Tap(Field.Outside);
        Assert.False(f.Input.IsFocused);
        Assert.Equal(new[] { "hello" }, f.Ends);

        // The second edit starts from "hello", which is what Escape brings back. Where the tap
        // leaves the caret does not matter, because the added text is thrown away. Cancelling
        // still raises the end event, now with the restored text.
        s.Tap(Field.Inside);
        s.Type(" world");
        s.Key(Key.Escape);
        Assert.Equal("hello", f.Input.Text);
        Assert.Equal(new[] { "hello", "hello" }, f.Ends);
    }

    [Fact]
    public void The_caret_moves_with_the_arrow_keys_and_typing_goes_in_at_it()
    {
        var f = Build();
        using var _ = f.Scene;
        var s = f.Scene;
        s.Tap(Field.Inside);
        s.Type("ac");
        // The caret goes from 2 to 1, so "b" lands between the two letters. Home and Delete then
        // remove the "a" in front, and End moves behind "bc" for the last letter.
        s.Key(Key.Left);
        s.Type("b");
        Assert.Equal("abc", f.Input.Text);
        s.Key(Key.Home);
        s.Key(Key.Delete);
        Assert.Equal("bc", f.Input.Text);
        s.Key(Key.End);
        s.Type("d");
        Assert.Equal("bcd", f.Input.Text);
        Assert.True(f.Input.CaretVisible);
    }

    [Fact]
    public void The_character_limit_stops_typing_and_cuts_set_texts()
    {
        var f = Build(limit: 4);
        using var _ = f.Scene;
        f.Scene.Tap(Field.Inside);
        f.Scene.Type("abcdef");
        Assert.Equal("abcd", f.Input.Text);
        // Assigned text is cut to its first four characters rather than refused.
        f.Input.Text = "123456";
        Assert.Equal("1234", f.Input.Text);
    }

    /// <summary>
    /// Characters are judged one at a time and only the bad ones are dropped. In "12-3a4" the minus
    /// comes after digits and the letter is no digit, which leaves 1234. In "1.2.3" only the first
    /// separator stays. A comma is accepted as a decimal separator and kept as typed.
    /// </summary>
    [Theory]
    [InlineData(UiContentType.Integer, "12-3a4", "1234")]
    [InlineData(UiContentType.Integer, "-12", "-12")]
    [InlineData(UiContentType.Integer, "--5", "-5")]
    [InlineData(UiContentType.Integer, "1.5", "15")]
    [InlineData(UiContentType.Decimal, "1.2.3", "1.23")]
    [InlineData(UiContentType.Decimal, "-0,5", "-0,5")]
    [InlineData(UiContentType.Decimal, "0.25", "0.25")]
    [InlineData(UiContentType.Decimal, "a1-", "1")]
    [InlineData(UiContentType.Standard, "Hé llo!", "Hé llo!")]
    public void Content_types_filter_what_is_typed(UiContentType type, string typed, string expected)
    {
        var f = Build(type);
        using var _ = f.Scene;
        f.Scene.Tap(Field.Inside);
        f.Scene.Type(typed);
        Assert.Equal(expected, f.Input.Text);
    }

    [Fact]
    public void A_minus_cannot_go_behind_digits_nor_digits_before_it()
    {
        var f = Build(UiContentType.Integer);
        using var _ = f.Scene;
        f.Scene.Tap(Field.Inside);
        f.Scene.Type("-7");
        // With the caret in front of the minus, a digit would make "3-7", so it is refused.
        f.Scene.Key(Key.Home);
        f.Scene.Type("3");
        Assert.Equal("-7", f.Input.Text);
    }

    [Fact]
    public void Deactivating_the_field_ends_its_edit()
    {
        var f = Build();
        using var _ = f.Scene;
        f.Scene.Tap(Field.Inside);
        f.Scene.Type("q");
        // The end event must come from the deactivation itself, as no frame runs before the
        // checks.
        f.Input.Object.SetActive(false);
        Assert.Equal(new[] { "q" }, f.Ends);
        Assert.False(f.Scene.Runtime.Ui.IsEditingText);
    }

    [Fact]
    public void Setting_the_text_notifies_unless_asked_not_to()
    {
        var f = Build();
        using var _ = f.Scene;
        // Assignment raises the change event even though the field was never focused. The silent
        // setter skips the event but must still update the shown text.
        f.Input.Text = "0.1";
        f.Input.SetTextWithoutNotify("0.2");
        Assert.Equal(new[] { "0.1" }, f.Changes);
        Assert.Equal("0.2", f.Input.TextView!.Text);
    }
}

/// <summary>
/// Covers the caret placed by a click and the repeat of a held key.
/// </summary>
public class UiInputFieldRepeatTests
{
    [Fact]
    public void Clicking_into_the_text_puts_the_caret_at_the_nearest_character()
    {
        using var s = new UiScene();
        var field = UiBuild.InputField(s.Root, "Field");
        field.GetRect().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(320, 64));
        // A fixed width per character makes the caret positions predictable without depending on a
        // font.
        field.TextView!.CustomMeasurer = new MonospaceTextMeasurer(0.5f); // 14 units a character at size 28
        field.Text = "abcdef";
        s.Runtime.Step();
        // The text starts 18 units in; the gap between "ab" and "cd" is at 18 + 28.
        s.Tap(new Vector2(18 + 28 + 3, 32));
        Assert.True(field.IsFocused);
        // The tap is 31 units into the text. Character gaps lie every 14 units, so gap 2 at 28 is
        // nearer than gap 3 at 42.
        Assert.Equal(2, field.CaretIndex);
        s.Type("X");
        Assert.Equal("abXcdef", field.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        using var s = new UiScene();
        var field = UiBuild.InputField(s.Root, "Field");
        field.GetRect().Place(UiAnchor.TopLeft, Vector2.Zero, new Vector2(320, 64));
        s.Runtime.Step();
        s.Tap(new Vector2(100, 30));
        s.Type("abcdefghijklmnopqrstuvwxyz");
        // The key is set down and stays down over the following frames. The first of them deletes
        // one of the 26 letters at once.
        s.Input.SetKey(Key.Backspace, true);
        s.Runtime.Step();
        Assert.Equal(25, field.Text.Length);
        s.Runtime.RunSeconds(0.3);
        Assert.Equal(25, field.Text.Length); // not yet repeating
        // About 0.8 s have now passed since the key went down. That is 0.35 s of repeating, or
        // about 7 more letters, which leaves around 18. The wide range allows for frame timing.
        s.Runtime.RunSeconds(0.5);
        Assert.InRange(field.Text.Length, 14, 20); // about one every 0.05 s after 0.45 s
        s.Input.SetKey(Key.Backspace, false);
        s.Runtime.Step();
        int left = field.Text.Length;
        // A full second without the key shows that releasing it stops the repeat.
        s.Runtime.RunSeconds(1);
        Assert.Equal(left, field.Text.Length);
    }
}
