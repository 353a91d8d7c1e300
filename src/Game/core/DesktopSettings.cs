namespace EmberChase.Game;

/// <summary>The desktop's own preferences beside the game's; setters write the store at once.</summary>
public static class DesktopSettings
{
    public const string invertLookYTag = "InvertLookY";

    private static bool _invertLookY;

    /// <summary>Moving the mouse or stick up looks down.</summary>
    public static bool invertLookY
    {
        get => _invertLookY;
        set
        {
            _invertLookY = value;
            GamePrefs.SetBool(invertLookYTag, value);
        }
    }

    public static void LoadDesktopSettings()
    {
        var store = GamePrefs.store;
        if (store.HasKey(invertLookYTag)) _invertLookY = Helper.ChangeIntToBool(store.GetInt(invertLookYTag));
    }

    internal static void Reset() => _invertLookY = false;
}
