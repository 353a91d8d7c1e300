using System.Diagnostics;
using EmberChase.Engine;
using EmberChase.Game;

namespace EmberChase.Bench;

public static partial class Benchmarks
{
    /// <summary>The largest level by floor area: the sky platforms.</summary>
    private const int LargestLevel = 14;

    private static void Round()
    {
        // Compile the round's paths to their final tier first, and fill the timer's text cache
        // (a run does that once, in its first minute), so the figures show the steady state.
        RoundFrames(100, report: false);
        for (var s = 0; s < 3600; s++) StringManager.CovertTimeToString(s);
        // Pickup meshes are made on their first placement in a run; make them all now.
        var scratch = new World(1);
        foreach (var template in GameTemplates.PowerUps.Append(GameTemplates.Coin)) template.Instantiate(scratch, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        scratch.Dispose();
        var perEntity = new Dictionary<int, double>();
        foreach (var entities in new[] { 12, 30, 100 }) perEntity[entities] = RoundFrames(entities);
        if (perEntity[12] > 0) Report("round.per_entity.100_over_12", perEntity[100] / perEntity[12], "x");
        LevelLoads();
    }

    /// <summary>
    /// A running round on the largest level, started as --test-level starts it, with the level's
    /// bots replaced by <paramref name="entities"/> - 1 of them (more than the spawn points: the
    /// spawner reuses points with an offset). Measured once every bot is out and the round runs.
    /// </summary>
    private static double RoundFrames(int entities, bool report = true)
    {
        GameStatics.ResetAll();
        var world = new World(17);
        var store = new InMemoryPreferenceStore();
        store.SetInt(LevelParameters.currentLevelToShowTag, LargestLevel);
        store.SetInt(LevelParameters.currentLevelTag, LargestLevel);
        // A returning player's store: the coin count is there before the first coin of the round.
        store.SetInt(CurrencyParameters.totalCoinTag, 0);
        var level = LevelAssets.LoadLevel(LargestLevel);
        var data = level.LevelData;
        var crowd = new LevelDataSO
        {
            noOfBots = entities - 1,
            // A quarter tagged at every size, so the sizes compare like with like.
            taggedBots = Math.Max(1, entities / 4),
            chaserBots = 1,
            botsSpawnTime = 2f,
            // Long enough that the round still runs at the end of the measurement.
            totalLevelTime = 10_000f,
            levelToStartPowerUps = data.levelToStartPowerUps,
            noOfTagsToWin = data.noOfTagsToWin,
            maxCoins = data.maxCoins,
            coinsResetTimeRange = data.coinsResetTimeRange,
            coinsSpawnRange = data.coinsSpawnRange,
            maxPowerUps = data.maxPowerUps,
            powerUpResetTimeRange = data.powerUpResetTimeRange,
            powerUpSpawnRange = data.powerUpSpawnRange,
        };
        // The player plays itself, through the same input a person gives.
        GameBootstrap.Start(world, store, new GameSettings(), new GameOptions { Autoplay = true });
        // Same level, more bots: the controller reads its data when the scene's components wake.
        world.Scenes.Register(LargestLevel, GameScenes.LevelSceneName(LargestLevel), scene =>
            LevelSceneBuilder.Build(world, scene, level).Controller._levelData = crowd);
        world.CreateObject("Test Level").AddComponent<TestLevelStarter>();
        var frames = 0;
        while (FiniteStateMachine.currentGameState != GameState.IN_GAME && frames++ < 60 * 30) world.Frame(1f / 60f);
        var spawned = LevelController.instance?._leaderBoard.Count ?? 0;
        if (spawned != entities) Console.WriteLine($"round.entities_{entities}: only {spawned} entities spawned");

        if (!report)
        {
            for (var i = 0; i < 3000; i++) world.Frame(1f / 60f);
            world.Dispose();
            return 0;
        }

        // A stationary round: no more tags from here on, so the share of taggers stays as spawned,
        // and the first seconds after the spawning settle before anything is measured.
        if (LevelController.instance is { } controller)
            foreach (var entity in controller._leaderBoard) entity._timeTillTag = entity._currentTime = float.MaxValue;
        SwitchOff(Environment.GetEnvironmentVariable("ROUND_BENCH_OFF") ?? "");
        for (var i = 0; i < 600; i++) world.Frame(1f / 60f);
        var name = $"round.entities_{entities}";
        if (Environment.GetEnvironmentVariable("ROUND_BENCH_ALLOC_TYPES") == "1") PrintAllocationTypes(world, entities);
        if (Environment.GetEnvironmentVariable("ROUND_BENCH_ALLOC_SITES") == "1") PrintAllocationSites(world, entities);
        var (mean, p99, bytes, allocating) = RunFrames(world, 3000);
        Report(name + ".steady.frame.mean", mean, "ms");
        Report(name + ".steady.frame.p99", p99, "ms");
        Report(name + ".steady.per_entity", mean * 1000.0 / entities, "us");
        Report(name + ".steady.bytes_per_frame", bytes, "B");
        Report(name + ".steady.allocating_frames", allocating, "%");
        Report(name + ".tagged", LevelController.instance?._currentTaggedEntities ?? 0, "entities");
        if (entities == 12) PlayerAlone(world);
        world.Dispose();
        return mean * 1000.0 / entities;
    }

    /// <summary>
    /// Finding a cost's cause: ROUND_BENCH_OFF="items,audio,bots,level" switches those parts of
    /// the round off before the measurement, one process, everything else alike.
    /// </summary>
    private static void SwitchOff(string parts)
    {
        if (parts.Contains("items") && ItemsSpawner.instance is { } spawner) spawner.Enabled = false;
        if (parts.Contains("audio")) PlayerParameters.audioPref = 0;
        if (LevelController.instance is not { } level) return;
        if (parts.Contains("level")) level.Enabled = false;
        if (!parts.Contains("bots")) return;
        foreach (var entity in level._leaderBoard)
        {
            if (entity.aIController is not { } bot) continue;
            bot.Enabled = false;
            if (bot.GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        }
    }

    /// <summary>ROUND_BENCH_ALLOC_TYPES=1: the types the runtime samples as allocated over 60,000 frames, most first.</summary>
    private static void PrintAllocationTypes(World world, int entities)
    {
        using var trace = new AllocTrace();
        trace.On = true;
        RunFrames(world, 60000);
        trace.On = false;
        foreach (var (type, samples) in trace.Types.OrderByDescending(k => k.Value))
            Console.WriteLine($"round.entities_{entities}.allocates: {type} x{samples}");
    }

    /// <summary>
    /// ROUND_BENCH_ALLOC_SITES=1: bytes by component hook and world system over the frames the
    /// measurement would take, most first (a pool or event raised inside a hook counts there).
    /// </summary>
    private static void PrintAllocationSites(World world, int entities)
    {
        var sites = new AllocationSites();
        world.AllocationSites = sites;
        RunFrames(world, 3000);
        world.AllocationSites = null;
        foreach (var (site, bytes) in sites.Bytes.OrderByDescending(k => k.Value))
            Console.WriteLine($"round.entities_{entities}.allocates_at: {site} {bytes} B");
    }

    /// <summary>
    /// The autoplaying player by itself: the bots stand still, the round's timer and item waves
    /// stop and the sound is off (each sound effect is an object of its own), so what is left to
    /// allocate is the player's frame.
    /// </summary>
    private static void PlayerAlone(World world)
    {
        if (LevelController.instance is not { } level) return;
        level.Enabled = false;
        if (ItemsSpawner.instance is { } spawner) spawner.Enabled = false;
        foreach (var entity in level._leaderBoard)
        {
            if (entity.aIController is not { } bot) continue;
            bot.Enabled = false;
            if (bot.GetComponent<NavMeshAgent>() is { } agent) agent.Enabled = false;
        }
        var audio = PlayerParameters.audioPref;
        PlayerParameters.audioPref = 0;
        for (var i = 0; i < 600; i++) world.Frame(1f / 60f);
        var (mean, _, bytes, allocating) = RunFrames(world, 3000);
        Report("round.autoplay_player.frame.mean", mean, "ms");
        Report("round.autoplay_player.bytes_per_frame", bytes, "B");
        Report("round.autoplay_player.allocating_frames", allocating, "%");
        PlayerParameters.audioPref = audio;
    }

    /// <summary>Frame times, bytes per frame, and the share of frames that allocated anything at all.</summary>
    private static (double Mean, double P99, double Bytes, double AllocatingPercent) RunFrames(World world, int count)
    {
        var times = new double[count];
        var allocating = 0;
        long total = 0;
        for (var i = 0; i < count; i++)
        {
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            world.Frame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            var bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            total += bytes;
            if (bytes > 0) allocating++;
        }
        var mean = times.Average();
        Array.Sort(times);
        return (mean, times[(int)(count * 0.99)], total / (double)count, 100.0 * allocating / count);
    }

    /// <summary>
    /// A level scene load as the game makes it: the scene build plus the frame in which its
    /// components start (the player is placed). First loads read and build everything; loads
    /// again (a retry) reuse the parsed file, the meshes and the navigation mesh.
    /// </summary>
    private static void LevelLoads()
    {
        // Compile every path once, then measure from empty caches.
        for (var i = 1; i <= LevelLibrary.LevelCount; i++)
        {
            using var warm = new World(i);
            LoadLevel(i, warm);
        }
        LevelAssets.ClearCache();

        double worstFirst = 0, worstAgain = 0, sumFirst = 0, sumAgain = 0;
        for (var i = 1; i <= LevelLibrary.LevelCount; i++)
        {
            using var world = new World(i);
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
