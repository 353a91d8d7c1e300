/*
 * Exercises trigger contacts of the physics world: who is told of an enter or exit, in which
 * order, and at which step. Each test builds its own world, places colliders, runs steps, and
 * compares the result with an expected value, mostly a list of text entries. Recorders in one
 * scene write to a shared list, where "A+B" means A heard B enter and "A-B" means A heard B leave,
 * so the list also fixes the order between objects. Contacts are worked out in steps, so a change
 * made between steps shows up only after the next one.
 */
using System.Numerics;
using static EmberChase.Engine.Tests.Physics.PhysicsFixture;

namespace EmberChase.Engine.Tests.Physics;

public class TriggerContactTests
{
    private static (World World, List<string> Log) Scene()
    {
        var world = NewWorld();
        return (world, new List<string>());
    }

    /// <summary>
    /// Puts a recorder on the collider's own object and hands the collider back, so creation and
    /// listening fit in one expression. Passing the same list for each object is what makes the
    /// order across objects testable.
    /// </summary>
    private static T Listen<T>(T collider, List<string> log) where T : Collider
    {
        collider.SceneObject.AddComponent<TriggerRecorder>(r => r.Log = log);
        return collider;
    }

    [Fact]
    public void ContactsEnterAndExitOnceOnBothObjectsInRegistrationOrder()
    {
        var (world, log) = Scene();
        var zone = Listen(Box(world, "Zone", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true), log);
        var b = Listen(Sphere(world, "B", new Vector3(10, 0, 0), 0.5f), log);
        var a = Listen(Sphere(world, "A", new Vector3(-10, 0, 0), 0.5f), log);

        // Both spheres start 10 away from the zone, so this step shows that registering colliders
        // alone reports nothing.
        Steps(world);
        Assert.Empty(log);

        // A is moved before B, yet B's pair is expected first: the order must come from
        // registration, not from movement. Running three steps also shows that an enter isn't
        // repeated while the overlap lasts.
        a.Transform.Position = new Vector3(0.5f, 0, 0);
        b.Transform.Position = new Vector3(-0.5f, 0, 0);
        Steps(world, 3);
        // Zone registered first, then B, then A: the pairs go (Zone,B), (Zone,A); each pair tells the lower id first.
        Assert.Equal(["Zone+B", "B+Zone", "Zone+A", "A+Zone"], log);

        log.Clear();
        // The sphere's near side is at 1.4 - 0.5 = 0.9. Moving within the zone must give neither a
        // new enter nor an exit.
        a.Transform.Position = new Vector3(1.4f, 0, 0); // still touching the box's face region
        Steps(world);
        Assert.Empty(log);

        a.Transform.Position = new Vector3(5f, 0, 0);
        b.Transform.Position = new Vector3(-5f, 0, 0);
        Steps(world);
        Assert.Equal(["Zone-B", "B-Zone", "Zone-A", "A-Zone"], log);
    }

    [Fact]
    public void TwoSolidCollidersMakeNoContactButTwoTriggersDo()
    {
        var (world, log) = Scene();
        // The solid pair overlaps just as deeply as the trigger pair, with centres 0.5 apart and
        // radii of 1, so only the trigger flag explains the difference in the log.
        Listen(Sphere(world, "S1", Vector3.Zero, 1f), log);
        Listen(Sphere(world, "S2", new Vector3(0.5f, 0, 0), 1f), log);
        Listen(Sphere(world, "T1", new Vector3(20, 0, 0), 1f, trigger: true), log);
        Listen(Sphere(world, "T2", new Vector3(20.5f, 0, 0), 1f, trigger: true), log);
        Steps(world);
        Assert.Equal(["T1+T2", "T2+T1"], log);
    }

    /// <summary>
    /// These strings are also the case labels of the switch in the test below. A name added here
    /// without a case would change nothing, and the test would fail for want of an exit.
    /// </summary>
    public static TheoryData<string> Leavings => new() { "disable collider", "deactivate object", "deactivate parent", "destroy object" };

