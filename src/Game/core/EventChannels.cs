using EmberChase.Engine;

namespace EmberChase.Game;

// The static channels every cross-component notification goes through. A C# event can only be
// invoked by its own class, so each event has a Raise method beside it; a raise with nobody
// listening does nothing. Components subscribe in OnEnable and remove the same handlers in
// OnDisable, so unloading a scene (or disposing the world) leaves no handler behind.

/// <summary>The ten channels, for whatever has to walk all of them (tests, tools).</summary>
public static class EventChannels
{
    public static readonly Type[] All =
    [
        typeof(GameEvents), typeof(PlayerEvents), typeof(GameplayEvents), typeof(TagEvents),
        typeof(UINotificationFrom), typeof(UINotificationTo), typeof(HapticEvents), typeof(AudioEvents),
        typeof(PurchasingEvents), typeof(AdEvents),
    ];
}

/// <summary>Game flow; raised by <see cref="FiniteStateMachine"/> on entering a state.</summary>
public static class GameEvents
{
    public static event Action? GameStarted;
    public static event Action? Tutorial;
    public static event Action<int, int>? LevelInitialized;
    public static event Action? GoToMainMenu;
    public static event Action? GamePaused;
    public static event Action? SearchPlayers;
    public static event Action? LevelStarted;
    public static event Action? LevelFinished;
    public static event Action<LevelResult>? LevelResult;

    public static void RaiseGameStarted() => GameStarted?.Invoke();
    public static void RaiseTutorial() => Tutorial?.Invoke();
    public static void RaiseLevelInitialized(int levelToUnload, int levelToLoad) => LevelInitialized?.Invoke(levelToUnload, levelToLoad);
    public static void RaiseGoToMainMenu() => GoToMainMenu?.Invoke();
    public static void RaiseGamePaused() => GamePaused?.Invoke();
    public static void RaiseSearchPlayers() => SearchPlayers?.Invoke();
    public static void RaiseLevelStarted() => LevelStarted?.Invoke();
    public static void RaiseLevelFinished() => LevelFinished?.Invoke();
    public static void RaiseLevelResult(LevelResult levelResult) => LevelResult?.Invoke(levelResult);
}

public static class PlayerEvents
{
    public static event Action? PlayerInvisible;
    public static event Action? PlayerNormal;
    public static event Action? PlayerStartAsTagger;
    public static event Action? PlayerGotTagged;
    public static event Action<bool>? PlayerCanMove;

    public static void RaisePlayerInvisible() => PlayerInvisible?.Invoke();
    public static void RaisePlayerNormal() => PlayerNormal?.Invoke();
    public static void RaisePlayerStartAsTagger() => PlayerStartAsTagger?.Invoke();
    public static void RaisePlayerGotTagged() => PlayerGotTagged?.Invoke();
    public static void RaisePlayerCanMove(bool value) => PlayerCanMove?.Invoke(value);
}

public static class GameplayEvents
{
    public static event Action? HitCoin;
    /// <summary>Remaining round time as "m:ss" text, once per elapsed second.</summary>
    public static event Action<string>? TimerTickUpdate;
    public static event Action? LastTenSeconds;
    /// <summary>The root transform of the item that was picked up.</summary>
    public static event Action<Transform>? OnAnyItemPickup;
    /// <summary>True for a reward box (daily reward), false for one earned by winning.</summary>
    public static event Action<bool>? OpenMystryBox;

    public static void RaiseHitCoin() => HitCoin?.Invoke();
    public static void RaiseTimerTickUpdate(string timeData) => TimerTickUpdate?.Invoke(timeData);
    public static void RaiseLastTenSeconds() => LastTenSeconds?.Invoke();
    public static void RaiseOnAnyItemPickup(Transform itemSpawnPoint) => OnAnyItemPickup?.Invoke(itemSpawnPoint);
    public static void RaiseOpenMystryBox(bool isReward) => OpenMystryBox?.Invoke(isReward);
}

public static class TagEvents
{
    public static event Action<TagBehaviour, TagBehaviour>? OnEntityTagged;

