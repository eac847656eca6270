using System.Drawing;
using System.Numerics;
using Velmora.Engine.Assets;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Engine.Rendering;

/// <summary>
/// What scene and UI code may draw with during a frame's drawing step. Coordinates are pixels
/// from the top-left corner of the frame. Backends implement it; nothing else sees the backend.
/// </summary>
public interface IRenderer
{
    /// <summary>Width of the frame being drawn, in pixels.</summary>
    int Width { get; }

    /// <summary>Height of the frame being drawn, in pixels.</summary>
    int Height { get; }

    /// <summary>Fills the whole frame with one colour.</summary>
    void Clear(Color color);

    /// <summary>Fills a rectangle with one colour (alpha blended).</summary>
    void FillRectangle(RectangleF area, Color color);

    /// <summary>Draws the <paramref name="source"/> pixels of a texture scaled into <paramref name="destination"/>, tinted.</summary>
    void DrawTexture(Texture texture, Rectangle source, RectangleF destination, Color tint);

    /// <summary>
    /// Draws text ("\n" starts a line) with the top-left of its first line at <paramref name="position"/>.
    /// <paramref name="size"/> is the font's pixel height; glyphs are placed by the font's own
    /// advances (<see cref="Font.MeasureText"/> gives the same extent). Characters the font lacks
    /// take their advance and draw nothing.
    /// </summary>
    void DrawText(Font font, string text, Vector2 position, float size, Color color);
}
