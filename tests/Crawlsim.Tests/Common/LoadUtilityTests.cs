/*
 * Runs LoadUtility's JSON, folder, sprite and XML helpers on real files in a temporary folder.
 * xUnit builds a new instance for each test case, so the constructor makes a fresh folder and
 * points the static DataFolder.Path and LoadUtility.StreamingAssetsPath at it. Dispose moves both
 * away again and deletes the folder. Because those paths are static, two such tests must not run
 * at the same time.
 */
using System.Xml;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Common;

public sealed class LoadUtilityTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance, so files left by a failed delete cannot turn up in another
    /// test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "crawlsim-loadutility-tests", Guid.NewGuid().ToString("N"));

    public LoadUtilityTests()
    {
        Directory.CreateDirectory(_dir);
        DataFolder.Path = _dir;
        LoadUtility.StreamingAssetsPath = _dir;
    }

    public void Dispose()
    {
        // Both static paths leave the folder before it is deleted; DataFolder.Path goes to the
        // common parent, not back to its earlier value.
        LoadUtility.StreamingAssetsPath = null;
        DataFolder.Path = Path.Combine(Path.GetTempPath(), "crawlsim-loadutility-tests");
        // An IOException, such as from a file still held open, leaves the folder behind instead of
        // failing a test that passed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Mixes public fields with a property, so the round trip proves that both kinds of member are
    /// written and read.
    /// </summary>
    public sealed class Settings
    {
        public int volume;
        public string name = "";
        public List<float> marks = new();
        public bool Muted { get; set; }
    }

    [Fact]
    public void A_data_object_round_trips_through_its_per_type_file()
    {
        var s = new Settings { volume = 7, name = "游客 \"one\"", marks = { 1.5f, -2f }, Muted = true };
        LoadUtility.WriteJson(s);

        // Without a path, the file is named after the type's simple name. The capital J in ".Json"
        // matters on case-sensitive file systems.
        string file = Path.Combine(_dir, "Settings.Json");
        Assert.True(File.Exists(file));
        Assert.False(File.ReadAllBytes(file).AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }));
        var back = LoadUtility.ReadJson<Settings>()!;
        Assert.Equal((7, "游客 \"one\"", true), (back.volume, back.name, back.Muted));
        Assert.Equal(new[] { 1.5f, -2f }, back.marks);

        var again = LoadUtility.ReadJson<Settings>(file)!;
        Assert.Equal(7, again.volume);
    }

    [Fact]
    public void Reading_a_missing_file_gives_nothing_and_other_failures_are_raised()
    {
        // The folder is fresh, so no Settings.Json exists yet; both the object and the map reader
        // answer null.
        Assert.Null(LoadUtility.ReadJson<Settings>());
        Assert.Null(LoadUtility.ReadJson<string, int>(Path.Combine(_dir, "none.json")));
        string bad = Path.Combine(_dir, "bad.json");
        File.WriteAllText(bad, "{ not json");
        // ThrowsAny accepts derived types, which is needed because the JSON reader throws a
        // subclass of JsonException for malformed text.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => LoadUtility.ReadJson<Settings>(bad));
    }

    [Fact]
    public void A_map_is_written_as_parallel_key_and_value_arrays_in_its_order()
    {
        // "b" goes in before "a", so a writer that sorted its keys would fail the exact text
        // below.
        var map = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        string path = Path.Combine(_dir, "map.json");
        string text = LoadUtility.WriteJson(new Serialization<string, int>(map), path);

        Assert.Equal("""{"keys":["b","a"],"values":[2,1]}""", text);
        Assert.Equal(text, File.ReadAllText(path));
        var back = LoadUtility.ReadJson<string, int>(path)!;
        Assert.Equal(new[] { "b", "a" }, back.Keys);
        Assert.Equal(new[] { 2, 1 }, back.Values);
    }

    /// <summary>
    /// Pairs are rebuilt up to the shorter array: three keys with two values keep a and b, one key
    /// with three values keeps a. An object with neither array gives an empty map, not null.
    /// </summary>
    [Theory]
    [InlineData("""{"keys":["a","b","c"],"values":[1,2]}""", new[] { "a", "b" })]
    [InlineData("""{"keys":["a"],"values":[1,2,3]}""", new[] { "a" })]
    [InlineData("""{"keys":[],"values":[]}""", new string[0])]
    [InlineData("""{}""", new string[0])]
    public void Unmatched_entries_are_dropped_when_the_map_is_rebuilt(string json, string[] keys)
    {
        string path = Path.Combine(_dir, "m.json");
        File.WriteAllText(path, json);
        Assert.Equal(keys, LoadUtility.ReadJson<string, int>(path)!.Keys);
    }

    [Fact]
    public void A_repeated_key_in_the_file_is_raised()
    {
        string path = Path.Combine(_dir, "dup.json");
        File.WriteAllText(path, """{"keys":["a","a"],"values":[1,2]}""");
        // Neither value wins: the read fails as a whole. Throws wants exactly ArgumentException,
        // not a subclass.
        Assert.Throws<ArgumentException>(() => LoadUtility.ReadJson<string, int>(path));
    }

    [Fact]
    public void Files_and_folders_are_made_and_deleted()
    {
        // The two arguments are joined without a separator, so "save" and "data" give the folder
        // "savedata", not "save/data".
        string folder = LoadUtility.CreateFolder(Path.Combine(_dir, "save"), "data");
        Assert.Equal(Path.Combine(_dir, "savedata"), folder);
        Assert.True(Directory.Exists(folder));
        // Asking for a folder that exists returns the same path and raises nothing.
        Assert.Equal(folder, LoadUtility.CreateFolder(Path.Combine(_dir, "save"), "data"));

        string file = Path.Combine(folder, "x.json");
        LoadUtility.WriteJson(new Settings(), file);
        // DirectorJson deletes the file at the path.
        LoadUtility.DirectorJson(file);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_sprite_is_read_only_when_the_picture_folder_holds_a_png()
    {
        // The one coloured pixel sits in the corner furthest from (0, 0) of a 4 by 2 picture, so a
        // flip on either axis would move it and fail the pixel check.
        var t = Pictures.Make(4, 2);
        Pictures.Set(t, 3, 1, 9, 8, 7);
        string picture = Path.Combine(_dir, "pic.png");
        File.WriteAllBytes(picture, Pictures.Png(t));

        // The picture exists all along; what changes is CusPNG. Without that folder the read
        // throws, with an empty one it gives null.
        Assert.Throws<DirectoryNotFoundException>(() => LoadUtility.ReadSprite(picture));
        Directory.CreateDirectory(Path.Combine(_dir, "CusPNG"));
        Assert.Null(LoadUtility.ReadSprite(picture));

        // One byte is no valid PNG, yet it is enough: the file only has to be there, and the
        // sprite comes from the path passed in.
        File.WriteAllBytes(Path.Combine(_dir, "CusPNG", "other.png"), [1]);
        var sprite = LoadUtility.ReadSprite(picture)!;
        Assert.Equal((4, 2), (sprite.Texture.Width, sprite.Texture.Height));
        Assert.Equal((0f, 0f, 4f, 2f), (sprite.X, sprite.Y, sprite.Width, sprite.Height));
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal((9, 8, 7, 255), Pictures.Pixel(sprite.Texture, 3, 1));

        File.WriteAllText(picture, "not a picture");
        Assert.Throws<InvalidDataException>(() => LoadUtility.ReadSprite(picture));
    }

    [Fact]
    public void Xml_is_read_from_the_streaming_folder()
    {
        File.WriteAllText(Path.Combine(_dir, "levels.xml"), "<levels><level id=\"1\"/></levels>");
        XmlDocument doc = LoadUtility.GetXMLInStreaming("levels.xml");
        Assert.Equal("1", doc.SelectSingleNode("/levels/level")!.Attributes!["id"]!.Value);
    }

    /// <summary>
    /// IsType matches the exact type, so a missing file must give IOException itself, not
    /// FileNotFoundException. The external entity must end in XmlException, not in text read from
    /// the file it names. No outside.xml is written by the test, yet the name with ".." gives
    /// ArgumentException, not the missing-file error.
    /// </summary>
    [Theory]
    [InlineData("missing.xml", typeof(IOException))]
    [InlineData("broken.xml", typeof(XmlException))]
    [InlineData("entity.xml", typeof(XmlException))]
    [InlineData("../outside.xml", typeof(ArgumentException))]
    public void Xml_failures_are_raised(string name, Type expected)
    {
        File.WriteAllText(Path.Combine(_dir, "broken.xml"), "<a><b></a>");
        File.WriteAllText(Path.Combine(_dir, "entity.xml"), "<!DOCTYPE a [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><a>&e;</a>");
        // Record.Exception returns null when nothing is thrown, and IsType then fails.
        var e = Record.Exception(() => LoadUtility.GetXMLInStreaming(name));
        Assert.IsType(expected, e);
    }
}
