/*
 * Boots the demo inside the test process with recording graphics, steps frames by hand and clicks
 * the mix button through simulated pointer input. Scene, input and frame loop are process-wide, so
 * the frame loop is reset before the boot and again in Dispose.
 */
using System.Numerics;
using Velmora.App.Tests.Fixtures;
using Velmora.Engine.Backends;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Shell.Scene;
using Xunit;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.App.Tests;

/// <summary>The demo's drawn world, booted from the packaged demo data without a window.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly AppEnvironment _app = new();

    public void Dispose()
    {
        FrameLoop.Reset();
        _app.Dispose();
    }

    [Fact]
    public void TheLaunchBuildsCameraMeshesAndAButtonThatSwitchesTheColourMix()
    {
        _app.UseUpdateServer("127.0.0.1", LoopbackHttpServer.FreePort());
        _app.ApplyToThisProcess();
        FrameLoop.Reset();
        // Made before the scene, so that it records from the first frame, and disposed after it.
        using var graphics = new HeadlessGraphics();
        using BootScene scene = BootScene.Load();

        // Waits for the button instead of counting frames, as the launch's length is not fixed.
        Frames.StepUntil(() => SceneObject.Find("Mix Button") is not null);
        Frames.Step();

        // Sorted, so the draw order does not matter.
        Assert.Equal(["blue box", "floor", "red box", "yellow ball"], graphics.Drawn.Order(StringComparer.Ordinal));
        Assert.DoesNotContain(graphics.Records, r => r.StartsWith("blit", StringComparison.Ordinal));
        Bloom bloom = SceneObject.Find("Main Camera")!.GetComponent<Bloom>()!;
        Text label = SceneObject.Find("Label")!.GetComponent<Text>()!;
        Assert.False(bloom.Enabled);
        // The label reads "colour mix: off"; after the click its last character means "on".
        Assert.Equal("颜色混合：关", label.Content);

        Click(SceneObject.Find("Mix Button")!.GetComponent<Image>()!);

        Assert.True(bloom.Enabled);
        Assert.Equal("颜色混合：开", label.Content);
        Assert.Contains(graphics.Records, r => r.StartsWith("blit", StringComparison.Ordinal) && r.Contains("-> frame with colour_mix.shader", StringComparison.Ordinal));

        Click(SceneObject.Find("Mix Button")!.GetComponent<Image>()!);
        Assert.False(bloom.Enabled);
        Assert.Equal(0, scene.ErrorLines);
    }

    private static void Click(Image image)
    {
        System.Drawing.RectangleF rect = image.ScreenRect;
        var centre = new Vector2(rect.X + (rect.Width / 2f), rect.Y + (rect.Height / 2f));
        // Press and release each need a frame of their own, or the press would be overwritten
        // before a frame could see it.
        InputState.SetPointerState(centre, true);
        Frames.Step();
        InputState.SetPointerState(centre, false);
        Frames.Step();
        // One more frame, so that what the click changed is also drawn.
        Frames.Step();
    }
}
