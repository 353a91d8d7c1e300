using System.Diagnostics;
using EmberChase.Engine;
using EmberChase.Game;

namespace EmberChase.Bench;

public static partial class Benchmarks
{
    private static void Round()
    {
        LevelLoads();
    }

    /// <summary>
    /// A level scene load as the game makes it: the scene build plus the frame in which its
    /// components start (the player is placed). First loads read and build everything; loads
    /// again (a retry) reuse the parsed file, the meshes and the navigation mesh.
    /// </summary>
    private static void LevelLoads()
    {
        // Compile every path once, then measure from empty caches.
        for (var i = 1; i <= LevelLibrary.LevelCount; i++) LoadLevel(i, new World(i));
        LevelAssets.ClearCache();

        double worstFirst = 0, worstAgain = 0, sumFirst = 0, sumAgain = 0;
        for (var i = 1; i <= LevelLibrary.LevelCount; i++)
        {
            var world = new World(i);
            var first = LoadLevel(i, world);
            world.Scenes.Unload(i);
            world.Frame(1f / 60f);
            var again = LoadLevel(i, world);
            Report($"round.load.level_{i:00}.first", first, "ms");
            Report($"round.load.level_{i:00}.again", again, "ms");
            worstFirst = Math.Max(worstFirst, first);
            worstAgain = Math.Max(worstAgain, again);
            sumFirst += first;
            sumAgain += again;
        }
        Report("round.load.first.mean", sumFirst / LevelLibrary.LevelCount, "ms");
        Report("round.load.first.max", worstFirst, "ms");
        Report("round.load.again.mean", sumAgain / LevelLibrary.LevelCount, "ms");
        Report("round.load.again.max", worstAgain, "ms");
    }

    private static double LoadLevel(int buildIndex, World world)
    {
        GameStatics.ResetAll();
        if (!world.Scenes.IsRegistered(buildIndex))
        {
            GameLayers.Configure(world);
            world.Scenes.Register(buildIndex, "Level " + buildIndex,
                scene => LevelSceneBuilder.Build(world, scene, LevelAssets.LoadLevel(buildIndex)));
        }
        var t0 = Stopwatch.GetTimestamp();
        world.Scenes.LoadAdditive(buildIndex);
        world.Frame(1f / 60f);
        world.Frame(1f / 60f);
        return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }
}
