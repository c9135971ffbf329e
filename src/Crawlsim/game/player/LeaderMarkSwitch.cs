using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>
/// Shows the leader's ground mark only on the leader: a skin's one template makes the leader and
/// its followers alike, and a follower is told it is one before it is first activated.
/// </summary>
public sealed class LeaderMarkSwitch : Component
{
    public override void OnActivate()
    {
        var mi = Object.Parent?.GetComponent<MainInsect>();
        if (mi != null && !mi.isMain) Object.SetActive(false);
    }
}
