/*
 * Runs FilePreferenceStore on a FakeFileSystem whose Fault delegate decides, by operation and
 * path, which steps fail. The tests start from WithOldState, change values under a fault, and
 * reopen the same file system to see what a restart would find; Crash adds the loss of power.
 * Stores made by Open have no background writer, so a save happens inside Flush and its steps can
 * be counted. One test turns the writer on with short delays and polls it through WaitFor.
 */
using System.Diagnostics;

namespace EmberChase.Engine.Tests;

/// <summary>Saves through a file system that fails chosen steps or loses power.</summary>
public sealed class PreferenceStoreFaultTests
{
    private const string Dir = "/prefs";
    private static readonly string MainFile = Path.Combine(Dir, "preferences.dat");
    private static readonly string BackupFile = MainFile + ".bak";

    /// <summary>
    /// Old and New differ in both fields, so a mixed state such as (3, "old") equals neither and
    /// fails the checks.
    /// </summary>
    private static readonly (int Coins, string Name) Old = (2, "old");
    private static readonly (int Coins, string Name) New = (3, "new");

    private static FilePreferenceStore Open(FakeFileSystem fs) =>
        new(Dir, new FilePreferenceStoreOptions { FileSystem = fs, BackgroundWriter = false });

    /// <summary>A file system holding the old state, with an older one as the backup.</summary>
    private static FakeFileSystem WithOldState()
    {
        var fs = new FakeFileSystem();
        using var store = Open(fs);
        store.SetInt("coins", 1);
        store.SetString("name", "older");
        // The next flush turns this file, with 1 and "older", into the backup.
        store.Flush();
        store.SetInt("coins", Old.Coins);
        store.SetString("name", Old.Name);
        store.Flush();
        return fs;
    }

    private static void SetNew(FilePreferenceStore store)
    {
        store.SetInt("coins", New.Coins);
        store.SetString("name", New.Name);
    }

    /// <summary>Loads what a restart would see; it must load cleanly.</summary>
    private static (int Coins, string Name) Reload(FakeFileSystem fs)
    {
        using var log = Log.Capture();
        using var store = Open(fs);
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.NotEqual(PreferenceSource.Defaults, store.LoadedFrom);
        // Looked at after opening, so leftovers that loading itself clears away do not count.
        Assert.DoesNotContain(fs.Names, n => n.Contains(".tmp-") || n.EndsWith(".corrupt"));
        return (store.GetInt("coins"), store.GetString("name"));
    }

    public static TheoryData<string, string> Steps => new()
    {
        { "create", "temporary file" },
        { "write", "temporary file" },
        { "flush", "temporary file" },
        { "move", "backup" },
        { "move", "file" },
        { "sync", "directory" },
    };

    /// <summary>
    /// A temporary file is matched by part of its name because the name changes from try to try.
    /// For a move the path is the destination: a move to the .bak file hits "backup".
    /// </summary>
    private static bool Hits(string op, string path, string step, string target) => op == step && target switch
    {
        "temporary file" => path.Contains(".tmp-"),
        "backup" => path == BackupFile,
        "file" => path == MainFile,
        _ => path == Dir,
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void AFailedStepLeavesTheOldOrNewStateAndIsLoggedOnceUntilItClears(string step, string target)
    {
        var fs = WithOldState();
        using var log = Log.Capture();
        using var store = Open(fs);
        SetNew(store);

        // Skips the operations made while building the old state and opening the store.
        var mark = fs.Operations.Count;
        fs.Fault = (op, path) => Hits(op, path, step, target);
        store.Flush();
        store.Flush();
        // Operations are logged as "op path" and split at the first space. Two hits show that the
        // second flush tried the failing step again instead of giving up.
        Assert.Equal(2, fs.Operations.Skip(mark).Count(o => Hits(o[..o.IndexOf(' ')], o[(o.IndexOf(' ') + 1)..], step, target)));
        Assert.False(store.IsSaved);
        // A failed save leaves the new values in memory, so a later flush can still write them.
        Assert.Equal(New.Coins, store.GetInt("coins"));
        Assert.Single(log.Lines(LogLevel.Warning));
        fs.Fault = null;
        // Either state is allowed, because a late step such as the directory sync can fail when
        // the new file is already in place. A mix of the two is not.
        Assert.Contains(Reload(fs), new[] { Old, New });

        store.Flush();
        Assert.True(store.IsSaved);
        // Recovery adds one info line and no second warning.
        Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Single(log.Lines(LogLevel.Info), l => l.Contains("again"));
        Assert.Equal(New, Reload(fs));
        // Once IsSaved is true, the new state must outlast a power loss too.
        fs.Crash();
        Assert.Equal(New, Reload(fs));
    }

    [Fact]
    public void APowerCutAtAnyPointOfASaveLeavesTheOldOrNewStateAndAFinishedSaveSurvives()
    {
        // Has no upper limit: the cut moves one operation later each time until a save finishes,
        // and the return below ends the loop.
        for (var cut = 0; ; cut++)
        {
            var fs = WithOldState();
            var store = Open(fs);
            SetNew(store);
            // Counts operations from the start of the save. With a cut of 0 all of them fail; with
            // 3, the first three work and the rest fail.
            var done = 0;
            // From the cut on nothing reaches the disk any more: the machine is gone.
            fs.Fault = (_, _) => done++ >= cut;
            store.Flush();
            var finished = store.IsSaved;
            fs.Fault = null;

            // The process dies (the cache survives), then the power goes too.
            Assert.Contains(Reload(fs), new[] { Old, New });
            fs.Crash();
            var afterCut = Reload(fs);
            Assert.Contains(afterCut, new[] { Old, New });
            if (!finished) continue;
            Assert.Equal(New, afterCut);
            // The first cut that lets a save finish equals the number of operations it needed.
            // Fewer than six would mean that a step listed in Steps was left out.
            Assert.True(cut >= 6, $"the save took only {cut} steps");
            return;
        }
    }

    [Fact]
    public void AnUnreadableBackupThatCannotBeMovedAsideIsNeverReplaced()
    {
        var fs = WithOldState();
        // Three bytes that do not load as preferences, so the store has to turn to the backup.
        fs.Put(MainFile, [1, 2, 3]);
        var backup = fs.Content(BackupFile)!;
        // Moving aside is a move to a name that starts with the backup's.
        fs.Fault = (op, path) => (op == "read" && path == BackupFile) || (op == "move" && path.StartsWith(BackupFile + ".", StringComparison.Ordinal));

        using var log = Log.Capture();
        using var store = Open(fs);
        Assert.Equal(PreferenceSource.Defaults, store.LoadedFrom);
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count());

        fs.Fault = null;
        // A save normally moves the previous file onto the backup. Several saves after the fault
        // has gone show that this store still leaves the unread backup alone.
        for (var coins = 10; coins < 13; coins++)
        {
            store.SetInt("coins", coins);
            store.Flush();
        }
        Assert.Equal(backup, fs.Content(BackupFile));
        using var reopened = Open(fs);
        Assert.Equal(12, reopened.GetInt("coins"));
    }

