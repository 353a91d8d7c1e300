/*
 * Requests music and effects through the static AudioEvents and checks what an AudioManager gives
 * to the mixer. The constructor builds a world with one manager whose clips are constant levels,
 * so a mixed sample is the clip's level times the volumes applied to it. Two clocks are in play:
 * MixLevel moves playback and the start delays of the music, while the HeadlessHost moves world
 * time, which ends the effect copies. A test must advance the one its check depends on.
 */
using EmberChase.Engine;

namespace EmberChase.Game.Tests;

[Collection("GameStatics")]
public sealed class AudioManagerTests
{
    private const int Rate = AudioSystem.OutputRate;
    private readonly World _world = new(seed: 3) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;
    private readonly AudioManager _audio;

    // Each clip is a constant level of its own, so a mixed sample says which clip plays and how loud.
    private static AudioClip Level(string name, float value, float seconds = 1f)
    {
        var s = new float[(int)(seconds * Rate)];
        Array.Fill(s, value);
        return new AudioClip(name, s);
    }

    /// <summary>
    /// Runs before each test. The manager gets its clips in the AddComponent callback, and the one
    /// step afterwards lets it start before any request is raised.
    /// </summary>
    public AudioManagerTests()
    {
        GameStatics.ResetAll();
        _host = new HeadlessHost(_world);
        _world.Audio.AttachDevice(); // playback follows Mix, sample-exact
        var obj = _world.CreateObject("AudioManager");
        obj.AddComponent<AudioSource>();
        _audio = obj.AddComponent<AudioManager>(a =>
        {
            a.sfxObject = GameScenes.soundEffectTemplate;
            a.sfxObjectDestroyTime = 0.5f;
            var i = 0;
            // Reflection ties each enum name to a public AudioManager field of the same name; a
            // type without such a field fails here. The levels count up by 0.01, so OnJump, the
            // sixth, sounds at 0.06, a number the slider test relies on.
            foreach (var type in Enum.GetValues<CustomAudioTypes>())
                typeof(AudioManager).GetField(type.ToString())!.SetValue(a, Level(type.ToString(), 0.01f * ++i, 0.2f));
            a.LobbyMusic = Level("Lobby", 0.5f);
            a.GameMusic1 = Level("Game1", 0.4f);
            a.GameMusic2 = Level("Game2", 0.3f);
        });
        _host.Step();
    }

    private AudioSource Music => _audio.musicSource!;

    /// <summary>
    /// Mixes the given time and returns the first channel of the last stereo frame, so the result
    /// is the level at the end of that time. Each call also moves playback forward: 0.29 s and then
    /// 0.02 s ends at 0.31 s. The minimum of 2 keeps at least one frame in the buffer.
    /// </summary>
    private float MixLevel(float seconds)
    {
        var buffer = new float[Math.Max(2, (int)(seconds * Rate) * 2)];
        _world.Audio.Mix(buffer);
        return buffer[^2];
    }

    /// <summary>
    /// Leaves out the music source, which sits on the same object. A copy whose time is up is no
    /// longer listed, though the same object can come back for a later effect.
    /// </summary>
    private List<AudioSource> EffectCopies() =>
        _audio.SceneObject.GetComponentsInChildren<AudioSource>().Where(s => s != Music).ToList();

    /// <summary>
    /// The last row casts a number that matches no named effect and expects the button sound as the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData(CustomAudioTypes.LevelComplete, "LevelComplete")]
    [InlineData(CustomAudioTypes.OnJump, "OnJump")]
    [InlineData(CustomAudioTypes.OnNegativeInteraction, "OnNegativeInteraction")]
    [InlineData(CustomAudioTypes.OnButtonHit, "OnButtonHit")]
    [InlineData((CustomAudioTypes)42, "OnButtonHit")]
    public void AnEffectPlaysItsOwnClipOnACopyThatIsGoneAfterItsLifeTime(CustomAudioTypes type, string clip)
    {
        AudioEvents.RaisePlaySFX(type);
        AudioEvents.RaisePlaySFX(type);
        var copies = EffectCopies();
        Assert.Equal(2, copies.Count);
        Assert.All(copies, c => Assert.Equal(clip, c.Clip!.Name));
        Assert.All(copies, c => Assert.True(c.IsPlaying));
        Assert.Equal(System.Numerics.Vector3.Zero, copies[0].Transform.Position);

        // The life time is set to 0.5 s, so both copies are there at 0.45 s and gone at 0.55 s.
        // World time decides this; nothing is mixed here.
        _host.StepSeconds(0.45f);
        Assert.Equal(2, EffectCopies().Count);
        _host.StepSeconds(0.1f);
        Assert.Empty(EffectCopies());
    }

    // Copies are kept: one played again starts its new clip from the beginning, at the same level
    // as a copy's first sound.
    [Fact]
    public void AKeptEffectCopyPlaysTheNextClipFromItsStart()
    {
        AudioEvents.RaisePlaySFX(CustomAudioTypes.LevelComplete);
        var first = Assert.Single(EffectCopies());
        var level = MixLevel(0.05f);
        Assert.True(level > 0f);
        _host.StepSeconds(0.55f);
        Assert.Empty(EffectCopies());

        // Another clip is played on the copy in between, so a clip or position left over from it
        // would show in the checks below.
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnJump);
        Assert.Equal("OnJump", Assert.Single(EffectCopies()).Clip!.Name);
        _host.StepSeconds(0.55f);

