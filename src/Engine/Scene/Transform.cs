using System.Numerics;
using MainThread = Velmora.Engine.Core.MainThread;

namespace Velmora.Engine.Scene;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the place of
/// the object in the hierarchy. Euler angles are in degrees, applied Z, then X, then Y.
/// </summary>
public sealed class Transform : Component, IChangeQueued
{
    // Bounds what the list holds between culls; past it the renderer registry copies every entry.
    private const int TrackedChanges = 4096;

    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // Every change of a pose or a parent takes a new stamp from one counter, so "has this
    // object or an ancestor moved since stamp S" is a walk up the chain comparing integers.
    private static long _lastChangeStamp;

    /// <summary>The stamp of the latest change of any transform (physics resyncs only after one).</summary>
    internal static long LastChangeStamp => _lastChangeStamp;

    private static long _lastParentChangeStamp;

    /// <summary>The stamp of the latest parent change of any transform (UI layout follows the hierarchy only).</summary>
    internal static long LastParentChangeStamp => _lastParentChangeStamp;

    /// <summary>The stamp of this transform's own latest change.</summary>
    internal long ChangeStamp { get; private set; }

    /// <summary>The transforms whose pose, parent or object's layer changed since the renderer registry last caught up.</summary>
    internal static ChangeQueue<Transform> Changed { get; } = new(TrackedChanges);

    long IChangeQueued.QueueMark { get; set; } = -1;

    /// <summary>The latest change stamp of this transform or any ancestor.</summary>
    internal long HierarchyChangeStamp
    {
        get
        {
            long latest = ChangeStamp;
            for (Transform? t = Parent; t is not null; t = t.Parent)
            {
                latest = Math.Max(latest, t.ChangeStamp);
            }
            return latest;
        }
    }

    public Vector3 LocalPosition
    {
        get
        {
            MainThread.Check("Transform.LocalPosition");
            return _localPosition;
        }
        set
        {
            MainThread.Check("Transform.LocalPosition");
            SetLocalPosition(value);
        }
    }

    public Quaternion LocalRotation
    {
        get
        {
            MainThread.Check("Transform.LocalRotation");
            return _localRotation;
        }
        set
        {
            MainThread.Check("Transform.LocalRotation");
            SetLocalRotation(value);
        }
    }

    public Vector3 LocalScale
    {
        get
        {
            MainThread.Check("Transform.LocalScale");
            return _localScale;
        }
        set
        {
            MainThread.Check("Transform.LocalScale");
            _localScale = value;
            MarkChanged();
        }
    }

