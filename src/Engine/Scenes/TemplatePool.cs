using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Objects of one template, kept for use after use so that placing one allocates nothing.
/// <see cref="Get"/> wakes a kept object where <see cref="Template.Instantiate(World, Vector3, Quaternion, Transform?)"/>
/// would make a new one, and it starts the way a new one would: its transforms, active flags and
/// component switches as the template built them, each component's <see cref="Component.OnReuse"/>
/// where a new one's Awake runs, then OnEnable, and Start again before its first update.
/// <see cref="World.Recycle"/> hands an object back at the frame's destroy point. Kept objects
/// sleep under an inactive holder and go with it; a pool whose holder is gone makes and destroys
/// objects like the template alone.
/// </summary>
public sealed class TemplatePool
{
    private readonly World _world;
    private readonly SceneObject _holder;
    private readonly Stack<Kept> _free = new();

    private WorldRoom _each;

    public TemplatePool(World world, Template template, SceneObject holder)
    {
        _world = world;
        Template = template;
        _holder = holder;
        world.AddPool(this);
    }

    public Template Template { get; }

    /// <summary>Objects made so far, in use or kept.</summary>
    public int Made { get; private set; }

    public int Free => _free.Count;

    private bool HolderAlive => !_holder.IsDestroyed;

    /// <summary>False once the holder is gone: the pool then makes and destroys like the template alone.</summary>
    public bool IsAlive => HolderAlive;

    /// <summary>What all the objects made so far take in the world's lists when awake at once.</summary>
    public WorldRoom Room
    {
        get
        {
            var room = new WorldRoom();
            room.Add(_each, Made);
            return room;
        }
    }

    /// <summary>Makes objects until <paramref name="count"/> are kept, asleep (no hook runs).</summary>
    public void Prepare(int count)
    {
        if (!HolderAlive) return;
        while (_free.Count < count) _free.Push(Make());
    }

    public SceneObject Get(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        if (!HolderAlive) return Template.Instantiate(_world, position, rotation, parent);
        Kept? kept = null;
        while (_free.Count > 0 && kept is null)
        {
            var next = _free.Pop();
            if (!next.Root.IsDestroyed) kept = next;
        }
        kept ??= Make();
        kept.Restore();
        using (_world.BeginBatch())
        {
            var root = kept.Root.Transform;
            root.SetParent(parent, worldPositionStays: false);
            root.Position = position;
            root.Rotation = rotation;
        }
        return kept.Root;
    }

    private Kept Make()
    {
        var root = Template.Instantiate(_world, Vector3.Zero, Quaternion.Identity, _holder.Transform);
        Made++;
        var kept = new Kept(this, root);
        root.kept = kept;
        _each = kept.Room;
        return kept;
    }

    /// <summary>One object's hierarchy as built, to put back before each use.</summary>
    internal sealed class Kept
    {
        private readonly TemplatePool _pool;
        private readonly Transform[] _nodes;
        private readonly Vector3[] _positions;
        private readonly Quaternion[] _rotations;
        private readonly Vector3[] _scales;
        private readonly bool[] _active;
        private readonly Component[] _components;
        private readonly bool[] _enabled;
        internal bool returning;

        public Kept(TemplatePool pool, SceneObject root)
        {
            _pool = pool;
            Root = root;
            var nodes = new List<Transform>();
            var components = new List<Component>();
            Collect(root.Transform, nodes, components);
            _nodes = nodes.ToArray();
            _positions = nodes.Select(n => n.LocalPosition).ToArray();
            _rotations = nodes.Select(n => n.LocalRotation).ToArray();
            _scales = nodes.Select(n => n.LocalScale).ToArray();
            _active = nodes.Select(n => n.SceneObject.ActiveSelf).ToArray();
            _components = components.ToArray();
            _enabled = components.Select(c => c.Enabled).ToArray();
            foreach (var c in _components)
                if (c is ParticleEmitter emitter) emitter.EnsurePool();
            Room = RoomOf(_nodes.Length, _components);
        }

        public WorldRoom Room { get; }

        private static WorldRoom RoomOf(int objects, Component[] components)
        {
            var room = new WorldRoom { Objects = objects, Components = components.Length };
            foreach (var c in components)
            {
                var hooks = MethodCache.HooksOf(c.GetType());
                if ((hooks & HookMask.Update) != 0) room.Updates++;
                if ((hooks & HookMask.FixedUpdate) != 0) room.FixedUpdates++;
                if ((hooks & HookMask.LateUpdate) != 0) room.LateUpdates++;
                switch (c)
                {
                    case Collider: room.Colliders++; break;
                    case MeshRenderer: room.Renderers++; break;
                    case BlobShadow: room.Shadows++; break;
                    case ParticleEmitter: room.Emitters++; break;
                    case WorldText: room.Texts++; break;
                    case AudioSource: room.AudioSources++; break;
                }
            }
            return room;
        }

        public SceneObject Root { get; }

        private static void Collect(Transform node, List<Transform> nodes, List<Component> components)
        {
            nodes.Add(node);
            components.AddRange(node.SceneObject.Components);
            for (var i = 0; i < node.ChildCount; i++) Collect(node.GetChild(i), nodes, components);
        }

        // Asleep under the holder: nothing here runs a hook.
        public void Restore()
        {
            for (var i = 0; i < _nodes.Length; i++)
            {
                var node = _nodes[i];
                if (node.IsDestroyed) continue;
                node.LocalPosition = _positions[i];
                node.LocalRotation = _rotations[i];
                node.LocalScale = _scales[i];
                node.SceneObject.SetActive(_active[i]);
            }
            for (var i = 0; i < _components.Length; i++)
            {
                var c = _components[i];
                if (c.IsDestroyed) continue;
                c.Enabled = _enabled[i];
                if (!c.awoken) continue;
                c.reusing = true;
                c.started = false;
            }
        }

        /// <summary>Back to sleep, at the destroy point: its tweens and timed calls end as with a destroy.</summary>
        public void Return()
        {
            returning = false;
            Root.DestroyQueued = false;
            if (_pool._holder.IsDestroyed)
            {
                Root.DestroyNow();
                return;
            }
            var tweens = _pool._world.TweensIfMade;
            for (var i = 0; i < _components.Length; i++)
            {
                var c = _components[i];
                _pool._world.Scheduler.CancelInvoke(c, null);
                tweens?.Kill(c);
            }
            for (var i = 0; i < _nodes.Length; i++)
            {
                tweens?.Kill(_nodes[i]);
                tweens?.Kill(_nodes[i].SceneObject);
            }
            Root.Transform.SetParent(_pool._holder.Transform, worldPositionStays: false);
            _pool._free.Push(this);
        }
    }
}
