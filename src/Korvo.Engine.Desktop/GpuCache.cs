namespace Korvo.Engine.Desktop;

/// <summary>
/// GPU resources by key, made on first use and kept while they are drawn. Something not used for
/// <see cref="IdleFrames"/> frames is released, so a window resize (new font sizes) or content
/// that makes textures on the fly cannot grow video memory without end.
/// </summary>
internal sealed class GpuCache<TKey, TValue>(Func<TKey, TValue> create, Action<TValue> release, IEqualityComparer<TKey>? comparer = null)
    where TKey : notnull
{
    public const int IdleFrames = 600;
    private const int SweepEvery = 60;

    private readonly Dictionary<TKey, Entry> _items = new(comparer);
    private int _frame;

    public int Count => _items.Count;

    public TValue Get(TKey key)
    {
        if (!_items.TryGetValue(key, out var entry))
        {
            entry = new Entry(create(key));
            _items.Add(key, entry);
        }

        entry.LastUsed = _frame;
        return entry.Value;
    }

    /// <summary>Counts a frame; now and then releases what has been idle too long, and then says so.</summary>
    public bool EndFrame()
    {
        _frame++;
        if (_frame % SweepEvery != 0)
            return false;
        List<TKey>? idle = null;
        foreach (var (key, entry) in _items)
        {
            if (_frame - entry.LastUsed > IdleFrames)
                (idle ??= []).Add(key);
        }

        if (idle is null)
            return false;
        foreach (var key in idle)
        {
            release(_items[key].Value);
            _items.Remove(key);
        }

        return true;
    }

    public void Clear()
    {
        foreach (var entry in _items.Values)
            release(entry.Value);
        _items.Clear();
    }

    private sealed class Entry(TValue value)
    {
        public TValue Value { get; } = value;

        public int LastUsed { get; set; }
    }
}
