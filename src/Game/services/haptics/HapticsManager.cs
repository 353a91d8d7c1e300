using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Turns the game's vibration moments into the haptics library's presets while the vibration
/// preference is on (read on every request). Which preset each moment plays is set in the scene.
/// </summary>
public sealed class HapticsManager : Component
{
    public static HapticsManager? instance;

    public const int allControllers = -1;

    public HapticPreset LevelComplete;
    public HapticPreset LevelFailed;
    public HapticPreset OnButtonClick;
    public HapticPreset OnCollectibleHit;
    public HapticPreset OnPositiveInteraction;
    public HapticPreset OnNegativeInteraction;
    public HapticPreset OnSucessfulPurchase;
    public HapticPreset OnFailedPurchase;

    /// <summary>The library that plays the presets; the desktop's gamepad rumble when not set.</summary>
    public IHapticsLibrary? library;

    private readonly Action<CustomHapticType> _hapticForType;

    public HapticsManager() => _hapticForType = HapticForType;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        library ??= new GamepadHaptics(World.Rumble);
    }

    protected override void OnEnable() => HapticEvents.RunHaptic += _hapticForType;

    protected override void OnDisable() => HapticEvents.RunHaptic -= _hapticForType;

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    private void HapticForType(CustomHapticType type)
    {
        if (PlayerParameters.vibrationPref == 0) return;
        library?.PlayPreset(GetHapticTypeForCustomHaptic(type),
            new HapticPlayOptions(FallbackToVibration: false, AllowControllerRumble: true, Host: this, ControllerId: allControllers));
    }

    private HapticPreset GetHapticTypeForCustomHaptic(CustomHapticType type) => type switch
    {
        CustomHapticType.LevelComplete => LevelComplete,
        CustomHapticType.LevelFailed => LevelFailed,
        CustomHapticType.OnButtonClick => OnButtonClick,
        CustomHapticType.OnCollectibleHit => OnCollectibleHit,
        CustomHapticType.OnPositiveInteraction => OnPositiveInteraction,
        CustomHapticType.OnNegativeInteraction => OnNegativeInteraction,
        CustomHapticType.OnSuccessfulPurchase => OnSucessfulPurchase,
        CustomHapticType.OnFailedPurchase => OnFailedPurchase,
        _ => HapticPreset.Selection,
    };
}
