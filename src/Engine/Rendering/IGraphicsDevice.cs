using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Rendering;

/// <summary>
/// What the camera pass and the blits draw with. The window backend draws pixels through Raylib;
/// without a window the headless device runs the same calls without pixels.
/// </summary>
internal interface IGraphicsDevice
{
    /// <summary>Whether <paramref name="shader"/> compiles and runs here.</summary>
    bool IsSupported(Shader shader);

    /// <summary>
    /// Starts drawing a camera into <paramref name="target"/> (none: the frame), cleared as the
    /// camera says unless <paramref name="alreadyCleared"/> (the frame was just cleared to its colour).
    /// </summary>
    void BeginCamera(Camera camera, RenderTexture? target, in Matrix4x4 worldToCamera, in Matrix4x4 projection, bool alreadyCleared);

    void DrawMesh(Renderer renderer, Mesh mesh, in Matrix4x4 localToWorld, Material? material);

    /// <summary>Draws a sprite on the local XY plane, its pivot at the local origin, <paramref name="size"/> in local units.</summary>
    void DrawSprite(Renderer renderer, Sprite sprite, in Matrix4x4 localToWorld, System.Numerics.Vector2 size, Color color);

    void EndCamera(Camera camera);

    /// <summary>Draws <paramref name="source"/> (a <see cref="Texture"/> or a <see cref="RenderTexture"/>) over all of the destination through the material.</summary>
    void Blit(EngineObject source, RenderTexture? destination, Material? material);

    /// <summary>Frees what the device holds for <paramref name="texture"/>.</summary>
    void Release(RenderTexture texture);
}
