using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Brings back whoever falls off the level: an entity whose feet stay below
/// <see cref="fallHeight"/> for <see cref="respawnDelay"/> seconds is put on a free spawn point.
/// Bots warp through their navigation agent, the player is moved. Free points are tried in turn
/// from a cursor, so a seeded round replays the same way and no random draw is taken from it.
/// </summary>
public sealed class FallGuard : Component
{
    /// <summary>Feet below this world height have fallen off (the level's lowest bound).</summary>
    public float fallHeight = -10f;
    public float respawnDelay = 1f;
    /// <summary>The spawn points' holder; every child is a candidate place.</summary>
    public Transform? spawnPoints;
    /// <summary>A spawn point closer than this (flat distance) to another entity is taken.</summary>
    public float freeRadius = 1.2f;

    private readonly List<Entry> _entries = new();
    private readonly HashSet<TagBehaviour> _known = new();
    private int _cursor;

    /// <summary>Entities put back so far.</summary>
    public int respawnCount { get; private set; }

    private sealed class Entry(TagBehaviour behaviour, Transform mover, NavMeshAgent? agent)
    {
        public readonly TagBehaviour Behaviour = behaviour;
        public readonly Transform Mover = mover;
        public readonly NavMeshAgent? Agent = agent;
        public float FellAt = -1f;
    }

    protected override void Update()
    {
        if (LevelController.instance is not { IsDestroyed: false } level) return;
        var board = level._leaderBoard;
        if (board.Count != _known.Count) Track(board);
        var now = World.Time.Time;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e.Mover.IsDestroyed) continue;
            if (e.Mover.Position.Y >= fallHeight)
            {
                e.FellAt = -1f;
                continue;
            }
            if (e.FellAt < 0f) e.FellAt = now;
            else if (now - e.FellAt >= respawnDelay) Respawn(e);
        }
    }

    private void Track(List<TagBehaviour> board)
    {
        for (var i = 0; i < board.Count; i++)
        {
            var b = board[i];
            if (b is null || b.IsDestroyed || !_known.Add(b)) continue;
            var agent = b.SceneObject.GetComponentInParent<NavMeshAgent>();
            var mover = agent?.Transform
                        ?? b.SceneObject.GetComponentInParent<CharacterController>()?.Transform
                        ?? b.Transform;
            _entries.Add(new Entry(b, mover, agent));
        }
    }

    private void Respawn(Entry e)
    {
        e.FellAt = -1f;
        if (!TryFreePoint(e, out var position, out var rotation))
        {
            Log.Warning("FallGuard: no spawn point to bring " + e.Behaviour.Name + " back to");
            return;
        }
        if (e.Agent is { } agent)
        {
            if (!agent.Warp(position)) e.Mover.Position = position;
        }
        else
        {
            e.Mover.SetPositionAndRotation(position, rotation);
        }
        respawnCount++;
        Log.Info("FallGuard: " + e.Behaviour._playerName + " fell off and is back at a spawn point");
    }

    private bool TryFreePoint(Entry faller, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (spawnPoints is null || spawnPoints.IsDestroyed || spawnPoints.ChildCount == 0) return false;
        var count = spawnPoints.ChildCount;
        Transform? fallback = null;
        for (var k = 0; k < count; k++)
        {
            var point = spawnPoints.GetChild((_cursor + k) % count);
            fallback ??= point;
            if (!IsFree(point.Position, faller)) continue;
            _cursor = (_cursor + k + 1) % count;
            position = point.Position;
            rotation = point.Rotation;
            return true;
        }
        // Every point is crowded: the next one in turn still beats falling for ever.
        _cursor = (_cursor + 1) % count;
        position = fallback!.Position;
        rotation = fallback.Rotation;
        return true;
    }

    private bool IsFree(Vector3 point, Entry faller)
    {
        var r2 = freeRadius * freeRadius;
        for (var i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            if (e == faller || e.Mover.IsDestroyed) continue;
            var p = e.Mover.Position;
            var dx = p.X - point.X;
            var dz = p.Z - point.Z;
            if (dx * dx + dz * dz < r2 && MathF.Abs(p.Y - point.Y) < 2f) return false;
        }
        return true;
    }
}
