namespace Velmora.Engine.Assets;

/// <summary>The built-in meshes (<see cref="Mesh.GetPrimitive"/>).</summary>
public enum PrimitiveType
{
    /// <summary>A sphere of diameter 1 around the origin.</summary>
    Sphere = 0,

    /// <summary>A box of 1 x 1 x 1 around the origin.</summary>
    Cube = 3,

    /// <summary>A flat square of 10 x 10 in the XZ plane, facing +Y.</summary>
    Plane = 4,

    /// <summary>A flat square of 1 x 1 in the XY plane, facing -Z (towards a camera looking along +Z).</summary>
    Quad = 5,
}
