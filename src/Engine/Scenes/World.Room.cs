namespace EmberChase.Engine;

/// <summary>What a set of objects takes in the world's lists while they are awake.</summary>
public struct WorldRoom
{
    public int Objects, Components, Updates, FixedUpdates, LateUpdates, Colliders, Renderers, Shadows, Emitters, Texts, AudioSources;

    public void Add(in WorldRoom other, int times = 1)
    {
        Objects += other.Objects * times;
        Components += other.Components * times;
        Updates += other.Updates * times;
        FixedUpdates += other.FixedUpdates * times;
        LateUpdates += other.LateUpdates * times;
        Colliders += other.Colliders * times;
        Renderers += other.Renderers * times;
        Shadows += other.Shadows * times;
        Emitters += other.Emitters * times;
        Texts += other.Texts * times;
        AudioSources += other.AudioSources * times;
    }
}

public sealed partial class World
{
    private readonly List<TemplatePool> _pools = new();

    internal void AddPool(TemplatePool pool) => _pools.Add(pool);

    /// <summary>
    /// Makes room in the world's lists for everything awake now plus every pooled object awake at
    /// once, and sizes the physics' per-step buffers to that many colliders. Called when a scene's
    /// population is complete (a round has spawned everyone), it lets the play that follows wake
    /// its pools, crowd its colliders and retire its objects without growing a list mid-frame.
    /// </summary>
    public void MakeRoom()
    {
        var room = new WorldRoom();
        for (var i = _pools.Count - 1; i >= 0; i--)
        {
            var pool = _pools[i];
            if (!pool.IsAlive)
            {
                _pools.RemoveAt(i);
                continue;
            }
            room.Add(pool.Room);
        }
        Lifecycle.Reserve(room);
        Physics.Reserve(room.Colliders);
        Rendering.Reserve(room);
        if (room.AudioSources > 0) Audio.Reserve(room.AudioSources);
        _destroyQueue.EnsureCapacity(_destroyQueue.Count + room.Objects);
        _timedDestroys.EnsureCapacity(_timedDestroys.Count + room.Objects);
        _componentDestroyQueue.EnsureCapacity(_componentDestroyQueue.Count + room.Components);
    }
}
