using Velmora.Engine.Assets;

namespace Velmora.Scripting;

/// <summary>The binding's own Lua modules, offered as the built-in text resources "cs_coroutine.lua" and "util.lua".</summary>
public static class BuiltinModules
{
    /// <summary>The resource names, in registration order.</summary>
    public static readonly IReadOnlyList<string> Names = ["cs_coroutine.lua", "util.lua"];

    /// <summary>Registers (again) both modules into the engine's built-in resources.</summary>
    public static void Register()
    {
        foreach (string name in Names)
        {
            BuiltinResources.Register(name, LuaEnv.ReadResource("Velmora.Scripting.Lua." + name));
        }
    }
}
