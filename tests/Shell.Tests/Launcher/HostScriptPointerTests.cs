/*
 * Compares two tests for whether the pointer is over UI. HostScript.IsPointerOverUI looks at the
 * layers of the first and last hits, while Itemscroll.IsPointerOverGameObject accepts a hit on any
 * layer. Each test stacks elements under one pointer position, steps a frame and then asks. Both
 * need an EventSystem in the scene and throw without one.
 */
using System.Drawing;
using System.Numerics;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Shell.Launcher;
using Velmora.Shell.Scene;
using Velmora.Shell.Tests.Fixtures;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.Tests.Launcher;

/// <summary>Stacks of UI elements under the pointer, given front to back by their objects' layers.</summary>
public sealed class HostScriptPointerTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    // Later siblings are in front, so the elements are added back to front.
    private static void Stack(int[] layersFrontToBack)
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        // For [0, 5, 0] this adds element2, element1, then element0, so element0 is the last
        // sibling and the first hit.
        for (int i = layersFrontToBack.Length - 1; i >= 0; i--)
        {
            var obj = new SceneObject($"element{i}") { Layer = layersFrontToBack[i] };
            obj.Transform.SetParent(canvas.Transform);
            obj.AddComponent<Image>().Rect = new RectangleF(0, 0, 50, 50);
        }
        // The point (20, 20) is inside each 50 by 50 element, so the whole stack is hit. The frame
        // stepped afterwards lets the fed move take effect before the tests ask.
        InputState.FeedMove(new Vector2(20, 20));
        PersistentDataFixture.Step();
    }

    /// <summary>
    /// The two methods disagree when layer 5 is only in the middle or absent: there are hits, but
    /// neither the first nor the last is on the UI layer. With no hits both must answer false,
    /// although there is no first or last result to look at.
    /// </summary>
    public static TheoryData<string, int[], bool, bool> Stacks() => new()
    {
        { "no UI under the pointer", [], false, false },
        { "one UI-layer element", [LayerMask.UILayer], true, true },
        { "only the first result on layer 5", [LayerMask.UILayer, 0, 0], true, true },
        { "only the last result on layer 5", [0, 0, LayerMask.UILayer], true, true },
        { "layer 5 only between the first and the last", [0, LayerMask.UILayer, 0], false, true },
        { "no result on layer 5", [SceneLayers.Cat], false, true },
    };

    [Theory]
    [MemberData(nameof(Stacks))]
    public void TheUITestsLookAtTheFirstAndLastResultOrAtAny(string label, int[] layersFrontToBack, bool overUI, bool overAnything)
    {
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Stack(layersFrontToBack);

        Assert.True(overUI == HostScript.IsPointerOverUI(), $"{label}: IsPointerOverUI");
        Assert.True(overAnything == Itemscroll.IsPointerOverGameObject(), $"{label}: IsPointerOverGameObject");
    }

    /// <summary>
    /// The canvas and element are there, so only the missing EventSystem can cause the errors. Each
    /// message must name the method that was called.
    /// </summary>
    [Fact]
    public void WithoutAnEventSystemBothFailWithTheCallersName()
    {
        Stack([LayerMask.UILayer]);

        Assert.Contains("HostScript.IsPointerOverUI", Assert.Throws<InvalidOperationException>(() => HostScript.IsPointerOverUI()).Message);
        Assert.Contains("Itemscroll.IsPointerOverGameObject", Assert.Throws<InvalidOperationException>(() => Itemscroll.IsPointerOverGameObject()).Message);
    }
}
