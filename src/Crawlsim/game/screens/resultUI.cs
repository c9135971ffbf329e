using System.Collections;
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// The victory panel's animation: the ground picture turns a degree every physics step, and the
/// next-level element appears only after two seconds, so the reward is seen first.
/// </summary>
public sealed class resultUI : Component
{
    public SceneObject? NextLevelObj;
    public Transform? vectoryGround;
    public const float NextDelaySeconds = 2f;

    public override void OnActivate()
    {
        StartRoutine(Turn());
        StartRoutine(DelayedNext());
    }

    private IEnumerator Turn()
    {
        while (true)
        {
            if (vectoryGround != null)
            {
                var e = vectoryGround.LocalEulerAngles;
                vectoryGround.LocalEulerAngles = new Vector3(e.X, e.Y, e.Z + 1f);
            }
            yield return Wait.PhysicsStep;
        }
    }

    private IEnumerator DelayedNext()
    {
        NextLevelObj?.SetActive(false);
        yield return Wait.Seconds(NextDelaySeconds);
        NextLevelObj?.SetActive(true);
        yield return Wait.NextFrame;
    }
}

/// <summary>Closes the user-agreement panel; the first start shows it once.</summary>
public sealed class UserProtocol : Component
{
    /// <summary>Off for launches straight into a level (recordings, replays, --autostart) and for tests.</summary>
    public static bool ShowOnFirstStart = true;

    public static bool Due => ShowOnFirstStart && StoredSettings.GetInt(GameKeys.UserProtocolShown, 0) != 1;

    public void OnClose()
    {
        StoredSettings.SetInt(GameKeys.UserProtocolShown, 1);
        var panel = GetComponent<Crawlsim.Engine.UI.UiPanel>();
        if (panel != null && panel.IsOpen) panel.Close();
        else Object.SetActive(false);
    }
}
