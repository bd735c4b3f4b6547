namespace CubeAscent.Engine;

/// <summary>
/// The behaviours that get one kind of step call. Removal empties a slot, additions go to the end, so a
/// pass over the list can run while behaviours come and go; the holes are closed between frames.
/// </summary>
internal sealed class BehaviourList
{
    Behaviour?[] _items = new Behaviour?[64];
    int _holes;

    public int Count { get; private set; }

    public Behaviour? this[int index] => _items[index];

    public int Add(Behaviour behaviour)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count] = behaviour;
        return Count++;
    }

    public void RemoveAt(int slot)
    {
        if (slot < 0 || slot >= Count || _items[slot] is null) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Closes the holes, keeping order, and tells each behaviour its new slot.</summary>
    public void Compact(Action<Behaviour, int> setSlot)
    {
        if (_holes == 0) return;
        var write = 0;
        for (var read = 0; read < Count; read++)
        {
            var b = _items[read];
            if (b is null) continue;
            if (write != read)
            {
                _items[write] = b;
                setSlot(b, write);
            }
            write++;
        }
        Array.Clear(_items, write, Count - write);
        Count = write;
        _holes = 0;
    }
}
