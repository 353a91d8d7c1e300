namespace EmberChase.Engine;

/// <summary>Where the game keeps the player's data: never next to the program.</summary>
public static class DataDirectory
{
    public const string FolderName = "EmberChase";

    /// <summary>
    /// <paramref name="overrideDir"/> (the executable's --data-dir) when given, used as it is;
    /// otherwise $XDG_DATA_HOME/EmberChase or ~/.local/share/EmberChase on Linux and the
    /// application-data folder elsewhere, falling back to the home directory.
    /// </summary>
    public static string Resolve(string? overrideDir = null) =>
        Resolve(overrideDir, OperatingSystem.IsLinux(), Environment.GetEnvironmentVariable, f => Environment.GetFolderPath(f));

    internal static string Resolve(string? overrideDir, bool isLinux, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            try
            {
                return Path.GetFullPath(overrideDir);
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Warning($"Ignoring the data directory '{overrideDir}': {ex.Message}");
            }
        }

        var home = folder(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = environment("HOME") ?? "";

        if (isLinux)
        {
            // The XDG base directory rules call a relative value invalid: ignore it.
            var xdg = environment("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, FolderName);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, ".local", "share", FolderName);
        }
        else
        {
            var appData = folder(Environment.SpecialFolder.ApplicationData);
            if (!string.IsNullOrEmpty(appData)) return Path.Combine(appData, FolderName);
            if (!string.IsNullOrEmpty(home)) return Path.Combine(home, FolderName);
        }

        var fallback = Path.Combine(Path.GetTempPath(), FolderName);
        Log.Warning($"No home directory is known; keeping the game's data in '{fallback}'.");
        return fallback;
    }
}
