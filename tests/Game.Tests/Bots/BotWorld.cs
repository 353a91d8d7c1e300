using System.Numerics;
using EmberChase.Engine;
using EmberChase.Game.Tests.Round;

namespace EmberChase.Game.Tests.Bots;

/// <summary>
/// The round tests' world and level controller on a navigation mesh, with bots built like the
/// game's: agent and controller on the root, the tag component on a child.
/// </summary>
internal sealed class BotWorld
{
    public const float MinSpeed = 3.5f;
    public const float Acceleration = 8f;
    public const float MaxSpeed = 7.5f;

    public readonly RoundWorld Round;
    public readonly LevelController Level;

    public World World => Round.World;
    public HeadlessHost Host => Round.Host;

    /// <param name="waypoints">Positions of the level's waypoints, in order.</param>
    public BotWorld(NavMeshBuildInput? mesh = null, params Vector3[] waypoints)
    {
        Round = new RoundWorld(frameDelta: 0.02f);
        World.Navigation.NavMesh = NavMesh.Build(mesh ?? Floor());
        if (waypoints.Length == 0) waypoints = [new Vector3(0f, 0f, 10f), new Vector3(10f, 0f, 10f)];
        Level = Round.Level(RoundWorld.Data(), waypoints: waypoints.Length, withTemplates: false);
        for (var i = 0; i < waypoints.Length; i++) Level._aiWaypoints[i].Position = waypoints[i];
    }

    /// <summary>A 60 x 60 floor around the origin.</summary>
    public static NavMeshBuildInput Floor() => new NavMeshBuildInput().AddFlat(Vector3.Zero, new Vector2(30f, 30f));

    public AIController Bot(Vector3 position, bool tagged = false, float speed = MinSpeed, float acceleration = Acceleration, Action<SceneObject>? extra = null)
    {
        var template = new Template("Bot", world =>
        {
            var root = world.CreateObject("Bot");
            var body = root.CreateChild("Body");
            body.Tag = StringManager.AIIdentifier;
            body.AddComponent<TagBehaviour>();
            root.AddComponent<NavMeshAgent>(a =>
            {
                a.Speed = speed;
                a.Acceleration = acceleration;
            });
            root.AddComponent<AIController>(c => c.AIMaxDifficultySpeed = MaxSpeed);
            extra?.Invoke(root);
            return root;
        });
        var bot = template.Instantiate(World, position, Quaternion.Identity);
        bot.GetComponentInChildren<TagBehaviour>()!.IsTagged = tagged;
        return bot.GetComponent<AIController>()!;
    }

    /// <summary>A difficulty manager whose rounds run at <paramref name="percentage"/>; takes effect at the round start.</summary>
    public DifficultyManager Difficulty(float percentage)
    {
        var manager = World.CreateObject("DifficultyManager").AddComponent<DifficultyManager>(d =>
            d.normalDifficultyProfiles = [new DifficultyProfileSO { difficultyPercentage = percentage }]);
        manager._hasRestLevel = true;
        manager._restLevelNo = -1;
        return manager;
    }

    /// <summary>An entity for the bots to chase (only its tag component).</summary>
    public TagBehaviour Entity(string name, Vector3 position, bool tagged = false)
    {
        var entity = Round.Entity(name, StringManager.AIIdentifier, position, withTagger: false, withAnimator: false);
        entity.IsTagged = tagged;
        return entity;
    }
}
