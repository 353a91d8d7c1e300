using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace EmberChase.Engine;

/// <summary>The cells a collider occupies in the grid.</summary>
internal struct GridCells
{
    public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    public bool InGrid;
    public bool Oversized;
    /// <summary>The most cells the collider's size can touch, kept while it is listed.</summary>
    public int MostCells;

    public readonly bool SameRange(in GridCells o) =>
        MinX == o.MinX && MinY == o.MinY && MinZ == o.MinZ && MaxX == o.MaxX && MaxY == o.MaxY && MaxZ == o.MaxZ;
}

/// <summary>
/// A spatial hash of uniform cubic cells. A collider is listed in every cell its bounds touch;
/// one that would touch more than <see cref="MaxCellsPerCollider"/> cells (floors, big walls) goes
/// to a short list that every query scans instead. A collider whose cells did not change costs
/// nothing to keep.
/// <para>
/// Each cell is a chain of entries in one shared store, so a crowd gathering in a cell grows
/// nothing: the store holds one entry per listed collider per cell, a number set by the
/// colliders' sizes, not by where they stand. <see cref="Reserve"/> makes room for more.
/// </para>
/// </summary>
internal sealed class SpatialGrid
{
    public const int MaxCellsPerCollider = 256;
    /// <summary>Queries wider than this many cells scan the oversized list and every collider instead.</summary>
    public const int MaxCellsPerQuery = 512;

    private const int None = -1;

    private struct Chain
    {
        public int Head, Tail;
    }

    private readonly Dictionary<long, Chain> _cells = new();
    private Collider?[] _entries = new Collider?[256];
    private int[] _next = new int[256];
    private int _used;
    private int _free = None;
    // The most entries the listed colliders can take wherever they stand.
    private int _entryBound;
    private readonly List<Collider> _oversized = new();
    private float _inverseCell;

    public SpatialGrid(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get => 1f / _inverseCell;
        set => _inverseCell = 1f / value;
    }

    public List<Collider> Oversized => _oversized;

    public int CellCoord(float v) => (int)MathF.Floor(Math.Clamp(v * _inverseCell, -1_000_000f, 1_000_000f));

    public static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    /// <summary>The colliders listed in one cell, in the order they came.</summary>
    public CellEnumerator Cell(int x, int y, int z) =>
        new(this, _cells.TryGetValue(Key(x, y, z), out var chain) ? chain.Head : None);

    public ref struct CellEnumerator(SpatialGrid grid, int first)
    {
        private int _at = None;
        private int _nextAt = first;

        public readonly CellEnumerator GetEnumerator() => this;
        public readonly Collider Current => grid._entries[_at]!;

        public bool MoveNext()
        {
            if (_nextAt == None) return false;
            _at = _nextAt;
            _nextAt = grid._next[_at];
            return true;
        }
    }

    public GridCells RangeOf(Vector3 min, Vector3 max)
    {
        var r = new GridCells
        {
            MinX = CellCoord(min.X), MinY = CellCoord(min.Y), MinZ = CellCoord(min.Z),
            MaxX = CellCoord(max.X), MaxY = CellCoord(max.Y), MaxZ = CellCoord(max.Z),
        };
        r.Oversized = CellCount(r) > MaxCellsPerCollider;
        return r;
    }

    public static long CellCount(in GridCells r) =>
        (long)(r.MaxX - r.MinX + 1) * (r.MaxY - r.MinY + 1) * (r.MaxZ - r.MinZ + 1);

    /// <summary>The most cells a box of this size touches wherever it stands.</summary>
    private int MostCells(Vector3 size)
    {
        long n = AxisCells(size.X) * AxisCells(size.Y) * AxisCells(size.Z);
        return (int)Math.Min(n, MaxCellsPerCollider);
    }

    private long AxisCells(float extent) =>
        extent > 0f && float.IsFinite(extent) ? (long)MathF.Floor(Math.Min(extent * _inverseCell, 1_000_000f)) + 2 : 2;

    /// <summary>Room for <paramref name="colliders"/> more colliders of up to eight cells each, and for the cells they may open.</summary>
    public void Reserve(int colliders)
    {
        var entries = _entryBound + 8 * Math.Max(0, colliders);
        EnsureEntries(entries);
        _cells.EnsureCapacity(entries);
    }

    public void Insert(Collider c)
    {
        var range = RangeOf(c.Shape.Min, c.Shape.Max);
        Add(c, range);
    }

    public void Update(Collider c)
    {
        var range = RangeOf(c.Shape.Min, c.Shape.Max);
        ref var cur = ref c.Cells;
        if (cur.InGrid && cur.Oversized == range.Oversized && (range.Oversized || cur.SameRange(range))) return;
        Remove(c);
        Add(c, range);
    }

    private void Add(Collider c, GridCells range)
    {
        range.InGrid = true;
        if (range.Oversized)
        {
            c.Cells = range;
            _oversized.Add(c);
            return;
        }
        range.MostCells = MostCells(c.Shape.Max - c.Shape.Min);
        c.Cells = range;
        _entryBound += range.MostCells;
        // Sized for the worst case at once, so a collider that moves into more cells grows nothing.
        EnsureEntries(_entryBound);
        if (_entryBound > _cells.Capacity) _cells.EnsureCapacity(Math.Max(_entryBound, 2 * _cells.Capacity));
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var entry = TakeEntry(c);
                    ref var chain = ref CollectionsMarshal.GetValueRefOrAddDefault(_cells, Key(x, y, z), out var existed);
                    if (!existed) chain.Head = entry;
                    else _next[chain.Tail] = entry;
                    chain.Tail = entry;
                }
    }

    public void Remove(Collider c)
    {
        ref var range = ref c.Cells;
        if (!range.InGrid) return;
        range.InGrid = false;
        if (range.Oversized)
        {
            _oversized.Remove(c);
            return;
        }
        _entryBound -= range.MostCells;
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    ref var chain = ref CollectionsMarshal.GetValueRefOrNullRef(_cells, key);
                    if (Unsafe.IsNullRef(ref chain)) continue;
                    var previous = None;
                    var at = chain.Head;
                    while (at != None && !ReferenceEquals(_entries[at], c))
                    {
                        previous = at;
                        at = _next[at];
                    }
                    if (at == None) continue;
                    var after = _next[at];
                    if (previous == None) chain.Head = after;
                    else _next[previous] = after;
                    if (chain.Tail == at) chain.Tail = previous;
                    FreeEntry(at);
                    if (chain.Head == None) _cells.Remove(key);
                }
    }

    public void Clear()
    {
        _cells.Clear();
        Array.Clear(_entries, 0, _used);
        _used = 0;
        _free = None;
        _entryBound = 0;
        _oversized.Clear();
    }

    private int TakeEntry(Collider c)
    {
        int entry;
        if (_free != None)
        {
            entry = _free;
            _free = _next[entry];
        }
        else
        {
            EnsureEntries(_used + 1);
            entry = _used++;
        }
        _entries[entry] = c;
        _next[entry] = None;
        return entry;
    }

    private void FreeEntry(int entry)
    {
        _entries[entry] = null;
        _next[entry] = _free;
        _free = entry;
    }

    private void EnsureEntries(int count)
    {
        if (count <= _entries.Length) return;
        var size = Math.Max(count, _entries.Length * 2);
        Array.Resize(ref _entries, size);
        Array.Resize(ref _next, size);
    }
}
