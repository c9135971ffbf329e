using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Switches whether touches reach the UI as well as the game's own touch input.</summary>
public sealed class UICompatibility : Component
{
    public void SetCompatibility(bool value)
    {
        var events = Runtime.Ui.EventSystem;
        if (events != null) events.TouchesReachUi = value;
        else Log.Warning("UICompatibility: there is no UI event system to switch");
    }
}
