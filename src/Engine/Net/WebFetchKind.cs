namespace Crawlsim.Engine;

/// <summary>What a <see cref="WebFetch"/> makes of its reply.</summary>
public enum WebFetchKind
{
    Data = 0,
    Texture = 1,
}