    [Theory]
    [MemberData(nameof(Leavings))]
    public void AColliderThatStopsTakingPartExitsAtTheNextStep(string how)
    {
        var (world, log) = Scene();
        Listen(Box(world, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true), log);
        var parent = world.CreateObject("Parent");
        var visitor = parent.CreateChild("Visitor");
        var collider = visitor.AddComponent<SphereCollider>(c => c.Radius = 0.5f);
        visitor.AddComponent<TriggerRecorder>(r => r.Log = log);
        Steps(world);
        Assert.Equal(["Zone+Visitor", "Visitor+Zone"], log);
        log.Clear();

        switch (how)
        {
            case "disable collider": collider.Enabled = false; break;
            case "deactivate object": visitor.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "destroy object":
                Component.Destroy(visitor);
                world.Frame(0f); // to the destroy point, without a fixed step
                break;
        }
        // Taking the collider out must not call listeners by itself. The exit waits for the step
        // that follows.
        Assert.Empty(log);
        Steps(world);
        // A destroyed object's listeners are gone; the others still hear the exit that balances their enter.
        Assert.Equal(how == "destroy object" ? ["Zone-Visitor"] : ["Zone-Visitor", "Visitor-Zone"], log);
        // The pair must be dropped from the world's contacts, not just reported, and the two
        // further steps check that the exit isn't sent twice.
        Assert.Equal(0, world.Physics.ContactCount);

        log.Clear();
        Steps(world, 2);
        Assert.Empty(log);
    }

    [Fact]
    public void OffAndOnBetweenTwoStepsKeepsTheContactAndReenablingLaterEntersAgain()
    {
        var (world, log) = Scene();
        Listen(Box(world, "Zone", Vector3.Zero, new Vector3(4, 4, 4), trigger: true), log);
        var visitor = Listen(Sphere(world, "V", Vector3.Zero, 0.5f), log);
        Steps(world);
        log.Clear();

        // The collider is back on before a step runs, so the step finds the same overlap as before
        // and has nothing to report. Below, one whole step passes while it is off, which gives an
        // exit and later a fresh enter.
        visitor.Enabled = false;
        visitor.Enabled = true;
        Steps(world);
        Assert.Empty(log);

        visitor.Enabled = false;
        Steps(world);
        visitor.Enabled = true;
        Steps(world);
        Assert.Equal(["Zone-V", "V-Zone", "Zone+V", "V+Zone"], log);
    }

    [Fact]
    public void TheLayerMatrixDecidesWhoReachesATriggerAndLayerChangesCountFromTheNextStep()
    {
        var (world, log) = Scene();
        world.Layers.Define(8, "Entity");
        world.Layers.Define(9, "Tagged");
        var physics = world.Physics;
        // An untagged entity's trigger is reached by tagged entities only.
        physics.SetLayerCollisionMask(8, world.Layers.Mask("Tagged"));
        Assert.True(physics.GetIgnoreLayerCollision(8, 8));
        Assert.True(physics.GetIgnoreLayerCollision(0, 8));
        Assert.False(physics.GetIgnoreLayerCollision(9, 8));
        Assert.False(physics.GetIgnoreLayerCollision(9, 0));

        // Untagged overlaps both others: Other is 0.5 away and Wall 1.8, under the radius sum of
        // 2. Other and Wall are 2.3 apart, so moving Other to layer 9 adds no contact with Wall.
        Listen(Sphere(world, "Untagged", Vector3.Zero, 1f, trigger: true, layer: 8), log);
        var other = Listen(Sphere(world, "Other", new Vector3(0.5f, 0, 0), 1f, trigger: true, layer: 8), log);
        Listen(Sphere(world, "Wall", new Vector3(-1.8f, 0, 0), 1f, layer: 0), log);
        Steps(world);
        Assert.Empty(log);

        other.SceneObject.Layer = 9;
        Assert.Empty(log);
        Steps(world);
        Assert.Equal(["Untagged+Other", "Other+Untagged"], log);

        log.Clear();
        // The spheres still overlap here, so the exit comes from the matrix change alone. The
        // names resolve to the layers defined above.
        physics.SetLayerCollision("Entity", "Tagged", false);
        Steps(world);
        Assert.Equal(["Untagged-Other", "Other-Untagged"], log);
    }

    [Fact]
    public void UnknownLayerNamesAndBadLayersLogAndChangeNothing()
    {
        var world = NewWorld();
        using var cap = EmberChase.Engine.Log.Capture();
        world.Physics.SetLayerCollision("Nowhere", "Default", false);
        world.Physics.SetLayerCollision(40, 0, false);
        Assert.Equal(2, cap.Lines(LogLevel.Error).Count());
        Assert.False(world.Physics.GetIgnoreLayerCollision(0, 0));
    }

