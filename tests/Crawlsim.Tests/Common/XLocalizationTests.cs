/*
 * Tests the text table: parsing "key = value" lines, loading a language file, falling back when it
 * is missing, and updating widgets when the language changes. Each test gets its own temporary
 * content folder, writes language files there with Write, and then sets XLocalization.language,
 * which loads the table. The parser is also called directly on strings, without files.
 * XLocalization and Content hold static state, so the constructor and Dispose reset it around
 * every test.
 */
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim.Tests.Common;

public sealed class XLocalizationTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "crawlsim-loc-tests", Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the root as it was before
    /// the constructor replaces it.
    /// </summary>
    private readonly string _oldRoot = Content.Root;
    private readonly Runtime _rt = new();

    public XLocalizationTests()
    {
        Log.ToConsole = false;
        Directory.CreateDirectory(Path.Combine(_root, "Localization"));
        Content.Root = _root;
        // Drops a table left by earlier code, so each test starts with nothing loaded.
        XLocalization.Reset();
    }

    public void Dispose()
    {
        XLocalization.Reset();
        Content.Root = _oldRoot;
        _rt.Dispose();
        // A file still held open would make the delete throw; leftovers in the temp folder must
        // not fail a test.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Has to run before the language is set, because the file is read at that moment.
    /// </summary>
    private void Write(string language, string text) =>
        File.WriteAllText(Path.Combine(_root, "Localization", language + ".txt"), text);

    private static Dictionary<string, string> Parse(string text)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        XLocalization.Parse(text, d);
        return d;
    }

    /// <summary>
    /// Only an equals sign with a space on both sides separates, which is why x=y stays whole. The
    /// two characters backslash and n become a line break, and "k = " yields an entry with an empty
    /// value rather than no entry.
    /// </summary>
    [Theory]
    [InlineData("title = Hello", "title", "Hello")]
    [InlineData("a = b = c", "a", "b = c")]
    [InlineData("a = b = c = d", "a", "b = c = d")]
    // Further pieces equal to the key or the value are dropped.
    [InlineData("a = b = a", "a", "b")]
    [InlineData("a = b = b", "a", "b")]
    [InlineData("k = one\\ntwo", "k", "one\ntwo")]
    [InlineData("k = x=y", "k", "x=y")]
    [InlineData("k = ", "k", "")]
    [InlineData("k = 你好，{n}", "k", "你好，{n}")]
    public void A_line_gives_its_key_and_value(string line, string key, string value)
    {
        var d = Parse(line);
        Assert.Equal(value, Assert.Single(d, e => e.Key == key).Value);
        // The table must hold this entry and nothing else, so dropped pieces cannot turn up as
        // extra keys.
        Assert.Single(d);
    }

    /// <summary>
    /// A space on one side of the equals sign is not enough. Such lines add no entry and raise no
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("no separator here")]
    [InlineData("a=b")]
    [InlineData("a =b")]
    [InlineData("")]
    public void A_line_without_the_separator_is_skipped(string line) => Assert.Empty(Parse(line));

    [Fact]
    public void A_carriage_return_at_a_line_end_stays_in_the_value()
    {
        var d = Parse("a = one\r\nb = two\n");
        // Lines are split at \n alone, so a file with Windows line ends keeps \r in its values.
        Assert.Equal("one\r", d["a"]);
        Assert.Equal("two", d["b"]);
    }

    [Fact]
    public void The_first_of_two_identical_keys_wins_with_a_warning()
    {
        Write("English", "title = First\ntitle = Second\nother = x\n");
        using var log = Log.Capture();
        XLocalization.language = "English";
        Assert.Equal("First", XLocalization.Get("title"));
        // The lines after a duplicate must still load, so a repeated key does not end the parsing.
        Assert.Equal("x", XLocalization.Get("other"));
        Assert.True(log.Contains("[Localization] Identical keys (title) found while loading localization", LogLevel.Warning));
    }

    [Fact]
    public void Before_loading_and_for_unknown_keys_the_key_itself_is_returned()
    {
        using var log = Log.Capture();
        // No language has been set yet, so the lookup warns and hands back the key, giving the
        // caller something to show.
        Assert.Equal("title", XLocalization.Get("title"));
        Assert.True(log.Contains("[Localization] Localization hasn't been loaded yet.", LogLevel.Warning));

        Write("English", "title = Hello\n");
        XLocalization.language = "English";
        Assert.Equal("missing.key", XLocalization.Get("missing.key"));
        Assert.Equal("Hello", XLocalization.Get("title"));
    }

    [Fact]
    public void Switching_the_language_reloads_the_table_and_rewrites_registered_widgets()
    {
        Write("English", "title = Hello\nplay = Play {n}\n");
        Write("Chinese", "title = 你好\nplay = 第{n}关\n");
        XLocalization.language = "English";
        var canvas = UiBuild.Canvas();
        var text = UiBuild.Text(canvas.Object, "t", "");
        XLocalize.Attach(text.Object, "title");
        var level = UiBuild.Text(canvas.Object, "l", "");
        // The argument replaces {n} in whichever text is current, so it must outlast a language
        // change: "Play 3" becomes "第3关".
        XLocalize.Attach(level.Object, "play").SetArg("n", "3");
        var gone = UiBuild.Text(canvas.Object, "gone", "");
        XLocalize.Attach(gone.Object, "title");
        Assert.Equal(("Hello", "Play 3"), (text.Text, level.Text));
        // Destroyed while still attached, so the switch below must cope with a widget that no
        // longer exists.
        SceneObject.DestroyNow(gone.Object);

        int changes = 0;
        XLocalization.LanguageChanged += () => changes++;
        XLocalization.language = "Chinese";

        Assert.Equal("Chinese", XLocalization.language);
        Assert.Equal(("你好", "第3关"), (text.Text, level.Text));
        // One assignment raises the event exactly once, however many widgets are rewritten.
        Assert.Equal(1, changes);
        Assert.Equal("你好", XLocalization.Get("title"));
    }

    [Fact]
    public void A_picture_widget_shows_the_sprite_its_entry_names_and_keeps_its_picture_when_there_is_none()
    {
        Write("English", "flag = flag_en\nmissing = no_such_sprite\n");
        Write("Korean", "flag = flag_ko\nmissing = no_such_sprite\n");
        var sprites = new SpriteRegistry();
        // An entry names its sprite without the folder: flag_en in the table is looked up as
        // Localization/Sprite/flag_en.
        foreach (var n in new[] { "flag_en", "flag_ko" })
            sprites.Register(new SpriteDef("Localization/Sprite/" + n, 8, 8, new SpriteRecipe().Circle(4, 4, 3, UiColor.White)));
        sprites.Register(new SpriteDef("plain", 8, 8, new SpriteRecipe().Circle(4, 4, 3, UiColor.White)));
        _rt.Ui.Sprites = sprites;
        XLocalization.language = "English";
        var canvas = UiBuild.Canvas();
        var flag = UiBuild.Image(canvas.Object, "flag", "plain");
        XLocalize.Attach(flag.Object, "flag");
        var other = UiBuild.Image(canvas.Object, "other", "plain");
        // The entry exists but no sprite is registered under its name, so the image keeps "plain"
        // through both languages.
        XLocalize.Attach(other.Object, "missing");
        Assert.Equal(("Localization/Sprite/flag_en", "plain"), (flag.Sprite, other.Sprite));
        XLocalization.language = "Korean";
        Assert.Equal(("Localization/Sprite/flag_ko", "plain"), (flag.Sprite, other.Sprite));
    }

    [Fact]
    public void Set_changes_the_table_in_memory_only()
    {
        Write("English", "title = Hello\n");
        XLocalization.currentLanguage = "English";
        XLocalization.Set("title", "Changed");
        Assert.Equal("Changed", XLocalization.Get("title"));
        // The file must still hold its first text: Set alters the loaded table and writes nothing
        // to disk.
        Assert.Equal("title = Hello\n", File.ReadAllText(Path.Combine(_root, "Localization", "English.txt")));
    }

    [Fact]
    public void A_language_without_a_file_warns_and_shows_the_english_texts()
    {
        Write("English", "title = Hello\n");
        using var log = Log.Capture();
        XLocalization.language = "ChineseTraditional";
        Assert.True(log.Contains("[Localization] Localization not found: Localization/ChineseTraditional", LogLevel.Warning));
        // The chosen language and the source of the texts are separate: language keeps what was
        // asked for, while LoadedFrom names the file actually used.
        Assert.Equal("ChineseTraditional", XLocalization.language);
        Assert.Equal("Hello", XLocalization.Get("title"));
        Assert.Equal("English", XLocalization.LoadedFrom);
    }

    [Fact]
    public void Without_any_file_every_lookup_returns_its_key()
    {
        using var log = Log.Capture();
        XLocalization.language = "English";
        // With English itself missing there is nothing left to fall back on, so the table counts
        // as not loaded and lookups return their keys.
        Assert.False(XLocalization.localizationLoaded);
        Assert.Equal("title", XLocalization.Get("title"));
        Assert.True(log.Contains("[Localization] Localization not found: Localization/English", LogLevel.Warning));
    }

    [Fact]
    public void Widgets_of_destroyed_scenes_do_not_pile_up_in_the_registry()
    {
        Write("English", "title = Hello");
        for (int round = 0; round < 60; round++)
        {
            // A scene's worth of texts, registered, then the scene goes.
            var screen = new SceneObject("screen");
            // This overload of Get also registers the object for later language changes, so 60
            // rounds of 25 make 1500 registrations.
            for (int i = 0; i < 25; i++) XLocalization.Get(new SceneObject("text" + i, screen), "title");
            _rt.Step();
            SceneObject.Destroy(screen);
            _rt.Step();
        }
        int dead = XLocalization.localizedObjects.Count(o => !SceneObject.Alive(o));
        // Dead entries may linger for a while, but far fewer than the 1500 made, so the registry
        // has to be pruned as it grows. The live object below shows that registering still works
        // afterwards.
        Assert.True(dead < 200, $"{dead} destroyed widgets are still registered");
        var live = new SceneObject("live text");
        XLocalization.Get(live, "title");
        Assert.Contains(live, XLocalization.localizedObjects);
    }
}
