/*
 * Checks the geometry Mesh gives for built-in primitives, OBJ text, bundled assets and raw arrays.
 * Good input is compared by indices, vertices and bounds, and bad input must raise an exception
 * while the mesh is being made. The bundle test takes OBJ text through the packer and the loader,
 * and shows that broken meshes are stopped at packing.
 */
using System.Numerics;
using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;

namespace Velmora.Engine.Tests.Assets;

public sealed class MeshTests
{
    public static TheoryData<PrimitiveType, Vector3, int> Primitives => new()
    {
        { PrimitiveType.Cube, new Vector3(1f, 1f, 1f), 12 },
        { PrimitiveType.Sphere, new Vector3(1f, 1f, 1f), 768 },
        { PrimitiveType.Plane, new Vector3(10f, 0f, 10f), 2 },
        { PrimitiveType.Quad, new Vector3(1f, 1f, 0f), 2 },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void BuiltInMeshesHaveTheirDocumentedSizesAndUnitNormals(PrimitiveType type, Vector3 size, int triangles)
    {
        Mesh mesh = Mesh.GetPrimitive(type);

        // A second request must return the same instance, so built-in meshes are shared between
        // callers.
        Assert.Same(mesh, Mesh.GetPrimitive(type));
        Assert.Equal(Vector3.Zero, mesh.Bounds.Center);
        Assert.True(Vector3.Distance(size, mesh.Bounds.Size) < 1e-5f, $"size {mesh.Bounds.Size}");
        // Three indices make one triangle, so a cube's 12 triangles take 36 indices.
        Assert.Equal(triangles, mesh.Triangles.Length / 3);
        foreach (Vector3 normal in mesh.Normals)
        {
            Assert.Equal(1f, normal.Length(), 4);
        }
    }

    [Fact]
    public void ObjFacesBecomeTriangleFansSharingEqualCorners()
    {
        const string Obj = """
            # a unit square and one triangle with texture coordinates and normals
            v 0 0 0
            v 1 0 0
            v 1 1 0
            v 0 1 0
            vt 0 0
            vt 1 1
            vn 0 0 -1
            f 1 2 3 4
            f -4/1/1 -3/2/1 -2/2/1
            """;

        Mesh mesh = Mesh.FromObj("square", Encoding.UTF8.GetBytes(Obj));

        // The square 1 2 3 4 fans out from its first corner into 0 1 2 and 0 2 3, sharing two
        // vertices. In the second face, -4 counts back from the latest of four positions to the
        // first. Its corners also carry texture coordinates and normals, so they match no earlier
        // corner and become vertices 4, 5 and 6.
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6], mesh.Triangles.ToArray());
        Assert.Equal(7, mesh.VertexCount);
        Assert.Equal(new Vector2(1f, 1f), mesh.UV[5]);
        Assert.Equal(-Vector3.UnitZ, mesh.Normals[6]);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1f, 1f, 0f)), mesh.Bounds);
    }

    /// <summary>
    /// Each row breaks one rule: too few corners, an index past the end, index zero where counting
    /// starts at one, a non-number, a missing texture coordinate, no faces, and NaN.
    /// </summary>
    [Theory]
    [InlineData("v 0 0 0\nv 1 0 0\nf 1 2")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 4")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 0 1 2")]
    [InlineData("v 0 zero 0")]
    [InlineData("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1/1 2 3")]
    [InlineData("v 0 0 0")]
    [InlineData("v 0 0 NaN\nv 1 0 0\nv 0 1 0\nf 1 2 3")]
    public void MalformedObjTextIsRejected(string obj)
    {
        Assert.Throws<InvalidDataException>(() => Mesh.FromObj("bad", Encoding.UTF8.GetBytes(obj)));
    }

    [Fact]
    public void ABundleCarriesObjMeshesAndThePackerRefusesBrokenOnes()
    {
        using var temp = new TempFolder();
        string path = temp.File("ab_mesh");
        File.WriteAllBytes(path, TestBundles.Pack("ab_mesh", new Dictionary<string, byte[]>
        {
            ["tri.obj"] = Encoding.UTF8.GetBytes("v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n"),
        }));

        Bundle bundle = Bundle.LoadFromFile(path)!;
        Mesh mesh = bundle.LoadAsset<Mesh>("tri.obj")!;
        Assert.Equal(3, mesh.VertexCount);
        // A vertex without a face fails in the packer, so no bundle is produced.
        Assert.Throws<Velmora.Bundler.BundlerException>(() => TestBundles.Pack("ab_mesh", new Dictionary<string, byte[]>
        {
            ["broken.obj"] = Encoding.UTF8.GetBytes("v 0 0 0\n"),
        }));
    }

    [Fact]
    public void ATriangleIndexOutsideTheVerticesIsRefused()
    {
        // With one vertex only index 0 is valid. The next line has valid indices, but two of them
        // make no whole triangle.
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => new Mesh("bad", [Vector3.Zero], [0, 0]));
    }
}
