using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Draws one procedural mesh with a shared material at its object's transform, moved by a local
/// offset, rotation and scale. Insects are chains of these; same-mesh shapes are drawn instanced.
/// </summary>
public sealed class ShapeRenderer : Component, IRenderListItem
{
    private Vector3 _offset;
    private Quaternion _rotation = Quaternion.Identity;
    private Vector3 _scale = Vector3.One;
    private bool _hasLocal;
    private Matrix4x4 _local = Matrix4x4.Identity;

    int IRenderListItem.ListSlot { get; set; } = -1;

    public MeshKind Mesh { get; set; } = MeshKind.Sphere;

    /// <summary>The shared surface; null draws with <see cref="Engine.Material.Default"/>.</summary>
    public Material? Material { get; set; }

    /// <summary>When set, this renderer alone is drawn in this colour instead of its material's (a hit flash, say).</summary>
    public Color4? ColorOverride { get; set; }

    public bool Visible { get; set; } = true;

    /// <summary>Puts a soft dark blob on the ground under the shape.</summary>
    public bool CastsShadow { get; set; }

    public Vector3 LocalOffset { get => _offset; set { _offset = value; UpdateHasLocal(); } }
    public Quaternion LocalRotation { get => _rotation; set { _rotation = Quaternion.Normalize(value); UpdateHasLocal(); } }
    public Vector3 LocalScale { get => _scale; set { _scale = value; UpdateHasLocal(); } }

    /// <summary>The colour the shape is drawn in now.</summary>
    public Color4 DrawColor => ColorOverride ?? (Material ?? Engine.Material.Default).Color;

    public float Emissive => (Material ?? Engine.Material.Default).Emissive;

    /// <summary>Mesh-to-world matrix (row-vector form, like <see cref="Transform.LocalToWorld"/>).</summary>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            var world = Transform.LocalToWorld;
            if (!_hasLocal) return world;
            return _local * world;
        }
    }

    /// <summary>Configures the renderer in one call (for builders).</summary>
    public ShapeRenderer Set(MeshKind mesh, Material? material, Vector3 scale, Vector3 offset = default, bool castsShadow = false)
    {
        Mesh = mesh;
        Material = material;
        LocalScale = scale;
        LocalOffset = offset;
        CastsShadow = castsShadow;
        return this;
    }

    private void UpdateHasLocal()
    {
        _hasLocal = _offset != Vector3.Zero || _rotation != Quaternion.Identity || _scale != Vector3.One;
        // Worked out once per change instead of on every draw.
        _local = Matrix4x4.CreateScale(_scale) * Matrix4x4.CreateFromQuaternion(_rotation) * Matrix4x4.CreateTranslation(_offset);
    }

    public override void OnActivate() => RenderWorld.Of(Runtime).Shapes.Add(this);
    public override void OnDeactivate() => RenderWorld.Of(Runtime).Shapes.Remove(this);
}
