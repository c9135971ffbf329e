namespace Crawlsim.Engine;

/// <summary>Kinds of named values that drive an animation controller.</summary>
public enum AnimationParameterKind
{
    Bool,
    Float,
    Int,
    /// <summary>A flag that stays set until a transition it fires consumes it (or it is reset).</summary>
    Trigger,
}
