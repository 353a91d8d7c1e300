/*
 * Checks how the player's tuning JSON is read: the shipped content must load without a warning or
 * error, and a bad field must be reported by its path and keep its default while the good fields
 * around it still apply.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Player;

public sealed class PlayerTuningTests
{
    [Fact]
    public void TheShippedFileReadsWithoutComplaint()
    {
        using var log = Log.Capture();
        var tuning = PlayerTuning.Load();
        Assert.Empty(log.Lines(LogLevel.Warning).Concat(log.Lines(LogLevel.Error)));
        Assert.All(Enum.GetValues<PowerUpKind>(), k => Assert.True(tuning.DurationOf(k) > 0f));
    }

    [Fact]
    public void BadFieldsAreNamedAndKeepTheirDefaults()
    {
        using var log = Log.Capture();
        // A negative number, a word in place of a number, a zero duration and an unknown key sit
        // among good values, so one parse shows that each field is judged by itself.
        var tuning = PlayerTuning.Parse("""
            { "look": { "mouseDegreesPerPixel": -1, "stickDegreesPerSecond": 30 },
              "powerUps": { "speedBoostMultiplier": "fast", "jumpBoostMultiplier": 2, "higherJumpBoostMultiplier": 3,
                            "durations": { "speedBoost": 4, "jumpBoost": 0, "higherJumpBoost": 5, "invisibility": 6, "coinMagnet": 7, "teleport": 1 } } }
            """, "test.json");
        var defaults = new PlayerTuning();
        Assert.Equal(defaults.mouseDegreesPerPixel, tuning.mouseDegreesPerPixel);
        Assert.Equal(30f, tuning.stickDegreesPerSecond);
        Assert.Equal(defaults.speedBoostMultiplier, tuning.speedBoostMultiplier);
        Assert.Equal(2f, tuning.jumpBoostMultiplier);
        // Only slot 1 falls back, because its duration was 0, and the unknown teleport entry adds
        // no sixth slot.
        Assert.Equal([4f, defaults.powerUpDurations[1], 5f, 6f, 7f], tuning.powerUpDurations);
        var errors = log.Lines(LogLevel.Error).ToArray();
        Assert.Contains(errors, e => e.Contains("'test.json'") && e.Contains("look.mouseDegreesPerPixel"));
        Assert.Contains(errors, e => e.Contains("powerUps.speedBoostMultiplier"));
        Assert.Contains(errors, e => e.Contains("powerUps.durations.jumpBoost"));
        Assert.Contains(log.Lines(LogLevel.Warning), w => w.Contains("powerUps.durations.teleport"));

        // Text that is no JSON at all gives the defaults instead of throwing.
        Assert.Equal(defaults.powerUpDurations, PlayerTuning.Parse("not json", "broken.json").powerUpDurations);
    }
}
