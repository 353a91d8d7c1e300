using EmberChase.Engine;

namespace EmberChase.Game;

public static class Helper
{
    private static Transform? _cameraToLookAt;

    /// <summary>True exactly for 1; that is how booleans are stored.</summary>
    public static bool ChangeIntToBool(int value) => value == 1;

    /// <summary>
    /// What the bots' name tags turn to face. The first live transform given wins; a new one is
    /// taken only once the stored one is destroyed with its scene.
    /// </summary>
    public static Transform? cameraToLookAt
    {
        get => _cameraToLookAt;
        set
        {
            if (_cameraToLookAt is not null && !_cameraToLookAt.IsDestroyed) return;
            _cameraToLookAt = value;
        }
    }

    internal static void Reset() => _cameraToLookAt = null;
}
