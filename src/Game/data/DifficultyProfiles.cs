/*
 * Turns the two difficulty files into profile lists. Load sends each file through LoadFile, which
 * reads the text, and Parse, which lets Read and ReadProfile collect their problems in one
 * ContentProblems object and then logs them. A list is taken whole or not at all: a single error
 * swaps it for its fallback, while warnings leave it in use. The files are judged separately, so a
 * broken pro list does not affect the normal one.
 */
using System.Text.Json;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The normal and pro difficulty lists, read from content/difficulty/normal.json and pro.json.
/// A list that cannot be used is reported in one error line naming the file and the fields and
/// replaced by its built-in list.
/// </summary>
public sealed class DifficultyProfiles
{
    public const string NormalFileName = "normal.json";
    public const string ProFileName = "pro.json";
    /// <summary>
    /// Read accepts this version and no other, so raising it means updating both files, or their
    /// built-in lists take over.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Stores the lists as given. The ascending order is checked in Read, so lists built elsewhere
    /// must already be sorted.
    /// </summary>
    public DifficultyProfiles(IReadOnlyList<DifficultyProfileSO> normal, IReadOnlyList<DifficultyProfileSO> pro)
    {
        normalDifficultyProfiles = normal;
        proDifficultyProfiles = pro;
    }

    /// <summary>Profiles of the normal mode, in ascending start level.</summary>
    public IReadOnlyList<DifficultyProfileSO> normalDifficultyProfiles { get; }
    /// <summary>Profiles of the pro mode, in ascending start level.</summary>
    public IReadOnlyList<DifficultyProfileSO> proDifficultyProfiles { get; }

    public static DifficultyProfiles Load() => Load(LevelLibrary.DefaultContentDirectory);

    public static DifficultyProfiles Load(string contentDirectory)
    {
        var folder = Path.Combine(contentDirectory, "difficulty");
        return new DifficultyProfiles(
            LoadFile(Path.Combine(folder, NormalFileName), FallbackNormal),
            LoadFile(Path.Combine(folder, ProFileName), FallbackPro));
    }

    public static IReadOnlyList<DifficultyProfileSO> LoadFile(string path, IReadOnlyList<DifficultyProfileSO> fallback)
    {
        var fileName = Path.GetFileName(path);
        string json;
        try
        {
            // A missing or locked file or a malformed path leads to the fallback; exception types
            // outside the filter go on to the caller.
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Difficulty file {fileName} could not be read ({e.GetType().Name}: {e.Message}); using the built-in profiles");
            return fallback;
        }
        return Parse(json, fileName, fallback);
    }

    /// <summary>Reads one profile list; warnings are logged line by line, errors in one line.</summary>
    public static IReadOnlyList<DifficultyProfileSO> Parse(string json, string fileName, IReadOnlyList<DifficultyProfileSO> fallback)
    {
        var problems = new ContentProblems(fileName);
        var list = Read(json, problems);
        // Warnings are logged even when the list is then rejected.
        foreach (var warning in problems.Warnings) Log.Warning($"Difficulty file {fileName}: {warning}");
        if (list is null || problems.Errors.Count > 0)
        {
            Log.Error($"Difficulty file {fileName} is invalid: {string.Join("; ", problems.Errors)}; using the built-in profiles");
            return fallback;
        }
        return list;
    }

