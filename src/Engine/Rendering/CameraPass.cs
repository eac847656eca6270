using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Rendering;

/// <summary>
/// The cameras' part of a frame's drawing step. Cameras go in depth order (lower first; equal
/// depths in the order they were enabled). For each: the pre-cull steps of the behaviours on its
/// object; the cull of every enabled renderer by its world bounds against the camera's culling
/// matrix and by layer; the draws (opaque renderers front to back, then see-through ones by
/// sorting order and back to front); then the image-effect chain of the behaviours on its object.
/// Nothing here allocates once the buffers have grown to the scene.
/// </summary>
internal static class CameraPass
{
    private static readonly Plane[] Planes = new Plane[GeometryUtility.FrustumPlaneCount];
    private static readonly List<Behaviour> Effects = new();
    // A cached delegate: sorting through a struct comparer would box it on every call.
    private static readonly Comparison<DrawEntry> DrawOrder = CompareForDrawing;
    private static Camera[] _cameras = new Camera[4];
    private static DrawEntry[] _entries = new DrawEntry[64];
    private static int[] _visible = new int[64];

    // Set by the frame's clear when it used the colour the first camera clears the frame to, so
    // that camera need not clear again (a full clear costs as much as many draws).
    private static Color? _frameClearedTo;

    /// <summary>Counts camera passes; renderers remember the pass that last drew them.</summary>
    public static int PassNumber { get; private set; }

    /// <summary>
    /// The colour the first camera of the coming pass will clear the whole frame to (it draws into
    /// the frame, clears to a solid colour and has no image effects), or none.
    /// </summary>
    public static Color? FirstCameraClearColor()
    {
        Camera? first = Camera.Main;
        if (first is null || first.TargetTexture is not null || first.ClearFlags != CameraClearFlags.SolidColor)
        {
            return null;
        }
        foreach (Component component in first.SceneObject.ComponentList)
        {
            if (component is Behaviour behaviour && (behaviour.Steps & StepMask.OnRenderImage) != 0 && behaviour.IsActiveAndEnabled)
            {
                return null;
            }
        }
        return first.BackgroundColor;
    }

    /// <summary>Tells the pass that the frame has just been cleared to <paramref name="color"/> (none: to another colour than the first camera's).</summary>
    public static void FrameCleared(Color? color) => _frameClearedTo = color;

