/*
 * Checks how difficulty profile lists are read from JSON and what happens when they cannot be
 * used. Broken variants are made by changing one thing in a valid list; parsing one must log a
 * single error that names the file and the field, and return the given fallback list. A valid list
 * must keep its order and values without logging, and loading from a missing folder must give both
 * built-in lists.
 */
using System.Text.Json.Nodes;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Content;

public class DifficultyProfilesTests
{
    private const string FileName = "fixture-normal.json";

    private const string ValidList = """
    {
      "version": 1,
      "profiles": [
        { "difficultyName": "Start", "difficultyStartLevel": 0, "difficultyPercentage": 20,
          "difficultyIncreaseInFrenzyMode": 10, "difficultyDecreaseWhenPlayerIsTagged": 5, "progressiveDifficulty": true },
        { "difficultyName": "Later", "difficultyStartLevel": 10, "difficultyPercentage": 40,
          "difficultyIncreaseInFrenzyMode": 12, "difficultyDecreaseWhenPlayerIsTagged": 8, "progressiveDifficulty": false }
      ]
    }
    """;

    /// <summary>
    /// The text is parsed anew on each call, so a change made for one row cannot leak into another.
    /// </summary>
    private static string Mutate(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(ValidList)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    private static JsonObject Profile(JsonObject root, int i) => root["profiles"]![i]!.AsObject();

    /// <summary>
    /// Each row holds a single fault, which is what lets the test demand exactly one error. Values
    /// sit just outside a rule: 70000 exceeds 65535, and a second start level of 0 equals the
    /// first, though it must be above it. The last row is cut-off text that Mutate could not
    /// produce, since it parses and writes whole JSON.
    /// </summary>
    public static TheoryData<string, string> BrokenLists() => new()
    {
        { Mutate(r => Profile(r, 1).Remove("difficultyPercentage")), "profiles[1].difficultyPercentage is missing" },
        { Mutate(r => Profile(r, 0)["progressiveDifficulty"] = "yes"), "profiles[0].progressiveDifficulty must be true or false" },
        { Mutate(r => Profile(r, 0)["difficultyIncreaseInFrenzyMode"] = 70000), "profiles[0].difficultyIncreaseInFrenzyMode must be a whole number from 0 to 65535" },
        { Mutate(r => Profile(r, 0)["difficultyStartLevel"] = -1), "profiles[0].difficultyStartLevel must be a whole number from 0" },
        { Mutate(r => Profile(r, 1)["difficultyPercentage"] = 150), "profiles[1].difficultyPercentage must be from 0 to 100" },
        { Mutate(r => Profile(r, 1)["difficultyStartLevel"] = 0), "profiles[1].difficultyStartLevel must be above the previous profile's" },
        { Mutate(r => r["profiles"] = new JsonArray()), "profiles must hold at least one profile" },
        { "{ \"version\": 1, \"profiles\": [ { ", "not readable JSON" },
    };

    [Theory]
    [MemberData(nameof(BrokenLists))]
    public void ABrokenListLogsOneErrorNamingFileAndFieldAndFallsBack(string json, string expected)
    {
        using var log = Log.Capture();
        var list = DifficultyProfiles.Parse(json, FileName, DifficultyProfiles.FallbackNormal);

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(FileName, error);
        Assert.Contains(expected, error);
        // Same, not Equal: the fallback object itself must come back, not a list holding the
        // profiles that could be read.
        Assert.Same(DifficultyProfiles.FallbackNormal, list);
    }

    [Fact]
    public void AValidListKeepsItsOrderAndValues()
    {
        using var log = Log.Capture();
        var list = DifficultyProfiles.Parse(ValidList, FileName, DifficultyProfiles.FallbackNormal);

        Assert.Empty(log.Records);
        Assert.Equal(["Start", "Later"], list.Select(p => p.difficultyName));
        Assert.Equal(10u, list[1].difficultyStartLevel);
        Assert.Equal((ushort)8, list[1].difficultyDecreaseWhenPlayerIsTagged);
        Assert.True(list[0].progressiveDifficulty);
    }

    [Fact]
    public void AMissingFolderGivesBothBuiltInLists()
    {
        // The fresh GUID names a folder that is not created, so both lists fail to load and each
        // logs one error.
        var folder = Path.Combine(Path.GetTempPath(), "ember-empty-" + Guid.NewGuid().ToString("N"));
        using var log = Log.Capture();
        var profiles = DifficultyProfiles.Load(folder);

        Assert.Equal(2, log.Lines(LogLevel.Error).Count());
        Assert.Same(DifficultyProfiles.FallbackNormal, profiles.normalDifficultyProfiles);
        Assert.Same(DifficultyProfiles.FallbackPro, profiles.proDifficultyProfiles);
    }
}
