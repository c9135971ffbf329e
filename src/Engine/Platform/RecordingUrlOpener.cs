namespace Crawlsim.Engine;

/// <summary>Opens nothing: keeps the addresses it was asked to open and logs them (headless runs, tests).</summary>
public sealed class RecordingUrlOpener : IUrlOpener
{
    private readonly List<string> _opened = new();

    /// <summary>The addresses asked for, oldest first.</summary>
    public IReadOnlyList<string> Opened
    {
        get { lock (_opened) return _opened.ToArray(); }
    }

    public void Open(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        lock (_opened) _opened.Add(url);
        // The query may carry identifiers; the log needs only where the link went.
        int q = url.IndexOfAny(['?', '#']);
        Log.Info(q < 0 ? $"open url {url}" : $"open url {url[..q]} (query left out)");
    }

    public void Clear()
    {
        lock (_opened) _opened.Clear();
    }
}
