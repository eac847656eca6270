using System.Runtime.InteropServices;

namespace Velmora.Engine.Scene;

/// <summary>What a <see cref="ChangeQueue{T}"/> keeps on each item: whether it is already queued.</summary>
internal interface IChangeQueued
{
    long QueueMark { get; set; }
}

/// <summary>
/// Items that changed since the last <see cref="Clear"/>, each once, so a reader can refresh only
/// those. Past <see cref="Capacity"/> items it stops listing and says so: the reader then refreshes
/// everything, and a queue nobody reads for a long time holds no more than that many.
/// One queue per item type: the mark lives on the item.
/// </summary>
internal sealed class ChangeQueue<T>(int capacity)
    where T : class, IChangeQueued
{
    private readonly List<T> _items = new();

    // An item is queued when its mark equals the generation; Clear moves the generation on instead
    // of visiting every item to unmark it. Items start with mark -1.
    private long _generation;

    public int Capacity { get; } = capacity;

    /// <summary>More items changed than <see cref="Capacity"/> since the last clear: <see cref="Pending"/> is incomplete.</summary>
    public bool Overflowed { get; private set; }

    public ReadOnlySpan<T> Pending => CollectionsMarshal.AsSpan(_items);

    public bool IsEmpty => _items.Count == 0 && !Overflowed;

    public void Add(T item)
    {
        if (item.QueueMark == _generation)
        {
            return;
        }
        item.QueueMark = _generation;
        if (Overflowed)
        {
            return;
        }
        if (_items.Count == Capacity)
        {
            Overflowed = true;
            _items.Clear();
            return;
        }
        _items.Add(item);
    }

    public void Clear()
    {
        _items.Clear();
        Overflowed = false;
        _generation++;
    }
}
