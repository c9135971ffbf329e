namespace Crawlsim;

/// <summary>How the simulated ad network and engine ad service behave (section "simulatedAds" of the SDK settings).</summary>
public sealed class SimulatedAdSettings
{
    public double LoadSecondsMin { get; set; } = 0.5;
    public double LoadSecondsMax { get; set; } = 1.5;
    /// <summary>Share of load requests answered with an ad, 0 to 1.</summary>
    public double FillRate { get; set; } = 0.9;
    public float RewardedVideoSeconds { get; set; } = 10f;
    public float FullScreenVideoSeconds { get; set; } = 8f;
    public float FullScreenSkipAfterSeconds { get; set; } = 5f;
    public float ServiceVideoSeconds { get; set; } = 8f;
    public float ServiceSkipAfterSeconds { get; set; } = 3f;
    /// <summary>Seconds before the engine service tries again to prepare a placement it could not fill.</summary>
    public double ServiceRetrySeconds { get; set; } = 5;
    public string[] ServicePlacements { get; set; } = { "video", "rewardedVideo" };
    public int RewardAmount { get; set; } = 1;
    public string RewardName { get; set; } = "reward";
    /// <summary>Seed of the network's own random source (0 = from the clock); kept apart from the game's.</summary>
    public int Seed { get; set; }

    /// <summary>Clamps values a settings file may have got wrong; returns what was corrected.</summary>
    public IReadOnlyList<string> Normalise()
    {
        var fixes = new List<string>();
        if (!(LoadSecondsMin >= 0)) { fixes.Add($"loadSecondsMin {LoadSecondsMin} below 0"); LoadSecondsMin = 0; }
        if (!(LoadSecondsMax >= LoadSecondsMin)) { fixes.Add($"loadSecondsMax {LoadSecondsMax} below loadSecondsMin"); LoadSecondsMax = LoadSecondsMin; }
        if (!(FillRate >= 0 && FillRate <= 1)) { fixes.Add($"fillRate {FillRate} outside 0 to 1"); FillRate = Math.Clamp(double.IsNaN(FillRate) ? 0.9 : FillRate, 0, 1); }
        if (!(RewardedVideoSeconds >= 0)) { fixes.Add("rewardedVideoSeconds below 0"); RewardedVideoSeconds = 0; }
        if (!(FullScreenVideoSeconds >= 0)) { fixes.Add("fullScreenVideoSeconds below 0"); FullScreenVideoSeconds = 0; }
        if (!(ServiceVideoSeconds >= 0)) { fixes.Add("serviceVideoSeconds below 0"); ServiceVideoSeconds = 0; }
        if (!(ServiceRetrySeconds > 0)) { fixes.Add("serviceRetrySeconds not above 0"); ServiceRetrySeconds = 5; }
        ServicePlacements ??= Array.Empty<string>();
        // One bad entry costs that entry, not the placements beside it.
        if (Array.Exists(ServicePlacements, string.IsNullOrEmpty))
        {
            var kept = new List<string>(ServicePlacements.Length);
            for (int i = 0; i < ServicePlacements.Length; i++)
            {
                if (string.IsNullOrEmpty(ServicePlacements[i])) fixes.Add($"servicePlacements[{i}] is {(ServicePlacements[i] == null ? "null" : "empty")}; skipped");
                else kept.Add(ServicePlacements[i]);
            }
            ServicePlacements = kept.ToArray();
        }
        RewardName ??= "";
        return fixes;
    }
}
