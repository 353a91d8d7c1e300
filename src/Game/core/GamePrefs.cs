using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The preference store the parameter classes write through. It starts in memory; the executable
/// puts the file-backed store here before the main scene loads.
/// </summary>
public static class GamePrefs
{
    public static IPreferenceStore store = new InMemoryPreferenceStore();

    public static void SetBool(string key, bool value) => store.SetInt(key, value ? 1 : 0);
}
