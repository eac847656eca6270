/*
 * Pins down the life of a scene object: its defaults, layer range, activity through the parent
 * chain, lookup by name, component handling and destruction. Constructing an object is enough to
 * make it visible to the static Find, so the tests set up no separate scene. Destroy only marks
 * its target until FrameLoop.Step runs, while DestroyImmediate acts within the call; the
 * destruction tests therefore assert before and after a step. FrameLoop.Reset ends the whole scene
 * and runs the closing callbacks.
 */
using Velmora.Engine.Core;
using Velmora.Engine.Physics;
using Velmora.Engine.Scene;
using Velmora.Engine.Tests.Fixtures;
using Xunit;

namespace Velmora.Engine.Tests.Scene;

public sealed class SceneObjectTests : EngineTestBase
{
    [Fact]
    public void A_new_object_is_an_active_root_with_its_transform_first()
    {
        var obj = new SceneObject();

        Assert.Equal("New Object", obj.Name);
        Assert.True(obj.ActiveSelf);
        Assert.True(obj.ActiveInHierarchy);
        Assert.Null(obj.Transform.Parent);
        Assert.Same(obj.Transform, Assert.Single(obj.Components));
        Assert.Same(obj, obj.Transform.SceneObject);
    }

    /// <summary>
    /// The cases sit on both edges of the range and one step outside each. A refused value throws
    /// and leaves the layer at its default of 0.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(31, true)]
    [InlineData(-1, false)]
    [InlineData(32, false)]
    public void Layer_accepts_0_to_31(int layer, bool accepted)
    {
        var obj = new SceneObject();
        if (accepted)
        {
            obj.Layer = layer;
            Assert.Equal(layer, obj.Layer);
        }
        else
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = layer);
            Assert.Equal(0, obj.Layer);
        }
    }

    [Fact]
    public void Activity_in_the_hierarchy_needs_every_ancestor_active()
    {
        var root = new SceneObject("r");
        var mid = new SceneObject("m");
        var leaf = new SceneObject("l");
        mid.Transform.SetParent(root.Transform);
        leaf.Transform.SetParent(mid.Transform);

        // Only the root is switched off, two levels above the leaf. The leaf's own flag stays
        // true, which is why reactivating the root alone brings it back.
        root.SetActive(false);

        Assert.True(leaf.ActiveSelf);
        Assert.False(leaf.ActiveInHierarchy);
        root.SetActive(true);
        Assert.True(leaf.ActiveInHierarchy);
    }

    [Fact]
    public void Find_returns_the_first_active_object_by_name_in_creation_order()
    {
        var first = new SceneObject("twin");
        var second = new SceneObject("twin");
        var hiddenParent = new SceneObject("hidden parent");
        var underHidden = new SceneObject("under");
        underHidden.Transform.SetParent(hiddenParent.Transform);
        hiddenParent.SetActive(false);

        Assert.Same(first, SceneObject.Find("twin"));
        first.SetActive(false);
        Assert.Same(second, SceneObject.Find("twin"));
        // "under" is active itself but has an inactive parent, so Find goes by activity in the
        // hierarchy, not by the object's own flag.
        Assert.Null(SceneObject.Find("under"));
        Assert.Null(SceneObject.Find("nobody"));
        SceneObject.DestroyImmediate(second);
        // The first twin still exists but is inactive, and the second is gone, so nothing matches.
        Assert.Null(SceneObject.Find("twin"));
    }

    [Fact]
    public void Components_are_found_by_type_and_name_mirrors_the_object()
    {
        var obj = new SceneObject("holder");
        var collider = obj.AddComponent<Collider>();
        Component added = obj.AddComponent(typeof(Marker));

        Assert.Same(collider, obj.GetComponent<Collider>());
        Assert.Same(added, obj.GetComponent(typeof(Marker)));
        // Lookup accepts derived types: asking for Behaviour yields the Marker, even though the
        // collider was added before it.
        Assert.Same(added, obj.GetComponent<Behaviour>());
        Assert.Null(obj.GetComponent<RecordingBehaviour>());
        Assert.Equal("holder", added.Name);
        // A component has no name of its own; writing it here changes the object, and the
        // transform reads the same value.
        added.Name = "renamed";
        Assert.Equal("renamed", obj.Name);
        Assert.Equal("renamed", obj.Transform.Name);
    }

    /// <summary>
    /// Refused are a type that is no component, the bare Behaviour base type, and Transform, which
    /// the object already has. The single remaining component shows that a refusal adds nothing.
    /// </summary>
    [Theory]
    [InlineData(typeof(string))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(Transform))]
    public void AddComponent_rejects_types_that_are_no_addable_component(Type type)
    {
        var obj = new SceneObject();
        Assert.Throws<ArgumentException>(() => obj.AddComponent(type));
        Assert.Single(obj.Components);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame_and_immediate_is_not()
    {
        var deferred = new SceneObject("deferred");
        var immediate = new SceneObject("immediate");
        var child = new SceneObject("child");
        child.Transform.SetParent(deferred.Transform);

        SceneObject.Destroy(deferred);
        SceneObject.DestroyImmediate(immediate);

        Assert.True(EngineObject.IsNoneOrDestroyed(immediate));
        Assert.False(EngineObject.IsNoneOrDestroyed(deferred));
        Assert.Same(deferred, SceneObject.Find("deferred"));

        // The step carries out the pending destruction, which takes the child object and the
        // transform along with the parent.
        FrameLoop.Step(0.1);

        Assert.True(EngineObject.IsNoneOrDestroyed(deferred));
        Assert.True(EngineObject.IsNoneOrDestroyed(child));
        Assert.True(EngineObject.IsNoneOrDestroyed(deferred.Transform));
        Assert.False(deferred.ActiveInHierarchy);
        Assert.Null(SceneObject.Find("child"));
        Assert.True(EngineObject.IsNoneOrDestroyed(null));
    }

    [Fact]
    public void Destroying_a_component_removes_it_and_leaves_the_object()
    {
        var obj = new SceneObject("o");
        var collider = obj.AddComponent<Collider>();

        SceneObject.Destroy(collider);
        // Components follow the same deferral as objects: the collider can still be found until
        // the step ends.
        Assert.Same(collider, obj.GetComponent<Collider>());
        FrameLoop.Step(0.1);

        Assert.True(collider.IsDestroyed);
        Assert.Null(obj.GetComponent<Collider>());
        Assert.False(obj.IsDestroyed);
    }

    [Fact]
    public void A_transform_cannot_be_destroyed_on_its_own()
    {
        var obj = new SceneObject("keeper");

        // This refusal is logged with the object's name instead of thrown, so the caller carries
        // on with a working transform.
        SceneObject.DestroyImmediate(obj.Transform);

        Assert.False(obj.Transform.IsDestroyed);
        Assert.Contains(Log.Errors, e => e.Contains("keeper"));
    }

    [Fact]
    public void Adding_to_a_destroyed_object_fails()
    {
        var obj = new SceneObject();
        SceneObject.DestroyImmediate(obj);
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Marker>());
    }

    [Fact]
    public void Reset_destroys_every_object_with_its_steps()
    {
        var log = new List<string>();
        var obj = new SceneObject("o");
        RecordingBehaviour.AddTo(obj, "a", log);

        FrameLoop.Reset();

        // No frame is stepped here, so Awake and OnEnable ran while the behaviour was being added.
        // Reset then disables before it destroys.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.OnDisable", "a.OnDestroy"], log);
        Assert.True(obj.IsDestroyed);
        Assert.Null(SceneObject.Find("o"));
    }

    /// <summary>
    /// Empty concrete behaviour, for tests that need an addable type with no effects.
    /// </summary>
    private sealed class Marker : Behaviour
    {
    }
}
