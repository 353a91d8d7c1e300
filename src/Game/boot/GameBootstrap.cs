using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Brings the game up in a world: the preference store, the options, the scenes and the main scene.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Loads the main scene at once; its GameManager starts the game before the first frame.
    /// <paramref name="settings"/> defaults to content/settings.json. Returns what the main scene
    /// holds, or null when it failed to build (the failure is logged).
    /// </summary>
    public static BuiltMainScene? Start(World world, IPreferenceStore store, GameSettings? settings = null, GameOptions? options = null)
    {
        options ??= new GameOptions();
        GamePrefs.store = store;
        if (options.Today is { } today)
        {
            GamePlatform.platform = new FixedDatePlatform(GamePlatform.platform, today);
            Log.Info($"Today is {today:yyyy-MM-dd} for this run (--today).");
        }
        GameLayers.Configure(world);
        BuiltMainScene? main = null;
        GameScenes.Register(world, settings ?? GameSettings.Load(), options, built => main = built);
        world.Scenes.LoadNow(GameScenes.mainSceneIndex);
        if (options.TestLevel)
        {
            var testLevel = world.CreateObject("Test Level");
            testLevel.AddComponent<TestLevelStarter>();
            testLevel.AddComponent<RoundCommentary>();
        }
        return main;
    }
}
