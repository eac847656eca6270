using System.Numerics;
using System.Runtime.CompilerServices;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;
using Matrix4x4 = Velmora.Engine.Core.Matrix4x4;

namespace Velmora.Engine.Rendering;

/// <summary>
/// Something the cameras draw: while enabled on an object active in the hierarchy it takes part
/// in every camera's cull, by its world <see cref="Bounds"/> and its object's layer.
/// </summary>
public abstract class Renderer : Behaviour, IChangeQueued
{
    private static long _enableCount;

    private Material? _sharedMaterial;
    private bool _ownsMaterial;
    private long _cachedStamp = -1;
    private Bounds _worldBounds;
    private Matrix4x4 _localToWorld;
    private Transform? _transform;
    private bool _hasContent;

    /// <summary>The material the renderer draws with, possibly shared with other renderers; none draws white.</summary>
    public Material? SharedMaterial
    {
        get => _sharedMaterial;
        set
        {
            _sharedMaterial = value;
            _ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: on first read a copy of the shared one (or a new unlit one) is made and used from then on.</summary>
    public Material Material
    {
        get
        {
            if (!_ownsMaterial || _sharedMaterial is null)
            {
                _sharedMaterial = _sharedMaterial is null ? new Material(Name, "") : new Material(_sharedMaterial);
                _ownsMaterial = true;
            }
            return _sharedMaterial;
        }
        set => SharedMaterial = value;
    }

    /// <summary>Among see-through renderers (sprites, colours with alpha below 1), lower orders draw first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The box around what the renderer draws, in world space.</summary>
    public Bounds Bounds => WorldBounds;

    /// <summary>True when a camera drew this renderer in the last camera pass.</summary>
    public bool IsVisible => IsActiveAndEnabled && RendererRegistry.WasVisible(RegistryIndex, CameraPass.PassNumber, ulong.MaxValue);

    /// <summary>True when <paramref name="camera"/> drew this renderer in the last camera pass.</summary>
    public bool IsVisibleTo(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return IsActiveAndEnabled && camera.PassSlot is >= 0 and < 64 && camera.PassNumber == CameraPass.PassNumber
            && RendererRegistry.WasVisible(RegistryIndex, CameraPass.PassNumber, 1UL << camera.PassSlot);
    }

    // Place in the registry while enabled (enabled renderers are kept in no particular order, so
    // ties in the drawing order go by EnableOrder instead), -1 otherwise.
    internal int RegistryIndex { get; set; } = -1;

    internal long EnableOrder { get; private set; }

    long IChangeQueued.QueueMark { get; set; } = -1;

    /// <summary>Whether the renderer draws in the see-through queue (after the opaque ones, back to front).</summary>
    internal virtual bool IsTransparent => _sharedMaterial is { } material && material.Color.A < 1f;

    /// <summary>The world bounds, refreshed when the pose changed; by reference, for the cull.</summary>
    internal ref readonly Bounds WorldBounds
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // The cull's hot path: one stamp compare when nothing moved.
            if (_transform is not { } transform || transform.HierarchyChangeStamp != _cachedStamp)
            {
                Refresh();
            }
            return ref _worldBounds;
        }
    }

    /// <summary>Set by the subclass when it has a mesh or sprite to draw; the cull skips the rest without a call.</summary>
    internal bool HasContentSet
    {
        get => _hasContent;
        private protected set
        {
            _hasContent = value;
            RendererRegistry.MarkDirty(this);
        }
    }

    /// <summary>The local-to-world matrix as of the last refresh (the same frame's pose).</summary>
    internal ref readonly Matrix4x4 LocalToWorld
    {
        get
        {
            Refresh();
            return ref _localToWorld;
        }
    }

    /// <summary>False when there is nothing to draw (no mesh or sprite, or a destroyed one); such a renderer is not drawn.</summary>
    internal abstract bool HasContent { get; }

    /// <summary>The box around what is drawn, in the object's own space.</summary>
    internal abstract Bounds LocalBounds { get; }

    internal abstract void Draw(IGraphicsDevice device);

    /// <summary>Marks the cached bounds stale (the drawn content changed size).</summary>
    protected void InvalidateBounds()
    {
        _cachedStamp = -1;
        RendererRegistry.MarkDirty(this);
    }

    protected override void OnEnable()
    {
        RegistryIndex = RendererRegistry.Add(this);
        EnableOrder = ++_enableCount;
    }

    protected override void OnDisable()
    {
        if (RegistryIndex >= 0)
        {
            RendererRegistry.RemoveAt(RegistryIndex);
            RegistryIndex = -1;
        }
    }

    internal static void ResetAll()
    {
        RendererRegistry.Reset();
        _enableCount = 0;
    }

    private void Refresh()
    {
        Transform transform = _transform ??= Transform;
        long stamp = transform.HierarchyChangeStamp;
        if (stamp == _cachedStamp)
        {
            return;
        }
        _localToWorld = Matrix4x4.FromNumerics(transform.LocalToWorldMatrix);
        Bounds local = LocalBounds;
        // The world box of a transformed box: centre moved, extents through the absolute matrix.
        Vector3 center = _localToWorld.MultiplyPoint3x4(local.Center);
        Vector3 e = local.Extents;
        Matrix4x4 m = _localToWorld;
        var extents = new Vector3(
            (MathF.Abs(m.m00) * e.X) + (MathF.Abs(m.m01) * e.Y) + (MathF.Abs(m.m02) * e.Z),
            (MathF.Abs(m.m10) * e.X) + (MathF.Abs(m.m11) * e.Y) + (MathF.Abs(m.m12) * e.Z),
            (MathF.Abs(m.m20) * e.X) + (MathF.Abs(m.m21) * e.Y) + (MathF.Abs(m.m22) * e.Z));
        _worldBounds = new Bounds(center, extents * 2f);
        _cachedStamp = stamp;
    }
}
