/*
 * Checks what a bot shows: animator values, worn accessories and the name tag. Each test builds a
 * scene by hand, steps it and reads the result from the Animator, the active child objects or the
 * text holder. Only the speed test needs a BotWorld and a started round, since there the agent has
 * to run; the others use a bare World with the one bot component they test.
 */
using System.Numerics;
using EmberChase.Engine;
using EmberChase.Game.Tests.Round;

namespace EmberChase.Game.Tests.Bots;

[Collection("GameStatics")]
public sealed class BotLookTests
{
    public BotLookTests() => GameStatics.ResetAll();

    [Fact]
    public void TheAnimatorGetsTheSquaredSpeed()
    {
        // The waypoint is 50 units off and one second at speed 3 covers only 3, so the bot is
        // still at full speed when measured; with acceleration 100 it gets there within two
        // frames.
        var world = new BotWorld(null, new Vector3(0f, 0f, 25f));
        var bot = world.Bot(new Vector3(0f, 0f, -25f), speed: 3f, acceleration: 100f, extra: root =>
        {
            root.Transform.GetChild(0).SceneObject.AddComponent<Animator>(a => a.Controller = RoundWorld.Animations);
            root.AddComponent<AIAnimationController>();
        });
        var animator = bot.GetComponentInChildren<Animator>()!;
        world.Host.Step(5);
        Assert.Equal(0f, animator.GetFloat(AnimatorConstants.SpeedHash));

        GameEvents.RaiseLevelStarted();
        world.Host.Step(50);
        Assert.Equal(9f, animator.GetFloat(AnimatorConstants.SpeedHash), 2);
    }

    [Theory]
    [InlineData(0f, false, GameLayers.Default, true)]
    [InlineData(0.1f, false, GameLayers.Default, true)]
    // Mid-jump, clear of the ground.
    [InlineData(1f, false, GameLayers.Default, false)]
    // Triggers and layers outside the mask are not ground.
    [InlineData(0f, true, GameLayers.Default, false)]
    [InlineData(0f, false, GameLayers.Items, false)]
    public void GroundedAndFreeFallComeFromTheSphereTest(float height, bool groundIsTrigger, int groundLayer, bool grounded)
    {
        var world = new World(3) { ThrowOnComponentException = true };
        var host = new HeadlessHost(world);
        var ground = world.CreateObject("Ground");
        ground.Layer = groundLayer;
        // One unit thick and centred at -0.5, the ground has its top at 0, so height is the bot's
        // clearance.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(20f, 1f, 20f);
            c.IsTrigger = groundIsTrigger;
        });
        var bot = world.CreateObject("Bot");
        bot.Transform.Position = new Vector3(0f, height, 0f);
        var animator = bot.CreateChild("Body").AddComponent<Animator>(a => a.Controller = RoundWorld.Animations);
        bot.AddComponent<AIAnimationController>();
        host.Step(2);

        Assert.Equal(grounded, animator.GetBool(AnimatorConstants.GroundedHash));
        Assert.Equal(!grounded, animator.GetBool(AnimatorConstants.FreeFallHash));
    }

    [Fact]
    public void HalfTheBotsWearOneItemEachItemAlike()
    {
        // The fixed seed makes the draw repeatable, so the ranges below do not fail by chance from
        // run to run.
        var world = new World(11) { ThrowOnComponentException = true };
        const int bots = 600;
        var worn = new int[3];
        var bare = 0;
        var all = new List<SceneObject[]>();
        for (var i = 0; i < bots; i++)
        {
            var bot = world.CreateObject("Bot " + i);
            var items = Enumerable.Range(0, 3).Select(k => bot.CreateChild("Item " + k)).ToArray();
            bot.AddComponent<AIVisuals>(v => v.enemyAccessories = items);
            all.Add(items);
        }
        new HeadlessHost(world).Step();

        foreach (var items in all)
        {
            var shown = items.Where(o => o.ActiveSelf).ToArray();
            Assert.True(shown.Length <= 1);
            if (shown.Length == 0) bare++;
            else worn[Array.IndexOf(items, shown[0])]++;
        }
        // Binomial spreads: about 12 around 300, and about 9 around 100.
        Assert.InRange(bare, 264, 336);
        // Both ranges reach three spreads to each side: 300 ± 36 bare, and 100 ± 27 for each item,
        // as the other 300 bots share three items.
        Assert.All(worn, n => Assert.InRange(n, 73, 127));
    }

    [Fact]
    public void TheNameTagShowsTheNameParallelToTheView()
    {
        var world = new World(3) { ThrowOnComponentException = true };
        var bot = world.CreateObject("Bot");
        var holder = bot.CreateChild("NameTag", new Vector3(0f, 2.2f, 0f));
        var text = holder.CreateChild("Text").AddComponent<WorldText>();
        var visuals = bot.AddComponent<AIVisuals>(v => v.enemyNameText = text);
        var camera = world.CreateObject("Camera");
        camera.Transform.SetPositionAndRotation(new Vector3(4f, 6f, -8f), MathEx.LookRotation(new Vector3(-1f, -1f, 2f)));
        Helper.cameraToLookAt = camera.Transform;

        visuals.AssignAIName("Blaze");
        new HeadlessHost(world).Step();

        Assert.Equal("Blaze", text.Text);
        // Parallel means copying the camera's forward. Turning along the line from camera to tag
        // would differ by about 0.02 here, far more than the tolerance.
        Assert.True(Vector3.Distance(camera.Transform.Forward, holder.Transform.Forward) < 1e-4f);
    }
}
