using System.Globalization;
using EmberChase.Engine;

namespace EmberChase;

/// <summary>The executable's command line.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>Frames to run; 0 runs until the window closes (headless: a default round's worth).</summary>
    public int Frames { get; private set; }
    public int? Seed { get; private set; }
    public string? DataDirectory { get; private set; }
    public string? ScreenshotPath { get; private set; }
    public LogLevel LogLevel { get; private set; } = LogLevel.Info;
    public bool ShowHelp { get; private set; }
    public bool TestLevel { get; private set; }
    public bool Showcase { get; private set; }
    /// <summary>Developers: the level layout (1 to 14) every level scene is built from; not in the usage text.</summary>
    public int? Level { get; private set; }
    /// <summary>Developers: the spectator camera rides behind a random bot instead of circling.</summary>
    public bool FollowBot { get; private set; }
    /// <summary>The player plays by itself.</summary>
    public bool Autoplay { get; private set; }
    /// <summary>Developers: the local date the game sees for this run, so calendar features can be tried across days.</summary>
    public DateOnly? Today { get; private set; }
    /// <summary>Everything the mixer plays is written to this WAV file (also headless).</summary>
    public string? AudioDumpPath { get; private set; }

    public const string Usage = """
        Usage: EmberChase [options]
          --headless            run without a window (fixed 1/60 s frames)
          --frames N            stop after N frames (window: 0 = until closed)
          --seed N              seed every random choice; the same seed replays the same run
          --data-dir DIR        keep progress and settings in DIR instead of the user data folder
          --screenshot FILE     write a PNG of the last frame to FILE (window only)
          --log-level LEVEL     info, warning or error (default info)
          --audio-dump FILE     write everything the game plays to FILE as a WAV (also headless)
          --test-level          start a round in the loaded level at once, without the menu
          --autoplay            the player plays by itself (demos, soak runs, benchmarks)
          --showcase            open the engine showcase scene
          --help                show this text
        """;

    /// <summary>Parses <paramref name="args"/>; on a bad option returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": o.Headless = true; break;
                case "--test-level": o.TestLevel = true; break;
                case "--showcase": o.Showcase = true; break;
                case "--follow-bot": o.FollowBot = true; break;
                case "--autoplay": o.Autoplay = true; break;
                case "--level":
                    if (!TryInt(Value(), out var level) || level < 1 || level > 14) { error = "--level needs a level number from 1 to 14."; return null; }
                    o.Level = level;
                    break;
                case "--today":
                    if (!DateOnly.TryParseExact(Value(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var today))
                    {
                        error = "--today needs a date written YYYY-MM-DD, for example 2025-03-15.";
                        return null;
                    }
                    o.Today = today;
                    break;
                case "--help" or "-h" or "-?": o.ShowHelp = true; break;
                case "--frames":
                    if (!TryInt(Value(), out var frames) || frames < 0) { error = "--frames needs a whole number of frames (0 or more)."; return null; }
                    o.Frames = frames;
                    break;
                case "--seed":
                    if (!TryInt(Value(), out var seed)) { error = "--seed needs a whole number."; return null; }
                    o.Seed = seed;
                    break;
                case "--data-dir":
                    var dir = Value();
                    if (string.IsNullOrWhiteSpace(dir)) { error = "--data-dir needs a folder."; return null; }
                    o.DataDirectory = Path.GetFullPath(dir);
                    break;
                case "--screenshot":
                    var file = Value();
                    if (string.IsNullOrWhiteSpace(file)) { error = "--screenshot needs a file name."; return null; }
                    o.ScreenshotPath = Path.GetFullPath(file);
                    break;
                case "--audio-dump":
                    var dump = Value();
                    if (string.IsNullOrWhiteSpace(dump)) { error = "--audio-dump needs a file name such as run.wav."; return null; }
                    o.AudioDumpPath = Path.GetFullPath(dump);
                    break;
                case "--log-level":
                    switch (Value()?.ToLowerInvariant())
                    {
                        case "info": o.LogLevel = LogLevel.Info; break;
                        case "warning": o.LogLevel = LogLevel.Warning; break;
                        case "error": o.LogLevel = LogLevel.Error; break;
                        default: error = "--log-level takes info, warning or error."; return null;
                    }
                    break;
                default:
                    error = $"Unknown option '{arg}'. Run with --help to see the options.";
                    return null;
            }
        }
        return o;
    }

    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
