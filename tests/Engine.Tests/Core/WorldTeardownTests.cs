/*
 * Checks the order in which `World.Dispose` takes down scenes and objects, and the state it leaves
 * behind. `Tracer` components on several objects write to one shared list, so the order across
 * objects can be compared.
 */
namespace EmberChase.Engine.Tests.Core;

public class WorldTeardownTests
{
    private sealed class Tracer : Component
    {
        public List<string> Log = new();
        protected internal override void OnDisable() => Log.Add(Name + " disabled");
        protected internal override void OnDestroy() => Log.Add(Name + " destroyed");
    }

    [Fact]
    public void DisposeUnloadsTheLatestSceneFirstAndTheLooseObjectsLast()
    {
        var world = new World(1) { ThrowOnComponentException = true };
        var log = new List<string>();
        void Trace(SceneObject obj) => obj.AddComponent<Tracer>(t => t.Log = log);
        world.Scenes.Register(0, "Main", _ => Trace(world.CreateObject("main")));
        world.Scenes.Register(1, "Level", _ =>
        {
            var level = world.CreateObject("level");
            Trace(level);
            Trace(level.CreateChild("child"));
        });
        world.Scenes.LoadNow(0);
        world.Scenes.LoadNow(1);
        var loose = world.CreateObject("loose");
        Trace(loose);
        // Neither the 5 s delay nor the destroy queued below has taken effect when `Dispose` is
        // called, since no frame runs in between.
        world.Destroy(loose, delay: 5f);
        var queued = world.CreateObject("queued");
        Trace(queued);
        Component.Destroy(queued);
        log.Clear();

        world.Dispose();
        // The second call must add nothing to the log.
        world.Dispose();

        // A queued destroy still runs its hooks once, in its scene's turn.
        Assert.Equal([
            "child disabled", "child destroyed", "level disabled", "level destroyed",
            "main disabled", "main destroyed", "loose disabled", "loose destroyed", "queued disabled", "queued destroyed",
        ], log);
        // Children go before their parents, and a disposed world refuses further frames.
        Assert.True(world.IsDisposed);
        Assert.Empty(world.Scenes.LoadedScenes);
        Assert.Equal(0, world.ObjectCount);
        Assert.Throws<ObjectDisposedException>(() => world.Frame(1f / 60f));
    }
}
