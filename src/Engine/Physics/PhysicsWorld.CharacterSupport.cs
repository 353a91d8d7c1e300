using System.Numerics;

namespace EmberChase.Engine;

/// <summary>What the character controller asks of the physics: nearby obstacles, capsule casts and overlaps.</summary>
public sealed partial class PhysicsWorld
{
    internal struct CastHit
    {
        public Collider Collider;
        public float Distance;
        public Vector3 Normal;
        public Vector3 Point;
    }

    /// <summary>
    /// Collects the solids that can stop <paramref name="controller"/> within the box, once per
    /// move, so the several sweeps of one move share a single grid look-up.
    /// </summary>
    internal void GatherObstacles(CharacterController controller, Vector3 min, Vector3 max, List<Collider> into)
    {
        into.Clear();
        Gather(min, max);
        var layerMask = _collisionMasks[controller.SceneObject.Layer];
        var own = controller.Transform;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (c.IsTrigger || c == controller || (layerMask & (1 << c.SceneObject.Layer)) == 0 || c.Transform.IsChildOf(own)) continue;
            into.Add(c);
        }
    }

    /// <summary>Sweeps a capsule against <paramref name="obstacles"/>; the nearest hit wins, then the lower id.</summary>
    internal static bool Cast(List<Collider> obstacles, Vector3 a, Vector3 b, float r, Vector3 dir, float distance, float gap, out CastHit hit)
    {
        hit = default;
        var end = dir * distance;
        var margin = new Vector3(r + gap + 1e-3f);
        var min = Vector3.Min(Vector3.Min(a, b), Vector3.Min(a + end, b + end)) - margin;
        var max = Vector3.Max(Vector3.Max(a, b), Vector3.Max(a + end, b + end)) + margin;
        var found = false;
        var bestId = 0;
        var best = distance;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var c = obstacles[i];
            if (!Geometry.AabbOverlap(c.Shape, min, max)) continue;
            if (!Geometry.Sweep(a, b, r, dir, best, gap, false, c.Shape, out var t, out var n, out var p)) continue;
            if (found && (t > best || (t == best && c.Id > bestId))) continue;
            found = true;
            best = t;
            bestId = c.Id;
            hit = new CastHit { Collider = c, Distance = t, Normal = n, Point = p };
        }
        return found;
    }

    /// <summary>The deepest overlap of a capsule with <paramref name="obstacles"/>, if any.</summary>
    internal static bool DeepestOverlap(List<Collider> obstacles, Vector3 a, Vector3 b, float r, out float depth, out Vector3 normal)
    {
        depth = 0f;
        normal = default;
        var margin = new Vector3(r);
        var min = Vector3.Min(a, b) - margin;
        var max = Vector3.Max(a, b) + margin;
        for (var i = 0; i < obstacles.Count; i++)
        {
            var c = obstacles[i];
            if (!Geometry.AabbOverlap(c.Shape, min, max)) continue;
            var gap = Geometry.Gap(a, b, r, c.Shape, out var n, out _);
            if (-gap > depth)
            {
                depth = -gap;
                normal = n;
            }
        }
        return depth > 0f;
    }

    internal static Vector3 SurfaceNormal(Collider c, Vector3 point, Vector3 contactNormal) =>
        Geometry.SurfaceNormal(c.Shape, point, contactNormal, Vector3.UnitY);
}
