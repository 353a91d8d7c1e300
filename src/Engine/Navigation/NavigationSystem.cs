using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// The world's navigation: the current mesh (set by whoever builds the level) and every enabled
/// <see cref="NavMeshAgent"/>, updated after the frame updates so they act on this frame's
/// destinations. An update steers all agents, then pushes apart the ones that overlap (through a
/// small spatial hash), then moves them; agents run in the order they were enabled, so a seeded
/// run replays exactly.
/// </summary>
public sealed class NavigationSystem : IWorldSystem
{
    private const int HashSize = 256;
    private const float CellSize = 2f;
    // Agents this close count as touching (for settling at a shared goal) without being pushed.
    private const float ContactMargin = 0.1f;

    private readonly World _world;
    private readonly List<NavMeshAgent?> _agents = new();
    private int _removed;
    private bool _updating;
    private bool _warnedNoMesh;

    private readonly int[] _head = new int[HashSize];
    private int[] _next = new int[32];
    private int[] _seen = new int[32];

    public NavigationSystem(World world) => _world = world;

    /// <summary>The mesh agents walk on; agents drop their paths when it changes.</summary>
    public NavMesh? NavMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            if (value is not null) _warnedNoMesh = false;
        }
    }
    private NavMesh? _mesh;

    /// <summary>How far from a point the mesh is searched for it (half sizes), for destinations and agents.</summary>
    public Vector3 QueryExtents { get; set; } = NavMesh.DefaultExtents;

    /// <summary>Overlapping agents are pushed apart.</summary>
    public bool SeparationEnabled { get; set; } = true;

    public int AgentCount => _agents.Count - _removed;

    void IWorldSystem.AfterUpdate() => UpdateAgents(_world.Time.DeltaTime);

    /// <summary>One step of every agent; the world calls it each frame after the frame updates.</summary>
    public void UpdateAgents(float deltaTime)
    {
        if (!(deltaTime >= 0f)) deltaTime = 0f;
        _updating = true;
        try
        {
            var count = _agents.Count;
            for (var i = 0; i < count; i++)
            {
                var agent = _agents[i];
                if (agent is null) continue;
                try { agent.Simulate(deltaTime); }
                catch (Exception ex) when (!_world.ThrowOnComponentException) { Fault(agent, ex); }
            }
            if (SeparationEnabled) Separate(count);
            for (var i = 0; i < count; i++)
            {
                var agent = _agents[i];
                if (agent is null) continue;
                try { agent.Finish(deltaTime); }
                catch (Exception ex) when (!_world.ThrowOnComponentException) { Fault(agent, ex); }
            }
        }
        finally
        {
            _updating = false;
            Compact();
        }
    }

    // A failing agent stops where it is; the others go on.
    private void Fault(NavMeshAgent agent, Exception ex)
    {
        agent.StopAfterFault();
        _world.ReportException(agent, "moving", ex);
    }

    internal void Register(NavMeshAgent agent)
    {
        if (_agents.Contains(agent)) return;
        _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        var i = _agents.IndexOf(agent);
        if (i < 0) return;
        if (_updating)
        {
            _agents[i] = null;
            _removed++;
        }
        else _agents.RemoveAt(i);
    }

    private void Compact()
    {
        if (_removed == 0) return;
        _agents.RemoveAll(static a => a is null);
        _removed = 0;
    }

    internal void WarnNoMesh()
    {
        if (_warnedNoMesh) return;
        _warnedNoMesh = true;
        Log.Warning("Navigation: an agent was given a destination but no navigation mesh is set; agents stand still.");
    }

    private static int Bucket(int cx, int cz) => (int)(((uint)(cx * 92837111) ^ (uint)(cz * 689287499)) & (HashSize - 1));

    private static void Cell(Vector3 p, out int cx, out int cz)
    {
        cx = (int)MathF.Floor(p.X / CellSize);
        cz = (int)MathF.Floor(p.Z / CellSize);
    }

    // Overlaps are resolved half by each side; head-on pairs also slide past each other.
    private void Separate(int count)
    {
        if (count < 2) return;
        if (_next.Length < count)
        {
            _next = new int[Math.Max(count, _next.Length * 2)];
            _seen = new int[_next.Length];
        }
        Array.Fill(_head, -1);
        for (var i = 0; i < count; i++)
        {
            var a = _agents[i];
            _seen[i] = -1;
            if (a is null || !a.separates) continue;
            Cell(a.candidate, out var cx, out var cz);
            var b = Bucket(cx, cz);
            _next[i] = _head[b];
            _head[b] = i;
        }
        for (var i = 0; i < count; i++)
        {
            var a = _agents[i];
            if (a is null) continue;
            a.crowded = false;
            a.touchingArrived = false;
            if (!a.separates) continue;
            var p = a.candidate;
            var push = Vector3.Zero;
            Cell(p, out var cx, out var cz);
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                    for (var j = _head[Bucket(cx + dx, cz + dz)]; j >= 0; j = _next[j])
                    {
                        if (j == i || _seen[j] == i) continue;
                        _seen[j] = i;
                        var other = _agents[j]!;
                        var d = p - other.candidate;
                        if (MathF.Abs(d.Y) > 2f) continue;
                        d.Y = 0f;
                        var reach = a.Radius + other.Radius;
                        var dist2 = d.LengthSquared();
                        var contact = reach + ContactMargin;
                        if (dist2 >= contact * contact) continue;
                        a.crowded = true;
                        if (other.Arrived && a.SameDestination(other)) a.touchingArrived = true;
                        if (dist2 >= reach * reach) continue;
                        var dist = MathF.Sqrt(dist2);
                        Vector3 n;
                        if (dist > 1e-5f) n = d / dist;
                        else
                        {
                            // Same spot: split along a direction fixed by the pair's order.
                            var angle = MathF.Min(i, j) * 2.3999632f;
                            n = new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)) * (i < j ? 1f : -1f);
                        }
                        var shove = n * ((reach - dist) * 0.5f);
                        var v = MathEx.Flat(a.Velocity);
                        if (Vector3.Dot(v, n) < -0.5f * v.Length()) shove += new Vector3(-shove.Z, 0f, shove.X) * 0.5f;
                        push += shove;
                    }
            a.push = push;
        }
    }
}

public sealed partial class World
{
    private NavigationSystem? _navigation;

    /// <summary>The navigation mesh and its agents.</summary>
    public NavigationSystem Navigation => _navigation ??= AddSystem(new NavigationSystem(this));
}
