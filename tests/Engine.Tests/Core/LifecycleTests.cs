/*
 * Pins down the engine's frame contract: when component hooks run, how lookups and transforms
 * follow the hierarchy, how timed calls, routines, scenes and destroys are scheduled, and how
 * `GameRandom` draws. Most tests add a `Recorder` to a world, step it with a `HeadlessHost` and
 * compare the recorded calls with the expected order. Time moves only when the host steps, so each
 * delay is checked against a known number of frames.
 */
using System.Collections;
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Core;

/// <summary>
/// Keeps its hook calls in the order they arrive, so a test can compare a whole life with one list.
/// `Fire` is the target for calls made by name.
/// </summary>
public sealed class Recorder : Component
{
    public readonly List<string> Calls = new();
    public string Label = "r";

    protected internal override void Awake() => Calls.Add("Awake");
    protected internal override void OnEnable() => Calls.Add("OnEnable");
    protected internal override void Start() => Calls.Add("Start");
    protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
    protected internal override void Update() => Calls.Add("Update");
    protected internal override void LateUpdate() => Calls.Add("LateUpdate");
    protected internal override void OnDisable() => Calls.Add("OnDisable");
    protected internal override void OnDestroy() => Calls.Add("OnDestroy");

    public int Fired;
    public void Fire() => Fired++;
}

public class LifecycleTests
{
    /// <summary>
    /// Rethrowing makes a fault inside a hook fail the test instead of ending up as a log line.
    /// </summary>
    private static (World, HeadlessHost) NewWorld()
    {
        var world = new World(1) { ThrowOnComponentException = true };
        return (world, new HeadlessHost(world));
    }

    [Fact]
    public void HooksRunInTheDocumentedOrder()
    {
        var (world, host) = NewWorld();
        var r = world.CreateObject("a").AddComponent<Recorder>();
        // On an active object both hooks run inside `AddComponent`, while `Start` waits for the
        // first frame.
        Assert.Equal(["Awake", "OnEnable"], r.Calls);
        // Two frames of 1/60 s make one fixed step of 0.02 s in the second frame.
        host.Step(2);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate"], r.Calls);
        r.Calls.Clear();
        Component.Destroy(r.SceneObject);
        // `Destroy` only queues the object. The coming frame still updates it, and the closing
        // hooks run after `LateUpdate`.
        Assert.Empty(r.Calls);
        host.Step();
        // `FixedUpdate` is filtered out because the number of fixed steps in a frame depends on
        // the time left over from earlier frames.
        Assert.Equal(["Update", "LateUpdate", "OnDisable", "OnDestroy"], r.Calls.Where(c => c != "FixedUpdate"));
        Assert.True(r.SceneObject.IsDestroyed);
    }

    /// <summary>
    /// The enable hooks follow the combined state: the component enabled, its object active and its
    /// parents active. They run only when that combination flips.
    /// </summary>
    [Fact]
    public void EnableHooksRunOncePerRealChange()
    {
        var (world, _) = NewWorld();
        var parent = world.CreateObject("parent");
        var child = parent.CreateChild("child");
        var r = child.AddComponent<Recorder>();
        r.Calls.Clear();

        // Both values are already true, so setting them again must run nothing.
        r.Enabled = true;
        child.SetActive(true);
        Assert.Empty(r.Calls);

        // The first line already turns the combined state off; the next two change flags beneath
        // it and add no second `OnDisable`.
        parent.SetActive(false);
        child.SetActive(false);
        r.Enabled = false;
        Assert.Equal(["OnDisable"], r.Calls);

        // The switches are undone one by one. While the child is still inactive nothing runs, and
        // only the last one brings `OnEnable`.
        parent.SetActive(true);
        r.Enabled = true;
        Assert.Equal(["OnDisable"], r.Calls);
        child.SetActive(true);
        Assert.Equal(["OnDisable", "OnEnable"], r.Calls);
    }

