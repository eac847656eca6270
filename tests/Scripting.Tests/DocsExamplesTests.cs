/*
 * Runs Lua chunks against a fresh engine and compares what each returns with exact C# values.
 * Every test hands one script to DoString under the name "chunk" and inspects the returned object
 * array, so an error position such as chunk:6 counts lines inside the raw string. The Lua state,
 * the engine reset and the captured log come from EngineScope, whose Dispose tears them down after
 * each test.
 */
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

/// <summary>The examples of docs/scripting.md that use the engine, run as written.</summary>
public class DocsExamplesTests : EngineScope
{
    [Fact]
    public void EngineExamplesRun()
    {
        object?[] r = Lua.DoString("""
            local go = clr.SceneObject("Panel")
            go.Layer = 5
            go:SetActive(false)
            local b = go:AddComponent(clr.PlainBehaviour)
            local ok, err = pcall(function()
                local n = go:SetActive("yes")
            end)
            local lines = {}
            local function onLine(level, text) lines[#lines + 1] = text end
            clr.EngineLog.LineWritten:add(onLine)
            clr.EngineLog.Info("hello")
            clr.EngineLog.LineWritten:remove(onLine)
            clr.EngineLog.Info("unheard")
            return go.Name, go.ActiveSelf, go.Layer, clr.isnull(b), err, #lines, lines[1],
                clr.RuntimePlatform.Android, clr.SceneObject.LayerCount
            """, "chunk");
        Assert.Equal(new object?[]
        {
            "Panel", false, 5L, false, "chunk:6: bad argument #1 to 'SetActive' (boolean expected, got string)",
            1L, "hello", 11L, 32L,
        }, r);
    }

    [Fact]
    public void TheDrawnWorldExampleBuildsACameraAndABox()
    {
        // The shader float and the colour channel are checked against a threshold, so 0.1 need
        // only exceed 0.09 and rounding to a narrower float does not fail the test.
        object?[] r = Lua.DoString("""
            local Vector3 = clr["System.Numerics.Vector3"]
            local camera = clr.SceneObject("Main Camera"):AddComponent(clr.Camera)
            camera.Transform.Position = Vector3(0, 2, -8)
            camera.BackgroundColor = clr.Color(0.1, 0.1, 0.15)
            local box = clr.MeshRenderer.CreatePrimitive(clr.PrimitiveType.Cube, "box")
            box.Transform.Position = Vector3(0, 0, 2)
            box.Material.Color = clr.Color(0.9, 0.3, 0.3)
            local ray = clr.Camera.Main:ScreenPointToRay(clr.Input.PointerPosition)
            clr.Shader.SetGlobalFloat("_RollStrength", 0.1)
            return clr.Camera.Main == camera, box.Bounds.Center.Z, ray.Direction.Z > 0,
                clr.Shader.GetGlobalFloat("_RollStrength") > 0.09, box.Material.Color.R > 0.89
            """, "chunk");
        Assert.Equal(new object?[] { true, 2.0, true, true, true }, r);
    }

    [Fact]
    public void AYieldInsideACallbackThatCSharpInvokedIsTheDocumentedError()
    {
        // The yield runs in a Lua function that C# invoked from within co. The error travels back
        // through Info to coroutine.resume, which returns false and the message, so the script
        // goes on to remove its listener.
        object?[] r = Lua.DoString("""
            local function onLine() coroutine.yield() end
            clr.EngineLog.LineWritten:add(onLine)
            local co = coroutine.create(function() clr.EngineLog.Info("x") end)
            local ok, err = coroutine.resume(co)
            clr.EngineLog.LineWritten:remove(onLine)
            return ok, err
            """, "chunk");
        Assert.Equal(false, r[0]);
        Assert.EndsWith("attempt to yield from outside a coroutine", (string)r[1]!);
    }

    [Fact]
    public void TypeofExampleReadsTheMembersOfTheSystemType()
    {
        object?[] r = Lua.DoString("""
            local go = clr.SceneObject("Panel")
            local t = clr.typeof(go:GetType())
            local ok, err = pcall(function() local n = go:GetType().Name end)
            return t.Name, t.FullName, clr.typeof(clr.Ray).IsValueType, clr.typeof("System.String").Name,
                t:IsAssignableFrom(clr.SceneObject), err
            """, "chunk");
        Assert.Equal(new object?[]
        {
            "SceneObject", "Velmora.Engine.Scene.SceneObject", true, "String", true,
            "chunk:3: no static member 'Name' in Velmora.Engine.Scene.SceneObject",
        }, r);
    }
}
