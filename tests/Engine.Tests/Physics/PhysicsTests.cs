/*
 * Covers ray queries, trigger and collision callbacks, and layer masks of the physics API. Place
 * builds one collider on its own scene object; ray tests query at once without stepping a frame,
 * while contact tests call FrameLoop.Step, which is when enter, stay and exit are reported.
 * ContactLog components write those callbacks into a shared list, so the order across both sides
 * of a pair can be compared. Thrower stands in for a callback that fails.
 */
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using PhysicsApi = Velmora.Engine.Physics.Physics;

namespace Velmora.Engine.Tests.Physics;

public sealed class PhysicsTests : EngineTestBase
{
    /// <summary>
    /// Starts at z = -10 and looks along +z, so a unit box centred at z = c is hit at distance c +
    /// 10 - 0.5.
    /// </summary>
    private static readonly Ray DownZ = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    /// <summary>
    /// Sets layer and position before the collider is added, so the collider starts out where the
    /// test wants it.
    /// </summary>
    private static T Place<T>(string name, Vector3 position, int layer = 0)
        where T : Collider, new()
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj.AddComponent<T>();
    }

    [Fact]
    public void TheNearestHitOnTheMaskWins_WithPointDistanceNormalAndTransform()
    {
        Place<BoxCollider>("far", new Vector3(0, 0, 5), layer: 6);
        BoxCollider near = Place<BoxCollider>("near", new Vector3(0, 0, 2), layer: 7);
        Place<SphereCollider>("masked out", new Vector3(0, 0, 0), layer: 8);

        // Bits 6 and 7 admit both boxes. The sphere on layer 8 is nearer than either and would win
        // if the mask were ignored.
        Assert.True(PhysicsApi.Raycast(DownZ, out RaycastHit hit, 1000f, (1 << 6) | (1 << 7)));

        Assert.Same(near, hit.Collider);
        Assert.Same(near.Transform, hit.Transform);
        // The near face lies at z = 2 - 0.5 = 1.5, which is 11.5 from the origin at -10.
        Assert.Equal(11.5f, hit.Distance, 4);
        Assert.Equal(new Vector3(0, 0, 1.5f), hit.Point);
        Assert.Equal(-Vector3.UnitZ, hit.Normal);

        // With bit 6 alone the nearer box on layer 7 no longer hides the far one.
        Assert.True(PhysicsApi.Raycast(DownZ, out hit, 1000f, 1 << 6));
        Assert.Equal("far", hit.Collider.Name);
        Assert.False(PhysicsApi.Raycast(DownZ, out _, 1000f, 1 << 9));
        // The box on layer 7 is 11.5 away, just beyond the limit of 11.
        Assert.False(PhysicsApi.Raycast(DownZ, out _, 11f, 1 << 7));
    }

    [Fact]
    public void TurnedAndScaledShapesAreHitWhereTheyAre()
    {
        BoxCollider box = Place<BoxCollider>("box", new Vector3(0, 0, 5));
        box.Transform.LocalEulerAngles = new Vector3(0, 45, 0);
        box.Transform.LocalScale = new Vector3(2, 2, 2);
        SphereCollider ball = Place<SphereCollider>("ball", new Vector3(5, 0, 0));
        ball.Radius = 1f;
        ball.Transform.LocalScale = new Vector3(1, 3, 1);

        // The box's centre is 15 from the ray's origin.
        Assert.True(PhysicsApi.Raycast(DownZ, out RaycastHit hit));
        // A unit box at twice the size turned 45 degrees: its corner points at the ray, sqrt(2) from the centre.
        Assert.Equal(15f - MathF.Sqrt(2f), hit.Distance, 3);

        // The ball's centre is 10 from this origin, so an effective radius of 1 * 3 leaves a
        // distance of 7.
        Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(5, 0, -10), Vector3.UnitZ), out hit));
        Assert.Same(ball, hit.Collider);
        // The largest scale axis (3) scales the radius.
        Assert.Equal(7f, hit.Distance, 3);
    }

    /// <summary>
    /// No frame is stepped in this test, so each query has to see the change made just before it.
    /// </summary>
    [Fact]
    public void DisabledInactiveDestroyedAndInsideStartsAreNotHit_AndMovesAreSeenAtOnce()
    {
        BoxCollider box = Place<BoxCollider>("box", new Vector3(0, 0, 5));
        Assert.True(PhysicsApi.Raycast(DownZ, out _));

        box.Enabled = false;
        Assert.False(PhysicsApi.Raycast(DownZ, out _));
        box.Enabled = true;
        box.SceneObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(DownZ, out _));
        box.SceneObject.SetActive(true);

        // The ray starts at the box's centre; a shape that contains the origin gives no hit.
        Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 0, 5), Vector3.UnitZ), out _));

        box.Transform.Position = new Vector3(10, 0, 5);
        Assert.False(PhysicsApi.Raycast(DownZ, out _));
        // The parent sits at the origin when the box is attached, so the box stays at (10, 0, 5).
        // Moving the parent by -10 in x then brings it back to (0, 0, 5), with its near face at z
        // = 4.5, although the box's own transform was not touched.
        var parent = new SceneObject("parent");
        box.Transform.SetParent(parent.Transform);
        parent.Transform.Position = new Vector3(-10, 0, 0);
        Assert.True(PhysicsApi.Raycast(DownZ, out RaycastHit hit));
        Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);

        // Only the collider component is passed here, not its scene object.
        SceneObject.DestroyImmediate(box);
        Assert.False(PhysicsApi.Raycast(DownZ, out _));
    }

    /// <summary>
    /// Compares the query with a plain loop over the same colliders, which serves as the reference
    /// answer. Rays that miss count too, as null on both sides.
    /// </summary>
    [Fact]
    public void TheTreeFindsWhatABruteForceLoopFinds()
    {
        // The fixed seed gives the same sequence of numbers on each run, so a failure can be
        // repeated.
        var random = new Random(7);
        var colliders = new List<Collider>();
        for (int i = 0; i < 400; i++)
        {
            var position = new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, random.NextSingle() * 100);
            // One collider in three is a sphere, and i % 4 spreads them over layers 0 to 3.
            Collider collider = i % 3 == 0 ? Place<SphereCollider>($"s{i}", position, i % 4) : Place<BoxCollider>($"b{i}", position, i % 4);
            collider.Transform.LocalEulerAngles = new Vector3(random.NextSingle() * 360, random.NextSingle() * 360, 0);
            // One number scales all three axes, from 1 up to but not including 5.
            collider.Transform.LocalScale = new Vector3(1 + (random.NextSingle() * 4));
            colliders.Add(collider);
        }
        for (int i = 0; i < 300; i++)
        {
            // Origins lie at z = -20, ahead of the range from 0 to 100 where the centres are, and
            // the directions lean by at most 0.5 in x and y for 1 in z.
            var origin = new Vector3(random.NextSingle() * 100, random.NextSingle() * 100, -20);
            var ray = new Ray(origin, new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, 1f));
            // Even rounds accept all layers, since -1 has all 32 bits set; odd rounds accept only
            // layers 1 and 3.
            int mask = i % 2 == 0 ? -1 : 0b1010;

            bool found = PhysicsApi.Raycast(ray, out RaycastHit hit, 150f, mask);

            Collider? expected = null;
            // Starts at the query's own limit and shrinks with each hit, so a later collider is
            // tested only against the distance still to beat.
            float best = 150f;
            foreach (Collider collider in colliders)
            {
                collider.Sync(0);
                if ((mask & (1 << collider.SceneObject.Layer)) != 0 && collider.RaycastShape(ray, best, out float distance, out _))
                {
                    best = distance;
                    expected = collider;
                }
            }
            Assert.Equal(expected, found ? hit.Collider : null);
        }
    }

    /// <summary>
    /// The colliders overlap from the start, yet nothing is reported until one side has a
    /// Rigidbody.
    /// </summary>
    [Fact]
    public void TriggersReportEnterStayAndExit_ToBothSides_OnlyWithARigidBody()
    {
        var log = new List<string>();
        SphereCollider zone = Place<SphereCollider>("zone", Vector3.Zero);
        zone.IsTrigger = true;
        zone.SceneObject.AddComponent<ContactLog>().Log = log;
        SphereCollider mover = Place<SphereCollider>("mover", new Vector3(0.8f, 0, 0));
        mover.SceneObject.AddComponent<ContactLog>().Log = log;

        FrameLoop.Step(0.1);
        Assert.Empty(log); // two static colliders never touch

        // The steps from here on give enter, stay, exit and then nothing, which shows that an exit
        // is reported once and not repeated.
        mover.SceneObject.AddComponent<Rigidbody>();
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);
        mover.Transform.Position = new Vector3(3, 0, 0);
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);

        Assert.Equal(
            // The side with the rigid body first.
            ["mover trigger enter zone", "zone trigger enter mover", "mover trigger stay zone", "zone trigger stay mover",
             "mover trigger exit zone", "zone trigger exit mover"],
            log);
    }

    [Fact]
    public void SolidPairsReportCollisionsWithARecordAboutTheOtherSide()
    {
        var log = new List<string>();
        BoxCollider floor = Place<BoxCollider>("floor", Vector3.Zero);
        // The floor's top is at y = 0.5 and the crate's underside at 0.9 - 0.5 = 0.4, so they
        // overlap by 0.1. The crate's turn about the vertical axis leaves its height unchanged.
        floor.Size = new Vector3(10, 1, 10);
        floor.SceneObject.AddComponent<ContactLog>().Log = log;
        BoxCollider crate = Place<BoxCollider>("crate", new Vector3(2, 0.9f, 0));
        crate.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        crate.SceneObject.AddComponent<Rigidbody>();
        ContactLog crateLog = crate.SceneObject.AddComponent<ContactLog>();
        crateLog.Log = log;

        FrameLoop.Step(0.1);

        Assert.Equal(["crate collision enter floor", "floor collision enter crate"], log);
        Assert.Same(floor, crateLog.LastCollision!.Collider);
        // In the crate's record the normal points up, from the floor towards the crate.
        Assert.True(crateLog.LastCollision.Normal.Y > 0.9f);

        log.Clear();
        // Tilted by 45 degrees about two axes, the unit crate reaches about 0.85 below its centre,
        // so at y = 1.2 its lowest corner is near 0.35 and still in the floor. Upright, its
        // underside would be at 0.7 and the pair would have ended. At y = 2.5 it is well clear.
        crate.Transform.LocalEulerAngles = new Vector3(45, 0, 45);
        crate.Transform.Position = new Vector3(2, 1.2f, 0);
        FrameLoop.Step(0.1);
        crate.Transform.Position = new Vector3(2, 2.5f, 0);
        FrameLoop.Step(0.1);
        Assert.Equal(
            ["crate collision stay floor", "floor collision stay crate", "crate collision exit floor", "floor collision exit crate"],
            log);
    }

    [Fact]
    public void AHookThatThrowsIsLogged_AndADestroyedPartnerEndsThePairForTheOther()
    {
        var log = new List<string>();
        SphereCollider a = Place<SphereCollider>("a", Vector3.Zero);
        a.SceneObject.AddComponent<Rigidbody>();
        a.SceneObject.AddComponent<ContactLog>().Log = log;
        SphereCollider b = Place<SphereCollider>("b", new Vector3(0.5f, 0, 0));
        b.IsTrigger = true;
        b.SceneObject.AddComponent<Thrower>();

        // The first step raises the enter callbacks, and the one on b throws. That must reach the
        // error log without ending the step or the callbacks for a.
        FrameLoop.Step(0.1);
        // Destroy does not take b away at once: a still gets a stay, and then an exit that carries
        // b's name.
        SceneObject.Destroy(b.SceneObject);
        FrameLoop.Step(0.1);
        FrameLoop.Step(0.1);

        Assert.Equal(["a trigger enter b", "a trigger stay b", "a trigger exit b"], log);
        Assert.Contains(Log.Errors, e => e.Contains("OnTriggerEnter") && e.Contains("\"b\""));
    }

    [Fact]
    public void LayerMasksComeFromNames_UnknownAndNullIgnored_AndResetKeepsOnlyBuiltins()
    {
        LayerMask.SetLayerName(7, "cat");

        Assert.Equal(5, LayerMask.NameToLayer("UI"));
        Assert.Equal("cat", LayerMask.LayerToName(7));
        // Bits 7 and 5 give 128 + 32 = 160; the null entry and the unknown name add nothing.
        Assert.Equal((1 << 7) | (1 << 5), LayerMask.GetMask("cat", null, "nope", "UI"));
        // Here null is the whole name array, not one entry in it.
        Assert.Equal(0, LayerMask.GetMask(null));
        // Names are case-sensitive, and an unknown one gives -1.
        Assert.Equal(-1, LayerMask.NameToLayer("Cat"));
        // "cat" already belongs to layer 7, and a name may not be given to a second layer.
        Assert.Throws<ArgumentException>(() => LayerMask.SetLayerName(8, "cat"));

        FrameLoop.Reset();
        Assert.Equal(-1, LayerMask.NameToLayer("cat"));
        Assert.Equal("UI", LayerMask.LayerToName(5));
    }

    /// <summary>
    /// Writes "own name, kind, phase, other name" for each callback. Instances on both sides of a
    /// pair can share one list, which then shows the order between them.
    /// </summary>
    private sealed class ContactLog : Behaviour
    {
        /// <summary>
        /// Starts as a private list; tests replace it after AddComponent, before the step that
        /// reports contacts.
        /// </summary>
        public List<string> Log { get; set; } = [];

        /// <summary>
        /// Set on enter only, so it keeps the record of the latest collision begun, not of a stay
        /// or exit.
        /// </summary>
        public Collision? LastCollision { get; private set; }

        protected override void OnTriggerEnter(Collider other) => Log.Add($"{Name} trigger enter {other.Name}");

        protected override void OnTriggerStay(Collider other) => Log.Add($"{Name} trigger stay {other.Name}");

        protected override void OnTriggerExit(Collider other) => Log.Add($"{Name} trigger exit {other.Name}");

        protected override void OnCollisionEnter(Collision collision)
        {
            LastCollision = collision;
            Log.Add($"{Name} collision enter {collision.Collider.Name}");
        }

        protected override void OnCollisionStay(Collision collision) => Log.Add($"{Name} collision stay {collision.Collider.Name}");

        protected override void OnCollisionExit(Collision collision) => Log.Add($"{Name} collision exit {collision.Collider.Name}");
    }

    private sealed class Thrower : Behaviour
    {
        protected override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }
}
