/*
 * Checks how DifficultyManager turns a list of profiles and the level number into the percentage
 * for a round. A test builds a manager, sets LevelParameters.currentLevelToShow and raises the
 * level-started event, which is when the percentage is worked out. The last-ten-seconds and
 * player-tagged events then shift that value until the next round starts. Level, mode and the
 * manager's instance are static, so the constructor resets the statics first.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

[Collection("GameStatics")]
public sealed class DifficultyManagerTests
{
    private readonly World _world = new(seed: 3) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;
    private readonly SceneObject[] _borders;

    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each one gets fresh statics,
    /// a new world and new borders.
    /// </summary>
    public DifficultyManagerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost(_world);
        // The order matters: index 0 is the normal mode and 1 the pro mode, as in the argument of
        // SetCurrentDifficultyProfile.
        _borders = [_world.CreateObject("NormalBorder"), _world.CreateObject("ProBorder")];
    }

    private static DifficultyProfileSO Profile(uint start, float percentage, bool progressive = false, ushort frenzy = 0, ushort tagged = 0) =>
        new()
        {
            difficultyStartLevel = start,
            difficultyPercentage = percentage,
            progressiveDifficulty = progressive,
            difficultyIncreaseInFrenzyMode = frenzy,
            difficultyDecreaseWhenPlayerIsTagged = tagged,
        };

    private static readonly DifficultyProfileSO[] Ramp = [Profile(0, 20f, progressive: true, frenzy: 10, tagged: 4), Profile(10, 40f, progressive: true)];

    private DifficultyManager Manager(IReadOnlyList<DifficultyProfileSO>? normal, IReadOnlyList<DifficultyProfileSO>? pro = null)
    {
        // The lists and borders are set in the callback, so they are in place before the step that
        // follows.
        var manager = _world.CreateObject("DifficultyManager").AddComponent<DifficultyManager>(d =>
        {
            d.normalDifficultyProfiles = normal;
            d.proDifficultyProfiles = pro;
            d.difficultySelectionBorders = _borders;
        });
        _host.Step();
        return manager;
    }

    /// <summary>Starts a round at <paramref name="level"/> with the rest level out of the way.</summary>
    private static float RoundAt(DifficultyManager manager, int level)
    {
        LevelParameters.currentLevelToShow = level;
        // Claiming that a rest level is already drawn, and putting it at -1, keeps the halving
        // away from the level under test. Otherwise a first round could draw one by chance.
        manager._hasRestLevel = true;
        manager._restLevelNo = -1;
        GameEvents.RaiseLevelStarted();
        return manager.CurrentDifficultyPercentage;
    }

    [Theory]
    [InlineData(1, 20f + 20f / 9f)]
    [InlineData(5, 20f + 20f * 5f / 9f)]
    [InlineData(9, 40f)]
    // The start level itself still belongs to the previous profile.
    [InlineData(10, 40f)]
    // The last profile never ramps.
    [InlineData(11, 40f)]
    [InlineData(500, 40f)]
    public void ThePercentageRampsTowardsTheNextProfile(int level, float expected)
    {
        var manager = Manager(Ramp);

        Assert.Equal(expected, RoundAt(manager, level), 3);
    }

    [Fact]
    public void ANonProgressiveProfileKeepsItsOwnPercentageAndTheFirstCoversLowLevels()
    {
        var manager = Manager([Profile(3, 30f), Profile(6, 60f)]);

        // Level 1 lies below the first start level and still gets the first profile. Level 4 stays
        // at 30 without a ramp towards 60, and level 7 is past the start at 6.
        Assert.Equal([30f, 30f, 30f, 60f], new[] { 1, 3, 4, 7 }.Select(l => RoundAt(manager, l)));
        Assert.Equal(60f, manager._activeDifficultyProfileSO!.difficultyPercentage);
    }

    [Fact]
    public void ARestLevelHalvesTheStartOnlyAndIsUsedUpByItsFirstAttempt()
    {
        var manager = Manager([Profile(0, 50f, frenzy: 10, tagged: 4)]);
        LevelParameters.currentLevelToShow = 1;
        GameEvents.RaiseLevelStarted();
        var rest = manager._restLevelNo;
        // The rest level is drawn 3 to 5 levels ahead, which from level 1 is 4 to 6.
        Assert.InRange(rest, 4, 6);
        Assert.Equal(50f, manager.CurrentDifficultyPercentage);

        LevelParameters.currentLevelToShow = rest;
        GameEvents.RaiseLevelStarted();
        Assert.Equal(25f, manager.CurrentDifficultyPercentage);
        GameplayEvents.RaiseLastTenSeconds();
        PlayerEvents.RaisePlayerGotTagged();
        // 25 + 10 - 4 = 31: the frenzy and tag amounts are applied in full, not halved.
        Assert.Equal(31f, manager.CurrentDifficultyPercentage);
        // The next rest level is drawn as soon as this one starts, so the retry below no longer
        // matches it.
        Assert.InRange(manager._restLevelNo, rest + 3, rest + 5);

        // A retry of the same level runs at the full value.
        GameEvents.RaiseLevelStarted();
        Assert.Equal(50f, manager.CurrentDifficultyPercentage);
    }

    [Fact]
    public void TheStoredModeChoosesTheListAndTheButtonsTakeEffectNextRound()
    {
        LevelParameters.currentDifficultyMode = DifficultyMode.PRO;
        var manager = Manager([Profile(0, 10f)], [Profile(0, 70f)]);
        Assert.Equal((false, true), (_borders[0].ActiveSelf, _borders[1].ActiveSelf));
        Assert.Equal(70f, RoundAt(manager, 2));

        manager.SetCurrentDifficultyProfile(0);
        Assert.Equal((true, false), (_borders[0].ActiveSelf, _borders[1].ActiveSelf));
        Assert.Equal(DifficultyMode.NORMAL, LevelParameters.currentDifficultyMode);
        // The fallback of -1 tells a stored 0 from a key that was never written.
        Assert.Equal(0, GamePrefs.store.GetInt(LevelParameters.currentDifficultyModeTag, -1));
        // The mode, the borders and the stored setting change at once, but the running round keeps
        // its 70.
        Assert.Equal(70f, manager.CurrentDifficultyPercentage);
        Assert.Equal(10f, RoundAt(manager, 2));
    }

    [Fact]
    public void FrenzyAndTagAdjustmentsMayLeaveTheUsualRange()
    {
        var manager = Manager([Profile(0, 2f, frenzy: 200, tagged: 3)]);
        RoundAt(manager, 1);

        PlayerEvents.RaisePlayerGotTagged();
        // 2 - 3 = -1, and adding 200 then gives 199, so the value is not clamped to 0 to 100.
        Assert.Equal(-1f, manager.CurrentDifficultyPercentage);
        GameplayEvents.RaiseLastTenSeconds();
        Assert.Equal(199f, manager.CurrentDifficultyPercentage);
    }

    [Fact]
    public void AMissingListIsReportedAtRoundStartAndKeepsTheValue()
    {
        var manager = Manager([Profile(0, 30f)]);
        RoundAt(manager, 1);
        // No pro list was given, so switching to mode 1 leaves the manager without profiles for
        // the next round.
        manager.SetCurrentDifficultyProfile(1);
        // Capturing starts after the setup, so the comparison below demands exactly one record
        // from the round start.
        using var log = Log.Capture();

        GameEvents.RaiseLevelStarted();

        Assert.Equal([new LogRecord(LogLevel.Error, "Difficulty levels was not set in the inspector.")], log.Records);
        Assert.Equal(30f, manager.CurrentDifficultyPercentage);
    }

    [Fact]
    public void ASecondManagerRemovesItself()
    {
        var first = Manager([Profile(0, 30f)]);
        var second = Manager([Profile(0, 90f)]);

        Assert.Same(first, DifficultyManager.instance);
        Assert.True(second.IsDestroyed);
        // The first manager still reacts to the round and gives its own 30, not the 90 of the one
        // removed.
        Assert.Equal(30f, RoundAt(first, 1));
    }
}
