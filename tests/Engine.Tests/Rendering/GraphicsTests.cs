/*
 * Checks that Graphics.RenderFrame clears to the background colour and then calls the Drawing
 * hooks with the renderer it was given. RecordingRenderer turns renderer calls into strings, so a
 * test can compare the order of a whole frame. Background and hooks are static, so both tests
 * depend on FrameLoop.Reset to start clean.
 */
using System.Drawing;
using Velmora.Engine.Assets;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Engine.Tests.Rendering;

public sealed class GraphicsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        // Without this the hooks of one test would draw in the next; the log capture stays in
        // place until the reset is done.
        FrameLoop.Reset();
        _log.Dispose();
    }

    [Fact]
    public void AFrameClearsToTheBackgroundThenRunsHooksInOrderPastAFaultyOne()
    {
        var renderer = new RecordingRenderer();
        Graphics.BackgroundColor = new Color(0.1f, 0.2f, 0.3f);
        // If the default were the same colour, a frame that ignored the setting would pass
        // unnoticed.
        Assert.NotEqual(Graphics.DefaultBackgroundColor, Graphics.BackgroundColor);
        Graphics.Drawing += r => r.FillRectangle(new RectangleF(1, 2, 3, 4), Color.White);
        // Sits between two working hooks: the black clear after it proves that the exception ends
        // just this hook's turn.
        Graphics.Drawing += _ => throw new InvalidOperationException("broken hook");
        Graphics.Drawing += r => r.Clear(Color.Black);

        Graphics.RenderFrame(renderer);

        Assert.Equal(
            [$"clear {Graphics.BackgroundColor}", $"fill {new RectangleF(1, 2, 3, 4)}", $"clear {Color.Black}"],
            renderer.Calls);
        string error = Assert.Single(_log.Errors);
        Assert.Contains("broken hook", error);
    }

    [Fact]
    public void ResetForgetsHooksAndTheBackground()
    {
        Graphics.BackgroundColor = Color.White;
        // A hook that survived the reset would add a fill call, so the single expected clear
        // covers the hook and the colour together.
        Graphics.Drawing += r => r.FillRectangle(RectangleF.Empty, Color.White);

        FrameLoop.Reset();
        var renderer = new RecordingRenderer();
        Graphics.RenderFrame(renderer);

        Assert.Equal([$"clear {Graphics.DefaultBackgroundColor}"], renderer.Calls);
    }

    private sealed class RecordingRenderer : IRenderer
    {
        public List<string> Calls { get; } = [];

        public int Width => 64;

        public int Height => 32;

        public void Clear(Color color) => Calls.Add($"clear {color}");

        public void FillRectangle(RectangleF area, Color color) => Calls.Add($"fill {area}");

        public void DrawTexture(Texture texture, Rectangle source, RectangleF destination, Color tint) =>
            Calls.Add($"texture {texture.Name} {source} {destination}");

        public void DrawText(Font font, string text, System.Numerics.Vector2 position, float size, Color color) =>
            Calls.Add($"text {text}");
    }
}
