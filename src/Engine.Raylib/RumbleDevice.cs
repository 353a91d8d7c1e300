using EmberChase.Engine;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Gamepad motors through the window library. Its desktop build (GLFW) has no rumble: the call
/// only logs that it is not available. That line is held back, so a connected pad does not fill
/// the log on every vibration; a build with rumble is felt with no change here.
/// </summary>
public sealed class RumbleDevice : IRumbleDevice
{
    public void SetVibration(int pad, float low, float high, float seconds)
    {
        if (!RL.IsGamepadAvailable(pad)) return;
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.SetGamepadVibration(pad, low, high, seconds);
        RL.SetTraceLogLevel(WindowHost.NativeLogLevel);
    }
}
