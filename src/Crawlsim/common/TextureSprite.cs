using System.Numerics;
using Crawlsim.Engine.UI;

namespace Crawlsim;

/// <summary>A picture to draw: a texture, the rectangle of it used (pixels, from the bottom left) and the pivot (0..1).</summary>
public sealed record TextureSprite(UiTexture Texture, float X, float Y, float Width, float Height, Vector2 Pivot)
{
    /// <summary>The whole texture, pivot at its centre.</summary>
    public static TextureSprite Whole(UiTexture texture) =>
        new(texture, 0f, 0f, texture.Width, texture.Height, new Vector2(0.5f, 0.5f));
}
