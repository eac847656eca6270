/*
 * Fixes the conventions of the engine's own Matrix4x4, which an alias puts in place of the
 * System.Numerics type of the same name. Vectors are columns: translation sits in the last column
 * and the right factor of a product acts first. The tests check this with hand-worked numbers and
 * by comparison with System.Numerics, which treats vectors as rows. Inversion, perspective and
 * transposition are covered too, and computed values are compared within a tolerance.
 */
using System.Numerics;
using Xunit;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Tests.Core;

public sealed class Matrix4x4Tests
{
    private const float Tolerance = 1e-5f;

    [Fact]
    public void FieldsAreNamedRowThenColumnAndTranslationSitsInColumnThree()
    {
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(1f, 2f, 3f));

        Assert.Equal((1f, 2f, 3f), (m.m03, m.m13, m.m23));
        Assert.Equal(3f, m[2, 3]);
        Assert.Equal(new Vector4(0f, 0f, 1f, 3f), m.GetRow(2));
        Assert.Equal(new Vector4(1f, 2f, 3f, 1f), m.GetColumn(3));
        // A point takes the translation, 10 + 1 = 11, while the vector below is a direction and
        // stays as it is.
        Assert.Equal(new Vector3(11f, 2f, 3f), m.MultiplyPoint(new Vector3(10f, 0f, 0f)));
        Assert.Equal(new Vector3(10f, 0f, 0f), m.MultiplyVector(new Vector3(10f, 0f, 0f)));
        Assert.Throws<ArgumentOutOfRangeException>(() => m[4, 0]);
    }

    [Fact]
    public void AProductAppliesItsRightFactorFirst()
    {
        Matrix4x4 move = Matrix4x4.Translate(new Vector3(5f, 0f, 0f));
        Matrix4x4 turn = Matrix4x4.Rotate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));

        // Turn (1, 0, 0) a quarter about Y to (0, 0, -1), then move it.
        AssertNear(new Vector3(5f, 0f, -1f), (move * turn).MultiplyPoint3x4(Vector3.UnitX));
        // Move first, then turn (6, 0, 0) to (0, 0, -6).
        AssertNear(new Vector3(0f, 0f, -6f), (turn * move).MultiplyPoint3x4(Vector3.UnitX));
    }

    [Fact]
    public void TrsMatchesTheTransformConventionOfSystemNumerics()
    {
        var position = new Vector3(1f, -2f, 3f);
        Quaternion rotation = Quaternion.CreateFromYawPitchRoll(0.3f, -0.7f, 1.1f);
        var scale = new Vector3(2f, 0.5f, 3f);
        Matrix4x4 trs = Matrix4x4.TRS(position, rotation, scale);
        // With row vectors the factors act from left to right, so scale, rotation, translation
        // here is the same order of effects as TRS.
        System.Numerics.Matrix4x4 numerics = System.Numerics.Matrix4x4.CreateScale(scale)
            * System.Numerics.Matrix4x4.CreateFromQuaternion(rotation)
            * System.Numerics.Matrix4x4.CreateTranslation(position);
        var point = new Vector3(0.25f, 4f, -1.5f);

        AssertNear(Vector3.Transform(point, numerics), trs.MultiplyPoint3x4(point));
        // This is exact equality, so the conversion there and back may not change any value, not
        // even by rounding.
        Assert.Equal(trs, Matrix4x4.FromNumerics(trs.ToNumerics()));
        Matrix4x4 roundTrip = trs.Inverse * trs;
        for (int row = 0; row < 4; row++)
        {
            for (int column = 0; column < 4; column++)
            {
                Assert.Equal(row == column ? 1f : 0f, roundTrip[row, column], Tolerance);
            }
        }
    }

    [Fact]
    public void ASingularMatrixInvertsToNaNAndIsNotFinite()
    {
        // A Y scale of 0 makes the determinant 0. Inverse reports that through NaN instead of an
        // exception, so a caller has to ask IsFinite.
        Matrix4x4 inverse = Matrix4x4.Scale(new Vector3(1f, 0f, 1f)).Inverse;

        Assert.True(float.IsNaN(inverse.m00));
        Assert.False(inverse.IsFinite);
        Assert.True(Matrix4x4.Identity.IsFinite);
    }

    [Fact]
    public void PerspectiveOfNinetyDegreesOverOneToThree()
    {
        // Half of 90 degrees has a tangent of 1, so m00 and m11 are 1 at aspect 1. With near 1 and
        // far 3, m22 is -(3 + 1) / (3 - 1) = -2 and m23 is -(2 * 3 * 1) / (3 - 1) = -3.
        Matrix4x4 p = Matrix4x4.Perspective(90f, 1f, 1f, 3f);

        Assert.Equal(1f, p.m00, Tolerance);
        Assert.Equal(1f, p.m11, Tolerance);
        Assert.Equal(-2f, p.m22);
        Assert.Equal(-3f, p.m23);
        Assert.Equal(-1f, p.m32);
        Assert.Equal(0f, p.m33);
        // The near plane maps to depth -1 and the far plane to +1.
        Assert.Equal(-1f, p.MultiplyPoint(new Vector3(0f, 0f, -1f)).Z, Tolerance);
        // At z = -3 the row gives -2 * -3 - 3 = 3 and w is 3, so MultiplyPoint has to divide by w
        // to reach 1.
        Assert.Equal(1f, p.MultiplyPoint(new Vector3(0f, 0f, -3f)).Z, Tolerance);
    }

    [Fact]
    public void TransposeSwapsRowsAndColumns()
    {
        Matrix4x4 m = Matrix4x4.Translate(new Vector3(1f, 2f, 3f)).Transpose;

        Assert.Equal(new Vector4(1f, 2f, 3f, 1f), m.GetRow(3));
        m.SetColumn(0, new Vector4(9f, 8f, 7f, 6f));
        // The fourth entry of column 0 is row 3, column 0. Reading it through the field shows that
        // SetColumn changed this matrix in place.
        Assert.Equal(6f, m.m30);
    }

    /// <summary>
    /// The limit is absolute, so it suits the small coordinates used here. A NaN distance also
    /// fails, since NaN is not less than anything.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
