using System.Numerics;

namespace EmberChase.Engine;

/// <summary>Ready-made mesh inputs for benchmarks and checks.</summary>
public static class NavMeshSamples
{
    /// <summary>
    /// A level-sized arena, 60 x 60 m: a floor of 36 tiles with crates on it, four raised
    /// platforms (three reached by ramps), two high islands across a gap, and ten links
    /// (ledge drops, a climb, the gap both ways). 45 surfaces, 12 obstacles.
    /// </summary>
    public static NavMeshBuildInput Arena()
    {
        var input = new NavMeshBuildInput { AgentRadius = 0.5f, StepHeight = 0.4f, SlopeLimit = 40f };
        for (var x = 0; x < 6; x++)
            for (var z = 0; z < 6; z++)
                input.AddFlat(new Vector3(-25f + x * 10f, 0f, -25f + z * 10f), new Vector2(5f, 5f));

        // Platforms 1.5 m high.
        input.AddBlock(new Vector3(-15f, 0.75f, -15f), new Vector3(4f, 0.75f, 4f));
        input.AddBlock(new Vector3(15f, 0.75f, -15f), new Vector3(4f, 0.75f, 3f));
        input.AddBlock(new Vector3(15f, 0.75f, 15f), new Vector3(4f, 0.75f, 4f), 30f);
        input.AddBlock(new Vector3(-15f, 0.75f, 15f), new Vector3(3f, 0.75f, 4f));
        input.AddRamp(new Vector3(-15f, 0f, -4f), new Vector3(-15f, 1.5f, -11f), 1.5f);
        input.AddRamp(new Vector3(4f, 0f, -15f), new Vector3(11f, 1.5f, -15f), 1.5f);
        input.AddRamp(new Vector3(-4f, 0f, 15f), new Vector3(-12f, 1.5f, 15f), 1.5f);

        // Two islands 3 m high with a 3 m gap between them.
        input.AddBlock(new Vector3(-3.5f, 1.5f, 25f), new Vector3(2f, 1.5f, 3f));
        input.AddBlock(new Vector3(3.5f, 1.5f, 25f), new Vector3(2f, 1.5f, 3f));

        // Crates.
        input.AddObstacle(new Vector3(0f, 0.5f, 0f), new Vector3(1f, 0.5f, 1f), 45f);
        input.AddObstacle(new Vector3(-6f, 0.5f, 4f), new Vector3(1.5f, 0.5f, 0.5f));
        input.AddObstacle(new Vector3(6f, 0.5f, -4f), new Vector3(0.5f, 0.5f, 2f), 20f);
        input.AddObstacle(new Vector3(22f, 1f, 2f), new Vector3(1f, 1f, 3f));
        input.AddObstacle(new Vector3(-22f, 1f, -2f), new Vector3(2f, 1f, 1f), -15f);
        input.AddObstacle(new Vector3(3f, 1f, 8f), new Vector3(2.5f, 1f, 0.5f));

        // Drops from the platforms, a climb onto the unramped one, the islands.
        input.AddLink(new Vector3(-11f, 1.5f, -15f), new Vector3(-9.5f, 0f, -15f), false);
        input.AddLink(new Vector3(-15f, 1.5f, -19f), new Vector3(-15f, 0f, -20.5f), false);
        input.AddLink(new Vector3(15f, 1.5f, -18f), new Vector3(15f, 0f, -19.5f), false);
        input.AddLink(new Vector3(19f, 1.5f, -15f), new Vector3(20.5f, 0f, -15f), false);
        input.AddLink(new Vector3(15f, 1.5f, 11f), new Vector3(15f, 0f, 8.5f), false);
        input.AddLink(new Vector3(-15f, 1.5f, 19f), new Vector3(-15f, 0f, 20.5f), false);
        input.AddLink(new Vector3(-9.5f, 0f, 15f + 3.5f), new Vector3(-12f, 1.5f, 18f), true);
        input.AddLink(new Vector3(-1.5f, 3f, 25f), new Vector3(1.5f, 3f, 25f), true);
        input.AddLink(new Vector3(-5.5f, 3f, 25f), new Vector3(-7f, 0f, 25f), true);
        input.AddLink(new Vector3(5.5f, 3f, 25f), new Vector3(7f, 0f, 25f), false);
        return input;
    }
}
