/*
 * Draws camera passes and full-target blits through Raylib. BeginCamera binds a target, clears it
 * as the camera asks and loads the camera's matrices; DrawMesh and DrawSprite then draw under
 * them, and EndCamera flushes the batch and rebinds the frame, so the calls belong in that order.
 * Meshes, shaders and render targets get their GPU copies on first use and stay in dictionaries
 * keyed by object, while plain textures go through the shared RaylibRenderer. Rlgl's state is
 * global and its batch draws late, so most state changes here sit next to a flush.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using EngineColor = Velmora.Engine.Core.Color;
using EngineMaterial = Velmora.Engine.Assets.Material;
using EngineMatrix = Velmora.Engine.Core.Matrix4x4;
using EngineMesh = Velmora.Engine.Assets.Mesh;
using EngineRenderTexture = Velmora.Engine.Rendering.RenderTexture;
using EngineShader = Velmora.Engine.Assets.Shader;
using EngineTexture = Velmora.Engine.Assets.Texture;
using Material = Raylib_cs.Material;
using Mesh = Raylib_cs.Mesh;
using Shader = Raylib_cs.Shader;

namespace Velmora.Engine.Backends;

/// <summary>
/// The camera pass and blits through Raylib: meshes drawn with raylib's default (unlit) shader or
/// a material's own, sprites as textured quads, render textures as Raylib render targets. Every
/// camera and blit ends with the frame's target bound again, so the UI draws into the frame.
/// </summary>
internal sealed unsafe class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    // Raylib indexes vertices with 16-bit numbers; larger meshes are drawn unindexed.
    private const int MaxIndexedVertices = ushort.MaxValue;

    /// <summary>
    /// Made by the caller and only bound here; Dispose leaves it alone.
    /// </summary>
    private readonly RenderTexture2D _frame;
    private readonly RaylibRenderer _textures;
    private readonly Dictionary<EngineMesh, Mesh> _meshes = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// A null value records a shader that failed, so it is neither compiled nor logged again.
    /// </summary>
    private readonly Dictionary<EngineShader, CompiledShader?> _shaders = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// One material serves all mesh draws: DrawMesh rewrites its diffuse map and swaps its shader
    /// for each call.
    /// </summary>
    private Material _material;

    public RaylibGraphicsDevice(RenderTexture2D frame, RaylibRenderer textures)
    {
        _frame = frame;
        _textures = textures;
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>
    /// The first question about a shader compiles it, so it needs a live graphics context; later
    /// ones read the cached result.
    /// </summary>
    public bool IsSupported(EngineShader shader) => Compile(shader) is not null;

    /// <summary>
    /// Bind comes first because it flushes the batch and sets 2D matrices of its own, which would
    /// overwrite the camera's if it ran later.
    /// </summary>
    public void BeginCamera(Camera camera, EngineRenderTexture? target, in EngineMatrix worldToCamera, in EngineMatrix projection, bool alreadyCleared)
    {
        Bind(target);
        // With alreadyCleared the switch sees Nothing, which has no case, so the colours and depth
        // already in the target stay.
        switch (alreadyCleared ? CameraClearFlags.Nothing : camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                // The frame stays opaque; a render texture keeps the colour's alpha.
                Raylib_cs.Color background = RaylibRenderer.ToRaylib(camera.BackgroundColor);
                Raylib.ClearBackground(target is null ? RaylibRenderer.Opaque(background) : background);
                break;
            case CameraClearFlags.Depth:
                // glClear honours the colour mask, so this clears the depth alone.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                // Without this the mask would stay off and the camera's draws would leave no
                // colour.
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
        // Batched vertices are drawn with the matrices in force at the flush, so anything pending
        // has to go out before the camera's are loaded.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(ToRaylib(projection));
        Rlgl.SetMatrixModelView(ToRaylib(worldToCamera));
        Rlgl.EnableDepthTest();
        // World space is left-handed under a right-handed camera space, which flips the winding.
        Rlgl.DisableBackfaceCulling();
    }

    /// <summary>
    /// Each missing part has a fallback: no material means white, no readable texture means the
    /// default one, and no shader, or one that does not compile, means Raylib's default shader.
    /// </summary>
    public void DrawMesh(Renderer renderer, EngineMesh mesh, in EngineMatrix localToWorld, EngineMaterial? material)
    {
        Mesh uploaded = Upload(mesh);
        CompiledShader? custom = material?.Shader is { } shader ? Compile(shader) : null;
        // Maps points to unmanaged memory, so writing through the pointer changes the shared
        // material itself. Both colour and texture are set on each call, or the previous mesh's
        // would show.
        MaterialMap* map = &_material.Maps[(int)MaterialMapIndex.Diffuse];
        map->Color = RaylibRenderer.ToRaylib(material?.Color ?? EngineColor.White);
        map->Texture = material?.MainTexture is { } texture && _textures.TryUpload(texture, out Texture2D main)
            ? main
            : new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Kept so the shared material can get it back after the draw; otherwise the next mesh
        // without a shader would be drawn with this one's.
        Shader defaultShader = _material.Shader;
        if (custom is not null)
        {
            _material.Shader = custom.Shader;
            ApplyValues(custom, material!);
        }
        Raylib.DrawMesh(uploaded, _material, ToRaylib(localToWorld));
        _material.Shader = defaultShader;
    }

    /// <summary>
    /// Draws a quad centred on the local origin: a size of (2, 1) puts its corners at x -1 and 1, y
    /// -0.5 and 0.5. A texture that cannot be uploaded draws nothing.
    /// </summary>
    public void DrawSprite(Renderer renderer, Sprite sprite, in EngineMatrix localToWorld, Vector2 size, EngineColor color)
    {
        if (!_textures.TryUpload(sprite.Texture, out Texture2D texture))
        {
            return;
        }
        // Pixel edges become fractions of the texture: in one 64 pixels wide, a rectangle from 16
        // to 32 gives 0.25 to 0.5. The casts keep the division from being done in integers.
        float left = sprite.Rect.X / (float)sprite.Texture.Width;
        float right = sprite.Rect.Right / (float)sprite.Texture.Width;
        float top = sprite.Rect.Y / (float)sprite.Texture.Height;
        float bottom = sprite.Rect.Bottom / (float)sprite.Texture.Height;
        Vector2 half = size * 0.5f;
        Raylib_cs.Color tint = RaylibRenderer.ToRaylib(color);
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // The corners go round the edge from the bottom left, as Rlgl splits each quad into two
        // triangles in that order. Rect.Y is the image's upper edge, so top goes with the positive
        // y corners.
        Corner(localToWorld, new Vector3(-half.X, -half.Y, 0f), left, bottom);
        Corner(localToWorld, new Vector3(half.X, -half.Y, 0f), right, bottom);
        Corner(localToWorld, new Vector3(half.X, half.Y, 0f), right, top);
        Corner(localToWorld, new Vector3(-half.X, half.Y, 0f), left, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The flush comes first because batched sprites still need the camera's matrices and the depth
    /// test; after the state changes they would be drawn as 2D content.
    /// </summary>
    public void EndCamera(Camera camera)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        // Binding a target again restores the 2D matrices the UI draws with.
        Bind(null);
    }

    /// <summary>
    /// Stretches the source over the whole destination, or over the frame when destination is null.
    /// A source that is neither a render texture nor an uploadable texture returns before any state
    /// is touched.
    /// </summary>
    public void Blit(EngineObject source, EngineRenderTexture? destination, EngineMaterial? material)
    {
        Texture2D texture;
        bool bottomUp;
        if (source is EngineRenderTexture renderTexture)
        {
            // Looked up before the destination is bound, since creating a render texture on first
            // use changes the bound framebuffer.
            texture = Target(renderTexture).Texture;
            bottomUp = true;
        }
        else if (source is EngineTexture plain && _textures.TryUpload(plain, out texture))
        {
            bottomUp = false;
        }
        else
        {
            return;
        }
        Bind(destination);
        int width = destination?.Width ?? _frame.Texture.Width;
        int height = destination?.Height ?? _frame.Texture.Height;
        // A shader that does not compile gives null here, and the blit becomes a plain copy.
        CompiledShader? custom = material?.Shader is { } shader ? Compile(shader) : null;
        // A blit replaces the destination's pixels; it does not blend over them. Into the frame it
        // replaces the colours only, so the frame stays opaque.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (destination is null)
        {
            Rlgl.ColorMask(true, true, true, false);
        }
        if (custom is not null)
        {
            // The values follow BeginShaderMode because switching shaders flushes the batch, and
            // textures set for a batch last only until the next flush.
            Raylib.BeginShaderMode(custom.Shader);
            ApplyValues(custom, material!);
        }
        // Render textures are stored bottom row first. A negative source height makes Raylib flip
        // them, so one 720 pixels high is read with a height of -720.
        var sourceRect = new Rectangle(0, 0, texture.Width, bottomUp ? -texture.Height : texture.Height);
        Raylib.DrawTexturePro(texture, sourceRect, new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        if (custom is not null)
        {
            Raylib.EndShaderMode();
        }
        // Without a custom shader the quad may still be waiting in the batch. It has to be drawn
        // now, while blending is off and the colour mask holds.
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableColorBlend();
        Bind(null);
    }

    /// <summary>
    /// Does nothing for a render texture that was never bound or read. If a released one is used
    /// again, Target makes a new, separate render target for it.
    /// </summary>
    public void Release(EngineRenderTexture texture)
    {
        if (_targets.Remove(texture, out RenderTexture2D target))
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    /// <summary>
    /// Needs the graphics context still alive. The frame and the textures uploaded through
    /// RaylibRenderer are left to their owners.
    /// </summary>
    public void Dispose()
    {
        foreach (Mesh mesh in _meshes.Values)
        {
            Raylib.UnloadMesh(mesh);
        }
        _meshes.Clear();
        foreach (CompiledShader? compiled in _shaders.Values)
        {
            if (compiled is not null)
            {
                Raylib.UnloadShader(compiled.Shader);
            }
        }
        _shaders.Clear();
        foreach (RenderTexture2D target in _targets.Values)
        {
            Raylib.UnloadRenderTexture(target);
        }
        _targets.Clear();
        // The default material's shader and texture belong to raylib; free only its map array.
        Marshal.FreeHGlobal((IntPtr)_material.Maps);
        // Drops the freed map pointer, so a second Dispose does not free it again.
        _material = default;
    }

    /// <summary>Raylib's matrices are laid out row by row, element (r, c) at r * 4 + c, as ours are.</summary>
    internal static System.Numerics.Matrix4x4 ToRaylib(in EngineMatrix m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    /// <summary>
    /// Transforms the corner here on the CPU, so sprites with different transforms can share one
    /// batch. The texture coordinate goes first because Vertex3f records the current one with the
    /// vertex.
    /// </summary>
    private static void Corner(in EngineMatrix localToWorld, Vector3 local, float u, float v)
    {
        Vector3 world = localToWorld.MultiplyPoint3x4(local);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(world.X, world.Y, world.Z);
    }

    /// <summary>
    /// Null stands for the frame. BeginTextureMode also flushes the batch and sets the viewport and
    /// 2D matrices for the target, which EndCamera and Blit rely on when they bind null.
    /// </summary>
    private void Bind(EngineRenderTexture? target) => Raylib.BeginTextureMode(target is null ? _frame : Target(target));

    private RenderTexture2D Target(EngineRenderTexture texture)
    {
        if (!_targets.TryGetValue(texture, out RenderTexture2D target))
        {
            target = Raylib.LoadRenderTexture(texture.Width, texture.Height);
            _targets[texture] = target;
        }
        return target;
    }

    /// <summary>
    /// Copies the mesh into Raylib's arrays and uploads it once per mesh object. With 4 vertices
    /// and 6 triangle entries it makes 4 vertices and 6 indices; with 70,000 vertices and 300,000
    /// entries it makes 300,000 vertices, no indices and 100,000 triangles.
    /// </summary>
    private Mesh Upload(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out Mesh uploaded))
        {
            return uploaded;
        }
        ReadOnlySpan<int> triangles = mesh.Triangles;
        bool indexed = mesh.VertexCount <= MaxIndexedVertices;
        int vertexCount = indexed ? mesh.VertexCount : triangles.Length;
        uploaded = new Mesh(vertexCount, triangles.Length / 3);
        uploaded.AllocVertices();
        uploaded.AllocNormals();
        uploaded.AllocTexCoords();
        Span<Vector3> vertices = uploaded.VerticesAs<Vector3>();
        Span<Vector3> normals = uploaded.NormalsAs<Vector3>();
        Span<Vector2> uv = uploaded.TexCoordsAs<Vector2>();
        for (int i = 0; i < vertexCount; i++)
        {
            // Unindexed, each triangle entry gets its own copy of the vertex it names, so shared
            // vertices are repeated.
            int source = indexed ? i : triangles[i];
            vertices[i] = mesh.Vertices[source];
            normals[i] = mesh.Normals[source];
            // Our texture coordinates start at the bottom of the image, raylib's at the top.
            uv[i] = new Vector2(mesh.UV[source].X, 1f - mesh.UV[source].Y);
        }
        if (indexed)
        {
            uploaded.AllocIndices();
            Span<ushort> indices = uploaded.IndicesAs<ushort>();
            for (int i = 0; i < triangles.Length; i++)
            {
                // The cast loses nothing for entries below VertexCount, which is at most 65,535 on
                // this path.
                indices[i] = (ushort)triangles[i];
            }
        }
        // UploadMesh writes the GPU buffer handles into the struct, so the copy for the dictionary
        // is taken only afterwards. False asks for static buffers.
        Raylib.UploadMesh(ref uploaded, false);
        _meshes[mesh] = uploaded;
        return uploaded;
    }

    /// <summary>
    /// Returns null for a shader that cannot be used. A blank fragment source counts as one and
    /// gets the same error without reaching Raylib.
    /// </summary>
    private CompiledShader? Compile(EngineShader shader)
    {
        if (_shaders.TryGetValue(shader, out CompiledShader? compiled))
        {
            return compiled;
        }
        compiled = null;
        if (shader.FragmentSource.Trim().Length > 0)
        {
            // A null vertex source is passed as a null pointer, for which Raylib uses its default
            // vertex shader.
            IntPtr vertex = shader.VertexSource is null ? IntPtr.Zero : Marshal.StringToCoTaskMemUTF8(shader.VertexSource);
            IntPtr fragment = Marshal.StringToCoTaskMemUTF8(shader.FragmentSource);
            try
            {
                Shader loaded = Raylib.LoadShaderFromMemory((sbyte*)vertex, (sbyte*)fragment);
                // Raylib hands back its default shader when compiling or linking fails.
                if (loaded.Id != 0 && loaded.Id != Rlgl.GetShaderIdDefault())
                {
                    compiled = new CompiledShader(loaded);
                }
            }
            finally
            {
                Marshal.FreeCoTaskMem(vertex);
                Marshal.FreeCoTaskMem(fragment);
            }
        }
        if (compiled is null)
        {
            EngineLog.Error($"Shader \"{shader.Name}\" is not supported here: it does not compile");
        }
        // Failures are stored too, which keeps a broken shader from being compiled and logged at
        // each draw.
        _shaders[shader] = compiled;
        return compiled;
    }

    // Global values first, so the material's own values of the same names win.
    private void ApplyValues(CompiledShader shader, EngineMaterial material)
    {
        foreach ((string name, float value) in EngineShader.GlobalFloats)
        {
            shader.SetFloat(name, value);
        }
        foreach ((string name, EngineColor value) in EngineShader.GlobalColors)
        {
            shader.SetColor(name, value);
        }
        foreach ((string name, float value) in material.Floats)
        {
            shader.SetFloat(name, value);
        }
        foreach ((string name, EngineColor value) in material.Colors)
        {
            shader.SetColor(name, value);
        }
        foreach ((string name, EngineTexture value) in material.Textures)
        {
            int location = shader.Location(name);
            // A name the shader does not use, or a texture that cannot be uploaded, is passed over
            // and the other values still apply.
            if (location >= 0 && _textures.TryUpload(value, out Texture2D texture))
            {
                Raylib.SetShaderValueTexture(shader.Shader, location, texture);
            }
        }
    }

    /// <summary>
    /// A compiled shader with its uniform locations, looked up by name once. The outer class
    /// unloads it.
    /// </summary>
    private sealed class CompiledShader
    {
        private readonly Dictionary<string, int> _locations = new(StringComparer.Ordinal);

        public CompiledShader(Shader shader)
        {
            Shader = shader;
        }

        public Shader Shader { get; }

        /// <summary>
        /// Raylib answers -1 for a name the shader lacks. That is cached as well, and the setters
        /// skip it, so materials and globals may carry values a shader never reads.
        /// </summary>
        public int Location(string name)
        {
            if (!_locations.TryGetValue(name, out int location))
            {
                location = Raylib.GetShaderLocation(Shader, name);
                _locations[name] = location;
            }
            return location;
        }

        public void SetFloat(string name, float value)
        {
            int location = Location(name);
            if (location >= 0)
            {
                Raylib.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
            }
        }

        public void SetColor(string name, EngineColor value)
        {
            int location = Location(name);
            if (location >= 0)
            {
                // Sent as four floats, not as the bytes ToRaylib makes, so the components are not
                // rounded to 256 steps or clamped here.
                Raylib.SetShaderValue(Shader, location, new Vector4(value.R, value.G, value.B, value.A), ShaderUniformDataType.Vec4);
            }
        }
    }
}
