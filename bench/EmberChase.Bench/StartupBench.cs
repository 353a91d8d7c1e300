/*
 * Startup finds the built game, and StartupRuns launches it five times for each combination of
 * host and runtime setting. RunGame returns everything a process printed, the two patterns pull
 * the milliseconds out of that text, and the medians are reported. The timings are therefore the
 * game's own and depend on the wording of its log lines.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using EmberChase.Engine.Raylib;

namespace EmberChase.Bench;

public static partial class Benchmarks
{
    /// <summary>
    /// Process start to the first frame and to the main menu, read from the game's own
    /// "Startup:" log lines, headless and (with a display) in the window; the median of five runs,
    /// also without dynamic profile-guided optimisation.
    /// </summary>
    private static void Startup()
    {
        if (GameAssembly() is not { } game) return;
        var window = WindowHost.CheckDisplay(out _);
        // A null setting leaves the child's inherited environment untouched; "0" turns the
        // optimisation off for that child process only.
        foreach (var (name, pgo) in new[] { ("default", (string?)null), ("tiered_pgo_off", "0") })
        {
            StartupRuns(game, "headless", pgo, name, "--headless", "--frames", "400");
            if (window) StartupRuns(game, "window", pgo, name, "--frames", "400");
        }
    }

    private static void StartupRuns(string game, string host, string? pgo, string variant, params string[] args)
    {
        var first = new List<double>();
        var menu = new List<double>();
        for (var run = 0; run < 5; run++)
        {
            var output = RunGame(game, pgo, args);
            // A run that never printed the line adds no sample, so the median may rest on fewer
            // than five values.
            if (Number(StartupFirst().Match(output)) is { } f) first.Add(f);
            if (Number(StartupMenu().Match(output)) is { } m) menu.Add(m);
        }
        Report($"startup.{host}.{variant}.first_frame", Median(first), "ms");
        Report($"startup.{host}.{variant}.main_menu", Median(menu), "ms");
    }

    private static string RunGame(string game, string? pgo, string[] args)
    {
        var data = Directory.CreateTempSubdirectory("ember-startup-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(game);
            foreach (var a in args) start.ArgumentList.Add(a);
            start.ArgumentList.Add("--data-dir");
            start.ArgumentList.Add(data.FullName);
            if (pgo is not null) start.Environment["DOTNET_TieredPGO"] = pgo;
            using var process = Process.Start(start)!;
            // Both pipes are drained while the process runs; if one filled up unread, the child
            // would block on writing and never exit.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            // After a kill the text printed so far is still returned and searched.
            if (!process.WaitForExit(TimeSpan.FromMinutes(2))) process.Kill(entireProcessTree: true);
            return stdout.Result + stderr.Result;
        }
        finally
        {
            try { data.Delete(recursive: true); }
            catch (IOException) { }
        }
    }

    private static double? Number(Match m) =>
        m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : null;

    private static double Median(List<double> values)
    {
        // With no samples the figure prints as NaN instead of failing the benchmark.
        if (values.Count == 0) return double.NaN;
        values.Sort();
        // An even count takes the upper middle: index 2 of four values. The list is sorted in
        // place.
        return values[values.Count / 2];
    }

    [GeneratedRegex(@"Startup: first frame(?: drawn)? after (\d+) ms")]
    private static partial Regex StartupFirst();

    [GeneratedRegex(@"Startup: main menu after (\d+) ms")]
    private static partial Regex StartupMenu();
}
