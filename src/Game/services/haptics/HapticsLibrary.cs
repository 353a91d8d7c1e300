using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The haptics library's preset patterns, by the values the settings hold.</summary>
public enum HapticPreset
{
    Selection = 0,
    Success = 1,
    Warning = 2,
    Failure = 3,
    LightImpact = 4,
    MediumImpact = 5,
    HeavyImpact = 6,
    RigidImpact = 7,
    SoftImpact = 8,
    None = 9,
}

/// <summary>How a preset is played: fall back to a plain vibration, allow pad rumble, the component that hosts timed work, the pad (-1 for all).</summary>
public readonly record struct HapticPlayOptions(bool FallbackToVibration, bool AllowControllerRumble, Component? Host, int ControllerId);

/// <summary>The haptics library the game plays its presets through.</summary>
public interface IHapticsLibrary
{
    void PlayPreset(HapticPreset preset, HapticPlayOptions options);
}

/// <summary>
/// The desktop's haptics: each preset is a rumble pattern for gamepads. There is no phone motor to
/// fall back to, so a request with pad rumble not allowed, or with no pad connected, does nothing.
/// </summary>
public sealed class GamepadHaptics(RumbleSystem rumble) : IHapticsLibrary
{
    private static RumbleStep S(float low, float high, float seconds) => new(low, high, seconds);
    private static readonly RumbleStep Gap = new(0f, 0f, 0.06f);

    private static readonly RumblePattern?[] Patterns =
    [
        new("Selection", S(0f, 0.3f, 0.04f)),
        new("Success", S(0.2f, 0.5f, 0.08f), Gap, S(0.4f, 0.8f, 0.12f)),
        new("Warning", S(0.5f, 0.3f, 0.1f), Gap, S(0.5f, 0.3f, 0.1f)),
        new("Failure", S(0.6f, 0.4f, 0.1f), Gap, S(0.6f, 0.4f, 0.1f), Gap, S(0.8f, 0.5f, 0.18f)),
        new("LightImpact", S(0.15f, 0.35f, 0.05f)),
        new("MediumImpact", S(0.4f, 0.5f, 0.08f)),
        new("HeavyImpact", S(0.9f, 0.6f, 0.14f)),
        new("RigidImpact", S(0.3f, 1f, 0.04f)),
        new("SoftImpact", S(0.5f, 0.1f, 0.12f)),
        null,
    ];

    /// <summary>The rumble a preset plays; null for none (or a value outside the presets).</summary>
    public static RumblePattern? PatternOf(HapticPreset preset) => (uint)preset < Patterns.Length ? Patterns[(int)preset] : null;

    public void PlayPreset(HapticPreset preset, HapticPlayOptions options)
    {
        if (!options.AllowControllerRumble) return;
        if (PatternOf(preset) is { } pattern) rumble.Play(pattern, options.ControllerId);
    }
}
