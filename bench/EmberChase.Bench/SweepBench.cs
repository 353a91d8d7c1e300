/*
 * Sweep turns its options into level and seed pairs and plays them in parallel through PlayRound,
 * which starts one game process and captures its text. Judge reduces the exit code and that text
 * to a single SweepOutcome, and Sweep sorts, counts and reports the results. It returns 0 when
 * each round was clean, 1 when any was not, and 2 for bad options or a missing game. GameAssembly
 * also serves the startup benchmark.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace EmberChase.Bench;

/// <summary>
/// Plays every level with many seeds, each round in its own headless game process (the game's
/// statics are process-wide), several at a time, and counts what went wrong: processes that died
/// or hung, rounds that logged an error, rounds that never finished, and rounds whose tally of
/// tagged entities fell short of those really tagged. Rounds in which everyone was tagged must end
/// then and there, so those are counted too.
/// </summary>
public static partial class Benchmarks
{
    private const int sweepFrames = 7200;
    /// <summary>
    /// A wall-clock limit for a process that stops advancing; the frame count above only ends a
    /// game that still runs frames.
    /// </summary>
    private static readonly TimeSpan sweepRoundLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Judge reads these groups by name, so the pattern must follow the game's log wording; if they
    /// drift apart, rounds come out as Unfinished.
    /// </summary>
    [GeneratedRegex(@"Round: finished with (?<left>[0-9.]+) s left; (?<counted>\d+) of (?<total>\d+) counted, (?<tagged>\d+) tagged")]
    private static partial Regex FinishLine();

    [GeneratedRegex(@"Round: result tally (?<counted>\d+) of (?<total>\d+) counted, (?<tagged>\d+) tagged")]
    private static partial Regex ResultLine();

    /// <summary>
    /// A round gets exactly one outcome, the first that applies in Judge, so the reported counts
    /// never overlap.
    /// </summary>
    private enum SweepOutcome { Clean, Crashed, Errors, Unfinished, LostHits, LateFinish }

    private sealed record SweepRound(int Level, int Seed, SweepOutcome Outcome, bool EarlyFinish, string Detail);

    /// <summary>sweep [--seeds N] [--levels A-B] [--jobs J]</summary>
    public static int Sweep(string[] args)
    {
        var seeds = 100;
        var (firstLevel, lastLevel) = (1, 14);
        var jobs = Environment.ProcessorCount;
        for (var i = 0; i < args.Length; i++)
        {
            // An option given last without a value gets an empty string, which fails to parse and
            // falls through to the usage message.
            var value = i + 1 < args.Length ? args[i + 1] : "";
            switch (args[i])
            {
                case "--seeds" when int.TryParse(value, out var n) && n > 0: seeds = n; i++; break;
                case "--jobs" when int.TryParse(value, out var j) && j > 0: jobs = j; i++; break;
                case "--levels" when ParseRange(value, out firstLevel, out lastLevel): i++; break;
                default:
                    Console.Error.WriteLine($"sweep: unknown or bad option '{args[i]}'; use --seeds N, --levels A-B (1-14), --jobs J");
                    return 2;
            }
        }

        var game = GameAssembly();
        if (game is null) return 2;
        var rounds = new ConcurrentBag<SweepRound>();
        // Each level is paired with seeds 1 to N: the defaults give 14 x 100 = 1400 rounds.
        var work = from level in Enumerable.Range(firstLevel, lastLevel - firstLevel + 1)
                   from seed in Enumerable.Range(1, seeds)
                   select (level, seed);
        var clock = Stopwatch.StartNew();
        // Blocks until the last round is done. Results arrive from several threads in no fixed
        // order, hence the concurrent bag here and the sort below.
        Parallel.ForEach(work, new ParallelOptions { MaxDegreeOfParallelism = jobs }, run => rounds.Add(PlayRound(game, run.level, run.seed)));

        var all = rounds.OrderBy(r => r.Level).ThenBy(r => r.Seed).ToList();
        foreach (var bad in all.Where(r => r.Outcome != SweepOutcome.Clean))
            Console.Error.WriteLine($"sweep: level {bad.Level} seed {bad.Seed}: {bad.Outcome}: {bad.Detail}");
        int Count(SweepOutcome outcome) => all.Count(r => r.Outcome == outcome);
        Report("sweep.rounds", all.Count, "rounds");
        Report("sweep.crashes", Count(SweepOutcome.Crashed), "rounds");
        Report("sweep.rounds_with_errors", Count(SweepOutcome.Errors), "rounds");
        Report("sweep.unfinished", Count(SweepOutcome.Unfinished), "rounds");
        Report("sweep.lost_hits", Count(SweepOutcome.LostHits), "rounds");
        Report("sweep.all_tagged_but_ran_to_time", Count(SweepOutcome.LateFinish), "rounds");
        Report("sweep.early_finish", all.Count(r => r.EarlyFinish), "rounds");
        Report("sweep.wall_time", clock.Elapsed.TotalSeconds, "s");
        return all.All(r => r.Outcome == SweepOutcome.Clean) ? 0 : 1;
    }

    /// <summary>
    /// Accepts a single level or a range within 1 to 14. "3" splits into one part that serves as
    /// both ends, giving 3-3; "5-2" and "0-4" are refused.
    /// </summary>
    private static bool ParseRange(string text, out int first, out int last)
    {
        var parts = text.Split('-');
        first = last = 0;
        var ok = parts.Length is 1 or 2 && int.TryParse(parts[0], out first) && int.TryParse(parts[^1], out last);
        return ok && first >= 1 && last <= 14 && first <= last;
    }

    // The game executable, built beside the benchmarks in the same configuration.
    internal static string? GameAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The output folder ends in configuration, then framework, and both names are reused to
        // find the game's matching build.
        var (framework, configuration) = (here.Name, here.Parent?.Name);
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            // The first folder upwards that holds the solution file settles the search: if the
            // game is not built there, the result is null and no higher folder is tried.
            if (!File.Exists(Path.Combine(dir.FullName, "EmberChase.slnx"))) continue;
            var path = Path.Combine(dir.FullName, "src", "EmberChase", "bin", configuration ?? "Release", framework, "EmberChase.dll");
            if (File.Exists(path)) return path;
            Console.Error.WriteLine($"sweep: the game is not built at {path}");
            return null;
        }
        Console.Error.WriteLine("sweep: cannot find the repository above " + here.FullName);
        return null;
    }

    private static SweepRound PlayRound(string game, int level, int seed)
    {
        // Rounds run side by side, so each gets its own data directory; the finally block removes
        // it even after a kill.
        var dataDir = Directory.CreateTempSubdirectory("ember-sweep-");
        try
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { game, "--headless", "--test-level", "--level", level.ToString(CultureInfo.InvariantCulture),
                         "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", sweepFrames.ToString(CultureInfo.InvariantCulture),
                         "--data-dir", dataDir.FullName })
                start.ArgumentList.Add(arg);
            using var process = Process.Start(start)!;
            // Many rounds at once on a shared machine: let everything else go first.
            try { process.PriorityClass = ProcessPriorityClass.BelowNormal; }
            catch (Exception ex) when (ex is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException) { }
            // Reading starts before the wait, so a full pipe cannot stall the game and make it
            // look hung.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(sweepRoundLimit))
            {
                process.Kill(entireProcessTree: true);
                return new SweepRound(level, seed, SweepOutcome.Crashed, false, "hung, killed after " + sweepRoundLimit.TotalSeconds + " s");
            }
            // The streams are joined so that Judge finds a line whichever one it was written to.
            var output = stdout.Result + stderr.Result;
            return Judge(level, seed, process.ExitCode, output);
        }
        finally
        {
            try { dataDir.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>
    /// Checks run from worst to mildest and the first hit wins: a round with both an error line and
    /// a short tally counts as Errors. The first three outcomes pass false for EarlyFinish, because
    /// the finish line has not been read for them.
    /// </summary>
    private static SweepRound Judge(int level, int seed, int exitCode, string output)
    {
        var lines = output.Split('\n');
        if (exitCode != 0 || output.Contains("Unhandled exception", StringComparison.Ordinal))
            return new SweepRound(level, seed, SweepOutcome.Crashed, false, $"exit code {exitCode}: " + FirstLine(lines, "Unhandled exception"));
        var error = FirstLine(lines, "[error]");
        if (error.Length > 0) return new SweepRound(level, seed, SweepOutcome.Errors, false, error);
        var finish = FinishLine().Match(output);
        var result = ResultLine().Match(output);
        if (!finish.Success || !result.Success)
            return new SweepRound(level, seed, SweepOutcome.Unfinished, false, $"no finish and result within {sweepFrames} frames");
        int Number(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);
        // Time left on the clock marks an early finish: 12.5 s left is early, 0.0 is not.
        var early = float.Parse(finish.Groups["left"].Value, CultureInfo.InvariantCulture) > 0f;
        // A hit under way at the end has landed by the result.
        if (Number(result, "counted") != Number(result, "tagged")) return new SweepRound(level, seed, SweepOutcome.LostHits, early, result.Value);
        // Everyone counted as tagged while the clock still ran must have ended the round then.
        if (!early && Number(finish, "counted") == Number(finish, "total")) return new SweepRound(level, seed, SweepOutcome.LateFinish, early, finish.Value);
        // Running to time is clean when someone escaped: 5 of 8 counted at the finish, then 5
        // counted and 5 tagged in the result.
        return new SweepRound(level, seed, SweepOutcome.Clean, early, "");
    }

    /// <summary>
    /// Gives an empty string when nothing matches, which Judge takes as no error found.
    /// </summary>
    private static string FirstLine(string[] lines, string containing) =>
        lines.FirstOrDefault(l => l.Contains(containing, StringComparison.Ordinal))?.Trim() ?? "";
}
