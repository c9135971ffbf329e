using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>Switches its object's animation controller (and clip player) to unscaled time, so it plays on while the game is paused.</summary>
public sealed class SetAniUpdate : Component
{
    public override void BeforeFirstFrame()
    {
        var ani = GetComponent<AnimationController>();
        if (ani != null) ani.UseUnscaledTime = true;
        var clips = GetComponent<ClipPlayer>();
        if (clips != null) clips.UseUnscaledTime = true;
    }
}
