using System.Drawing;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Color = Velmora.Engine.Core.Color;

namespace Velmora.Engine.Tests.Platform;

public sealed class MoviePlayerTests : EngineTestBase
{
    private static readonly Color Clear = new(0, 0, 0, 0);

    [Fact]
    public void EveryRequestIsRecorded_InOrder_WithWhatItAskedFor()
    {
        MoviePlayer.PlayFullScreenMovie("", Clear, MovieControlMode.Hidden, MovieScalingMode.AspectFit);
        MoviePlayer.PlayFullScreenMovie("intro.mp4", Color.White, MovieControlMode.Full, MovieScalingMode.Fill, 0);

        Assert.Equal(
            [
                new MovieRequest("", Clear, MovieControlMode.Hidden, MovieScalingMode.AspectFit, MoviePlayer.DefaultSeconds),
                new MovieRequest("intro.mp4", Color.White, MovieControlMode.Full, MovieScalingMode.Fill, 0),
            ],
            MoviePlayer.Requests);
        FrameLoop.Reset();
        Assert.Empty(MoviePlayer.Requests);
    }

    [Fact]
    public void TheCardCoversTheWholeFrame_ForTheTimeGiven_AfterTheOtherDrawing()
    {
        var renderer = new RecordingRenderer();
        Graphics.Drawing += r => r.FillRectangle(new RectangleF(1, 1, 2, 2), Color.White);

        MoviePlayer.PlayFullScreenMovie("", new Color(1, 0, 0, 1), MovieControlMode.Hidden, MovieScalingMode.AspectFit, 60);
        Graphics.RenderFrame(renderer);

        Assert.True(MoviePlayer.IsPlaying);
        Assert.Equal((new RectangleF(0, 0, 320, 200), new Color(1, 0, 0, 1)), renderer.Fills[^1]);

        MoviePlayer.PlayFullScreenMovie("", Color.White, MovieControlMode.Hidden, MovieScalingMode.AspectFit, 0);
        renderer.Fills.Clear();
        Graphics.RenderFrame(renderer);
        Graphics.RenderFrame(renderer);
        Assert.False(MoviePlayer.IsPlaying);
        Assert.Equal([(new RectangleF(1, 1, 2, 2), Color.White), (new RectangleF(1, 1, 2, 2), Color.White)], renderer.Fills);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ABadTime_IsRefused(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MoviePlayer.PlayFullScreenMovie("", Clear, MovieControlMode.Hidden, MovieScalingMode.AspectFit, seconds));
        Assert.Empty(MoviePlayer.Requests);
    }

    private sealed class RecordingRenderer : IRenderer
    {
        public List<(RectangleF Area, Color Color)> Fills { get; } = new();

        public int Width => 320;

        public int Height => 200;

        public void Clear(Color color)
        {
        }

        public void FillRectangle(RectangleF area, Color color) => Fills.Add((area, color));

        public void DrawTexture(Velmora.Engine.Assets.Texture texture, Rectangle source, RectangleF destination, Color tint)
        {
        }
    }
}
