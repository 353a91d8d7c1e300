/*
 * Times navigation on a sample arena in three stages: building the mesh, single path queries
 * between scattered points, and whole world frames with thirty agents. The mesh and the points
 * from the first stages are reused for the agents, so the stages must stay in this order.
 */
using System.Diagnostics;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Bench;

public static partial class Benchmarks
{
    private static void Navigation()
    {
        var t0 = Stopwatch.GetTimestamp();
        var mesh = NavMesh.Build(NavMeshSamples.Arena());
        Report("nav.build_arena", Stopwatch.GetElapsedTime(t0).TotalMilliseconds, "ms");

        // The fixed seed repeats the same points on every run; x and z each lie in [-28, 28).
        var random = new Random(7);
        var points = new Vector3[512];
        for (var i = 0; i < points.Length; i++) points[i] = new Vector3(random.NextSingle() * 56f - 28f, 0f, random.NextSingle() * 56f - 28f);
        var path = new NavPath();
        var next = 0;
        var (mean, p99, bytes) = Measure(() =>
        {
            // The mask wraps because the array holds 512 points, a power of two. Query 100 goes
            // from point 100 to (703 & 511) = 191.
            mesh.CalculatePath(points[next & 511], points[(next * 7 + 3) & 511], path);
            next++;
        }, warmup: 2000, frames: 20000);
        Report("nav.path_query.mean", mean * 1000, "us");
        Report("nav.path_query.p99", p99 * 1000, "us");
        Report("nav.path_query.bytes_per_query", bytes, "B");

        var world = new World(3);
        world.Navigation.NavMesh = mesh;
        var agents = new List<NavMeshAgent>();
        for (var i = 0; i < 30; i++)
        {
            var obj = world.CreateObject("agent " + i);
            obj.Transform.Position = points[i];
            agents.Add(obj.AddComponent<NavMeshAgent>());
        }
        var frame = 0;
        (mean, p99, bytes) = Measure(() =>
        {
            // Half of them chase a moving point and re-plan every frame, as tagged bots do.
            var chase = new Vector3(MathF.Sin(frame * 0.01f) * 20f, 0f, MathF.Cos(frame * 0.013f) * 20f);
            // Odd agents keep their destination until less than 1 unit remains; at frame 600 agent
            // 1 then takes point (631 & 511) = 119.
            for (var i = 0; i < agents.Count; i++)
                if (i % 2 == 0) agents[i].SetDestination(chase);
                else if (agents[i].RemainingDistance < 1f) agents[i].SetDestination(points[(frame + i * 31) & 511]);
            world.Frame(1f / 60f);
            frame++;
        });
        Report("nav.agents_30.frame.mean", mean, "ms");
        Report("nav.agents_30.frame.p99", p99, "ms");
        Report("nav.agents_30.bytes_per_frame", bytes, "B");
    }
}
