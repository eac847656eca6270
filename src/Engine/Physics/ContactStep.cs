/*
 * Turns the overlaps of one physics step into enter, stay and exit events. Run syncs the physics
 * world, pairs each live dynamic collider with overlapping statics and with the dynamics after it,
 * and TryTouch sorts each real touch into Entered or Stayed. Active carries the touching pairs
 * from one step to the next, and a pair not stamped with the current step number has ended. Events
 * go out only after detection is complete, so behaviours that move or destroy objects cannot
 * disturb the search.
 */
using System.Numerics;
using Velmora.Engine.Scene;

namespace Velmora.Engine.Physics;

/// <summary>
/// The physics step of a frame: finds the touching pairs (at least one side with a rigid body),
/// compares them with the last step's, and delivers enter, stay and exit to the behaviours of
/// both objects: the trigger steps when either collider is a trigger, otherwise the collision
/// steps. A settled scene allocates nothing; a pair allocates its records once, when it begins.
/// </summary>
internal static class ContactStep
{
    /// <summary>
    /// Pairs touching as of the last detection, keyed by both collider ids. The three lists below
    /// hold one step's events only.
    /// </summary>
    private static readonly Dictionary<long, Contact> Active = [];
    private static readonly List<Contact> Entered = [];
    private static readonly List<Contact> Stayed = [];
    private static readonly List<Contact> Exited = [];
    private static readonly List<int> Candidates = [];
    private static long _step;

    public static void Run()
    {
        // Must come first: the loops below read the cached bounds and collider lists that it
        // brings up to date.
        PhysicsWorld.Sync();
        _step++;
        IReadOnlyList<Collider> dynamics = PhysicsWorld.DynamicColliders;
        IReadOnlyList<Collider> statics = PhysicsWorld.StaticColliders;
        for (int i = 0; i < dynamics.Count; i++)
        {
            Collider a = dynamics[i];
            if (!a.IsLive)
            {
                continue;
            }
            Candidates.Clear();
            // Fills Candidates with indexes into the statics list, chosen by bounds alone;
            // TryTouch makes the exact shape test.
            PhysicsWorld.StaticOverlapping(a.CachedBounds, Candidates);
            foreach (int slot in Candidates)
            {
                Collider b = statics[slot];
                if (b.IsLive)
                {
                    TryTouch(a, b);
                }
            }
            // Starting at i + 1 meets each dynamic pair once and never a collider with itself:
            // three colliders give 0-1, 0-2 and 1-2.
            for (int j = i + 1; j < dynamics.Count; j++)
            {
                Collider b = dynamics[j];
                if (b.IsLive && a.CachedBounds.Intersects(b.CachedBounds))
                {
                    TryTouch(a, b);
                }
            }
        }
        foreach (KeyValuePair<long, Contact> pair in Active)
        {
            if (pair.Value.SeenStep != _step)
            {
                Exited.Add(pair.Value);
                // Dictionary allows Remove during enumeration, so no second pass is needed. Pairs
                // also land here when a collider was disabled or destroyed, since neither is
                // tested any more.
                Active.Remove(pair.Key);
            }
        }
        try
        {
            foreach (Contact contact in Entered)
            {
                Deliver(contact, Phase.Enter);
            }
            foreach (Contact contact in Stayed)
            {
                Deliver(contact, Phase.Stay);
            }
            foreach (Contact contact in Exited)
            {
                Deliver(contact, Phase.Exit);
            }
        }
        finally
        {
            // Cleared even if delivery throws, so no event is repeated in the next step.
            Entered.Clear();
            Stayed.Clear();
            Exited.Clear();
        }
    }

    public static void Reset()
    {
        Active.Clear();
        Entered.Clear();
        Stayed.Clear();
        Exited.Clear();
        Candidates.Clear();
        _step = 0;
    }

