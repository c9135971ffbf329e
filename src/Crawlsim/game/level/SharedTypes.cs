using System.Numerics;

namespace Crawlsim;

/// <summary>State of the level in play.</summary>
public enum GameStatus { Ready = 0, Playing = 1, Result = 2 }

/// <summary>Upgrade kinds offered before a level.</summary>
public enum Parameter { Speed = 0, Blood = 1, Shrink = 2, Shield = 3 }

/// <summary>Role of a touch in the steering input.</summary>
public enum TouchType { Move = 0, Lens = 1 }

public sealed class TouchScript
{
    public TouchType touchTypes;
    public Vector3 lastPosition;
}
