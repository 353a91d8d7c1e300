using EmberChase.Engine;

namespace EmberChase.Game;

// The desktop's additions to the settings panel: volumes, fullscreen, inverted look.
public sealed partial class UIManager
{
    public Slider? musicSlider;
    public Slider? effectsSlider;
    public Toggle? fullscreenToggle;
    public Toggle? invertLookToggle;

    private bool _windowSynced;

    /// <summary>Shows the stored desktop values on the settings panel, without writing them back.</summary>
    private void RefreshDesktopSettings()
    {
        musicSlider?.SetValueWithoutNotify(DesktopSettings.MusicVolume);
        effectsSlider?.SetValueWithoutNotify(DesktopSettings.EffectsVolume);
        fullscreenToggle?.SetIsOnWithoutNotify(DesktopSettings.Fullscreen);
        invertLookToggle?.SetIsOnWithoutNotify(DesktopSettings.InvertLookY);
    }

    public void OnMusicVolumeChanged(float value) => DesktopSettings.MusicVolume = value;

    public void OnEffectsVolumeChanged(float value) => DesktopSettings.EffectsVolume = value;

    public void OnFullscreenChanged(bool on)
    {
        DesktopSettings.Fullscreen = on;
        World.Window.Fullscreen = on;
    }

    public void OnInvertLookChanged(bool on) => DesktopSettings.InvertLookY = on;

    // The first frame puts the stored choice on the window; afterwards the window's own
    // switch (F11, Alt+Enter) is stored and shown.
    private void UpdateDesktop()
    {
        var window = World.Window;
        if (!_windowSynced)
        {
            _windowSynced = true;
            window.Fullscreen = DesktopSettings.Fullscreen;
            return;
        }
        if (window.Fullscreen == DesktopSettings.Fullscreen) return;
        DesktopSettings.Fullscreen = window.Fullscreen;
        fullscreenToggle?.SetIsOnWithoutNotify(window.Fullscreen);
    }
}
