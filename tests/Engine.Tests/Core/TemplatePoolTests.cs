/*
 * Compares objects kept by a `TemplatePool` with objects made fresh from the same `Template`.
 * `Pickup` builds a root and a body whose `Probe` components write to one journal, `Rig` gives
 * each run an identically seeded world, and `Mess` spoils an object before it goes back. The other
 * tests cover what ends when an object is recycled and what the pool does once its holder is
 * destroyed.
 */
using System.Numerics;

namespace EmberChase.Engine.Tests.Core;

/// <summary>An object placed again from a pool must start exactly as a newly made one.</summary>
public class TemplatePoolTests
{
    /// <summary>Writes its hooks to a shared journal and changes itself during its life.</summary>
    private sealed class Probe : Component
    {
        /// <summary>
        /// Filled in by the `AddComponent` callback, which has to happen before the first hook
        /// writes to it.
        /// </summary>
        public List<string> Journal = null!;
        public float Phase;
        public int Updates;

        protected internal override void Awake() => Wake("awake");
        protected internal override void OnReuse() => Wake("reuse");
        protected internal override void OnEnable() => Journal.Add("enable " + Name);
        protected internal override void Start() => Journal.Add("start " + Name);
        protected internal override void Update() => Updates++;
        protected internal override void OnDisable() => Journal.Add("disable " + Name);
        public void Ping() => Journal.Add("ping");

        /// <summary>
        /// Shared by the first wake and later reuses, so both reset the same state and take one
        /// random number. A hook that is missing or runs twice would shift the later `Phase`
        /// values.
        /// </summary>
        private void Wake(string how)
        {
            Phase = World.Random.Value;
            Updates = 0;
            Journal.Add(how + " " + Name);
        }
    }

    private static Template Pickup(List<string> journal) => new("pickup", w =>
    {
        var root = w.CreateObject("root");
        root.AddComponent<Probe>(p => p.Journal = journal);
        var body = root.CreateChild("body", new Vector3(0f, 1f, 0f));
        body.AddComponent<SphereCollider>(c => c.IsTrigger = true);
        body.AddComponent<Probe>(p => p.Journal = journal);
        return root;
    });

    /// <summary>
    /// The fixed seed makes random draws comparable between two rigs. A frame lasts 0.05 s.
    /// </summary>
    private static (World World, HeadlessHost Host) Rig()
    {
        var world = new World(5) { ThrowOnComponentException = true };
        return (world, new HeadlessHost(world, 0.05f));
    }

    /// <summary>
    /// Changes the scale, position and collider of the body, so a pool that failed to restore any
    /// of them would show it in the next life.
    /// </summary>
    private static void Mess(SceneObject root, HeadlessHost host)
    {
        var body = root.Transform.GetChild(0);
        body.LocalScale = Vector3.Zero;
        body.LocalPosition = new Vector3(3f, 3f, 3f);
        body.SceneObject.GetComponent<SphereCollider>()!.Enabled = false;
        for (var i = 0; i < 3; i++) host.Step();
    }

