/*
 * Tests a loaded level for contradictions between its fields and collects readable messages, each
 * tied to the path of the field at fault. Validate creates the collector and returns the outcome,
 * while Check does the work on a collector handed in by its caller. Level data and palette come
 * first, then the bounds, because the later position tests measure against them. After that come
 * counts, pieces, moving objects and single points. A finding normally doesn't stop the run, so
 * one pass can report many problems; inverted or flat bounds are the exception.
 */
using System.Globalization;
using System.Numerics;

namespace EmberChase.Game;

/// <summary>
/// Checks that hold between the fields of a level: enough places for everyone, sane level data,
/// shapes with size, and everything inside the play area. Errors make a level unusable;
/// warnings point at places the bots or the spawner will handle badly.
/// </summary>
public static class LevelValidator
{
    /// <summary>The steepest ramp a character can walk up.</summary>
    public const float SlopeLimitDegrees = 35f;
    /// <summary>Steepest ramp that reads as comfortable; steeper ones get a warning.</summary>
    public const float ComfortableSlopeDegrees = 30f;
    /// <summary>Result screens need winning places up to 9 and a losing place 10.</summary>
    public const int MinimumBots = 10;
    /// <summary>More bots than this would not fit any level and only eat memory.</summary>
    public const int MaximumBots = 50;
    /// <summary>How far a link end, spawn point or waypoint may sit from a walkable surface.</summary>
    public const float SurfaceTolerance = 0.5f;
    /// <summary>How far below an item place the spawner looks for ground.</summary>
    public const float ItemDropDistance = 10f;
    /// <summary>A pulse must clear the spawner's 0.5 hysteresis on both ends, starting from scale 1.</summary>
    public const float MinimumPulseSize = 2f;

    public readonly record struct Result(IReadOnlyList<string> Errors, IReadOnlyList<string> Warnings)
    {
        /// <summary>
        /// Warnings don't count here: a level with a waypoint off the walkable surface but no
        /// errors is still valid.
        /// </summary>
        public bool IsValid => Errors.Count == 0;
    }

    /// <summary>
    /// Runs Check on a fresh collector named after the level's file, then copies both lists into
    /// arrays, so the result doesn't hang on to the collector.
    /// </summary>
    public static Result Validate(LevelFile level)
    {
        var problems = new ContentProblems(level.FileName);
        Check(level, problems);
        return new Result(problems.Errors.ToArray(), problems.Warnings.ToArray());
    }

