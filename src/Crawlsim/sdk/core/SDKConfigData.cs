namespace Crawlsim;

/// <summary>The package list of a configuration, in package order.</summary>
public sealed class SDKConfigData
{
    public List<SDKUnitState> allState { get; set; } = new();

    public List<SDKUnitState> GetAllSDKState() => allState;
}
