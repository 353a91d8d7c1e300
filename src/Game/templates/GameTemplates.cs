using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The entity and pickup templates of the level scenes.
/// A bot: the root carries the navigation agent, <see cref="AIController"/>,
/// <see cref="AIAnimationController"/> and <see cref="AIVisuals"/>; its first child is the gorilla
/// (the animator object, with <see cref="TaggerBehaviour"/>), whose "Tag" child holds the
/// <see cref="TagBehaviour"/> and its contact trigger; then the proximity sensor and the name tag.
/// The player: a wrapper whose first child is the character (the spawner moves that child), which
/// carries the character controller, the gorilla, the sensor, the magnet trigger, the name tag and
/// the name tags' look-at target.
/// </summary>
public static class GameTemplates
{
    public const string TagObjectName = "Tag";
    public const string ProximityName = "Proximity";
    public const string MagnetName = "Magnet";
    public const string CharacterName = "Character";
    public const string NameTagLookAtName = "Name Tag Look At";

    public const float BotSpeed = 3.5f;
    public const float BotAcceleration = 8f;
    public const float BotRadius = 0.4f;
    public const float BotMaxDifficultySpeed = 7f;
    /// <summary>Radius of the contact trigger that passes the tag on.</summary>
    public const float ContactRadius = 0.6f;
    /// <summary>How far a tagged bot notices someone to chase.</summary>
    public const float ProximityRadius = 4f;
    /// <summary>How far a running coin magnet reaches.</summary>
    public const float MagnetRadius = 3.5f;
    /// <summary>How fast a coin caught by the magnet flies; well above the player's run.</summary>
    public const float CoinMagnetSpeed = 12f;

    /// <summary>Centre of the entity triggers above the feet.</summary>
    private static readonly Vector3 BodyCentre = new(0f, 0.8f, 0f);

    public static readonly Template Bot = new("Bot", BuildBot);
    public static readonly Template Player = new("Player", BuildPlayer);
    public static readonly Template Coin = new("Coin", BuildCoin);
    /// <summary>The sparks left where a coin was taken (the coin's <see cref="Game.Coin.coinParticleFX"/>).</summary>
    public static readonly Template CoinParticleFX = new("CoinParticleFX", w => BuildBurst(w, "CoinParticleFX", PickupModels.CoinColor));
    /// <summary>The sparks left where a power-up was taken.</summary>
    public static readonly Template PowerUpPickVFX = new("PowerUpPickVFX", w => BuildBurst(w, "PowerUpPickVFX", new Color(0.85f, 0.8f, 1f)));

    /// <summary>One template per <see cref="PowerUpKind"/>, in that order (the order the spawner unlocks them).</summary>
    public static readonly IReadOnlyList<Template> PowerUps =
        Enum.GetValues<PowerUpKind>().Select(kind => new Template(kind.ToString(), w => BuildPowerUp(w, kind))).ToArray();

    /// <summary>The template of <paramref name="kind"/>; an unknown kind gets the speed boost's, with a warning.</summary>
    public static Template PowerUp(PowerUpKind kind)
    {
        if ((int)kind >= 0 && (int)kind < PowerUps.Count) return PowerUps[(int)kind];
        Log.Warning("No power-up of kind " + (int)kind + "; the speed boost is used");
        return PowerUps[0];
    }

    // ---- entities ----

    private static SceneObject BuildBot(World world)
    {
        var root = world.CreateObject("Bot");
        var rig = GorillaModel.Build(world, root.Transform, CharacterLook.Default);
        var accessories = GorillaModel.AddAccessories(rig);
        var tag = AddAnimatorAndTag(rig, GorillaAnimations.Bot, StringManager.AIIdentifier);
        var sensor = AddProximity(root, tag);
        var name = NameTag.Build(root, GorillaModel.NameTagHeight, "", CharacterLook.Default.Accent);

        root.AddComponent<NavMeshAgent>(a =>
        {
            a.Speed = BotSpeed;
            a.Acceleration = BotAcceleration;
            a.Radius = BotRadius;
        });
        var controller = root.AddComponent<AIController>(c => c.AIMaxDifficultySpeed = BotMaxDifficultySpeed);
        root.AddComponent<AIAnimationController>(a =>
        {
            a.groundLayers = GameLayers.GroundMask;
            // A sphere a little wider than the feet, reaching 0.14 m below them.
            a.groundedOffset = -0.14f;
            a.groundedRadius = 0.28f;
        });
        root.AddComponent<AIVisuals>(v =>
        {
            v.enemyNameText = name;
            v.enemyAccessories = accessories;
        });
        sensor.aIController = controller;
        return root;
    }

