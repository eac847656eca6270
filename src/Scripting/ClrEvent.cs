using System.Reflection;

namespace Velmora.Scripting;

/// <summary>
/// A C# event as scripts see it: <c>obj.SomeEvent:add(fn)</c> and <c>obj.SomeEvent:remove(fn)</c>
/// (static events: <c>clr.T.SomeEvent:add(fn)</c>). The same Lua function removes what it added.
/// </summary>
public sealed class ClrEvent
{
    private readonly object? _target;
    private readonly EventInfo _event;

    internal ClrEvent(object? target, EventInfo eventInfo)
    {
        _target = target;
        _event = eventInfo;
    }

    /// <summary>Subscribes the Lua function, made into the event's delegate type.</summary>
    public void add(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Delegate handler = function.Cast(_event.EventHandlerType!);
        lock (function.Env.SyncRoot)
        {
            function.Env.Events.Remember(_target, _event, function, handler);
        }
        _event.AddEventHandler(_target, handler);
    }

    /// <summary>Unsubscribes what <see cref="add"/> subscribed for the same Lua function.</summary>
    public void remove(LuaFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        Delegate? handler;
        lock (function.Env.SyncRoot)
        {
            handler = function.Env.Events.Forget(_target, _event, function);
        }
        if (handler is not null)
        {
            _event.RemoveEventHandler(_target, handler);
        }
    }

    public override string ToString() => $"event {_event.DeclaringType?.Name}.{_event.Name}";
}
