using Velmora.Engine.Core;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The drawing step of a frame: the backend clears to <see cref="BackgroundColor"/>, then every
/// <see cref="Drawing"/> hook draws through the backend's <see cref="IRenderer"/>.
/// </summary>
public static class Graphics
{
    /// <summary>The clear colour before anything set another.</summary>
    public static readonly Color DefaultBackgroundColor = Color.FromBytes(30, 120, 200);

    /// <summary>The colour every frame starts from.</summary>
    public static Color BackgroundColor { get; set; } = DefaultBackgroundColor;

    /// <summary>Draw hooks, run in subscription order after the clear, once per drawn frame.</summary>
    public static event Action<IRenderer>? Drawing;

    /// <summary>Clears and runs the draw hooks; called by a backend inside the frame's drawing step.</summary>
    public static void RenderFrame(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        renderer.Clear(BackgroundColor);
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

    /// <summary>Forgets the hooks and restores the default clear colour (tests call it between cases).</summary>
    public static void Reset()
    {
        Drawing = null;
        BackgroundColor = DefaultBackgroundColor;
    }
}