    [Fact]
    public void AwakeWaitsUntilTheObjectIsActive()
    {
        var (world, host) = NewWorld();
        var obj = world.CreateObject("sleeper");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        host.Step(3);
        // Neither adding the component to an inactive object nor stepping the world wakes it.
        Assert.Empty(r.Calls);
        obj.SetActive(true);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], r.Calls.Where(c => c != "FixedUpdate"));
    }

    [Fact]
    public void TemplateHooksRunAfterTheHierarchyIsPlaced()
    {
        var (world, _) = NewWorld();
        Vector3 seenAtAwake = default;
        string? childSeen = null;
        var template = new Template("thing", w =>
        {
            var root = w.CreateObject("root");
            // The child does not exist yet at this point, so finding it in `Awake` proves that the
            // hook is held back until the whole template is built.
            root.AddComponent<Probe>(p => p.OnAwake = () =>
            {
                seenAtAwake = p.Transform.Position;
                childSeen = p.Transform.Find("child")?.Name;
            });
            root.CreateChild("child");
            return root;
        });
        var parent = world.CreateObject("holder");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var made = template.Instantiate(world, new Vector3(1, 2, 3), Quaternion.Identity, parent.Transform);
        // The position passed to `Instantiate` is in world space: under a holder at x = 10 the
        // object still sits at x = 1, not 11.
        Assert.Equal(new Vector3(1, 2, 3), seenAtAwake);
        Assert.Equal("child", childSeen);
        Assert.Same(parent.Transform, made.Transform.Parent);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Must be set in the callback given to `AddComponent`, which runs before `Awake`.
        /// </summary>
        public Action? OnAwake;
        protected internal override void Awake() => OnAwake?.Invoke();
    }

    [Fact]
    public void LookupsFollowChildOrderAndCanIncludeInactive()
    {
        var (world, _) = NewWorld();
        var root = world.CreateObject("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var a1 = a.CreateChild("a1");
        // `b` gets its component before `a1` does, so the expected order a1, b can only come from
        // walking the children depth first, not from the order of adding.
        var rb = b.AddComponent<Recorder>(x => x.Label = "b");
        var ra1 = a1.AddComponent<Recorder>(x => x.Label = "a1");
        Assert.Equal("a1", root.GetComponentInChildren<Recorder>()!.Label);
        Assert.Equal(["a1", "b"], root.GetComponentsInChildren<Recorder>().Select(r => r.Label));
        // Deactivating `a` also hides `a1` below it, although `a1` itself was not switched off.
        a.SetActive(false);
        Assert.Equal("b", root.GetComponentInChildren<Recorder>()!.Label);
        Assert.Equal("a1", root.GetComponentInChildren<Recorder>(includeInactive: true)!.Label);
        // The upward search begins at the object itself. It does not look down, so `root` finds
        // nothing even though its descendants have recorders.
        Assert.Same(rb, b.GetComponentInParent<Recorder>());
        Assert.Null(root.GetComponentInParent<Recorder>());
        Assert.Same(ra1, a1.GetComponentInParent<Recorder>(includeInactive: true));
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsBeforeItsFirstUpdate()
    {
        var (world, host) = NewWorld();
        Recorder? late = null;
        world.CreateObject("spawner").AddComponent<Spawner>(s => s.Spawn = () => late = world.CreateObject("late").AddComponent<Recorder>());
        host.Step();
        // An object made during `Update` wakes at once but sits out the rest of that frame,
        // `LateUpdate` included.
        Assert.Equal(["Awake", "OnEnable"], late!.Calls);
        host.Step();
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], late.Calls.Where(c => c != "FixedUpdate"));
    }

    private sealed class Spawner : Component
    {
        public Action? Spawn;
        protected internal override void Update()
        {
            Spawn?.Invoke();
            // Cleared after one use so that the second frame does not spawn another object and
            // replace `late`.
            Spawn = null;
        }
    }

    [Fact]
    public void TransformWorldValuesFollowParents()
    {
        var (world, _) = NewWorld();
        var parent = world.CreateObject("p");
        var child = parent.CreateChild("c", new Vector3(0, 0, 2));
        parent.Transform.Position = new Vector3(1, 0, 0);
        parent.Transform.Rotation = MathEx.YawRotation(90);
        // A yaw of 90 degrees turns +Z into +X, so the local offset (0, 0, 2) becomes (2, 0, 0),
        // and the parent's (1, 0, 0) makes it (3, 0, 0).
        AssertClose(new Vector3(3, 0, 0), child.Transform.Position);
        AssertClose(Vector3.UnitX, child.Transform.Forward);
        child.Transform.Position = new Vector3(1, 5, 0);
        // Less the parent's position, (1, 5, 0) leaves (0, 5, 0), which lies on the yaw axis and
        // so is unchanged by the rotation.
        AssertClose(new Vector3(0, 5, 0), child.Transform.LocalPosition);
        // Detaching keeps the world position, so the local position takes over its value.
        child.Transform.SetParent(null);
        AssertClose(new Vector3(1, 5, 0), child.Transform.LocalPosition);
        child.Transform.LookAt(new Vector3(1, 5, -10));
        AssertClose(-Vector3.UnitZ, child.Transform.Forward);
    }

    /// <summary>
    /// Rotations leave small rounding errors, so vectors are compared by distance rather than for
    /// equality.
    /// </summary>
    private static void AssertClose(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}

