using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Shows the entry of <see cref="Key"/> from <see cref="XLocalization"/> on its widget: the text of a
/// text widget, or the sprite (picture) or texture (raw picture) at "Localization/Sprite/" + the entry.
/// Set again on every language change. Optional "{name}" arguments are filled into the text.
/// </summary>
public sealed class XLocalize : Component
{
    private const string SpriteFolder = "Localization/Sprite/";
    private string _key = "";
    private bool _created;
    private string[]? _argNames;
    private string[]? _argValues;

    /// <summary>The key to show; setting it after creation shows it at once.</summary>
    public string Key
    {
        get => _key;
        set
        {
            _key = value ?? "";
            if (_created) LoadKey();
        }
    }

    /// <summary>Not used; kept for widgets built from older descriptions.</summary>
    public string filePath = "";

    /// <summary>Puts a widget's text under <paramref name="key"/> and shows it now.</summary>
    public static XLocalize Attach(SceneObject widget, string key)
    {
        var loc = widget.GetComponent<XLocalize>() ?? widget.AddComponent<XLocalize>();
        loc.Key = key;
        if (!loc._created) loc.LoadKey();
        return loc;
    }

    /// <summary>Fills "{name}" in the text with <paramref name="value"/> (kept across language changes).</summary>
    public XLocalize SetArg(string name, string value)
    {
        if (_argNames == null) { _argNames = new[] { name }; _argValues = new[] { value }; }
        else
        {
            int i = Array.IndexOf(_argNames, name);
            if (i < 0)
            {
                Array.Resize(ref _argNames, _argNames.Length + 1);
                Array.Resize(ref _argValues, _argNames.Length);
                i = _argNames.Length - 1;
                _argNames[i] = name;
            }
            else if (_argValues![i] == value) return this;
            _argValues![i] = value;
        }
        LoadKey();
        return this;
    }

    public override void OnCreate()
    {
        _created = true;
        if (_key.Length > 0) LoadKey();
    }

    public void LoadKey()
    {
        if (_key.Length == 0) return;
        var text = GetComponent<UiText>();
        if (text != null)
        {
            string s = XLocalization.Get(Object, _key);
            if (_argNames != null)
                for (int i = 0; i < _argNames.Length; i++)
                    s = s.Replace("{" + _argNames[i] + "}", _argValues![i], StringComparison.Ordinal);
            text.Text = s;
            return;
        }
        var image = GetComponent<UiImage>();
        if (image != null)
        {
            string path = SpriteFolder + XLocalization.Get(Object, _key);
            if (Runtime.Ui.Sprites.Contains(path)) image.Sprite = path;
            return;
        }
        var raw = GetComponent<UiRawImage>();
        if (raw != null)
        {
            string path = SpriteFolder + XLocalization.Get(Object, _key);
            var tex = LoadTexture(path);
            if (tex != null) raw.Texture = tex;
        }
    }

    private static UiTexture? LoadTexture(string path)
    {
        var full = Content.FilePath(path);
        if (full == null) return null;
        if (!File.Exists(full)) full += ".png";
        if (!File.Exists(full)) return null;
        try
        {
            var tex = PictureCodec.Decode(File.ReadAllBytes(full), path, out var error);
            if (tex == null) Log.Warning($"[Localization] picture '{path}' unreadable: {error}");
            return tex;
        }
        catch (IOException e) { Log.Warning($"[Localization] picture '{path}' unreadable: {e.Message}"); return null; }
    }
}
