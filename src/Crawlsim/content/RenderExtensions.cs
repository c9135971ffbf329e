/*
 * Setters that overwrite a Billboard's or GroundDecal's properties in one call and return the same
 * object, so the call can be chained straight onto the expression that created it.
 */
using System.Numerics;
using Crawlsim.Engine;

namespace Crawlsim;

/// <summary>One-call set-up of the drawn effects used by the templates.</summary>
public static class RenderExtensions
{
    /// <summary>
    /// Omitting the offset resets it to zero.
    /// </summary>
    public static Billboard Set(this Billboard b, string sprite, Vector2 size, Color4 color, Vector3 offset = default)
    {
        b.Sprite = sprite;
        b.Size = size;
        b.Color = color;
        b.Offset = offset;
        return b;
    }

    public static GroundDecal Set(this GroundDecal d, DecalShape shape, float radius, float angle, Color4 color, bool filled = true)
    {
        d.Shape = shape;
        d.Radius = radius;
        d.AngleDegrees = angle;
        d.Color = color;
        d.Filled = filled;
        return d;
    }
}
