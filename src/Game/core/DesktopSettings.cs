namespace EmberChase.Game;

/// <summary>Desktop preferences beside the game's own: volumes, window and controls.</summary>
public static class DesktopSettings
{
    public const string musicVolumeTag = "MusicVolume";
    public const string effectsVolumeTag = "EffectsVolume";
    public const string invertLookYTag = "InvertLookY";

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

    /// <summary>Moving the mouse or a stick up looks down.</summary>
    public static bool InvertLookY
    {
        get => GamePrefs.store.GetInt(invertLookYTag, 0) == 1;
        set => GamePrefs.SetBool(invertLookYTag, value);
    }

    private static float ReadVolume(string key)
    {
        var v = GamePrefs.store.GetFloat(key, 1f);
        return float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    }
}
