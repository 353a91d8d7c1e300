using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// A walkable surface: an oriented rectangle on the ground plane whose height runs linearly from
/// <see cref="StartHeight"/> at its local -Z edge to <see cref="EndHeight"/> at its local +Z edge.
/// Equal heights make a flat box top; different ones a ramp.
/// </summary>
/// <param name="Center">Centre on the ground plane (world X, world Z).</param>
/// <param name="HalfExtents">Half size along the local X and local Z axes.</param>
/// <param name="Yaw">Turn about +Y in degrees; local +Z then points along (sin yaw, 0, cos yaw).</param>
public readonly record struct WalkableSurface(Vector2 Center, Vector2 HalfExtents, float Yaw, float StartHeight, float EndHeight)
{
    /// <summary>The flat top of a box whose top face centre is <paramref name="topCenter"/>.</summary>
    public static WalkableSurface Flat(Vector3 topCenter, Vector2 halfExtents, float yaw = 0f) =>
        new(new Vector2(topCenter.X, topCenter.Z), halfExtents, yaw, topCenter.Y, topCenter.Y);

    /// <summary>A ramp from the middle of its low edge <paramref name="from"/> to the middle of its high edge <paramref name="to"/>.</summary>
    public static WalkableSurface Ramp(Vector3 from, Vector3 to, float halfWidth)
    {
        var flat = new Vector2(to.X - from.X, to.Z - from.Z);
        var length = flat.Length();
        var yaw = length > 1e-6f ? MathF.Atan2(flat.X, flat.Y) * MathEx.Rad2Deg : 0f;
        var center = new Vector2((from.X + to.X) * 0.5f, (from.Z + to.Z) * 0.5f);
        return new WalkableSurface(center, new Vector2(halfWidth, length * 0.5f), yaw, from.Y, to.Y);
    }

    public bool IsRamp => StartHeight != EndHeight;

    /// <summary>The steepness in degrees.</summary>
    public float SlopeDegrees =>
        HalfExtents.Y > 0f ? MathF.Atan(MathF.Abs(EndHeight - StartHeight) / (2f * HalfExtents.Y)) * MathEx.Rad2Deg : 90f;
}

/// <summary>A solid oriented box that cuts a hole in the surfaces it stands on or passes through.</summary>
public readonly record struct NavObstacle(Vector3 Center, Vector3 HalfExtents, float Yaw = 0f);

/// <summary>A declared off-mesh link: a jump across a gap or up or down a ledge.</summary>
public readonly record struct NavLinkInput(Vector3 Start, Vector3 End, bool Bidirectional = true);

/// <summary>
/// What a level hands to <see cref="NavMesh.Build"/>: its walkable surfaces, the obstacles that
/// cut holes in them, the off-mesh links, and the size of the agents the mesh is made for.
/// </summary>
public sealed class NavMeshBuildInput
{
    public List<WalkableSurface> Surfaces { get; } = new();
    public List<NavObstacle> Obstacles { get; } = new();
    public List<NavLinkInput> Links { get; } = new();

    /// <summary>Surfaces steeper than this, in degrees, are not walkable (they still block what lies under them).</summary>
    public float SlopeLimit { get; set; } = 45f;
    /// <summary>Walkable areas are shrunk by this much from drops, walls and obstacles.</summary>
    public float AgentRadius { get; set; } = 0.5f;
    /// <summary>Surfaces that touch or overlap within this height difference are connected.</summary>
    public float StepHeight { get; set; } = 0.4f;
    /// <summary>Head room: a surface or obstacle less than this far above another blocks it.</summary>
    public float AgentHeight { get; set; } = 2f;

    public NavMeshBuildInput AddSurface(WalkableSurface surface)
    {
        Surfaces.Add(surface);
        return this;
    }

    public NavMeshBuildInput AddFlat(Vector3 topCenter, Vector2 halfExtents, float yaw = 0f) =>
        AddSurface(WalkableSurface.Flat(topCenter, halfExtents, yaw));

    public NavMeshBuildInput AddRamp(Vector3 from, Vector3 to, float halfWidth) =>
        AddSurface(WalkableSurface.Ramp(from, to, halfWidth));

    public NavMeshBuildInput AddObstacle(Vector3 center, Vector3 halfExtents, float yaw = 0f)
    {
        Obstacles.Add(new NavObstacle(center, halfExtents, yaw));
        return this;
    }

    /// <summary>A solid box whose top is walkable: its top surface plus its body as an obstacle.</summary>
    public NavMeshBuildInput AddBlock(Vector3 center, Vector3 halfExtents, float yaw = 0f)
    {
        AddFlat(center + new Vector3(0f, halfExtents.Y, 0f), new Vector2(halfExtents.X, halfExtents.Z), yaw);
        return AddObstacle(center, halfExtents, yaw);
    }

    public NavMeshBuildInput AddLink(Vector3 start, Vector3 end, bool bidirectional = true)
    {
        Links.Add(new NavLinkInput(start, end, bidirectional));
        return this;
    }
}
