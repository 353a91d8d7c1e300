using EmberChase.Engine;
using RL = Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Gamepad motors through the window library. Its desktop build answers the call with a warning of
/// its own where the platform layer has no rumble; the game works the same either way.
/// </summary>
public sealed class RumbleDevice : IRumbleDevice
{
    public void SetVibration(int pad, float low, float high, float seconds)
    {
        if (!RL.IsGamepadAvailable(pad)) return;
        RL.SetGamepadVibration(pad, low, high, seconds);
    }
}