    public static void RaiseOnEntityTagged(TagBehaviour tagger, TagBehaviour tagged) => OnEntityTagged?.Invoke(tagger, tagged);
}

/// <summary>Requests from the user interface to the game.</summary>
public static class UINotificationFrom
{
    public static event Action? ChangeSensitivity;
    /// <summary>Shop item 0 to 8, or -1 for no character item.</summary>
    public static event Action<int>? OnSelectItemFromShop;
    public static event Action? ChangePlayerName;

    public static void RaiseChangeSensitivity() => ChangeSensitivity?.Invoke();
    public static void RaiseOnSelectItemFromShop(int newItemIndex) => OnSelectItemFromShop?.Invoke(newItemIndex);
    public static void RaiseChangePlayerName() => ChangePlayerName?.Invoke();
}

/// <summary>Updates from the game for the user interface.</summary>
public static class UINotificationTo
{
    public static event Action<int>? UpdateCoinText;
    public static event Action<int>? CurrentCoinText;
    public static event Action<int, int>? UpdateLoadingPlayerText;
    public static event Action<int, int>? UpdateTotalTaggedEntities;
    /// <summary>The list belongs to the level controller: read it, do not keep it.</summary>
    public static event Action<TagBehaviour, List<TagBehaviour>>? UpdateGameLeaderboard;
    /// <summary>The list belongs to the level controller: read it, do not keep it.</summary>
    public static event Action<List<TagBehaviour>>? UpdateLeaderboard;
    public static event Action? OnUpdateEconomy;

    public static void RaiseUpdateCoinText(int value) => UpdateCoinText?.Invoke(value);
    public static void RaiseCurrentCoinText(int value) => CurrentCoinText?.Invoke(value);
    public static void RaiseUpdateLoadingPlayerText(int currentBotNo, int totalBots) => UpdateLoadingPlayerText?.Invoke(currentBotNo, totalBots);
    public static void RaiseUpdateTotalTaggedEntities(int totalPlayers, int totalTaggedEntities) => UpdateTotalTaggedEntities?.Invoke(totalPlayers, totalTaggedEntities);
    public static void RaiseUpdateGameLeaderboard(TagBehaviour playerBehaviour, List<TagBehaviour> leaderboardList) => UpdateGameLeaderboard?.Invoke(playerBehaviour, leaderboardList);
    public static void RaiseUpdateLeaderboard(List<TagBehaviour> leaderboardList) => UpdateLeaderboard?.Invoke(leaderboardList);
    public static void RaiseOnUpdateEconomy() => OnUpdateEconomy?.Invoke();
}

public static class HapticEvents
{
    public static event Action<CustomHapticType>? RunHaptic;

    public static void RaiseRunHaptic(CustomHapticType customHaptic) => RunHaptic?.Invoke(customHaptic);
}

public static class AudioEvents
{
    public static event Action<CustomAudioTypes>? PlaySFX;
    public static event Action<CustomMusicTypes>? PlayMusic;

    public static void RaisePlaySFX(CustomAudioTypes customAudioTypes) => PlaySFX?.Invoke(customAudioTypes);
    public static void RaisePlayMusic(CustomMusicTypes customMusicTypes) => PlayMusic?.Invoke(customMusicTypes);
}

/// <summary>Coins and the coin shop.</summary>
public static class PurchasingEvents
{
    public static event Action<int>? OnCoinsGranted;
    public static event Action? OnPurchaseInShop;

    public static void RaiseOnCoinsGranted(int coinAmount) => OnCoinsGranted?.Invoke(coinAmount);
    public static void RaiseOnPurchaseInShop() => OnPurchaseInShop?.Invoke();
}

public static class AdEvents
{
    public static event Action<bool>? UpdateBannerAd;
    public static event Action<Rewards>? RewardedAdWatched;

    public static void RaiseUpdateBannerAd(bool canShowBanner) => UpdateBannerAd?.Invoke(canShowBanner);
    public static void RaiseRewardedAdWatched(Rewards rewardNo) => RewardedAdWatched?.Invoke(rewardNo);
}
