using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The scenes of the game by build index: 0 is the persistent main scene, 1 to 14 the levels.</summary>
public static partial class GameScenes
{
    public const int mainSceneIndex = 0;
    public const string mainSceneName = "Main";

    public static string LevelSceneName(int buildIndex) => "Level " + buildIndex;

    public static void Register(World world, GameSettings settings)
    {
        world.Scenes.Register(mainSceneIndex, mainSceneName, _ => BuildMain(world, settings));
        for (var i = 1; i <= LevelParameters._totalLevels; i++)
        {
            var name = LevelSceneName(i);
            var buildIndex = i;
            world.Scenes.Register(i, name, scene => BuildLevel(world, scene, buildIndex));
        }
    }

    /// <summary>
    /// A developer's choice of level layout: when set, every level scene is built from this level
    /// file instead of its own (the scene indices and the saved progress stay as they are).
    /// </summary>
    public static int? levelLayoutOverride;

    private static void BuildLevel(World world, Scene scene, int buildIndex)
    {
        var level = LevelAssets.LoadLevel(levelLayoutOverride ?? buildIndex);
        LevelSceneBuilder.Build(world, scene, level);
    }

    private static void BuildMain(World world, GameSettings settings)
    {
        var gameManager = world.CreateObject("GameManager");
        var botNames = GameContent.LoadBotNames();
        gameManager.AddComponent<GameManager>(g =>
        {
            g.maxTimeoutForOnlineList = settings.botNamesTimeoutSeconds;
            g.botNamesUrl = settings.botNamesUrl;
            g.offlineBotNameListText = botNames;
        });
        BuildSceneController(world);
        var profiles = DifficultyProfiles.Load();
        world.CreateObject("DifficultyManager").AddComponent<DifficultyManager>(d =>
        {
            d.normalDifficultyProfiles = profiles.normalDifficultyProfiles;
            d.proDifficultyProfiles = profiles.proDifficultyProfiles;
        });
        // Every canvas is built in the game's look, the services' panels too.
        world.UI.Theme = GameTheme.Create();
        BuildServices(world, settings);
        BuildPlayerSupport(world, settings);
        BuildUserInterface(world, settings);
        // Blob shadows sit on the level's ground rather than at their object's height.
        world.Rendering.GroundProbe ??= p =>
            world.Physics.Raycast(p, -Vector3.UnitY, out var hit, 30f, GameLayers.GroundMask, QueryTriggerInteraction.Ignore) ? hit.Point.Y : null;
    }

    // Each subsystem adds its managers to the main scene in a file of its own (GameScenes.<Subsystem>.cs).
    static partial void BuildServices(World world, GameSettings settings);
    static partial void BuildPlayerSupport(World world, GameSettings settings);
    static partial void BuildUserInterface(World world, GameSettings settings);

    // The fade overlay sits above every other canvas and starts hidden.
    private static void BuildSceneController(World world)
    {
        var canvas = UiFactory.Canvas(world, "Scene Fade Canvas", sortOrder: 1000);
        var fade = UiFactory.Node(canvas.SceneObject, "Scene Fade").Stretch();
        var image = UiFactory.Image(fade.SceneObject, "Fade Image", Vector2.Zero, new Color(0.05f, 0.02f, 0.02f, 0f));
        image.RectTransform.Stretch();
        fade.SceneObject.SetActive(false);
        world.CreateObject("SceneController").AddComponent<SceneController>(c =>
        {
            c.sceneFade = fade.SceneObject;
            c.sceneLoadTime = 1.0f;
        });
    }
}
