namespace Crawlsim;

/// <summary>
/// One package's state: its role, names, whether it is selected and, for advertising packages,
/// which roles are on. Change subscribers hear (package type, selected) after every real change.
/// </summary>
public sealed class SDKUnitState
{
    private Action<string, bool>? onSelectedChange;
    private bool _selected;
    private bool _bannerSelected = true;
    private bool _interSelected = true;
    private bool _videoSelected = true;

    public SDKUnitInfo sdkInfo { get; set; } = new();
    public SDKPackageTheme sdkTheme { get; set; }
    /// <summary>The full package name, such as "Ads_TouTiaoAds".</summary>
    public string sdkType { get; set; } = "";
    /// <summary>The package name without its theme, such as "TouTiaoAds".</summary>
    public string sdkName { get; set; } = "";

    public SDKUnitState() { }

    public SDKUnitState(SDKPackageTheme sdkTheme, string sdkType, string sdkName)
    {
        this.sdkTheme = sdkTheme;
        this.sdkType = sdkType;
        this.sdkName = sdkName;
    }

    public bool selected
    {
        get => _selected;
        set
        {
            if (_selected == value) return;
            _selected = value;
            onSelectedChange?.Invoke(sdkType, value);
        }
    }

    public bool bannerSelected
    {
        get => _bannerSelected;
        set { if (_bannerSelected == value) return; _bannerSelected = value; onSelectedChange?.Invoke(sdkType, _selected); }
    }

    public bool interSelected
    {
        get => _interSelected;
        set { if (_interSelected == value) return; _interSelected = value; onSelectedChange?.Invoke(sdkType, _selected); }
    }

    public bool videoSelected
    {
        get => _videoSelected;
        set { if (_videoSelected == value) return; _videoSelected = value; onSelectedChange?.Invoke(sdkType, _selected); }
    }

    public void AddListener(Action<string, bool> callback) => onSelectedChange += callback;

    public void RemoveListener(Action<string, bool> callback) => onSelectedChange -= callback;

    public override string ToString() =>
        $"{sdkType}: {(selected ? "selected" : "off")}" + (sdkTheme == SDKPackageTheme.Ads ? $" (banner {bannerSelected}, inter {interSelected}, video {videoSelected})" : "");
}
