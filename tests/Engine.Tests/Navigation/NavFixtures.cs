using System.Numerics;

namespace EmberChase.Engine.Tests.Navigation;

/// <summary>Small levels that each show one thing, and a world to walk them in.</summary>
internal static class NavFixtures
{
    public const float Radius = 0.5f;

    /// <summary>A 20 x 20 floor with a 4 x 4 pillar in the middle.</summary>
    public static NavMeshBuildInput FloorWithPillar() =>
        new NavMeshBuildInput { AgentRadius = Radius }
            .AddFlat(Vector3.Zero, new Vector2(10f, 10f))
            .AddObstacle(new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 2f));

    /// <summary>A floor, a 1.5 m platform spanning z 5..11, and a ramp up to it from z = -3.</summary>
    public static NavMeshBuildInput RampToPlatform(float slopeLimit = 45f) =>
        new NavMeshBuildInput { AgentRadius = Radius, SlopeLimit = slopeLimit }
            .AddFlat(Vector3.Zero, new Vector2(15f, 15f))
            .AddBlock(new Vector3(0f, 0.75f, 8f), new Vector3(4f, 0.75f, 3f))
            .AddRamp(new Vector3(0f, 0f, -3f), new Vector3(0f, 1.5f, 5f), 1.5f);

    public static float RampHeight(float z) => 1.5f * (z + 3f) / 8f;

    /// <summary>Two 6 x 6 pads with a 4 m gap between them (x -8..-2 and 2..8), and a link across.</summary>
    public static NavMeshBuildInput GapWithLink(bool withLink = true)
    {
        var input = new NavMeshBuildInput { AgentRadius = Radius }
            .AddFlat(new Vector3(-5f, 0f, 0f), new Vector2(3f, 3f))
            .AddFlat(new Vector3(5f, 0f, 0f), new Vector2(3f, 3f));
        if (withLink) input.AddLink(new Vector3(-2f, 0f, 0f), new Vector3(2f, 0f, 0f));
        return input;
    }

    /// <summary>A floor and, off its edge, a high island that nothing leads to.</summary>
    public static NavMeshBuildInput FloorAndIsland() =>
        new NavMeshBuildInput { AgentRadius = Radius }
            .AddFlat(Vector3.Zero, new Vector2(5f, 5f))
            .AddFlat(new Vector3(10f, 2f, 0f), new Vector2(2f, 2f));

    public static (World World, HeadlessHost Host) WorldWith(NavMeshBuildInput input)
    {
        var world = new World(7) { ThrowOnComponentException = true };
        world.Navigation.NavMesh = NavMesh.Build(input);
        return (world, new HeadlessHost(world));
    }

    public static NavMeshAgent Agent(World world, Vector3 position, Action<NavMeshAgent>? configure = null, string name = "Agent")
    {
        var obj = world.CreateObject(name);
        obj.Transform.Position = position;
        return obj.AddComponent<NavMeshAgent>(a => configure?.Invoke(a));
    }

    public static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>Ground-plane distance from <paramref name="p"/> to an axis-aligned box footprint.</summary>
    public static float DistanceToBox(Vector3 p, Vector2 center, Vector2 half)
    {
        var dx = MathF.Max(MathF.Abs(p.X - center.X) - half.X, 0f);
        var dz = MathF.Max(MathF.Abs(p.Z - center.Y) - half.Y, 0f);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    /// <summary>Points every 5 cm along the corners of a path.</summary>
    public static IEnumerable<Vector3> Along(NavPath path)
    {
        var corners = path.Corners.ToArray();
        for (var i = 1; i < corners.Length; i++)
        {
            var steps = Math.Max(1, (int)(Vector3.Distance(corners[i - 1], corners[i]) / 0.05f));
            for (var s = 0; s <= steps; s++) yield return Vector3.Lerp(corners[i - 1], corners[i], s / (float)steps);
        }
    }
}
