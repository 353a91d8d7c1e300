/*
 * Loads every shipped level, the fallback level and both difficulty lists through the game's
 * loaders, and fails on any complaint or broken layout rule. Loaders report trouble to the log and
 * may hand back a fallback, so the tests capture the log first and also check that the result is
 * the real content. LevelMapTool asserts nothing; it only draws maps on request.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Content;

public class ShippedContentTests
{
    /// <summary>
    /// Build indices start at 1 and include LevelCount, so raising the count adds a test case by
    /// itself.
    /// </summary>
    public static TheoryData<int> BuildIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 1; i <= LevelLibrary.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void LevelLoadsCleanlyAndKeepsTheLayoutRules(int buildIndex)
    {
        using var log = Log.Capture();
        var level = LevelLibrary.Load(buildIndex);

        var complaints = log.Lines(LogLevel.Error).Concat(log.Lines(LogLevel.Warning)).ToList();
        // Joining the lines puts every complaint into the failure message, where a plain emptiness
        // check would not name them all in full.
        Assert.True(complaints.Count == 0, string.Join("\n", complaints));
        Assert.False(level.IsFallback);
        Assert.Equal(LevelLibrary.FileNameFor(buildIndex), level.FileName);
        var problems = LevelAnalysis.Problems(level);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheFallbackIsValid()
    {
        var result = LevelValidator.Validate(LevelLibrary.Fallback);

        Assert.Empty(result.Errors);
        Assert.Empty(result.Warnings);
        Assert.True(LevelLibrary.Fallback.IsFallback);
    }

    [Fact]
    public void TheCycleGrowsHarderAndEveryLevelIsItsOwnPlace()
    {
        using var log = Log.Capture();
        var levels = Enumerable.Range(1, LevelLibrary.LevelCount).Select(LevelLibrary.Load).ToList();
        Assert.Empty(log.Lines(LogLevel.Error));

        // Neighbours may be equal: bot counts of 5, 5, 6 pass and 6, 5 fails. The two checks after
        // the loop demand a real rise from first to last, so a flat cycle fails too.
        for (var i = 1; i < levels.Count; i++)
        {
            var (before, now) = (levels[i - 1].LevelData, levels[i].LevelData);
            Assert.True(now.noOfBots >= before.noOfBots, $"{levels[i].FileName} has fewer bots than the level before");
            Assert.True(now.taggedBots >= before.taggedBots, $"{levels[i].FileName} starts fewer taggers than the level before");
            Assert.True(now.chaserBots >= before.chaserBots, $"{levels[i].FileName} starts fewer chasers than the level before");
        }
        Assert.True(levels[^1].LevelData.noOfBots > levels[0].LevelData.noOfBots);
        Assert.True(levels[^1].LevelData.taggedBots > levels[0].LevelData.taggedBots);

        Assert.Equal(levels.Count, levels.Select(l => l.Name).Distinct().Count());
        Assert.Equal(levels.Count, levels.Select(l => l.Landmark.Name).Distinct().Count());
        // The three colours count as one value, so two levels may share a sky as long as the
        // ground or the accent differs.
        Assert.Equal(levels.Count, levels.Select(l => (l.Palette.SkyTop, l.Palette.Ground, l.Palette.Accent)).Distinct().Count());
        Assert.True(levels.Count(l => l.MovingObjects.Count > 0) >= 4, "fewer than four levels have moving objects");
        Assert.All(levels, l => Assert.NotEmpty(l.Links));
        Assert.All(levels, l => Assert.Contains(l.StaticPieces, p => p.Kind == PieceKind.Ramp && p.Walkable));
    }

    [Fact]
    public void BothDifficultyListsLoadCleanly()
    {
        using var log = Log.Capture();
        var profiles = DifficultyProfiles.Load();

        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
        // Compared by reference, which shows that the lists came from the content and not from the
        // built-in fallback.
        Assert.NotSame(DifficultyProfiles.FallbackNormal, profiles.normalDifficultyProfiles);
        Assert.NotSame(DifficultyProfiles.FallbackPro, profiles.proDifficultyProfiles);
        Assert.True(profiles.normalDifficultyProfiles.Count >= 3);
        Assert.True(profiles.proDifficultyProfiles.Count >= 3);
        // Pro is never gentler than normal at the start.
        Assert.True(profiles.proDifficultyProfiles[0].difficultyPercentage > profiles.normalDifficultyProfiles[0].difficultyPercentage);
    }
}

/// <summary>
/// Draws every shipped level to /tmp/levels/level-NN.png for a designer to look at. Runs only
/// when EMBERCHASE_LEVEL_MAPS is set, so ordinary test runs write nothing.
/// </summary>
public class LevelMapTool
{
    [Fact]
    public void RenderLevelMapsWhenAsked()
    {
        // Unset or empty means no drawing. The value "1" selects the default folder, and any other
        // value is itself taken as the folder.
        if (Environment.GetEnvironmentVariable("EMBERCHASE_LEVEL_MAPS") is not { Length: > 0 } flag) return;
        var folder = flag == "1" ? "/tmp/levels" : flag;
        Directory.CreateDirectory(folder);
        for (var i = 1; i <= LevelLibrary.LevelCount; i++)
            LevelMap.Render(LevelLibrary.Load(i), Path.Combine(folder, $"level-{i:00}.png"));
        LevelMap.Render(LevelLibrary.Fallback, Path.Combine(folder, "fallback.png"));
    }
}
