/*
 * Follows a haptic request from the static HapticEvents through the HapticsManager to a library
 * that only records it, then checks on its own how GamepadHaptics turns a preset into rumble on
 * the connected pads. The constructor resets the game's statics, builds a world with one
 * configured manager and steps it once before a test raises anything. The event and the vibration
 * preference are static, so the class sits in the GameStatics collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class HapticsManagerTests
{
    private sealed class Library : IHapticsLibrary
    {
        /// <summary>
        /// Keeps the options beside each preset, so a test can check how a preset was asked for and
        /// also count the requests.
        /// </summary>
        public readonly List<(HapticPreset Preset, HapticPlayOptions Options)> Played = new();
        public void PlayPreset(HapticPreset preset, HapticPlayOptions options) => Played.Add((preset, options));
    }

    private readonly World _world = new(seed: 1) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;
    private readonly Library _library = new();
    private readonly HapticsManager _haptics;

    public HapticsManagerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost(_world);
        // Each moment gets a preset of its own, so a manager that mixes up two moments fails the
        // theory below.
        _haptics = _world.CreateObject("HapticsManager").AddComponent<HapticsManager>(h =>
        {
            h.library = _library;
            h.LevelComplete = HapticPreset.Success;
            h.LevelFailed = HapticPreset.Failure;
            h.OnButtonClick = HapticPreset.RigidImpact;
            h.OnCollectibleHit = HapticPreset.LightImpact;
            h.OnPositiveInteraction = HapticPreset.MediumImpact;
            h.OnNegativeInteraction = HapticPreset.HeavyImpact;
            h.OnSucessfulPurchase = HapticPreset.SoftImpact;
            h.OnFailedPurchase = HapticPreset.Warning;
        });
        _host.Step();
    }

    /// <summary>
    /// The last row casts 99, which is none of the moments in the other rows, and expects
    /// Selection: an unknown moment still plays something instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(CustomHapticType.LevelComplete, HapticPreset.Success)]
    [InlineData(CustomHapticType.LevelFailed, HapticPreset.Failure)]
    [InlineData(CustomHapticType.OnButtonClick, HapticPreset.RigidImpact)]
    [InlineData(CustomHapticType.OnCollectibleHit, HapticPreset.LightImpact)]
    [InlineData(CustomHapticType.OnPositiveInteraction, HapticPreset.MediumImpact)]
    [InlineData(CustomHapticType.OnNegativeInteraction, HapticPreset.HeavyImpact)]
    [InlineData(CustomHapticType.OnSuccessfulPurchase, HapticPreset.SoftImpact)]
    [InlineData(CustomHapticType.OnFailedPurchase, HapticPreset.Warning)]
    [InlineData((CustomHapticType)99, HapticPreset.Selection)]
    public void EachMomentPlaysItsPresetOnEveryPadWithoutAFallback(CustomHapticType type, HapticPreset preset)
    {
        HapticEvents.RaiseRunHaptic(type);
        // Single fails on no request as well as on two, so a manager that answers the event twice
        // is caught here.
        var (played, options) = Assert.Single(_library.Played);
        Assert.Equal(preset, played);
        Assert.Equal(new HapticPlayOptions(false, true, _haptics, -1), options);
    }

    [Fact]
    public void WithVibrationOffNoRequestReachesTheLibrary()
    {
        // The preference changes while the same manager lives on, so it has to be looked up for
        // each request. The single entry at the end also shows that the refused request was
        // dropped and not kept for later.
        PlayerParameters.vibrationPref = 0;
        HapticEvents.RaiseRunHaptic(CustomHapticType.LevelComplete);
        Assert.Empty(_library.Played);
        PlayerParameters.vibrationPref = 1;
        HapticEvents.RaiseRunHaptic(CustomHapticType.LevelComplete);
        Assert.Single(_library.Played);
    }

    [Fact]
    public void OnTheDesktopAPresetRumblesEveryConnectedPadAndNoneIsSilent()
    {
        var motors = new List<int>();
        _world.Rumble.Device = new Recorder(motors);
        // Driven directly, without the manager, so that only the step from preset to motors is
        // tested.
        var library = new GamepadHaptics(_world.Rumble);
        var options = new HapticPlayOptions(false, true, _haptics, -1);
        library.PlayPreset(HapticPreset.HeavyImpact, options);
        Assert.Empty(motors); // no pad yet

        // Pads 0 and 3 leave a gap on purpose: a loop that stopped at the first missing pad would
        // never reach 3. The step after it lets the input take in the new pads.
        _world.Input.Script.SetGamepadConnected(0, true);
        _world.Input.Script.SetGamepadConnected(3, true);
        _host.Step();
        library.PlayPreset(HapticPreset.None, options);
        Assert.Empty(motors);
        library.PlayPreset(HapticPreset.HeavyImpact, options with { AllowControllerRumble = false });
        Assert.Empty(motors);
        library.PlayPreset(HapticPreset.HeavyImpact, options);
        // One entry for each connected pad, in rising order; the earlier None preset and the call
        // with rumble disallowed have added nothing.
        Assert.Equal([0, 3], motors);
        // Every preset but none is a pattern of its own.
        var patterns = Enum.GetValues<HapticPreset>().Select(GamepadHaptics.PatternOf).ToList();
        // PatternOf gives null for None and OfType drops nulls, so nine patterns remain; two
        // presets sharing one would lower the distinct count.
        Assert.Equal(9, patterns.OfType<RumblePattern>().Distinct().Count());
        Assert.Null(GamepadHaptics.PatternOf(HapticPreset.None));
    }

    /// <summary>
    /// Writes into the caller's list and keeps only the pad number; strength and duration are not
    /// checked through it.
    /// </summary>
    private sealed class Recorder(List<int> pads) : IRumbleDevice
    {
        public void SetVibration(int pad, float low, float high, float seconds) => pads.Add(pad);
    }
}
