/*
 * Checks how HostScript finds the navigation surface on the scene object named "Bake" and builds
 * it on request. The surface is looked up by name, kept for later calls and looked up again once
 * it has been destroyed. Each test builds its own small level, because the outcome depends on
 * which objects the scene holds.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Services.Navigation;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;

namespace Velmora.Shell.Tests.Launcher;

public sealed class HostScriptNavigationTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    private static NavMeshSurface Level(string name = "Bake")
    {
        var level = new SceneObject(name);
        var floor = new SceneObject("floor");
        floor.Transform.SetParent(level.Transform);
        // The box reaches from -2 to 2 on x and z with its top at y = 0.5, which is the height the
        // walkability checks use.
        floor.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 4);
        return level.AddComponent<NavMeshSurface>();
    }

    [Fact]
    public void Surface_IsTheBakeObjectsSurface_Cached_AndLookedUpAgainOnceDestroyed()
    {
        NavMeshSurface first = Level();
        Assert.Same(first, HostScript.Surface);

        // A second object of the same name must not displace the cached surface; it is picked up
        // only after the first is destroyed.
        Level("Bake");
        Assert.Same(first, HostScript.Surface);

        SceneObject.DestroyImmediate(first.SceneObject);
        NavMeshSurface second = HostScript.Surface!;
        Assert.NotSame(first, second);
        Assert.Equal("Bake", second.Name);
    }

    [Fact]
    public void Bake_BuildsTheSurfaceNow()
    {
        NavMeshSurface surface = Level();
        HostScript.Bake();
        // The first point lies in the middle of the floor's top, the second one unit past its edge
        // at x = 2. No frame is stepped, so the build must be done when Bake returns.
        Assert.True(surface.IsWalkable(new Vector3(0, 0.5f, 0)));
        Assert.False(surface.IsWalkable(new Vector3(3, 0.5f, 0)));
    }

    /// <summary>
    /// Two failures are kept apart. Without the object, reading Surface already throws; with an
    /// object that has no surface component, Surface is null and Bake is what throws, naming the
    /// missing component. A surface on an object of another name does not help.
    /// </summary>
    [Fact]
    public void WithoutABakeObject_OrWithoutASurfaceOnIt_BakeFailsWithAnError()
    {
        Assert.Contains("\"Bake\"", Assert.Throws<InvalidOperationException>(() => HostScript.Surface).Message, StringComparison.Ordinal);
        Level("Other");
        Assert.Throws<InvalidOperationException>(HostScript.Bake);

        new SceneObject("Bake");
        Assert.Null(HostScript.Surface);
        Assert.Contains(nameof(NavMeshSurface), Assert.Throws<InvalidOperationException>(HostScript.Bake).Message, StringComparison.Ordinal);
    }
}