    [Fact]
    public void ADamagedFileThatCannotBeMovedAsideNeverBecomesTheBackup()
    {
        var fs = WithOldState();
        fs.Put(MainFile, [1, 2, 3]);
        var backup = fs.Content(BackupFile)!;
        // The damaged file stays under its own name, where a normal save would make it the backup.
        fs.Fault = (op, path) => op == "move" && path.EndsWith(".corrupt", StringComparison.Ordinal);

        using var store = Open(fs);
        Assert.Equal(PreferenceSource.Backup, store.LoadedFrom);
        fs.Fault = null;
        store.SetInt("coins", 10);
        store.Flush();
        // The first save replaces the damaged file without moving it to the backup.
        Assert.Equal(backup, fs.Content(BackupFile));
        store.SetInt("coins", 11);
        store.Flush();
        using var reopened = Open(fs);
        Assert.Equal(11, reopened.GetInt("coins"));
        // From the second save on, the previous file is one this store wrote, so it may become the
        // backup. Opening the backup by name shows the 10 in it.
        Assert.Equal(10, new FilePreferenceStore(Dir, new FilePreferenceStoreOptions { FileSystem = fs, BackgroundWriter = false, FileName = "preferences.dat.bak" }).GetInt("coins"));
    }

    [Fact]
    public void TheWriterRetriesWithFreshTemporaryFilesLogsOnceAndRecovers()
    {
        var fs = WithOldState();
        using var log = Log.Capture();
        using var store = new FilePreferenceStore(Dir, new FilePreferenceStoreOptions
        {
            FileSystem = fs,
            WriteDelay = TimeSpan.FromMilliseconds(5),
            RetryDelay = TimeSpan.FromMilliseconds(20),
        });
        // A full disk: the temporary file opens, its bytes do not fit.
        fs.Fault = (op, _) => op == "write";
        store.SetInt("coins", 7);
        // Three writes mean the first try and at least two retries.
        WaitFor(() => fs.Count("write") >= 3);
        store.SetString("name", "later");
        WaitFor(() => fs.Count("write") >= 6);

        var temporaries = fs.Operations.Where(o => o.StartsWith("create ", StringComparison.Ordinal)).ToList();
        // No temporary name is used twice, even over many failed tries.
        Assert.Equal(temporaries.Count, temporaries.Distinct().Count());
        // Each failed temporary file is removed before the next try; between tries none is left.
        WaitFor(() => !fs.Names.Any(n => n.Contains(".tmp-")));
        Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Equal(7, store.GetInt("coins"));

        fs.Fault = null;
        // Nothing calls Flush here; the writer has to succeed by its own retry.
        WaitFor(() => store.IsSaved);
        Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Equal((7, "later"), Reload(fs));
    }

    /// <summary>
    /// Polls because the writer works on its own thread. The limit turns a stuck writer into a
    /// failure instead of a hang.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for the writer");
            Thread.Sleep(2);
        }
    }
}
