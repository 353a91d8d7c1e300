using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>What the main scene builder made; the subsystems' own managers are found through their <c>instance</c>.</summary>
public sealed record BuiltMainScene(
    Scene Scene,
    GameManager GameManager,
    SceneController SceneController,
    DifficultyManager DifficultyManager,
    UiBuilt? UserInterface,
    RoundScreens? RoundScreens);

/// <summary>The scenes of the game by build index: 0 is the persistent main scene, 1 to 14 the levels.</summary>
public static partial class GameScenes
{
    public const int mainSceneIndex = 0;
    public const string mainSceneName = "Main";

    public static string LevelSceneName(int buildIndex) => "Level " + buildIndex;

    /// <summary>
    /// Registers the main scene and the level scenes; <paramref name="mainBuilt"/> hears what each
    /// load of the main scene made.
    /// </summary>
    public static void Register(World world, GameSettings settings, GameOptions? options = null, Action<BuiltMainScene>? mainBuilt = null)
    {
        options ??= new GameOptions();
        world.Scenes.Register(mainSceneIndex, mainSceneName, scene =>
        {
            var built = BuildMain(world, scene, settings, options);
            mainBuilt?.Invoke(built);
        });
        for (var i = 1; i <= LevelParameters._totalLevels; i++)
        {
            var name = LevelSceneName(i);
            var buildIndex = i;
            world.Scenes.Register(i, name, scene => BuildLevel(world, scene, buildIndex, options));
        }
    }

    private static void BuildLevel(World world, Scene scene, int buildIndex, GameOptions options)
    {
        var level = LevelAssets.LoadLevel(options.LevelLayout ?? buildIndex);
        var built = LevelSceneBuilder.Build(world, scene, level);
        // The scene's hooks wait for the end of the build, so the spectator wakes with this set.
        built.Spectator.followRandomBot |= options.FollowBot;
    }

    private static BuiltMainScene BuildMain(World world, Scene scene, GameSettings settings, GameOptions options)
    {
        var gameManager = world.CreateObject("GameManager");
        var botNames = GameContent.LoadBotNames();
        var manager = gameManager.AddComponent<GameManager>(g =>
        {
            g.maxTimeoutForOnlineList = settings.botNamesTimeoutSeconds;
            g.botNamesUrl = settings.botNamesUrl;
            g.offlineBotNameListText = botNames;
        });
        gameManager.AddComponent<StartupTimer>();
        var sceneController = BuildSceneController(world);
        var profiles = DifficultyProfiles.Load();
        var difficulty = world.CreateObject("DifficultyManager").AddComponent<DifficultyManager>(d =>
        {
            d.normalDifficultyProfiles = profiles.normalDifficultyProfiles;
            d.proDifficultyProfiles = profiles.proDifficultyProfiles;
        });
        // Every canvas is built in the game's look, the services' panels too.
        world.UI.Theme = GameTheme.Create();
        BuildServices(world, settings);
        BuildPlayerSupport(world, settings);
        // The options are applied here, by the start-up, around what the subsystems build.
        if (options.Autoplay) world.CreateObject("Autoplay").AddComponent<AutoplayDriver>();
        BuildUserInterface(world, settings);
        if (options.Autoplay && lastUserInterface is { } ui && lastRoundScreens is { } round)
        {
            world.CreateObject("Menu Autoplay").AddComponent<MenuAutoplay>(a =>
            {
                a.playButton = ui.mainMenu.play;
                a.screens = round;
            });
            // Nobody is there to come back to a run that plays itself.
            round.pauseMenu.pauseOnFocusLoss = false;
        }
        // Blob shadows sit on the level's ground rather than at their object's height.
        world.Rendering.GroundProbe ??= p =>
            world.Physics.Raycast(p, -Vector3.UnitY, out var hit, 30f, GameLayers.GroundMask, QueryTriggerInteraction.Ignore) ? hit.Point.Y : null;
        return new BuiltMainScene(scene, manager, sceneController, difficulty, lastUserInterface, lastRoundScreens);
    }

    // Each subsystem adds its managers to the main scene in a file of its own (GameScenes.<Subsystem>.cs).
    static partial void BuildServices(World world, GameSettings settings);
    static partial void BuildPlayerSupport(World world, GameSettings settings);
    static partial void BuildUserInterface(World world, GameSettings settings);

    // The fade overlay sits above every other canvas and starts hidden.
    private static SceneController BuildSceneController(World world)
    {
        var canvas = UiFactory.Canvas(world, "Scene Fade Canvas", sortOrder: 1000);
        var fade = UiFactory.Node(canvas.SceneObject, "Scene Fade").Stretch();
        var image = UiFactory.Image(fade.SceneObject, "Fade Image", Vector2.Zero, new Color(0.05f, 0.02f, 0.02f, 0f));
        image.RectTransform.Stretch();
        fade.SceneObject.SetActive(false);
        return world.CreateObject("SceneController").AddComponent<SceneController>(c =>
        {
            c.sceneFade = fade.SceneObject;
            c.sceneLoadTime = 1.0f;
        });
    }
}