    /// <summary>Local rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => ToEulerDegrees(LocalRotation);
        set => LocalRotation = FromEulerDegrees(value);
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            MainThread.Check("Transform.Position");
            return Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.WorldMatrix());
        }
        set
        {
            MainThread.Check("Transform.Position");
            if (Parent is null)
            {
                SetLocalPosition(value);
                return;
            }
            Matrix4x4.Invert(Parent.WorldMatrix(), out Matrix4x4 worldToParent);
            SetLocalPosition(Vector3.Transform(value, worldToParent));
        }
    }

    /// <summary>World rotation.</summary>
    public Quaternion Rotation
    {
        get
        {
            MainThread.Check("Transform.Rotation");
            return WorldRotation();
        }
        set
        {
            MainThread.Check("Transform.Rotation");
            Quaternion world = Quaternion.Normalize(value);
            SetLocalRotation(Parent is null ? world : Quaternion.Concatenate(world, Quaternion.Inverse(Parent.WorldRotation())));
        }
    }

    /// <summary>World rotation as Euler angles in degrees, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => ToEulerDegrees(Rotation);
        set => Rotation = FromEulerDegrees(value);
    }

    /// <summary>Maps local points to world points (scale, then rotation, then translation, then the parent's).</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            MainThread.Check("Transform.LocalToWorldMatrix");
            return WorldMatrix();
        }
    }

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children
    {
        get
        {
            MainThread.Check("Transform.Children");
            return _children;
        }
    }

    // The list itself, so walks of the hierarchy index it without an enumerator.
    internal List<Transform> ChildList => _children;

    /// <summary>
    /// Moves the object under <paramref name="parent"/> (null: to the scene's root), keeping its
    /// world pose when <paramref name="keepWorld"/> is true. Activity in the hierarchy follows
    /// the new parent, with the lifecycle steps that implies.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        MainThread.Check("Transform.SetParent");
        if (ReferenceEquals(parent, Parent))
        {
            return;
        }
        if (IsDestroyed || (parent is not null && parent.IsDestroyed))
        {
            throw new InvalidOperationException("Cannot parent a destroyed object.");
        }
        for (Transform? t = parent; t is not null; t = t.Parent)
        {
            if (ReferenceEquals(t, this))
            {
                throw new ArgumentException("An object cannot be parented to itself or to one of its descendants.", nameof(parent));
            }
        }

        Vector3 worldPosition = Position;
        Quaternion worldRotation = Rotation;
        bool wasActive = SceneObject.ActiveInHierarchy;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkChanged();
        _lastParentChangeStamp = ChangeStamp;

        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
        }
        LifecycleScheduler.OnHierarchyActivityMaybeChanged(SceneObject, wasActive);
    }

    internal void DetachFromParent()
    {
        Parent?._children.Remove(this);
        Parent = null;
        MarkChanged();
        _lastParentChangeStamp = ChangeStamp;
    }

    // The pose itself, once the public member has checked the thread (one check per call).
    private void SetLocalPosition(Vector3 value)
    {
        _localPosition = value;
        MarkChanged();
    }

    private void SetLocalRotation(Quaternion value)
    {
        _localRotation = Quaternion.Normalize(value);
        MarkChanged();
    }

    // The world pose, walked up the parents once the public member has checked the thread.
    private Matrix4x4 WorldMatrix()
    {
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale)
            * Matrix4x4.CreateFromQuaternion(_localRotation)
            * Matrix4x4.CreateTranslation(_localPosition);
        return Parent is null ? local : local * Parent.WorldMatrix();
    }

    private Quaternion WorldRotation() => Parent is null ? _localRotation : Quaternion.Concatenate(_localRotation, Parent.WorldRotation());

    private void MarkChanged()
    {
        ChangeStamp = ++_lastChangeStamp;
        Changed.Add(this);
    }

    internal static Quaternion FromEulerDegrees(Vector3 degrees)
    {
        const float ToRadians = MathF.PI / 180f;
        // Yaw about Y, pitch about X, roll about Z: applied Z, then X, then Y.
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * ToRadians, degrees.X * ToRadians, degrees.Z * ToRadians);
    }

    internal static Vector3 ToEulerDegrees(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Inverse of R = Ry * Rx * Rz, read from the rotation matrix elements.
        float sinPitch = Math.Clamp(2f * ((q.W * q.X) - (q.Y * q.Z)), -1f, 1f);
        float pitch = MathF.Asin(sinPitch);
        float yaw;
        float roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Gimbal lock: fold roll into yaw.
            yaw = MathF.Atan2(2f * ((q.W * q.Y) - (q.X * q.Z)), 1f - (2f * ((q.Y * q.Y) + (q.Z * q.Z))));
            roll = 0f;
        }
        else
        {
            yaw = MathF.Atan2(2f * ((q.X * q.Z) + (q.W * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
            roll = MathF.Atan2(2f * ((q.X * q.Y) + (q.W * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        }
        const float ToDegrees = 180f / MathF.PI;
        return new Vector3(Wrap(pitch * ToDegrees), Wrap(yaw * ToDegrees), Wrap(roll * ToDegrees));
    }

    private static float Wrap(float degrees)
    {
        float wrapped = degrees % 360f;
        if (wrapped < 0f)
        {
            wrapped += 360f;
        }
        // Rounding can land exactly on 360.
        return wrapped >= 360f ? 0f : wrapped;
    }
}
