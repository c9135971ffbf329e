using System.Numerics;

namespace Crawlsim.Engine;

/// <summary>
/// Light of a scene: one directional light, ambient light and exponential distance fog, plus the
/// sky colours behind the world. A scene holds one; with several running, the last registered wins. Without one, <see cref="Defaults"/>.
/// </summary>
public sealed class SceneLighting : Component, IRenderListItem
{
    private Vector3 _direction = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.6f));

    /// <summary>Warm late-afternoon light used when the scene sets none.</summary>
    public static SceneLighting Defaults { get; } = new();

    int IRenderListItem.ListSlot { get; set; } = -1;

    /// <summary>Direction the light travels, in world space (pointing down into the ground).</summary>
    public Vector3 LightDirection
    {
        get => _direction;
        set => _direction = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : _direction;
    }

    public Color4 LightColor { get; set; } = new(1.0f, 0.93f, 0.80f);
    public Color4 AmbientColor { get; set; } = new(0.45f, 0.47f, 0.55f);
    public Color4 FogColor { get; set; } = new(0.80f, 0.86f, 0.90f);

    /// <summary>Fog per world unit: visibility is exp(-(density x distance)²), clear nearby and thick far away.</summary>
    public float FogDensity { get; set; } = 0.008f;

    public Color4 SkyTopColor { get; set; } = new(0.42f, 0.63f, 0.86f);
    public Color4 SkyHorizonColor { get; set; } = new(0.86f, 0.89f, 0.90f);

    /// <summary>Sun or moon disc: its heading (degrees, 0 along +Z) and height above the horizon; no disc while its size is 0.</summary>
    public float SunYaw { get; set; } = 20f;
    public float SunElevation { get; set; } = 9f;
    /// <summary>Radius of the disc in degrees of the view.</summary>
    public float SunSize { get; set; }
    public Color4 SunColor { get; set; } = new(1f, 0.96f, 0.82f);
    /// <summary>Draw the disc as a moon (a crescent shadow, no glow rays) rather than a sun.</summary>
    public bool SunIsMoon { get; set; }

    /// <summary>Clouds in the band above the horizon, and their colour.</summary>
    public int CloudCount { get; set; }
    public Color4 CloudColor { get; set; } = new(1f, 1f, 1f, 0.85f);
    /// <summary>Stars above the horizon (a night sky).</summary>
    public int StarCount { get; set; }

    /// <summary>Darkness of blob shadows, 0 (none) to 1 (black).</summary>
    public float ShadowStrength { get; set; } = 0.45f;

    public override void OnActivate() => RenderWorld.Of(Runtime).Lightings.Add(this);
    public override void OnDeactivate() => RenderWorld.Of(Runtime).Lightings.Remove(this);
}
