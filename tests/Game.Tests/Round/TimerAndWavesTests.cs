/*
 * Checks what a running level does over time: clock ticks, the start of the last ten seconds, the
 * end of the level, and the waves of coins and power-ups. Running builds a round with a level and
 * an item spawner and starts it; the tests then step frames and compare event lines or spawn
 * counters. Where an exact frame matters, the frame length is a binary fraction, so that sums of
 * frames carry no rounding error.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Round;

[Collection("GameStatics")]
public sealed class TimerAndWavesTests
{
    public TimerAndWavesTests() => GameStatics.ResetAll();

    /// <summary>
    /// The spawner is set up before StartLevel, so the waves have places to use from the first
    /// frame.
    /// </summary>
    private static (RoundWorld Round, LevelController Level) Running(LevelDataSO data, float frameDelta = 1f / 60f, int places = 20)
    {
        var round = new RoundWorld(frameDelta: frameDelta);
        var level = round.Level(data, withTemplates: false);
        round.Spawner(places, powerUpKinds: 2);
        level.StartLevel();
        return (round, level);
    }

    [Fact]
    public void TicksComeInTheFirstFrameAndThenOncePerSecondDroppedShowingTheSecondsLeftRoundedUp()
    {
        // 3/32 s per frame keeps the arithmetic exact.
        var (round, _) = Running(RoundWorld.Data(levelTime: 60f), frameDelta: 0.09375f);
        var events = EventRecorder.SubscribeAll("TimerTickUpdate", "LastTenSeconds", "LevelFinished");

        round.Host.Step(1);
        Assert.Equal(["TimerTickUpdate 1:00"], events.Lines);
        // After 21 frames 58.03 s are left. That would round up to 0:59, but no tick is due until
        // 58 s, so 0:59 is never shown.
        round.Host.Step(20);
        Assert.Single(events.Lines);
        // 57.94 s left: the first frame at or below 58 s.
        round.Host.Step(1);
        Assert.Equal(["TimerTickUpdate 1:00", "TimerTickUpdate 0:58"], events.Lines);
        // 700 frames are about 65.6 s, enough to run the clock out. The 60 ticks are 1:00 plus the
        // 59 from 0:58 down to 0:00.
        round.Host.Step(700);
        Assert.Equal(1, events.Lines.Count(l => l == "LastTenSeconds"));
        Assert.Equal(60, events.Lines.Count(l => l.StartsWith("TimerTickUpdate", StringComparison.Ordinal)));
        // The frenzy's countdown starts at 10 with the clock at 0:10, and the clock reads 0:00 only at the end.
        var frenzy = events.Lines.IndexOf("LastTenSeconds");
        Assert.Equal("TimerTickUpdate 0:10", events.Lines[frenzy - 1]);
        Assert.Equal(["TimerTickUpdate 0:01", "TimerTickUpdate 0:00", "LevelFinished"], events.Lines.TakeLast(3));
    }

    /// <summary>
    /// A level of ten seconds or less starts the frenzy in its first frame. From 10.5 s the surplus
    /// of 0.5 s takes 0.5 / 0.0625 = 8 frames.
    /// </summary>
    [Theory]
    [InlineData(10f, 1)]
    [InlineData(4f, 1)]
    [InlineData(10.5f, 8)]
    public void TheFrenzyStartsOnceAtTenSecondsLeft(float levelTime, int frame)
    {
        var (round, _) = Running(RoundWorld.Data(levelTime: levelTime), frameDelta: 0.0625f);
        var frames = new List<long>();
        // FrameCount still reads 0 during the first frame, hence the added one.
        GameplayEvents.LastTenSeconds += () => frames.Add(round.World.Time.FrameCount + 1);

        round.Host.Step(800);

        Assert.Equal([frame], frames.Select(f => (int)f));
    }

    [Fact]
    public void TheLastFrameEndsTheLevelAndNothingTicksAfterwards()
    {
        var (round, level) = Running(RoundWorld.Data(levelTime: 60f), frameDelta: 0.05f);
        round.Host.Step();
        // Despite its name the field holds the time left, so 0.01 s is used up by the next frame
        // of 0.05 s.
        level._elapsedTime = 0.01f;
        var events = EventRecorder.SubscribeAll("TimerTickUpdate", "LevelFinished", "LevelResult");

        // The frame that crosses zero still shows its tick, then ends the level.
        round.Host.Step();
        Assert.Equal(["TimerTickUpdate 0:00", "LevelFinished"], events.Lines);
        Assert.False(level._canStartLevel);

        // LevelResult arrives some time after LevelFinished, and no further tick comes in between.
        round.Host.StepSeconds(0.5f);
        round.Host.StepSeconds(5f);
        Assert.Equal(["TimerTickUpdate 0:00", "LevelFinished", "LevelResult LEVEL_COMPLETE"], events.Lines);
    }

    [Fact]
    public void CoinWavesStopAtTheLevelsLimit()
    {
        var (round, level) = Running(RoundWorld.Data(maxCoins: 5, coinDelay: new FloatRange(0.5f, 0.5f), coinsPerWave: new IntRange(2, 4)));
        // With four of five coins out, a wave of two to four is cut down to one, which uses one of
        // the 20 places.
        level._currentSpawnedCoins = 4;
        var spawner = ItemsSpawner.instance!;

        round.Host.StepSeconds(0.6f);
        Assert.Equal(5, level._currentSpawnedCoins);
        Assert.Equal(19, spawner._itemSpawnPoints.Count);

        // Five more seconds would hold about ten waves at this delay.
        round.Host.StepSeconds(5f);
        Assert.Equal(5, level._currentSpawnedCoins);
        Assert.Equal(19, spawner._itemSpawnPoints.Count);
    }

    /// <summary>
    /// Equal bounds fix the random delay at 2 s, which is 32 frames of 0.0625 s: nothing after 31,
    /// coins after 32.
    /// </summary>
    [Theory]
    [InlineData(2f, 2f, 31, false)]
    [InlineData(2f, 2f, 32, true)]
    public void TheFirstCoinWaveWaitsForTheDelayDrawnAtCreation(float min, float max, int frames, bool spawned)
    {
        var (round, level) = Running(RoundWorld.Data(maxCoins: 9, coinDelay: new FloatRange(min, max)), frameDelta: 0.0625f);
        Assert.Equal(2f, level._coinSpawnElapsedTime);

        round.Host.Step(frames);

        Assert.Equal(spawned, level._currentSpawnedCoins > 0);
    }

    /// <summary>
    /// Power-ups begin at shown level 3. Ten seconds allow many waves of two or three, so the count
    /// stops at the limit of 3 and not for want of time.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 3)]
    [InlineData(9, 3)]
    public void PowerUpsAppearFromTheirLevelUpToTheirLimit(int shownLevel, int expected)
    {
        LevelParameters.currentLevelToShow = shownLevel;
        var (round, level) = Running(RoundWorld.Data(powerUpsFrom: 3f, maxPowerUps: 3, powerUpDelay: new FloatRange(0.5f, 0.5f),
            powerUpsPerWave: new IntRange(2, 3)));

        round.Host.StepSeconds(10f);

        Assert.Equal(expected, level._currentSpawnedPowerUps);
    }

    [Fact]
    public void NothingRunsBeforeTheLevelStartsOrAfterItStops()
    {
        var round = new RoundWorld();
        var level = round.Level(RoundWorld.Data(levelTime: 5f, maxCoins: 9), withTemplates: false);
        var ticks = EventRecorder.SubscribeAll("TimerTickUpdate");

        round.Host.StepSeconds(2f);
        Assert.Empty(ticks.Lines);
        Assert.Equal(5f, level._elapsedTime);

        // Entering IN_GAME starts the level here, in place of a direct StartLevel call.
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        round.Host.Step();
        level.StopLevel();
        round.Host.StepSeconds(2f);
        // The single tick belongs to the one frame between start and stop.
        Assert.Single(ticks.Lines);
        Assert.Equal(0, level._currentSpawnedCoins);
    }
}
