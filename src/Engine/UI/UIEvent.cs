using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>A UI event with listeners that take no arguments (a button's click, a long press).</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    // The listeners as of the last change; Invoke walks it, so a listener may add or remove
    // listeners, and a long press invoking every frame allocates nothing.
    private Action[]? _snapshot;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
        _snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshot = null;
        }
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Calls every listener in the order added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        _snapshot ??= [.. _listeners];
        foreach (Action listener in _snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception exception)
            {
                EngineLog.Error($"Exception in a UI event listener ({listener.Method.DeclaringType?.Name}.{listener.Method.Name}): {exception}");
            }
        }
    }
}
