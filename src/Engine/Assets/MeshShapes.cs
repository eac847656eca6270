/*
 * Computes the positions, normals, texture coordinates and indices of the cube, sphere, plane and
 * quad and hands them to the Mesh constructor. Nothing is kept between calls: each call makes a
 * new mesh, and Mesh.GetPrimitive does the sharing. Plane and Quad differ only in what they pass
 * to Square.
 */
using System.Numerics;

namespace Velmora.Engine.Assets;

/// <summary>Builds the vertex data of the built-in meshes.</summary>
internal static class MeshShapes
{
    /// <summary>
    /// These give 17 x 25 = 425 vertices and 16 x 24 x 2 = 768 triangles.
    /// </summary>
    private const int SphereSegments = 24;
    private const int SphereRings = 16;

    public static Mesh Cube()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        // Faces share no vertices, as each needs its own normal: 24 vertices in all.
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (Vector3 normal in axes)
        {
            // Two axes spanning the face, so the four corners go round it.
            Vector3 u = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Needs u not parallel to the normal, or the product would be zero. For normal X, u is
            // Y and v is Z.
            Vector3 v = Vector3.Cross(normal, u);
            int first = vertices.Count;
            (float, float)[] corners = [(-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f)];
            foreach ((float a, float b) in corners)
            {
                // Halving gives edges of length 1 around the origin.
                vertices.Add((normal + (u * a) + (v * b)) * 0.5f);
                normals.Add(normal);
                uv.Add(new Vector2((a + 1f) * 0.5f, (b + 1f) * 0.5f));
            }
            triangles.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        return new Mesh("Cube", [.. vertices], [.. triangles], [.. normals], [.. uv]);
    }

    public static Mesh Sphere()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uv = new List<Vector2>();
        var triangles = new List<int>();
        for (int ring = 0; ring <= SphereRings; ring++)
        {
            float polar = MathF.PI * ring / SphereRings;
            // The last column repeats the first one's place with u = 1 instead of 0, so the
            // texture does not run backwards across the seam.
            for (int segment = 0; segment <= SphereSegments; segment++)
            {
                float azimuth = 2f * MathF.PI * segment / SphereSegments;
                // Already of unit length, so it serves as the normal and, halved, as the position.
                var normal = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth));
                vertices.Add(normal * 0.5f);
                normals.Add(normal);
                uv.Add(new Vector2((float)segment / SphereSegments, 1f - ((float)ring / SphereRings)));
            }
        }
        int stride = SphereSegments + 1;
        for (int ring = 0; ring < SphereRings; ring++)
        {
            for (int segment = 0; segment < SphereSegments; segment++)
            {
                // Ring 1, segment 2 gives a = 27 and, one ring below, b = 52.
                int a = (ring * stride) + segment;
                int b = a + stride;
                triangles.AddRange([a, b, a + 1, a + 1, b, b + 1]);
            }
        }
        return new Mesh("Sphere", [.. vertices], [.. triangles], [.. normals], [.. uv]);
    }

    public static Mesh Plane() => Square("Plane", 10f, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);

    public static Mesh Quad() => Square("Quad", 1f, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);

    private static Mesh Square(string name, float size, Vector3 u, Vector3 v, Vector3 normal)
    {
        float half = size * 0.5f;
        // The corner order must match the texture coordinates below. Plane gets corners at -5 and
        // 5.
        Vector3[] vertices = [(-u - v) * half, (u - v) * half, (u + v) * half, (-u + v) * half];
        Vector2[] uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        return new Mesh(name, vertices, [0, 1, 2, 0, 2, 3], [normal, normal, normal, normal], uv);
    }
}
