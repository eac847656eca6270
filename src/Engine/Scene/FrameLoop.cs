using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Routines;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Scene;

/// <summary>
/// Runs engine frames. Both backends drive it; tests step it directly.
/// </summary>
public static class FrameLoop
{
    /// <summary>The backend's drawing hook, run after the after-frame steps.</summary>
    public static event Action? Drawing;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool IsInFrame { get; private set; }

    /// <summary>
    /// One engine frame: time advances; input rolls; pending starts; physics step;
    /// per-frame steps; routines; main-thread continuations; after-frame steps; drawing;
    /// deferred destructions; preferences saved when changed.
    /// </summary>
    public static void Step(double deltaSeconds)
    {
        if (!(deltaSeconds >= 0) || double.IsInfinity(deltaSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame lasts a finite, non-negative number of seconds.");
        }
        MainThread.Check("FrameLoop.Step");
        if (IsInFrame)
        {
            throw new InvalidOperationException("FrameLoop.Step cannot run inside a frame.");
        }
        IsInFrame = true;
        try
        {
            Time.Advance(deltaSeconds);
            InputState.Roll();
            LifecycleScheduler.RunPendingStarts();
            Physics.Physics.Step();
            LifecycleScheduler.RunUpdates();
            RoutineScheduler.ResumeAll();
            MainThreadContext.Pump();
            LifecycleScheduler.RunLateUpdates();
            Draw();
            LifecycleScheduler.RunPendingDestroys();
            PreferenceStore.SaveIfChanged();
        }
        finally
        {
            IsInFrame = false;
        }
    }

    /// <summary>
    /// Destroys every scene object immediately and clears routines, waiting main-thread
    /// continuations, time, input and the quit flag, and makes the calling thread the main
    /// thread; tests call it between cases.
    /// </summary>
    public static void Reset()
    {
        MainThread.Claim();
        RoutineScheduler.Reset();
        MainThreadContext.Reset();
        LifecycleScheduler.Reset();
        Time.Reset();
        InputState.Reset();
        Application.ResetQuit();
        Rendering.Graphics.Reset();
        Rendering.Camera.ResetAll();
        Rendering.Screen.Reset();
        Rendering.Renderer.ResetAll();
        Rendering.RenderTexture.ResetAll();
        Rendering.CameraPass.Reset();
        Assets.Shader.ResetAll();
        Assets.Mesh.ResetAll();
        Physics.Physics.Reset();
        LayerMask.Reset();
        UI.UISystem.Reset();
        UI.EventSystem.ResetAll();
        Audio.AudioSystem.Reset();
        Clipboard.Reset();
        MoviePlayer.Reset();
        // Keys a test trusted must not vouch for the next test's bundles.
        Assets.BundleTrust.Reset();
    }

    private static void Draw()
    {
        if (Drawing is null)
        {
            return;
        }
        try
        {
            Drawing.Invoke();
        }
        catch (Exception exception)
        {
            EngineLog.Error($"Exception in drawing: {exception}");
        }
    }
}
