using System.Numerics;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Shell.Scene;

/// <summary>
/// Before its camera culls, replaces the culling matrix of <see cref="cam"/> with a frustum of its
/// own field of view and aspect over that camera's clip planes, seen from this object's position
/// and X rotation only; and publishes <see cref="rollStrength"/> as the global shader value
/// "_RollStrength". All arithmetic is float32.
/// </summary>
public class FrustumCulling : Behaviour
{
    /// <summary>Name of the global shader float this behaviour publishes.</summary>
    public const string RollStrengthName = "_RollStrength";

    // Degrees to radians, as a float32 constant.
    private const float K = 0.017453292f;

    /// <summary>Vertical field of view of the culling frustum in degrees (0 to 100).</summary>
    public float cullingFov;

    /// <summary>Width-to-height ratio of the culling frustum (0 to 100).</summary>
    public float cullingAspect;

    /// <summary>Degrees added to the object's X rotation (0 to 100).</summary>
    public float cullingEularXOffset;

    /// <summary>The camera whose culling matrix is replaced and whose clip planes are used.</summary>
    public Camera? cam;

    /// <summary>Published as the global shader float "_RollStrength" (0 to 0.2).</summary>
    public float rollStrength;

    private bool _toldNoCamera;

    /// <summary>The perspective P: f = 1 / tan(fov·k·0.5); m33 is 0.</summary>
    public static Matrix4x4 ProjectionMatrix(float fov, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fov * K * 0.5f);
        return new Matrix4x4
        {
            m00 = f / aspect,
            m11 = f,
            m22 = -(near + far) / (far - near),
            m23 = (near * -2f) * far / (far - near),
            m32 = -1f,
        };
    }

    /// <summary>L = R × T: translation by −pos, then the inverse of a rotation by eularX degrees about X.</summary>
    public static Matrix4x4 World2LocalMatrix_PosFull_EularX_ScaleNone(Vector3 pos, float eularX)
    {
        float c = MathF.Cos(eularX * K);
        float s = MathF.Sin(eularX * K);
        return new Matrix4x4(
            new Vector4(1f, 0f, 0f, -pos.X),
            new Vector4(0f, c, s, (-c * pos.Y) - (s * pos.Z)),
            new Vector4(0f, -s, c, (s * pos.Y) - (c * pos.Z)),
            new Vector4(0f, 0f, 0f, 1f));
    }

    /// <summary>V: L with its row 2 negated, so the camera looks down its negative Z axis.</summary>
    public static Matrix4x4 World2CameraMatrix_PosFull_EularX_ScaleNone(Vector3 pos, float eularX)
    {
        Matrix4x4 view = World2LocalMatrix_PosFull_EularX_ScaleNone(pos, eularX);
        view.m20 = -view.m20;
        view.m21 = -view.m21;
        view.m22 = -view.m22;
        view.m23 = -view.m23;
        return view;
    }

    protected override void OnPreCull()
    {
        Shader.SetGlobalFloat(RollStrengthName, rollStrength);
        // Without a camera there are no clip planes and no matrix to replace; said once, not every frame.
        if (EngineObject.IsNoneOrDestroyed(cam))
        {
            if (!_toldNoCamera)
            {
                _toldNoCamera = true;
                EngineLog.Error($"FrustumCulling on \"{Name}\": no camera set (cam); the culling matrix is not replaced");
            }
            return;
        }
        float near = cam!.NearClipPlane;
        float far = cam.FarClipPlane;
        Matrix4x4 view = World2CameraMatrix_PosFull_EularX_ScaleNone(Transform.Position, Transform.EulerAngles.X + cullingEularXOffset);
        Matrix4x4 projection = ProjectionMatrix(cullingFov, cullingAspect, near, far);
        cam.CullingMatrix = projection * view;
    }
}
