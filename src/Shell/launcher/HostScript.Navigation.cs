using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Velmora.Services.Navigation;

namespace Velmora.Shell.Launcher;

// The navigation surface of the scene object "Bake" and building it on request.
public partial class HostScript
{
    internal const string BakeObjectName = "Bake";

#pragma warning disable IDE1006 // scripts that open HostScript's private members know the cache by this name
    private static NavMeshSurface? surface;
#pragma warning restore IDE1006

    /// <summary>
    /// The navigation surface of the scene object "Bake", looked up again only when the cached one is
    /// gone; null when that object has none. Fails when no active object is named "Bake".
    /// </summary>
    public static NavMeshSurface? Surface
    {
        get
        {
            if (EngineObject.IsNoneOrDestroyed(surface))
            {
                SceneObject bake = SceneObject.Find(BakeObjectName)
                    ?? throw new InvalidOperationException($"no active scene object is named \"{BakeObjectName}\"");
                surface = bake.GetComponent<NavMeshSurface>();
            }
            return surface;
        }
    }

    /// <summary>Builds the walkable grid of <see cref="Surface"/> now.</summary>
    public static void Bake()
    {
        NavMeshSurface found = Surface
            ?? throw new InvalidOperationException($"the scene object \"{BakeObjectName}\" has no {nameof(NavMeshSurface)}");
        found.BuildNavMesh();
    }
}
