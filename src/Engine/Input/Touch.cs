using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// One finger (or the left mouse button, see <see cref="InputState.MouseActsAsTouch"/>) in the current frame.
/// Positions are screen pixels with the origin at the top-left corner and Y growing downwards, as the
/// window reports them; a finger moving up has a negative <see cref="Delta"/>.Y.
/// </summary>
/// <param name="Id">Stable for the life of the touch; ids may be reused after a touch ends.</param>
/// <param name="Phase">Phase in this frame.</param>
/// <param name="Position">Where the finger is now.</param>
/// <param name="Delta">Movement since the previous frame (zero in the frame it began).</param>
/// <param name="StartPosition">Where the finger went down.</param>
/// <param name="OverUi">The touch began over a user-interface widget (see <see cref="InputState.UiCompatibility"/>).</param>
public readonly record struct Touch(int Id, TouchPhase Phase, Vector2 Position, Vector2 Delta, Vector2 StartPosition, bool OverUi)
{
    /// <summary>True in every phase but <see cref="TouchPhase.Ended"/> and <see cref="TouchPhase.Canceled"/>.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
