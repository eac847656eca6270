using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Rendering;

/// <summary>
/// A perspective camera on a scene object. It looks along its object's +Z axis with +Y up;
/// camera space itself looks down -Z (see <see cref="WorldToCameraMatrix"/>). Screen points are
/// pixels from the top-left corner of the frame, the same space as the pointer position.
/// </summary>
public sealed class Camera : Behaviour
{
    public const float DefaultFieldOfView = 60f;

    public const float DefaultNearClipPlane = 0.3f;

    public const float DefaultFarClipPlane = 1000f;

    // Enabled cameras on active objects, in the order they were enabled.
    private static readonly List<Camera> EnabledCameras = new();

    private float? _aspect;
    private Matrix4x4? _worldToCamera;
    private Matrix4x4? _projection;
    private Matrix4x4? _culling;

    /// <summary>
    /// The main camera: of the enabled cameras on objects active in the hierarchy, the one with
    /// the lowest <see cref="Depth"/>; between equal depths, the one enabled first. None when no
    /// camera is enabled.
    /// </summary>
    public static Camera? Main
    {
        get
        {
            Camera? main = null;
            foreach (Camera camera in EnabledCameras)
            {
                if (main is null || camera.Depth < main.Depth)
                {
                    main = camera;
                }
            }
            return main;
        }
    }

    /// <summary>The enabled cameras on active objects, in the order they were enabled.</summary>
    public static IReadOnlyList<Camera> AllCameras => EnabledCameras;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = DefaultFieldOfView;

    public float NearClipPlane { get; set; } = DefaultNearClipPlane;

    public float FarClipPlane { get; set; } = DefaultFarClipPlane;

    /// <summary>Width over height; follows the frame size until set, and again after <see cref="ResetAspect"/>.</summary>
    public float Aspect
    {
        get => _aspect ?? (float)PixelWidth / PixelHeight;
        set => _aspect = value;
    }

    /// <summary>Drawing order among cameras: lower depths draw first, so higher ones draw over them.</summary>
    public float Depth { get; set; }

    /// <summary>What the camera clears its image to before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;

    /// <summary>The colour a <see cref="CameraClearFlags.SolidColor"/> camera clears to.</summary>
    public Color BackgroundColor { get; set; } = Graphics.DefaultBackgroundColor;

    /// <summary>Layers the camera draws, one bit per layer; every layer by default.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>Where the camera draws: none draws into the frame.</summary>
    public RenderTexture? TargetTexture { get; set; }

    /// <summary>Width of the camera's image in pixels: its target's, else the frame's.</summary>
    public int PixelWidth => TargetTexture?.Width ?? Screen.Width;

    /// <summary>Height of the camera's image in pixels: its target's, else the frame's.</summary>
    public int PixelHeight => TargetTexture?.Height ?? Screen.Height;

    // Place in the last camera pass, for the renderers' per-camera visibility bits.
    internal int PassSlot { get; set; } = -1;

    internal int PassNumber { get; set; } = -1;

    /// <summary>
    /// World to camera space: the object's position and rotation undone (its scale plays no part),
    /// then Z negated, so camera space looks down -Z with +X right and +Y up. Settable; a set
    /// matrix stays until <see cref="ResetWorldToCameraMatrix"/>.
    /// </summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            if (_worldToCamera is { } set)
            {
                return set;
            }
            Transform transform = Transform;
            Matrix4x4 inverseRotation = Matrix4x4.Rotate(Quaternion.Conjugate(transform.Rotation));
            Matrix4x4 view = inverseRotation * Matrix4x4.Translate(-transform.Position);
            view.SetRow(2, -view.GetRow(2));
            return view;
        }
        set => _worldToCamera = value;
    }

    /// <summary>
    /// Camera space to clip space: <see cref="Matrix4x4.Perspective"/> of the field of view, aspect
    /// and clip planes. Settable; a set matrix stays until <see cref="ResetProjectionMatrix"/>.
    /// </summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projection ?? Matrix4x4.Perspective(FieldOfView, Aspect, NearClipPlane, FarClipPlane);
        set => _projection = value;
    }

    /// <summary>
    /// The matrix whose frustum decides which renderers are drawn: projection × world-to-camera
    /// unless set; a set matrix stays until <see cref="ResetCullingMatrix"/>.
    /// </summary>
    public Matrix4x4 CullingMatrix
    {
        get => _culling ?? (ProjectionMatrix * WorldToCameraMatrix);
        set => _culling = value;
    }

    /// <summary>True while a culling matrix set through <see cref="CullingMatrix"/> replaces the default.</summary>
    public bool HasCustomCullingMatrix => _culling.HasValue;

    public void ResetAspect() => _aspect = null;

    public void ResetWorldToCameraMatrix() => _worldToCamera = null;

    public void ResetProjectionMatrix() => _projection = null;

    public void ResetCullingMatrix() => _culling = null;

    /// <summary>
    /// The ray from the near plane through a screen point (pixels from the top-left corner, as
    /// <c>Input.PointerPosition</c>), pointing into the scene.
    /// </summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        float ndcX = (2f * screenPoint.X / PixelWidth) - 1f;
        float ndcY = 1f - (2f * screenPoint.Y / PixelHeight);
        Matrix4x4 inverseProjection = ProjectionMatrix.Inverse;
        Matrix4x4 cameraToWorld = WorldToCameraMatrix.Inverse;
        Vector3 near = cameraToWorld.MultiplyPoint3x4(inverseProjection.MultiplyPoint(new Vector3(ndcX, ndcY, -1f)));
        Vector3 far = cameraToWorld.MultiplyPoint3x4(inverseProjection.MultiplyPoint(new Vector3(ndcX, ndcY, 1f)));
        return new Ray(near, far - near);
    }

    /// <summary>The ray through a screen point; the point's Z is ignored.</summary>
    public Ray ScreenPointToRay(Vector3 screenPoint) => ScreenPointToRay(new Vector2(screenPoint.X, screenPoint.Y));

    /// <summary>
    /// Where a world point lands on the screen: X and Y in pixels from the top-left corner, Z its
    /// distance in front of the camera in world units (negative behind it).
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 worldPoint)
    {
        Vector3 cameraPoint = WorldToCameraMatrix.MultiplyPoint3x4(worldPoint);
        Vector4 clip = ProjectionMatrix * new Vector4(cameraPoint, 1f);
        float ndcX = clip.X / clip.W;
        float ndcY = clip.Y / clip.W;
        return new Vector3((ndcX + 1f) * 0.5f * PixelWidth, (1f - ndcY) * 0.5f * PixelHeight, -cameraPoint.Z);
    }

    protected override void OnEnable() => EnabledCameras.Add(this);

    protected override void OnDisable() => EnabledCameras.Remove(this);

    internal static void ResetAll() => EnabledCameras.Clear();
}
