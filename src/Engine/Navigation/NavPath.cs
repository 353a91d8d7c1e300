using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// A path over the mesh, reused from query to query: the corridor of polygons it crosses and the
/// corners of the shortest line through them. A corner where a link starts is followed by the
/// link's end.
/// </summary>
public sealed class NavPath
{
    internal int[] Polys = new int[32];
    // Index of the mesh edge (opening or link) that led into Polys[i]; unused for i = 0.
    internal int[] Via = new int[32];
    internal int PolyCount;

    private Vector3[] _corners = new Vector3[16];
    private int[] _cornerLinkStep = new int[16];
    private int _cornerCount;

    public NavPathStatus Status { get; internal set; }
    public Vector3 Start { get; internal set; }
    /// <summary>The end of the path: the goal, or the nearest reachable point to it when partial.</summary>
    public Vector3 End { get; internal set; }
    /// <summary>Length along the corners, links included.</summary>
    public float Length { get; internal set; }
    public int PolygonCount => PolyCount;
    public int CornerCount => _cornerCount;
    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, _cornerCount);

    /// <summary>True when an off-mesh link starts at corner <paramref name="index"/>.</summary>
    public bool CornerStartsLink(int index) => (uint)index < (uint)_cornerCount && _cornerLinkStep[index] >= 0;

    internal int CornerLinkStep(int index) => _cornerLinkStep[index];

    public void Clear()
    {
        Status = NavPathStatus.Invalid;
        PolyCount = 0;
        _cornerCount = 0;
        Length = 0f;
    }

    internal void EnsurePolyCapacity(int count)
    {
        if (Polys.Length >= count) return;
        var size = Math.Max(count, Polys.Length * 2);
        Array.Resize(ref Polys, size);
        Array.Resize(ref Via, size);
    }

    /// <summary>Room for a corridor through every polygon of a mesh and its corners.</summary>
    internal void Reserve(int polygons)
    {
        EnsurePolyCapacity(polygons + 1);
        var corners = 2 * polygons + 4;
        if (_corners.Length >= corners) return;
        Array.Resize(ref _corners, corners);
        Array.Resize(ref _cornerLinkStep, corners);
    }

    internal void ClearCorners()
    {
        _cornerCount = 0;
        Length = 0f;
    }

    internal void AddCorner(Vector3 point, int linkStep = -1)
    {
        if (_cornerCount == _corners.Length)
        {
            Array.Resize(ref _corners, _corners.Length * 2);
            Array.Resize(ref _cornerLinkStep, _cornerLinkStep.Length * 2);
        }
        if (_cornerCount > 0) Length += Vector3.Distance(_corners[_cornerCount - 1], point);
        _corners[_cornerCount] = point;
        _cornerLinkStep[_cornerCount] = linkStep;
        _cornerCount++;
    }

    /// <summary>Adds a corner unless it repeats the last one.</summary>
    internal void AddCornerOnce(Vector3 point)
    {
        if (_cornerCount > 0 && Vector3.DistanceSquared(_corners[_cornerCount - 1], point) < 1e-6f) return;
        AddCorner(point);
    }

    internal void MarkLastCornerAsLink(int step) => _cornerLinkStep[_cornerCount - 1] = step;
}
