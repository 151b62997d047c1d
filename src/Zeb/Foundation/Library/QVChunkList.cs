namespace Zeb.Foundation;

/// <summary>One chunk of a <see cref="QVChunkList{T}"/>: its number, when it was last used and its entries.</summary>
public sealed class QVChunkData<T>
{
    internal int _key;
    internal long _timestamp;
    internal readonly T?[] _chunk;

    internal QVChunkData(int key, int size, long stamp)
    {
        _key = key;
        _chunk = new T?[size];
        _timestamp = stamp;
    }

    public int Key => _key;
    public long Timestamp => _timestamp;
}

/// <summary>
/// A sparse list addressed by index, kept in fixed-size chunks; once <c>maxChunks</c> chunks are in
/// memory, writing to a new chunk recycles the least recently used one. "Recently" is counted by a
/// use counter, not a clock, so two uses in the same instant still have an order.
/// </summary>
public sealed class QVChunkList<T>
{
    private readonly int _maxChunks;
    private readonly int _chunkSize;
    private readonly Dictionary<int, QVChunkData<T>> _data = new();
    private long _uses;

    public QVChunkList(int maxChunks, int chunkSize)
    {
        if (chunkSize <= 0) throw new ArgumentOutOfRangeException(nameof(chunkSize), "A chunk needs at least one entry.");
        if (maxChunks <= 0) throw new ArgumentOutOfRangeException(nameof(maxChunks), "At least one chunk must fit.");
        _maxChunks = maxChunks;
        _chunkSize = chunkSize;
    }

    public int MaxChunks => _maxChunks;
    public int ChunkSize => _chunkSize;
    public int ChunkCount => _data.Count;

    /// <summary>The entry at <paramref name="index"/>; the default for a negative index or a chunk not in memory.</summary>
    public T? this[int index]
    {
        get
        {
            if (index < 0 || !_data.TryGetValue(index / _chunkSize, out var chunk)) return default;
            chunk._timestamp = ++_uses;
            return chunk._chunk[index % _chunkSize];
        }
        set
        {
            if (index < 0) return;
            int key = index / _chunkSize;
            if (!_data.TryGetValue(key, out var chunk))
            {
                if (_data.Count < _maxChunks) chunk = new QVChunkData<T>(key, _chunkSize, 0);
                else
                {
                    chunk = Oldest();
                    _data.Remove(chunk._key);
                    chunk._key = key;
                    Array.Clear(chunk._chunk);
                }
                _data[key] = chunk;
            }
            chunk._timestamp = ++_uses;
            chunk._chunk[index % _chunkSize] = value;
        }
    }

    /// <summary>Whether a chunk holding <paramref name="index"/> is in memory (does not count as a use).</summary>
    public bool IsCached(int index) => index >= 0 && _data.ContainsKey(index / _chunkSize);

    private QVChunkData<T> Oldest()
    {
        QVChunkData<T>? oldest = null;
        foreach (var c in _data.Values)
            if (oldest == null || c._timestamp < oldest._timestamp) oldest = c;
        return oldest!;
    }

    private bool IsSet(int index) => !EqualityComparer<T>.Default.Equals(this[index]!, default!);

    /// <summary>The last set index of the run that starts at <paramref name="baseIndex"/>; <c>baseIndex - 1</c> when it is unset.</summary>
    public int GetMaxIndex(int baseIndex)
    {
        int i = baseIndex;
        while (i < int.MaxValue && IsSet(i)) i++;
        return i - 1;
    }

    /// <summary>The first set index of the run that ends at <paramref name="baseIndex"/>; <c>baseIndex + 1</c> when it is unset.</summary>
    public int GetMinIndex(int baseIndex)
    {
        int i = baseIndex;
        while (i >= 0 && IsSet(i)) i--;
        return i + 1;
    }
}