    public static void Render(IGraphicsDevice device)
    {
        PassNumber++;
        int count = SortCameras();
        try
        {
            for (int slot = 0; slot < count; slot++)
            {
                Camera camera = _cameras[slot];
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }
                camera.PassSlot = slot;
                camera.PassNumber = PassNumber;
                RunPreCull(camera);
                // A pre-cull step may have switched its own camera off.
                if (camera.IsActiveAndEnabled)
                {
                    RenderCamera(device, camera, slot);
                }
            }
        }
        finally
        {
            Array.Clear(_cameras, 0, count);
            _frameClearedTo = null;
        }
    }

    /// <summary>Culls every enabled renderer for <paramref name="camera"/>; returns how many passed, their registry indices in <see cref="_visible"/>.</summary>
    internal static int Cull(Camera camera, int slot)
    {
        GeometryUtility.CalculateFrustumPlanes(camera.CullingMatrix, Planes);
        ReadOnlySpan<Plane> planes = Planes;
        int mask = camera.CullingMask;
        ulong cameraBit = slot is >= 0 and < 64 ? 1UL << slot : 0UL;
        int pass = PassNumber;
        RendererRegistry.Refresh();
        ReadOnlySpan<RendererRegistry.CullRecord> records = RendererRegistry.Records;
        Span<RendererRegistry.Visibility> visibility = RendererRegistry.VisibilityRecords;
        if (_visible.Length < records.Length)
        {
            _visible = new int[Math.Max(records.Length, _visible.Length * 2)];
        }
        Span<int> visibleIndices = _visible;
        int visible = 0;
        for (int i = 0; i < records.Length; i++)
        {
            ref readonly RendererRegistry.CullRecord record = ref records[i];
            int layer = record.Layer;
            if (layer < 0 || ((mask >> layer) & 1) == 0 || !GeometryUtility.TestPlanesAABB(planes, record.Bounds))
            {
                continue;
            }
            ref RendererRegistry.Visibility seen = ref visibility[i];
            if (seen.Pass != pass)
            {
                seen.Pass = pass;
                seen.Cameras = 0;
            }
            seen.Cameras |= cameraBit;
            visibleIndices[visible++] = i;
        }
        return visible;
    }

    internal static void Reset()
    {
        Array.Clear(_entries);
        Effects.Clear();
        PassNumber = 0;
        _frameClearedTo = null;
    }

    private static void RenderCamera(IGraphicsDevice device, Camera camera, int slot)
    {
        int visible = Cull(camera, slot);
        Matrix4x4 worldToCamera = camera.WorldToCameraMatrix;
        Matrix4x4 projection = camera.ProjectionMatrix;
        if (_entries.Length < visible)
        {
            _entries = new DrawEntry[Math.Max(visible, _entries.Length * 2)];
        }
        Span<DrawEntry> entries = _entries.AsSpan(0, visible);
        ReadOnlySpan<RendererRegistry.CullRecord> records = RendererRegistry.Records;
        List<Renderer> renderers = RendererRegistry.Renderers;
        for (int i = 0; i < entries.Length; i++)
        {
            int index = _visible[i];
            entries[i] = new DrawEntry(renderers[index], records[index].Bounds.Center);
            entries[i].SetSortKeys(worldToCamera);
        }
        entries.Sort(DrawOrder);

        CollectEffects(camera);
        RenderTexture? target = camera.TargetTexture;
        RenderTexture? image = Effects.Count > 0 ? RenderTexture.GetTemporary(camera.PixelWidth, camera.PixelHeight) : target;
        // Only the first camera into the frame can find it freshly cleared, and only if a pre-cull
        // step left its colour as it was.
        bool alreadyCleared = image is null && _frameClearedTo is { } cleared
            && camera.ClearFlags == CameraClearFlags.SolidColor && camera.BackgroundColor == cleared;
        _frameClearedTo = null;
        device.BeginCamera(camera, image, worldToCamera, projection, alreadyCleared);
        try
        {
            foreach (ref DrawEntry entry in entries)
            {
                // Content can be destroyed after it was set; only the drawn ones pay for the check.
                if (!entry.Renderer.HasContent)
                {
                    continue;
                }
                try
                {
                    entry.Renderer.Draw(device);
                }
                catch (Exception exception)
                {
                    EngineLog.Error($"Exception drawing \"{entry.Renderer.Name}\" ({entry.Renderer.GetType().Name}): {exception}");
                }
            }
        }
        finally
        {
            // Keep no references to renderers between frames.
            entries.Clear();
            device.EndCamera(camera);
        }
        if (image is not null && Effects.Count > 0)
        {
            RunEffects(image, target);
        }
    }

    private static void RunPreCull(Camera camera)
    {
        List<Component> components = camera.SceneObject.ComponentList;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            if (components[i] is Behaviour behaviour && (behaviour.Steps & StepMask.OnPreCull) != 0 && behaviour.IsActiveAndEnabled)
            {
                try
                {
                    behaviour.RunOnPreCull();
                }
                catch (Exception exception)
                {
                    LifecycleScheduler.LogStepFailure(behaviour, "OnPreCull", exception);
                }
            }
        }
    }

    private static void CollectEffects(Camera camera)
    {
        Effects.Clear();
        foreach (Component component in camera.SceneObject.ComponentList)
        {
            if (component is Behaviour behaviour && (behaviour.Steps & StepMask.OnRenderImage) != 0 && behaviour.IsActiveAndEnabled)
            {
                Effects.Add(behaviour);
            }
        }
    }

    // Each effect reads the previous image and writes the next; the last writes the camera's
    // target (none: the frame). Every intermediate image goes back to the pool.
    private static void RunEffects(RenderTexture image, RenderTexture? target)
    {
        RenderTexture source = image;
        int count = Effects.Count;
        for (int i = 0; i < count; i++)
        {
            Behaviour effect = Effects[i];
            RenderTexture? destination = i == count - 1 ? target : RenderTexture.GetTemporary(image.Width, image.Height);
            try
            {
                effect.RunOnRenderImage(source, destination);
            }
            catch (Exception exception)
            {
                LifecycleScheduler.LogStepFailure(effect, "OnRenderImage", exception);
            }
            RenderTexture.ReleaseTemporary(source);
            if (destination is not null)
            {
                source = destination;
            }
        }
        Effects.Clear();
    }

    private static int SortCameras()
    {
        IReadOnlyList<Camera> enabled = Camera.AllCameras;
        int count = enabled.Count;
        if (_cameras.Length < count)
        {
            _cameras = new Camera[Math.Max(count, _cameras.Length * 2)];
        }
        // Insertion sort: stable, so equal depths keep the order the cameras were enabled in.
        for (int i = 0; i < count; i++)
        {
            Camera camera = enabled[i];
            int j = i;
            while (j > 0 && _cameras[j - 1].Depth > camera.Depth)
            {
                _cameras[j] = _cameras[j - 1];
                j--;
            }
            _cameras[j] = camera;
        }
        return count;
    }

    private struct DrawEntry
    {
        public DrawEntry(Renderer renderer, Vector3 center)
        {
            Renderer = renderer;
            Center = center;
        }

        public Renderer Renderer;
        public Vector3 Center;
        public float Depth;
        public bool Transparent;
        public int SortingOrder;
        public long EnableOrder;

        // Depth is the distance in front of the camera: camera space looks down -Z.
        public void SetSortKeys(in Matrix4x4 worldToCamera)
        {
            Depth = -worldToCamera.MultiplyPoint3x4(Center).Z;
            Transparent = Renderer.IsTransparent;
            SortingOrder = Renderer.SortingOrder;
            EnableOrder = Renderer.EnableOrder;
        }
    }

    private static int CompareForDrawing(DrawEntry x, DrawEntry y)
    {
        if (x.Transparent != y.Transparent)
        {
            return x.Transparent ? 1 : -1;
        }
        int order;
        if (x.Transparent)
        {
            order = x.SortingOrder.CompareTo(y.SortingOrder);
            if (order == 0)
            {
                order = y.Depth.CompareTo(x.Depth);
            }
        }
        else
        {
            order = x.Depth.CompareTo(y.Depth);
        }
        return order != 0 ? order : x.EnableOrder.CompareTo(y.EnableOrder);
    }
}