        AudioEvents.RaisePlaySFX(CustomAudioTypes.LevelComplete);
        var again = Assert.Single(EffectCopies());
        Assert.Same(first, again);
        Assert.Equal(0f, again.Time);
        Assert.True(again.IsPlaying);
        // Compared to five decimals with the first play, which shows that reuse does not change
        // the volume.
        Assert.Equal(level, MixLevel(0.05f), 5);
    }

    [Fact]
    public void WithSoundOffNothingPlaysButSilenceStillStopsTheMusic()
    {
        AudioEvents.RaisePlayMusic(CustomMusicTypes.GameMusic1);
        // Round music starts after a delay of one second, so 1.1 s gets past it. The level is then
        // 0.4 × 0.35 = 0.14.
        MixLevel(1.1f);
        Assert.Equal(0.4f * 0.35f, MixLevel(0.01f), 4);

        // The switch raises silence after the preference is already off: it must still stop the music.
        PlayerParameters.audioPref = 0;
        Assert.False(Music.IsPlaying);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnJump);
        Assert.Empty(EffectCopies());
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
        Assert.Equal("Game1", Music.Clip!.Name); // not even loaded
        Assert.False(Music.IsPlaying);
        Assert.Equal(0f, MixLevel(0.5f));
    }

    [Fact]
    public void MenuAndRoundMusicStartAfterTheirDelaysAtTheirVolumesAndReducedMusicHalves()
    {
        // The lobby tune waits 0.3 s: silent at 0.29 s, and at 0.31 s it sounds at 0.5 × 0.7 =
        // 0.35.
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
        Assert.Equal(0f, MixLevel(0.29f));
        Assert.Equal(0.5f * 0.7f, MixLevel(0.02f), 4);

        // Asking again restarts the lobby tune from its beginning, 0.3 s later.
        MixLevel(0.4f);
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
        Assert.Equal(0f, Music.Time);
        Assert.Equal(0f, MixLevel(0.29f));
        Assert.True(MixLevel(0.02f) > 0f);

        AudioEvents.RaisePlayMusic(CustomMusicTypes.GameMusic1);
        Assert.Equal(0f, MixLevel(0.99f));
        Assert.Equal(0.4f * 0.35f, MixLevel(0.02f), 4);

        // Each request halves the current volume rather than setting a fixed one: 0.35 becomes
        // 0.175 and then 0.0875, and the tune plays on.
        AudioEvents.RaisePlayMusic(CustomMusicTypes.ReducedMusic);
        Assert.Equal(0.175f, Music.Volume, 5);
        Assert.Equal(0.4f * 0.175f, MixLevel(0.01f), 4);
        AudioEvents.RaisePlayMusic(CustomMusicTypes.ReducedMusic);
        Assert.Equal(0.0875f, Music.Volume, 5);
        Assert.True(Music.IsPlaying);

        // Starting a tune sets its own volume again, so the halving does not carry over.
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
        Assert.Equal(0.7f, Music.Volume);
    }

    [Fact]
    public void TheSecondRoundTuneIsLoadedButNotStartedAndTheMusicLoops()
    {
        AudioEvents.RaisePlayMusic(CustomMusicTypes.GameMusic1);
        MixLevel(3.5f); // three and a half times round the one-second clip
        // The first second is the start delay and the rest is longer than the clip, so only a
        // looping source is still playing.
        Assert.True(Music.IsPlaying);
        // This request changes the clip and the volume but leaves the source stopped, even though
        // the first tune was playing.
        AudioEvents.RaisePlayMusic(CustomMusicTypes.GameMusic2);
        Assert.Equal("Game2", Music.Clip!.Name);
        Assert.Equal(0.35f, Music.Volume);
        Assert.False(Music.IsPlaying);
    }

    [Fact]
    public void SwitchingSoundOnStartsTheLobbyTuneEvenInARound()
    {
        // A request made while sound is off is not remembered. Setting the preference back to 1
        // asks for the lobby tune by itself, so that one is heard and not the round music.
        PlayerParameters.audioPref = 0;
        AudioEvents.RaisePlayMusic(CustomMusicTypes.GameMusic1);
        Assert.False(Music.IsPlaying);
        PlayerParameters.audioPref = 1;
        Assert.Equal("Lobby", Music.Clip!.Name);
        Assert.Equal(0f, MixLevel(0.29f));
        Assert.Equal(0.35f, MixLevel(0.02f), 4);
    }

    [Fact]
    public void TheDesktopSlidersScaleMusicAndEffectsLive()
    {
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
        MixLevel(0.3f);
        DesktopSettings.MusicVolume = 0.5f;
        DesktopSettings.EffectsVolume = 0.25f;
        // The slider is a further factor on top of the source's volume: 0.5 × 0.7 × 0.5 = 0.175.
        Assert.Equal(0.5f * 0.7f * 0.5f, MixLevel(0.01f), 4);
        Assert.Equal(0.7f, Music.Volume); // the game's own volume is untouched

        // Stops the music so that the next mix holds only the effect, at 0.06 × 0.25 = 0.015.
        AudioEvents.RaisePlayMusic(CustomMusicTypes.NULL);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnJump);
        Assert.Equal(0.06f * 0.25f, MixLevel(0.01f), 4);
    }

    [Fact]
    public void TheStoredSliderLevelsAreHeardFromTheStart()
    {
        // The bootstrap builds its own AudioManager and the checks read the static instance, so
        // the constructor's world is disposed first.
        _world.Dispose();
        var store = new InMemoryPreferenceStore();
        store.SetFloat(DesktopSettings.musicVolumeTag, 0.4f);
        store.SetFloat(DesktopSettings.effectsVolumeTag, 0.2f);
        using var world = new World(seed: 4) { ThrowOnComponentException = true };
        GameBootstrap.Start(world, store, new GameSettings { botNamesUrl = "" });
        new HeadlessHost(world).Step(2);
        // The levels were stored before the start and no slider is moved, so the buses must have
        // read them from the store.
        Assert.Equal(0.4f, AudioManager.instance!.musicBus.Volume);
        Assert.Equal(0.2f, AudioManager.instance.effectsBus.Volume);
    }

    [Fact]
    public void TheStateMachineDrivesTheMusicThroughARound()
    {
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
        MixLevel(0.4f);
        Assert.Equal("Lobby", Music.Clip!.Name);
        FiniteStateMachine.UpdateGameState(GameState.IN_GAME);
        MixLevel(1.1f);
        Assert.Equal("Game1", Music.Clip!.Name);
        // The end of a level lowers the music as ReducedMusic does, from 0.35 to 0.175; preparing
        // the next level stops it.
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_FINISHED);
        Assert.Equal(0.175f, Music.Volume, 5);
        FiniteStateMachine.UpdateGameState(GameState.LEVEL_INITIALIZE);
        Assert.False(Music.IsPlaying);
    }

    /// <summary>
    /// The names and music levels differ from the constructor's clips, so a test can tell which set
    /// is playing: "j" here against "OnJump" there.
    /// </summary>
    private static GameSoundBank SmallBank() => new()
    {
        LevelComplete = Level("lc", 0.1f), LevelFailed = Level("lf", 0.1f), OnButtonHit = Level("bh", 0.1f),
        OnCollectibleHit1 = Level("c1", 0.1f), OnCollectibleHit2 = Level("c2", 0.1f), OnJump = Level("j", 0.1f),
        OnPurchaseSuccessful = Level("ps", 0.1f), OnPurchaseFailed = Level("pf", 0.1f),
        OnPositiveInteraction = Level("pi", 0.1f), OnNegativeInteraction = Level("ni", 0.1f),
        LobbyMusic = Level("bank lobby", 0.2f), GameMusic1 = Level("bank game", 0.2f), GameMusic2 = Level("bank game 2", 0.2f),
    };

    [Fact]
    public void ClipsStillBeingMadeHoldTheRequestsBackAndTheLastMusicAskedForStartsWhenTheyCome()
    {
        // The task finishes only when the test sets its result, so the waiting state lasts as long
        // as needed. While pendingClips is set, requests make no sound and log no warning.
        var making = new TaskCompletionSource<GameSoundBank>();
        _audio.pendingClips = making.Task;
        using var log = Log.Capture();
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnJump);
        AudioEvents.RaisePlayMusic(CustomMusicTypes.GameMusic1);
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
        _host.Step(5);
        Assert.Empty(EffectCopies());
        Assert.False(Music.IsPlaying);
        Assert.Empty(log.Lines(LogLevel.Warning));

        making.SetResult(SmallBank());
        _host.Step();
        Assert.Equal("bank lobby", Music.Clip!.Name);
        // The lobby delay counts from the arrival of the clips, not from the request made earlier.
        Assert.Equal(0f, MixLevel(0.29f));
        Assert.Equal(0.2f * 0.7f, MixLevel(0.02f), 4);
        AudioEvents.RaisePlaySFX(CustomAudioTypes.OnJump);
        // Exactly one copy: the jump asked for during the wait was dropped and not played late,
        // unlike the music.
        Assert.Equal("j", Assert.Single(EffectCopies()).Clip!.Name);
    }

    [Fact]
    public void SoundsThatCouldNotBeMadeLeaveTheGameSilentAndRunning()
    {
        _audio.pendingClips = Task.FromException<GameSoundBank>(new OutOfMemoryException("test"));
        using var log = Log.Capture();
        AudioEvents.RaisePlayMusic(CustomMusicTypes.MainMenu);
        _host.Step(2);
        Assert.Contains(log.Lines(LogLevel.Error), l => l.Contains("sounds could not be made (test)"));
        // The failed task is cleared, which ends the waiting, and the music asked for meanwhile is
        // taken from the clips already there.
        Assert.Null(_audio.pendingClips);
        Assert.Equal("Lobby", Music.Clip!.Name); // the clips it had are kept
    }
}
