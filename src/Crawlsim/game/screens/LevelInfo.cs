using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>One level slot of a theme page.</summary>
public sealed class LevelInfo
{
    /// <summary>Slot number on the page (1-based).</summary>
    public int LevelId;
    public bool isChoose;
    public bool isUnclock;
    /// <summary>The slot's open look, shown while the level is unlocked.</summary>
    public SceneObject? UnclockObj;
    public SceneObject? ChooseObj;
    /// <summary>The slot's button (taps call the page's ChooseLevel with <see cref="LevelId"/>).</summary>
    public Crawlsim.Engine.UI.UiButton? Button;
}
