using Velmora.Engine.Core;

namespace Velmora.Engine.UI;

/// <summary>A UI event with listeners that take no arguments (a button's click, a long press).</summary>
public sealed class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    /// <summary>Calls every listener in the order added; one that throws is logged and the rest still run.</summary>
    public void Invoke()
    {
        foreach (Action listener in _listeners.ToArray())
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
