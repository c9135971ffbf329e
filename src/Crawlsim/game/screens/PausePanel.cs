using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// Esc backs out: during play it pauses the game behind a panel (resume, restart, quit), on the
/// start screen it asks before quitting. QUIT asks the same question over the pause. Losing the window's focus pauses a level in play as well.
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
        var (panel, box) = ScreenBuild.Panel(host, "Panel", new Vector2(460, 420), "PAUSED", titleKey: "pause.title");
        var resume = ScreenBuild.Button(box, "Resume", "RESUME", ButtonRole.Primary, UiAnchor.Top, new Vector2(0, 130), new Vector2(300, 76), () => pause.Resume(), key: "pause.resume");
        ScreenBuild.Button(box, "Restart", "RESTART", ButtonRole.Danger, UiAnchor.Top, new Vector2(0, 218), new Vector2(300, 76), () => { pause.Resume(); ui.RestartGame(); }, key: "pause.restart");
        ScreenBuild.Button(box, "Quit", "QUIT", ButtonRole.Neutral, UiAnchor.Top, new Vector2(0, 306), new Vector2(300, 76), ui.AskQuit, key: "pause.quit");
        panel.DefaultFocus = resume;
        panel.OnBack.Add(() => pause.Resume());
        pause.Panel = panel.Object;
        return pause;
    }

    private static bool InPlay => GameManager.instance is { gameStatus: GameStatus.Playing } && UIManager.instance is { isResult: false };

    public override void OnFrame()
    {
        // Open panels take Esc themselves (the pause panel's way back is Resume; the start screen asks before quitting).
        var panels = Runtime.Ui.Panels;
        if (Runtime.Ui.IsEditingText || panels.HandledThisFrame || panels.Top != null) return;
        if ((Runtime.Input.WasKeyPressed(Key.Escape) || Runtime.Input.WasPadButtonPressed(PadButton.Start)) && InPlay) Pause();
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
