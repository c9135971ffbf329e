namespace Crawlsim.Engine;

/// <summary>
/// The keys that steer and sprint. The arrows always steer too, so a player who rebinds a key
/// away still has a way to move. Defaults in code; the game stores only what the player changed.
/// </summary>
public sealed class KeyBindings
{
    public const Key DefaultUp = Key.W, DefaultDown = Key.S, DefaultLeft = Key.A, DefaultRight = Key.D, DefaultSprint = Key.LeftShift;

    public Key Up = DefaultUp, Down = DefaultDown, Left = DefaultLeft, Right = DefaultRight, Sprint = DefaultSprint;

    public void Reset()
    {
        Up = DefaultUp; Down = DefaultDown; Left = DefaultLeft; Right = DefaultRight; Sprint = DefaultSprint;
    }

    /// <summary>True when every key is its default (replays then need no note of them).</summary>
    public bool IsDefault => Up == DefaultUp && Down == DefaultDown && Left == DefaultLeft && Right == DefaultRight && Sprint == DefaultSprint;
}
