using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Rendering;

/// <summary>Draws a mesh (a built-in one or one from a bundle) with its material's colour and shader.</summary>
public sealed class MeshRenderer : Renderer
{
    private Mesh? _mesh;

    /// <summary>The mesh drawn; none draws nothing.</summary>
    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            HasContentSet = value is not null;
            InvalidateBounds();
        }
    }

    internal override bool HasContent => _mesh is { IsDestroyed: false };

    internal override Bounds LocalBounds => _mesh?.Bounds ?? default;

    /// <summary>A new object named <paramref name="name"/> with a mesh renderer drawing the built-in mesh.</summary>
    public static MeshRenderer CreatePrimitive(PrimitiveType type, string name)
    {
        var sceneObject = new SceneObject(name);
        MeshRenderer renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.Mesh = Mesh.GetPrimitive(type);
        return renderer;
    }

    internal override void Draw(IGraphicsDevice device) => device.DrawMesh(this, _mesh!, LocalToWorld, SharedMaterial);
}