    /// <summary>
    /// Adds its findings to the caller's collector and returns nothing, so the caller must read the
    /// errors afterwards to know whether the level is usable.
    /// </summary>
    internal static void Check(LevelFile level, ContentProblems p)
    {
        CheckLevelData(level.LevelData, p);
        CheckPalette(level, p);

        var b = level.Bounds;
        // The comparison is strict, so a flat level with min and max Y both 0 fails. Written as a
        // negated "less than", it also catches NaN, for which every such comparison is false.
        if (!(b.Min.X < b.Max.X && b.Min.Y < b.Max.Y && b.Min.Z < b.Max.Z))
        {
            p.Error("bounds", $"must have min below max on every axis, got min {Show(b.Min)} max {Show(b.Max)}");
            // Stops here because the checks below test pieces and points against these bounds and
            // would bury the real cause under follow-up errors. Level data and palette problems
            // are already collected by now.
            return;
        }

        // LevelSceneBuilder.LightingFor passes this vector on unchanged as the sun direction. A
        // level one, with y exactly 0, is refused as well.
        if (level.LightDirection.Y >= 0f)
            p.Error("lightDirection", $"must point downwards (negative y), got {Show(level.LightDirection)}");

        // Sums in long: counts near the top of int must not wrap round and pass.
        var data = level.LevelData;
        // The extra place is for the player: 10 bots need 11 spawn points. An out-of-range
        // noOfBots doesn't stop the run, so this sum has to cope with values CheckLevelData has
        // already refused.
        if (level.SpawnPoints.Count < data.noOfBots + 1L)
            p.Error("spawnPoints", $"holds {level.SpawnPoints.Count} places but noOfBots + 1 = {data.noOfBots + 1L} entities need one each");
        if (level.Waypoints.Count < 1)
            p.Error("waypoints", "must hold at least one waypoint (the first is the shared one)");
        // Widening the first operand makes the whole addition run in long. With maxCoins 8 and
        // maxPowerUps 3, at least 11 places are needed.
        if (level.ItemPlaces.Count < (long)data.maxCoins + data.maxPowerUps)
            p.Error("itemPlaces", $"holds {level.ItemPlaces.Count} places but maxCoins + maxPowerUps = {(long)data.maxCoins + data.maxPowerUps} items may be out at once");
        if (!level.Geometry.Any(piece => piece.Walkable))
            p.Error("geometry", "holds no walkable piece, so there is nowhere to play");
        else if (level.SpawnPoints.Count > 0 && !level.SpawnPoints.Any(s => level.WalkableSurfaceAt(s.Position, SurfaceTolerance, SurfaceTolerance) is not null))
            p.Error("spawnPoints", "has no place on a walkable surface, so nobody could start");

        for (var i = 0; i < level.Geometry.Count; i++) CheckPiece(level, level.Geometry[i], $"geometry[{i}]", p);
        if (level.Landmark.Pieces.Count == 0) p.Error("landmark.pieces", "must hold at least one piece");
        for (var i = 0; i < level.Landmark.Pieces.Count; i++)
            CheckPiece(level, level.Landmark.Pieces[i], $"landmark.pieces[{i}]", p);
        for (var i = 0; i < level.MovingObjects.Count; i++) CheckMoving(level, level.MovingObjects[i], $"movingObjects[{i}]", p);

        for (var i = 0; i < level.SpawnPoints.Count; i++)
        {
            var pos = level.SpawnPoints[i].Position;
            var path = $"spawnPoints[{i}].position";
            // Inside reports its own error and returns false, so a point outside the bounds gets
            // that one error and no surface warning on top. The waypoint and item loops rely on
            // the same order.
            if (Inside(level, pos, path, p) && level.WalkableSurfaceAt(pos, SurfaceTolerance, SurfaceTolerance) is null)
                p.Warning(path, $"{Show(pos)} is not on a walkable surface");
        }
        for (var i = 0; i < level.Waypoints.Count; i++)
        {
            var pos = level.Waypoints[i];
            var path = $"waypoints[{i}]";
            if (Inside(level, pos, path, p) && level.WalkableSurfaceAt(pos, SurfaceTolerance, SurfaceTolerance) is null)
                p.Warning(path, $"{Show(pos)} is not on a walkable surface");
        }
        for (var i = 0; i < level.ItemPlaces.Count; i++)
        {
            var pos = level.ItemPlaces[i].Position;
            var path = $"itemPlaces[{i}].position";
            // Items are tested against ground below them, not a nearby walkable surface, because
            // the spawner drops a ray from each place. The distance has to match
            // LevelSceneBuilder.maxRayLength, also 10, or the warning no longer describes what the
            // spawner finds.
            if (Inside(level, pos, path, p) && level.GroundBelow(pos, ItemDropDistance) is null)
                p.Warning(path, $"{Show(pos)} has no ground within {ItemDropDistance} m below it");
        }
        for (var i = 0; i < level.Links.Count; i++)
        {
            var link = level.Links[i];
            CheckLinkEnd(level, link.Start, $"links[{i}].start", p);
            CheckLinkEnd(level, link.End, $"links[{i}].end", p);
        }
    }

    /// <summary>
    /// The bot counts nest: chaserBots &lt;= taggedBots &lt;= noOfBots. With 12 bots, 3 tagged and
    /// 4 chasers, only chaserBots is reported.
    /// </summary>
    private static void CheckLevelData(LevelDataSO d, ContentProblems p)
    {
        const string at = "levelData.";
        if (d.noOfBots < MinimumBots)
            p.Error(at + "noOfBots", $"must be at least {MinimumBots} (the result needs places 9 and 10), got {d.noOfBots}");
        else if (d.noOfBots > MaximumBots)
            p.Error(at + "noOfBots", $"must be at most {MaximumBots}, got {d.noOfBots}");
        if (d.taggedBots < 0 || d.taggedBots > d.noOfBots)
            p.Error(at + "taggedBots", $"must be from 0 to noOfBots ({d.noOfBots}), got {d.taggedBots}");
        if (d.chaserBots < 0 || d.chaserBots > d.taggedBots)
            p.Error(at + "chaserBots", $"must be from 0 to taggedBots ({d.taggedBots}), got {d.chaserBots}");
        // The negated form refuses NaN too, which a plain "<= 0" test would let through.
        if (!(d.botsSpawnTime > 0f))
            p.Error(at + "botsSpawnTime", $"must be above 0, got {Show(d.botsSpawnTime)}");
        if (!(d.totalLevelTime > 0f))
            p.Error(at + "totalLevelTime", $"must be above 0, got {Show(d.totalLevelTime)}");
        if (d.levelToStartPowerUps < 0f)
            p.Error(at + "levelToStartPowerUps", $"must not be negative, got {Show(d.levelToStartPowerUps)}");
        if (d.noOfTagsToWin < 0 || d.noOfTagsToWin > d.noOfBots)
            p.Error(at + "noOfTagsToWin", $"must be from 0 to noOfBots ({d.noOfBots}), got {d.noOfTagsToWin}");
        if (d.maxCoins < 0) p.Error(at + "maxCoins", $"must not be negative, got {d.maxCoins}");
        if (d.maxPowerUps < 0) p.Error(at + "maxPowerUps", $"must not be negative, got {d.maxPowerUps}");
        CheckRange(at + "coinsResetTimeRange", d.coinsResetTimeRange.Min, d.coinsResetTimeRange.Max, p);
        CheckRange(at + "coinsSpawnRange", d.coinsSpawnRange.Min, d.coinsSpawnRange.Max, p);
        CheckRange(at + "powerUpResetTimeRange", d.powerUpResetTimeRange.Min, d.powerUpResetTimeRange.Max, p);
        CheckRange(at + "powerUpSpawnRange", d.powerUpSpawnRange.Min, d.powerUpSpawnRange.Max, p);
    }

