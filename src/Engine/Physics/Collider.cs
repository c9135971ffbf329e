namespace Crawlsim.Engine;

/// <summary>Base of every collider shape.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
