using System.Runtime.CompilerServices;

namespace Korvanta.Engine;

/// <summary>
/// The colliders of one layer in a hashed uniform grid. Built on demand once per physics step
/// (only layers someone asks about are built), from each collider's grid bounds. Colliders too
/// large for a few dozen cells sit in a separate list that every query tests; colliders that
/// appear or move out of their cells after the build sit in a pending list until the next build.
/// </summary>
internal sealed class LayerGrid
{
    const int MaxCellsPerCollider = 64;

    public readonly int Layer;
    public int BuiltEpoch = -1;
    public float CellSize = 2f;
    float _inv = 0.5f;

    // open-addressed cell table; a slot is in use when its stamp equals the current build
    int[] _kx = new int[64], _ky = new int[64], _kz = new int[64], _stamp = new int[64], _start = new int[64], _count = new int[64];
    int _mask = 63;
    int _gen;
    int[] _usedCells = new int[32];
    int _usedCount;

    GridEntry[] _entries = new GridEntry[64];
    int[] _pairCell = new int[64], _pairSlot = new int[64];

    public int[] Large = new int[8];
    public int LargeCount;
    public int[] Pending = new int[8];
    public int PendingCount;

    /// <summary>Slots of the layer's active colliders.</summary>
    public int[] Members = new int[16];
    public int MemberCount;

    public Vector3 BoundsMin, BoundsMax;
    public bool Empty = true;

    public LayerGrid(int layer) => Layer = layer;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    int Floor(float v) => (int)MathF.Floor(v * _inv);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static int Hash(int x, int y, int z) => (x * 73856093) ^ (y * 19349663) ^ (z * 83492791);

    public int AddMember(int slot)
    {
        AddTo(ref Members, ref MemberCount, slot);
        return MemberCount - 1;
    }

    /// <summary>Removes the member at an index; returns the slot moved into its place, or -1.</summary>
    public int RemoveMember(int index)
    {
        int last = --MemberCount;
        if (index == last) return -1;
        Members[index] = Members[last];
        return Members[index];
    }

    public void Build(ColliderSlot[] cols, float cellSize, int epoch)
    {
        CellSize = cellSize;
        _inv = 1f / cellSize;
        BuiltEpoch = epoch;
        LargeCount = 0;
        Empty = true;
        BoundsMin = new Vector3(float.PositiveInfinity);
        BoundsMax = new Vector3(float.NegativeInfinity);

        // how many (cell, collider) pairs: sizes the table before any insertion
        int pairs = 0;
        for (int m = 0; m < MemberCount; m++)
        {
            ref var c = ref cols[Members[m]];
            int n = CellCount(c.GridMin, c.GridMax);
            if (n <= MaxCellsPerCollider) pairs += n;
        }
        int cap = 64;
        while (cap < pairs * 2) cap <<= 1;
        if (cap > _kx.Length)
        {
            _kx = new int[cap]; _ky = new int[cap]; _kz = new int[cap];
            _stamp = new int[cap]; _start = new int[cap]; _count = new int[cap];
            _gen = 0;
        }
        _mask = _kx.Length - 1;
        _gen++;
        if (_pairCell.Length < pairs) { _pairCell = new int[pairs * 2]; _pairSlot = new int[pairs * 2]; }
        if (_entries.Length < pairs) _entries = new GridEntry[pairs * 2];
        if (_usedCells.Length < pairs) _usedCells = new int[pairs * 2];
        _usedCount = 0;

        int np = 0;
        for (int m = 0; m < MemberCount; m++)
        {
            int s = Members[m];
            ref var c = ref cols[s];
            Empty = false;
            BoundsMin = Vector3.Min(BoundsMin, c.GridMin);
            BoundsMax = Vector3.Max(BoundsMax, c.GridMax);
            int x0 = Floor(c.GridMin.X), y0 = Floor(c.GridMin.Y), z0 = Floor(c.GridMin.Z);
            int x1 = Floor(c.GridMax.X), y1 = Floor(c.GridMax.Y), z1 = Floor(c.GridMax.Z);
            if ((long)(x1 - x0 + 1) * (y1 - y0 + 1) * (z1 - z0 + 1) > MaxCellsPerCollider)
            {
                AddTo(ref Large, ref LargeCount, s);
                continue;
            }
            for (int x = x0; x <= x1; x++)
                for (int y = y0; y <= y1; y++)
                    for (int z = z0; z <= z1; z++)
                    {
                        int cell = Insert(x, y, z);
                        _count[cell]++;
                        _pairCell[np] = cell; _pairSlot[np] = s; np++;
                    }
        }
        int run = 0;
        for (int i = 0; i < _usedCount; i++)
        {
            int cell = _usedCells[i];
            _start[cell] = run;
            run += _count[cell];
            _count[cell] = 0;
        }
        for (int i = 0; i < np; i++)
        {
            int cell = _pairCell[i];
            int s = _pairSlot[i];
            ref var e = ref _entries[_start[cell] + _count[cell]++];
            e.Slot = s;
            e.Min = cols[s].GridMin;
            e.Max = cols[s].GridMax;
        }
    }

    int CellCount(Vector3 min, Vector3 max)
    {
        long n = (long)(Floor(max.X) - Floor(min.X) + 1) * (Floor(max.Y) - Floor(min.Y) + 1) * (Floor(max.Z) - Floor(min.Z) + 1);
        return n > MaxCellsPerCollider ? MaxCellsPerCollider + 1 : (int)n;
    }

    int Insert(int x, int y, int z)
    {
        int i = Hash(x, y, z) & _mask;
        while (true)
        {
            if (_stamp[i] != _gen)
            {
                _stamp[i] = _gen;
                _kx[i] = x; _ky[i] = y; _kz[i] = z;
                _count[i] = 0;
                _usedCells[_usedCount++] = i;
                return i;
            }
            if (_kx[i] == x && _ky[i] == y && _kz[i] == z) return i;
            i = (i + 1) & _mask;
        }
    }

    /// <summary>The colliders listed in a cell (empty when the cell holds none).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public ReadOnlySpan<GridEntry> Cell(int x, int y, int z)
    {
        int i = Hash(x, y, z) & _mask;
        while (_stamp[i] == _gen)
        {
            if (_kx[i] == x && _ky[i] == y && _kz[i] == z) return new ReadOnlySpan<GridEntry>(_entries, _start[i], _count[i]);
            i = (i + 1) & _mask;
        }
        return default;
    }

    public void AddPending(int slot) => AddTo(ref Pending, ref PendingCount, slot);

    static void AddTo(ref int[] list, ref int count, int slot)
    {
        if (count == list.Length) Array.Resize(ref list, list.Length * 2);
        list[count++] = slot;
    }

    public int CellOf(float v) => Floor(v);
}

/// <summary>A collider filed in a cell, with the bounds it was filed under (tested before its slot is touched).</summary>
internal struct GridEntry
{
    public int Slot;
    public Vector3 Min, Max;
}
