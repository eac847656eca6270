namespace Velmora.Engine.Scene;

/// <summary>
/// The behaviours that take part in one per-frame step, in the order they joined. Removal
/// leaves a hole (compacted after the pass), so a list can change while it is walked.
/// </summary>
internal sealed class StepList
{
    public delegate ref int SlotOf(Behaviour behaviour);

    private readonly SlotOf _slotOf;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _holes;
    private int _walkers;

    public StepList(SlotOf slotOf)
    {
        _slotOf = slotOf;
    }

    /// <summary>Slots in use, holes included; a pass walks up to the count it saw at its start.</summary>
    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        ref int slot = ref _slotOf(behaviour);
        if (slot >= 0)
        {
            return;
        }
        if (Count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        slot = Count;
        _items[Count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        ref int slot = ref _slotOf(behaviour);
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        slot = -1;
        _holes++;
        // Outside a pass, compact only once holes are a quarter of the list, so removals stay amortised O(1).
        if (_walkers == 0 && _holes * 4 > Count)
        {
            Compact();
        }
    }

    public void BeginWalk() => _walkers++;

    public void EndWalk()
    {
        _walkers--;
        if (_walkers == 0 && _holes > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++)
        {
            if (_items[i] is { } behaviour)
            {
                _slotOf(behaviour) = -1;
            }
        }
        Array.Clear(_items, 0, Count);
        Count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < Count; read++)
        {
            Behaviour? behaviour = _items[read];
            if (behaviour is null)
            {
                continue;
            }
            _items[write] = behaviour;
            _slotOf(behaviour) = write;
            write++;
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}
