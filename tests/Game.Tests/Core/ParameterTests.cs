/*
 * Checks the static parameter classes against an in-memory store: setters write their keys, and
 * GameParameters.LoadGameData reads them back. Loading may correct a value in memory but writes
 * nothing to the store and raises no events, whereas setters can do both. To play a restart, a
 * test resets the static state, installs the same store again and loads, in that order.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class ParameterTests
{
    private readonly InMemoryPreferenceStore _store = new();

    public ParameterTests()
    {
        GameStatics.ResetAll();
        GamePrefs.store = _store;
    }

    [Fact]
    public void AFreshInstallLoadsTheDefaultsAndWritesNothing()
    {
        // The store is empty, so every value below is a default for a missing key. The last check
        // shows that loading does not write these defaults back.
        GameParameters.LoadGameData();

        Assert.Equal(0, CurrencyParameters.totalCoins);
        Assert.Equal(1, LevelParameters.currentLevel);
        Assert.Equal(1, LevelParameters.currentLevelToShow);
        Assert.Equal(DifficultyMode.NORMAL, LevelParameters.currentDifficultyMode);
        Assert.Equal("Player", PlayerParameters.playerName);
        Assert.Equal(1f, PlayerParameters.moveSens);
        Assert.Equal(6f, PlayerParameters.lookSens);
        Assert.Equal(1, PlayerParameters.audioPref);
        Assert.Equal(1, PlayerParameters.vibrationPref);
        // The default of -1 lies outside the item indices 0 to 8.
        Assert.Equal(-1, PlayerParameters.currentSelectedItem);
        Assert.False(PlayerParameters.shopSoldOut);
        Assert.All(Enumerable.Range(0, PlayerParameters.totalItems), i => Assert.Equal(0, PlayerParameters.GetItemBought(i)));
        Assert.False(SessionParameters.playedTutorial);
        Assert.False(SessionParameters.appRated);
        Assert.Empty(_store.Values);
    }

    [Fact]
    public void EverySetterWritesItsKeyAndTheLoaderReadsItBack()
    {
        CurrencyParameters.totalCoins = 120;
        // The two levels agree on purpose: shown level 16 belongs to scene 2 when 14 scenes
        // repeat. Any other scene would be replaced on loading, and the read-back below would
        // fail.
        LevelParameters.currentLevelToShow = 16;
        LevelParameters.currentLevel = 2;
        LevelParameters.currentDifficultyMode = DifficultyMode.PRO;
        PlayerParameters.playerName = "Ada";
        PlayerParameters.moveSens = 1.5f;
        PlayerParameters.lookSens = 3.25f;
        PlayerParameters.audioPref = 0;
        PlayerParameters.vibrationPref = 0;
        PlayerParameters.currentSelectedItem = 4;
        PlayerParameters.shopSoldOut = true;
        // Items are indexed from 0 but their keys count from 1: index 0 is stored as ItemBought1
        // and index 8 as ItemBought9.
        PlayerParameters.SetItemBought(0, 1);
        PlayerParameters.SetItemBought(8, 1);
        SessionParameters.playedTutorial = true;
        SessionParameters.appRated = false;

        var expected = new Dictionary<string, object>
        {
            ["TotalCoins"] = 120, ["CurrentToShowLevel"] = 16, ["CurrentLevel"] = 2, ["Difficulty"] = 1,
            ["PlayerName"] = "Ada", ["MoveSens"] = 1.5f, ["LookSens"] = 3.25f, ["Audio-Pref"] = 0,
            ["Vibration-Pref"] = 0, ["CurrentSelectedItem"] = 4, ["All Items Boughht"] = 1,
            ["ItemBought1"] = 1, ["ItemBought9"] = 1, ["Tutorial Done"] = 1, ["App Rated"] = 0,
        };
        // The whole store is compared, so a setter that writes an extra key fails too. Sorting by
        // key removes any dependence on dictionary order.
        Assert.Equal(expected.OrderBy(p => p.Key), _store.Values.OrderBy(p => p.Key));

        // From here on, the values can come only from the store, because the reset has cleared
        // those in memory.
        GameStatics.ResetAll();
        GamePrefs.store = _store;
        GameParameters.LoadGameData();

        Assert.Equal(120, CurrencyParameters.totalCoins);
        Assert.Equal((16, 2), (LevelParameters.currentLevelToShow, LevelParameters.currentLevel));
        Assert.Equal(DifficultyMode.PRO, LevelParameters.currentDifficultyMode);
        Assert.Equal(("Ada", 1.5f, 3.25f), (PlayerParameters.playerName, PlayerParameters.moveSens, PlayerParameters.lookSens));
        Assert.Equal((0, 0, 4), (PlayerParameters.audioPref, PlayerParameters.vibrationPref, PlayerParameters.currentSelectedItem));
        Assert.True(PlayerParameters.shopSoldOut);
        Assert.Equal([1, 0, 0, 0, 0, 0, 0, 0, 1], Enumerable.Range(0, 9).Select(PlayerParameters.GetItemBought));
        Assert.True(SessionParameters.playedTutorial);
        Assert.False(SessionParameters.appRated);
    }

    [Fact]
    public void DesktopSettingsKeepTheirKeysAndABrokenVolumeLoadsWithinRange()
    {
        DesktopSettings.MusicVolume = 0.25f;
        // Out of range on purpose: the setter limits 7 to 1 before storing it.
        DesktopSettings.EffectsVolume = 7f;
        DesktopSettings.Fullscreen = true;
        DesktopSettings.InvertLookY = true;
        DesktopSettings.SetWindowBounds(30, 40, 1024, 600);
        Assert.Equal(0.25f, _store.GetFloat("MusicVolume"));
        Assert.Equal(1f, _store.GetFloat("EffectsVolume"));
        Assert.Equal((1, 1), (_store.GetInt("Fullscreen"), _store.GetInt("InvertLookY")));
        Assert.Equal((30, 40, 1024, 600), (_store.GetInt("WindowX"), _store.GetInt("WindowY"), _store.GetInt("WindowWidth"), _store.GetInt("WindowHeight")));

        // Written straight to the store, past the setter, as a damaged save would be. Loading
        // turns it into the full volume of 1.
        _store.SetFloat("MusicVolume", float.NaN);
        GameStatics.ResetAll();
        GamePrefs.store = _store;
        // Shows that the reset really dropped the window size, so the bounds checked at the end
        // were read from the store.
        Assert.Null(DesktopSettings.WindowWidth);
        GameParameters.LoadGameData();
        Assert.Equal((1f, 1f), (DesktopSettings.MusicVolume, DesktopSettings.EffectsVolume));
        Assert.True(DesktopSettings.Fullscreen && DesktopSettings.InvertLookY);
        Assert.Equal((30, 40, 1024, 600), (DesktopSettings.WindowX, DesktopSettings.WindowY, DesktopSettings.WindowWidth, DesktopSettings.WindowHeight));
    }

    [Fact]
    public void LoadingRunsNoSetterLogic()
    {
        _store.SetInt("TotalCoins", 40);
        // The setters refuse 5 and -3, but loading takes both as they are, without an error or an
        // event. The three stored keys must also remain the only ones.
        _store.SetInt("Audio-Pref", 5);
        _store.SetInt("Vibration-Pref", -3);
        var events = EventRecorder.SubscribeAll();
        using var log = Log.Capture();

        GameParameters.LoadGameData();

        Assert.Equal((40, 5, -3), (CurrencyParameters.totalCoins, PlayerParameters.audioPref, PlayerParameters.vibrationPref));
        Assert.Empty(events.Lines);
        Assert.Empty(log.Records);
        Assert.Equal(3, _store.Values.Count);
    }

    /// <summary>
    /// The scene follows from the shown level, with 14 scenes in a cycle: 28 gives (28 - 1) % 14 +
    /// 1 = 14 and 29 gives 1. The stored scene has no say and stays in the store unchanged.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(14, 14, 14)]
    [InlineData(15, 14, 1)]
    [InlineData(29, 5, 1)]
    [InlineData(28, 3, 14)]
    [InlineData(16, 9, 2)]
    public void TheShownLevelDecidesTheSceneOnLoadWithoutPersistingIt(int shown, int storedScene, int expectedScene)
    {
        _store.SetInt("CurrentToShowLevel", shown);
        _store.SetInt("CurrentLevel", storedScene);

        GameParameters.LoadGameData();

        Assert.Equal(expectedScene, LevelParameters.currentLevel);
        Assert.Equal(storedScene, _store.GetInt("CurrentLevel"));
    }

    /// <summary>
    /// Anything below 1 becomes level 1 and scene 1, whatever scene was stored. The smallest
    /// integer is included because subtracting 1 from it would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 1)]
    [InlineData(int.MinValue, 14)]
    public void AStoredLevelBelowOneStartsTheFirstLevelWithOneWarningAndTheStoreKeepsIt(int shown, int storedScene)
    {
        _store.SetInt("CurrentToShowLevel", shown);
        _store.SetInt("CurrentLevel", storedScene);
        using var log = Log.Capture();

        GameParameters.LoadGameData();

        Assert.Equal((1, 1), (LevelParameters.currentLevelToShow, LevelParameters.currentLevel));
        Assert.Contains($"stored level number {shown} is below 1", Assert.Single(log.Lines(LogLevel.Warning)));
        Assert.Equal((shown, storedScene), (_store.GetInt("CurrentToShowLevel"), _store.GetInt("CurrentLevel")));
    }

    [Fact]
    public void ThePlayerNameLosesItsControlCharactersWhenLoadedAndWhenSet()
    {
        // Only the escape and bell characters are removed; the printable "[31m" and the emoji
        // stay.
        _store.SetString("PlayerName", "\u001b[31mAda\u0007 🦍");
        GameParameters.LoadGameData();
        Assert.Equal("[31mAda 🦍", PlayerParameters.playerName);

        // The setter cleans the name before storing it, so memory and store hold the same text.
        PlayerParameters.playerName = "Bo\r\nb";
        Assert.Equal(("Bob", "Bob"), (PlayerParameters.playerName, _store.GetString("PlayerName")));
    }

    /// <summary>
    /// Setting the scene directly does not count around the cycle as loading does: everything past
    /// 14 becomes 1. For 100, counting around would give 2.
    /// </summary>
    [Theory]
    [InlineData(14, 14)]
    [InlineData(15, 1)]
    [InlineData(100, 1)]
    [InlineData(1, 1)]
    public void CurrentLevelPastTheLastSceneWrapsToOne(int value, int expected)
    {
        LevelParameters.currentLevel = value;

        Assert.Equal(expected, LevelParameters.currentLevel);
        Assert.Equal(expected, _store.GetInt("CurrentLevel"));
    }

    /// <summary>
    /// A stored flag is true only for exactly 1, so 2 and -1 read as false and not as "anything but
    /// zero".
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void StoredFlagsAreTrueOnlyForOne(int stored, bool expected)
    {
        _store.SetInt("All Items Boughht", stored);
        _store.SetInt("App Rated", stored);
        _store.SetInt("Tutorial Done", stored);

        GameParameters.LoadGameData();

        Assert.Equal(expected, PlayerParameters.shopSoldOut);
        Assert.Equal(expected, SessionParameters.appRated);
        Assert.Equal(expected, SessionParameters.playedTutorial);
        Assert.Equal(expected, Helper.ChangeIntToBool(stored));
    }

    [Theory]
    [InlineData(0, "PlayMusic NULL")]
    [InlineData(1, "PlayMusic MainMenu")]
    public void SoundSwitchPersistsAndStartsOrStopsTheMusic(int value, string expectedEvent)
    {
        var events = EventRecorder.SubscribeAll();

        PlayerParameters.audioPref = value;

        Assert.Equal(value, PlayerParameters.audioPref);
        // The fallback of -99 tells a stored 0 from a key that was never written.
        Assert.Equal(value, _store.GetInt("Audio-Pref", -99));
        Assert.Equal([expectedEvent], events.Lines);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    [InlineData(10)]
    public void SwitchValuesOtherThanZeroOrOneAreRefusedWithAnError(int value)
    {
        // Both switches start from a known, stored 0, and the recorder and log open afterwards, so
        // everything they catch comes from the refused values.
        PlayerParameters.audioPref = 0;
        PlayerParameters.vibrationPref = 0;
        var events = EventRecorder.SubscribeAll();
        using var log = Log.Capture();

        PlayerParameters.audioPref = value;
        PlayerParameters.vibrationPref = value;

        // The message contains a line break but is logged as one entry. Two equal entries are
        // expected, one from each switch.
        var message = "Can't Set parameter to " + value + "\n Try 0 or 1";
        Assert.Equal([message, message], log.Lines(LogLevel.Error));
        Assert.Equal((0, 0), (PlayerParameters.audioPref, PlayerParameters.vibrationPref));
        Assert.Equal((0, 0), (_store.GetInt("Audio-Pref"), _store.GetInt("Vibration-Pref")));
        Assert.Empty(events.Lines);
    }

    [Fact]
    public void VibrationSwitchRaisesNothing()
    {
        var events = EventRecorder.SubscribeAll();

        PlayerParameters.vibrationPref = 0;
        PlayerParameters.vibrationPref = 1;

        Assert.Equal(1, _store.GetInt("Vibration-Pref"));
        // Unlike the sound switch, this one only stores its value, so both changes must pass
        // without an event.
        Assert.Empty(events.Lines);
    }

    [Fact]
    public void CoinTotalPersistsThenTellsTheInterface()
    {
        var events = EventRecorder.SubscribeAll();
        // Reads the store from inside the event: the new total must already be saved when the
        // interface hears of it.
        UINotificationTo.UpdateCoinText += _ => Assert.Equal(75, _store.GetInt("TotalCoins"));

        CurrencyParameters.totalCoins = 75;

        Assert.Equal(["UpdateCoinText 75", "OnUpdateEconomy"], events.Lines);
    }

    [Fact]
    public void CameraToLookAtKeepsTheFirstLiveTransform()
    {
        var world = new World();
        var first = world.CreateObject("First").Transform;
        var second = world.CreateObject("Second").Transform;

        // Helper is static, so clearing the slot first makes the test independent of what it held
        // before.
        Helper.cameraToLookAt = null;
        Helper.cameraToLookAt = first;
        // Ignored without an error, because the first transform is still alive.
        Helper.cameraToLookAt = second;
        Assert.Same(first, Helper.cameraToLookAt);

        world.DestroyImmediate(first.SceneObject);
        // The same assignment now succeeds, since a destroyed transform no longer holds the slot.
        Helper.cameraToLookAt = second;
        Assert.Same(second, Helper.cameraToLookAt);
    }
}
