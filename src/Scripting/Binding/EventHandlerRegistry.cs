using System.Reflection;

namespace Velmora.Scripting.Binding;

/// <summary>
/// The delegates made for Lua listeners of C# events, by target, event and Lua function, so
/// that <c>remove(fn)</c> takes off the delegate <c>add(fn)</c> put on. Used under the state's lock.
/// </summary>
internal sealed class EventHandlerRegistry
{
    private readonly LuaEnv _env;
    private readonly Dictionary<(object? Target, EventInfo Event, IntPtr Function), List<Delegate>> _handlers = [];

    public EventHandlerRegistry(LuaEnv env)
    {
        _env = env;
    }

    public void Remember(object? target, EventInfo eventInfo, LuaFunction function, Delegate handler)
    {
        var key = (target, eventInfo, _env.PointerOf(function));
        if (!_handlers.TryGetValue(key, out List<Delegate>? list))
        {
            _handlers[key] = list = [];
        }
        list.Add(handler);
    }

    /// <summary>The delegate last added for the function, taken out of the registry; null when none.</summary>
    public Delegate? Forget(object? target, EventInfo eventInfo, LuaFunction function)
    {
        var key = (target, eventInfo, _env.PointerOf(function));
        if (!_handlers.TryGetValue(key, out List<Delegate>? list) || list.Count == 0)
        {
            return null;
        }
        Delegate handler = list[^1];
        list.RemoveAt(list.Count - 1);
        if (list.Count == 0)
        {
            _handlers.Remove(key);
        }
        return handler;
    }
}
