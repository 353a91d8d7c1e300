/*
 * Makes saving fail by putting a plain file where the preference store expects its folder, then
 * checks that the exit report returns its own code and names the path; xUnit constructs and
 * disposes the class around the test, so the file lasts only that long.
 */
using EmberChase.Engine;

namespace EmberChase.Tests;

public sealed class UnsavedProgressTests : IDisposable
{
    private readonly string _notAFolder = Path.Combine(Path.GetTempPath(), "ec-not-a-folder-" + Guid.NewGuid().ToString("N"));

    public UnsavedProgressTests() => File.WriteAllText(_notAFolder, "a file where the data folder should be");

    public void Dispose() => File.Delete(_notAFolder);

    [Fact]
    public void ARunWhoseProgressCouldNotBeSavedSaysWhereAtExitAndEndsWithItsOwnCode()
    {
        using var log = Log.Capture();
        var store = new FilePreferenceStore(_notAFolder, new FilePreferenceStoreOptions { BackgroundWriter = false });
        // Null means there is nothing to report: no value has been set yet, even though the folder
        // is already unusable.
        Assert.Null(Program.UnsavedProgress(store));

        store.SetInt("TotalCoins", 75);
        store.Dispose();

        Assert.Equal(Program.UnsavedExitCode, Program.UnsavedProgress(store));
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.StartsWith($"Progress could not be saved to '{Path.Combine(_notAFolder, "preferences.dat")}'", error);
        Assert.Contains($"Check that the folder '{_notAFolder}' exists and can be written", error);
    }
}
