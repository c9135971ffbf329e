namespace Crawlsim.Engine;

/// <summary>
/// State of a key or button in one frame. <see cref="Pressed"/> and <see cref="Released"/> are the
/// edges of this frame; a key pressed and released within one frame reads as pressed and held in
/// that frame and as released in the next, so neither edge is lost.
/// </summary>
[Flags]
public enum ButtonState : byte
{
    None = 0,
    Held = 1,
    Pressed = 2,
    Released = 4,
}
