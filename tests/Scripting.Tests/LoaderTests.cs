/*
 * Checks how Lua's require gets modules through a loader added from C#. Each test creates its own
 * state, adds a loader that returns source bytes or throws, and then examines the module's value
 * or the exact error text.
 */
using System.Text;
using Velmora.Scripting.Tests.Fixtures;
using Xunit;

namespace Velmora.Scripting.Tests;

public class LoaderTests
{
    [Fact]
    public void RequireAsksTheCustomLoaderWithTheNameAsWritten()
    {
        using var lua = TestLua.New();
        var asked = new List<string>();
        lua.AddLoader((ref string name) =>
        {
            asked.Add(name);
            // The module's ... holds the name passed by require, so the returned field shows it
            // unchanged.
            return Encoding.UTF8.GetBytes("return { name = ... }");
        });

        Assert.Equal(new object?[] { "ui.main/Panel" }, lua.DoString("return require('ui.main/Panel').name"));
        // The second require is answered from package.loaded, so the loader is asked just once.
        lua.DoString("require('ui.main/Panel')");

        Assert.Equal(["ui.main/Panel"], asked);
    }

    [Fact]
    public void PreloadComesFirst()
    {
        using var lua = TestLua.New();
        lua.AddLoader((ref string name) => throw new InvalidOperationException("should not be asked"));
        // The parentheses cut require to its first result, so a further return value cannot
        // lengthen the array.
        Assert.Equal(new object?[] { 1L }, lua.DoString("package.preload.pre = function() return 1 end return (require 'pre')"));
    }

    [Fact]
    public void ALoaderExceptionBecomesTheRequireErrorAndNothingAfterItIsConsulted()
    {
        using var lua = TestLua.New();
        lua.AddLoader((ref string name) => throw new FileNotFoundException($"no module {name} in ab_lua"));
        // With a file path set, falling through to the file searcher would change the message
        // compared below.
        lua.DoString("package.path = './?.lua'");

        object?[] r = lua.DoString("return pcall(require, 'string_util')");
        Assert.Equal(false, r[0]);
        Assert.Equal("no module string_util in ab_lua", r[1]);

        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("\nrequire 'missing'", "gamelaunch_cs"));
        Assert.Equal("gamelaunch_cs:2: no module missing in ab_lua", e.Message);
    }

    [Fact]
    public void ModuleCompileErrorsNameTheModule()
    {
        using var lua = TestLua.New();
        lua.AddLoader((ref string name) => Encoding.UTF8.GetBytes("local x = = 1"));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'broken'", "main"));
        // The position of the require comes first, then the module's own position.
        Assert.StartsWith("main:1: error loading module 'broken': broken:1:", e.Message);
    }

    [Fact]
    public void ModuleRuntimeErrorsNameTheModuleLine()
    {
        using var lua = TestLua.New();
        lua.AddLoader((ref string name) => Encoding.UTF8.GetBytes("local a = 1\nerror('bad module')"));
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("require 'bad'"));
        Assert.Equal("bad:2: bad module", e.Message);
    }
}
