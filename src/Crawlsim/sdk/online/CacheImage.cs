using System.Collections;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Fetches pictures, keeps a PNG copy of each under an identifier in the data folder ("id.png"), and
/// falls back to that copy when a later fetch fails. Every picture goes to the one shared callback
/// given last to <see cref="Cache"/>; the fetches are timed routines on the component lent there.
/// </summary>
public sealed class CacheImage
{
    public static CacheImage? instences;
    public static Action<UiTexture?>? cacheEvent;
    public static Component? mono;

    public readonly string path;
    public readonly string name = "{0}.png";

    private CacheImage()
    {
        path = DataFolder.Path;
    }

    /// <summary>Sets the shared callback and the component the fetches run on; makes the instance on the first call.</summary>
    public static CacheImage Cache(Component mb, Action<UiTexture?> callback)
    {
        cacheEvent = callback;
        mono = mb;
        return instences ??= new CacheImage();
    }

    /// <summary>Forgets the instance, the callback and the lent component (a new data folder, tests).</summary>
    public static void Reset()
    {
        instences = null;
        cacheEvent = null;
        mono = null;
    }

    /// <summary>Fetches <paramref name="url"/> (or, when it is empty, the cached copy) for <paramref name="identifyId"/>.
    /// Returns at once; the picture arrives at the shared callback. Nothing happens while no live component is lent.</summary>
    public void DownLoad(string url, string identifyId)
    {
        var owner = mono;
        if (owner == null || !Component.Alive(owner) || !owner.IsRunning) return;
        if (CacheFile(identifyId) == null) return;
        owner.StartRoutine(SelectLoadTexture(url, identifyId));
    }

    /// <summary>The cache file of an identifier, or null (logged) when the identifier is not a plain file name.</summary>
    public string? CacheFile(string identifyId)
    {
        string file = string.Format(name, identifyId);
        string? full = SafeNames.Resolve(path, file, out string why, allowSubfolders: false);
        if (full == null) Log.Error($"image cache identifier '{SafeNames.Display(identifyId)}' refused: {why}; nothing is fetched or written");
        return full;
    }

    public IEnumerator SelectLoadTexture(string url, string identifyId)
    {
        if (string.IsNullOrEmpty(url)) yield return LoadLocalTexture(identifyId);
        else yield return LoadNetWorkTexture(url, identifyId);
    }

    /// <summary>Cache first: the copy when there is one, the network otherwise.</summary>
    public IEnumerator LoadTexture(string url, string identifyId)
    {
        if (string.IsNullOrEmpty(url)) yield break;
        string? file = CacheFile(identifyId);
        if (file == null) yield break;
        if (File.Exists(file)) yield return LoadLocalTexture(identifyId);
        else yield return LoadNetWorkTexture(url, identifyId);
    }

    /// <summary>Delivers the cached copy, or no picture when there is none.</summary>
    public IEnumerator LoadLocalTexture(string identifyId)
    {
        string? file = CacheFile(identifyId);
        if (file == null) yield break;
        var request = WebFetch.GetTexture(new Uri(file).AbsoluteUri).Send();
        yield return request;
        cacheEvent?.Invoke(request.Texture);
    }

    public IEnumerator LoadNetWorkTexture(string url, string identifyId)
    {
        string? file = CacheFile(identifyId);
        if (file == null) yield break;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error($"image address '{url}' is not an absolute http or https address");
            yield break;
        }
        var request = WebFetch.GetTexture(uri.AbsoluteUri).Send();
        yield return request;
        if (request.Result != WebFetchResult.Success && File.Exists(file))
        {
            Log.Info(string.Format("Failed to load image: {0}, {1}", Log.Outside(url), Log.Outside(request.Error)));
            yield return LoadLocalTexture(identifyId);
            yield break;
        }
        var reach = DeviceInfo.Reachability;
        if (reach == NetworkReachability.NotReachable) yield break;
        UiTexture? delivered = null;
        try
        {
            Log.Info(reach == NetworkReachability.ViaCarrier ? "mobile data" : "local network");
            var picture = request.Texture ?? throw new InvalidDataException(request.Error ?? "no picture");
            byte[] png = PictureCodec.EncodePng(picture);
            string part = file + ".part";
            File.WriteAllBytes(part, png);
            File.Move(part, file, overwrite: true);
            delivered = picture;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException)
        {
            Log.Info("1111");
        }
        if (delivered != null) cacheEvent?.Invoke(delivered);
    }
}
