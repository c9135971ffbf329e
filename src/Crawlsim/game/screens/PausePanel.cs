using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Esc backs out: during play it pauses the game behind a panel (resume, restart, quit), on the
/// start screen it quits. Losing the window's focus pauses a level in play as well.
/// </summary>
public sealed class PausePanel : Component
{
    public SceneObject? Panel;

    /// <summary>Off while input is recorded or replayed: a focus change is not in the recording.</summary>
    public static bool PauseOnFocusLoss = true;
    public bool IsPaused { get; private set; }

    public static PausePanel Build(SceneObject canvas, UIManager ui)
    {
        var host = new SceneObject("Pause", canvas);
        var pause = host.AddComponent<PausePanel>();
        var panel = ScreenBuild.Stretch(host, "Panel", active: false);
        ScreenBuild.Image(panel, null, new UiColor(8, 10, 16, 150), raycast: true);
        var box = ScreenBuild.Node(panel, "Box", UiAnchor.Center, Vector2.Zero, new Vector2(460, 400));
        ScreenBuild.Image(box, "panel", UiColor.White);
        ScreenBuild.Label(box, "Title", "PAUSED", UiAnchor.Top, new Vector2(0, 30), new Vector2(420, 80), 60, new UiColor(70, 60, 50), bold: true);
        ScreenBuild.Button(box, "Resume", "RESUME", "button_green", UiAnchor.Top, new Vector2(0, 130), new Vector2(300, 76), () => pause.Resume(), 32);
        ScreenBuild.Button(box, "Restart", "RESTART", "button_orange", UiAnchor.Top, new Vector2(0, 216), new Vector2(300, 76), () => { pause.Resume(); ui.RestartGame(); }, 32);
        ScreenBuild.Button(box, "Quit", "QUIT", "button_grey", UiAnchor.Top, new Vector2(0, 302), new Vector2(300, 76), AppInfo.Quit, 32);
        pause.Panel = panel;
        return pause;
    }

    private static bool InPlay => GameManager.instance is { gameStatus: GameStatus.Playing } && UIManager.instance is { isResult: false };

    public override void OnFrame()
    {
        if (!Runtime.Input.WasKeyPressed(Key.Escape) || Runtime.Ui.IsEditingText) return;
        if (IsPaused) Resume();
        else if (InPlay) Pause();
        else if (UIManager.instance?.StartUI is { ActiveInHierarchy: true }) AppInfo.Quit();
    }

    public override void OnAppPause(bool paused)
    {
        if (paused && PauseOnFocusLoss && !IsPaused && InPlay) Pause();
    }

    public void Pause()
    {
        IsPaused = true;
        Runtime.TimeScale = 0f;
        UIManager.instance?.HideJoystick();
        Panel?.SetActive(true);
    }

    public void Resume()
    {
        IsPaused = false;
        Runtime.TimeScale = 1f;
        Panel?.SetActive(false);
    }

    public override void OnDestroyed()
    {
        // A scene change while paused must not leave the game frozen.
        if (IsPaused) Runtime.TimeScale = 1f;
    }
}
