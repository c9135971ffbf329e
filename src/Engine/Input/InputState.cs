namespace Crawlsim.Engine;

/// <summary>Touches, mouse, keys and gamepad axes of the current frame, fed by a backend or a test.</summary>
public sealed class InputState
{
}
