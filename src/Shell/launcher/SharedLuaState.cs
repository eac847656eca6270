using Velmora.Engine.Scene;
using Velmora.Scripting;

namespace Velmora.Shell.Launcher;

/// <summary>
/// What the shell tells the binding about the game when it makes the shared Lua state: the
/// assemblies whose types scripts reach by simple name, the owner of routines started without
/// a behaviour, the binding lists (<see cref="ExampleGenConfig"/>) and the built-in modules.
/// </summary>
public static class SharedLuaState
{
    /// <summary>A new state prepared by <see cref="Configure"/>.</summary>
    public static LuaEnv Create()
    {
        var env = new LuaEnv();
        Configure(env);
        return env;
    }

    /// <summary>Prepares a state: on a clash of simple names the shell's type wins, then the engine's.</summary>
    public static void Configure(LuaEnv env)
    {
        ArgumentNullException.ThrowIfNull(env);
        env.ExposeAssemblies(
            typeof(SharedLuaState).Assembly,
            typeof(SceneObject).Assembly,
            typeof(LuaEnv).Assembly,
            typeof(Services.SdkNames).Assembly,
            typeof(Protocol.MsgCodeNames).Assembly);
        env.ApplyBindingLists(typeof(SharedLuaState).Assembly);
        LuaRoutine.DefaultOwner = CoroutineRunner.FindRunner;
        BuiltinModules.Register();
    }
}
