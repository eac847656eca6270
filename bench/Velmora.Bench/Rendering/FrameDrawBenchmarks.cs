using System.Drawing;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velmora.Engine.Assets;
using Velmora.Engine.Backends;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using EngineColor = Velmora.Engine.Core.Color;
using EngineMatrix = Velmora.Engine.Core.Matrix4x4;
using Image = Velmora.Engine.UI.Image;
using RaylibColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Velmora.Bench.Rendering;

/// <summary>
/// One drawn frame of 1,000 meshes and 200 UI elements in a window (run it under Xvfb): the
/// engine's frame beside the same draw calls made straight through Raylib-cs into the same kind
/// of target, presented the same way. What the engine adds is its own work around those calls:
/// the frame loop's step, the camera pass (cull, draw order) and the UI pass (layout, hit
/// order). Under Xvfb both are software rasterised and their times have two modes, so the goal
/// is read on the medians: within 1.1x.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(MedianRatioConfig))]
public unsafe class FrameDrawBenchmarks
{
    public const int MeshCount = 1_000;
    public const int ElementCount = 200;

    /// <summary>
    /// Index i names the same mesh in both mesh arrays, and the same element in both rectangle
    /// arrays.
    /// </summary>
    private readonly EngineMatrix[] _meshMatrices = new EngineMatrix[MeshCount];
    private readonly RaylibColor[] _meshColors = new RaylibColor[MeshCount];
    private readonly Rectangle[] _rects = new Rectangle[ElementCount];
    private readonly RaylibColor[] _rectColors = new RaylibColor[ElementCount];
    private RaylibBackend _backend = null!;
    private RenderTexture2D _rawTarget;
    private Raylib_cs.Mesh _rawCube;
    private Raylib_cs.Material _rawMaterial;
    /// <summary>
    /// Copied from the camera once in Setup. A camera moved later would change the engine's frame
    /// but not the raw one.
    /// </summary>
    private System.Numerics.Matrix4x4 _rawProjection;
    private System.Numerics.Matrix4x4 _rawView;

    [GlobalSetup]
    public void Setup()
    {
        FrameLoop.Reset();
        _backend = new RaylibBackend();
        // Measure the drawing, not the wait for the display's next frame.
        Raylib.SetTargetFPS(0);

        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -40f);
        camera.BackgroundColor = EngineColor.FromBytes(20, 20, 30);
        for (int i = 0; i < MeshCount; i++)
        {
            MeshRenderer cube = MeshRenderer.CreatePrimitive(PrimitiveType.Cube, "cube");
            // A grid of 40 columns by 25 rows, which holds exactly 1,000 cubes, with seven depths.
            // For i = 85: column 5 gives x = -14.5, row 2 gives y = -10 and 85 % 7 = 1 gives z =
            // 0.5.
            cube.Transform.Position = new Vector3((i % 40) - 19.5f, ((i / 40) % 25) - 12f, (i % 7) * 0.5f);
            cube.Transform.LocalScale = new Vector3(0.6f);
            // The casts keep the low eight bits, so colours wrap round: i = 40 gives 24, 8, 136.
            var color = EngineColor.FromBytes((byte)(i * 7), (byte)(i * 13), (byte)(i * 29));
            cube.Material.Color = color;
            // Read only after position and scale are set, since the raw path draws from this copy.
            _meshMatrices[i] = EngineMatrix.FromNumerics(cube.Transform.LocalToWorldMatrix);
            _meshColors[i] = new RaylibColor(EngineColor.ToByte(color.R), EngineColor.ToByte(color.G), EngineColor.ToByte(color.B), (byte)255);
        }
        var canvas = new SceneObject("canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < ElementCount; i++)
        {
            var element = new SceneObject("element");
            element.Transform.SetParent(canvas.Transform);
            Image image = element.AddComponent<Image>();
            // Twenty elements to a row and ten rows. Cells of 48 by 24 around boxes of 40 by 18
            // leave gaps, so no two elements overlap. For i = 45: x = 240, y = 48.
            var rect = new RectangleF((i % 20) * 48f, (i / 20) * 24f, 40f, 18f);
            image.Rect = rect;
            image.Color = new EngineColor(1f, 1f, 1f, 0.5f);
            _rects[i] = new Rectangle(rect.X, rect.Y, rect.Width, rect.Height);
            // Alpha 128 is the byte form of the 0.5 given to the engine's image, so both paths
            // blend alike.
            _rectColors[i] = new RaylibColor((byte)255, (byte)255, (byte)255, (byte)128);
        }

        _rawTarget = Raylib.LoadRenderTexture(_backend.Width, _backend.Height);
        // A unit cube, because the 0.6 scale is already in the recorded matrices.
        _rawCube = Raylib.GenMeshCube(1f, 1f, 1f);
        _rawMaterial = Raylib.LoadMaterialDefault();
        _rawProjection = ToRaylib(camera.ProjectionMatrix);
        _rawView = ToRaylib(camera.WorldToCameraMatrix);
        // Starts, uploads and the first cull happen once; measured frames are steady state.
        _backend.Run(2);
        // Runs the raw path once too, so neither side pays first-use costs while measured.
        RawFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Unloading needs the live graphics context, so it comes before the backend is disposed.
        Raylib.UnloadRenderTexture(_rawTarget);
        Raylib.UnloadMesh(_rawCube);
        _backend.Dispose();
        FrameLoop.Reset();
    }

    [Benchmark(Baseline = true)]
    public void RaylibDirect() => RawFrame();

    [Benchmark]
    public int Engine() => _backend.Run(1);

    private void RawFrame()
    {
        Raylib.BeginTextureMode(_rawTarget);
        Raylib.ClearBackground(new RaylibColor((byte)20, (byte)20, (byte)30, (byte)255));
        // Flushes the pending batch before the matrices change. The camera matrices must be set
        // after BeginTextureMode, which loads its own 2D projection.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(_rawProjection);
        Rlgl.SetMatrixModelView(_rawView);
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling();
        // DrawMesh reads its tint from the material's diffuse map. Writing through this pointer
        // recolours each draw without a material per mesh; the maps lie in native memory, so no
        // pinning is needed.
        MaterialMap* map = &_rawMaterial.Maps[(int)MaterialMapIndex.Diffuse];
        for (int i = 0; i < MeshCount; i++)
        {
            map->Color = _meshColors[i];
            Raylib.DrawMesh(_rawCube, _rawMaterial, ToRaylib(_meshMatrices[i]));
        }
        // Flushes again before the depth and culling states go back to what the 2D drawing
        // expects.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Entering the same target again restores the 2D pixel projection that the camera matrices
        // replaced; without it the rectangles would go through the camera.
        Raylib.BeginTextureMode(_rawTarget);
        for (int i = 0; i < ElementCount; i++)
        {
            Raylib.DrawRectangleRec(_rects[i], _rectColors[i]);
        }
        Raylib.EndTextureMode();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RaylibColor.Black);
        // The negative source height flips the image, since a render texture is stored bottom row
        // first.
        Raylib.DrawTextureRec(_rawTarget.Texture, new Rectangle(0, 0, _backend.Width, -_backend.Height), Vector2.Zero, RaylibColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Elements keep their row and column, with no transpose: m03 lands in M14.
    /// </summary>
    private static System.Numerics.Matrix4x4 ToRaylib(in EngineMatrix m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
