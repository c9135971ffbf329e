using System.Text;
using System.Text.Json;
using System.Xml;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// File helpers for data kept in the data folder: data objects as JSON files (one per type, "Type.Json"),
/// maps through <see cref="Serialization{TKey, TValue}"/>, deleting and making files and folders, pictures
/// as sprites, and XML documents from the content folder. Only a missing file is answered with null;
/// every other failure (unreadable file, text the serializer rejects, a failed write) reaches the caller.
/// </summary>
public static class LoadUtility
{
    /// <summary>The object-to-JSON serializer: public fields and properties, compact text.</summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = false,
    };

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Folder of <see cref="GetXMLInStreaming"/>; the content folder unless set.</summary>
    public static string? StreamingAssetsPath { get; set; }

    /// <summary>The per-type file of <typeparamref name="T"/>: data folder, "/", simple type name, ".Json".</summary>
    public static string TypeFile<T>() => DataFolder.Path + "/" + typeof(T).Name + ".Json";

    public static T? ReadJson<T>() => ReadJson<T>(TypeFile<T>());

    public static T? ReadJson<T>(string path)
    {
        if (!File.Exists(path)) return default;
        return JsonSerializer.Deserialize<T>(ReadText(path), Json);
    }

    public static Dictionary<TKey, TValue>? ReadJson<TKey, TValue>(string path) where TKey : notnull
    {
        if (!File.Exists(path)) return null;
        var s = JsonSerializer.Deserialize<Serialization<TKey, TValue>>(ReadText(path), Json);
        return s?.ToDictionary();
    }

    public static void WriteJson(object data, string path)
    {
        ArgumentNullException.ThrowIfNull(data);
        WriteText(path, JsonSerializer.Serialize(data, data.GetType(), Json));
    }

    public static void WriteJson<T>(T data) where T : notnull => WriteJson(data, TypeFile<T>());

    /// <summary>Writes the map and returns the JSON text written.</summary>
    public static string WriteJson<TKey, TValue>(Serialization<TKey, TValue> data, string path) where TKey : notnull
    {
        ArgumentNullException.ThrowIfNull(data);
        string text = JsonSerializer.Serialize(data, Json);
        WriteText(path, text);
        return text;
    }

    /// <summary>Deletes the file at <paramref name="path"/>.</summary>
    public static void DirectorJson(string path) => File.Delete(path);

    /// <summary><paramref name="path"/> + <paramref name="FolderName"/> (no separator added), created when missing.</summary>
    public static string CreateFolder(string path, string FolderName)
    {
        string folder = path + FolderName;
        if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>
    /// A sprite of the whole picture at <paramref name="path"/>, pivot at the centre; null when the data
    /// folder's "CusPNG" folder holds no PNG file (which only gates the load).
    /// </summary>
    public static TextureSprite? ReadSprite(string path)
    {
        if (Directory.GetFiles(DataFolder.Path + "/CusPNG", "*.png").Length == 0) return null;
        byte[] bytes = File.ReadAllBytes(path);
        var texture = new UiTexture(Path.GetFileName(path), 290, 180, new byte[290 * 180 * 4]);
        if (!PictureCodec.LoadInto(texture, bytes)) throw new InvalidDataException($"'{path}' is not a picture that can be read");
        return TextureSprite.Whole(texture);
    }

    /// <summary>Reads and parses the XML file <paramref name="name"/> of the content folder, holding the caller
    /// until it is read. Document type declarations are refused, so a file cannot pull in other files.</summary>
    public static XmlDocument GetXMLInStreaming(string name)
    {
        string root = StreamingAssetsPath ?? Content.Root;
        string full = SafeNames.Resolve(root, name, out string why)
                      ?? throw new ArgumentException($"streaming file '{SafeNames.Display(name)}' refused: {why}", nameof(name));
        var request = WebFetch.Get(new Uri(full).AbsoluteUri).Send();
        if (!request.Wait(TimeSpan.FromSeconds(request.TimeoutSeconds + 5)) || request.Result != WebFetchResult.Success)
            throw new IOException($"cannot read streaming file '{name}': {request.Error ?? "no answer"}");
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(request.Text), settings);
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    private static string ReadText(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var bytes = new byte[file.Length];
        file.ReadExactly(bytes);
        return WebFetch.DecodeText(bytes);
    }

    private static void WriteText(string path, string text)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        file.Write(Utf8NoBom.GetBytes(text));
    }
}
