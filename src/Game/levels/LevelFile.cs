using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Named colours of a level. The five fixed keys are always present; pieces may use any other
/// key the file defines.
/// </summary>
public sealed class Palette
{
    public const string SkyTopKey = "skyTop";
    public const string SkyBottomKey = "skyBottom";
    public const string FogKey = "fog";
    public const string GroundKey = "ground";
    public const string AccentKey = "accent";

    public static readonly string[] RequiredKeys = [SkyTopKey, SkyBottomKey, FogKey, GroundKey, AccentKey];

    public Palette(IReadOnlyDictionary<string, Color> colors, float fogDensity)
    {
        Colors = colors;
        FogDensity = fogDensity;
    }

    public IReadOnlyDictionary<string, Color> Colors { get; }
    /// <summary>Exponential fog density per metre.</summary>
    public float FogDensity { get; }

    public Color SkyTop => Colors[SkyTopKey];
    public Color SkyBottom => Colors[SkyBottomKey];
    public Color Fog => Colors[FogKey];
    public Color Ground => Colors[GroundKey];
    public Color Accent => Colors[AccentKey];

    /// <summary>The colour of a material key; the ground colour for unknown keys.</summary>
    public Color Resolve(string key) => Colors.TryGetValue(key, out var c) ? c : Ground;
}

/// <summary>
/// A jump the bots may take between two walkable surfaces. Ends sit on the surfaces, a little
/// inside their edges.
/// </summary>
public readonly record struct OffMeshLinkDef(Vector3 Start, Vector3 End, bool Bidirectional);

/// <summary>A place where an entity is put, feet on the ground, facing <see cref="Yaw"/>.</summary>
public readonly record struct SpawnPointDef(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathEx.Euler(0f, Yaw, 0f);
}

/// <summary>
/// A place for a coin or power-up, somewhere above the ground; the spawner drops it onto the
/// surface below. A second coin goes along its forward direction, so the yaw matters.
/// </summary>
public readonly record struct ItemPlaceDef(Vector3 Position, float Yaw)
{
    public Quaternion Rotation => MathEx.Euler(0f, Yaw, 0f);
}

/// <summary>The play area; anything below <see cref="Min"/>.Y has fallen off the level.</summary>
public readonly record struct LevelBounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;
    public Vector3 Size => Max - Min;

    public bool Contains(Vector3 p, float margin = 0f) =>
        p.X >= Min.X - margin && p.X <= Max.X + margin &&
        p.Y >= Min.Y - margin && p.Y <= Max.Y + margin &&
        p.Z >= Min.Z - margin && p.Z <= Max.Z + margin;
}

/// <summary>The level's signature object, a few pieces built like any other geometry.</summary>
public sealed record LandmarkDef(string Name, IReadOnlyList<LevelPiece> Pieces);

/// <summary>
/// Everything a level scene is built from: looks, level data, geometry and the places the
/// controller, the spawner and the bots use. Immutable once loaded.
/// </summary>
public sealed class LevelFile
{
    public const int FormatVersion = 1;

    public required string FileName { get; init; }
    public required string Name { get; init; }
    public required Palette Palette { get; init; }
    /// <summary>Unit vector the sunlight travels along (pointing down).</summary>
    public required Vector3 LightDirection { get; init; }
    public required LevelDataSO LevelData { get; init; }
    public required LevelBounds Bounds { get; init; }
    public required IReadOnlyList<LevelPiece> Geometry { get; init; }
    public required IReadOnlyList<OffMeshLinkDef> Links { get; init; }
    /// <summary>In order: they become the children of the controller's first child.</summary>
    public required IReadOnlyList<SpawnPointDef> SpawnPoints { get; init; }
    /// <summary>In order; the first is the shared waypoint the tagged bots fall back to.</summary>
    public required IReadOnlyList<Vector3> Waypoints { get; init; }
    public required IReadOnlyList<ItemPlaceDef> ItemPlaces { get; init; }
    public required IReadOnlyList<MovingObjectDef> MovingObjects { get; init; }
    public required LandmarkDef Landmark { get; init; }
    /// <summary>True for the built-in level used when a file could not be loaded.</summary>
    public bool IsFallback { get; init; }

    /// <summary>Geometry followed by the landmark: every piece that never moves.</summary>
    public IEnumerable<LevelPiece> StaticPieces => Geometry.Concat(Landmark.Pieces);

    /// <summary>
    /// The walkable static piece whose surface at (x, z) lies within the given distances of
    /// <paramref name="y"/> (nearest wins), or null.
    /// </summary>
    public LevelPiece? WalkableSurfaceAt(Vector3 point, float above = 0.45f, float below = 0.45f, float margin = 0f)
    {
        LevelPiece? best = null;
        var bestGap = float.MaxValue;
        foreach (var piece in StaticPieces)
        {
            if (!piece.Walkable) continue;
            var h = piece.SurfaceHeightAt(point.X, point.Z, margin);
            if (h is not { } height) continue;
            var gap = point.Y - height;
            if (gap > below || -gap > above) continue;
            if (MathF.Abs(gap) < bestGap) (best, bestGap) = (piece, MathF.Abs(gap));
        }
        return best;
    }

    /// <summary>Height of the highest solid top at or below <paramref name="point"/>, or null.</summary>
    public float? GroundBelow(Vector3 point, float maxDistance)
    {
        float? best = null;
        foreach (var piece in StaticPieces)
        {
            if (!piece.Solid || piece.Boundary) continue;
            if (!piece.ContainsXZ(point.X, point.Z)) continue;
            var top = piece.SurfaceHeightAt(point.X, point.Z) ?? piece.Top;
            if (top > point.Y + 0.01f || point.Y - top > maxDistance) continue;
            if (best is null || top > best) best = top;
        }
        return best;
    }
}
