using System.Collections;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The developer's quick start: once the level scene is loaded and its player placed, starts a
/// round through <see cref="LevelController.TestLevel"/>, skipping the menu. Runs once.
/// </summary>
public sealed class TestLevelStarter : Component
{
    /// <summary>How long to wait for a level before giving up, in seconds.</summary>
    public float timeout = 30f;

    public bool hasStarted { get; private set; }

    protected override void Start() => StartRoutine(StartWhenLoaded());

    private IEnumerator StartWhenLoaded()
    {
        var waited = 0f;
        while (LevelController.instance is not { IsDestroyed: false })
        {
            waited += World.Time.DeltaTime;
            if (waited > timeout)
            {
                Log.Error("Test level: no level was loaded within " + timeout + " s; no round started");
                yield break;
            }
            yield return null;
        }
        // The controller places the player before its first frame; start the round after that.
        yield return null;
        if (LevelController.instance is not { IsDestroyed: false } level) yield break;
        Log.Info("Test level: starting a round in " + level.SceneObject.Scene?.Name);
        hasStarted = true;
        UIManager.instance?.SkipMainMenu();
        level.TestLevel();
    }
}
