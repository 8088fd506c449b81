using Microsoft.Xna.Framework.Graphics;

namespace Quorbel.Desktop.Rendering;

/// <summary>
/// A picture as it lies in a texture: its texel (0, 0) sits at <see cref="OriginX"/>, <see cref="OriginY"/>
/// of <see cref="Texture"/>, and only its <see cref="Kept"/> part (in picture pixels) is stored there; the
/// rest of the picture is fully transparent and is not drawn.
/// </summary>
public readonly record struct Sprite(Texture2D Texture, int OriginX, int OriginY, int Width, int Height, PixelRect Kept)
{
    /// <summary>A whole texture as one picture.</summary>
    public static Sprite Whole(Texture2D texture) =>
        new(texture, 0, 0, texture.Width, texture.Height, new PixelRect(0, 0, texture.Width, texture.Height));
}
