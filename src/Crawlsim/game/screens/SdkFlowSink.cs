/*
 * Forwards the game's level reports, event counts and video or interstitial requests to the
 * matching SDKBinding methods, keeping no state of its own and handing the Boolean answers back
 * unchanged.
 */
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Sends the screens' level reports and button events to the SDK facade's analytics.</summary>
public sealed class SdkFlowSink : GameFlowEvents.ISink
{
    /// <summary>
    /// Looked up anew on each call, so the sink holds no reference to a particular binding.
    /// </summary>
    private static SDKBinding Sdk => SDKBinding.Instance;

    public void Count(string eventId) => Sdk.Analystic_EventCount(eventId);
    public void Count(string eventId, string label) => Sdk.Analystic_EventCount(eventId, label);
    public void Count(string eventId, IReadOnlyList<KeyValuePair<string, object>> values) => Sdk.Analystic_EventCount(eventId, values);
    public void StartLevel(string levelName) => Sdk.Analystic_StartLevel(levelName);
    public void FinishLevel(string levelName) => Sdk.Analystic_FinishLevel(levelName);
    public void FailLevel(string levelName) => Sdk.Analystic_FailLevel(levelName);
    public bool PlayVideo(Action<bool> callback) => Sdk.PlayVideo(callback);
    public bool PlayInter() => Sdk.PlayInter(null);
}
