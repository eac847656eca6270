/*
 * Pins down the lists that tell the scripting layer which types, callback shapes and hidden
 * members to use. The first tests compare each list with its expected content, position by
 * position, and check the attributes by which the lists are marked. The last two tests go on to
 * the effect: one reads a hidden member through the shared Lua state, the other applies the lists
 * to a new state and compares the counts. A change to a list therefore needs a matching change in
 * the expected data, in the list length and in those counts.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Xml;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Net;
using Velmora.Engine.Platform;
using Velmora.Engine.Rendering;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Velmora.Shell.Tests.Fixtures;
using static Velmora.Shell.Launcher.BindingStandIns;

namespace Velmora.Shell.Tests.Launcher;

public sealed class ExampleGenConfigTests : IDisposable
{
    private readonly PersistentDataFixture _fixture = new();

    public void Dispose() => _fixture.Dispose();

    /// <summary>
    /// Positions count from 1. Behaviour stands at both 14 and 21, and the repeat is part of the
    /// expected list, so removing it would shift each later entry.
    /// </summary>
    public static TheoryData<int, Type> BoundTypes => new()
    {
        { 1, typeof(object) }, { 2, typeof(EngineObject) }, { 3, typeof(Vector2) }, { 4, typeof(Vector3) },
        { 5, typeof(Vector4) }, { 6, typeof(Quaternion) }, { 7, typeof(Color) }, { 8, typeof(Ray) },
        { 9, typeof(Bounds) }, { 10, typeof(Ray2D) }, { 11, typeof(Time) }, { 12, typeof(SceneObject) },
        { 13, typeof(Component) }, { 14, typeof(Behaviour) }, { 15, typeof(Transform) }, { 16, typeof(BuiltinResources) },
        { 17, typeof(TextAsset) }, { 18, typeof(Keyframe) }, { 19, typeof(AnimationCurve) }, { 20, typeof(AnimationClip) },
        { 21, typeof(Behaviour) }, { 22, typeof(ParticleSystem) }, { 23, typeof(SkinnedMeshRenderer) }, { 24, typeof(Renderer) },
        { 25, typeof(WebRequest) }, { 26, typeof(Light) }, { 27, typeof(MathF) }, { 28, typeof(List<int>) },
        { 29, typeof(FloatCallback) }, { 30, typeof(Action<string>) }, { 31, typeof(EngineLog) },
    };

    [Theory]
    [MemberData(nameof(BoundTypes))]
    public void TheBoundTypes_StandInTheirOrder(int position, Type type)
    {
        // The length is checked along with the entry because the cases cover positions 1 to 31 and
        // would not notice a type added at the end.
        Assert.Equal(31, ExampleGenConfig.LuaCallHost.Count);
        Assert.Equal(type, ExampleGenConfig.LuaCallHost[position - 1]);
    }

    /// <summary>
    /// The comparison is by order and includes repeats: Action appears first and seventh.
    /// </summary>
    [Fact]
    public void TheCallbackShapes_StandInTheirOrder()
    {
        Assert.Equal(
            [typeof(Action), typeof(Func<double, double, double>), typeof(Action<string>), typeof(Action<double>),
             typeof(Action<float>), typeof(FloatCallback), typeof(Action), typeof(IEnumerator)],
            ExampleGenConfig.HostCallLua);
    }

    /// <summary>
    /// An entry is a full type name, then a member name, then the parameter types where an overload
    /// has to be singled out, as with CreateSubdirectory taking a string and a DirectorySecurity.
    /// Nested types are written with "+", the form reflection uses, so a renamed or moved type
    /// needs its string changed by hand.
    /// </summary>
    public static TheoryData<int, string[]> BlackListEntries => new()
    {
        { 1, ["System.Xml.XmlNodeList", "ItemOf"] },
        { 2, ["Velmora.Engine.Net.WebRequest", "Movie"] },
        { 3, ["Velmora.Engine.Assets.Texture", "AlphaIsTransparency"] },
        { 4, ["Velmora.Shell.Launcher.BindingStandIns+Security", "GetChainOfTrustValue"] },
        { 5, ["Velmora.Shell.Launcher.BindingStandIns+CanvasRenderer", "OnRequestRebuild"] },
        { 6, ["Velmora.Shell.Launcher.BindingStandIns+Light", "AreaSize"] },
        { 7, ["Velmora.Shell.Launcher.BindingStandIns+Light", "LightmapBakeType"] },
        { 8, ["Velmora.Engine.Net.WebRequest", "MovieTexture"] },
        { 9, ["Velmora.Engine.Net.WebRequest", "GetMovieTexture"] },
        { 10, ["Velmora.Shell.Launcher.BindingStandIns+AnimatorOverrideController", "PerformOverrideClipListCleanup"] },
        { 11, ["Velmora.Engine.Platform.Application", "ExternalEval"] },
        { 12, ["Velmora.Engine.Scene.SceneObject", "NetworkView"] },
        { 13, ["Velmora.Engine.Scene.Component", "NetworkView"] },
        { 14, ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"] },
        { 15, ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"] },
        { 16, ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"] },
        { 17, ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"] },
        { 18, ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"] },
        { 19, ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"] },
        { 20, ["Velmora.Engine.Scene.Behaviour", "RunInEditMode"] },
    };

    [Theory]
    [MemberData(nameof(BlackListEntries))]
    public void TheBlackList_StandsInItsOrder(int position, string[] entry)
    {
        // As with the bound types, the length check catches an entry added after position 20.
        Assert.Equal(20, ExampleGenConfig.BlackList.Count);
        Assert.Equal(entry, ExampleGenConfig.BlackList[position - 1]);
    }

    [Theory]
    [InlineData(nameof(ExampleGenConfig.LuaCallHost), typeof(ScriptBindAttribute))]
    [InlineData(nameof(ExampleGenConfig.HostCallLua), typeof(ScriptCallbackAttribute))]
    [InlineData(nameof(ExampleGenConfig.BlackList), typeof(ScriptBlackListAttribute))]
    public void EachListCarriesTheMarkOfItsRole(string list, Type mark)
    {
        // GetField finds fields, not properties, so each list has to stay a public static field;
        // as a property it would give null and fail the test.
        Assert.True(typeof(ExampleGenConfig).GetField(list, BindingFlags.Public | BindingFlags.Static)!.IsDefined(mark));
    }

    [Fact]
    public void BothScriptBehaviours_CarryTheBindMarkThemselves()
    {
        // With inherit: false a mark taken over from a base class doesn't count, so each class
        // must carry its own.
        Assert.True(typeof(LuaCallHost).IsDefined(typeof(ScriptBindAttribute), inherit: false));
        Assert.True(typeof(LuaCallHost_UIHandler).IsDefined(typeof(ScriptBindAttribute), inherit: false));
    }

    [Fact]
    public void TheSharedState_HidesTheBlackListedMembers_AndReachesTheStandIns()
    {
        // XmlNodeList makes a good subject because its indexer is named ItemOf, which is on the
        // black list, while the method Item reaches the same nodes and stays visible.
        var document = new XmlDocument();
        document.LoadXml("<cats><cat name='Mimi'/></cats>");
        LuaCallHost.luaEnv.Global.Set("nodes", document.DocumentElement!.ChildNodes);
        try
        {
            object? result = PersistentDataFixture.Lua("""
                local ok, err = pcall(function() return nodes.ItemOf end)
                local light = clr.BindingStandIns.Light
                return tostring(ok) .. "|" .. tostring(string.find(err, "ItemOf", 1, true) ~= nil) .. "|" .. nodes:Item(0).Name .. "|" .. tostring(light ~= nil)
                """);
            Assert.Equal("false|true|cat|true", result);
            // The state is also asked directly, so a failed read for some other reason wouldn't
            // pass as hiding.
            Assert.True(LuaCallHost.luaEnv.IsMemberHidden(typeof(XmlNodeList).GetProperty("ItemOf")!));
        }
        finally
        {
            // Runs even when an assertion fails, so the document doesn't stay behind as a global
            // of the shared state.
            LuaCallHost.luaEnv.Global.Set("nodes", null);
        }
    }

    [Fact]
    public void TheListsApplyToAFreshState_WithEveryEntryCounted()
    {
        // A new state has had no lists applied, so the counts come from this one call. The
        // assemblies are exposed first, and the lists are then looked up in the shell's assembly.
        using var env = new LuaEnv();
        env.ExposeAssemblies(typeof(SharedLuaState).Assembly, typeof(SceneObject).Assembly);
        // Repeats count as well: the 31 includes Behaviour twice and the 8 includes Action twice.
        BindingListCounts counts = env.ApplyBindingLists(typeof(SharedLuaState).Assembly);
        // 31 listed types and the two script behaviours; 8 shapes; 20 members.
        Assert.Equal((33, 8, 20), (counts.Types, counts.Callbacks, counts.HiddenMembers));
    }
}
