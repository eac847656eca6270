/*
 * Pairs a texture with a pixel rectangle, checked once against the texture's size in the
 * constructor; neither property can be reassigned afterwards.
 */
using System.Drawing;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>A named rectangle of a texture, in pixels from the texture's top-left corner.</summary>
public sealed class Sprite : EngineObject
{
    public Sprite(string name, Texture texture, Rectangle rect)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(texture);
        // Right and Bottom are exclusive, so touching the edge is allowed: X 48 with Width 16
        // gives Right 64, which fits a 64-pixel-wide texture.
        if (rect.Width <= 0 || rect.Height <= 0 || rect.X < 0 || rect.Y < 0
            || rect.Right > texture.Width || rect.Bottom > texture.Height)
        {
            throw new ArgumentOutOfRangeException(
                nameof(rect), $"sprite \"{name}\" rect {rect} does not fit in a {texture.Width}x{texture.Height} texture");
        }
        Texture = texture;
        Rect = rect;
    }

    public Texture Texture { get; }

    public Rectangle Rect { get; }
}
