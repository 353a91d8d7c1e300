/*
 * Turns the argument list into one immutable settings record, driven by a single table that also
 * yields the help text. Parsing starts from the defaults, looks each argument up in the table,
 * takes a following value if the entry wants one, and lets the entry's delegate return an updated
 * copy. The first unknown option or rejected value ends parsing with null and a message, which
 * Main prints before exiting with code 2. A new option therefore needs a property and a table
 * entry, while the parsing loop stays as it is.
 */
using System.Globalization;
using System.Text;
using EmberChase.Engine;
using EmberChase.Game;

namespace EmberChase;

/// <summary>The executable's command line: the host's own options and the game's <see cref="GameOptions"/>.</summary>
public sealed record LaunchOptions
{
    public bool Headless { get; init; }
    /// <summary>Frames to run; 0 runs until the window closes (headless: a default round's worth).</summary>
    public int Frames { get; init; }
    /// <summary>
    /// Null means no seed was given, and Main then uses the tick count; 0 is a real seed.
    /// </summary>
    public int? Seed { get; init; }
    /// <summary>
    /// Made absolute while parsing, so a relative folder is resolved against the working directory
    /// of that moment.
    /// </summary>
    public string? DataDirectory { get; init; }
    public string? ScreenshotPath { get; init; }
    public LogLevel LogLevel { get; init; } = LogLevel.Info;
    /// <summary>Everything the mixer plays is written to this WAV file (also headless).</summary>
    public string? AudioDumpPath { get; init; }
    /// <summary>
    /// Needs the window: a headless run returns 2. With it the game bootstrap is not started, so
    /// the options in Game are not passed on.
    /// </summary>
    public bool Showcase { get; init; }
    /// <summary>
    /// Parsing continues after --help, so "--help --bogus" still ends as an error instead of
    /// showing the help.
    /// </summary>
    public bool ShowHelp { get; init; }
    public GameOptions Game { get; init; } = new();

    // Every option once: its names, its value, its line in --help (none: developers only) and
    // what it sets. An apply that returns null rejects the value with the option's message.
    private static readonly Option[] Options =
    [
        Flag("--headless", "run without a window (fixed 1/60 s frames)", o => o with { Headless = true }),
        Valued("--frames", "N", "stop after N frames (window: 0 = until closed)",
            "--frames needs a whole number of frames (0 or more).",
            (o, v) => TryInt(v, out var n) && n >= 0 ? o with { Frames = n } : null),
        Valued("--seed", "N", "seed every random choice; the same seed replays the same run",
            "--seed needs a whole number.",
            (o, v) => TryInt(v, out var n) ? o with { Seed = n } : null),
        Valued("--data-dir", "DIR", "keep progress and settings in DIR instead of the user data folder",
            "--data-dir needs a folder.",
            (o, v) => o with { DataDirectory = Path.GetFullPath(v) }),
        Valued("--screenshot", "FILE", "write a PNG of the last frame to FILE (window only)",
            "--screenshot needs a file name.",
            (o, v) => o with { ScreenshotPath = Path.GetFullPath(v) }),
        Valued("--log-level", "LEVEL", "info, warning or error (default info)",
            "--log-level takes info, warning or error.",
            (o, v) => v.ToLowerInvariant() switch
            {
                "info" => o with { LogLevel = LogLevel.Info },
                "warning" => o with { LogLevel = LogLevel.Warning },
                "error" => o with { LogLevel = LogLevel.Error },
                _ => null,
            }),
        Valued("--audio-dump", "FILE", "write everything the game plays to FILE as a WAV (also headless)",
            "--audio-dump needs a file name such as run.wav.",
            (o, v) => o with { AudioDumpPath = Path.GetFullPath(v) }),
        Flag("--test-level", "start a round in the loaded level at once, without the menu",
            o => o with { Game = o.Game with { TestLevel = true } }),
        Flag("--autoplay", "the player plays by itself (demos, soak runs, benchmarks)",
            o => o with { Game = o.Game with { Autoplay = true } }),
        Flag("--showcase", "open the engine showcase scene", o => o with { Showcase = true }),
        Flag("--help", "show this text", o => o with { ShowHelp = true }, "-h", "-?"),
        Valued("--level", "N", null,
            "--level needs a level number from 1 to 14.",
            (o, v) => TryInt(v, out var n) && n is >= 1 and <= 14 ? o with { Game = o.Game with { LevelLayout = n } } : null),
        Flag("--follow-bot", null, o => o with { Game = o.Game with { FollowBot = true } }),
        Valued("--today", "YYYY-MM-DD", null,
            "--today needs a date written YYYY-MM-DD, for example 2025-03-15.",
            (o, v) => DateOnly.TryParseExact(v, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d)
                ? o with { Game = o.Game with { Today = d } }
                : null),
    ];

    /// <summary>
    /// Must stay below Options: static initializers run in textual order, and BuildUsage would
    /// otherwise enumerate a null table.
    /// </summary>
    public static readonly string Usage = BuildUsage();

    /// <summary>Parses <paramref name="args"/>; on a bad option returns null and sets <paramref name="error"/>.</summary>
    public static LaunchOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        var o = new LaunchOptions();
        error = null;
        for (var i = 0; i < args.Count; i++)
        {
            // Names match whole and case-sensitively, so "--Headless" and "--frames=60" are both
            // unknown.
            var option = Array.Find(Options, x => x.Names.Contains(args[i]));
            if (option is null)
            {
                error = $"Unknown option '{args[i]}'. Run with --help to see the options.";
                return null;
            }
            string? value = null;
            if (option.Value is not null)
            {
                // A value never starts with "--": "--frames --headless" lacks its number.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                // Covers a missing value as well as a blank one. A single dash is accepted as a
                // value, so "--seed -5" gets this far and sets -5.
                if (string.IsNullOrWhiteSpace(value)) { error = option.Error; return null; }
            }
            // For a flag the value is null here; the wrapper made by Flag discards it.
            var next = option.Apply(o, value!);
            if (next is null) { error = option.Error; return null; }
            // Each step builds on the previous copy, so a repeated option's last value wins:
            // "--frames 10 --frames 20" gives 20.
            o = next;
        }
        return o;
    }

    /// <summary>
    /// A non-null Value makes the parser consume an argument and is also the placeholder printed in
    /// the help.
    /// </summary>
    private sealed record Option(string[] Names, string? Value, string? Help, string? Error, Func<LaunchOptions, string, LaunchOptions?> Apply);

    private static Option Flag(string name, string? help, Func<LaunchOptions, LaunchOptions> apply, params string[] aliases) =>
        new([name, .. aliases], null, help, null, (o, _) => apply(o));

    private static Option Valued(string name, string value, string? help, string error, Func<LaunchOptions, string, LaunchOptions?> apply) =>
        new([name], value, help, error, apply);

    private static string BuildUsage()
    {
        var text = new StringBuilder("Usage: EmberChase [options]");
        foreach (var option in Options)
        {
            if (option.Help is null) continue;
            // Aliases are left out. The padding aligns the help column at 22 characters; a name
            // and placeholder that long would touch the help text.
            var left = option.Value is null ? option.Names[0] : option.Names[0] + " " + option.Value;
            text.Append("\n  ").Append(left.PadRight(22)).Append(option.Help);
        }
        return text.ToString();
    }

    /// <summary>
    /// Invariant culture keeps parsing the same on every machine. A sign and surrounding spaces
    /// pass; "1,000", "1.5" and the overflowing "3000000000" return false.
    /// </summary>
    private static bool TryInt(string? text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);
}
