namespace Crawlsim;

/// <summary>
/// The names the game asks for sounds by. The desktop host maps each to a clip; headless runs count
/// the requests (<see cref="SoundRequests"/>), so a test can check what a run asked to hear.
/// </summary>
public static class SoundEvents
{
    public const string Pickup = "pickup";
    public const string FollowerBorn = "follower.born";
    public const string HitTaken = "hit";
    public const string InsectLost = "insect.lost";
    public const string ShooterWarning = "shooter.warn";
    public const string ShooterShot = "shooter.shot";
    public const string DogBark = "dog.bark";
    public const string DogBite = "dog.bite";
    public const string Door = "door";
    public const string DetectorAlarm = "detector.alarm";
    public const string KillShooter = "kill.shooter";
    public const string KillDog = "kill.dog";
    public const string KillInsect = "kill.insect";
    public const string Victory = "result.victory";
    public const string Defeat = "result.defeat";
    public const string Revive = "revive";
    public const string Button = "ui.select";
    public const string UiBack = "ui.back";
    public const string UiMove = "ui.move";
    public const string UiLocked = "ui.locked";
    public const string PanelOpen = "panel.open";
    public const string PanelClose = "panel.close";
    public const string Upgrade = "upgrade";
    public const string SkinUnlocked = "skin.unlocked";
    /// <summary>The leader nears the edge of the play area.</summary>
    public const string EdgeWarning = "edge.warn";
    /// <summary>A lesson's hint appears (the first meeting with a kind of opponent).</summary>
    public const string Hint = "ui.hint";

    public const string MenuMusic = "music.menu";
    private static readonly string[] ThemeTracks = { "music.theme1", "music.theme2", "music.theme3", "music.theme4", "music.theme5" };

    /// <summary>Every effect name the game asks for.</summary>
    public static readonly string[] Effects =
    {
        Pickup, FollowerBorn, HitTaken, InsectLost, ShooterWarning, ShooterShot, DogBark, DogBite, Door,
        DetectorAlarm, KillShooter, KillDog, KillInsect, Victory, Defeat, Revive, Button, UiBack, UiMove,
        UiLocked, PanelOpen, PanelClose, Upgrade, SkinUnlocked, EdgeWarning, Hint,
    };

    /// <summary>Every music track the game asks for.</summary>
    public static readonly string[] Music = { MenuMusic, ThemeTracks[0], ThemeTracks[1], ThemeTracks[2], ThemeTracks[3], ThemeTracks[4] };

    /// <summary>The loop of theme <paramref name="theme"/> (1 to 5; others fall back to the menu loop).</summary>
    public static string ThemeMusic(int theme) => theme >= 1 && theme <= ThemeTracks.Length ? ThemeTracks[theme - 1] : MenuMusic;
}
