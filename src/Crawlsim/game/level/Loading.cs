using System.Collections;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Boot scene: fixes the frame rate, waits two seconds and loads the stored theme's scene.</summary>
public sealed class Loading : Component
{
    public const float BootWait = 2f;

    public override void BeforeFirstFrame()
    {
        Clock.TargetFrameRate = 60;
        StartRoutine(LoadTheme());
    }

    private IEnumerator LoadTheme()
    {
        yield return Wait.Seconds(BootWait);
        int t = StoredSettings.GetInt("ThemeId", 1);
        Runtime.Scenes.LoadAsync("Theme" + t);
    }
}
