namespace Crawlsim.Engine;

/// <summary>How a <see cref="WebFetch"/> ended.</summary>
public enum WebFetchResult
{
    /// <summary>Not sent yet, or still running.</summary>
    InProgress = 0,
    Success = 1,
    /// <summary>No reply: bad address, name not resolved, refused or broken connection, time-out, aborted.</summary>
    ConnectionError = 2,
    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,
    /// <summary>The reply arrived but could not be used (too large, truncated, not a picture).</summary>
    DataProcessingError = 4,
}
