using System.Numerics;

namespace EmberChase.Engine;

/// <summary>The cells a collider occupies in the grid.</summary>
internal struct GridCells
{
    public int MinX, MinY, MinZ, MaxX, MaxY, MaxZ;
    public bool InGrid;
    public bool Oversized;

    public readonly bool SameRange(in GridCells o) =>
        MinX == o.MinX && MinY == o.MinY && MinZ == o.MinZ && MaxX == o.MaxX && MaxY == o.MaxY && MaxZ == o.MaxZ;
}

/// <summary>
/// A spatial hash of uniform cubic cells. A collider is listed in every cell its bounds touch;
/// one that would touch more than <see cref="MaxCellsPerCollider"/> cells (floors, big walls) goes
/// to a short list that every query scans instead. A collider whose cells did not change costs
/// nothing to keep.
/// </summary>
internal sealed class SpatialGrid
{
    public const int MaxCellsPerCollider = 256;
    /// <summary>Queries wider than this many cells scan the oversized list and every collider instead.</summary>
    public const int MaxCellsPerQuery = 512;

    private readonly Dictionary<long, List<Collider>> _cells = new();
    private readonly Stack<List<Collider>> _pool = new();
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

    public bool TryGetCell(int x, int y, int z, out List<Collider> list) => _cells.TryGetValue(Key(x, y, z), out list!);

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
        c.Cells = range;
        if (range.Oversized)
        {
            _oversized.Add(c);
            return;
        }
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list))
                    {
                        // Room for a crowd: a list that grows mid-round is an allocation in the frame.
                        list = _pool.Count > 0 ? _pool.Pop() : new List<Collider>(16);
                        _cells.Add(key, list);
                    }
                    list.Add(c);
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
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    var key = Key(x, y, z);
                    if (!_cells.TryGetValue(key, out var list)) continue;
                    list.Remove(c);
                    if (list.Count == 0)
                    {
                        _cells.Remove(key);
                        _pool.Push(list);
                    }
                }
    }

    public void Clear()
    {
        foreach (var list in _cells.Values)
        {
            list.Clear();
            _pool.Push(list);
        }
        _cells.Clear();
        _oversized.Clear();
    }
}