    [Fact]
    public void AReusedObjectStartsAsANewOneWithTheSameHooksDrawsAndLooks()
    {
        // The same steps twice: once with new objects, once with one object kept and placed again.
        List<string> Play(bool pooled, out List<(Vector3, Vector3, bool, float)> looks)
        {
            var (world, host) = Rig();
            var journal = new List<string>();
            var template = Pickup(journal);
            var holder = world.CreateObject("holder");
            // The holder must be inactive so that objects kept under it stay switched off.
            holder.SetActive(false);
            var pool = new TemplatePool(world, template, holder);
            if (pooled) pool.Prepare(1);
            looks = new List<(Vector3, Vector3, bool, float)>();
            var place = world.CreateObject("place");
            place.Transform.Position = new Vector3(10f, 0f, 0f);
            for (var life = 0; life < 3; life++)
            {
                var at = new Vector3(life, 0f, 2f);
                var root = pooled ? pool.Get(at, Quaternion.Identity, place.Transform) : template.Instantiate(world, at, Quaternion.Identity, place.Transform);
                var body = root.Transform.GetChild(0);
                // Read before any frame runs, so it shows the object just as it was placed. In
                // life 1 the body stands at (1, 1, 2): the root's (1, 0, 2) plus the body's own
                // offset of (0, 1, 0).
                looks.Add((body.Position, body.LocalScale, body.SceneObject.GetComponent<SphereCollider>()!.IsActiveAndEnabled, body.SceneObject.GetComponent<Probe>()!.Phase));
                host.Step();
                // Holds in each life only because waking sets the count back to zero.
                Assert.Equal(1, root.GetComponent<Probe>()!.Updates);
                Mess(root, host);
                world.Recycle(root, 0.1f);
                host.Step();
                // After one frame 0.05 s of the 0.1 s delay has passed, so the object is still in
                // place; two more frames take it past the delay.
                Assert.Single(place.Transform.Children);
                host.Step();
                host.Step();
                Assert.Empty(place.Transform.Children);
            }
            // Three lives are served by the one object that `Prepare` made.
            Assert.Equal(pooled ? 1 : 0, pool.Made);
            return journal;
        }

        var fresh = Play(pooled: false, out var freshLooks);
        var reused = Play(pooled: true, out var reusedLooks);
        // A new object logs "awake" where a reused one logs "reuse". Mapping both to "wake" leaves
        // the order and names of the hooks to compare.
        Assert.Equal(fresh.Select(e => e.Replace("awake", "wake")), reused.Select(e => e.Replace("reuse", "wake").Replace("awake", "wake")));
        Assert.Equal(freshLooks, reusedLooks);
        // Guards against a pass in which the pool quietly made new objects and reused none.
        Assert.Contains("reuse body", reused);
    }

    [Fact]
    public void AKeptObjectsTweensAndTimedCallsEndWhenItGoesBack()
    {
        var (world, host) = Rig();
        var holder = world.CreateObject("holder");
        holder.SetActive(false);
        var pool = new TemplatePool(world, Pickup(new List<string>()), holder);
        var root = pool.Get(Vector3.Zero, Quaternion.Identity);
        var body = root.Transform.GetChild(0);
        var shrink = body.TweenLocalScale(0f, 1f);
        root.GetComponent<Probe>()!.Invoke(nameof(Probe.Ping), 0.5f);
        host.Step();
        // Only 0.1 s passes in all, so neither the 1 s tween nor the 0.5 s call can have ended by
        // itself; recycling must have stopped them.
        world.Recycle(root);
        host.Step();
        Assert.True(shrink.IsKilled);
        Assert.False(world.Scheduler.IsInvoking(root.GetComponent<Probe>()!, nameof(Probe.Ping)));
        // The object is kept, not destroyed, and counts as free for the next `Get`.
        Assert.False(root.IsDestroyed);
        Assert.Equal(1, pool.Free);
    }

    [Fact]
    public void WithItsHolderGoneAPoolMakesAndDestroysLikeTheTemplate()
    {
        var (world, host) = Rig();
        var holder = world.CreateObject("holder");
        holder.SetActive(false);
        var pool = new TemplatePool(world, Pickup(new List<string>()), holder);
        var kept = pool.Get(Vector3.Zero, Quaternion.Identity);
        world.Destroy(holder);
        host.Step();
        // With no holder to keep it under, a recycled object is destroyed, and `Get` below builds
        // a new one from the template.
        world.Recycle(kept);
        var made = pool.Get(Vector3.One, Quaternion.Identity);
        host.Step();
        Assert.True(kept.IsDestroyed);
        Assert.False(made.IsDestroyed);
        world.Recycle(made);
        host.Step();
        Assert.True(made.IsDestroyed);
    }
}
