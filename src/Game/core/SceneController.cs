using System.Collections;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Keeps exactly one level scene loaded beside the main scene: loads the current level at start,
/// and swaps it behind a fade when the game moves on to the next level or repeats one.
/// </summary>
public sealed class SceneController : Component
{
    public SceneObject? sceneFade;
    public float sceneLoadTime = 1f;
    public Image? sceneFadeImage;

    protected override void Awake()
    {
        sceneFadeImage = sceneFade?.GetComponentInChildren<Image>(includeInactive: true);
        SetFadeImage(0f);
    }

    protected override void OnEnable()
    {
        GameEvents.GameStarted += LoadScene;
        GameEvents.LevelInitialized += UnloadLoadScene;
    }

    protected override void OnDisable()
    {
        GameEvents.GameStarted -= LoadScene;
        GameEvents.LevelInitialized -= UnloadLoadScene;
    }

    public void SetFadeImage(float alpha)
    {
        if (sceneFadeImage is not null) sceneFadeImage.Alpha = alpha;
        sceneFade?.SetActive(false);
    }

    public void LoadScene() => StartRoutine(RunLoadScene());

    public void UnloadLoadScene(int levelToUnload, int levelToLoad) => StartRoutine(RunUnloadLoadScene(levelToUnload, levelToLoad));

    public void OnCompleteLevelLoading()
    {
        sceneFade?.SetActive(false);
        FiniteStateMachine.UpdateGameState(GameState.MAIN_MENU);
    }

    public void TutorialCompleted() => World.Scenes.SetActiveScene(World.Scenes.GetSceneByBuildIndex(LevelParameters.currentLevel));

    private IEnumerator RunLoadScene()
    {
        var load = World.Scenes.LoadAdditive(LevelParameters.currentLevel);
        yield return load;
        World.Scenes.SetActiveScene(load.Scene);
    }

    private IEnumerator RunUnloadLoadScene(int levelToUnload, int levelToLoad)
    {
        // A level that does not exist (no recorded result gives -1) would leave the game stuck
        // in LEVEL_INITIALIZE, so the current level is played again instead.
        if (!World.Scenes.IsRegistered(levelToLoad))
        {
            Log.Warning($"Level {levelToLoad} does not exist; reloading level {levelToUnload}.");
            levelToLoad = levelToUnload;
        }

        sceneFade?.SetActive(true);
        sceneFadeImage?.SceneObject.SetActive(true);
        if (sceneFadeImage is not null)
            yield return sceneFadeImage.TweenAlpha(1f, sceneLoadTime * 0.5f).SetEase(Ease.OutQuint);

        if (World.Scenes.GetSceneByBuildIndex(levelToUnload) is not null)
            yield return World.Scenes.Unload(levelToUnload);
        var load = World.Scenes.LoadAdditive(levelToLoad);
        yield return load;

        World.Scenes.SetActiveScene(load.Scene);
        if (sceneFadeImage is null)
        {
            OnCompleteLevelLoading();
            yield break;
        }
        sceneFadeImage.TweenAlpha(0f, sceneLoadTime * 0.5f).SetEase(Ease.InQuad).OnComplete(OnCompleteLevelLoading);
    }
}
