/*
 * Stands in for the observer of video and banner ads and turns each call into one line of text in
 * a single list, so a test can compare the whole sequence, order included, with an expected array.
 */
namespace Crawlsim.Tests.Sdk;

/// <summary>Notes every call an ad presenter makes to its observer, in order.</summary>
internal sealed class AdJournal : IAdVideoObserver, IAdBannerObserver
{
    public readonly List<string> Calls = new();
    public void OnVideoStarted() => Calls.Add("started");
    public void OnVideoCompleted() => Calls.Add("completed");
    public void OnVideoSkipped() => Calls.Add("skipped");
    public void OnVideoFailed(string reason) => Calls.Add("failed: " + reason);
    public void OnVideoClosed() => Calls.Add("closed");
    public void OnBannerShown(float width, float height) => Calls.Add($"shown {width}x{height}");
    public void OnBannerClicked() => Calls.Add("clicked");
    public void OnDismissShown() => Calls.Add("dismiss shown");
    /// <summary>
    /// The index is left out, so a test can check only the reason.
    /// </summary>
    public void OnDismissSelected(int index, string reason) => Calls.Add("dismissed: " + reason);
    public void OnDismissCancelled() => Calls.Add("dismiss cancelled");
}
