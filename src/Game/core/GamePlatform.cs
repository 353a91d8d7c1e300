using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The device the game asks for the date and opens web addresses on; tests put a fake here.</summary>
public static class GamePlatform
{
    public static IPlatform platform = new SystemPlatform();
}
