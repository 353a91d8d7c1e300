using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>Brings the game up in a world: the preference store, the scenes and the main scene.</summary>
public static class GameBootstrap
{
    /// <summary>
    /// Loads the main scene at once; its GameManager starts the game before the first frame.
    /// <paramref name="settings"/> defaults to content/settings.json.
    /// </summary>
    public static Scene? Start(World world, IPreferenceStore store, GameSettings? settings = null)
    {
        GamePrefs.store = store;
        GameLayers.Configure(world);
        GameScenes.Register(world, settings ?? GameSettings.Load());
        return world.Scenes.LoadNow(GameScenes.mainSceneIndex);
    }
}
