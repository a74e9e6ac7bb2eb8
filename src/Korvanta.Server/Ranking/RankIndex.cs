namespace Korvanta.Server.Ranking;

/// <summary>One player's place in a statistic: higher value first, then whoever reached it first.</summary>
public readonly record struct RankKey(long Value, long ReachedSeq, long PlayerId) : IComparable<RankKey>
{
    public int CompareTo(RankKey other)
    {
        var c = other.Value.CompareTo(Value);
        if (c != 0) return c;
        c = ReachedSeq.CompareTo(other.ReachedSeq);
        return c != 0 ? c : PlayerId.CompareTo(other.PlayerId);
    }

    public static bool operator <(RankKey a, RankKey b) => a.CompareTo(b) < 0;
    public static bool operator <=(RankKey a, RankKey b) => a.CompareTo(b) <= 0;
    public static bool operator >(RankKey a, RankKey b) => a.CompareTo(b) > 0;
    public static bool operator >=(RankKey a, RankKey b) => a.CompareTo(b) >= 0;
}

/// <summary>
/// A sorted multiset of rank keys in blocks of bounded size, with position lookups.
/// Finding a key's position costs a binary search over the blocks plus a sum of block sizes;
/// at a million keys that is a few thousand additions, well below a microsecond per hundred.
/// Not thread-safe: <see cref="StatisticRanking"/> guards it.
/// </summary>
public sealed class OrderedKeys
{
    private const int BlockTarget = 512;
    private const int BlockMax = 2 * BlockTarget;
    private readonly List<List<RankKey>> _blocks = [];

    public int Count { get; private set; }

    /// <summary>Replaces the content with keys that are already sorted.</summary>
    public void Load(IEnumerable<RankKey> sortedKeys)
    {
        _blocks.Clear();
        Count = 0;
        List<RankKey>? block = null;
        RankKey? previous = null;
        foreach (var k in sortedKeys)
        {
            if (previous is { } p && p.CompareTo(k) > 0) throw new ArgumentException("Keys are not sorted.", nameof(sortedKeys));
            previous = k;
            if (block is null || block.Count == BlockTarget)
            {
                block = new List<RankKey>(BlockMax);
                _blocks.Add(block);
            }
            block.Add(k);
            Count++;
        }
    }

    public void Add(RankKey key)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add(new List<RankKey>(BlockMax) { key });
            Count = 1;
            return;
        }
        var b = BlockFor(key);
        var block = _blocks[b];
        var i = block.BinarySearch(key);
        block.Insert(i < 0 ? ~i : i, key);
        Count++;
        if (block.Count > BlockMax)
        {
            var tail = block.GetRange(BlockTarget, block.Count - BlockTarget);
            block.RemoveRange(BlockTarget, block.Count - BlockTarget);
            tail.Capacity = BlockMax;
            _blocks.Insert(b + 1, tail);
        }
    }

    public bool Remove(RankKey key)
    {
        if (_blocks.Count == 0) return false;
        var b = BlockFor(key);
        var block = _blocks[b];
        var i = block.BinarySearch(key);
        if (i < 0) return false;
        block.RemoveAt(i);
        Count--;
        if (block.Count == 0) _blocks.RemoveAt(b);
        return true;
    }

    /// <summary>Number of keys that sort before <paramref name="key"/>: its 0-based position when present.</summary>
    public int PositionOf(RankKey key)
    {
        if (_blocks.Count == 0) return 0;
        var b = BlockFor(key);
        var before = 0;
        for (var j = 0; j < b; j++) before += _blocks[j].Count;
        var i = _blocks[b].BinarySearch(key);
        return before + (i < 0 ? ~i : i);
    }

    /// <summary>Copies up to <paramref name="count"/> keys starting at position <paramref name="start"/>.</summary>
    public List<RankKey> Range(int start, int count)
    {
        var result = new List<RankKey>(Math.Max(0, Math.Min(count, Count - start)));
        if (start < 0 || count <= 0 || start >= Count) return result;
        var b = 0;
        var offset = start;
        while (offset >= _blocks[b].Count)
        {
            offset -= _blocks[b].Count;
            b++;
        }
        for (; b < _blocks.Count && result.Count < count; b++, offset = 0)
        {
            var block = _blocks[b];
            var take = Math.Min(block.Count - offset, count - result.Count);
            for (var i = 0; i < take; i++) result.Add(block[offset + i]);
        }
        return result;
    }

    /// <summary>The last block whose first key is not after <paramref name="key"/> (block 0 for keys before all).</summary>
    private int BlockFor(RankKey key)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi + 1) / 2;
            if (_blocks[mid][0].CompareTo(key) <= 0) lo = mid;
            else hi = mid - 1;
        }
        return lo;
    }
}

/// <summary>Rank keys of one statistic, by player and in order; safe for many readers and one writer.</summary>
// it lives as long as the back-end, and its lock with it: nothing to dispose earlier
#pragma warning disable CA1001
public sealed class StatisticRanking
#pragma warning restore CA1001
{
    private readonly Dictionary<long, RankKey> _byPlayer = [];
    private readonly OrderedKeys _ordered = new();
    private readonly ReaderWriterLockSlim _lock = new();

    public int Count
    {
        get
        {
            _lock.EnterReadLock();
            try { return _ordered.Count; }
            finally { _lock.ExitReadLock(); }
        }
    }

    public void Load(IEnumerable<RankKey> sortedKeys)
    {
        _lock.EnterWriteLock();
        try
        {
            var keys = sortedKeys as IReadOnlyCollection<RankKey> ?? sortedKeys.ToList();
            _ordered.Load(keys);
            _byPlayer.Clear();
            _byPlayer.EnsureCapacity(keys.Count);
            foreach (var k in keys) _byPlayer[k.PlayerId] = k;
        }
        finally { _lock.ExitWriteLock(); }
    }

    public void Set(RankKey key)
    {
        _lock.EnterWriteLock();
        try
        {
            if (_byPlayer.TryGetValue(key.PlayerId, out var old))
            {
                // Tie-break numbers only grow: an older key arriving late must not undo a newer one.
                if (old.ReachedSeq >= key.ReachedSeq) return;
                _ordered.Remove(old);
            }
            _byPlayer[key.PlayerId] = key;
            _ordered.Add(key);
        }
        finally { _lock.ExitWriteLock(); }
    }

    public void Remove(long playerId)
    {
        _lock.EnterWriteLock();
        try
        {
            if (_byPlayer.Remove(playerId, out var old)) _ordered.Remove(old);
        }
        finally { _lock.ExitWriteLock(); }
    }

    /// <summary>
    /// The window of at most <paramref name="max"/> entries around the player, the player centred where the ends allow;
    /// empty when the player has no value.
    /// </summary>
    public (int Start, List<RankKey> Keys) Around(long playerId, int max)
    {
        _lock.EnterReadLock();
        try
        {
            if (!_byPlayer.TryGetValue(playerId, out var key)) return (0, []);
            var position = _ordered.PositionOf(key);
            var start = Math.Clamp(position - max / 2, 0, Math.Max(0, _ordered.Count - max));
            return (start, _ordered.Range(start, max));
        }
        finally { _lock.ExitReadLock(); }
    }

    public List<RankKey> Top(int start, int max)
    {
        _lock.EnterReadLock();
        try { return _ordered.Range(start, max); }
        finally { _lock.ExitReadLock(); }
    }
}
