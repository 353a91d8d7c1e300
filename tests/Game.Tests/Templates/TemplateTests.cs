/*
 * Instantiates the game's object templates in a small physics world and checks their wiring,
 * layers and behaviour. The constructor lays out a flat navigation mesh and a ground collider, and
 * each test then spawns a bot, player, coin, power-up or effect. Some tests only compare
 * references and layers straight after spawning. Others step the host so that triggers, the
 * magnet, name tags and tagging act by themselves. The layer checks matter because a tagged entity
 * and its sensor move to other layers than those they spawn on.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Content;

[Collection("GameStatics")]
public sealed class TemplateTests
{
    private readonly World _world;
    private readonly HeadlessHost _host;

    public TemplateTests()
    {
        GameStatics.ResetAll();
        _world = new World(11) { ThrowOnComponentException = true };
        _host = new HeadlessHost(_world, 0.02f);
        // The layers are configured before anything is spawned, since the contacts between tags,
        // sensors and items in these tests depend on them.
        GameLayers.Configure(_world);
        _world.Navigation.NavMesh = NavMesh.Build(new NavMeshBuildInput().AddFlat(Vector3.Zero, new Vector2(20f, 20f)));
        var ground = _world.CreateObject("Ground");
        // The box is 1 high and centred at -0.5, so its top lies at height 0, where the templates
        // are spawned.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>(b => b.Size = new Vector3(40f, 1f, 40f));
    }

    private SceneObject Bot(Vector3 position) => GameTemplates.Bot.Instantiate(_world, position, Quaternion.Identity);

    /// <summary>
    /// The fallback -1 equals neither the normal value 1 nor the lava value 0.1, so a renderer
    /// without the property cannot pass for either look.
    /// </summary>
    private static float Lava(MeshRenderer renderer) => renderer.GetFloat(StringManager.lavaGorillaColorIdentifier, -1f);

    [Fact]
    public void TheBotIsWiredTheWayItsComponentsLookForEachOther()
    {
        var bot = Bot(new Vector3(2f, 0f, 3f));

        var controller = bot.GetComponent<AIController>()!;
        var agent = bot.GetComponent<NavMeshAgent>()!;
        Assert.Equal((GameTemplates.BotSpeed, GameTemplates.BotAcceleration, GameTemplates.BotRadius), (agent.Speed, agent.Acceleration, agent.Radius));
        Assert.Equal(GameTemplates.BotSpeed, controller._AIMinDifficultySpeed);
        // The bot starts at its minimum speed, so the maximum must be higher for difficulty to
        // make it faster.
        Assert.True(controller.AIMaxDifficultySpeed > agent.Speed);

        var tag = bot.GetComponentInChildren<TagBehaviour>()!;
        // Same compares references: the controller and the tag must point at each other's actual
        // components in this instance.
        Assert.Same(tag, controller._AIBehaviour);
        Assert.Equal((StringManager.AIIdentifier, GameLayers.Entity, PlayerType.AI), (tag.SceneObject.Tag, tag.SceneObject.Layer, tag._playerType));
        Assert.True(tag.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Same(controller, tag.aIController);

        // The animator object is the gorilla: it carries the tagger and drives all eleven bones.
        var animator = tag._EntityAnimator!;
        var rig = animator.GetComponent<GorillaRig>()!;
        Assert.Same(animator.SceneObject, tag.GetComponentInParent<TaggerBehaviour>()!.SceneObject);
        // A bone that did not bind to the rig would lower this count.
        Assert.Equal(HumanoidBones.All.Length, animator.BoundBoneCount);
        Assert.Same(animator, bot.GetComponent<AIAnimationController>()!._AIAnimator);
        Assert.Same(rig.BodyRenderer, tag._playerRenderer);
        Assert.Same(rig.TagParticle, tag.tagParticle);
        Assert.Equal(rig.Flamethrowers, tag.flamethrowers);
        // The flamethrowers are wired at spawn but stay silent until the lava look is applied.
        Assert.All(tag.flamethrowers, f => Assert.False(f!.IsPlaying));

        var sensor = tag.proximitySensor!;
        // Searchable is the sensor's layer while its owner is untagged; being tagged moves it to
        // Sensor, as the tagging test checks.
        Assert.Equal(GameLayers.Searchable, sensor.SceneObject.Layer);
        Assert.True(sensor.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.Same(tag, sensor.tagBehaviour);
        Assert.Same(controller, sensor.aIController);

        var visuals = bot.GetComponent<AIVisuals>()!;
        Assert.Equal(GorillaAccessories.Count, visuals.enemyAccessories.Length);
        // Accessories are present on each bot but start hidden.
        Assert.All(visuals.enemyAccessories, a => Assert.False(a!.ActiveSelf));
        Assert.Equal(GameLayers.GroundMask, bot.GetComponent<AIAnimationController>()!.groundLayers);
    }

    [Fact]
    public void ABotsNameShowsAboveItsHeadAndTurnsWithTheView()
    {
        var player = GameTemplates.Player.Instantiate(_world, Vector3.Zero, Quaternion.Identity);
        var lookAt = player.Transform.Find(GameTemplates.CharacterName + "/" + GameTemplates.NameTagLookAtName)!;
        // Set before the step, because name tags take their direction from this shared target.
        Helper.cameraToLookAt = lookAt;
        var bot = Bot(new Vector3(3f, 0f, 5f));
        // The bot is turned well away from the view, so a tag that merely kept its bot's direction
        // would fail the check below.
        bot.Transform.Rotation = MathEx.YawRotation(130f);

        bot.GetComponent<AIVisuals>()!.AssignAIName("Koko");
        _host.Step();

        var text = bot.GetComponent<AIVisuals>()!.enemyNameText!;
        Assert.Equal("Koko", text.Text);
        Assert.True(text.Transform.Position.Y > bot.Transform.Position.Y + GorillaModel.Height);
        // The parent of the text is what turns. A dot product above 0.999 means the two directions
        // are within about 2.6 degrees.
        Assert.True(Vector3.Dot(text.Transform.Parent!.Forward, lookAt.Forward) > 0.999f);
        // The look-at target sits behind the player and looks at the tag over its head.
        Assert.True(Vector3.Dot(lookAt.Forward, Vector3.UnitZ) > 0.9f);
    }

    [Fact]
    public void ABotsNameFadesAwayWhenTheCameraComesClose()
    {
        var player = GameTemplates.Player.Instantiate(_world, Vector3.Zero, Quaternion.Identity);
        Helper.cameraToLookAt = player.Transform.Find(GameTemplates.CharacterName + "/" + GameTemplates.NameTagLookAtName)!;
        var bot = Bot(new Vector3(0f, 0f, 10f));
        // The high priority is meant to make this camera the active one, so moving it sets the
        // distance that the fade sees.
        var camera = _world.CreateObject("View").AddComponent<VirtualCamera>(c => c.Priority = 100);
        var text = bot.GetComponent<AIVisuals>()!.enemyNameText!;
        // The text's first child is a second text that has to fade together with the name.
        var marker = text.Transform.GetChild(0).SceneObject.GetComponent<WorldText>()!;

        // Each row holds a distance and the allowed range of opacity: fully visible at 6, gone at
        // 0.5, and partly faded just beyond nameFadeNear, where only a loose range is asked for.
        foreach (var (gap, low, high) in new[] { (6f, 1f, 1f), (0.5f, 0f, 0f), (AIVisuals.nameFadeNear + 0.9f, 0.2f, 0.8f) })
        {
            camera.Transform.Position = text.Transform.Position - new Vector3(0f, 0f, gap);
            _host.Step(2);
            Assert.InRange(text.Alpha, low, high);
            Assert.Equal(text.Alpha, marker.Alpha);
        }
    }

    [Fact]
    public void ThePlayersFirstChildIsTheCharacterWithItsSensorMagnetAndTag()
    {
        var root = GameTemplates.Player.Instantiate(_world, Vector3.Zero, Quaternion.Identity);

        // The order of children is part of the contract: the coin test also reaches the character
        // through GetChild(0).
        var character = root.Transform.GetChild(0).SceneObject;
        Assert.Equal(GameLayers.Character, character.Layer);
        Assert.NotNull(character.GetComponent<CharacterController>());
        var tag = root.GetComponentInChildren<TagBehaviour>()!;
        Assert.True(tag.Transform.IsChildOf(character.Transform));
        Assert.Equal((StringManager.playerIdentifier, GameLayers.Entity, PlayerType.Player), (tag.SceneObject.Tag, tag.SceneObject.Layer, tag._playerType));
        Assert.True(tag.GetComponent<SphereCollider>()!.IsTrigger);
        // The player has no AI controller, so the tag, and the sensor further down, must cope with
        // null here.
        Assert.Null(tag.aIController);
        Assert.Equal(HumanoidBones.All.Length, tag._EntityAnimator!.BoundBoneCount);
        Assert.Same(tag._EntityAnimator.SceneObject, tag.GetComponentInParent<TaggerBehaviour>()!.SceneObject);
        Assert.Equal(GameLayers.Searchable, tag.proximitySensor!.SceneObject.Layer);
        Assert.Null(tag.proximitySensor.aIController);

        var magnet = character.Transform.Find(GameTemplates.MagnetName)!.SceneObject;
        // The magnet exists from the start but is inactive, so it pulls nothing until it is
        // switched on.
        Assert.Equal((StringManager.magnetIdentifier, GameLayers.Magnet, false), (magnet.Tag, magnet.Layer, magnet.ActiveSelf));
        Assert.True(magnet.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(character.GetComponentInChildren<WorldText>());
        // The rig needs one skin for each shop character.
        Assert.Equal(CharacterLook.ShopCharacters.Count, root.GetComponentInChildren<GorillaRig>()!.CharacterSkins.Length);
    }

    [Fact]
    public void TheInstantLavaLookReachesEveryBodyPartThroughTheTorsosBlock()
    {
        var bot = Bot(Vector3.Zero);
        var tag = bot.GetComponentInChildren<TagBehaviour>()!;
        // Only parts drawn with the character shader carry the lava value, so other renderers are
        // left out.
        var body = bot.GetComponentInChildren<GorillaRig>()!.PartRenderers.Where(r => r.Material!.Shader == ShaderKind.Character).ToArray();
        Assert.Equal(11, body.Length);
        Assert.All(body, r => Assert.Equal(1f, Lava(r)));

        // No step follows, so the colour must change within the call, unlike the look of a newly
        // tagged bot, which is given a second in the tagging test.
        tag.AssignLavaColorIfTagged();

        Assert.All(body, r => Assert.Equal(0.1f, Lava(r)));
        Assert.All(tag.flamethrowers, f => Assert.True(f!.IsPlaying));
        // Another bot keeps its own colours: the block is per entity, the material shared.
        Assert.All(Bot(new Vector3(5f, 0f, 0f)).GetComponentInChildren<GorillaRig>()!.PartRenderers.Where(r => r.Material!.Shader == ShaderKind.Character),
            r => Assert.Equal(1f, Lava(r)));
    }

    [Fact]
    public void ATaggedBotTouchingAnotherPassesTheTagThroughItsHitAndSpotsItsPrey()
    {
        var tagger = Bot(Vector3.Zero).GetComponentInChildren<TagBehaviour>()!;
        var runner = Bot(new Vector3(0.8f, 0f, 0f)).GetComponentInChildren<TagBehaviour>()!;
        // Makes the bot a tagger by hand: the flag, the layer and the look are three separate
        // steps.
        tagger.IsTagged = true;
        tagger.MarkAsTaggedLayer();
        tagger.AssignLavaColorIfTagged();
        TagBehaviour? landedOn = null;
        // The handler sits on a static event and would outlast the test; the cleanup after each
        // test of the collection drops it.
        TagEvents.OnEntityTagged += (_, tagged) => landedOn = tagged;

        // The bots stand 0.8 apart, so the tag has to pass through contact while stepping, not
        // through a call from the test.
        _host.WaitUntil(() => landedOn is not null, 100);

        Assert.Same(runner, landedOn);
        Assert.True(runner.IsTagged);
        Assert.Equal(GameLayers.Tagged, runner.SceneObject.Layer);
        Assert.Equal(GameLayers.Sensor, runner.proximitySensor!.SceneObject.Layer);
        Assert.Equal(1, tagger._playerTags);
        // The former tagger now has the bot it just tagged as its target.
        Assert.Same(runner.Transform, tagger.aIController!._currentTarget);
        // The runner's lava colour is read only after a second, and the stun animation must still
        // be running then.
        _host.StepSeconds(1f);
        Assert.Equal(0.1f, Lava(runner._playerRenderer!), 3);
        Assert.True(runner._EntityAnimator!.IsInState(CharacterAnimatorController.StunnedState));
    }

    [Fact]
    public void ThePlayerCollectsACoinTheMagnetPullsIn()
    {
        var player = GameTemplates.Player.Instantiate(_world, Vector3.Zero, Quaternion.Identity);
        var coinRoot = GameTemplates.Coin.Instantiate(_world, new Vector3(3f, 0f, 0f), Quaternion.Identity);
        var coin = coinRoot.GetComponentInChildren<Coin>()!;
        Assert.Equal(GameLayers.Items, coin.SceneObject.Layer);
        Assert.Same(coinRoot.Transform, coin.Transform.Parent);
        Assert.True(coin.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(coin.coinParticleFX);

        // With the magnet off, the coin three units away must stay uncollected, so the later
        // pickup is the magnet's doing.
        _host.StepSeconds(0.5f);
        Assert.False(coin._collected);
        player.Transform.GetChild(0).Find(GameTemplates.MagnetName)!.SceneObject.SetActive(true);

        _host.WaitUntil(() => coin._collected, 100);
        Assert.Equal(1, CurrencyParameters.coinsCollectedInCurrentLevel);
        // The coin must follow the moving character, not the root object above it.
        Assert.Same(player.Transform.GetChild(0), coin.playerTransform);
    }

    [Fact]
    public void ABotLeavesCoinsWhereTheyAre()
    {
        // Bot and coin share one spot, so they overlap from the start and a coin that reacted to
        // bots would be collected.
        Bot(Vector3.Zero);
        var coin = GameTemplates.Coin.Instantiate(_world, Vector3.Zero, Quaternion.Identity).GetComponentInChildren<Coin>()!;

        _host.StepSeconds(0.5f);

        Assert.False(coin._collected);
    }

    [Fact]
    public void PowerUpsAreTriggersOnTheItemsLayerOneKindEach()
    {
        // Both sequences are compared in order, so each enum value has one template of the same
        // name at the matching place.
        Assert.Equal(Enum.GetNames<PowerUpKind>(), GameTemplates.PowerUps.Select(t => t.Name));
        foreach (var template in GameTemplates.PowerUps)
        {
            var root = template.Instantiate(_world, Vector3.Zero, Quaternion.Identity);
            var trigger = root.GetComponentInChildren<BoxCollider>()!;
            Assert.True(trigger.IsTrigger);
            Assert.Equal(GameLayers.Items, trigger.SceneObject.Layer);
            Assert.Same(root.Transform, trigger.Transform.Parent);
        }
    }

    [Theory]
    [InlineData("CoinParticleFX")]
    [InlineData("PowerUpPickVFX")]
    public void PickupEffectsBurstOnceAndClearThemselvesAway(string name)
    {
        var template = name == "CoinParticleFX" ? GameTemplates.CoinParticleFX : GameTemplates.PowerUpPickVFX;
        var fx = template.Instantiate(_world, Vector3.Zero, Quaternion.Identity);
        _host.Step();
        // One step is enough for the burst to emit; particles are counted before their lifetime
        // ends.
        Assert.True(fx.GetComponentInChildren<ParticleEmitter>()!.AliveCount > 0);

        _host.StepSeconds(1.5f);

        // The effect destroys its own root object, so whoever spawns it need not clean up.
        Assert.True(fx.IsDestroyed);
    }
}
