/*
 * Builds and holds triangle meshes whose arrays stay fixed once constructed. Caller arrays, OBJ
 * text read by FromObj and the built-in shapes from MeshShapes all end in the one constructor,
 * which checks the indices and lengths, copies the arrays and works out the bounds. FromObj goes
 * line by line, with Number, Corner and Index turning text fields into checked values.
 * GetPrimitive keeps one mesh per kind in a static cache, which ResetAll empties.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Velmora.Engine.Core;

namespace Velmora.Engine.Assets;

/// <summary>
/// Triangles to draw: positions, normals and texture coordinates per vertex, three vertex indices
/// per triangle. A mesh does not change once made; the drawing backend uploads it on first use.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>
    /// Filled by GetPrimitive on first request. It is a plain dictionary without a lock, so
    /// GetPrimitive and ResetAll must not run at the same time on different threads.
    /// </summary>
    private static readonly Dictionary<PrimitiveType, Mesh> Primitives = new();

    /// <summary>
    /// Private copies that are not written after construction. Vertices, normals and texture
    /// coordinates have equal lengths, so one index serves all three.
    /// </summary>
    private readonly Vector3[] _vertices;
    private readonly Vector3[] _normals;
    private readonly Vector2[] _uv;
    private readonly int[] _triangles;

    /// <summary>
    /// A mesh from its arrays; normals and texture coordinates may be left out (null) or must have
    /// one entry per vertex. Throws <see cref="ArgumentException"/> for an index outside the vertices.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        // Zero is a multiple of three, so a mesh without triangles passes.
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("Triangles take three indices each.", nameof(triangles));
        }
        foreach (int index in triangles)
        {
            // The cast folds two checks into one: -1 becomes 4294967295, which fails the same
            // comparison as an index that is too large.
            if ((uint)index >= (uint)vertices.Length)
            {
                throw new ArgumentException($"Triangle index {index} is outside the {vertices.Length} vertices.", nameof(triangles));
            }
        }
        if (normals is not null && normals.Length != vertices.Length)
        {
            throw new ArgumentException("One normal per vertex.", nameof(normals));
        }
        if (uv is not null && uv.Length != vertices.Length)
        {
            throw new ArgumentException("One texture coordinate per vertex.", nameof(uv));
        }
        // Cloned so that a caller changing its arrays later can neither alter the mesh nor undo
        // the checks above.
        _vertices = (Vector3[])vertices.Clone();
        _triangles = (int[])triangles.Clone();
        // Missing normals become zero vectors, and missing texture coordinates (0, 0), so readers
        // need no null case.
        _normals = normals is null ? new Vector3[vertices.Length] : (Vector3[])normals.Clone();
        _uv = uv is null ? new Vector2[vertices.Length] : (Vector2[])uv.Clone();
        // Computed once; it stays right only because the vertices do not change afterwards.
        Bounds = ComputeBounds(_vertices);
    }

    /// <summary>
    /// A read-only view of the mesh's own array, not a copy.
    /// </summary>
    public ReadOnlySpan<Vector3> Vertices => _vertices;

    public ReadOnlySpan<Vector3> Normals => _normals;

    public ReadOnlySpan<Vector2> UV => _uv;

    public ReadOnlySpan<int> Triangles => _triangles;

    public int VertexCount => _vertices.Length;

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds { get; }

    /// <summary>The shared built-in mesh of a kind.</summary>
    public static Mesh GetPrimitive(PrimitiveType type)
    {
        // An unknown kind throws before the cache is written, so a failed call leaves no entry
        // behind.
        if (!Primitives.TryGetValue(type, out Mesh? mesh))
        {
            mesh = type switch
            {
                PrimitiveType.Cube => MeshShapes.Cube(),
                PrimitiveType.Sphere => MeshShapes.Sphere(),
                PrimitiveType.Plane => MeshShapes.Plane(),
                PrimitiveType.Quad => MeshShapes.Quad(),
                _ => throw new ArgumentOutOfRangeException(nameof(type), type, "No built-in mesh of this kind."),
            };
            Primitives[type] = mesh;
        }
        return mesh;
    }

    /// <summary>
    /// Reads a Wavefront OBJ text (the bundle form of a mesh): "v", "vt", "vn" and "f" lines,
    /// polygons split into triangle fans, negative indices counted from the end; other lines are
    /// ignored. Throws <see cref="InvalidDataException"/> when malformed.
    /// </summary>
    public static Mesh FromObj(string name, ReadOnlySpan<byte> bytes)
    {
        // The first three lists are the pools that face lines index into; the next three are the
        // output, and they grow together, one entry per distinct corner.
        var positions = new List<Vector3>();
        var coords = new List<Vector2>();
        var directions = new List<Vector3>();
        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        // Maps a (position, coordinate, normal) triple to its output vertex, so corners are shared
        // only when all three agree. A cube with 8 positions and 6 flat normals therefore gives 24
        // vertices.
        var corners = new Dictionary<(int, int, int), int>();
        var face = new List<int>();
        string text = Encoding.UTF8.GetString(bytes);
        int lineNumber = 0;
        foreach (string rawLine in text.Split('\n'))
        {
            lineNumber++;
            // Trimming also removes the '\r' left over from Windows line ends.
            string line = rawLine.Trim();
            int comment = line.IndexOf('#');
            if (comment >= 0)
            {
                line = line[..comment].Trim();
            }
            if (line.Length == 0)
            {
                continue;
            }
            string[] parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            // There is no default case, which is how unsupported keywords are passed over.
            switch (parts[0])
            {
                case "v":
                    positions.Add(new Vector3(Number(parts, 1, lineNumber), Number(parts, 2, lineNumber), Number(parts, 3, lineNumber)));
                    break;
                case "vt":
                    coords.Add(new Vector2(Number(parts, 1, lineNumber), parts.Length > 2 ? Number(parts, 2, lineNumber) : 0f));
                    break;
                case "vn":
                    directions.Add(new Vector3(Number(parts, 1, lineNumber), Number(parts, 2, lineNumber), Number(parts, 3, lineNumber)));
                    break;
                case "f":
                    // The keyword counts as a part, so three corners make four parts.
                    if (parts.Length < 4)
                    {
                        throw new InvalidDataException($"OBJ line {lineNumber}: a face needs at least three corners");
                    }
                    face.Clear();
                    for (int i = 1; i < parts.Length; i++)
                    {
                        (int p, int t, int n) key = Corner(parts[i], positions.Count, coords.Count, directions.Count, lineNumber);
                        // A triple seen before, even on an earlier face, reuses its vertex; a new
                        // one takes the next free index.
                        if (!corners.TryGetValue(key, out int index))
                        {
                            index = vertices.Count;
                            corners[key] = index;
                            vertices.Add(positions[key.p]);
                            // Corner gives -1 for a field left out, which becomes a zero value
                            // here to keep the lists in step.
                            uv.Add(key.t >= 0 ? coords[key.t] : Vector2.Zero);
                            normals.Add(key.n >= 0 ? directions[key.n] : Vector3.Zero);
                        }
                        face.Add(index);
                    }
                    // Fans out from the first corner: a four-cornered face 0, 1, 2, 3 gives
                    // triangles 0, 1, 2 and 0, 2, 3.
                    for (int i = 1; i + 1 < face.Count; i++)
                    {
                        triangles.Add(face[0]);
                        triangles.Add(face[i]);
                        triangles.Add(face[i + 1]);
                    }
                    break;
            }
        }
        // The constructor would accept an empty triangle list, so text without faces has to be
        // refused here.
        if (triangles.Count == 0)
        {
            throw new InvalidDataException("OBJ text has no faces");
        }
        return new Mesh(name, [.. vertices], [.. triangles], [.. normals], [.. uv]);
    }

    /// <summary>
    /// Only the cache lets go of the meshes; the next GetPrimitive call builds a new one.
    /// </summary>
    internal static void ResetAll() => Primitives.Clear();

    private static float Number(string[] parts, int index, int lineNumber)
    {
        // The length check comes first, so a missing field reports the same error as a bad one.
        // The invariant culture keeps "0.5" readable on systems with a decimal comma, and IsFinite
        // refuses the NaN and infinity that TryParse accepts.
        if (index >= parts.Length || !float.TryParse(parts[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value)
            || !float.IsFinite(value))
        {
            throw new InvalidDataException($"OBJ line {lineNumber}: expected a number");
        }
        return value;
    }

    /// <summary>
    /// Accepts "7", "7/2", "7//3" and "7/2/3". The position is required; -1 marks a missing
    /// coordinate or normal and cannot clash with a result of Index, which is never negative.
    /// </summary>
    private static (int, int, int) Corner(string corner, int positionCount, int coordCount, int directionCount, int lineNumber)
    {
        string[] fields = corner.Split('/');
        if (fields.Length > 3 || fields[0].Length == 0)
        {
            throw new InvalidDataException($"OBJ line {lineNumber}: bad face corner \"{corner}\"");
        }
        int p = Index(fields[0], positionCount, lineNumber);
        int t = fields.Length > 1 && fields[1].Length > 0 ? Index(fields[1], coordCount, lineNumber) : -1;
        int n = fields.Length > 2 && fields[2].Length > 0 ? Index(fields[2], directionCount, lineNumber) : -1;
        return (p, t, n);
    }

    // OBJ indices count from 1; negative ones count back from the last entry read so far.
    private static int Index(string field, int count, int lineNumber)
    {
        // Zero is refused because it is neither a forward nor a backward reference.
        if (!int.TryParse(field, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value) || value == 0)
        {
            throw new InvalidDataException($"OBJ line {lineNumber}: bad index \"{field}\"");
        }
        // With 8 entries, 1 gives 0, -1 gives 7, and -9 gives -1, which the range check refuses.
        int index = value > 0 ? value - 1 : count + value;
        if (index < 0 || index >= count)
        {
            throw new InvalidDataException($"OBJ line {lineNumber}: index {value} refers to nothing");
        }
        return index;
    }

    private static Bounds ComputeBounds(Vector3[] vertices)
    {
        // No vertices give the default bounds, since there is no first vertex to start from.
        if (vertices.Length == 0)
        {
            return default;
        }
        // Starting from a real vertex rather than zero keeps the origin out of the box when the
        // mesh lies away from it.
        Vector3 min = vertices[0];
        Vector3 max = vertices[0];
        foreach (Vector3 v in vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        return Bounds.FromMinMax(min, max);
    }
}
