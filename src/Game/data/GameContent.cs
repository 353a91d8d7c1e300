using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The data files shipped next to the binaries, in the content folder.</summary>
public static class GameContent
{
    public const string botNamesFileName = "bot-names.txt";

    public static string directory => Path.Combine(AppContext.BaseDirectory, "content");

    public static string PathOf(string fileName) => Path.Combine(directory, fileName);

    /// <summary>The whole text of a content file, or null (with an error in the log) when it can't be read.</summary>
    public static string? ReadText(string fileName)
    {
        var path = PathOf(fileName);
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Content file '{path}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>The local bot-name list; null when the file is missing, and the bots get generated names.</summary>
    public static string? LoadBotNames() => ReadText(botNamesFileName);
}
