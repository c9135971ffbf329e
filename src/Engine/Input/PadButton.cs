namespace Crawlsim.Engine;

/// <summary>
/// Gamepad buttons by position: the four face buttons by where they sit in the diamond, so the
/// meaning does not depend on the labels a maker prints on them.
/// </summary>
public enum PadButton
{
    FaceDown = 0,
    FaceRight,
    FaceLeft,
    FaceUp,
    LeftShoulder,
    RightShoulder,
    LeftTrigger,
    RightTrigger,
    Back,
    Start,
    Home,
    LeftStick,
    RightStick,
    DpadUp,
    DpadDown,
    DpadLeft,
    DpadRight,
}
