using EmberChase.Engine;

namespace EmberChase.Game;

// The static channels every cross-component notification goes through. A C# event can only be
// invoked by its own class, so each event has a Raise method beside it; a raise with nobody
// listening does nothing, and a handler that throws is reported while the others still run
// (EventRaise). Components subscribe in OnEnable and remove the same handlers in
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

    public static void RaiseGameStarted() => EventRaise.Raise(GameStarted, "GameEvents." + nameof(GameStarted));
    public static void RaiseTutorial() => EventRaise.Raise(Tutorial, "GameEvents." + nameof(Tutorial));
    public static void RaiseLevelInitialized(int levelToUnload, int levelToLoad) => EventRaise.Raise(LevelInitialized, levelToUnload, levelToLoad, "GameEvents." + nameof(LevelInitialized));
    public static void RaiseGoToMainMenu() => EventRaise.Raise(GoToMainMenu, "GameEvents." + nameof(GoToMainMenu));
    public static void RaiseGamePaused() => EventRaise.Raise(GamePaused, "GameEvents." + nameof(GamePaused));
    public static void RaiseSearchPlayers() => EventRaise.Raise(SearchPlayers, "GameEvents." + nameof(SearchPlayers));
    public static void RaiseLevelStarted() => EventRaise.Raise(LevelStarted, "GameEvents." + nameof(LevelStarted));
    public static void RaiseLevelFinished() => EventRaise.Raise(LevelFinished, "GameEvents." + nameof(LevelFinished));
    public static void RaiseLevelResult(LevelResult levelResult) => EventRaise.Raise(LevelResult, levelResult, "GameEvents." + nameof(LevelResult));
}

public static class PlayerEvents
{
    public static event Action? PlayerInvisible;
    public static event Action? PlayerNormal;
    public static event Action? PlayerStartAsTagger;
    public static event Action? PlayerGotTagged;
    public static event Action<bool>? PlayerCanMove;

    public static void RaisePlayerInvisible() => EventRaise.Raise(PlayerInvisible, "PlayerEvents." + nameof(PlayerInvisible));
    public static void RaisePlayerNormal() => EventRaise.Raise(PlayerNormal, "PlayerEvents." + nameof(PlayerNormal));
    public static void RaisePlayerStartAsTagger() => EventRaise.Raise(PlayerStartAsTagger, "PlayerEvents." + nameof(PlayerStartAsTagger));
    public static void RaisePlayerGotTagged() => EventRaise.Raise(PlayerGotTagged, "PlayerEvents." + nameof(PlayerGotTagged));
    public static void RaisePlayerCanMove(bool value) => EventRaise.Raise(PlayerCanMove, value, "PlayerEvents." + nameof(PlayerCanMove));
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

    public static void RaiseHitCoin() => EventRaise.Raise(HitCoin, "GameplayEvents." + nameof(HitCoin));
    public static void RaiseTimerTickUpdate(string timeData) => EventRaise.Raise(TimerTickUpdate, timeData, "GameplayEvents." + nameof(TimerTickUpdate));
    public static void RaiseLastTenSeconds() => EventRaise.Raise(LastTenSeconds, "GameplayEvents." + nameof(LastTenSeconds));
    public static void RaiseOnAnyItemPickup(Transform itemSpawnPoint) => EventRaise.Raise(OnAnyItemPickup, itemSpawnPoint, "GameplayEvents." + nameof(OnAnyItemPickup));
    public static void RaiseOpenMystryBox(bool isReward) => EventRaise.Raise(OpenMystryBox, isReward, "GameplayEvents." + nameof(OpenMystryBox));
}

public static class TagEvents
{
    public static event Action<TagBehaviour, TagBehaviour>? OnEntityTagged;

    public static void RaiseOnEntityTagged(TagBehaviour tagger, TagBehaviour tagged) => EventRaise.Raise(OnEntityTagged, tagger, tagged, "TagEvents." + nameof(OnEntityTagged));
}

/// <summary>Requests from the user interface to the game.</summary>
public static class UINotificationFrom
{
    public static event Action? ChangeSensitivity;
    /// <summary>Shop item 0 to 8, or -1 for no character item.</summary>
    public static event Action<int>? OnSelectItemFromShop;
    public static event Action? ChangePlayerName;