    private static void TryTouch(Collider a, Collider b)
    {
        if (!ContactTests.Overlap(a, b, out Vector3 point, out Vector3 normal))
        {
            return;
        }
        // One key per unordered pair, whichever side came first.
        long key = a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;
        // Ids 3 and 7 give (3 << 32) | 7 = 12884901895 in either order. One trigger is enough to
        // make the whole pair a trigger pair.
        bool isTrigger = a.IsTrigger || b.IsTrigger;
        if (Active.TryGetValue(key, out Contact? contact) && contact.IsTrigger == isTrigger)
        {
            contact.SeenStep = _step;
            contact.Update(point, normal);
            Stayed.Add(contact);
            return;
        }
        if (contact is not null)
        {
            // A collider turned into or out of a trigger: the old kind of contact ends.
            Exited.Add(contact);
        }
        contact = new Contact(a, b, isTrigger, point, normal) { SeenStep = _step };
        // Overwrites an old contact of the other kind, so the exit scan cannot add that one a
        // second time. Its exit is delivered after the new contact's enter.
        Active[key] = contact;
        Entered.Add(contact);
    }

    private static void Deliver(Contact contact, Phase phase)
    {
        DeliverTo(contact.A, contact.B, contact.ForA, contact.IsTrigger, phase);
        DeliverTo(contact.B, contact.A, contact.ForB, contact.IsTrigger, phase);
    }

    private static void DeliverTo(Collider self, Collider other, Collision? record, bool isTrigger, Phase phase)
    {
        // An earlier step may have destroyed this side; the other side is still told, so a
        // survivor gets its exit.
        if (self.IsDestroyed || !self.IsAttached)
        {
            return;
        }
        StepMask step = (isTrigger, phase) switch
        {
            (true, Phase.Enter) => StepMask.OnTriggerEnter,
            (true, Phase.Stay) => StepMask.OnTriggerStay,
            (true, _) => StepMask.OnTriggerExit,
            (false, Phase.Enter) => StepMask.OnCollisionEnter,
            (false, Phase.Stay) => StepMask.OnCollisionStay,
            _ => StepMask.OnCollisionExit,
        };
        IReadOnlyList<Component> components = self.SceneObject.Components;
        // By index: a step may add components (they get this event too) or remove them.
        for (int i = 0; i < components.Count; i++)
        {
            // Checked afresh for each behaviour, because the one before it may have disabled or
            // destroyed it.
            if (components[i] is not Behaviour behaviour || (behaviour.Steps & step) == 0 || !behaviour.IsLive || behaviour.IsDestroyed)
            {
                continue;
            }
            try
            {
                switch (step)
                {
                    case StepMask.OnTriggerEnter: behaviour.RunOnTriggerEnter(other); break;
                    case StepMask.OnTriggerStay: behaviour.RunOnTriggerStay(other); break;
                    case StepMask.OnTriggerExit: behaviour.RunOnTriggerExit(other); break;
                    // The record is null only for trigger pairs, which never reach the collision
                    // cases.
                    case StepMask.OnCollisionEnter: behaviour.RunOnCollisionEnter(record!); break;
                    case StepMask.OnCollisionStay: behaviour.RunOnCollisionStay(record!); break;
                    default: behaviour.RunOnCollisionExit(record!); break;
                }
            }
            catch (Exception exception)
            {
                // One failing behaviour is logged and the rest still get the event.
                LifecycleScheduler.LogStepFailure(behaviour, step.ToString(), exception);
            }
        }
    }

    private enum Phase
    {
        Enter,
        Stay,
        Exit,
    }

    private sealed class Contact
    {
        public Contact(Collider a, Collider b, bool isTrigger, Vector3 point, Vector3 normal)
        {
            A = a;
            B = b;
            IsTrigger = isTrigger;
            if (!isTrigger)
            {
                // The normal points from B towards A, so B's record takes it negated.
                ForA = new Collision(b, point, normal);
                ForB = new Collision(a, point, -normal);
            }
        }

        public Collider A { get; }

        public Collider B { get; }

        public bool IsTrigger { get; }

        /// <summary>The record A's behaviours get (about B), and B's (about A); kept for the pair's life.</summary>
        public Collision? ForA { get; }

        public Collision? ForB { get; }

        public long SeenStep { get; set; }

        /// <summary>
        /// Rewrites the existing records in place, so a behaviour that keeps a Collision sees its
        /// values change on later steps. Trigger pairs have no records and skip this.
        /// </summary>
        public void Update(Vector3 point, Vector3 normal)
        {
            if (ForA is not null && ForB is not null)
            {
                ForA.ContactPoint = point;
                ForA.Normal = normal;
                ForB.ContactPoint = point;
                ForB.Normal = -normal;
            }
        }
    }
}
