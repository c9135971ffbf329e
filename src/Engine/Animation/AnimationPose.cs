namespace Crawlsim.Engine;

/// <summary>
/// Where one layer of a controller stands, for a renderer that animates procedurally: the state
/// playing, how far into it, and the state being cross-faded to with its weight.
/// </summary>
/// <param name="State">The state playing ("" when the layer has none).</param>
/// <param name="NormalizedTime">Time in the state over its length; past 1 a looping state counts its loops.</param>
/// <param name="Phase">Position within the cycle, 0 to 1 (held at 1 at the end of a state that does not loop).</param>
/// <param name="NextState">The state faded to ("" when no cross-fade runs).</param>
/// <param name="NextPhase">Position within the next state's cycle, 0 to 1.</param>
/// <param name="FadeWeight">Weight of the next state, 0 to 1 (0 when no cross-fade runs).</param>
/// <param name="LayerWeight">Weight of the layer itself.</param>
public readonly record struct AnimationPose(
    string State,
    float NormalizedTime,
    float Phase,
    string NextState,
    float NextPhase,
    float FadeWeight,
    float LayerWeight)
{
    public bool InTransition => NextState.Length > 0;
}
