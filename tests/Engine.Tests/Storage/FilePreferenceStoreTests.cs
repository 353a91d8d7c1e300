/*
 * Checks FilePreferenceStore against real files: values surviving a restart, recovery from damaged
 * or odd files, and first use. A restart is played by disposing one store and opening another on
 * the same directory, and disposal is what gets the changes written. Save runs one such session,
 * so two calls leave the newer value in the main file and the older in the backup. The tests then
 * spoil files, reopen, and check which source was loaded, what was logged and what was moved
 * aside.
 */
namespace EmberChase.Engine.Tests;

/// <summary>The store on the real disk: round trip, damaged files, defaults.</summary>
public sealed class FilePreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has its own directory and none sees
    /// another's files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "ec-prefs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The directory may not exist, as a test can return before anything is saved.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private string MainFile => Path.Combine(_dir, "preferences.dat");
    private string BackupFile => MainFile + ".bak";
    private string[] CorruptFiles => Directory.GetFiles(_dir, "*.corrupt").Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Turns the background writer off; tests that want the default options build the store
    /// themselves.
    /// </summary>
    private FilePreferenceStore Open() => new(_dir, new FilePreferenceStoreOptions { BackgroundWriter = false });

    private void Save(int coins)
    {
        using var store = Open();
        store.SetInt("coins", coins);
    }

    [Fact]
    public void EveryTypeAndAnyTextComesBackAfterARestart()
    {
        var negativeZero = -0f;
        using (var store = new FilePreferenceStore(_dir))
        {
            store.SetInt("TotalCoins", 1250);
            store.SetInt("min", int.MinValue);
            store.SetFloat("LookSens", 6.7f);
            store.SetFloat("nan", float.NaN);
            store.SetFloat("negzero", negativeZero);
            store.SetString("PlayerName", "Zoë 🔥 名前");
            store.SetString("", "empty key");
            // The default UTF-8 encoder would replace a lone surrogate, so this fails if the store
            // writes text that way. The key holds a NUL to catch code that ends strings there.
            store.SetString("ключ\0nul", "lone \ud800 surrogate");
            store.SetString("blank", "");
            // Two keys that differ in case alone must stay two entries.
            store.SetInt("Audio-Pref", 1);
            store.SetInt("audio-pref", 0);
            store.SetInt("retyped", 3);
            store.SetString("retyped", "now text");
            store.SetInt("gone", 1);
            store.DeleteKey("gone");
            // Reads see writes at once, before any save.
            Assert.Equal(1250, store.GetInt("TotalCoins"));
            Assert.Equal("now text", store.GetString("retyped"));
        }

        using (var store = Open())
        {
            Assert.Equal(PreferenceSource.File, store.LoadedFrom);
            Assert.Equal(1250, store.GetInt("TotalCoins"));
            Assert.Equal(int.MinValue, store.GetInt("min"));
            Assert.Equal(6.7f, store.GetFloat("LookSens"));
            Assert.True(float.IsNaN(store.GetFloat("nan")));
            // Compares bits, because -0 and 0 are equal as floats. The default of 1 shows that the
            // value was really found.
            Assert.Equal(BitConverter.SingleToInt32Bits(negativeZero), BitConverter.SingleToInt32Bits(store.GetFloat("negzero", 1f)));
            Assert.Equal("Zoë 🔥 名前", store.GetString("PlayerName"));
            Assert.Equal("empty key", store.GetString(""));
            Assert.Equal("lone \ud800 surrogate", store.GetString("ключ\0nul"));
            Assert.True(store.HasKey("blank"));
            Assert.Equal("", store.GetString("blank", "fallback"));
            Assert.Equal(1, store.GetInt("Audio-Pref"));
            Assert.Equal(0, store.GetInt("audio-pref", 9));
            // A value read as another type gives the default.
            Assert.Equal(-1, store.GetInt("retyped", -1));
            Assert.Equal(-1f, store.GetFloat("TotalCoins", -1f));
            Assert.False(store.HasKey("gone"));
            // Written when the store is disposed, so the next opening must find the keys gone.
            store.DeleteAll();
        }

        using (var store = Open())
        {
            Assert.False(store.HasKey("TotalCoins"));
            Assert.False(store.HasKey(""));
        }
    }

    public static TheoryData<string> Damages => new() { "flipped payload byte", "flipped length", "truncated", "cut in the header", "empty", "zero-filled", "unknown version", "trailing bytes" };

    /// <summary>
    /// Works on a copy, so the caller's bytes stay whole. The fixed offsets follow the file's
    /// layout as the labels name it, version at 4 and length at 8, and must change with it. A label
    /// without a case throws.
    /// </summary>
    private static byte[] Damage(byte[] file, string how)
    {
        var d = file.ToArray();
        switch (how)
        {
            case "flipped payload byte": d[^3] ^= 0x40; return d;
            case "flipped length": d[8] ^= 0x01; return d;
            case "truncated": return d[..(d.Length / 2)];
            case "cut in the header": return d[..7];
            case "empty": return [];
            case "zero-filled": return new byte[d.Length];
            case "unknown version": d[4] = 9; return d;
            case "trailing bytes": return [.. d, 0];
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedFileIsMovedAsideAndTheBackupLoads(string how)
    {
        Save(10);
        Save(20); // 10 becomes the backup
        // The damaged bytes are kept to compare with the file moved aside, which must hold them
        // unchanged.
        var damaged = Damage(File.ReadAllBytes(MainFile), how);
        File.WriteAllBytes(MainFile, damaged);

        using var log = Log.Capture();
        using var store = Open();

        Assert.Equal(PreferenceSource.Backup, store.LoadedFrom);
        Assert.Equal(10, store.GetInt("coins"));
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("preferences.dat", warning);
        var aside = Assert.Single(CorruptFiles);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
        // Loading from the backup doesn't write a new main file by itself.
        Assert.False(File.Exists(MainFile));
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    public static TheoryData<string> NotRegularFiles => new() { "pipe", "link to an endless device", "oversized" };

    [Theory]
    [MemberData(nameof(NotRegularFiles))]
    public async Task APipeADeviceOrAHugeFileInPlaceOfTheFileIsMovedAsideWithoutHangingAndTheBackupLoads(string what)
    {
        // These cases need libc and /dev/zero, so on Windows the test ends without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        Save(10);
        Save(20);
        // The name must be free before a pipe or link can take it.
        File.Delete(MainFile);
        switch (what)
        {
            // 0x180 is octal 600, read and write for the owner; C# has no octal literals. Opening
            // a pipe that has no writer would normally block.
            case "pipe": Assert.Equal(0, mkfifo(MainFile, 0x180)); break;
            // Reading /dev/zero never reaches an end, so reading the whole file would not return.
            case "link to an endless device": File.CreateSymbolicLink(MainFile, "/dev/zero"); break;
            // One byte over the read limit, set by length without writing the content.
            default: using (var big = File.Create(MainFile)) big.SetLength(PhysicalFileSystem.MaxReadBytes + 1L); break;
        }
        using var log = Log.Capture();

        // A hang shows as a time-out.
        using var store = await Task.Run(Open).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(PreferenceSource.Backup, store.LoadedFrom);
        Assert.Equal(10, store.GetInt("coins"));
        var warning = Assert.Single(log.Lines(LogLevel.Warning));
        Assert.Contains("preferences.dat' is damaged", warning);
        Assert.Single(CorruptFiles);
        // File.Exists follows links and is false for a broken one, so the link itself is looked
        // for too.
        Assert.False(File.Exists(MainFile) || new FileInfo(MainFile).LinkTarget is not null);
    }

    [Fact]
    public void DamagedFilesInTheSameSecondAreAllKept()
    {
        Save(1);
        for (var i = 0; i < 3; i++)
        {
            // The first byte marks the round, so the copies can be told apart. The rounds run
            // quickly, so names built from the time in seconds alone would collide and lose a
            // copy.
            File.WriteAllBytes(MainFile, [(byte)i, 1, 2, 3]);
            using var store = Open();
        }
        Assert.Equal(3, CorruptFiles.Length);
        Assert.Equal([0, 1, 2], CorruptFiles.Select(f => (int)File.ReadAllBytes(f)[0]).Order());
    }

    [Fact]
    public void WithFileAndBackupDamagedDefaultsLoadAndNothingIsWrittenBeforeARealChange()
    {
        Save(10);
        Save(20);
        File.WriteAllBytes(MainFile, Damage(File.ReadAllBytes(MainFile), "zero-filled"));
        File.WriteAllBytes(BackupFile, Damage(File.ReadAllBytes(BackupFile), "truncated"));
        // Read before opening, as the store moves both files away.
        var damagedCopies = new[] { File.ReadAllBytes(MainFile), File.ReadAllBytes(BackupFile) };

        using (var log = Log.Capture())
        using (var store = new FilePreferenceStore(_dir))
        {
            Assert.Equal(PreferenceSource.Defaults, store.LoadedFrom);
            Assert.Equal(-1, store.GetInt("coins", -1));
            // One warning for the main file and one for the backup.
            Assert.Equal(2, log.Lines(LogLevel.Warning).Count());
            // Nothing has changed since loading, so an explicit flush must not write the defaults
            // over the player's folder.
            store.Flush();
        }
        Assert.False(File.Exists(MainFile));
        Assert.False(File.Exists(BackupFile));

        // The first real change is saved as usual, and the two files moved aside must still be
        // there afterwards.
        using (var store = new FilePreferenceStore(_dir)) store.SetInt("coins", 5);
        using (var store = Open()) Assert.Equal(5, store.GetInt("coins"));
        Assert.Equal(2, CorruptFiles.Length);
        Assert.All(CorruptFiles, f => Assert.Contains(damagedCopies, c => c.SequenceEqual(File.ReadAllBytes(f))));
    }

    [Fact]
    public void ANewDirectoryIsCreatedOnTheFirstSave()
    {
        // Neither the test directory nor the two levels below it exist yet, so the save has to
        // create the whole chain.
        var nested = Path.Combine(_dir, "a", "b");
        using (var store = new FilePreferenceStore(nested))
        {
            // A missing file is an ordinary first start and gives the defaults.
            Assert.Equal(PreferenceSource.Defaults, store.LoadedFrom);
            store.SetString("PlayerName", "Ash");
        }
        using var reopened = new FilePreferenceStore(nested);
        Assert.Equal("Ash", reopened.GetString("PlayerName"));
    }
}
