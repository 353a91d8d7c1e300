namespace EmberChase.Game;

public static class GameParameters
{
    /// <summary>Reads every persisted value once at start, without running setter logic.</summary>
    public static void LoadGameData()
    {
        CurrencyParameters.LoadCurrencyParameters();
        LevelParameters.LoadLevelParameters();
        PlayerParameters.LoadPlayerParameters();
        SessionParameters.LoadSessionParameters();
        DesktopSettings.LoadDesktopSettings();
    }
}