    private static DifficultyProfileSO[]? Read(string json, ContentProblems problems)
    {
        var document = problems.Parse(json);
        if (document is null) return null;
        // Profiles hold copied texts and numbers, so they outlive the document, whose elements
        // become unusable once it is disposed.
        using (document)
        {
            var root = JsonScope.Of(document.RootElement, "", problems);
            if (root is null) return null;
            // The result is not needed here: a mismatch is recorded as an error and rejects the
            // list at the end, after the profiles have been checked too.
            root.Version("version", FormatVersion);
            var items = root.Array("profiles");
            // Must follow the reads above, or "version" and "profiles" would be reported as
            // unknown.
            root.Finish();
            if (items is null) return null;
            if (items.Count == 0)
            {
                problems.Error("profiles", "must hold at least one profile");
                return null;
            }
            var result = new List<DifficultyProfileSO>();
            foreach (var (element, path) in items)
            {
                var profile = ReadProfile(element, path, problems);
                // The entry has already recorded its error; going on lets the later ones be
                // reported in the same run.
                if (profile is null) continue;
                // Start levels must rise strictly: 0, 10, 10 gives an error for the third profile.
                if (result.Count > 0 && profile.difficultyStartLevel <= result[^1].difficultyStartLevel)
                    problems.Error(path + ".difficultyStartLevel",
                        $"must be above the previous profile's ({result[^1].difficultyStartLevel}), got {profile.difficultyStartLevel}");
                // Added even when out of order, so the next profile is compared with this one.
                // With 0, 20, 10, 15 only the 10 is reported.
                result.Add(profile);
            }
            return problems.Errors.Count == 0 ? result.ToArray() : null;
        }
    }

    private static DifficultyProfileSO? ReadProfile(JsonElement element, string path, ContentProblems problems)
    {
        var s = JsonScope.Of(element, path, problems);
        if (s is null) return null;
        // All fields are read before any is tested for null, so one pass reports each bad field of
        // the profile.
        var name = s.String("difficultyName");
        // The limits passed to Whole match the target types, which keeps the casts further down
        // from overflowing.
        var start = s.Whole("difficultyStartLevel", 0, uint.MaxValue);
        var percentage = s.Number("difficultyPercentage");
        var frenzy = s.Whole("difficultyIncreaseInFrenzyMode", 0, ushort.MaxValue);
        var tagged = s.Whole("difficultyDecreaseWhenPlayerIsTagged", 0, ushort.MaxValue);
        var progressive = s.Bool("progressiveDifficulty", required: true);
        s.Finish();
        // Both ends, 0 and 100, are allowed. A null percentage skips this test because its error
        // is already recorded.
        if (percentage is { } pc && !(pc >= 0f && pc <= 100f))
        {
            problems.Error(s.FieldPath("difficultyPercentage"), $"must be from 0 to 100, got {LevelValidator.Show(pc)}");
            return null;
        }
        if (name is null || start is null || percentage is null || frenzy is null || tagged is null || progressive is null) return null;
        return new DifficultyProfileSO
        {
            difficultyName = name,
            difficultyStartLevel = (uint)start.Value,
            difficultyPercentage = percentage.Value,
            difficultyIncreaseInFrenzyMode = (ushort)frenzy.Value,
            difficultyDecreaseWhenPlayerIsTagged = (ushort)tagged.Value,
            progressiveDifficulty = progressive.Value,
        };
    }

    /// <summary>One gentle profile, for when normal.json cannot be used.</summary>
    public static IReadOnlyList<DifficultyProfileSO> FallbackNormal { get; } =
    [
        new DifficultyProfileSO
        {
            // With start level 0 this single entry applies from shown level 1 on. Built-in values
            // do not pass through ReadProfile, so its limits have to be kept by hand.
            difficultyName = "Built-in normal",
            difficultyStartLevel = 0,
            difficultyPercentage = 35f,
            difficultyIncreaseInFrenzyMode = 10,
            difficultyDecreaseWhenPlayerIsTagged = 10,
            progressiveDifficulty = false,
        },
    ];

    /// <summary>One brisk profile, for when pro.json cannot be used.</summary>
    public static IReadOnlyList<DifficultyProfileSO> FallbackPro { get; } =
    [
        new DifficultyProfileSO
        {
            // Also covers the levels from 1 on alone, with faster bots than the normal fallback:
            // 60 against 35 percent.
            difficultyName = "Built-in pro",
            difficultyStartLevel = 0,
            difficultyPercentage = 60f,
            difficultyIncreaseInFrenzyMode = 15,
            difficultyDecreaseWhenPlayerIsTagged = 10,
            progressiveDifficulty = false,
        },
    ];
}
