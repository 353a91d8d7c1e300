using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// All of the game's sound: effects on short-lived copies of <see cref="sfxObject"/>, music on one
/// source of its own object. The audio preference is read on every request; the desktop volume
/// sliders scale music and effects on top of the volumes here, live.
/// </summary>
public sealed class AudioManager : Component
{
    public static AudioManager? instance;

    public const float mainMenuMusicDelay = 0.3f;
    public const float gameMusicDelay = 1.0f;

    public AudioSource? musicSource;
    public Template? sfxObject;
    public float sfxObjectDestroyTime = 2f;
    private const int preparedEffectCopies = 8;
    private TemplatePool? _effects;

    public AudioClip? LevelComplete;
    public AudioClip? LevelFailed;
    public AudioClip? OnButtonHit;
    public AudioClip? OnCollectibleHit1;
    public AudioClip? OnCollectibleHit2;
    public AudioClip? OnJump;
    public AudioClip? OnPurchaseSuccessful;
    public AudioClip? OnPurchaseFailed;
    public AudioClip? OnPositiveInteraction;
    public AudioClip? OnNegativeInteraction;

    public float mainMenuVolume = 0.7f;
    public float gameVolume = 0.35f;
    public float volumeReductionMultiplier = 0.5f;

    public AudioClip? LobbyMusic;
    public AudioClip? GameMusic1;
    public AudioClip? GameMusic2;

    /// <summary>Clips still being made at start-up: taken as soon as they are ready, without holding up a frame.</summary>
    public Task<GameSoundBank>? pendingClips;

    // The last music asked for before the clips were ready; it starts when they arrive.
    private CustomMusicTypes? _musicWhileLoading;

    private readonly Action<CustomAudioTypes> _runAudioClip;
    private readonly Action<CustomMusicTypes> _runMusic;
    private readonly Action _applyDesktopVolumes;

    public AudioManager()
    {
        _runAudioClip = RunAudioClip;
        _runMusic = RunMusic;
        _applyDesktopVolumes = ApplyDesktopVolumes;
    }

    /// <summary>The desktop music slider's level; every music source plays through it.</summary>
    public AudioBus musicBus { get; } = new("Music");

    /// <summary>The desktop effects slider's level; every effect copy plays through it.</summary>
    public AudioBus effectsBus { get; } = new("Effects");

    protected override void Awake()
    {
        if (!Singleton.Claim(ref instance, this)) return;
        // Taken here rather than at the first frame, so a request raised before it is not lost.
        musicSource ??= GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
        musicSource.Loop = true;
        musicSource.Bus = musicBus;
        if (sfxObject is not null) EffectCopies(sfxObject);
        TakeClipsWhenReady();
    }

    protected override void OnEnable()
    {
        AudioEvents.PlaySFX += _runAudioClip;
        AudioEvents.PlayMusic += _runMusic;
        DesktopSettings.Changed += _applyDesktopVolumes;
        // The stored levels are read when the game starts, without a change event.
        GameEvents.GameStarted += _applyDesktopVolumes;
        ApplyDesktopVolumes();
    }

