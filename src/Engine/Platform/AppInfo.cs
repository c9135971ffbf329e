namespace Crawlsim.Engine;

/// <summary>
/// Facts about the running application: whether it has the focus (is not paused), whether it was asked
/// to quit, where its data lives, and opening links outside it.
/// Like <see cref="DeviceInfo"/>'s overrides, state set while a runtime is current belongs to that
/// runtime; set with no runtime it belongs to the whole process and is what every runtime falls back to.
/// </summary>
public static class AppInfo
{
    /// <summary>Longest address passed on to a browser.</summary>
    public const int MaxUrlLength = 8192;

    private sealed class State
    {
        public bool? HasFocus;
        public bool QuitRequested;
        public IUrlOpener? Opener;
        public RecordingUrlOpener? DefaultOpener;
    }

    private static readonly PerRuntime<State> States = new();

    /// <summary>The folder for files the game keeps between starts (the data folder).</summary>
    public static string PersistentDataPath => DataFolder.Path;

    /// <summary>The application window has the focus; true until told otherwise.</summary>
    public static bool HasFocus => States.Runtime?.HasFocus ?? States.Process.HasFocus ?? true;

    /// <summary>The application is paused: it lost the focus (in the background).</summary>
    public static bool IsPaused => !HasFocus;

    /// <summary>
    /// The host reports a focus change. On a change the current runtime's components get their
    /// application-pause call (paused when the focus is lost, resumed when it returns), once per change.
    /// </summary>
    public static void SetFocus(bool focused)
    {
        bool was = HasFocus;
        States.Target.HasFocus = focused;
        if (was != focused) Runtime.Current?.SendAppPause(!focused);
    }

    /// <summary>Someone asked the application to quit; the host closes when it sees this.</summary>
    public static bool QuitRequested => (States.Runtime?.QuitRequested ?? false) || States.Process.QuitRequested;

    /// <summary>Asks the application to quit; the host sees <see cref="QuitRequested"/> and closes.</summary>
    public static void Quit()
    {
        States.Target.QuitRequested = true;
        Log.Info("quit requested");
    }

    /// <summary>
    /// What opens links: the host sets a browser opener; left unset, each runtime gets a
    /// <see cref="RecordingUrlOpener"/> that only records and logs.
    /// </summary>
    public static IUrlOpener UrlOpener
    {
        get
        {
            var rt = States.Runtime;
            var set = rt?.Opener ?? States.Process.Opener;
            if (set != null) return set;
            var s = rt ?? States.Process;
            return s.DefaultOpener ??= new RecordingUrlOpener();
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            States.Target.Opener = value;
        }
    }

    /// <summary>
    /// Opens an absolute http or https address outside the game. Anything else (another scheme, a
    /// relative or malformed address, control characters or spaces) is refused with a warning, since
    /// links may come from servers and an opener must never be handed a file or a program to start.
    /// </summary>
    /// <returns>Whether the address was passed on.</returns>
    public static bool OpenUrl(string? url)
    {
        if (!IsOpenable(url, out string? reason))
        {
            Log.Warning($"not opening '{Printable(url)}': {reason}");
            return false;
        }
        try
        {
            UrlOpener.Open(url!);
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"opening '{Printable(url)}' failed: {e.GetType().Name}: {e.Message}");
            return false;
        }
    }

    /// <summary>Whether <see cref="OpenUrl"/> would pass <paramref name="url"/> on; if not, why.</summary>
    public static bool IsOpenable(string? url, out string? reason)
    {
        reason = null;
        if (string.IsNullOrEmpty(url)) { reason = "the address is empty"; return false; }
        if (url.Length > MaxUrlLength) { reason = $"the address is longer than {MaxUrlLength} characters"; return false; }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "the address contains spaces or control characters"; return false; }
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"only http and https links are opened, not {uri.Scheme}"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "the address names no host"; return false; }
        return true;
    }

    /// <summary>An address cut short and with control characters replaced, safe to put in a log line.</summary>
    internal static string Printable(string? url)
    {
        if (url == null) return "";
        const int Max = 200;
        var part = url.Length > Max ? url[..Max] + "…" : url;
        return string.Create(part.Length, part, static (dst, src) =>
        {
            for (int i = 0; i < src.Length; i++) dst[i] = char.IsControl(src[i]) ? '?' : src[i];
        });
    }
}
