using System.Drawing;
using System.Numerics;
using Velmora.Engine.Core;
using Velmora.Engine.Input;
using Velmora.Engine.Physics;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Engine.UI;
using Velmora.Scripting;
using Velmora.Shell.Scene;
using Velmora.Shell.Tests.Fixtures;
using InputState = Velmora.Engine.Input.Input;

namespace Velmora.Shell.Tests.Scene;

/// <summary>
/// A camera at the origin looking along +Z at three boxes 10 units away: "cat" (layer 7) in the
/// middle, "floor" (layer 6, "scene") to the left, "rug" (layer 8, "advitem") to the right; a UI
/// panel on layer 5 in the top-left corner. Frames last 0.1 s.
/// </summary>
public sealed class ClickEventTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();
    private readonly List<string> _events = [];
    private readonly Camera _camera;
    private readonly ClickEvent _click;

    public ClickEventTests()
    {
        Screen.SetSize(400, 300);
        _camera = new SceneObject("Main Camera").AddComponent<Camera>();
        Box("cat", new Vector3(0, 0, 10), SceneLayers.Cat);
        Box("floor", new Vector3(-3, 0, 10), SceneLayers.Scene);
        Box("rug", new Vector3(3, 0, 10), SceneLayers.AdvItem);
        // On layer 7 like "cat", but with a name that checkPass refuses.
        Box("2800211", new Vector3(0, 3, 10), SceneLayers.Cat);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas") { Layer = LayerMask.UILayer }.AddComponent<Canvas>();
        var panel = new SceneObject("panel") { Layer = LayerMask.UILayer };
        panel.Transform.SetParent(canvas.Transform);
        panel.AddComponent<Image>().Rect = new RectangleF(0, 0, 50, 50);
        // The hook field is static and its delegate runs in place of the method's body. The R
        // format writes the float32 without loss, so an expected "cat 0.4" means that exact value;
        // a null object is written as "none".
        HotPatch.FindHookField(typeof(ClickEvent), "fanBtnClicked")!.SetValue(null,
            (Action<ClickEvent, object?, float, Vector3>)((_, go, code, pos) => _events.Add($"{(go as SceneObject)?.Name ?? "none"} {code:R}")));
        _click = new SceneObject("input").AddComponent<ClickEvent>();
        // The first frame starts the component and brings its frame count to 1, which the
        // constructor-hook test below relies on.
        FrameLoop.Step(0.1);
    }

    public void Dispose()
    {
        // Hooks go first: with a script's set_WalkClickTf still in place, the assignments below
        // would call that hook instead of clearing the property.
        HotPatch.ClearHooks(typeof(ClickEvent));
        ClickEvent.vs = null;
        ClickEvent.WalkClickTf = null;
        ClickEvent.WalkClickVec = Vector3.Zero;
        _fixture.Dispose();
    }

    /// <summary>
    /// The collider keeps its default size, which puts the near face of a box at z 10 at z 9.5.
    /// </summary>
    private static void Box(string name, Vector3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<BoxCollider>();
    }

    private string At(string name)
    {
        Vector3 point = _camera.WorldToScreenPoint(SceneObject.Find(name)!.Transform.Position);
        return $"{point.X} {point.Y}";
    }

    private void Run(string script)
    {
        script = script.Replace("@cat", At("cat")).Replace("@floor", At("floor")).Replace("@rug", At("rug"))
            .Replace("@ui", "10 10").Replace("@sky", "200 10").Replace("@28002", At("2800211"));
        InputState.Play(PointerScript.Parse(script));
        while (InputState.IsPlaying)
        {
            FrameLoop.Step(0.1);
        }
    }

    /// <summary>
    /// In these rows a press on layer 7 gives -9998, a long enough hold gives its time in seconds,
    /// and a release gives 0 over an object but -998 over nothing or over the UI. The press frame
    /// adds its own 0.1 s whatever layer it hits. In the slide from floor to cat, the four frames
    /// on the cat therefore see 0.1, 0.2, 0.3 and 0.4, and the last one reports.
    /// </summary>
    public static TheoryData<string, string, string[]> Scenarios() => new()
    {
        { "a tap inside one frame is a release only", "click @cat", ["cat 0"] },
        // Hold times 0.1, 0.2 and exactly 0.3f (float32) stay quiet; 0.4 reports, before that frame's time is added.
        { "press, hold past 0.3 s in float32, release", "press @cat; wait 6; release", ["cat -9998", "cat 0.4", "cat 0.5", "cat 0"] },
        { "a press on another layer that slides onto layer 7", "press @floor; wait 1; move @cat; wait 4; release", ["cat 0.4", "cat 0"] },
        { "frames over nothing do not add to the hold", "press @cat; wait 1; move @sky; wait 5; move @cat; wait 2; release", ["cat -9998", "cat 0"] },
        { "a release over nothing", "press @sky; wait 2; release", ["none -998"] },
        { "a press that began over the UI, released off it", "press @ui; wait 1; move @cat; wait 1; release", [] },
        { "a release over the UI", "press @cat; wait 1; move @ui; wait 1; release", ["cat -9998", "none -998"] },
        { "a press that began over the UI, released over it", "press @ui; wait 2; release", ["none -998"] },
        { "after a release over the UI the next press on layer 7 reports -9998 again", "click @ui; wait 1; press @cat; wait 1; release", ["none -998", "cat -9998", "cat 0"] },
        { "after a miss the next press reports -9998 again", "click @sky; wait 1; press @cat; wait 1; release", ["none -998", "cat -9998", "cat 0"] },
        { "a release over any of the ray test's layers", "click @floor; wait 1; click @rug", ["floor 0", "rug 0"] },
    };

    /// <summary>
    /// The row that leaves the cat for the sky shows the hold pausing: the two frames back on the
    /// cat see 0.1 and 0.2 and stay quiet, while counting the five frames over nothing would have
    /// taken the time past 0.3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scenarios))]
    public void TheEventCodesFollowPressHoldAndRelease(string label, string script, string[] expected)
    {
        Run(script);

        Assert.True(expected.SequenceEqual(_events), $"{label}: {string.Join(", ", _events)}");
        Assert.Empty(_fixture.Errors);
    }

    [Fact]
    public void AReleaseWritesBothPropertiesAfterTheReport_AndLayersComeFromVsEachFrame()
    {
        // Takes the recorder's place for this test and reads the property at the moment of the
        // report.
        string? seenInHook = null;
        HotPatch.FindHookField(typeof(ClickEvent), "fanBtnClicked")!.SetValue(null,
            (Action<ClickEvent, object?, float, Vector3>)((_, _, _, _) => seenInHook = ClickEvent.WalkClickTf?.Name ?? "none"));

        Run("click @rug");
        // The report comes before the properties are written, so a hook must take the hit from its
        // arguments, not from WalkClickTf.
        Assert.Equal("none", seenInHook);
        // For the point below: the box's centre is at x 3, z 10 and its near face at z 9.5, where
        // the ray has reached x 3 × 9.5 / 10 = 2.85.
        Assert.Equal("rug", ClickEvent.WalkClickTf!.Name);
        // On the box's near face, along the ray through the box's centre.
        Assert.Equal(new Vector3(2.85f, 0, 9.5f), ClickEvent.WalkClickVec, new VectorNear());

        ClickEvent.vs = ["scene"];
        Run("click @rug");
        Assert.Equal("rug", ClickEvent.WalkClickTf!.Name);
        // Assigning vs leaves this array as it was.
        Assert.Equal(["scene", "cat", "advitem"], ClickEvent.rayHitLayer);
    }

    /// <summary>
    /// The rule looks at the start of the name: "28002" alone is refused, while the same digits
    /// after "cat" or the shorter "2800" pass.
    /// </summary>
    [Theory]
    [InlineData("28002", false)]
    [InlineData("2800211", false)]
    [InlineData("cat28002", true)]
    [InlineData("2800", true)]
    public void CheckPassRefusesNamesBeginningWith28002(string name, bool expected)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = new Vector3(0, -3, 10);
        Collider collider = obj.AddComponent<SphereCollider>();

        // The ray passes below "cat", whose lower face is at y -0.5, and the next check makes sure
        // that the sphere is the hit being judged.
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0, -3, 10)), out RaycastHit hit));
        Assert.Same(collider, hit.Collider);
        Assert.Equal(expected, _click.checkPass(hit));
    }

    [Fact]
    public void ScriptsHookTheMethodsAndBothAccessorsOfEachProperty()
    {
        // The property accessors are static, so their hooks get no self; fanBtnClicked and catHold
        // receive the instance first.
        PersistentDataFixture.Lua("""
            calls = {}
            hotfix(clr.ClickEvent, {
                fanBtnClicked = function(self, go, code, pos) calls[#calls + 1] = go.Name .. " " .. code .. " " .. pos.Z end,
                set_WalkClickVec = function(v) calls[#calls + 1] = string.format("vec %.2f", v.X) end,
                get_WalkClickVec = function() return clr["System.Numerics.Vector3"](1, 2, 3) end,
                set_WalkClickTf = function(tf) calls[#calls + 1] = "tf " .. tf.Name end,
                get_WalkClickTf = function() return nil end,
                catHold = function(self, go) calls[#calls + 1] = "hold " .. go.Name end,
            })
            """);

        Run("click @rug");
        _click.catHold(SceneObject.Find("cat")!);

        // One release gives the report, then the point, then the transform; the direct catHold
        // call adds the last entry. The code reaches Lua as a float and prints as 0.0.
        Assert.Equal("rug 0.0 9.5 vec 2.85 tf rug hold cat", PersistentDataFixture.Lua("return table.concat(calls, ' ')"));
        // The getter's hook answers here, whatever value the setter was given.
        Assert.Equal(new Vector3(1, 2, 3), ClickEvent.WalkClickVec);
        Assert.Null(ClickEvent.WalkClickTf);
    }

    [Fact]
    public void HooksOnTheConstructorStartUpdateAndCheckPassReplaceTheirBodies()
    {
        // Installed after _click was built, so that instance has already been constructed and
        // started. The "ctor" and "start" entries come from the second instance.
        PersistentDataFixture.Lua("""
            calls = {}
            hotfix(clr.ClickEvent, {
                ctor = function(self) calls[#calls + 1] = "ctor" end,
                Start = function(self) calls[#calls + 1] = "start" end,
                Update = function(self) calls[#calls + 1] = "update " .. self.frame end,
                checkPass = function(self, hit) return hit.Transform.Name == "2800211" end,
            })
            """);
        // A marker for the check below: it survives only if adding the second instance does not
        // write vs.
        ClickEvent.vs = ["scene"];

        var second = new SceneObject("second").AddComponent<ClickEvent>();
        Run("click @cat");

        Assert.Empty(_events);
        Assert.Equal(["scene"], ClickEvent.vs);
        // Both instances' steps were replaced; the second never counted one.
        Assert.Equal("ctor start update 1 update 0", PersistentDataFixture.Lua("return table.concat(calls, ' ')"));
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, new Vector3(0, 3, 10)), out RaycastHit hit));
        // The method's own rule refuses "2800211", so true has to come from the hook.
        Assert.True(second.checkPass(hit));
    }

    [Fact]
    public void WithoutAnEventSystemTheStepSaysSoOnce()
    {
        SceneObject.DestroyImmediate(EventSystem.Current!.SceneObject);

        // Several frames run without an event system, yet one error line is expected.
        Run("click @cat; wait 3");

        Assert.Empty(_events);
        Assert.Single(_fixture.Errors, e => e.Contains("no UI event system"));
    }

    [Fact]
    public void ALayerNameAScriptGaveAnotherLayerStaysThere_WithOneErrorLine_AndTheNextClickEventStillWorks()
    {
        // The old component goes first, so the layer names are changed before its replacement
        // starts.
        SceneObject.DestroyImmediate(_click);
        LayerMask.SetLayerName(SceneLayers.Cat, "");
        LayerMask.SetLayerName(12, "cat");
        new SceneObject("input again").AddComponent<ClickEvent>();

        Run("wait 1; click @rug; wait 1; click @cat");

        // The name "cat" now means layer 12 while the box still sits on layer 7, so the click on
        // it counts as a miss; the rug's layer is unaffected.
        Assert.Equal(["rug 0", "none -998"], _events);
        Assert.Equal(12, LayerMask.NameToLayer("cat"));
        Assert.Equal("advitem", LayerMask.LayerToName(SceneLayers.AdvItem));
        Assert.Single(_fixture.Errors, e => e.Contains("\"cat\" (layer 7) is already the name of layer 12", StringComparison.Ordinal));
    }

    private sealed class VectorNear : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) < 1e-4f;

        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, so the
        /// hash is constant.
        /// </summary>
        public int GetHashCode(Vector3 obj) => 0;
    }
}
