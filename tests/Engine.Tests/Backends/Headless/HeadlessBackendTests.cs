/*
 * Runs the engine without a window and checks the frame count, the clock and the recorded drawing.
 * HeadlessBackend.Run steps frames of a fixed length until the asked number is reached or
 * something quits, and returns how many it ran. Its Renderer keeps draw commands as data, which
 * the tests read after the run.
 */
using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Rendering;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Backends.Headless;

public sealed class HeadlessBackendTests : EngineTestBase
{
    [Fact]
    public void Run_steps_fixed_frames_and_stops_after_the_frame_that_quits()
    {
        var quitter = new SceneObject("q").AddComponent<QuitAtFrame>();
        quitter.Frame = 3;
        var backend = new HeadlessBackend(0.5);

        // The quit comes during frame 3, which is still finished and counted: 3 * 0.5 gives a game
        // time of 1.5 instead of the 5 that ten frames would give.
        int run = backend.Run(10);

        Assert.Equal(3, run);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(1.5f, Time.GameTime, 5);
    }

    [Fact]
    public void Run_with_an_explicit_frame_time()
    {
        int run = new HeadlessBackend().Run(4, 0.25);

        Assert.Equal(4, run);
        Assert.Equal(1f, Time.GameTime, 5);
    }

    [Fact]
    public void Run_records_what_the_last_frame_drew_and_leaves_no_hook_behind()
    {
        Font font = TestFont.Load();
        int frame = 0;
        Graphics.Drawing += r =>
        {
            frame++;
            r.DrawText(font, $"第{frame}帧", new Vector2(4, 8), 18f, Color.White);
        };
        var backend = new HeadlessBackend();

        backend.Run(2);

        // Two frames were drawn but one clear and one text remain, so the commands of a frame
        // replace those of the frame before.
        Assert.Equal([DrawCommandKind.Clear, DrawCommandKind.DrawText], backend.Renderer.Commands.Select(c => c.Kind));
        DrawCommand text = Assert.Single(backend.Renderer.Texts);
        Assert.Equal("第2帧", text.Text);
        Assert.Same(font, text.Font);
        Assert.Equal((new Vector2(4, 8), 18f), (text.Position, text.Size));

        // The handler is still subscribed, so if Run left its drawing hook in the frame loop, this
        // step would raise the counter to 3.
        FrameLoop.Step(0.1);
        Assert.Equal(2, frame);
    }

    private sealed class QuitAtFrame : Behaviour
    {
        public int Frame { get; set; }

        protected override void Update()
        {
            // FrameCount is raised before Update runs, so the third frame sees 3 here.
            if (Time.FrameCount == Frame)
            {
                Application.Quit();
            }
        }
    }
}
