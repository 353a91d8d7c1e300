using System.Reflection;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Levels;

/// <summary>
/// The whole game in a headless world as the executable starts it with --test-level: the main
/// scene, the stored level loaded beside it, and a round started as soon as the level is there.
/// Records the state changes, the tags and the final leaderboard.
/// </summary>
internal sealed class LevelGame : IDisposable
{
    public readonly World World;
    public readonly HeadlessHost Host;
    public readonly LogCapture Log;
    public readonly List<string> Tags = new();
    public List<TagBehaviour>? FinalLeaderboard;

    public LevelGame(int seed, int level, GameOptions? options = null)
    {
        Log = EmberChase.Engine.Log.Capture();
        World = new World(seed) { ThrowOnComponentException = true };
        Host = new HeadlessHost(World);
        var store = new InMemoryPreferenceStore();
        store.SetInt(LevelParameters.currentLevelToShowTag, level);
        store.SetInt(LevelParameters.currentLevelTag, level);
        GameBootstrap.Start(World, store, new GameSettings(), options);
        World.CreateObject("Test Level").AddComponent<TestLevelStarter>();
        TagEvents.OnEntityTagged += OnTagged;
        UINotificationTo.UpdateLeaderboard += OnLeaderboard;
    }

    public LevelController Controller => LevelController.instance!;

    private void OnTagged(TagBehaviour tagger, TagBehaviour tagged) =>
        Tags.Add($"frame {World.Time.FrameCount}: {tagger._playerName} tagged {tagged._playerName}");

    private void OnLeaderboard(List<TagBehaviour> board) => FinalLeaderboard = [.. board];

    /// <summary>Steps until the round has a result (at most the level's time and a margin).</summary>
    public void PlayRound()
    {
        Host.WaitUntil(() => FiniteStateMachine.currentLevelResult != LevelResult.NULL, 60 * 200, wait: "the round never ended");
    }

    public string[] StateChanges() =>
        Log.Lines().Where(l => l.StartsWith("GameState changed", StringComparison.Ordinal)).Select(l => l.Split(' ').Last()).ToArray();

    /// <summary>Handlers on any event channel whose component has been destroyed.</summary>
    public static List<string> HandlersOfDestroyedComponents() =>
        StaticState.Subscribers().Where(s => s.EndsWith("(destroyed)", StringComparison.Ordinal)).ToList();

    public void Dispose()
    {
        World.Dispose();
        TagEvents.OnEntityTagged -= OnTagged;
        UINotificationTo.UpdateLeaderboard -= OnLeaderboard;
        Log.Dispose();
    }
}
