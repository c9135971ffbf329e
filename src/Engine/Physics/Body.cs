using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Marks an object as a body: the colliders on it and on its descendants (up to the next body down)
/// move with it and report their contacts to this object's components as well as their own.
/// A kinematic body (the default) is moved by code. A non-kinematic body is moved by the world each
/// physics step by its <see cref="Velocity"/>, which gravity accelerates when <see cref="UseGravity"/>
/// is set; there is no collision response.
/// </summary>
public sealed class Body : Component
{
    private bool _isKinematic = true;
    private static int _nextKey;

    internal readonly int Key = Interlocked.Increment(ref _nextKey);
    internal int DynamicIndex = -1;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            if (IsRunning) Runtime.Physics.BodyMotionChanged(this);
        }
    }

    public bool UseGravity { get; set; }

    /// <summary>World velocity in units per second; only applied to non-kinematic bodies.</summary>
    public Vector3 Velocity { get; set; }

    public override void OnActivate()
    {
        var world = Runtime.Physics;
        world.BodyChanged(this);
        world.BodyMotionChanged(this);
    }

    public override void OnDeactivate()
    {
        var world = Runtime.Physics;
        world.BodyChanged(this);
        world.BodyMotionChanged(this);
    }
}
