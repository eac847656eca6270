using System.Drawing;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>A rectangle in a flat colour, or a sprite or texture stretched over it and tinted.</summary>
public sealed class Image : Graphic
{
    /// <summary>Drawn when set; otherwise <see cref="Texture"/>; otherwise a flat colour.</summary>
    public Sprite? Sprite { get; set; }

    public Texture? Texture { get; set; }

    protected internal override void Draw(IRenderer renderer, RectangleF screenRect)
    {
        if (Sprite is { IsDestroyed: false } sprite)
        {
            renderer.DrawTexture(sprite.Texture, sprite.Rect, screenRect, DrawColor);
        }
        else if (Texture is { IsDestroyed: false } texture)
        {
            renderer.DrawTexture(texture, new Rectangle(0, 0, texture.Width, texture.Height), screenRect, DrawColor);
        }
        else
        {
            renderer.FillRectangle(screenRect, DrawColor);
        }
    }
}
