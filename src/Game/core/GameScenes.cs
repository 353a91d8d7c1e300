/*
 * Registers a builder for the main scene and for each level with the world's scene list. The main
 * builder creates the GameManager, filled from the settings and the shipped bot names, and then
 * the fade overlay with the SceneController that is handed it.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The scenes of the game by build index: 0 is the persistent main scene, 1 to 14 the levels.</summary>
public static class GameScenes
{
    public const int mainSceneIndex = 0;
    public const string mainSceneName = "Main";

    public static string LevelSceneName(int buildIndex) => "Level " + buildIndex;

    public static void Register(World world, GameSettings settings)
    {
        world.Scenes.Register(mainSceneIndex, mainSceneName, _ => BuildMain(world, settings));
        for (var i = 1; i <= LevelParameters._totalLevels; i++)
        {
            // Declared inside the loop so that each builder captures its own name; capturing i
            // instead would leave them all with its final value, 15.
            var name = LevelSceneName(i);
            world.Scenes.Register(i, name, _ => BuildLevelPlaceholder(world, name));
        }
    }

    private static void BuildMain(World world, GameSettings settings)
    {
        var gameManager = world.CreateObject("GameManager");
        var botNames = GameContent.LoadBotNames();
        // GameManager reads these values in its Start, which loads the local names first and then
        // tries the URL.
        gameManager.AddComponent<GameManager>(g =>
        {
            g.maxTimeoutForOnlineList = settings.botNamesTimeoutSeconds;
            g.botNamesUrl = settings.botNamesUrl;
            g.offlineBotNameListText = botNames;
        });
        BuildSceneController(world);
    }

    // The fade overlay sits above every other canvas and starts hidden.
    private static void BuildSceneController(World world)
    {
        var canvas = UiFactory.Canvas(world, "Scene Fade Canvas", sortOrder: 1000);
        var fade = UiFactory.Node(canvas.SceneObject, "Scene Fade").Stretch();
        var image = UiFactory.Image(fade.SceneObject, "Fade Image", Vector2.Zero, new Color(0.05f, 0.02f, 0.02f, 0f));
        image.RectTransform.Stretch();
        // Hidden twice over: the object is inactive and its image has alpha 0, so whatever shows
        // the fade must activate the object and raise the alpha.
        fade.SceneObject.SetActive(false);
        world.CreateObject("SceneController").AddComponent<SceneController>(c =>
        {
            c.sceneFade = fade.SceneObject;
            c.sceneLoadTime = 1.0f;
        });
    }

    // Stands in until the real levels are built.
    private static void BuildLevelPlaceholder(World world, string name) => world.CreateObject(name);
}
