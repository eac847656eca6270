/*
 * Registers colliders and answers ray and box queries against them. Add, Remove and
 * MarkStructureChanged only record that something changed; Sync later redoes the lists, then the
 * stale poses, then the tree, in that order because each step reads the one before. Raycast calls
 * Sync itself, but StaticOverlapping and the two list properties return whatever the last Sync
 * left, so their callers must sync first. Tree slots are indices into Statics, so that list must
 * not be reordered without a new build.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>
/// Every attached collider, split into static ones (in the <see cref="StaticTree"/>) and those
/// with a rigid body (few, tested directly), with their world poses synced lazily: only after
/// a transform changed, and then only the colliders whose own chain changed.
/// </summary>
internal static class PhysicsWorld
{
    private static readonly List<Collider> All = [];
    private static readonly List<Collider> Statics = [];
    private static readonly List<Collider> Dynamics = [];
    private static readonly StaticTree Tree = new();
    private static int _structureVersion;
    /// <summary>
    /// Starts at -1, unlike _structureVersion, so the first Sync builds the lists.
    /// </summary>
    private static int _syncedStructureVersion = -1;
    private static long _syncedStamp = -1;

    public static IReadOnlyList<Collider> StaticColliders => Statics;

    public static IReadOnlyList<Collider> DynamicColliders => Dynamics;

    public static void Add(Collider collider)
    {
        // WorldSlot mirrors the collider's index in All, which lets Remove find it without a
        // search.
        collider.WorldSlot = All.Count;
        All.Add(collider);
        MarkStructureChanged();
    }

    public static void Remove(Collider collider)
    {
        int slot = collider.WorldSlot;
        // Makes removing an unregistered or already removed collider a no-op, and stops a stale
        // slot from evicting another collider.
        if (slot < 0 || slot >= All.Count || !ReferenceEquals(All[slot], collider))
        {
            return;
        }
        Collider last = All[^1];
        // The last entry fills the gap, so nothing shifts: removing A from [A, B, C] leaves [C, B]
        // with C at slot 0. The removed collider's slot is cleared after this, since it may itself
        // be the last entry and must end at -1.
        All[slot] = last;
        last.WorldSlot = slot;
        All.RemoveAt(All.Count - 1);
        collider.WorldSlot = -1;
        MarkStructureChanged();
    }

    /// <summary>
    /// Several changes between two syncs cost one rebuild, as Sync compares only whether the
    /// versions differ.
    /// </summary>
    public static void MarkStructureChanged() => _structureVersion++;

    /// <summary>Brings cached poses, the static/dynamic split and the tree up to date.</summary>
    public static void Sync()
    {
        bool rebuild = false;
        if (_syncedStructureVersion != _structureVersion)
        {
            _syncedStructureVersion = _structureVersion;
            Statics.Clear();
            Dynamics.Clear();
            foreach (Collider collider in All)
            {
                if (!collider.HasShape || collider.IsDestroyed)
                {
                    continue;
                }
                // The split is stored here, so gaining or losing a rigid body takes effect only
                // after the structure is marked changed.
                collider.IsDynamic = collider.AttachedRigidbody is not null;
                (collider.IsDynamic ? Dynamics : Statics).Add(collider);
            }
            rebuild = true;
            // Forces the pose pass below even when no transform has moved, so newly listed
            // colliders have bounds before the tree is built.
            _syncedStamp = -1;
        }
        long stamp = Transform.LastChangeStamp;
        if (stamp != _syncedStamp)
        {
            foreach (Collider collider in Statics)
            {
                // A negative stamp means there is no valid pose yet. Otherwise a collider synced
                // at 7 is redone if its chain changed at 9 and skipped if that change was at 5.
                if (collider.SyncedStamp < 0 || collider.Transform.HierarchyChangeStamp > collider.SyncedStamp)
                {
                    collider.Sync(stamp);
                    rebuild = true;
                }
            }
            foreach (Collider collider in Dynamics)
            {
                if (collider.SyncedStamp < 0 || collider.Transform.HierarchyChangeStamp > collider.SyncedStamp)
                {
                    // No rebuild is requested here, because the tree holds only static colliders.
                    collider.Sync(stamp);
                }
            }
            _syncedStamp = stamp;
        }
        if (rebuild)
        {
            Tree.Build(Statics);
        }
    }

    /// <summary>The nearest live collider on the mask that the ray enters within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(in Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        // The negated comparison rejects NaN as well as zero and negative distances.
        if (ray.Direction == Vector3.Zero || !(maxDistance > 0f))
        {
            return false;
        }
        Sync();
        var visitor = new NearestHit(ray, layerMask, Statics);
        // One shrinking limit serves both passes: after a static hit at 8, a dynamic collider at 5
        // replaces it and one at 9 is refused. On an exact tie the collider tested later wins.
        float best = maxDistance;
        Tree.Raycast(ray, ref best, ref visitor);
        foreach (Collider collider in Dynamics)
        {
            visitor.Test(collider, ref best);
        }
        if (visitor.Collider is null)
        {
            return false;
        }
        hit = new RaycastHit(visitor.Collider, ray.GetPoint(visitor.Distance), visitor.Normal, visitor.Distance);
        return true;
    }

    /// <summary>Static colliders whose boxes overlap <paramref name="box"/> (slots into <see cref="StaticColliders"/>).</summary>
    public static void StaticOverlapping(in Bounds box, List<int> into) => Tree.Overlapping(box, into);

    public static void Reset()
    {
        foreach (Collider collider in All)
        {
            // Clears the slots so that a late Remove from an old collider does not touch the
            // emptied registry.
            collider.WorldSlot = -1;
        }
        All.Clear();
        Statics.Clear();
        Dynamics.Clear();
        Tree.Clear();
        _structureVersion = 0;
        _syncedStructureVersion = -1;
        _syncedStamp = -1;
        Collider.ResetIds();
    }

    private struct NearestHit : IRayVisitor
    {
        private readonly Ray _ray;
        private readonly int _layerMask;
        private readonly List<Collider> _statics;

        public NearestHit(Ray ray, int layerMask, List<Collider> statics)
        {
            _ray = ray;
            _layerMask = layerMask;
            _statics = statics;
        }

        public Collider? Collider;
        public float Distance;
        public Vector3 Normal;

        public void Visit(int slot, ref float best) => Test(_statics[slot], ref best);

        public void Test(Collider collider, ref float best)
        {
            // Layer n is bit n of the mask: ~(1 << 2) has bit 2 clear, so layer 2 is skipped.
            // IsLive is asked per query because Sync filters out only shapeless and destroyed
            // colliders.
            if ((_layerMask & (1 << collider.SceneObject.Layer)) == 0 || !collider.IsLive)
            {
                return;
            }
            if (collider.RaycastShape(_ray, best, out float distance, out Vector3 normal) && distance <= best)
            {
                best = distance;
                Collider = collider;
                Distance = distance;
                Normal = normal;
            }
        }
    }
}
