namespace Crawlsim.Engine;

public enum DecalShape
{
    Circle = 0,
    /// <summary>A pie slice centred on the object's forward direction.</summary>
    Sector = 1,
}

/// <summary>
/// A flat translucent mark on the ground under its object (attack ranges and the like): a circle,
/// or a sector of <see cref="AngleDegrees"/> centred on the object's heading; filled or outlined.
/// </summary>
public sealed class GroundDecal : Component, IRenderListItem
{
    private float _angle = 90f;
    private float _radius = 3f;

    int IRenderListItem.ListSlot { get; set; } = -1;

    public DecalShape Shape { get; set; } = DecalShape.Circle;

    public float Radius
    {
        get => _radius;
        set => _radius = float.IsFinite(value) ? MathF.Max(0f, value) : _radius;
    }

    /// <summary>Opening of a sector in degrees, in (0, 360].</summary>
    public float AngleDegrees
    {
        get => _angle;
        set => _angle = float.IsFinite(value) ? Math.Clamp(value, 1f, 360f) : _angle;
    }

    public Color4 Color { get; set; } = new(1f, 0.3f, 0.2f, 0.35f);
    public bool Filled { get; set; } = true;
    /// <summary>Width of the rim drawn when not <see cref="Filled"/> (and as an edge when filled), world units; 0 = none.</summary>
    public float OutlineWidth { get; set; } = 0.12f;
    public bool Visible { get; set; } = true;

    /// <summary>Heading of the decal's centre line in degrees (clockwise from +Z), from the object.</summary>
    public float Yaw => Angles.Yaw(Transform.Forward);

    public override void OnActivate() => RenderWorld.Of(Runtime).Decals.Add(this);
    public override void OnDeactivate() => RenderWorld.Of(Runtime).Decals.Remove(this);
}
