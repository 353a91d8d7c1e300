using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The desktop's own preferences, beside the game's: music and effects volumes, fullscreen,
/// inverted look and the window's place. Like the other parameter classes, a setter stores the
/// value at once and the loader copies stored values without running setter logic.
/// </summary>
public static class DesktopSettings
{
    public const string musicVolumeTag = "MusicVolume";
    public const string effectsVolumeTag = "EffectsVolume";
    public const string fullscreenTag = "Fullscreen";
    public const string invertLookYTag = "InvertLookY";
    public const string windowWidthTag = "WindowWidth";
    public const string windowHeightTag = "WindowHeight";
    public const string windowXTag = "WindowX";
    public const string windowYTag = "WindowY";
    public const string controlsHintShownTag = "ControlsHintShown";

    private static float _musicVolume = 1f;
    private static float _effectsVolume = 1f;
    private static bool _fullscreen;
    private static bool _invertLookY;
    private static int? _windowWidth, _windowHeight, _windowX, _windowY;
    private static bool _controlsHintShown;

    /// <summary>Raised after any value here changes (the audio follows the volumes).</summary>
    public static event Action? Changed;

    /// <summary>0 to 1.</summary>
    public static float MusicVolume
    {
        get => _musicVolume;
        set => Store(ref _musicVolume, musicVolumeTag, value);
    }

    /// <summary>0 to 1.</summary>
    public static float EffectsVolume
    {
        get => _effectsVolume;
        set => Store(ref _effectsVolume, effectsVolumeTag, value);
    }

    public static bool Fullscreen
    {
        get => _fullscreen;
        set => Store(ref _fullscreen, fullscreenTag, value);
    }

    public static bool InvertLookY
    {
        get => _invertLookY;
        set => Store(ref _invertLookY, invertLookYTag, value);
    }

    public static bool ControlsHintShown
    {
        get => _controlsHintShown;
        set
        {
            _controlsHintShown = value;
            GamePrefs.SetBool(controlsHintShownTag, value);
        }
    }

    /// <summary>The window's last size in pixels, if one was stored.</summary>
    public static int? WindowWidth => _windowWidth;
    public static int? WindowHeight => _windowHeight;
    /// <summary>The window's last position on the desktop, if one was stored.</summary>
    public static int? WindowX => _windowX;
    public static int? WindowY => _windowY;

    /// <summary>Remembers the window's place (not while fullscreen: the windowed place is what comes back).</summary>
    public static void SetWindowBounds(int x, int y, int width, int height)
    {
        _windowX = x;
        _windowY = y;
        _windowWidth = width;
        _windowHeight = height;
        var store = GamePrefs.store;
        store.SetInt(windowXTag, x);
        store.SetInt(windowYTag, y);
        store.SetInt(windowWidthTag, width);
        store.SetInt(windowHeightTag, height);
    }

    private static void Store(ref bool field, string key, bool value)
    {
        field = value;
        GamePrefs.SetBool(key, value);
        Changed?.Invoke();
    }

    private static void Store(ref float field, string key, float volume)
    {
        field = Volume(volume);
        GamePrefs.store.SetFloat(key, field);
        Changed?.Invoke();
    }

    private static float Volume(float value) => float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;

    public static void LoadDesktopSettings()
    {
        var store = GamePrefs.store;
        if (store.HasKey(musicVolumeTag)) _musicVolume = Volume(store.GetFloat(musicVolumeTag, 1f));
        if (store.HasKey(effectsVolumeTag)) _effectsVolume = Volume(store.GetFloat(effectsVolumeTag, 1f));
        if (store.HasKey(fullscreenTag)) _fullscreen = Helper.ChangeIntToBool(store.GetInt(fullscreenTag));
        if (store.HasKey(invertLookYTag)) _invertLookY = Helper.ChangeIntToBool(store.GetInt(invertLookYTag));
        if (store.HasKey(controlsHintShownTag)) _controlsHintShown = Helper.ChangeIntToBool(store.GetInt(controlsHintShownTag));
        _windowX = Read(windowXTag);
        _windowY = Read(windowYTag);
        _windowWidth = Read(windowWidthTag);
        _windowHeight = Read(windowHeightTag);

        int? Read(string key) => store.HasKey(key) ? store.GetInt(key) : null;
    }

    internal static void Reset()
    {
        _musicVolume = 1f;
        _effectsVolume = 1f;
        _fullscreen = false;
        _invertLookY = false;
        _controlsHintShown = false;
        _windowWidth = _windowHeight = _windowX = _windowY = null;
        Changed = null;
    }
}
