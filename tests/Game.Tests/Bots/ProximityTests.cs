/*
 * Steps pairs of sensors through a headless world and checks when a meeting changes a bot's
 * target. The constructor resets the static game state and configures the layers before Entity()
 * builds any root with a body and a sensor child. Each test then places or moves the roots, steps
 * the host and reads _currentTarget.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Bots;

[Collection("GameStatics")]
public sealed class ProximityTests
{
    private readonly World _world = new(5) { ThrowOnComponentException = true };
    private readonly HeadlessHost _host;

    public ProximityTests()
    {
        GameStatics.ResetAll();
        GameLayers.Configure(_world);
        _host = new HeadlessHost(_world);
    }

    /// <summary>An entity with its tag component and a sensor child (sphere trigger, radius 2) on "Searchable".</summary>
    private (TagBehaviour Tag, Proximity Sensor, AIController Bot) Entity(string name, Vector3 position, bool tagged)
    {
        var root = _world.CreateObject(name);
        root.Transform.Position = position;
        var bot = root.AddComponent<AIController>();
        var body = root.CreateChild("Body");
        body.Tag = StringManager.AIIdentifier;
        body.Layer = GameLayers.Entity;
        var tag = body.AddComponent<TagBehaviour>();
        tag.IsTagged = tagged;
        var sensorObject = root.CreateChild("Sensor");
        sensorObject.Layer = GameLayers.Searchable;
        sensorObject.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 2f;
            c.IsTrigger = true;
        });
        var sensor = sensorObject.AddComponent<Proximity>(p =>
        {
            p.tagBehaviour = tag;
            p.aIController = bot;
        });
        // Sensor and tag refer to each other, so this half of the link can be set only once the
        // sensor exists.
        tag.proximitySensor = sensor;
        return (tag, sensor, bot);
    }

    [Fact]
    public void ATaggedBotsSensorRetargetsItToTheUntaggedEntityItMeets()
    {
        using var log = Log.Capture();
        var chaser = Entity("Chaser", Vector3.Zero, tagged: true);
        var other = Entity("Other", new Vector3(0f, 0f, 30f), tagged: false);
        var prey = Entity("Prey", new Vector3(20f, 0f, 0f), tagged: false);
        chaser.Bot.currentTarget = other.Tag.Transform;
        // The entities are still out of reach here. This step lets the tagged chaser's sensor
        // leave the Searchable layer it was built on, while the prey's sensor stays there.
        _host.Step();
        Assert.Equal(GameLayers.Sensor, chaser.Sensor.SceneObject.Layer);
        Assert.Equal(GameLayers.Searchable, prey.Sensor.SceneObject.Layer);

        // At distance 3 the two spheres of radius 2 overlap (2 + 2 = 4). Moving the root takes the
        // body and the sensor along.
        prey.Tag.SceneObject.Transform.Root.Position = new Vector3(3f, 0f, 0f);
        _host.Step(3);

        Assert.Same(prey.Tag.Transform, chaser.Bot._currentTarget);
        Assert.Null(prey.Bot._currentTarget);
        Assert.Single(log.Lines(LogLevel.Info), l => l == "Detected new object in proximity");
    }

    [Fact]
    public void SensorsOfUntaggedOrOfTaggedEntitiesDoNotMeet()
    {
        using var log = Log.Capture();
        // Each pair stands 1 apart and overlaps, but B and C are 39 apart, so no tagged sensor can
        // reach an untagged one.
        var a = Entity("A", Vector3.Zero, tagged: false);
        var b = Entity("B", new Vector3(1f, 0f, 0f), tagged: false);
        var c = Entity("C", new Vector3(40f, 0f, 0f), tagged: true);
        var d = Entity("D", new Vector3(41f, 0f, 0f), tagged: true);
        _host.Step(3);

        Assert.All(new[] { a, b, c, d }, e => Assert.Null(e.Bot._currentTarget));
        Assert.DoesNotContain("Detected new object in proximity", log.Lines());
    }
}
