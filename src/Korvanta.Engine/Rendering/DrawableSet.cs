namespace Korvanta.Engine;

/// <summary>
/// The enabled components of one drawable kind on active objects, in the order they became
/// drawable. The scene adds a component when it is enabled and takes it out when it is disabled
/// or destroyed, so a renderer reads the set instead of walking the scene. A removal leaves a
/// hole that the next read closes, keeping the order without shifting the list on every removal.
/// </summary>
public sealed class DrawableSet<T> where T : Component
{
    readonly List<T?> _items = new();
    int _holes;

    internal void Add(T c)
    {
        if (c._drawIndex >= 0) return;
        // with nobody reading (a headless run) the holes are closed here, before the list grows
        if (_holes > 32 && _holes * 2 > _items.Count) Close();
        c._drawIndex = _items.Count;
        _items.Add(c);
    }

    /// <summary>Makes room for <paramref name="more"/> drawables beyond those held now, so adding them allocates nothing.</summary>
    internal void Reserve(int more) => _items.EnsureCapacity(_items.Count + more);

    internal void Remove(T c)
    {
        int i = c._drawIndex;
        if (i < 0) return;
        c._drawIndex = -1;
        if (i < _items.Count && ReferenceEquals(_items[i], c))
        {
            _items[i] = null;
            _holes++;
        }
    }

    /// <summary>The drawable components, without holes. The list is the set's own: read it, do not keep it.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (_holes > 0) Close();
            return _items!;
        }
    }

    public int Count => _items.Count - _holes;

    void Close()
    {
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            c._drawIndex = w;
            _items[w++] = c;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
