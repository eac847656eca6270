using System.Drawing;
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Engine.Backends;

/// <summary>
/// The headless backend's renderer: draws nothing and records every call of the frame, so
/// tests can read what the scene and the UI drew. <see cref="Clear"/> starts the record afresh
/// (every frame begins with it).
/// </summary>
public sealed class RecordingRenderer : IRenderer
{
    private readonly List<DrawCommand> _commands = [];

    public RecordingRenderer(int width = RaylibBackend.DefaultWidth, int height = RaylibBackend.DefaultHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The calls since the last clear, in order; the clear itself is the first.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>The text calls among <see cref="Commands"/>.</summary>
    public IEnumerable<DrawCommand> Texts => _commands.Where(static c => c.Kind == DrawCommandKind.DrawText);

    public void Clear(Color color)
    {
        _commands.Clear();
        _commands.Add(new DrawCommand(DrawCommandKind.Clear, color));
    }

    public void FillRectangle(RectangleF area, Color color) =>
        _commands.Add(new DrawCommand(DrawCommandKind.FillRectangle, color, Area: area));

    public void DrawTexture(Texture texture, Rectangle source, RectangleF destination, Color tint)
    {
        ArgumentNullException.ThrowIfNull(texture);
        _commands.Add(new DrawCommand(DrawCommandKind.DrawTexture, tint, Area: destination, Source: source, Texture: texture));
    }

    public void DrawText(Font font, string text, Vector2 position, float size, Color color)
    {
        ArgumentNullException.ThrowIfNull(font);
        ArgumentNullException.ThrowIfNull(text);
        _commands.Add(new DrawCommand(DrawCommandKind.DrawText, color, Font: font, Text: text, Position: position, Size: size));
    }
}
