using System.Runtime.CompilerServices;
using Crawlsim.Engine;

namespace Crawlsim.Tests.Game;

/// <summary>Every way out of a level loads a theme scene anew: nothing of the scene before may stay alive.</summary>
public sealed class SceneLeakTests : IDisposable
{
    private readonly Runtime _rt = new();
    private readonly bool _startSdkBefore = GameScenes.StartSdk;

    public SceneLeakTests()
    {
        Log.ToConsole = false;
        // Widgets that earlier tests' runtimes left registered would only delay the registry's pruning.
        XLocalization.Reset();
        GameScenes.StartSdk = false;
        GameScenes.RegisterAll();
    }

    public void Dispose()
    {
        // Back to what the test run had: the game tests after this one run without the SDK.
        GameScenes.StartSdk = _startSdkBefore;
        _rt.Dispose();
        XLocalization.Reset();
    }

    [Fact]
    public void A_played_level_is_collected_once_the_next_scene_replaced_it()
    {
        var first = PlayOnce(1);
        for (int l = 2; l <= 8; l++) PlayOnce(l);
        for (int i = 0; i < 5; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.False(first.screens.IsAlive, "the first level's screens are still reachable");
        Assert.False(first.level.IsAlive, "the first level's content is still reachable");
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private (WeakReference screens, WeakReference level) PlayOnce(int level)
    {
        StoredSettings.SetInt("ThemeId", 1);
        StoredSettings.SetInt("LevelId", level);
        _rt.Scenes.LoadNow("Theme1");
        _rt.RunFrames(10);
        var ui = UIManager.instance!;
        ui.ClickStartBtn();
        _rt.RunSeconds(3);
        return (new WeakReference(ui), new WeakReference(GameManager.instance!.level.currentLevel!));
    }
}
