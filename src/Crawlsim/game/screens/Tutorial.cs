/*
 * Runs the teaching overlay of a level: a moving hand, a goal line and one-time hints. Build
 * creates the nodes and wires them into the component, and OnActivate then picks what to show from
 * the stored theme and level. OnFrame acts only while the game status is Playing: it retires the
 * hand and goal, counts down a visible hint, and otherwise lets CheckMeetings look for an opponent
 * near the leader. Which hints have been seen is kept in StoredSettings, so it outlasts the scene.
 */
using System.Globalization;
using System.Numerics;
using Crawlsim.Engine;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>
/// What the first level teaches, and the hints of later ones: on level 1 a hand shows the drag and
/// a line names the goal; the first time the swarm meets each kind of opponent a short hint says
/// how to beat it (once per installation).
/// </summary>
public sealed class Tutorial : Component
{
    public SceneObject? Hand;
    public SceneObject? Goal;
    public UiText? GoalTxt;
    public SceneObject? Hint;
    public UiText? HintTxt;

    public const float MeetDistance = 14f;
    public const float HintSeconds = 4f;
    public const float GoalSeconds = 6f;
    /// <summary>
    /// Seconds of actual play since activation; it stands still outside Playing and drives both the
    /// hand's motion and the time limits.
    /// </summary>
    private float _playing;
    /// <summary>
    /// Seconds the visible hint has left; only at zero or below are meetings checked.
    /// </summary>
    private float _hintLeft;
    private bool _moved;
    private bool _level1;

    public override void OnActivate()
    {
        _playing = 0f;
        _moved = false;
        // Both keys fall back to 1, so a player with nothing stored gets the first lesson.
        int t = StoredSettings.GetInt(GameKeys.ThemeId, 1), l = StoredSettings.GetInt(GameKeys.LevelId, 1);
        _level1 = t == 1 && l == 1;
        var cur = GameManager.instance?.level?.currentLevel;
        if (GoalTxt != null && cur != null) GoalTxt.Text = GoalText(cur.allEnemy.Count, cur.allDog.Count, cur.Swarms.Count);
        Goal?.SetActive(_level1);
        Hand?.SetActive(_level1);
        Hint?.SetActive(false);
    }

    public static string GoalText(int shooters, int dogs, int swarms)
    {
        string n(int v) => v.ToString(CultureInfo.InvariantCulture);
        // Shooters are named only when they are the sole kind: 3, 0, 0 gives "Beat the 3
        // shooters", while 2, 1, 1 gives the total, 4.
        if (dogs == 0 && swarms == 0)
            return shooters == 1 ? ScreenText.Get("tutorial.goal_shooter", "Beat the shooter")
                : ScreenText.Format("tutorial.goal_shooters", "Beat the {n} shooters", "n", n(shooters));
        return ScreenText.Format("tutorial.goal_all", "Beat every opponent ({n})", "n", n(shooters + dogs + swarms));
    }

    public override void OnFrame()
    {
        var gm = GameManager.instance;
        if (gm == null) return;
        // A result also zeroes the hint's time, so if a revive returns the game to Playing,
        // meetings are checked again at once; the hand and goal stay hidden.
        if (gm.gameStatus != GameStatus.Playing)
        {
            // Behind the result panel the lesson is over.
            if (gm.gameStatus == GameStatus.Result) { Hand?.SetActive(false); Goal?.SetActive(false); Hint?.SetActive(false); _hintLeft = 0f; }
            return;
        }
        float dt = Runtime.DeltaTime;
        _playing += dt;
        if (_level1)
        {
            // Latched, because the steering flags drop again when the joystick is released.
            if (!_moved && (gm.IsW || gm.isS || gm.isA || gm.isD)) _moved = true;
            if (Hand != null && Hand.ActiveSelf)
            {
                // Steering at once still leaves the hand up for 1.5 seconds; without steering it
                // has no time limit.
                if (_moved && _playing > 1.5f) Hand.SetActive(false);
                else AnimateHand();
            }
            if (Goal != null && Goal.ActiveSelf && _playing > GoalSeconds) Goal.SetActive(false);
        }
        // One hint at a time: a second opponent met meanwhile is neither shown nor marked as seen,
        // so its hint can still come later.
        if (_hintLeft > 0f)
        {
            _hintLeft -= dt;
            if (_hintLeft <= 0f) Hint?.SetActive(false);
            return;
        }
        CheckMeetings(gm);
    }

    private void AnimateHand()
    {
        var r = Hand!.GetComponent<UiRect>();
        if (r == null) return;
        // A drag from the middle up and to the right, then back, over two seconds.
        float p = _playing % 2f / 2f;
        float s = p < 0.6f ? p / 0.6f : 1f;
        // Smoothstep eases both ends. At _playing = 2.6, p is 0.3 and s is 0.5, giving (130, 65);
        // from p = 0.6 the hand rests at (200, 10) until the cycle restarts.
        s = s * s * (3f - 2f * s);
        r.AnchoredPosition = new Vector2(60f + 140f * s, 120f - 110f * s);
    }

