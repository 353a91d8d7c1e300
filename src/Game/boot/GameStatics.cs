using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The game's static state, all in one place so a test (or a restart) can begin clean.</summary>
public static class GameStatics
{
    /// <summary>Puts every static of the game back to how it is when the program starts.</summary>
    public static void ResetAll()
    {
        GameEvents.Reset();
        PlayerEvents.Reset();
        GameplayEvents.Reset();
        TagEvents.Reset();
        UINotificationFrom.Reset();
        UINotificationTo.Reset();
        HapticEvents.Reset();
        AudioEvents.Reset();
        PurchasingEvents.Reset();
        AdEvents.Reset();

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
        AdsManager.instance = null;
        GamePlatform.Reset();
        DailyRewardData.Reset();
        MystryBox.currentCashReward = -1;
        GameManager.instance = null;
        LevelController.instance = null;
        ItemsSpawner.instance = null;
        DifficultyManager.instance = null;
        UIManager.instance = null;
        GameScenes.lastUserInterface = null;
        AudioManager.instance = null;
        HapticsManager.instance = null;
        GameScenes.levelLayoutOverride = null;
        OnlookerCamera.followBotAtStart = false;
        AutoplayDriver.enabledAtStart = false;
        PlayerPowerUpManager._instance = null;
    }
}
