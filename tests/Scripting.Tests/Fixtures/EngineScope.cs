using System.Text;
using Velmora.Engine.Assets;
using Velmora.Engine.Core;
using Velmora.Engine.Scene;

namespace Velmora.Scripting.Tests.Fixtures;

/// <summary>
/// A fresh engine (FrameLoop.Reset before and after), a captured engine log and a Lua state whose
/// loader serves the built-in text resources by module name.
/// </summary>
public class EngineScope : IDisposable
{
    private readonly bool _wasWritingToConsole;

    public EngineScope()
    {
        FrameLoop.Reset();
        _wasWritingToConsole = EngineLog.WriteToConsole;
        EngineLog.WriteToConsole = false;
        EngineLog.LineWritten += OnLine;
        Lua = TestLua.New();
        Lua.AddLoader((ref string name) =>
            BuiltinResources.LoadText(name + ".lua")?.Bytes ?? Encoding.UTF8.GetBytes($"error('no module {name}')"));
    }

    public LuaEnv Lua { get; }

    public List<string> Errors { get; } = [];

    public void Frames(int count, double seconds = 0.1)
    {
        for (int i = 0; i < count; i++)
        {
            FrameLoop.Step(seconds);
        }
    }

    public virtual void Dispose()
    {
        FrameLoop.Reset();
        Lua.Dispose();
        EngineLog.LineWritten -= OnLine;
        EngineLog.WriteToConsole = _wasWritingToConsole;
        GC.SuppressFinalize(this);
    }

    private void OnLine(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
        {
            lock (Errors)
            {
                Errors.Add(line);
            }
        }
    }
}

/// <summary>A behaviour with no steps, to own routines.</summary>
public sealed class PlainBehaviour : Behaviour
{
}
