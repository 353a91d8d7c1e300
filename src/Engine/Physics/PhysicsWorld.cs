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
public sealed partial class PhysicsWorld : IWorldSystem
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

    /// <summary>Contacts a collider is given room for; a crowd of triggers makes several each.</summary>
    private const int ContactRoomPerCollider = 4;

    /// <summary>
    /// Room for <paramref name="more"/> colliders beside those taking part now, and per-step
    /// buffers for all of them, so later steps grow no list.
    /// </summary>
    internal void Reserve(int more)
    {
        var colliders = _colliders.Count + Math.Max(0, more);
        _colliders.EnsureCapacity(colliders);
        _syncQueue.EnsureCapacity(colliders);
        _stepQueue.EnsureCapacity(colliders);
        _candidates.EnsureCapacity(colliders);
        _pairs.EnsureCapacity(ContactRoomPerCollider * colliders);
        _newPairs.EnsureCapacity(ContactRoomPerCollider * colliders);
        _enters.EnsureCapacity(colliders);
        _exits.EnsureCapacity(colliders);
        _grid.Reserve(more);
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
        ListenerOf(transform).Colliders.Add(c);
        c.BoundsDirty = false;
        c.Shape = c.BuildShape(transform.WorldMatrix);
        GrowBounds(c.Shape);
        _grid.Insert(c);
        MarkStepDirty(c);
    }

    /// <summary>The object's mover listener, made on first need (a pool makes it while preparing).</summary>
    private ColliderNode ListenerOf(Transform transform)
    {
        if (transform.ChangeListener is ColliderNode node) return node;
        node = new ColliderNode(this);
        transform.ChangeListener = node;
        return node;
    }

    /// <summary>Makes what <paramref name="c"/> needs to take part before it does, so its first wake allocates nothing.</summary>
    internal void Prepare(Collider c)
    {
        var node = ListenerOf(c.Transform);
        node.Colliders.EnsureCapacity(++node.Attached);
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
        if (layerMask == 0) return;
        // Only colliders that could make a pair get a bounds test: a sensor in a crowd meets
        // few of the colliders around it.
        Gather(c.Shape.Min, c.Shape.Max, layerMask, triggersOnly: !c.IsTrigger);
        for (var i = 0; i < _candidates.Count; i++)
        {
            var o = _candidates[i];
            if (o == c) continue;
            // A pair of two moved colliders is tested once, from the lower id.
            if (o.StepDirty && o.Id < c.Id) continue;
            if (o.SceneObject == c.SceneObject) continue;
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
                _world.ReportException(c, enter ? "OnTriggerEnter" : "OnTriggerExit", ex);
            }
        }
    }

    /// <summary>Collects the registered colliders whose bounds touch the box into the candidate buffer, once each.</summary>
    private void Gather(Vector3 min, Vector3 max) => Gather(min, max, -1, triggersOnly: false);

    /// <summary>
    /// The same, keeping only colliders on a layer of <paramref name="layerMask"/> (and only
    /// triggers when <paramref name="triggersOnly"/>); the cheap checks come before the bounds test.
    /// </summary>
    private void Gather(Vector3 min, Vector3 max, int layerMask, bool triggersOnly)
    {
        _candidates.Clear();
        var stamp = ++_stamp;
        var range = _grid.RangeOf(min, max);
        if (SpatialGrid.CellCount(range) > SpatialGrid.MaxCellsPerQuery)
        {
            for (var i = 0; i < _colliders.Count; i++)
            {
                var c = _colliders[i];
                if (Wanted(c, layerMask, triggersOnly) && Geometry.AabbOverlap(c.Shape, min, max)) _candidates.Add(c);
            }
            return;
        }
        var oversized = _grid.Oversized;
        for (var i = 0; i < oversized.Count; i++)
        {
            var c = oversized[i];
            c.QueryStamp = stamp;
            if (Wanted(c, layerMask, triggersOnly) && Geometry.AabbOverlap(c.Shape, min, max)) _candidates.Add(c);
        }
        for (var x = range.MinX; x <= range.MaxX; x++)
            for (var y = range.MinY; y <= range.MaxY; y++)
                for (var z = range.MinZ; z <= range.MaxZ; z++)
                {
                    foreach (var c in _grid.Cell(x, y, z))
                    {
                        if (c.QueryStamp == stamp) continue;
                        c.QueryStamp = stamp;
                        if (Wanted(c, layerMask, triggersOnly) && Geometry.AabbOverlap(c.Shape, min, max)) _candidates.Add(c);
                    }
                }
    }

    private static bool Wanted(Collider c, int layerMask, bool triggersOnly) =>
        (layerMask & (1 << c.SceneObject.Layer)) != 0 && (!triggersOnly || c.IsTrigger);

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
        // Colliders made on this object so far: the most that can take part at once.
        public int Attached;

        public void OnTransformChanged()
        {
            for (var i = 0; i < Colliders.Count; i++) physics.MarkMoved(Colliders[i]);
        }
    }
}