    /// <summary>
    /// Equal ends are allowed, so [5, 5] gives a fixed value and [0, 0] passes. A negative max
    /// needs no test of its own, as it is below any min that is not negative.
    /// </summary>
    private static void CheckRange(string path, float min, float max, ContentProblems p)
    {
        if (min < 0f || min > max)
            p.Error(path, $"must be [min, max] with 0 <= min <= max, got [{Show(min)}, {Show(max)}]");
    }

    private static void CheckPalette(LevelFile level, ContentProblems p)
    {
        // Zero is a valid density: LightingFor then switches the fog off.
        var density = level.Palette.FogDensity;
        if (!(density >= 0f && density <= 1f))
            p.Error("palette.fogDensity", $"must be from 0 to 1, got {Show(density)}");
    }

    /// <summary>
    /// Shared by static geometry, landmark pieces and the resting pose of moving objects. Ramps are
    /// described by two edges, a width and a thickness, other kinds by a size, so each branch
    /// checks just the fields its kind uses.
    /// </summary>
    private static void CheckPiece(LevelFile level, LevelPiece piece, string path, ContentProblems p)
    {
        if (piece.Kind == PieceKind.Ramp)
        {
            if (!(piece.Width > 0f)) p.Error(path + ".width", $"must be above 0, got {Show(piece.Width)}");
            if (!(piece.Thickness > 0f)) p.Error(path + ".thickness", $"must be above 0, got {Show(piece.Thickness)}");
            if (piece.HorizontalLength < 0.1f) p.Error(path + ".to", "must lie away from \"from\" horizontally");
            if (piece.To.Y < piece.From.Y)
                p.Error(path + ".to", $"is the high edge and must not be lower than \"from\" ({Show(piece.To.Y)} < {Show(piece.From.Y)})");
            // Both limits are inclusive: 30 degrees passes silently, 32 warns, 35 still only warns
            // and 36 is an error. Ramps not marked walkable may be as steep as they like.
            if (piece.Walkable && piece.SlopeDegrees > SlopeLimitDegrees)
                p.Error(path + ".to", $"makes a walkable slope of {Show(piece.SlopeDegrees)} degrees, above the limit of {SlopeLimitDegrees}");
            else if (piece.Walkable && piece.SlopeDegrees > ComfortableSlopeDegrees)
                p.Warning(path + ".to", $"makes a slope of {Show(piece.SlopeDegrees)} degrees; keep walkable ramps at {ComfortableSlopeDegrees} or less");
        }
        else
        {
            var s = piece.Size;
            if (!(s.X > 0f && s.Y > 0f && s.Z > 0f)) p.Error(path + ".size", $"must be above 0 on every axis, got {Show(s)}");
            if (piece.Walkable && piece.Kind != PieceKind.Box)
                p.Error(path + ".walkable", $"only boxes and ramps can be walkable, this is a {piece.Kind.ToString().ToLowerInvariant()}");
        }

        // LevelSceneBuilder.AddCollider skips pieces that aren't solid, so such a boundary would
        // get no collider and stop nobody.
        if (piece.Boundary && !piece.Solid) p.Error(path + ".solid", "must be true for a boundary piece");
        if (piece.Visible && !level.Palette.Colors.ContainsKey(piece.Material))
            p.Error(path + ".material", $"\"{piece.Material}\" is not a palette key");

        // Boundaries may stand on the edge and pure decoration may stand outside as scenery.
        if (piece.Boundary || !(piece.Solid || piece.Walkable)) return;
        // Two opposite corners are enough, because a box aligned with the axes lies inside another
        // when its min and max corners do.
        var (min, max) = piece.WorldBounds();
        if (!level.Bounds.Contains(min, 0.01f) || !level.Bounds.Contains(max, 0.01f))
            p.Error(path, $"reaches outside the bounds ({Show(min)} to {Show(max)})");
    }

