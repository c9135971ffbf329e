using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>What a download of the bundle updater does with its finished request.</summary>
public delegate void HandleFinishDownload(WebFetch request);
