using System.Numerics;

namespace EmberChase.Engine;

/// <summary>A link of the navigation mesh: a jump between two points on the mesh.</summary>
public sealed class OffMeshLink
{
    internal OffMeshLink(int index, Vector3 declaredStart, Vector3 declaredEnd, Vector3 start, Vector3 end, bool bidirectional, int startPolygon, int endPolygon)
    {
        Index = index;
        DeclaredStart = declaredStart;
        DeclaredEnd = declaredEnd;
        Start = start;
        End = end;
        Bidirectional = bidirectional;
        StartPolygon = startPolygon;
        EndPolygon = endPolygon;
    }

    /// <summary>Position of the link in the level's declaration list.</summary>
    public int Index { get; }
    /// <summary>Where the level put the ends.</summary>
    public Vector3 DeclaredStart { get; }
    public Vector3 DeclaredEnd { get; }
    /// <summary>The ends as placed on the mesh (nearest walkable points to the declared ones).</summary>
    public Vector3 Start { get; }
    public Vector3 End { get; }
    public bool Bidirectional { get; }
    public int StartPolygon { get; }
    public int EndPolygon { get; }
    public float Length => Vector3.Distance(Start, End);

    public override string ToString() => $"OffMeshLink({Index}: {Start} -> {End}{(Bidirectional ? ", both ways" : "")})";
}

/// <summary>The link an agent is crossing, with its ends in the direction of travel.</summary>
public readonly struct OffMeshLinkData(OffMeshLink? link, Vector3 startPos, Vector3 endPos)
{
    public OffMeshLink? Link { get; } = link;
    public Vector3 StartPos { get; } = startPos;
    public Vector3 EndPos { get; } = endPos;
    public bool Valid => Link is not null;
}

/// <summary>The nearest point of the mesh to a query point.</summary>
public readonly record struct NavMeshHit(Vector3 Position, int Polygon, float Distance);

public enum NavPathStatus
{
    /// <summary>No path: an end is off the mesh, or there is no mesh.</summary>
    Invalid = 0,
    Complete = 1,
    /// <summary>The goal cannot be reached; the path ends at the nearest reachable point.</summary>
    Partial = 2,
}