    public static void RaiseChangeSensitivity() => EventRaise.Raise(ChangeSensitivity, "UINotificationFrom." + nameof(ChangeSensitivity));
    public static void RaiseOnSelectItemFromShop(int newItemIndex) => EventRaise.Raise(OnSelectItemFromShop, newItemIndex, "UINotificationFrom." + nameof(OnSelectItemFromShop));
    public static void RaiseChangePlayerName() => EventRaise.Raise(ChangePlayerName, "UINotificationFrom." + nameof(ChangePlayerName));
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

    public static void RaiseUpdateCoinText(int value) => EventRaise.Raise(UpdateCoinText, value, "UINotificationTo." + nameof(UpdateCoinText));
    public static void RaiseCurrentCoinText(int value) => EventRaise.Raise(CurrentCoinText, value, "UINotificationTo." + nameof(CurrentCoinText));
    public static void RaiseUpdateLoadingPlayerText(int currentBotNo, int totalBots) => EventRaise.Raise(UpdateLoadingPlayerText, currentBotNo, totalBots, "UINotificationTo." + nameof(UpdateLoadingPlayerText));
    public static void RaiseUpdateTotalTaggedEntities(int totalPlayers, int totalTaggedEntities) => EventRaise.Raise(UpdateTotalTaggedEntities, totalPlayers, totalTaggedEntities, "UINotificationTo." + nameof(UpdateTotalTaggedEntities));
    public static void RaiseUpdateGameLeaderboard(TagBehaviour playerBehaviour, List<TagBehaviour> leaderboardList) => EventRaise.Raise(UpdateGameLeaderboard, playerBehaviour, leaderboardList, "UINotificationTo." + nameof(UpdateGameLeaderboard));
    public static void RaiseUpdateLeaderboard(List<TagBehaviour> leaderboardList) => EventRaise.Raise(UpdateLeaderboard, leaderboardList, "UINotificationTo." + nameof(UpdateLeaderboard));
    public static void RaiseOnUpdateEconomy() => EventRaise.Raise(OnUpdateEconomy, "UINotificationTo." + nameof(OnUpdateEconomy));
}

public static class HapticEvents
{
    public static event Action<CustomHapticType>? RunHaptic;

    public static void RaiseRunHaptic(CustomHapticType customHaptic) => EventRaise.Raise(RunHaptic, customHaptic, "HapticEvents." + nameof(RunHaptic));
}

public static class AudioEvents
{
    public static event Action<CustomAudioTypes>? PlaySFX;
    public static event Action<CustomMusicTypes>? PlayMusic;

    public static void RaisePlaySFX(CustomAudioTypes customAudioTypes) => EventRaise.Raise(PlaySFX, customAudioTypes, "AudioEvents." + nameof(PlaySFX));
    public static void RaisePlayMusic(CustomMusicTypes customMusicTypes) => EventRaise.Raise(PlayMusic, customMusicTypes, "AudioEvents." + nameof(PlayMusic));
}

/// <summary>Coins and the coin shop.</summary>
public static class PurchasingEvents
{
    public static event Action<int>? OnCoinsGranted;
    public static event Action? OnPurchaseInShop;

    public static void RaiseOnCoinsGranted(int coinAmount) => EventRaise.Raise(OnCoinsGranted, coinAmount, "PurchasingEvents." + nameof(OnCoinsGranted));
    public static void RaiseOnPurchaseInShop() => EventRaise.Raise(OnPurchaseInShop, "PurchasingEvents." + nameof(OnPurchaseInShop));
}

public static class AdEvents
{
    public static event Action<bool>? UpdateBannerAd;
    public static event Action<Rewards>? RewardedAdWatched;

    public static void RaiseUpdateBannerAd(bool canShowBanner) => EventRaise.Raise(UpdateBannerAd, canShowBanner, "AdEvents." + nameof(UpdateBannerAd));
    public static void RaiseRewardedAdWatched(Rewards rewardNo) => EventRaise.Raise(RewardedAdWatched, rewardNo, "AdEvents." + nameof(RewardedAdWatched));
}
