namespace Velmora.Scripting.Binding;

/// <summary>
/// The C# objects that Lua userdata stand for, by small integer handle. A handle keeps its
/// object alive until the userdata's __gc frees it. Used under the state's lock only.
/// </summary>
internal sealed class ObjectHandles
{
    private object?[] _items = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1;
    private readonly Dictionary<object, int> _byObject = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public int Add(object value)
    {
        int h;
        if (_freeCount > 0)
        {
            h = _free[--_freeCount];
        }
        else
        {
            h = _next++;
            if (h >= _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }
        _items[h] = value;
        Count++;
        if (!value.GetType().IsValueType)
        {
            _byObject[value] = h;
        }
        return h;
    }

    public object? Get(int handle) =>
        (uint)handle < (uint)_items.Length ? _items[handle] : null;

    /// <summary>The handle of the userdata last made for this object, if any.</summary>
    public bool TryGetHandle(object value, out int handle) => _byObject.TryGetValue(value, out handle);

    public void Free(int handle)
    {
        if ((uint)handle >= (uint)_items.Length || _items[handle] is not { } value)
        {
            return;
        }
        _items[handle] = null;
        Count--;
        // A newer userdata may stand for the same object (the old one was awaiting __gc).
        if (_byObject.TryGetValue(value, out int current) && current == handle)
        {
            _byObject.Remove(value);
        }
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }
        _free[_freeCount++] = handle;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _byObject.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
