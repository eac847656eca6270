using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Backends;

/// <summary>
/// Drawing without a window: runs the whole camera pass (pre-cull steps, culling, draw order,
/// the image-effect chain, blits) and makes no pixels. While one is alive it is the engine's
/// device, every frame's drawing step runs the camera pass on it, and it keeps a line per call
/// of the last frame in <see cref="Records"/>. Dispose it to restore the previous device.
/// </summary>
public sealed partial class HeadlessGraphics : IGraphicsDevice, IDisposable
{
    // GLSL that a desktop OpenGL 3.3 context (the window backend's) accepts at most.
    private const int HighestVersion = 330;

    private readonly bool _record;
    private readonly List<string> _records = new();
    private readonly IGraphicsDevice? _previous;
    private bool _disposed;

    /// <summary>Installs a recording headless device.</summary>
    public HeadlessGraphics()
        : this(record: true)
    {
        _previous = Graphics.Device;
        Graphics.Device = this;
        FrameLoop.Drawing += OnDrawing;
    }

    internal HeadlessGraphics(bool record)
    {
        _record = record;
    }

    /// <summary>
    /// The calls of the last frame's drawing step, in order: "camera NAME -> TARGET",
    /// "draw NAME", "end NAME" and "blit SOURCE -> DESTINATION with MATERIAL" (TARGET and
    /// DESTINATION "frame" for the frame itself; MATERIAL the material's name followed by its
    /// "_Color" when it has one, or "copy" for none or an unsupported shader).
    /// </summary>
    public IReadOnlyList<string> Records => _records;

    /// <summary>The names of the renderers drawn in the last frame, in drawing order.</summary>
    public IEnumerable<string> Drawn => _records.Where(static r => r.StartsWith("draw ", StringComparison.Ordinal)).Select(static r => r[5..]);

    /// <summary>
    /// The support rule without a GPU: the fragment stage, and the vertex stage when there is
    /// one, each declare "void main(", and no "#version" line asks for more than GLSL 330.
    /// </summary>
    public static bool IsSupportedWithoutWindow(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        if (!MainFunction().IsMatch(shader.FragmentSource)
            || (shader.VertexSource is not null && !MainFunction().IsMatch(shader.VertexSource)))
        {
            return false;
        }
        foreach (Match version in VersionLine().Matches(shader.Source))
        {
            if (!int.TryParse(version.Groups[1].Value, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number > HighestVersion)
            {
                return false;
            }
        }
        return true;
    }

    public void Dispose()
    {
        if (_disposed || !_record)
        {
            return;
        }
        _disposed = true;
        FrameLoop.Drawing -= OnDrawing;
        if (ReferenceEquals(Graphics.Device, this))
        {
            Graphics.Device = _previous!;
        }
    }

    bool IGraphicsDevice.IsSupported(Shader shader) => IsSupportedWithoutWindow(shader);

    // The silent device formats no records: a headless frame allocates nothing for them.
    void IGraphicsDevice.BeginCamera(Camera camera, RenderTexture? target, in Matrix4x4 worldToCamera, in Matrix4x4 projection, bool alreadyCleared)
    {
        if (_record)
        {
            _records.Add($"camera {camera.Name} -> {NameOf(target)}");
        }
    }

    void IGraphicsDevice.DrawMesh(Renderer renderer, Mesh mesh, in Matrix4x4 localToWorld, Material? material) => AddDraw(renderer);

    void IGraphicsDevice.DrawSprite(Renderer renderer, Sprite sprite, in Matrix4x4 localToWorld, Vector2 size, Color color) => AddDraw(renderer);

    void IGraphicsDevice.EndCamera(Camera camera)
    {
        if (_record)
        {
            _records.Add($"end {camera.Name}");
        }
    }

    void IGraphicsDevice.Blit(EngineObject source, RenderTexture? destination, Material? material)
    {
        if (!_record)
        {
            return;
        }
        Shader? shader = material?.Shader;
        string through = material is not null && shader is not null && IsSupportedWithoutWindow(shader)
            ? material.HasColor(Material.MainColorName) ? $"{material.Name} {material.Color}" : material.Name
            : "copy";
        _records.Add($"blit {source.Name} -> {NameOf(destination)} with {through}");
    }

    void IGraphicsDevice.Release(RenderTexture texture)
    {
    }

    private static string NameOf(RenderTexture? target) => target is null ? "frame" : target.Name;

    private void AddDraw(Renderer renderer)
    {
        if (_record)
        {
            _records.Add($"draw {renderer.Name}");
        }
    }

    private void OnDrawing()
    {
        _records.Clear();
        Graphics.RenderCameras();
    }

    [GeneratedRegex(@"\bvoid\s+main\s*\(")]
    private static partial Regex MainFunction();

    [GeneratedRegex(@"^\s*#\s*version\s+(\S+)", RegexOptions.Multiline)]
    private static partial Regex VersionLine();
}
