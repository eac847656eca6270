using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Velmora.Engine.Core;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using PointerButton = Velmora.Engine.UI.PointerButton;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Engine.Backends;

/// <summary>
/// A native window through Raylib: runs the frame loop at the display rate, feeds the pointer to
/// the input state, and draws each frame into an off-screen target that is then presented, so a
/// screenshot can be taken between frames.
/// </summary>
public sealed class RaylibBackend : IDisposable
{
    public const int DefaultWidth = 960;

    public const int DefaultHeight = 540;

    /// <summary>Frame rate used when the display does not report one (a virtual X server).</summary>
    public const int FallbackFrameRate = 60;

    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private readonly RenderTexture2D _target;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibGraphicsDevice _device;
    private readonly RaylibClipboard _clipboard = new();
    private readonly RaylibAudioDevice? _audio;
    private readonly XInputButtonEvents? _buttonEvents;
    private static readonly (MouseButton, PointerButton)[] Buttons =
        [(MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle)];

    private bool _drawingFrame;
    private Vector2 _lastMousePosition = new(float.NaN);
    private bool _disposed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> when no window can be opened.</summary>
    public RaylibBackend(int width = DefaultWidth, int height = DefaultHeight, string title = "Velmora")
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        string? problem = DisplayProbe.FindProblem();
        if (problem is not null)
        {
            throw new InvalidOperationException("Could not open a window: " + problem);
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("Could not open a window (GLFW or OpenGL failed to start)");
        }
        // Raylib quits on Esc by default; a player pressing it to leave a dialog would lose the game.
        Raylib.SetExitKey(KeyboardKey.Null);
        int refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        FrameRate = refreshRate > 0 ? refreshRate : FallbackFrameRate;
        Raylib.SetTargetFPS(FrameRate);
        Width = width;
        Height = height;
        _target = Raylib.LoadRenderTexture(width, height);
        _renderer = new RaylibRenderer(width, height);
        _device = new RaylibGraphicsDevice(_target, _renderer);
        Graphics.Device = _device;
        Screen.SetSize(width, height);
        FrameLoop.Drawing += OnDrawing;
        // Without a sound device (CI) the silent recording device stays in place.
        _audio = RaylibAudioDevice.TryOpen();
        if (_audio is not null)
        {
            Audio.AudioSystem.Device = _audio;
        }
        Clipboard.Connect(_clipboard);
        _buttonEvents = XInputButtonEvents.TryOpen(out string? noButtonEvents);
        if (_buttonEvents is null)
        {
            EngineLog.Info($"Pointer buttons are read once per frame ({noButtonEvents}): a click shorter than a frame can be lost");
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The display's refresh rate, the pace of <see cref="Run"/>.</summary>
    public int FrameRate { get; }

    /// <summary>
    /// Runs frames until the window is closed, the application quits, or <paramref name="frames"/>
    /// frames have run (no limit when null). Returns the number of frames run.
    /// </summary>
    public int Run(int? frames = null)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (frames < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(frames), frames, "Cannot run a negative number of frames.");
        }
        int run = 0;
        while ((frames is null || run < frames) && !Application.QuitRequested && !Raylib.WindowShouldClose())
        {
            FeedPointer();
            Screen.SetSize(Width, Height);
            Raylib.BeginTextureMode(_target);
            KeepAlphaOpaque();
            _drawingFrame = true;
            try
            {
                FrameLoop.Step(Raylib.GetFrameTime());
            }
            finally
            {
                _drawingFrame = false;
                Raylib.EndTextureMode();
            }
            Present();
            _audio?.Update();
            run++;
        }
        return run;
    }

    /// <summary>
    /// Saves the last drawn frame as a PNG file. Returns false, with an error line in the log,
    /// when the file cannot be written.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        ArgumentException.ThrowIfNullOrEmpty(path);
        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        try
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Error($"Screenshot could not be saved to \"{full}\": {e.Message}");
            return false;
        }
        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        // Render targets are stored bottom-up.
        Raylib.ImageFlipVertical(ref image);
        bool saved = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!saved)
        {
            EngineLog.Error($"Screenshot could not be saved to \"{full}\"");
        }
        return saved;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        FrameLoop.Drawing -= OnDrawing;
        _buttonEvents?.Dispose();
        if (_audio is not null)
        {
            if (ReferenceEquals(Audio.AudioSystem.Device, _audio))
            {
                Audio.AudioSystem.Device = new Audio.RecordingAudioDevice();
            }
            _audio.Dispose();
        }
        if (ReferenceEquals(Graphics.Device, _device))
        {
            Graphics.Device = null;
        }
        _device.Dispose();
        Clipboard.Disconnect(_clipboard);
        _renderer.Dispose();
        Raylib.UnloadRenderTexture(_target);
        Raylib.CloseWindow();
    }

    // Only changes are fed, as events: a pointer script played under the window (tests) is not
    // overridden by a mouse that stands still. The buttons come from the X server's event stream
    // where it can be read (every edge, in order), else from GLFW's state once per frame.
    private void FeedPointer()
    {
        Vector2 position = Raylib.GetMousePosition();
        if (position != _lastMousePosition)
        {
            _lastMousePosition = position;
            InputState.FeedMove(position);
        }
        if (_buttonEvents is not null)
        {
            _buttonEvents.Feed();
            return;
        }
        foreach ((MouseButton raylibButton, PointerButton button) in Buttons)
        {
            if (Raylib.IsMouseButtonPressed(raylibButton))
            {
                InputState.FeedPress(position, button);
            }
            if (Raylib.IsMouseButtonReleased(raylibButton))
            {
                InputState.FeedRelease(position, button);
            }
        }
    }

    private void OnDrawing()
    {
        // A frame stepped by someone else (a test) has no target bound; nothing to draw into.
        if (_drawingFrame)
        {
            Graphics.RenderFrame(_renderer);
        }
    }

    // The frame the player sees is opaque, and so is its screenshot: the frame is cleared opaque,
    // and blending keeps its alpha at 1 (alpha = source alpha + destination alpha x (1 - source
    // alpha)) while the colours blend as usual. No pass over the whole frame is needed for it.
    private static void KeepAlphaOpaque()
    {
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rlgl.SetBlendMode(BlendMode.CustomSeparate);
    }

    private void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        // Negative height flips the bottom-up render target the right way round.
        Raylib.DrawTextureRec(_target.Texture, new Rectangle(0, 0, Width, -Height), Vector2.Zero, Color.White);
        Raylib.EndDrawing();
    }
}
