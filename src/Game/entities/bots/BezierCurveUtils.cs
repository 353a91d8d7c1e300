using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The arcs the bots jump along: quadratic Bézier curves sampled into points.</summary>
public static class BezierCurveUtils
{
    private const int arcSegments = 15;
    private const float arcHeightPerDistance = 0.15f;

    /// <summary>
    /// Sixteen points from <paramref name="currentPos"/> to <paramref name="destinationPos"/>. The
    /// control point sits 0.15 × distance above the higher end, so the curve itself peaks half of
    /// that (0.075 × distance) above it when both ends are level.
    /// </summary>
    public static Vector3[] GetPathWaypoints(Vector3 currentPos, Vector3 destinationPos) =>
        GenerateBezierQuadraticCurvePoints(currentPos, arcSegments, ControlPoint(currentPos, destinationPos), destinationPos).ToArray();

    /// <summary>Number of points <see cref="GetPathWaypoints(Vector3, Vector3, Span{Vector3})"/> writes.</summary>
    public const int pathWaypointCount = arcSegments + 1;

    /// <summary>
    /// The same points as <see cref="GetPathWaypoints(Vector3, Vector3)"/>, written into
    /// <paramref name="into"/> (at least <see cref="pathWaypointCount"/> long) so a bot can jump
    /// again and again without new arrays. Returns the number written.
    /// </summary>
    public static int GetPathWaypoints(Vector3 currentPos, Vector3 destinationPos, Span<Vector3> into)
    {
        var curvePoint = ControlPoint(currentPos, destinationPos);
        var step = 1f / arcSegments;
        var n = 0;
        for (var t = 0f; t <= 1f && n < into.Length; t += step)
        {
            var u = 1f - t;
            into[n++] = u * u * currentPos + 2f * t * u * curvePoint + t * t * destinationPos;
        }
        return n;
    }

    private static Vector3 ControlPoint(Vector3 currentPos, Vector3 destinationPos)
    {
        var distance = Vector3.Distance(currentPos, destinationPos);
        return new Vector3(
            (currentPos.X + destinationPos.X) * 0.5f,
            MathF.Max(currentPos.Y, destinationPos.Y) + distance * arcHeightPerDistance,
            (currentPos.Z + destinationPos.Z) * 0.5f);
    }

    /// <summary>
    /// Points of the curve from t = 0 in steps of 1 / <paramref name="waypointCount"/> while t &lt;= 1,
    /// stepping in single precision (fifteen steps of 1/15 land on 1 exactly, so the last point is
    /// <paramref name="targetPoint"/>).
    /// </summary>
    public static List<Vector3> GenerateBezierQuadraticCurvePoints(Vector3 currentPos, int waypointCount, Vector3 curvePoint, Vector3 targetPoint)
    {
        var points = new List<Vector3>(Math.Max(waypointCount, 0) + 1);
        if (waypointCount <= 0)
        {
            // A zero step would never reach the end.
            Log.Warning("A Bézier curve needs at least one segment; got " + waypointCount + ". Using the end point only.");
            points.Add(targetPoint);
            return points;
        }
        var step = 1f / waypointCount;
        for (var t = 0f; t <= 1f; t += step)
        {
            var u = 1f - t;
            points.Add(u * u * currentPos + 2f * t * u * curvePoint + t * t * targetPoint);
        }
        return points;
    }
}
