/*
 * Checks the full-screen movie player, which records each request and fills the frame with a plain
 * card for the requested time. The tests play a movie, render through a RecordingRenderer and
 * compare the fill commands it collected with the expected ones. Requests are static and stay
 * until FrameLoop.Reset.
 */
using System.Drawing;
using Velmora.Engine.Backends;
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
        // No time is passed here, so the recorded request must carry DefaultSeconds.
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
        var renderer = new RecordingRenderer(320, 200);
        // Ordinary drawing for the card to cover; it has to come first in the command list, as
        // later fills land on top.
        Graphics.Drawing += r => r.FillRectangle(new RectangleF(1, 1, 2, 2), Color.White);

        MoviePlayer.PlayFullScreenMovie("", new Color(1, 0, 0, 1), MovieControlMode.Hidden, MovieScalingMode.AspectFit, 60);
        Graphics.RenderFrame(renderer);

        Assert.True(MoviePlayer.IsPlaying);
        Assert.Equal([(new RectangleF(1, 1, 2, 2), Color.White), (new RectangleF(0, 0, 320, 200), new Color(1, 0, 0, 1))], Fills(renderer));

        // A time of 0 replaces the 60-second card still showing, so the next frame holds only the
        // ordinary drawing.
        MoviePlayer.PlayFullScreenMovie("", Color.White, MovieControlMode.Hidden, MovieScalingMode.AspectFit, 0);
        Graphics.RenderFrame(renderer);
        Assert.False(MoviePlayer.IsPlaying);
        Assert.Equal([(new RectangleF(1, 1, 2, 2), Color.White)], Fills(renderer));
    }

    /// <summary>
    /// Reduces the recorded commands to area and colour of the fills, in drawing order.
    /// </summary>
    private static (RectangleF Area, Color Color)[] Fills(RecordingRenderer renderer) =>
        renderer.Commands.Where(c => c.Kind == DrawCommandKind.FillRectangle).Select(c => (c.Area, c.Color)).ToArray();

    /// <summary>
    /// NaN makes any ordered comparison false, so a plain "less than zero" test would let it
    /// through.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(double.NaN)]
    [InlineData(double.PositiveInfinity)]
    public void ABadTime_IsRefused(double seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => MoviePlayer.PlayFullScreenMovie("", Clear, MovieControlMode.Hidden, MovieScalingMode.AspectFit, seconds));
        // The time is checked before the request is recorded.
        Assert.Empty(MoviePlayer.Requests);
    }
}
