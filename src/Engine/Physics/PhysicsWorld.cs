using System.Numerics;
using System.Runtime.InteropServices;

namespace EmberChase.Engine;

/// <summary>
/// The world's physics: colliders in a spatial hash, the layer collision matrix, trigger contacts
/// and queries.
/// <para>
/// Trigger contacts are sampled once per fixed step, after the components' fixed updates: the
/// pairs that overlap now, where at least one collider is a trigger, the two sit on different
/// objects and their layers collide, are compared with the last step's pairs. Exits are sent
/// before enters, each list in the order of the colliders' registration ids (lower id first, and
/// its object first). Every component on the collider's own object that implements
/// <see cref="ITriggerListener"/> and is not destroyed hears it, enabled or not, so each enter
/// is matched by exactly one exit. A collider that is disabled, destroyed or deactivated leaves
/// its contacts at the next fixed step (one that goes off and on again between two steps keeps
/// them). Layer changes and matrix changes also count from the next step.
/// </para>
/// <para>
/// A collider costs nothing per step unless it moved, changed or was added: only those are tested
/// again; the pairs of untouched colliders carry over.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    public const int AllLayers = -1;
    public const float DefaultCellSize = 4f;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly SpatialGrid _grid = new(DefaultCellSize);
    private readonly List<Collider> _syncQueue = new();
    private readonly List<Collider> _stepQueue = new();
    private readonly List<Collider> _candidates = new();
    private readonly int[] _collisionMasks = new int[32];
    private List<Pair> _pairs = new();
    private List<Pair> _newPairs = new();
    private readonly List<Pair> _enters = new();
    private readonly List<Pair> _exits = new();
    private int _nextId;
    private int _stamp;
    private bool _removedSinceStep;
    private bool _allDirty;
    private bool _dispatching;
    private Vector3 _boundsMin = new(float.MaxValue);
    private Vector3 _boundsMax = new(float.MinValue);

    public PhysicsWorld(World world)
    {
        _world = world;
        Array.Fill(_collisionMasks, AllLayers);
    }

    /// <summary>Runs before other fixed-step systems so they see this step's contacts.</summary>
    public int Order => -100;

    /// <summary>Colliders currently taking part (enabled on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Shape tests made for trigger contacts so far; shows what a step costs.</summary>
    internal long NarrowphaseTests { get; private set; }

    /// <summary>Trigger contacts as of the last fixed step.</summary>
    public int ContactCount => _pairs.Count;

    /// <summary>Edge of a cell of the spatial hash, in world units. A few times an entity's size suits best.</summary>
    public float CellSize
    {
        get => _grid.CellSize;
        set
        {
            if (!(value > 0f) || float.IsInfinity(value))
            {
                Log.Warning($"Physics cell size {value} is not a positive number; keeping {_grid.CellSize}.");
                return;
            }
            _grid.Clear();
            _grid.CellSize = value;
            SyncBounds();
            for (var i = 0; i < _colliders.Count; i++) _grid.Insert(_colliders[i]);
        }
    }

    // ---- Layer collision matrix ----

    public void SetLayerCollision(int layerA, int layerB, bool collide)
    {
        if ((uint)layerA > 31 || (uint)layerB > 31)
        {
            Log.Error($"Physics layers are 0 to 31; cannot set the collision of {layerA} and {layerB}.");
            return;
        }
        if (LayersCollide(layerA, layerB) == collide) return;
        if (collide)
        {
            _collisionMasks[layerA] |= 1 << layerB;
            _collisionMasks[layerB] |= 1 << layerA;
        }
        else
        {
            _collisionMasks[layerA] &= ~(1 << layerB);
            _collisionMasks[layerB] &= ~(1 << layerA);
        }
        _allDirty = true;
    }

    /// <summary>The same by layer names (see <see cref="World.Layers"/>); an unknown name logs an error and changes nothing.</summary>
    public void SetLayerCollision(string layerA, string layerB, bool collide)
    {
        var a = _world.Layers.NameToLayer(layerA);
        var b = _world.Layers.NameToLayer(layerB);
        if (a < 0 || b < 0)
        {
            Log.Error($"Unknown physics layer '{(a < 0 ? layerA : layerB)}'; layer collision not changed.");
            return;
        }
        SetLayerCollision(a, b, collide);
    }

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => SetLayerCollision(layerA, layerB, !ignore);

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    public bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA <= 31 && (uint)layerB <= 31 && (_collisionMasks[layerA] & (1 << layerB)) != 0;

    /// <summary>The layers that <paramref name="layer"/> collides with, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer <= 31 ? _collisionMasks[layer] : 0;

    /// <summary>Makes <paramref name="layer"/> collide only with the layers in <paramref name="mask"/>.</summary>
    public void SetLayerCollisionMask(int layer, int mask)
    {
        for (var other = 0; other < 32; other++) SetLayerCollision(layer, other, (mask & (1 << other)) != 0);
    }

    // ---- Registration ----

    internal void Register(Collider c)
    {
        if (c.Registered) return;
        if (c.Id == 0) c.Id = ++_nextId;
        c.Physics = this;
        c.Registered = true;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        var transform = c.Transform;
        if (transform.ChangeListener is not ColliderNode node)
        {
            node = new ColliderNode(this);
            transform.ChangeListener = node;
        }
        node.Colliders.Add(c);
        c.BoundsDirty = false;
        c.Shape = c.BuildShape(transform.WorldMatrix);
        GrowBounds(c.Shape);
        _grid.Insert(c);
        MarkStepDirty(c);
    }

    internal void Unregister(Collider c)
    {
        if (!c.Registered) return;
        c.Registered = false;
        var last = _colliders.Count - 1;
        var moved = _colliders[last];
        _colliders[c.RegistryIndex] = moved;
        moved.RegistryIndex = c.RegistryIndex;
        _colliders.RemoveAt(last);
        c.RegistryIndex = -1;
        if (c.Transform.ChangeListener is ColliderNode node) node.Colliders.Remove(c);
        _grid.Remove(c);
        _removedSinceStep = true;
    }

    internal void MarkMoved(Collider c)
    {
        if (!c.Registered) return;
        if (!c.BoundsDirty)
        {
            c.BoundsDirty = true;
            _syncQueue.Add(c);
        }
        MarkStepDirty(c);
    }

    internal void MarkStepDirty(Collider c)
    {
        if (c.StepDirty) return;
        c.StepDirty = true;
        _stepQueue.Add(c);
    }

    void IWorldSystem.OnLayerChanged(SceneObject obj)
    {
        if (obj.Transform.ChangeListener is not ColliderNode node) return;
        for (var i = 0; i < node.Colliders.Count; i++) MarkStepDirty(node.Colliders[i]);
    }

    /// <summary>Brings the cached shapes of every moved collider up to date.</summary>
    internal void SyncBounds()
    {
        for (var i = 0; i < _syncQueue.Count; i++)
        {
            var c = _syncQueue[i];
            c.BoundsDirty = false;
            if (!c.Registered) continue;
            c.Shape = c.BuildShape(c.Transform.WorldMatrix);
            GrowBounds(c.Shape);
            _grid.Update(c);
        }
        _syncQueue.Clear();
    }

    private void GrowBounds(in WorldShape s)
    {
        _boundsMin = Vector3.Min(_boundsMin, s.Min);
        _boundsMax = Vector3.Max(_boundsMax, s.Max);
    }

    // ---- Trigger contacts ----

    void IWorldSystem.FixedStep() => Step();

    /// <summary>One contact update; the world calls it every fixed step.</summary>
    public void Step()
    {
        if (_dispatching) return;
        SyncBounds();
        if (_allDirty)
        {
            _allDirty = false;
            for (var i = 0; i < _colliders.Count; i++) MarkStepDirty(_colliders[i]);
        }
        if (_stepQueue.Count == 0 && !_removedSinceStep) return;
        _removedSinceStep = false;

        _newPairs.Clear();
        for (var i = 0; i < _pairs.Count; i++)
        {
            var p = _pairs[i];
            if (p.A.Registered && p.B.Registered && !p.A.StepDirty && !p.B.StepDirty) _newPairs.Add(p);
        }
        for (var i = 0; i < _stepQueue.Count; i++)
        {
            var c = _stepQueue[i];
            if (c.Registered) FindContacts(c);
        }
        for (var i = 0; i < _stepQueue.Count; i++) _stepQueue[i].StepDirty = false;
        _stepQueue.Clear();

        CollectionsMarshal.AsSpan(_newPairs).Sort(PairOrder);
        Diff(_pairs, _newPairs);
        (_pairs, _newPairs) = (_newPairs, _pairs);
        Dispatch();
    }

    private void FindContacts(Collider c)
    {
        var layer = c.SceneObject.Layer;
        var layerMask = _collisionMasks[layer];
        Gather(c.Shape.Min, c.Shape.Max);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var o = _candidates[i];
            if (o == c) continue;
            if (!c.IsTrigger && !o.IsTrigger) continue;
            // A pair of two moved colliders is tested once, from the lower id.
            if (o.StepDirty && o.Id < c.Id) continue;
            if (o.SceneObject == c.SceneObject) continue;
            if ((layerMask & (1 << o.SceneObject.Layer)) == 0) continue;
            NarrowphaseTests++;
            if (!Geometry.Overlap(c.Shape, o.Shape)) continue;
            _newPairs.Add(c.Id < o.Id ? new Pair(c, o) : new Pair(o, c));
        }
    }

    private void Diff(List<Pair> old, List<Pair> now)
    {
        _enters.Clear();
        _exits.Clear();
        int i = 0, j = 0;
        while (i < old.Count || j < now.Count)
        {
            if (j >= now.Count || (i < old.Count && old[i].Key < now[j].Key)) _exits.Add(old[i++]);
            else if (i >= old.Count || now[j].Key < old[i].Key) _enters.Add(now[j++]);
            else { i++; j++; }
        }
    }

    private void Dispatch()
    {
        if (_exits.Count == 0 && _enters.Count == 0) return;
        _dispatching = true;
        try
        {
            for (var i = 0; i < _exits.Count; i++)
            {
                var p = _exits[i];
                Notify(p.A, p.B, enter: false);
                Notify(p.B, p.A, enter: false);
            }
            for (var i = 0; i < _enters.Count; i++)
            {
                var p = _enters[i];
                Notify(p.A, p.B, enter: true);
                Notify(p.B, p.A, enter: true);
            }
        }
        finally
        {
            _dispatching = false;
            _enters.Clear();
            _exits.Clear();
        }
    }

    private void Notify(Collider self, Collider other, bool enter)
    {
        var components = self.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is not ITriggerListener listener) continue;
            try
            {
                if (enter) listener.OnTriggerEnter(other);
                else listener.OnTriggerExit(other);
            }
            catch (Exception ex) when (!_world.ThrowOnComponentException)
            {
                Log.Error($"{c} threw in {(enter ? "OnTriggerEnter" : "OnTriggerExit")}: {ex}");
            }
        }
    }

    // ---- Queries ----

    /// <summary>True when any collider on <paramref name="layerMask"/> overlaps the sphere.</summary>
    public bool CheckSphere(Vector3 center, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        if (!ValidSphere(center, radius, "CheckSphere")) return false;
        SyncBounds();
        var r = new Vector3(radius);
        Gather(center - r, center + r);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (Geometry.Gap(center, center, radius, c.Shape, out _, out _) <= 0f) return true;
        }
        return false;
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the colliders overlapping the sphere,
    /// in registration order; returns their number.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        results.Clear();
        if (!ValidSphere(center, radius, "OverlapSphere")) return 0;
        SyncBounds();
        var r = new Vector3(radius);
        Gather(center - r, center + r);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (Geometry.Gap(center, center, radius, c.Shape, out _, out _) <= 0f) results.Add(c);
        }
        CollectionsMarshal.AsSpan(results).Sort(IdOrder);
        return results.Count;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>. Colliders that
    /// contain the origin are not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        if (!ValidCast(origin, direction, maxDistance, "Raycast")) return false;
        SyncBounds();
        var dir = Vector3.Normalize(direction);
        var best = maxDistance;
        Collider? bestCollider = null;
        var bestNormal = Vector3.Zero;
        var stamp = ++_stamp;

        var oversized = _grid.Oversized;
        for (var i = 0; i < oversized.Count; i++)
            RayCandidate(oversized[i], stamp, origin, dir, layerMask, triggers, ref best, ref bestCollider, ref bestNormal);

        if (ClipRay(origin, dir, _boundsMin, _boundsMax, out var t0, out var t1))
        {
            t1 = MathF.Min(t1, best);
            if (t0 <= t1) WalkCells(origin, dir, t0, t1, stamp, layerMask, triggers, ref best, ref bestCollider, ref bestNormal);
        }
        if (bestCollider is null) return false;
        hit = new RaycastHit { Point = origin + dir * best, Normal = bestNormal, Distance = best, Collider = bestCollider };
        return true;
    }

    private void WalkCells(Vector3 origin, Vector3 dir, float t0, float t1, int stamp, int layerMask,
        QueryTriggerInteraction triggers, ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        var cs = _grid.CellSize;
        var p = origin + dir * t0;
        int ix = _grid.CellCoord(p.X), iy = _grid.CellCoord(p.Y), iz = _grid.CellCoord(p.Z);
        int sx = Math.Sign(dir.X), sy = Math.Sign(dir.Y), sz = Math.Sign(dir.Z);
        var tMaxX = sx != 0 ? t0 + ((ix + (sx > 0 ? 1 : 0)) * cs - p.X) / dir.X : float.PositiveInfinity;
        var tMaxY = sy != 0 ? t0 + ((iy + (sy > 0 ? 1 : 0)) * cs - p.Y) / dir.Y : float.PositiveInfinity;
        var tMaxZ = sz != 0 ? t0 + ((iz + (sz > 0 ? 1 : 0)) * cs - p.Z) / dir.Z : float.PositiveInfinity;
        var tDeltaX = sx != 0 ? cs / MathF.Abs(dir.X) : float.PositiveInfinity;
        var tDeltaY = sy != 0 ? cs / MathF.Abs(dir.Y) : float.PositiveInfinity;
        var tDeltaZ = sz != 0 ? cs / MathF.Abs(dir.Z) : float.PositiveInfinity;
        for (var guard = 0; guard < 1_000_000; guard++)
        {
            if (_grid.TryGetCell(ix, iy, iz, out var list))
                for (var i = 0; i < list.Count; i++)
                    RayCandidate(list[i], stamp, origin, dir, layerMask, triggers, ref best, ref bestCollider, ref bestNormal);
            var next = MathF.Min(tMaxX, MathF.Min(tMaxY, tMaxZ));
            if (best <= next || next > t1) return;
            if (next == tMaxX) { ix += sx; tMaxX += tDeltaX; }
            else if (next == tMaxY) { iy += sy; tMaxY += tDeltaY; }
            else { iz += sz; tMaxZ += tDeltaZ; }
        }
    }

    private void RayCandidate(Collider c, int stamp, Vector3 origin, Vector3 dir, int layerMask, QueryTriggerInteraction triggers,
        ref float best, ref Collider? bestCollider, ref Vector3 bestNormal)
    {
        if (c.QueryStamp == stamp) return;
        c.QueryStamp = stamp;
        if (!Passes(c, layerMask, triggers)) return;
        if (!Geometry.Ray(c.Shape, origin, dir, best, out var t, out var n)) return;
        if (t < best || bestCollider is null || (t == best && c.Id < bestCollider.Id))
        {
            best = t;
            bestCollider = c;
            bestNormal = n;
        }
    }

    /// <summary>
    /// Sweeps a sphere along the ray; the hit point lies on the collider. Colliders that the sphere
    /// overlaps at its start are not hit.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.Collide)
    {
        hit = default;
        if (!ValidCast(origin, direction, maxDistance, "SphereCast") || !ValidSphere(origin, radius, "SphereCast")) return false;
        SyncBounds();
        var dir = Vector3.Normalize(direction);
        var r = new Vector3(radius);
        if (!ClipRay(origin, dir, _boundsMin - r, _boundsMax + r, out _, out var t1)) return false;
        var length = MathF.Min(maxDistance, t1);
        var end = origin + dir * length;
        Gather(Vector3.Min(origin, end) - r, Vector3.Max(origin, end) + r);
        var found = false;
        var bestId = 0;
        var best = length;
        for (var i = 0; i < _candidates.Count; i++)
        {
            var c = _candidates[i];
            if (!Passes(c, layerMask, triggers)) continue;
            if (!Geometry.Sweep(origin, origin, radius, dir, best, 0f, true, c.Shape, out var t, out var n, out var point)) continue;
            if (found && (t > best || (t == best && c.Id > bestId))) continue;
            found = true;
            best = t;
            bestId = c.Id;
            hit = new RaycastHit { Point = point, Normal = n, Distance = t, Collider = c };
        }
        return found;
    }

    private static bool Passes(Collider c, int layerMask, QueryTriggerInteraction triggers) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && !(c.IsTrigger && triggers == QueryTriggerInteraction.Ignore);

    private static bool ValidSphere(Vector3 center, float radius, string query)
    {
        if (float.IsFinite(center.X) && float.IsFinite(center.Y) && float.IsFinite(center.Z) && radius >= 0f && float.IsFinite(radius))
            return true;
        Log.Warning($"Physics.{query}: invalid sphere at {center} with radius {radius}; nothing is hit.");
        return false;
    }

    private static bool ValidCast(Vector3 origin, Vector3 direction, float maxDistance, string query)
    {
        var finite = float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z) &&
                     float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z);
        if (finite && direction.LengthSquared() > 1e-12f && maxDistance >= 0f) return true;
        Log.Warning($"Physics.{query}: invalid ray from {origin} along {direction} over {maxDistance}; nothing is hit.");
        return false;
    }

    private static bool ClipRay(Vector3 origin, Vector3 dir, Vector3 min, Vector3 max, out float t0, out float t1)
    {
        t0 = 0f;
        t1 = float.MaxValue;
        for (var i = 0; i < 3; i++)
        {
            if (MathF.Abs(dir[i]) < 1e-12f)
            {
                if (origin[i] < min[i] || origin[i] > max[i]) return false;
                continue;
            }
            var inv = 1f / dir[i];
            var a = (min[i] - origin[i]) * inv;
            var b = (max[i] - origin[i]) * inv;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a);
            t1 = MathF.Min(t1, b);
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Collects the registered colliders whose bounds touch the box into the candidate buffer, once each.</summary>
    private void Gather(Vector3 min, Vector3 max)
    {
        _candidates.Clear();
        var stamp = ++_stamp;
        var range = _grid.RangeOf(min, max);
        if (SpatialGrid.CellCount(range) > SpatialGrid.MaxCellsPerQuery)
        {
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (Geometry.AabbOverlap(c.Shape, min, max)) _candidates.Add(c);
            }
            return;
        }
        var oversized = _grid.Oversized;
        for (var i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            c.QueryStamp = stamp;
            if (Geometry.AabbOverlap(c.Shape, min, max)) _candidates.Add(c);
        }
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    if (!_grid.TryGetCell(x, y, z, out var list)) continue;
                    for (var i = 0; i < list.Count; i++)
                    {
                        var c = list[i];
                        if (c.QueryStamp == stamp) continue;
                        c.QueryStamp = stamp;
                        if (Geometry.AabbOverlap(c.Shape, min, max)) _candidates.Add(c);
                    }
                }
    }

    // ---- Character controller support ----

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

    private readonly struct Pair(Collider a, Collider b)
    {
        public readonly long Key = ((long)a.Id << 32) | (uint)b.Id;
        public readonly Collider A = a;
        public readonly Collider B = b;
    }

    // Cached so that sorting allocates nothing.
    private static readonly Comparison<Pair> PairOrder = static (x, y) => x.Key.CompareTo(y.Key);
    private static readonly Comparison<Collider> IdOrder = static (x, y) => x.Id.CompareTo(y.Id);

    /// <summary>Hears the transform of an object with colliders, so only moved colliders are refreshed.</summary>
    private sealed class ColliderNode(PhysicsWorld physics) : ITransformChangeListener
    {
        public readonly List<Collider> Colliders = new(1);

        public void OnTransformChanged()
        {
            for (var i = 0; i < Colliders.Count; i++) physics.MarkMoved(Colliders[i]);
        }
    }
}
