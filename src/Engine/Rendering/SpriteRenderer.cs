using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Draws a sprite on its object's local XY plane, centred on the object, at
/// <see cref="PixelsPerUnit"/> sprite pixels per world unit. Sprites draw in the see-through queue.
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    public const float DefaultPixelsPerUnit = 100f;

    private Sprite? _sprite;
    private float _pixelsPerUnit = DefaultPixelsPerUnit;

    /// <summary>The sprite drawn; none draws nothing.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            _sprite = value;
            HasContentSet = value is not null;
            InvalidateBounds();
        }
    }

    /// <summary>The tint the sprite's pixels are multiplied by; white by default.</summary>
    public Color Color { get; set; } = Color.White;

    public float PixelsPerUnit
    {
        get => _pixelsPerUnit;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "Pixels per unit must be a positive number.");
            }
            _pixelsPerUnit = value;
            InvalidateBounds();
        }
    }

    /// <summary>The sprite's size in local units.</summary>
    public Vector2 Size => _sprite is null ? Vector2.Zero : new Vector2(_sprite.Rect.Width, _sprite.Rect.Height) / _pixelsPerUnit;

    internal override bool IsTransparent => true;

    internal override bool HasContent => _sprite is { IsDestroyed: false } && !_sprite.Texture.IsDestroyed;

    internal override Bounds LocalBounds => new(Vector3.Zero, new Vector3(Size, 0f));

    internal override void Draw(IGraphicsDevice device) => device.DrawSprite(this, _sprite!, LocalToWorld, Size, Color);
}
