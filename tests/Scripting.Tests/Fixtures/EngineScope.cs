using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Scene;

namespace Velmora.Scripting.Tests.Fixtures;

/// <summary>
/// A fresh engine (FrameLoop.Reset before and after), a captured engine log and a Lua state whose
/// loader serves the built-in text resources by module name.
/// </summary>
public class EngineScope : IDisposable
{
    private readonly LogCapture _log;

    public EngineScope()
    {
        FrameLoop.Reset();
        _log = new LogCapture();
        Lua = TestLua.New();
        Lua.AddLoader((ref string name) =>
            BuiltinResources.LoadText(name + ".lua")?.Bytes ?? Encoding.UTF8.GetBytes($"error('no module {name}')"));
    }

    public LuaEnv Lua { get; }

    public IReadOnlyList<string> Errors => _log.Errors;

    public void Frames(int count, double seconds = 0.1) => TestSupport.Frames.Step(count, seconds);

    public virtual void Dispose()
    {
        FrameLoop.Reset();
        Lua.Dispose();
        _log.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>A behaviour with no steps, to own routines.</summary>
public sealed class PlainBehaviour : Behaviour
{
}
