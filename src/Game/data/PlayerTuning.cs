/*
 * Merges player.json over built-in defaults, one field at a time, so a bad value costs that field
 * alone. Shipped loads once under a lock and hands out the cached result, while Load reads the
 * content again on each call and leaves the cache alone. Parse does the merging: it starts from a
 * default instance, opens a scope per JSON object, passes numbers through Positive and logs the
 * collected problems at the end.
 */
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The designer's numbers for the player and the power-ups, read from content/player.json: look
/// rates of the desktop devices, how long each power-up lasts and how strong the boosts are. A
/// missing or bad field is logged with the file and field and keeps its default.
/// </summary>
public sealed class PlayerTuning
{
    public const string fileName = "player.json";
    public const float defaultMouseDegreesPerPixel = 0.025f;
    public const float defaultStickDegreesPerSecond = 25f;

    public float mouseDegreesPerPixel { get; init; } = defaultMouseDegreesPerPixel;
    public float stickDegreesPerSecond { get; init; } = defaultStickDegreesPerSecond;
    public float speedBoostMultiplier { get; init; } = 1.5f;
    public float jumpBoostMultiplier { get; init; } = 1.6f;
    public float higherJumpBoostMultiplier { get; init; } = 2.4f;

    /// <summary>Seconds each kind lasts, by <see cref="PowerUpKind"/>.</summary>
    public float[] powerUpDurations { get; init; } = [10f, 10f, 8f, 8f, 10f];

    /// <summary>
    /// A kind outside the array gets the first entry: with the defaults, (PowerUpKind)7 lasts 10
    /// seconds.
    /// </summary>
    public float DurationOf(PowerUpKind kind) =>
        (int)kind >= 0 && (int)kind < powerUpDurations.Length ? powerUpDurations[(int)kind] : powerUpDurations[0];

    private static PlayerTuning? _shipped;
    private static readonly object LoadLock = new();

    /// <summary>The shipped file, read once.</summary>
    public static PlayerTuning Shipped
    {
        get
        {
            // The check and the load share the lock, so two threads asking at once cause one load.
            // If Load throws, the cache stays null and the next access tries again.
            lock (LoadLock) return _shipped ??= Load();
        }
    }

    public static PlayerTuning Load()
    {
        var text = GameContent.ReadText(fileName);
        // Null text yields plain defaults without going through Parse.
        return text is null ? new PlayerTuning() : Parse(text, fileName);
    }

    /// <summary>Reads <paramref name="json"/>; <paramref name="source"/> names the file in messages.</summary>
    public static PlayerTuning Parse(string json, string source)
    {
        var defaults = new PlayerTuning();
        var problems = new ContentProblems(source);
        // Stays the result when the text does not parse or its root gives no scope.
        PlayerTuning result = defaults;
        using (var document = problems.Parse(json))
        {
            if (document is not null && JsonScope.Of(document.RootElement, "", problems) is { } root)
            {
                var look = root.Object("look");
                var powerUps = root.Object("powerUps");
                // Entries are overwritten below, so a copy keeps the defaults instance intact.
                var durations = (float[])defaults.powerUpDurations.Clone();
                if (powerUps?.Object("durations") is { } d)
                {
                    // The enum value is the array index, so a new kind also needs a default
                    // duration at its position; without one this loop runs past the end.
                    foreach (var kind in Enum.GetValues<PowerUpKind>())
                        durations[(int)kind] = Positive(d, Key(kind), durations[(int)kind]);
                    d.Finish();
                }
                result = new PlayerTuning
                {
                    mouseDegreesPerPixel = look is null ? defaults.mouseDegreesPerPixel : Positive(look, nameof(mouseDegreesPerPixel), defaults.mouseDegreesPerPixel),
                    stickDegreesPerSecond = look is null ? defaults.stickDegreesPerSecond : Positive(look, nameof(stickDegreesPerSecond), defaults.stickDegreesPerSecond),
                    speedBoostMultiplier = powerUps is null ? defaults.speedBoostMultiplier : Positive(powerUps, nameof(speedBoostMultiplier), defaults.speedBoostMultiplier),
                    jumpBoostMultiplier = powerUps is null ? defaults.jumpBoostMultiplier : Positive(powerUps, nameof(jumpBoostMultiplier), defaults.jumpBoostMultiplier),
                    higherJumpBoostMultiplier = powerUps is null ? defaults.higherJumpBoostMultiplier : Positive(powerUps, nameof(higherJumpBoostMultiplier), defaults.higherJumpBoostMultiplier),
                    powerUpDurations = durations,
                };
                // Finish follows the last read of its scope, with nested scopes closed before the
                // root.
                look?.Finish();
                powerUps?.Finish();
                root.Finish();
            }
        }
        foreach (var e in problems.Errors) Log.Error($"Content file '{source}': {e}; its default is used");
        foreach (var w in problems.Warnings) Log.Warning($"Content file '{source}': {w}");
        return result;
    }

    private static string Key(PowerUpKind kind)
    {
        // The JSON key is the enum name with a lowercase first letter: a member SpeedBoost would
        // be read from "speedBoost". Renaming a member therefore changes the file format.
        var name = kind.ToString();
        return char.ToLowerInvariant(name[0]) + name[1..];
    }

    private static float Positive(JsonScope scope, string field, float fallback)
    {
        var value = scope.Number(field);
        if (value is null) return fallback;
        // Zero is rejected too: 0.5 passes, while 0 and -2 are reported and replaced by the
        // fallback.
        if (value > 0f) return value.Value;
        scope.Problems.Error(scope.FieldPath(field), $"must be above 0, got {value}");
        return fallback;
    }
}