/// <summary>
/// Covers work that is due later, mostly with frames of 0.1 s, so a delay between two frames falls
/// due on the next one.
/// </summary>
public class SchedulerTests
{
    [Fact]
    public void InvokeRunsByNameAfterItsDelayAndCanBeCancelled()
    {
        var world = new World { ThrowOnComponentException = true };
        var host = new HeadlessHost(world, 0.1f);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        r.Invoke(nameof(Recorder.Fire), 0.25f);
        Assert.True(r.IsInvoking(nameof(Recorder.Fire)));
        // After two frames the time is 0.2 s, short of the 0.25 s delay; the third frame reaches
        // 0.3 s and fires the call.
        host.Step(2);
        Assert.Equal(0, r.Fired);
        host.Step();
        Assert.Equal(1, r.Fired);
        r.Invoke(nameof(Recorder.Fire), 0.1f);
        r.CancelInvoke(nameof(Recorder.Fire));
        host.Step(3);
        Assert.Equal(1, r.Fired);
    }

    [Fact]
    public void UnknownOperationLogsOneErrorAndInvokesOfDestroyedComponentsAreDropped()
    {
        var world = new World();
        var host = new HeadlessHost(world, 0.1f);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        using var log = Log.Capture();
        r.Invoke("NoSuchThing", 0f);
        // The name is looked up when `Invoke` is called, so the error is there before any frame
        // has run.
        Assert.Single(log.Lines(LogLevel.Error));
        r.Invoke(nameof(Recorder.Fire), 0.2f);
        // The object is gone at the end of the first frame, before the call falls due at 0.2 s.
        Component.Destroy(r.SceneObject);
        host.Step(5);
        Assert.Equal(0, r.Fired);
    }

    [Fact]
    public void RoutinesWaitOnSecondsConditionsNestedRoutinesAndStopWithTheirObject()
    {
        var world = new World { ThrowOnComponentException = true };
        var host = new HeadlessHost(world, 0.1f);
        var r = world.CreateObject("a").AddComponent<Recorder>();
        var trace = new List<string>();
        var gate = false;

        IEnumerator Inner()
        {
            trace.Add("inner");
            yield return null;
            trace.Add("inner-done");
        }

        IEnumerator Body()
        {
            trace.Add("start");
            yield return Wait.Seconds(0.3f);
            trace.Add($"after-wait@{world.Time.Time:0.0}");
            yield return Wait.Until(() => gate);
            trace.Add("gate");
            yield return Inner();
            trace.Add("end");
            yield return null;
            trace.Add("never");
        }

        var routine = r.StartRoutine(Body());
        // `StartRoutine` runs the body up to its first yield before it returns.
        Assert.Equal(["start"], trace);
        host.Step(3);
        Assert.Equal(["start", "after-wait@0.3"], trace);
        gate = true;
        host.Step();
        // A single frame passes the open gate and also runs the nested routine up to its own first
        // yield.
        Assert.Equal(["start", "after-wait@0.3", "gate", "inner"], trace);
        host.Step();
        // When the inner routine finishes, the outer one resumes in the same frame, so
        // "inner-done" and "end" come together.
        Assert.Equal("end", trace[^1]);
        // Deactivating the object ends its routines for good, so the step after the last yield is
        // never reached.
        r.SceneObject.SetActive(false);
        host.Step(2);
        Assert.True(routine.IsDone);
        Assert.DoesNotContain("never", trace);
    }

