using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// A picture in the world that always faces the camera, such as a warning sign over a turret.
/// <see cref="Sprite"/> names a picture of the sprite registry; unknown names draw a plain quad in <see cref="Color"/>.
/// </summary>
public sealed class Billboard : Component, IRenderListItem
{
    int IRenderListItem.ListSlot { get; set; } = -1;

    public string Sprite { get; set; } = "";
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size { get; set; } = Vector2.One;
    public Color4 Color { get; set; } = Color4.White;
    /// <summary>World offset of the picture's centre from the object.</summary>
    public Vector3 Offset { get; set; }
    public bool Visible { get; set; } = true;

    public Vector3 Center => Transform.Position + Offset;

    public override void OnActivate() => RenderWorld.Of(Runtime).Billboards.Add(this);
    public override void OnDeactivate() => RenderWorld.Of(Runtime).Billboards.Remove(this);
}
