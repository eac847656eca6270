using System.Numerics;
using Velmora.Engine.Core;

namespace Velmora.Engine.Physics;

/// <summary>
/// The broad phase for colliders without a rigid body: a bounding-volume tree over their world
/// boxes, rebuilt only when one of them changes. Arrays are kept between builds, so queries and
/// rebuilds of a settled scene allocate nothing.
/// </summary>
internal sealed class StaticTree
{
    private const int LeafSize = 4;
    private const int MaxDepth = 64;

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private int[] _items = new int[16];
    private float[] _keys = new float[16];
    private readonly int[] _stack = new int[MaxDepth * 2];


    public void Build(List<Collider> colliders)
    {
        int count = colliders.Count;
        if (_items.Length < count)
        {
            _items = new int[count * 2];
            _keys = new float[count * 2];
            // A tree with n leaves' worth of items has at most 2n - 1 nodes.
            _nodes = new Node[count * 4];
        }
        for (int i = 0; i < count; i++)
        {
            _items[i] = i;
        }
        _nodeCount = 0;
        if (count > 0)
        {
            _nodeCount = 1;
            BuildNode(colliders, 0, 0, count, 0);
        }
    }

    public void Clear()
    {
        _nodeCount = 0;
    }

    /// <summary>
    /// Walks the boxes the ray enters before <paramref name="best"/>, nearest child first, and
    /// gives each collider slot to <paramref name="visitor"/>, which may shorten <paramref name="best"/>.
    /// </summary>
    public void Raycast<TVisitor>(in Ray ray, ref float best, ref TVisitor visitor)
        where TVisitor : struct, IRayVisitor
    {
        if (_nodeCount == 0)
        {
            return;
        }
        Vector3 inverse = new(1f / ray.Direction.X, 1f / ray.Direction.Y, 1f / ray.Direction.Z);
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref _nodes[_stack[--top]];
            if (!Enters(node.Min, node.Max, ray.Origin, inverse, best, out _))
            {
                continue;
            }
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    visitor.Visit(_items[i], ref best);
                }
                continue;
            }
            ref Node left = ref _nodes[node.Left];
            ref Node right = ref _nodes[node.Left + 1];
            bool hitLeft = Enters(left.Min, left.Max, ray.Origin, inverse, best, out float nearLeft);
            bool hitRight = Enters(right.Min, right.Max, ray.Origin, inverse, best, out float nearRight);
            // Pushed far first, so the near child is walked first and shortens best for the other.
            if (hitLeft && hitRight)
            {
                bool leftFirst = nearLeft <= nearRight;
                _stack[top++] = leftFirst ? node.Left + 1 : node.Left;
                _stack[top++] = leftFirst ? node.Left : node.Left + 1;
            }
            else if (hitLeft)
            {
                _stack[top++] = node.Left;
            }
            else if (hitRight)
            {
                _stack[top++] = node.Left + 1;
            }
        }
    }

    /// <summary>Adds to <paramref name="into"/> every collider slot whose box overlaps <paramref name="box"/>.</summary>
    public void Overlapping(in Bounds box, List<int> into)
    {
        if (_nodeCount == 0)
        {
            return;
        }
        Vector3 min = box.Min;
        Vector3 max = box.Max;
        int top = 0;
        _stack[top++] = 0;
        while (top > 0)
        {
            ref Node node = ref _nodes[_stack[--top]];
            if (!Overlaps(node.Min, node.Max, min, max))
            {
                continue;
            }
            if (node.Count > 0)
            {
                for (int i = node.Start; i < node.Start + node.Count; i++)
                {
                    into.Add(_items[i]);
                }
                continue;
            }
            _stack[top++] = node.Left;
            _stack[top++] = node.Left + 1;
        }
    }

    // Children of a node sit side by side at Left and Left + 1.
    private void BuildNode(List<Collider> colliders, int index, int start, int count, int depth)
    {
        Vector3 min = new(float.PositiveInfinity);
        Vector3 max = new(float.NegativeInfinity);
        Vector3 centerMin = min;
        Vector3 centerMax = max;
        for (int i = start; i < start + count; i++)
        {
            Bounds b = colliders[_items[i]].CachedBounds;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
            centerMin = Vector3.Min(centerMin, b.Center);
            centerMax = Vector3.Max(centerMax, b.Center);
        }
        if (count <= LeafSize || depth >= MaxDepth - 1)
        {
            _nodes[index] = new Node { Min = min, Max = max, Start = start, Count = count };
            return;
        }
        // Median split along the axis over which the centres spread most.
        Vector3 spread = centerMax - centerMin;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < start + count; i++)
        {
            _keys[i] = colliders[_items[i]].CachedBounds.Center[axis];
        }
        _keys.AsSpan(start, count).Sort(_items.AsSpan(start, count));
        int half = count / 2;
        int left = _nodeCount;
        _nodeCount += 2;
        _nodes[index] = new Node { Min = min, Max = max, Left = left, Count = 0 };
        BuildNode(colliders, left, start, half, depth + 1);
        BuildNode(colliders, left + 1, start + half, count - half, depth + 1);
    }

    private static bool Overlaps(Vector3 minA, Vector3 maxA, Vector3 minB, Vector3 maxB) =>
        minA.X <= maxB.X && maxA.X >= minB.X && minA.Y <= maxB.Y && maxA.Y >= minB.Y && minA.Z <= maxB.Z && maxA.Z >= minB.Z;

    private static bool Enters(Vector3 min, Vector3 max, Vector3 origin, Vector3 inverse, float best, out float near)
    {
        Vector3 t1 = (min - origin) * inverse;
        Vector3 t2 = (max - origin) * inverse;
        Vector3 low = Vector3.Min(t1, t2);
        Vector3 high = Vector3.Max(t1, t2);
        near = MathF.Max(MathF.Max(low.X, low.Y), MathF.Max(low.Z, 0f));
        float far = MathF.Min(MathF.Min(high.X, high.Y), MathF.Min(high.Z, best));
        // NaN from 0 * infinity (a ray in a box's face plane) fails both comparisons: treated as entering.
        return !(near > far);
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Left;
        public int Start;
        public int Count;
    }
}

/// <summary>What a tree raycast calls for each collider slot it reaches.</summary>
internal interface IRayVisitor
{
    void Visit(int slot, ref float best);
}
