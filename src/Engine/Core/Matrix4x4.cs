using System.Numerics;
using System.Runtime.InteropServices;
using NumericsMatrix = System.Numerics.Matrix4x4;

namespace Velmora.Engine.Core;

/// <summary>
/// The engine's 4x4 matrix: field m_row_col is the element in row <c>row</c>, column <c>col</c>
/// (m03 is row 0, column 3). Matrices act on column vectors, so a point p goes to M × p, a
/// translation sits in column 3 (m03, m13, m23), and A × B applies B first.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Public fields: scripts and the culling code read and write single elements by these names.
    public float m00;
    public float m01;
    public float m02;
    public float m03;
    public float m10;
    public float m11;
    public float m12;
    public float m13;
    public float m20;
    public float m21;
    public float m22;
    public float m23;
    public float m30;
    public float m31;
    public float m32;
    public float m33;

    /// <summary>A matrix from its four rows.</summary>
    public Matrix4x4(Vector4 row0, Vector4 row1, Vector4 row2, Vector4 row3)
    {
        m00 = row0.X; m01 = row0.Y; m02 = row0.Z; m03 = row0.W;
        m10 = row1.X; m11 = row1.Y; m12 = row1.Z; m13 = row1.W;
        m20 = row2.X; m21 = row2.Y; m22 = row2.Z; m23 = row2.W;
        m30 = row3.X; m31 = row3.Y; m32 = row3.Z; m33 = row3.W;
    }

    public static Matrix4x4 Identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    public static Matrix4x4 Zero => default;

    /// <summary>The element in <paramref name="row"/> and <paramref name="column"/> (each 0 to 3).</summary>
    public float this[int row, int column]
    {
        readonly get => (uint)row < 4 && (uint)column < 4
            ? AsSpan(in this)[(row * 4) + column]
            : throw new ArgumentOutOfRangeException(nameof(row), "Row and column go from 0 to 3.");
        set
        {
            if ((uint)row >= 4 || (uint)column >= 4)
            {
                throw new ArgumentOutOfRangeException(nameof(row), "Row and column go from 0 to 3.");
            }
            AsWritableSpan(ref this)[(row * 4) + column] = value;
        }
    }

    /// <summary>True when every element is a finite number (no NaN, no infinity).</summary>
    public readonly bool IsFinite
    {
        get
        {
            foreach (float element in AsSpan(in this))
            {
                if (!float.IsFinite(element))
                {
                    return false;
                }
            }
            return true;
        }
    }

    public readonly Matrix4x4 Transpose => new(GetColumn(0), GetColumn(1), GetColumn(2), GetColumn(3));

    /// <summary>The inverse; every element NaN when the matrix cannot be inverted.</summary>
    public readonly Matrix4x4 Inverse
    {
        get
        {
            if (NumericsMatrix.Invert(ToNumerics(), out NumericsMatrix inverse))
            {
                return FromNumerics(inverse);
            }
            Matrix4x4 invalid = default;
            AsWritableSpan(ref invalid).Fill(float.NaN);
            return invalid;
        }
    }

    public readonly Vector4 GetRow(int row) => new(this[row, 0], this[row, 1], this[row, 2], this[row, 3]);

    public readonly Vector4 GetColumn(int column) => new(this[0, column], this[1, column], this[2, column], this[3, column]);

    public void SetRow(int row, Vector4 value)
    {
        this[row, 0] = value.X;
        this[row, 1] = value.Y;
        this[row, 2] = value.Z;
        this[row, 3] = value.W;
    }

    public void SetColumn(int column, Vector4 value)
    {
        this[0, column] = value.X;
        this[1, column] = value.Y;
        this[2, column] = value.Z;
        this[3, column] = value.W;
    }

    /// <summary>M × (p, 1), divided by the resulting w (projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        Vector4 result = this * new Vector4(point, 1f);
        return new Vector3(result.X, result.Y, result.Z) / result.W;
    }

    /// <summary>M × (p, 1) for an affine matrix: row 3 is ignored.</summary>
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        (m00 * point.X) + (m01 * point.Y) + (m02 * point.Z) + m03,
        (m10 * point.X) + (m11 * point.Y) + (m12 * point.Z) + m13,
        (m20 * point.X) + (m21 * point.Y) + (m22 * point.Z) + m23);

    /// <summary>M × (v, 0): directions, without translation.</summary>
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        (m00 * vector.X) + (m01 * vector.Y) + (m02 * vector.Z),
        (m10 * vector.X) + (m11 * vector.Y) + (m12 * vector.Z),
        (m20 * vector.X) + (m21 * vector.Y) + (m22 * vector.Z));

    public static Matrix4x4 Translate(Vector3 offset)
    {
        Matrix4x4 m = Identity;
        m.m03 = offset.X;
        m.m13 = offset.Y;
        m.m23 = offset.Z;
        return m;
    }

    public static Matrix4x4 Scale(Vector3 scale) => new() { m00 = scale.X, m11 = scale.Y, m22 = scale.Z, m33 = 1f };

    public static Matrix4x4 Rotate(Quaternion rotation) => FromNumerics(NumericsMatrix.CreateFromQuaternion(rotation));

    /// <summary>Translation × rotation × scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Translate(position) * Rotate(rotation) * Scale(scale);

    /// <summary>
    /// The perspective projection the cameras use: camera space looks down its negative Z axis and
    /// maps into clip space with depth from -1 (near) to 1 (far). <paramref name="fieldOfView"/> is
    /// the vertical angle in degrees.
    /// </summary>
    public static Matrix4x4 Perspective(float fieldOfView, float aspect, float near, float far)
    {
        const float DegreesToRadians = 0.017453292f;
        float f = 1f / MathF.Tan(fieldOfView * DegreesToRadians * 0.5f);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = -(near + far) / (far - near),
            m23 = (near * -2f) * far / (far - near),
            m32 = -1f,
        };
    }

    /// <summary>The same transformation as a System.Numerics matrix (which acts on row vectors).</summary>
    public readonly NumericsMatrix ToNumerics() => new(
        m00, m10, m20, m30,
        m01, m11, m21, m31,
        m02, m12, m22, m32,
        m03, m13, m23, m33);

    /// <summary>The same transformation from a System.Numerics matrix (which acts on row vectors).</summary>
    public static Matrix4x4 FromNumerics(NumericsMatrix m) => new(
        new Vector4(m.M11, m.M21, m.M31, m.M41),
        new Vector4(m.M12, m.M22, m.M32, m.M42),
        new Vector4(m.M13, m.M23, m.M33, m.M43),
        new Vector4(m.M14, m.M24, m.M34, m.M44));

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 result = default;
        Span<float> r = AsWritableSpan(ref result);
        ReadOnlySpan<float> x = AsSpan(in a);
        ReadOnlySpan<float> y = AsSpan(in b);
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                r[(row * 4) + column] = (x[row * 4] * y[column])
                    + (x[(row * 4) + 1] * y[4 + column])
                    + (x[(row * 4) + 2] * y[8 + column])
                    + (x[(row * 4) + 3] * y[12 + column]);
            }
        }
        return result;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        (m.m00 * v.X) + (m.m01 * v.Y) + (m.m02 * v.Z) + (m.m03 * v.W),
        (m.m10 * v.X) + (m.m11 * v.Y) + (m.m12 * v.Z) + (m.m13 * v.W),
        (m.m20 * v.X) + (m.m21 * v.Y) + (m.m22 * v.Z) + (m.m23 * v.W),
        (m.m30 * v.X) + (m.m31 * v.Y) + (m.m32 * v.Z) + (m.m33 * v.W));

    public readonly bool Equals(Matrix4x4 other) => AsSpan(in this).SequenceEqual(AsSpan(in other));

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode()
    {
        var hash = new HashCode();
        foreach (float element in AsSpan(in this))
        {
            hash.Add(element);
        }
        return hash.ToHashCode();
    }

    public static bool operator ==(Matrix4x4 left, Matrix4x4 right) => left.Equals(right);

    public static bool operator !=(Matrix4x4 left, Matrix4x4 right) => !left.Equals(right);

    public override readonly string ToString() =>
        $"{m00:F5}\t{m01:F5}\t{m02:F5}\t{m03:F5}\n{m10:F5}\t{m11:F5}\t{m12:F5}\t{m13:F5}\n"
        + $"{m20:F5}\t{m21:F5}\t{m22:F5}\t{m23:F5}\n{m30:F5}\t{m31:F5}\t{m32:F5}\t{m33:F5}";

    // The sixteen fields are laid out row by row, so element (r, c) is at r * 4 + c.
    private static ReadOnlySpan<float> AsSpan(ref readonly Matrix4x4 m) =>
        MemoryMarshal.CreateReadOnlySpan(in m.m00, 16);

    private static Span<float> AsWritableSpan(ref Matrix4x4 m) =>
        MemoryMarshal.CreateSpan(ref m.m00, 16);
}
