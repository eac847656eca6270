using Velmora.Engine.Scene;

namespace Velmora.Scripting.Tests.Fixtures;

/// <summary>A state whose scripts reach the engine's, the binding's and these tests' types by simple name.</summary>
public static class TestLua
{
    public static LuaEnv New()
    {
        var lua = new LuaEnv();
        lua.ExposeAssemblies(typeof(SceneObject).Assembly, typeof(LuaEnv).Assembly, typeof(TestLua).Assembly);
        return lua;
    }
}
