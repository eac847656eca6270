using System.Diagnostics.CodeAnalysis;
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The drawing step of a frame: the backend clears to <see cref="BackgroundColor"/>, the cameras
/// draw the scene (<see cref="Camera"/>, in depth order, each with its image effects), then every
/// <see cref="Drawing"/> hook (the UI) draws over it through the backend's <see cref="IRenderer"/>.
/// </summary>
public static class Graphics
{
    /// <summary>The clear colour before anything set another.</summary>
    public static readonly Color DefaultBackgroundColor = Color.FromBytes(30, 120, 200);

    private static readonly HeadlessGraphics SilentDevice = new(record: false);

    private static IGraphicsDevice? _device;

    /// <summary>The colour every frame starts from.</summary>
    public static Color BackgroundColor { get; set; } = DefaultBackgroundColor;

    /// <summary>Draw hooks, run in subscription order after the cameras, once per drawn frame.</summary>
    public static event Action<IRenderer>? Drawing;

    /// <summary>
    /// The device cameras and blits draw with: the window backend's while a window is open, a
    /// <see cref="HeadlessGraphics"/> while one is installed, else a silent headless one. It belongs
    /// to the backend, so <c>FrameLoop.Reset</c> leaves it.
    /// </summary>
    [AllowNull]
    internal static IGraphicsDevice Device
    {
        get => _device ?? SilentDevice;
        set => _device = value;
    }

    /// <summary>Clears, runs the camera pass and then the draw hooks; called by a backend inside the frame's drawing step.</summary>
    public static void RenderFrame(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        // When the first camera covers the frame with its own colour, one clear to that colour serves both.
        Color? firstCamera = CameraPass.FirstCameraClearColor();
        renderer.Clear(firstCamera ?? BackgroundColor);
        CameraPass.FrameCleared(firstCamera);
        RenderCameras();
        // The UI canvases over the scene, under the overlay hooks.
        UI.UISystem.Draw(renderer);
        Action<IRenderer>? hooks = Drawing;
        if (hooks is null)
        {
            return;
        }
        foreach (Action<IRenderer> hook in hooks.GetInvocationList().Cast<Action<IRenderer>>())
        {
            try
            {
                hook(renderer);
            }
            catch (Exception exception)
            {
                // One faulty hook must not blank the rest of the frame.
                EngineLog.Error($"Exception in draw hook {hook.Method.DeclaringType?.Name}.{hook.Method.Name}: {exception}");
            }
        }
    }

    /// <summary>Runs the camera pass alone (what <see cref="RenderFrame"/> does between the clear and the hooks).</summary>
    public static void RenderCameras()
    {
        try
        {
            CameraPass.Render(Device);
        }
        catch (Exception exception)
        {
            EngineLog.Error($"Exception in the camera pass: {exception}");
        }
    }

    /// <summary>Copies <paramref name="source"/> into <paramref name="destination"/> (none: the frame).</summary>
    public static void Blit(RenderTexture source, RenderTexture? destination) => Blit(source, destination, null);

    /// <summary>
    /// One full-screen pass: draws <paramref name="source"/> over all of <paramref name="destination"/>
    /// (none: the frame) through <paramref name="material"/>'s shader, which reads the source as
    /// "_MainTex". A material that is none, destroyed or has an unsupported shader copies.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        Device.Blit(source, destination, EngineObject.IsNoneOrDestroyed(material) ? null : material);
    }

    /// <summary>The same pass with a texture as the source.</summary>
    public static void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        Device.Blit(source, destination, EngineObject.IsNoneOrDestroyed(material) ? null : material);
    }

    /// <summary>Forgets the hooks and restores the default clear colour (tests call it between cases).</summary>
    public static void Reset()
    {
        Drawing = null;
        BackgroundColor = DefaultBackgroundColor;
    }
}