    [Fact]
    public void CollidersFollowTheirParentWithItsScale()
    {
        var (world, log) = Scene();
        // The probe's near side is at 3.2 - 0.1 = 3.1. The ball first ends at x = 1 + 1 = 2, and
        // after scaling at 2 + 2 = 4. It has no recorder, hence the single entry.
        Listen(Sphere(world, "Probe", new Vector3(3.2f, 0, 0), 0.1f, trigger: true), log);
        var root = world.CreateObject("Root");
        var child = root.CreateChild("Ball", new Vector3(1, 0, 0));
        child.AddComponent<SphereCollider>(c => c.Radius = 1f);
        Steps(world);
        Assert.Empty(log);

        root.Transform.LocalScale = new Vector3(2f); // the ball moves to x = 2 and grows to radius 2
        Steps(world);
        Assert.Equal(["Probe+Ball"], log);
        Assert.Equal(new Bounds(new Vector3(0, -2, -2), new Vector3(4, 2, 2)), child.GetComponent<SphereCollider>()!.Bounds);
    }

    [Fact]
    public void CollidersThatDoNotMoveAreNotTestedAgain()
    {
        var world = NewWorld();
        for (var i = 0; i < 50; i++) Box(world, $"Static{i}", new Vector3(i * 3f, 0, 0), new Vector3(2, 2, 2), trigger: i % 2 == 0);
        var mover = Sphere(world, "Mover", Vector3.Zero, 0.5f);
        Steps(world);
        var physics = world.Physics;
        // The counter keeps growing, so later checks compare against this value instead of zero.
        var afterFirst = physics.NarrowphaseTests;

        Steps(world, 10);
        Assert.Equal(afterFirst, physics.NarrowphaseTests);

        // x = 30 is the centre of Static10, since the boxes stand 3 apart, so at least one test is
        // needed there.
        mover.Transform.Position = new Vector3(30f, 0, 0);
        Steps(world);
        // Only the few neighbours in the mover's cells, not the 50 boxes.
        Assert.InRange(physics.NarrowphaseTests - afterFirst, 1, 4);
    }

    [Fact]
    public void AListenerThatThrowsIsLoggedAndTheOthersStillHearTheContact()
    {
        // With this flag off, a component's exception is logged instead of reaching the test.
        var world = new World { ThrowOnComponentException = false };
        var log = new List<string>();
        var zone = Box(world, "Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        // The throwing listener is added before the recorder, so the recorder's entry shows that
        // delivery went on after the exception.
        zone.SceneObject.AddComponent<ThrowingListener>();
        zone.SceneObject.AddComponent<TriggerRecorder>(r => r.Log = log);
        Sphere(world, "Ball", Vector3.Zero, 0.5f);
        using var cap = EmberChase.Engine.Log.Capture();
        Steps(world);
        Assert.Equal(["Zone+Ball"], log);
        Assert.Single(cap.Lines(LogLevel.Error));
    }

    [Fact]
    public void ACharacterControllerReachesTriggersLikeASolidCapsule()
    {
        var (world, log) = Scene();
        Floor(world);
        Listen(Box(world, "Coin", new Vector3(0, 1, 1.2f), new Vector3(0.5f, 0.5f, 0.5f), trigger: true), log);
        var player = world.CreateObject("Player");
        var controller = player.AddComponent<CharacterController>();
        Steps(world);
        Assert.Empty(log);

        player.AddComponent<MoveEveryFrame>(m => m.Motion = new Vector3(0, -0.01f, 0.05f));
        Steps(world, 12);
        Assert.Equal(["Coin+Player"], log);
        // Each Update asks for 0.05 in Z, so passing 0.4 takes at least eight of them. This shows
        // that the controller really walked.
        Assert.True(controller.Transform.Position.Z > 0.4f);
    }

    private sealed class ThrowingListener : Component, ITriggerListener
    {
        public void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
        public void OnTriggerExit(Collider other) { }
    }
}

/// <summary>Moves its controller by a fixed motion every frame.</summary>
internal sealed class MoveEveryFrame : Component
{
    public Vector3 Motion { get; set; }
    /// <summary>
    /// Needs a CharacterController on the same object. Without one the lookup gives null and Update
    /// throws.
    /// </summary>
    protected internal override void Update() => GetComponent<CharacterController>()!.Move(Motion);
}
