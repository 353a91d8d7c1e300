using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The game's value statics (the state machine, the parameters, the preference store), all put
/// back in one place so a test (or a restart) can begin clean. Event handlers and the managers'
/// <c>instance</c> slots are not reset here: disposing the world runs every component's own
/// disable and destroy hooks, which give them back.
/// </summary>
public static class GameStatics
{
    /// <summary>Puts every value static of the game back to how it is when the program starts.</summary>
    public static void ResetAll()
    {
        FiniteStateMachine.Reset();
        CurrencyParameters.Reset();
        LevelParameters.Reset();
        PlayerParameters.Reset();
        SessionParameters.Reset();
        DesktopSettings.Reset();
        Helper.Reset();
        GamePrefs.store = new InMemoryPreferenceStore();
        AnalyticsServices.Reset();
        AppEventsInit.Reset();
        GamePlatform.Reset();
        DailyRewardData.Reset();
        MystryBox.currentCashReward = -1;
        GameScenes.lastUserInterface = null;
        GameScenes.lastRoundScreens = null;
    }
}
