namespace EmberChase.Game;

/// <summary>Desktop preferences beside the game's own: volumes, window and controls.</summary>
public static class DesktopSettings
{
    public const string musicVolumeTag = "MusicVolume";
    public const string effectsVolumeTag = "EffectsVolume";
    public const string controlsHintShownTag = "ControlsHintShown";

    /// <summary>Music level 0 to 1 on top of the game's own music volumes.</summary>
    public static float MusicVolume
    {
        get => ReadVolume(musicVolumeTag);
        set => GamePrefs.store.SetFloat(musicVolumeTag, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f));
    }

    /// <summary>Sound-effect level 0 to 1.</summary>
    public static float EffectsVolume
    {
        get => ReadVolume(effectsVolumeTag);
        set => GamePrefs.store.SetFloat(effectsVolumeTag, Math.Clamp(float.IsFinite(value) ? value : 1f, 0f, 1f));
    }

    /// <summary>1 once the first round's controls hint has been shown.</summary>
    public static int ControlsHintShown
    {
        get => GamePrefs.store.GetInt(controlsHintShownTag, 0) == 1 ? 1 : 0;
        set => GamePrefs.store.SetInt(controlsHintShownTag, value == 1 ? 1 : 0);
    }

    private static float ReadVolume(string key)
    {
        var v = GamePrefs.store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }
}
