using System.Drawing;
using System.Numerics;
using Velmora.Engine.Assets;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Engine.Backends;

/// <summary>What a recorded draw call was.</summary>
public enum DrawCommandKind
{
    Clear,
    FillRectangle,
    DrawTexture,
    DrawText,
}

/// <summary>
/// One call made on a <see cref="RecordingRenderer"/>. Only the members of its kind are set:
/// <see cref="Area"/> for rectangles and textures (the destination), <see cref="Source"/> and
/// <see cref="Texture"/> for textures, <see cref="Font"/>, <see cref="Text"/>,
/// <see cref="Position"/> and <see cref="Size"/> for text. <see cref="Color"/> is the fill, tint or text colour.
/// </summary>
public readonly record struct DrawCommand(
    DrawCommandKind Kind,
    Color Color,
    RectangleF Area = default,
    Rectangle Source = default,
    Texture? Texture = null,
    Font? Font = null,
    string? Text = null,
    Vector2 Position = default,
    float Size = 0f);