    [Fact]
    public void ScenesLoadAdditivelyUnloadDestroysTheirObjectsAndUnknownIndexLogsOnce()
    {
        var world = new World { ThrowOnComponentException = true };
        var host = new HeadlessHost(world);
        Recorder? inLevel = null;
        world.Scenes.Register(0, "Main", _ => world.CreateObject("manager"));
        world.Scenes.Register(3, "Level", _ => inLevel = world.CreateObject("thing").AddComponent<Recorder>());
        var main = world.Scenes.LoadNow(0)!;
        Assert.Same(main, world.Scenes.ActiveScene);

        var load = world.Scenes.LoadAdditive(3);
        // `LoadAdditive` only queues the load; the scene is built during the next frame.
        Assert.False(load.IsDone);
        host.Step();
        Assert.True(load.Succeeded);
        Assert.Equal(["Awake", "OnEnable"], inLevel!.Calls.Take(2));
        // An object made by a scene's builder belongs to that scene even though Main is still the
        // active one. Outside a builder, new objects go to the active scene, as `spawned` shows
        // below.
        Assert.Same(load.Scene, inLevel.SceneObject.Scene);
        world.Scenes.SetActiveScene(load.Scene);
        var spawned = world.CreateObject("spawned");
        Assert.Same(load.Scene, spawned.Scene);

        world.Scenes.Unload(3);
        host.Step();
        Assert.True(inLevel.SceneObject.IsDestroyed && spawned.IsDestroyed);
        Assert.Contains("OnDestroy", inLevel.Calls);
        // Unloading the active scene hands that role back to the one still loaded.
        Assert.Same(main, world.Scenes.ActiveScene);

        using var log = Log.Capture();
        var bad = world.Scenes.LoadAdditive(-1);
        host.Step(2);
        // A failed load still completes, so code waiting on `IsDone` does not hang; `Succeeded`
        // tells the two outcomes apart.
        Assert.True(bad.IsDone);
        Assert.False(bad.Succeeded);
        Assert.Single(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void DelayedDestroyTakesEffectAtTheDestroyPoint()
    {
        var world = new World();
        var host = new HeadlessHost(world, 0.1f);
        var obj = world.CreateObject("a");
        Component.Destroy(obj, 0.25f);
        // Two frames reach 0.2 s, before the 0.25 s delay is over; the third reaches 0.3 s.
        host.Step(2);
        Assert.False(obj.IsDestroyed);
        host.Step();
        Assert.True(obj.IsDestroyed);
    }
}

public class RandomTests
{
    [Fact]
    public void RangesHonourTheirEndsAndSeedsRepeat()
    {
        var a = new GameRandom(42);
        var b = new GameRandom(42);
        // Stored in an array because a lazy query would draw new numbers from `a` each time it is
        // read, and `ints` is read twice.
        var ints = Enumerable.Range(0, 2000).Select(_ => a.Range(0, 3)).ToArray();
        Assert.Equal(ints, Enumerable.Range(0, 2000).Select(_ => b.Range(0, 3)));
        // The upper end of an integer range is excluded, so `Range(0, 3)` gives 0, 1 and 2. An
        // empty range such as (5, 5) returns its start.
        Assert.Equal([0, 1, 2], ints.Distinct().Order());
        Assert.Equal(5, a.Range(5, 5));
        Assert.Equal(2f, a.Range(2f, 2f));
        var floats = Enumerable.Range(0, 5000).Select(_ => a.Range(-1f, 1f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, -1f, 1f));
    }
}
