using System.Reflection;
using BenchmarkDotNet.Attributes;
using Velmora.Engine.Scene;
using Velmora.Scripting;
using Velmora.Shell.Launcher;

namespace Velmora.Bench.Scripting;

/// <summary>
/// What applying the binding lists costs when the shared state is made, and what it saves at the
/// first script use of the listed types (each type table made on first use, or ahead).
/// </summary>
[MemoryDiagnoser]
public class BindingListsBenchmarks
{
    private static readonly Assembly[] Exposed = [typeof(SharedLuaState).Assembly, typeof(SceneObject).Assembly, typeof(LuaEnv).Assembly];

    // Every listed type a script can name by its full name (the two generic instantiations aside).
    private static readonly string TouchScript = "local t\n" + string.Join("\n", ExampleGenConfig.LuaCallHost
        .Where(t => !t.IsGenericType)
        .Distinct()
        .Select(t => $"t = clr[\"{t.FullName}\"]"));

    private LuaEnv? _env;

    [Benchmark(Baseline = true)]
    public void MakeStateWithoutLists()
    {
        using var env = new LuaEnv();
        env.ExposeAssemblies(Exposed);
    }

    [Benchmark]
    public BindingListCounts MakeStateWithLists()
    {
        using var env = new LuaEnv();
        env.ExposeAssemblies(Exposed);
        return env.ApplyBindingLists(typeof(SharedLuaState).Assembly);
    }

    [IterationSetup(Target = nameof(FirstUseOfTheListedTypes_Unprepared))]
    public void MakeUnprepared()
    {
        _env = new LuaEnv();
        _env.ExposeAssemblies(Exposed);
    }

    [IterationSetup(Target = nameof(FirstUseOfTheListedTypes_Prepared))]
    public void MakePrepared()
    {
        MakeUnprepared();
        _env!.ApplyBindingLists(typeof(SharedLuaState).Assembly);
    }

    [IterationCleanup]
    public void DropState() => _env?.Dispose();

    [Benchmark]
    public object?[] FirstUseOfTheListedTypes_Unprepared() => _env!.DoString(TouchScript);

    [Benchmark]
    public object?[] FirstUseOfTheListedTypes_Prepared() => _env!.DoString(TouchScript);
}
