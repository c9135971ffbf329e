namespace Crawlsim;

/// <summary>Description of one SDK package, handed to its manager.</summary>
public sealed class SDKUnitInfo
{
    public string version { get; set; } = "";
}
