/*
 * Keeps two flags, tutorial played and app rated, in static fields backed by the preference store.
 * Setting a flag updates memory and then saves it, while loading fills the fields directly and
 * writes nothing back.
 */
namespace EmberChase.Game;

public static class SessionParameters
{
    public const string playedTutorialTag = "Tutorial Done";
    public const string appRatedTag = "App Rated";

    private static bool _playedTutorial;
    private static bool _appRated;

    public static bool playedTutorial
    {
        get => _playedTutorial;
        set
        {
            _playedTutorial = value;
            GamePrefs.SetBool(playedTutorialTag, value);
        }
    }

    public static bool appRated
    {
        get => _appRated;
        set
        {
            _appRated = value;
            GamePrefs.SetBool(appRatedTag, value);
        }
    }

    public static void LoadSessionParameters()
    {
        var store = GamePrefs.store;
        // An absent key leaves its flag unchanged.
        if (store.HasKey(appRatedTag)) _appRated = Helper.ChangeIntToBool(store.GetInt(appRatedTag));
        if (store.HasKey(playedTutorialTag)) _playedTutorial = Helper.ChangeIntToBool(store.GetInt(playedTutorialTag));
    }

    /// <summary>
    /// Clears memory only; saved flags return with the next load.
    /// </summary>
    internal static void Reset()
    {
        _playedTutorial = false;
        _appRated = false;
    }
}