    private static SceneObject BuildPlayer(World world)
    {
        var root = world.CreateObject("Player");
        var character = root.CreateChild(CharacterName);
        character.Layer = GameLayers.Character;
        character.AddComponent<CharacterController>(c =>
        {
            c.Radius = 0.4f;
            c.Height = 1.6f;
            c.Center = BodyCentre;
        });
        var rig = GorillaModel.Build(world, character.Transform, CharacterLook.Default);
        GorillaModel.AddCharacterSkins(rig);
        var tag = AddAnimatorAndTag(rig, GorillaAnimations.Player, StringManager.playerIdentifier);
        AddProximity(character, tag);

        var magnet = character.CreateChild(MagnetName, BodyCentre);
        magnet.Tag = StringManager.magnetIdentifier;
        magnet.Layer = GameLayers.Magnet;
        magnet.AddComponent<SphereCollider>(c =>
        {
            c.Radius = MagnetRadius;
            c.IsTrigger = true;
        });
        magnet.SetActive(false);

        var name = NameTag.Build(character, GorillaModel.NameTagHeight, "", CharacterLook.Default.Accent);
        // Where a follow camera would sit: name tags lie parallel to this view until a camera takes over.
        var lookAt = character.CreateChild(NameTagLookAtName, new Vector3(0f, 2.6f, -4.2f));
        lookAt.Transform.LocalRotation = MathEx.LookRotation(new Vector3(0f, GorillaModel.NameTagHeight - 2.6f, 4.2f));
        PlayerParts.Build(world, root, character, rig, rig.CharacterSkins, magnet, name);
        return root;
    }

    /// <summary>The animator and tagger on the gorilla, and the tag component on its "Tag" child.</summary>
    private static TagBehaviour AddAnimatorAndTag(GorillaRig rig, AnimatorController controller, string objectTag)
    {
        var gorilla = rig.SceneObject;
        var animator = gorilla.AddComponent<Animator>(a => a.Controller = controller);
        animator.BindRig();
        gorilla.AddComponent<TaggerBehaviour>();

        var tagObject = gorilla.CreateChild(TagObjectName);
        tagObject.Tag = objectTag;
        tagObject.Layer = GameLayers.Entity;
        tagObject.AddComponent<SphereCollider>(c =>
        {
            c.Radius = ContactRadius;
            c.Center = BodyCentre;
            c.IsTrigger = true;
        });
        return tagObject.AddComponent<TagBehaviour>(t =>
        {
            t._playerRenderer = rig.BodyRenderer;
            t.tagParticle = rig.TagParticle;
            t.flamethrowers = rig.Flamethrowers;
        });
    }

    private static Proximity AddProximity(SceneObject parent, TagBehaviour tag)
    {
        var sensor = parent.CreateChild(ProximityName);
        sensor.Layer = GameLayers.Searchable;
        sensor.AddComponent<SphereCollider>(c =>
        {
            c.Radius = ProximityRadius;
            c.Center = BodyCentre;
            c.IsTrigger = true;
        });
        var proximity = sensor.AddComponent<Proximity>(p => p.tagBehaviour = tag);
        tag.proximitySensor = proximity;
        return proximity;
    }

    // ---- pickups ----

    private static SceneObject BuildCoin(World world)
    {
        var root = world.CreateObject("Coin");
        var coin = root.CreateChild("Coin Pickup");
        coin.Layer = GameLayers.Items;
        coin.AddComponent<SphereCollider>(c =>
        {
            c.Radius = 0.5f;
            c.Center = new Vector3(0f, PickupModels.FloatHeight, 0f);
            c.IsTrigger = true;
        });
        coin.AddComponent<Coin>(c =>
        {
            c.coinParticleFX = CoinParticleFX;
            c.hitMagnetSpeed = CoinMagnetSpeed;
        });
        PickupModels.BuildCoinVisual(coin);
        return root;
    }

    // The pickup carries the kind's component, its trigger and its look; it lasts as the content says.
    private static SceneObject BuildPowerUp(World world, PowerUpKind kind)
    {
        var root = world.CreateObject(kind.ToString());
        var pickup = root.CreateChild(kind + " Pickup");
        pickup.Layer = GameLayers.Items;
        pickup.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(0.8f, 1.4f, 0.8f);
            c.Center = new Vector3(0f, 0.7f, 0f);
            c.IsTrigger = true;
        });
        var duration = PlayerTuning.Shipped.DurationOf(kind);
        PowerUps component = kind switch
        {
            PowerUpKind.JumpBoost => pickup.AddComponent<JumpBoost>(),
            PowerUpKind.HigherJumpBoost => pickup.AddComponent<HigherJumpBoost>(),
            PowerUpKind.Invisibility => pickup.AddComponent<Invisibility>(),
            PowerUpKind.CoinMagnet => pickup.AddComponent<CoinMagnet>(),
            _ => pickup.AddComponent<SpeedBoost>(),
        };
        component._timeToLast = duration;
        component.powerUpPickVFX = PowerUpPickVFX;
        PickupModels.BuildPowerUpVisual(pickup, kind);
        return root;
    }

    // The effect is made at the player's feet; its sparks start at chest height, and it clears itself away.
    private static SceneObject BuildBurst(World world, string name, Color color)
    {
        var root = world.CreateObject(name);
        PickupModels.AddPickupBurst(root, BodyCentre, color);
        root.AddComponent<TimedDestroy>(d => d.lifetime = 1.2f);
        return root;
    }
}