    /// <summary>
    /// Show returns false for a kind already seen, so the scan moves on to the next; the first hint
    /// shown ends it.
    /// </summary>
    private void CheckMeetings(GameManager gm)
    {
        var cur = gm.level?.currentLevel;
        var leader = cur?.mainInsect;
        if (cur == null || leader == null) return;
        var p = leader.Transform.Position;
        for (int i = 0; i < cur.allEnemy.Count; i++)
            if (Near(cur.allEnemy[i], p) && Show(GameKeys.HintShownShooter, "tutorial.hint_shooter", "Shooters fire at the swarm: run into one to beat it")) return;
        for (int i = 0; i < cur.allDog.Count; i++)
            if (Near(cur.allDog[i], p) && Show(GameKeys.HintShownDog, "tutorial.hint_dog", "Dogs bite: touch one with your insects to beat it")) return;
        for (int i = 0; i < cur.Swarms.Count; i++)
            if (Near(cur.Swarms[i], p) && Show(GameKeys.HintShownSwarm, "tutorial.hint_swarm", "A rival swarm: beat its insects, then its leader")) return;
    }

    /// <summary>
    /// Height is ignored and squares are compared, against 196: offsets 10 and 9 (181) are near, 10
    /// and 10 (200) are not.
    /// </summary>
    private static bool Near(Component? c, Vector3 p)
    {
        if (!Component.Alive(c)) return false;
        var d = c!.Transform.Position - p;
        return d.X * d.X + d.Z * d.Z < MeetDistance * MeetDistance;
    }

    // Runs every frame while an opponent is near: the key comes written out and the text is looked
    // up only once the hint is really shown.
    private bool Show(string shownKey, string textKey, string english)
    {
        if (StoredSettings.GetInt(shownKey, 0) == 1) return false;
        StoredSettings.SetInt(shownKey, 1);
        if (HintTxt != null) HintTxt.Text = ScreenText.Get(textKey, english);
        Hint?.SetActive(true);
        _hintLeft = HintSeconds;
        Sfx.Play(SoundEvents.Hint);
        return true;
    }

    public static Tutorial Build(SceneObject game, UIManager ui)
    {
        var host = ScreenBuild.Stretch(game, "Tutorial");
        var tut = host.AddComponent<Tutorial>();
        var goal = ScreenBuild.Node(host, "Goal", UiAnchor.Top, new Vector2(0, 104), new Vector2(560, 56));
        ScreenBuild.Image(goal, "pill", new UiColor(20, 24, 30, 190));
        ScreenBuild.Image(goal, "Icon", "icon_enemy", UiAnchor.Left, new Vector2(14, 0), new Vector2(40, 40), new UiColor(255, 110, 100));
        tut.GoalTxt = ScreenBuild.Label(goal, "Text", "", TextRole.Body, UiAnchor.Center, new Vector2(20, 0), new Vector2(480, 44), color: UiColor.White);
        tut.Goal = goal;
        // The position matches the start of the path in AnimateHand; change both together or the
        // hand will jump on its first frame.
        var hand = ScreenBuild.Node(host, "Hand", UiAnchor.Center, new Vector2(60, 120), new Vector2(90, 90));
        ScreenBuild.Image(hand, "Ring", "ring", UiAnchor.TopLeft, new Vector2(-10, -10), new Vector2(56, 56), new UiColor(255, 255, 255, 160));
        ScreenBuild.Image(hand, "Hand", "hand", UiAnchor.Center, Vector2.Zero, new Vector2(90, 90), UiColor.White);
        var caption = ScreenBuild.Label(hand, "Caption", "Drag to steer", TextRole.Caption, UiAnchor.Bottom, new Vector2(0, 34), new Vector2(220, 30), color: UiColor.White, key: "tutorial.drag");
        // White on the light ground of the first themes needs a dark edge to be read.
        caption.Outline = new UiColor(20, 24, 30, 200);
        caption.OutlineWidth = 2f;
        tut.Hand = hand;
        var hint = ScreenBuild.Node(host, "Hint", UiAnchor.Bottom, new Vector2(0, -40), new Vector2(760, 64), active: false);
        ScreenBuild.Image(hint, "pill", new UiColor(20, 24, 30, 210));
        ScreenBuild.Image(hint, "Icon", "warning_yellow", UiAnchor.Left, new Vector2(16, 0), new Vector2(42, 42), UiColor.White);
        tut.HintTxt = ScreenBuild.Label(hint, "Text", "", TextRole.Body, UiAnchor.Center, new Vector2(24, 0), new Vector2(680, 48), color: UiColor.White);
        tut.Hint = hint;
        return tut;
    }
}
