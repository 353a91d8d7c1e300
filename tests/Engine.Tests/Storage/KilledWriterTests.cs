/*
 * Kills a saving child process at random moments and checks what it left on disk, round after
 * round in one shared directory. Start launches the child and turns its output lines into
 * acknowledgements or errors on a Child object. The test then kills it, opens the directory with
 * its own store, and compares the loaded counter and text with the acknowledgements. The child's
 * timestamps are compared directly with Stopwatch readings taken here, so both processes must use
 * the same clock. Output arrives on other threads, so the lists are used under a lock on the
 * Child.
 */
using System.Diagnostics;
using EmberChase.StoreCrashWriter;
using Xunit.Abstractions;

namespace EmberChase.Engine.Tests;

/// <summary>
/// Kills a process that keeps saving (tests/StoreCrashWriter) at random moments. After every kill
/// the file loads cleanly and holds every value acknowledged more than 0.2 s before the kill.
/// </summary>
public sealed class KilledWriterTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// Kept in Stopwatch ticks so it can be subtracted from the timestamps directly.
    /// </summary>
    private static readonly long MaxLoss = Stopwatch.Frequency / 5; // 0.2 s
    private const int Rounds = 40;
    /// <summary>
    /// Checked only between rounds, so a round in progress runs to its end and a slow machine may
    /// do fewer than 40.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(45);

    /// <summary>
    /// All rounds share this directory, so a later child starts from whatever the previous kill
    /// left behind.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ec-killed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private sealed class Child
    {
        public readonly List<(int Value, long Timestamp)> Acks = new();
        public readonly List<string> Errors = new();
        public readonly ManualResetEventSlim FirstAck = new();
    }

    [Fact]
    public void AKilledWriterLeavesALoadableFileWithEveryValueOlderThanAFifthOfASecond()
    {
        var writer = Path.Combine(AppContext.BaseDirectory, "StoreCrashWriter.dll");
        Assert.True(File.Exists(writer), $"missing {writer}");
        // Printed so that the random delays of a failed run can be repeated.
        var seed = Environment.TickCount;
        output.WriteLine($"seed {seed}");
        var random = new Random(seed);
        var clock = Stopwatch.StartNew();
        var checkedRounds = 0;
        var lags = new List<double>();

        for (var round = 0; round < Rounds && clock.Elapsed < Budget; round++)
        {
            var child = new Child();
            using var process = Start(writer, child);
            // Most kills land in the saving loop; some during start-up and loading.
            if (round % 5 == 4)
            {
                // Rounds 4, 9, 14 and so on do not wait for an acknowledgement, so this kill may
                // come before the first one.
                Thread.Sleep(random.Next(0, 250));
            }
            else
            {
                Assert.True(child.FirstAck.Wait(TimeSpan.FromSeconds(30)), "the writer never started: " + string.Join(" | ", child.Errors));
                Thread.Sleep(random.Next(0, 700));
            }
            // Read before the kill, so a value counted as 0.2 s old really had at least that long
            // to reach the disk.
            var killedAt = Stopwatch.GetTimestamp();
            process.Kill();
            // Without a timeout this also waits for the redirected output to end, so the
            // acknowledgements copied below are complete.
            process.WaitForExit();

            List<(int Value, long Timestamp)> acks;
            lock (child) acks = child.Acks.ToList();
            Assert.Empty(child.Errors);

            using var log = Log.Capture();
            using var store = new FilePreferenceStore(_dir, new FilePreferenceStoreOptions { BackgroundWriter = false });
            Assert.Empty(log.Lines(LogLevel.Warning));
            // Killed before its first save, the writer has not even made the directory.
            if (Directory.Exists(_dir)) Assert.Empty(Directory.GetFiles(_dir, "*.corrupt"));

            var counter = store.GetInt("counter");
            var text = store.GetString("text");
            if (counter > 0 || text.Length > 0)
            {
                // The text is set just before the counter: one snapshot holds both or the text only.
                var textValue = int.Parse(text[..text.IndexOf('|')]);
                // Text 8 beside counter 7 passes; text 7 beside counter 8 fails.
                Assert.True(textValue == counter || textValue == counter + 1, $"text of {textValue} beside counter {counter}");
                Assert.Equal(Sample.Text(textValue), text);
            }
            // The counter may then stem from an earlier round, and there is nothing to hold it
            // against.
            if (acks.Count == 0) continue;

            // The child may have saved one more value whose acknowledgement did not get out before
            // the kill.
            Assert.True(counter <= acks[^1].Value + 1, $"counter {counter} beyond the last value {acks[^1].Value}");
            // With a kill at 1000 ms, 41 acknowledged at 780 ms and 42 at 810 ms, due is 41: only
            // 41 is older than the limit at 800 ms. With nothing old enough it is 0, which any
            // counter satisfies.
            var due = acks.Where(a => a.Timestamp <= killedAt - MaxLoss).Select(a => a.Value).DefaultIfEmpty(0).Max();
            var lost = acks.Where(a => a.Value > counter && a.Timestamp <= killedAt - MaxLoss).Select(a => a.Timestamp).DefaultIfEmpty(killedAt).Min();
            if (counter < due)
                Assert.Fail($"round {round}: saved {counter}, but {due} was acknowledged 0.2 s before the kill " +
                            $"(oldest lost value {Ms(killedAt - lost):0} ms old; one save on this disk takes up to {SlowestSave():0} ms right now)");
            if (due > 0) checkedRounds++;
            // No match gives (0, 0), hence the second look at the value. The counter must also be
            // past this round's first acknowledgement, so a value kept from an earlier round adds
            // no lag.
            var saved = acks.FirstOrDefault(a => a.Value == counter);
            if (saved.Value == counter && counter > acks[0].Value) lags.Add(Ms(killedAt - saved.Timestamp));
        }

        lags.Sort();
        output.WriteLine($"{checkedRounds} rounds checked in {clock.Elapsed.TotalSeconds:0.0} s; age of the newest saved value at the kill: " +
                         (lags.Count > 0 ? $"median {lags[lags.Count / 2]:0} ms, max {lags[^1]:0} ms" : "none"));
        // Keeps the test from passing when hardly any round had a value old enough to check.
        Assert.True(checkedRounds >= 10, $"only {checkedRounds} rounds killed a writer that had saved for 0.2 s");
    }

    private Process Start(string writer, Child child)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(writer);
        start.ArgumentList.Add(_dir);
        var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) =>
        {
            // A null line marks the end of the stream.
            if (e.Data is null) return;
            var parts = e.Data.Split(' ');
            if (parts is ["ack", var v, var t] && int.TryParse(v, out var value) && long.TryParse(t, out var timestamp))
            {
                lock (child) child.Acks.Add((value, timestamp));
                child.FirstAck.Set();
            }
            else if (e.Data.StartsWith("[warning]", StringComparison.Ordinal))
            {
                lock (child) child.Errors.Add(e.Data);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (child) child.Errors.Add(e.Data);
        };
        process.Start();
        // Both streams are read in the background; a full pipe that nobody empties would block the
        // child.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // Tells a stalled disk from a slow writer when the test fails.
    private double SlowestSave()
    {
        // A directory of its own keeps the measurement away from the files under test.
        var probe = Path.Combine(_dir, "probe");
        using var store = new FilePreferenceStore(probe, new FilePreferenceStoreOptions { BackgroundWriter = false });
        var slowest = 0.0;
        for (var i = 0; i < 20; i++)
        {
            store.SetInt("probe", i);
            var start = Stopwatch.GetTimestamp();
            store.Flush();
            slowest = Math.Max(slowest, Ms(Stopwatch.GetTimestamp() - start));
        }
        return slowest;
    }

    /// <summary>
    /// At 10,000,000 ticks per second, 2,000,000 ticks are 200 ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
