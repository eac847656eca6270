/*
 * Checks how a NavMeshSurface bakes the colliders beneath its object into a grid of cells, and how
 * IsWalkable answers from that grid. The constructor puts the surface on a level object with a
 * floor; tests add obstacles through Box, call BuildNavMesh and probe points. That order matters,
 * because the grid shows the colliders as they stood at the last build.
 */
using System.Numerics;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Services.Navigation;

namespace Velmora.Services.Tests.Navigation;

public sealed class NavMeshSurfaceTests : EngineTestBase
{
    private readonly SceneObject _level;
    private readonly NavMeshSurface _surface;

    public NavMeshSurfaceTests()
    {
        // Made here, after the base has reset the engine.
        _level = new SceneObject("Bake");
        _surface = _level.AddComponent<NavMeshSurface>();
        // A 10 x 10 floor whose top is at y = 0, centred on the origin.
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
    }

    /// <summary>
    /// Boxes hang under _level unless a parent is given; position is local to that parent because
    /// keepWorld is false.
    /// </summary>
    private BoxCollider Box(string name, Vector3 position, Vector3 size, SceneObject? parent = null)
    {
        var go = new SceneObject(name);
        go.Transform.SetParent((parent ?? _level).Transform, keepWorld: false);
        go.Transform.LocalPosition = position;
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    /// <summary>
    /// Height counts as well as place: a point 0.4 above the floor still belongs to it, while 1
    /// above or 0.6 below does not.
    /// </summary>
    public static TheoryData<string, Vector3, bool> Points => new()
    {
        { "on the floor", new Vector3(0, 0, 0), true },
        { "a little above the floor", new Vector3(-4.9f, 0.4f, 4.9f), true },
        { "too far above the floor", new Vector3(0, 1f, 0), false },
        { "below the floor", new Vector3(0, -0.6f, 0), false },
        { "inside the crate", new Vector3(3, 0, 3), false },
        { "beside the crate, in a cell it overlaps", new Vector3(2.1f, 0, 3), false },
        { "beside the crate, clear of it", new Vector3(1.4f, 0, 3), true },
        { "on top of the crate", new Vector3(3, 2, 3), true },
        { "under the shelf", new Vector3(-3, 0, -3), false },
        { "on the shelf", new Vector3(-3, 1.5f, -3), true },
        { "across the thin wall", new Vector3(0.1f, 0, -1), false },
        { "off the level", new Vector3(20, 0, 0), false },
    };

    /// <summary>
    /// With 0.5 cells lined up on the floor's edge at x = -5, the crate's side at 2.2 lies in the
    /// cell from 2.0 to 2.5. The whole cell is blocked, so 2.1 is refused though it is outside the
    /// crate, while 1.4 lies in the cell from 1.0 to 1.5 and stays free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void TheGrid_TellsWhichPointsAreWalkable(string what, Vector3 point, bool walkable)
    {
        Assert.NotNull(what);
        // Its side at x = 2.2 falls inside a cell.
        Box("crate", new Vector3(3.2f, 1, 3), new Vector3(2, 2, 2));
        // A shelf too low to walk under (1 above the floor, the agent needs 2), with room on it.
        Box("shelf", new Vector3(-3, 1.25f, -3), new Vector3(2, 0.5f, 2));
        // The wall reaches only to x = 0.025, yet the point at 0.1 is refused; testing cell
        // centres alone would miss a wall this thin.
        Box("wall", new Vector3(0, 1, -1), new Vector3(0.05f, 2, 1));

        _surface.BuildNavMesh();

        Assert.Equal(walkable, _surface.IsWalkable(point));
    }

    [Fact]
    public void BeforeABuild_NothingIsWalkable_AndABuildSeesTheCollidersAsTheyAreThen()
    {
        Assert.False(_surface.IsBuilt);
        Assert.False(_surface.IsWalkable(Vector3.Zero));

        _surface.BuildNavMesh();
        // Added after the build, so the old grid still answers. The box spans y -2 to 2 and covers
        // the origin once the next build runs.
        BoxCollider crate = Box("crate", Vector3.Zero, new Vector3(1, 4, 1));
        Assert.True(_surface.IsWalkable(Vector3.Zero));

        _surface.BuildNavMesh();
        Assert.False(_surface.IsWalkable(Vector3.Zero));

        crate.Transform.LocalPosition = new Vector3(4, 0, 4);
        _surface.BuildNavMesh();
        Assert.True(_surface.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void OnlyShapedSolidLiveCollidersUnderTheSurfaceCount()
    {
        // Each 1 x 4 x 1 box here would block the floor at its own x if it were baked, so every
        // walkable point below stands for one skipped collider.
        var elsewhere = new SceneObject("elsewhere");
        Box("not under the surface", Vector3.Zero, new Vector3(1, 4, 1), elsewhere);
        Box("trigger", new Vector3(1, 0, 0), new Vector3(1, 4, 1)).IsTrigger = true;
        Box("disabled", new Vector3(2, 0, 0), new Vector3(1, 4, 1)).Enabled = false;
        Box("inactive", new Vector3(3, 0, 0), new Vector3(1, 4, 1)).SceneObject.SetActive(false);
        SceneObject.DestroyImmediate(Box("destroyed", new Vector3(-1, 0, 0), new Vector3(1, 4, 1)));
        new SceneObject("plain").Transform.SetParent(_level.Transform);
        _level.AddComponent<Collider>();

        _surface.BuildNavMesh();

        Assert.All(new[] { 0f, 1f, 2f, 3f, -1f }, x => Assert.True(_surface.IsWalkable(new Vector3(x, 0, 0)), $"x = {x}"));
        // A 10 x 10 floor in 400 cells gives 0.25 of area per cell, a side of 0.5.
        Assert.Equal(400, _surface.WalkableCellCount);
    }

    [Fact]
    public void ASphere_BlocksByItsWorldBox_AndATallerAgentFitsNowhereUnderALowCeiling()
    {
        var ball = Box("ball holder", new Vector3(2, 0.5f, 2), Vector3.Zero).SceneObject.AddComponent<SphereCollider>();
        ball.Radius = 0.5f;
        // The ceiling spans y 1.4 to 1.6, so an agent of 1.2 fits beneath it and one of 1.6 does
        // not, but can stand on top.
        Box("ceiling", new Vector3(0, 1.5f, 0), new Vector3(10, 0.2f, 10));
        _surface.AgentHeight = 1.2f;

        _surface.BuildNavMesh();

        Assert.True(_surface.IsWalkable(new Vector3(-3, 0, -3)));
        Assert.False(_surface.IsWalkable(new Vector3(2, 0, 2)));
        _surface.AgentHeight = 1.6f;
        _surface.BuildNavMesh();
        Assert.False(_surface.IsWalkable(new Vector3(-3, 0, -3)));
        Assert.True(_surface.IsWalkable(new Vector3(-3, 1.6f, -3)));
    }

    [Fact]
    public void WithNoColliders_NothingIsWalkable()
    {
        var empty = new SceneObject("empty").AddComponent<NavMeshSurface>();
        empty.BuildNavMesh();
        Assert.True(empty.IsBuilt);
        Assert.Equal(0, empty.WalkableCellCount);
        Assert.False(empty.IsWalkable(Vector3.Zero));
    }

    [Fact]
    public void AnAreaOfTooManyCells_IsRefusedWithAClearError()
    {
        // Cells of 0.5 would make 20,000 x 20,000, or 400 million; cells of 100 make 100 x 100.
        // The box's top at y = 0.5 buries the floor, hence the height probed last.
        Box("huge", Vector3.Zero, new Vector3(10_000, 1, 10_000));
        var error = Assert.Throws<InvalidOperationException>(_surface.BuildNavMesh);
        Assert.Contains("cell size", error.Message, StringComparison.Ordinal);
        _surface.CellSize = 100;
        _surface.BuildNavMesh();
        Assert.True(_surface.IsWalkable(new Vector3(0, 0.5f, 0)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void BadSizes_AreRefused(float value)
    {
        // The setters themselves throw, before any build. NaN is worth its own case because a
        // plain value <= 0 test is false for it.
        Assert.Throws<ArgumentOutOfRangeException>(() => _surface.CellSize = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => _surface.AgentHeight = value);
    }
}