    /// <summary>
    /// Settings are checked only for the motions that are switched on, so leftover values of an
    /// unused motion do no harm.
    /// </summary>
    private static void CheckMoving(LevelFile level, MovingObjectDef m, string path, ContentProblems p)
    {
        CheckPiece(level, m.Piece, path + ".piece", p);
        if (m.Piece.Walkable)
            p.Error(path + ".piece.walkable", "must be false: the navigation surface is built once and cannot follow a moving piece");
        if (m.Piece.Kind == PieceKind.Ramp) p.Error(path + ".piece.kind", "cannot be a ramp");
        if (m.enableMovement)
        {
            var (lo, hi) = m.AxisBounds;
            var axis = m.movementAxis.ToString().ToUpperInvariant();
            // Y and Z bounds default to 0 and 0, so a slider on those axes that leaves them out
            // lands here and is told to set them. X defaults to -9.75 and 9.75 and passes.
            if (lo == 0f && hi == 0f) p.Error($"{path}.min_{axis}_bounds", $"and max_{axis}_bounds must be set for sliding on {m.movementAxis}");
            else if (!(lo < hi)) p.Error($"{path}.min_{axis}_bounds", $"must be below max_{axis}_bounds, got {Show(lo)} and {Show(hi)}");
            else
            {
                // The fallback arm is x, as in AxisBounds, so centre and limits always belong to
                // the same axis. Starting exactly on a limit is allowed.
                var c = m.movementAxis switch { LevelAxis.y => m.Piece.Center.Y, LevelAxis.z => m.Piece.Center.Z, _ => m.Piece.Center.X };
                if (c < lo || c > hi)
                    p.Error(path + ".piece.center", $"must start within the {m.movementAxis} bounds [{Show(lo)}, {Show(hi)}], got {Show(c)}");
            }
            if (!(m.moveSpeed > 0f)) p.Error(path + ".moveSpeed", $"must be above 0, got {Show(m.moveSpeed)}");
            if (m.waitTime < 0f) p.Error(path + ".waitTime", $"must not be negative, got {Show(m.waitTime)}");
        }
        if (m.enableRotation && !(m.rotateSpeed > 0f))
            p.Error(path + ".rotateSpeed", $"must be above 0, got {Show(m.rotateSpeed)}");
        if (m.enableScaling)
        {
            // sizeTo defaults to 0, so switching scaling on without setting it is an error.
            if (!(m.sizeTo >= MinimumPulseSize))
                p.Error(path + ".sizeTo", $"must be at least {Show(MinimumPulseSize)} (the pulse starts at 1 and turns 0.5 short of each end), got {Show(m.sizeTo)}");
            if (!(m.scaleTime > 0f)) p.Error(path + ".scaleTime", $"must be above 0, got {Show(m.scaleTime)}");
        }
        // The three switches decide, not Kind: a Slider with enableMovement turned off and nothing
        // else on is reported.
        if (!m.enableMovement && !m.enableRotation && !m.enableScaling)
            p.Error(path + ".kind", "leaves movement, rotation and scaling all off");

        // Unlike CheckPiece, this exempts no decoration or boundary. A 1 m box at x 0 sliding
        // between -9.75 and 9.75 at speed 3 gets 0.06 of overshoot and sweeps -10.31 to 10.31, so
        // it fails in a level that ends at 10.
        var (min, max) = m.SweptBounds();
        if (!level.Bounds.Contains(min, 0.01f) || !level.Bounds.Contains(max, 0.01f))
            p.Error(path, $"sweeps outside the bounds ({Show(min)} to {Show(max)})");
    }

    private static void CheckLinkEnd(LevelFile level, Vector3 point, string path, ContentProblems p)
    {
        if (!Inside(level, point, path, p)) return;
        if (level.WalkableSurfaceAt(point, SurfaceTolerance, SurfaceTolerance) is null)
            p.Warning(path, $"{Show(point)} is not within {Show(SurfaceTolerance)} m of a walkable surface");
    }

    /// <summary>
    /// Not a pure test: it records an error when the point is outside, so call it once per point
    /// and skip further checks on false.
    /// </summary>
    private static bool Inside(LevelFile level, Vector3 point, string path, ContentProblems p)
    {
        if (level.Bounds.Contains(point)) return true;
        p.Error(path, $"{Show(point)} lies outside the bounds");
        return false;
    }

    /// <summary>
    /// The invariant culture keeps a point as decimal separator on every machine. Three decimals at
    /// most are shown, so a slope of 35.0004 is refused yet printed as 35.
    /// </summary>
    internal static string Show(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    internal static string Show(Vector3 v) => $"[{Show(v.X)}, {Show(v.Y)}, {Show(v.Z)}]";
}
