namespace CubeAscent.Game.Powers;

/// <summary>
/// The rewind history, oldest first, in a ring: appending and removing at either end never allocates
/// once the ring is large enough, and it only grows (doubling) when a shorter physics step asks for more.
/// </summary>
public sealed class PlayerStateHistory
{
    PlayerState[] _items;
    int _start;

    public PlayerStateHistory(int initialCapacity) => _items = new PlayerState[Math.Max(1, initialCapacity)];

    public int Count { get; private set; }

    /// <summary>The i-th entry, 0 being the oldest.</summary>
    public PlayerState this[int i] => (uint)i < (uint)Count ? _items[(_start + i) % _items.Length] : throw new ArgumentOutOfRangeException(nameof(i));

    public PlayerState Newest => this[Count - 1];

    public void Add(PlayerState state)
    {
        if (Count == _items.Length) Grow();
        _items[(_start + Count) % _items.Length] = state;
        Count++;
    }

    public void RemoveOldest()
    {
        if (Count == 0) return;
        _start = (_start + 1) % _items.Length;
        Count--;
    }

    public void RemoveNewest()
    {
        if (Count > 0) Count--;
    }

    public void Clear()
    {
        _start = 0;
        Count = 0;
    }

    void Grow()
    {
        var bigger = new PlayerState[_items.Length * 2];
        for (var i = 0; i < Count; i++) bigger[i] = _items[(_start + i) % _items.Length];
        _items = bigger;
        _start = 0;
    }
}
