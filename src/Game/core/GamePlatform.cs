using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The device as the game sees it (local date, network, version, browser). The executable may
/// swap in a wrapped platform (a fixed date for developers); tests put a fake one here.
/// </summary>
public static class GamePlatform
{
    public static IPlatform platform = new SystemPlatform();

    internal static void Reset() => platform = new SystemPlatform();
}
