using System.Numerics;

namespace EmberChase.Game;

/// <summary>What a moving object mainly does; it picks which of the enable switches default to on.</summary>
public enum MovingObjectKind
{
    /// <summary>Slides back and forth along one world axis (enableMovement).</summary>
    Slider = 0,
    /// <summary>Spins about one world axis (enableRotation).</summary>
    Spinner = 1,
    /// <summary>Pulses its uniform scale (enableScaling).</summary>
    Pulser = 2,
}

/// <summary>Same numbering as the moving object's own axis enumerations, so a cast converts.</summary>
public enum LevelAxis
{
    x = 0,
    y = 1,
    z = 2,
}

/// <summary>Same numbering as the moving object's space enumeration.</summary>
public enum LevelMoveSpace
{
    LocalPosition = 0,
    Position = 1,
}

/// <summary>
/// A level object that moves, with the settings of its moving-object component under their own
/// names. The builder puts the piece's shape in a child of an object at scale 1 that sits at the
/// piece's centre directly under the level root, so local and world positions agree and a pulse
/// starts from size 1.
/// </summary>
public sealed class MovingObjectDef
{
    public required string Name { get; init; }
    public required MovingObjectKind Kind { get; init; }
    public required LevelPiece Piece { get; init; }

    public bool enableMovement { get; init; }
    public float moveSpeed { get; init; } = 3.0f;
    public float waitTime { get; init; } = 0.25f;
    public float min_X_bounds { get; init; } = -9.75f;
    public float max_X_bounds { get; init; } = 9.75f;
    public float min_Y_bounds { get; init; }
    public float max_Y_bounds { get; init; }
    public float min_Z_bounds { get; init; }
    public float max_Z_bounds { get; init; }
    public int moveDirection { get; init; } = 1;
    public LevelMoveSpace movementSpace { get; init; } = LevelMoveSpace.LocalPosition;
    public LevelAxis movementAxis { get; init; } = LevelAxis.x;
    public bool enableRotation { get; init; }
    public float rotateSpeed { get; init; } = 200.0f;
    public LevelAxis rotationAxis { get; init; } = LevelAxis.x;
    public bool pingPongRotation { get; init; }
    public float minAngle { get; init; }
    public float maxAngle { get; init; }
    public bool enableScaling { get; init; }
    public float sizeTo { get; init; }
    public float scaleTime { get; init; } = 3.0f;

    /// <summary>The bounds of the sliding axis.</summary>
    public (float Min, float Max) AxisBounds => movementAxis switch
    {
        LevelAxis.y => (min_Y_bounds, max_Y_bounds),
        LevelAxis.z => (min_Z_bounds, max_Z_bounds),
        _ => (min_X_bounds, max_X_bounds),
    };

    /// <summary>
    /// World box that the piece can ever occupy: the slide range, the circle it spins through
    /// and its pulsed size, with a step of overshoot at the bounds.
    /// </summary>
    public (Vector3 Min, Vector3 Max) SweptBounds()
    {
        var (min, max) = Piece.WorldBounds();
        var center = Piece.Center;
        if (enableScaling && sizeTo > 1f)
        {
            min = center + (min - center) * sizeTo;
            max = center + (max - center) * sizeTo;
        }
        if (enableRotation)
        {
            var r = (max - min).Length() * 0.5f;
            var reach = rotationAxis switch
            {
                LevelAxis.y => new Vector3(r, max.Y - center.Y, r),
                LevelAxis.x => new Vector3(max.X - center.X, r, r),
                _ => new Vector3(r, r, max.Z - center.Z),
            };
            min = Vector3.Min(min, center - reach);
            max = Vector3.Max(max, center + reach);
        }
        if (enableMovement)
        {
            var (lo, hi) = AxisBounds;
            var overshoot = moveSpeed * 0.02f;
            var axis = (int)movementAxis;
            var c = axis == 0 ? center.X : axis == 1 ? center.Y : center.Z;
            var below = c - (lo - overshoot);
            var above = (hi + overshoot) - c;
            var grow = new Vector3(axis == 0 ? 1 : 0, axis == 1 ? 1 : 0, axis == 2 ? 1 : 0);
            min -= grow * MathF.Max(0f, below);
            max += grow * MathF.Max(0f, above);
        }
        return (min, max);
    }
}
