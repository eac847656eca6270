/*
 * Makes a state through SharedLuaState.Create for each test case, then checks that scripts reach
 * the listed types as clr members, that LuaRoutine has its default owner and that the builtin
 * module texts can be loaded.
 */
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Launcher;
using Xunit;

namespace Velmora.Shell.Tests.Launcher;

/// <summary>What the shell tells the binding when it makes a state.</summary>
public sealed class SharedLuaStateTests : IDisposable
{
    private readonly LuaEnv _lua = SharedLuaState.Create();

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("Game", typeof(Game))]
    [InlineData("SceneObject", typeof(SceneObject))]
    [InlineData("LuaRoutine", typeof(LuaRoutine))]
    [InlineData("SdkNames", typeof(Velmora.Services.SdkNames))]
    [InlineData("MsgCode", typeof(MsgCode))]
    public void ScriptsReachTheShellsEngineBindingServicesAndProtocolTypesBySimpleName(string name, Type expected)
    {
        Assert.Equal(expected, _lua.DoString($"return clr.{name}")[0]);
    }

    [Fact]
    public void RoutinesStartedWithoutABehaviourRunOnTheCoroutineRunnerAndTheBuiltinModulesAreRegistered()
    {
        // Delegates are equal when target and method match, so this holds even if DefaultOwner is
        // a different delegate instance; the cast gives the method group a type to compare.
        Assert.Equal((Func<Behaviour>)CoroutineRunner.FindRunner, LuaRoutine.DefaultOwner);
        Assert.NotNull(Velmora.Engine.Assets.BuiltinResources.LoadText("cs_coroutine.lua"));
        Assert.NotNull(Velmora.Engine.Assets.BuiltinResources.LoadText("util.lua"));
    }
}
