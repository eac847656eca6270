using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;

namespace Velmora.Services.Navigation;

/// <summary>
/// A navigation surface: <see cref="BuildNavMesh"/> turns the colliders on its object and below
/// into a walkable grid on the horizontal (x, z) plane. A cell is walkable at the top of a
/// collider's world box that covers the cell's centre, when no other collider's box reaches into
/// the <see cref="AgentHeight"/> above it anywhere over the cell. Triggers and disabled or
/// inactive colliders are left out. Path finding is not offered.
/// </summary>
public sealed class NavMeshSurface : Behaviour
{
    /// <summary>Most cells one build may make; a larger area needs a larger <see cref="CellSize"/>.</summary>
    public const int MaxCells = 4_000_000;

    private float _cellSize = 0.5f;
    private float _agentHeight = 2f;
    private float _heightTolerance = 0.5f;
    private Grid? _grid;

    /// <summary>Edge length of a grid cell in world units.</summary>
    public float CellSize
    {
        get => _cellSize;
        set => _cellSize = Positive(value, nameof(CellSize));
    }

    /// <summary>Free height an agent needs above a surface.</summary>
    public float AgentHeight
    {
        get => _agentHeight;
        set => _agentHeight = Positive(value, nameof(AgentHeight));
    }

    /// <summary>How far above or below a walkable surface a point may lie and still count as on it.</summary>
    public float HeightTolerance
    {
        get => _heightTolerance;
        set => _heightTolerance = value >= 0 && float.IsFinite(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(HeightTolerance), value, "must be finite and not negative");
    }

    /// <summary>True once a build has run.</summary>
    public bool IsBuilt => _grid is not null;

    /// <summary>Number of walkable cells of the last build.</summary>
    public int WalkableCellCount => _grid?.WalkableCount ?? 0;

    /// <summary>Builds the walkable grid now from the colliders as they are.</summary>
    public void BuildNavMesh()
    {
        var boxes = new List<Bounds>();
        Collect(SceneObject.Transform, boxes);
        _grid = Grid.Build(boxes, _cellSize, _agentHeight);
    }

    /// <summary>True when <paramref name="point"/> lies on a walkable cell, within <see cref="HeightTolerance"/> of its surface.</summary>
    public bool IsWalkable(Vector3 point) => _grid is { } grid && grid.IsWalkable(point, _heightTolerance);

    private static void Collect(Transform transform, List<Bounds> boxes)
    {
        SceneObject owner = transform.SceneObject;
        if (!owner.ActiveInHierarchy)
        {
            return;
        }
        foreach (Component component in owner.Components)
        {
            // The base collider has no volume; only shaped ones count.
            if (component is BoxCollider or SphereCollider && component is Collider { Enabled: true, IsTrigger: false, IsDestroyed: false } collider)
            {
                boxes.Add(collider.Bounds);
            }
        }
        foreach (Transform child in transform.Children)
        {
            Collect(child, boxes);
        }
    }

    private static float Positive(float value, string name) =>
        value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(name, value, "must be finite and above zero");

    // Walkable heights per cell, row-major over x then z.
    private sealed class Grid
    {
        private readonly float _originX;
        private readonly float _originZ;
        private readonly float _cellSize;
        private readonly int _width;
        private readonly int _depth;
        private readonly float[]?[] _heights;

        private Grid(float originX, float originZ, float cellSize, int width, int depth)
        {
            _originX = originX;
            _originZ = originZ;
            _cellSize = cellSize;
            _width = width;
            _depth = depth;
            _heights = new float[]?[width * depth];
        }

        public int WalkableCount { get; private set; }

        public static Grid Build(List<Bounds> boxes, float cellSize, float agentHeight)
        {
            if (boxes.Count == 0)
            {
                return new Grid(0, 0, cellSize, 0, 0);
            }
            float minX = boxes.Min(b => b.Min.X), maxX = boxes.Max(b => b.Max.X);
            float minZ = boxes.Min(b => b.Min.Z), maxZ = boxes.Max(b => b.Max.Z);
            long width = Math.Max(1, (long)Math.Ceiling((maxX - minX) / cellSize));
            long depth = Math.Max(1, (long)Math.Ceiling((maxZ - minZ) / cellSize));
            if (width * depth > MaxCells)
            {
                throw new InvalidOperationException(
                    $"the colliders span {width} x {depth} cells of {cellSize}, more than {MaxCells}; use a larger cell size");
            }
            var grid = new Grid(minX, minZ, cellSize, (int)width, (int)depth);
            var surfaces = new List<float>?[grid._heights.Length];
            var solids = new List<(float Bottom, float Top)>?[grid._heights.Length];
            foreach (Bounds box in boxes)
            {
                // A surface counts where it covers a cell's centre; a solid blocks every cell it overlaps at all.
                grid.ForCells(box, centresOnly: true, cell => (surfaces[cell] ??= new List<float>()).Add(box.Max.Y));
                grid.ForCells(box, centresOnly: false, cell => (solids[cell] ??= new()).Add((box.Min.Y, box.Max.Y)));
            }
            for (int cell = 0; cell < surfaces.Length; cell++)
            {
                if (surfaces[cell] is not { } tops)
                {
                    continue;
                }
                List<(float Bottom, float Top)> blocking = solids[cell]!;
                float[] walkable = tops.Distinct()
                    .Where(top => !blocking.Any(solid => solid.Bottom < top + agentHeight && solid.Top > top))
                    .Order()
                    .ToArray();
                if (walkable.Length > 0)
                {
                    grid._heights[cell] = walkable;
                    grid.WalkableCount++;
                }
            }
            return grid;
        }

        public bool IsWalkable(Vector3 point, float tolerance)
        {
            double x = Math.Floor((point.X - _originX) / _cellSize);
            double z = Math.Floor((point.Z - _originZ) / _cellSize);
            if (!(x >= 0 && x < _width && z >= 0 && z < _depth))
            {
                return false;
            }
            float[]? heights = _heights[((int)z * _width) + (int)x];
            return heights is not null && heights.Any(h => Math.Abs(point.Y - h) <= tolerance);
        }

        private void ForCells(Bounds box, bool centresOnly, Action<int> visit)
        {
            (int fromX, int toX) = Range(box.Min.X - _originX, box.Max.X - _originX, _width, centresOnly);
            (int fromZ, int toZ) = Range(box.Min.Z - _originZ, box.Max.Z - _originZ, _depth, centresOnly);
            for (int z = fromZ; z <= toZ; z++)
            {
                for (int x = fromX; x <= toX; x++)
                {
                    visit((z * _width) + x);
                }
            }
        }

        // Cells [from, to] whose centre lies in [low, high], or whose span overlaps (low, high).
        private (int From, int To) Range(float low, float high, int count, bool centresOnly)
        {
            double from, to;
            if (centresOnly)
            {
                from = Math.Ceiling((low / _cellSize) - 0.5);
                to = Math.Floor((high / _cellSize) - 0.5);
            }
            else
            {
                from = Math.Floor(low / _cellSize);
                to = Math.Ceiling(high / _cellSize) - 1;
            }
            return ((int)Math.Max(0, from), (int)Math.Min(count - 1, to));
        }
    }
}
