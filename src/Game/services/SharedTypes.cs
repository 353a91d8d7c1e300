namespace EmberChase.Game;

/// <summary>Sound effects the audio manager knows how to play.</summary>
public enum CustomAudioTypes
{
    LevelComplete = 0,
    LevelFailed = 1,
    OnButtonHit = 2,
    OnCollectibleHit1 = 3,
    OnCollectibleHit2 = 4,
    OnJump = 5,
    OnPurchaseSuccessful = 6,
    OnPurchaseFailed = 7,
    OnPositiveInteraction = 8,
    OnNegativeInteraction = 9,
}

/// <summary>Music tracks; <see cref="NULL"/> means silence.</summary>
public enum CustomMusicTypes
{
    MainMenu = 0,
    GameMusic1 = 1,
    GameMusic2 = 2,
    NULL = 3,
    ReducedMusic = 4,
}

/// <summary>Vibration patterns.</summary>
public enum CustomHapticType
{
    LevelComplete = 0,
    LevelFailed = 1,
    OnButtonClick = 2,
    OnCollectibleHit = 3,
    OnPositiveInteraction = 4,
    OnNegativeInteraction = 5,
    OnSuccessfulPurchase = 6,
    OnFailedPurchase = 7,
}

/// <summary>What a rewarded ad pays out.</summary>
public enum Rewards
{
    FREE_COINS = 0,
    COINS_2X = 1,
    SKIP_LEVEL = 2,
    PLAYER_START_AS_TAGGER = 3,
    MYSTRY_BOX = 4,
}