    protected override void OnDisable()
    {
        AudioEvents.PlaySFX -= _runAudioClip;
        AudioEvents.PlayMusic -= _runMusic;
        DesktopSettings.Changed -= _applyDesktopVolumes;
        GameEvents.GameStarted -= _applyDesktopVolumes;
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void Update()
    {
        if (pendingClips is not null) TakeClipsWhenReady();
    }

    /// <summary>Sets every clip from <paramref name="bank"/>.</summary>
    public void UseClips(GameSoundBank bank)
    {
        LevelComplete = bank.LevelComplete;
        LevelFailed = bank.LevelFailed;
        OnButtonHit = bank.OnButtonHit;
        OnCollectibleHit1 = bank.OnCollectibleHit1;
        OnCollectibleHit2 = bank.OnCollectibleHit2;
        OnJump = bank.OnJump;
        OnPurchaseSuccessful = bank.OnPurchaseSuccessful;
        OnPurchaseFailed = bank.OnPurchaseFailed;
        OnPositiveInteraction = bank.OnPositiveInteraction;
        OnNegativeInteraction = bank.OnNegativeInteraction;
        LobbyMusic = bank.LobbyMusic;
        GameMusic1 = bank.GameMusic1;
        GameMusic2 = bank.GameMusic2;
    }

    private void TakeClipsWhenReady()
    {
        if (pendingClips is not { IsCompleted: true } task) return;
        pendingClips = null;
        if (task.IsCompletedSuccessfully) UseClips(task.Result);
        else Log.Error("The game's sounds could not be made (" + task.Exception?.GetBaseException().Message + "); the game runs silently.");
        if (_musicWhileLoading is { } music)
        {
            _musicWhileLoading = null;
            RunMusic(music);
        }
    }

    private void ApplyDesktopVolumes()
    {
        musicBus.Volume = DesktopSettings.MusicVolume;
        effectsBus.Volume = DesktopSettings.EffectsVolume;
    }

    private static bool AudioOn => PlayerParameters.audioPref != 0;

    private void RunAudioClip(CustomAudioTypes type)
    {
        if (!AudioOn || pendingClips is not null) return;
        if (sfxObject is null)
        {
            Log.Error("AudioManager has no sound-effect template; " + type + " is not played.");
            return;
        }
        var copy = EffectCopies(sfxObject).Get(Vector3.Zero, Quaternion.Identity, Transform);
        var source = copy.GetComponent<AudioSource>();
        if (source is null)
        {
            Log.Error("The sound-effect template '" + sfxObject.Name + "' has no audio source; " + type + " is not played.");
            World.Recycle(copy);
            return;
        }
        source.Clip = ConvertToAudioClip(type);
        source.Bus = effectsBus;
        source.Play();
        World.Recycle(copy, sfxObjectDestroyTime);
    }

    /// <summary>
    /// The effect copies are kept and played again, so a sound allocates nothing; a few are made
    /// up front and more only when more sounds overlap than ever before.
    /// </summary>
    private TemplatePool EffectCopies(Template template)
    {
        if (_effects is { IsAlive: true } pool && pool.Template == template) return pool;
        var holder = SceneObject.CreateChild("Effect Copies");
        holder.SetActive(false);
        _effects = new TemplatePool(World, template, holder);
        _effects.Prepare(preparedEffectCopies);
        // Playing copies sit under the manager.
        Transform.ReserveChildren(Transform.ChildCount + preparedEffectCopies);
        return _effects;
    }

    private void RunMusic(CustomMusicTypes type)
    {
        var source = musicSource;
        if (source is null) return;
        if (type == CustomMusicTypes.NULL)
        {
            _musicWhileLoading = null;
            source.Stop();
            return;
        }
        if (!AudioOn) return;
        if (pendingClips is not null)
        {
            if (type != CustomMusicTypes.ReducedMusic) _musicWhileLoading = type;
            return;
        }
        if (type == CustomMusicTypes.ReducedMusic)
        {
            source.Volume *= volumeReductionMultiplier;
            return;
        }
        if (source.Clip is not null && source.IsPlaying) source.Stop();
        source.Volume = type == CustomMusicTypes.MainMenu ? mainMenuVolume : gameVolume;
        source.Clip = ConvertToMusic(type);
        if (type == CustomMusicTypes.MainMenu) source.PlayDelayed(mainMenuMusicDelay);
        else if (type == CustomMusicTypes.GameMusic1) source.PlayDelayed(gameMusicDelay);
    }

    private AudioClip? ConvertToAudioClip(CustomAudioTypes type) => type switch
    {
        CustomAudioTypes.LevelComplete => LevelComplete,
        CustomAudioTypes.LevelFailed => LevelFailed,
        CustomAudioTypes.OnCollectibleHit1 => OnCollectibleHit1,
        CustomAudioTypes.OnCollectibleHit2 => OnCollectibleHit2,
        CustomAudioTypes.OnJump => OnJump,
        CustomAudioTypes.OnPurchaseSuccessful => OnPurchaseSuccessful,
        CustomAudioTypes.OnPurchaseFailed => OnPurchaseFailed,
        CustomAudioTypes.OnPositiveInteraction => OnPositiveInteraction,
        CustomAudioTypes.OnNegativeInteraction => OnNegativeInteraction,
        _ => OnButtonHit,
    };

    private AudioClip? ConvertToMusic(CustomMusicTypes type) => type switch
    {
        CustomMusicTypes.GameMusic2 => GameMusic2,
        CustomMusicTypes.GameMusic1 => GameMusic1,
        _ => LobbyMusic,
    };
}
