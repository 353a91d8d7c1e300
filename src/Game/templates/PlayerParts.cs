/*
 * Finishes the player's character while its template is built: Build makes the controls and
 * cameras, then adds the components that use them and hands each its references. The order
 * matters, because the input, the controller and the power-up manager are given objects made
 * earlier in the same call. GameTemplates.BuildPlayer must already have added the skins, the
 * magnet trigger, the name tag and its look-at target. The canvas and three of the cameras hang on
 * the root; the other parts hang on the character and move with it. PressButton reaches
 * PlayerInputs through a delegate that Build sets.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The player's own parts of its template: input, locomotion and controller components, the
/// virtual cameras, the on-screen controls, the power-up effects and the confetti.
/// </summary>
public static class PlayerParts
{
    public const string CameraTargetName = "Camera Target";
    public const string ControlsCanvasName = "Player Controls";
    /// <summary>Below the HUD's canvases (100 and up).</summary>
    public const int ControlsSortOrder = 50;
    /// <summary>
    /// The show camera starts 20 above the level end camera. The third and first person cameras are
    /// given no priority here.
    /// </summary>
    public const int ShowPlayerStartPriority = 0;
    public const int LevelEndStartPriority = -20;
    /// <summary>
    /// Height above the character's origin. Both the third and first person cameras aim from this
    /// point, so a change moves both views.
    /// </summary>
    public const float CameraTargetHeight = 1.45f;

    /// <summary>Adds everything of the player to the character; <paramref name="root"/> holds the cameras and the canvas.</summary>
    public static void Build(World world, SceneObject root, SceneObject character, GorillaRig rig, SceneObject[] skins, SceneObject magnet, WorldText name)
    {
        var tuning = PlayerTuning.Shipped;
        // One child shared by ThirdPersonController and two virtual cameras, so it has to exist
        // before any of them is set up.
        var cameraTarget = character.CreateChild(CameraTargetName, new Vector3(0f, CameraTargetHeight, 0f));

        // Built first: MobileInput needs the canvas, group and joystick, and PlayerController
        // needs the label.
        var (canvas, controls, joystick, jumpButton, viewButton, viewLabel) = BuildControls(world, root);
        var mobile = character.AddComponent<MobileInput>(m =>
        {
            m.inputCanvas = canvas;
            m._movingJoystick = joystick;
            m.controlsGroup = controls;
            m.devices.mouseDegreesPerPixel = tuning.mouseDegreesPerPixel;
            m.devices.stickDegreesPerSecond = tuning.stickDegreesPerSecond;
        });
        var inputs = character.AddComponent<PlayerInputs>();
        // Only the press is passed on; letting go of the button changes its look and sends nothing
        // to PlayerInputs.
        jumpButton.onPress = () => inputs.JumpInput(true);
        character.AddComponent<ThirdPersonController>(t =>
        {
            t.CameraTarget = cameraTarget;
            t.GroundLayers = GameLayers.GroundMask;
            t.FirstPersonRotationSpeed = 1f;
        });

        var cameras = BuildCameras(root, character, cameraTarget);
        // Inactive objects are included so that hidden skins are in the list too. It is a snapshot
        // of the gorilla's own renderers: one added to the rig later is missing from it, and the
        // magnet model, which hangs on the character, is not part of it.
        var renderers = rig.SceneObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).ToArray();
        var confetti = new[]
        {
            character.CreateChild("Confetti L", new Vector3(0.8f, 0.3f, 0.8f)).AddComponent<ParticleEmitter>(ConfigureConfetti),
            character.CreateChild("Confetti R", new Vector3(-0.8f, 0.3f, 0.8f)).AddComponent<ParticleEmitter>(ConfigureConfetti),
        };
        var controller = character.AddComponent<PlayerController>(p =>
        {
            p.isFirstPersonCamera = false;
            p.swapText = viewLabel;
            p.accesories = skins;
            p.playerNameText = name;
            // Looked up by name, so BuildPlayer has to create this child before it calls Build.
            p.playerNameLookAtTarget = character.Transform.Find(GameTemplates.NameTagLookAtName);
            p._showPlayerCamera = cameras.Show;
            p._firstPersonCamera = cameras.FirstPerson;
            p._thirdPersonCamera = cameras.ThirdPerson;
            p._levelEndCamera = cameras.LevelEnd;
            p.confettis = confetti;
            p.bodyRenderers = renderers;
        });
        // Wired last because the listener needs the finished controller, while the controller
        // needs the button's label.
        viewButton.OnClick.AddListener(controller.PlayerViewButtonClicked);

        // The speed sparks hang on this bone, so they follow the body's animation. The index
        // depends on the order of the rig's bones; the jump sparks hang on the character itself,
        // near the feet.
        var spine = rig.Bones[1];
        var speed = spine.SceneObject.CreateChild("Speed Boost Particles", new Vector3(0f, -0.2f, -0.3f)).AddComponent<ParticleEmitter>(e =>
            ConfigureTrail(e, PickupModels.ColorOf(PowerUpKind.SpeedBoost)));
        var jump = character.CreateChild("Jump Boost Particles", new Vector3(0f, 0.1f, 0f)).AddComponent<ParticleEmitter>(e =>
            ConfigureTrail(e, PickupModels.ColorOf(PowerUpKind.JumpBoost)));
        var magnetVfx = character.CreateChild("Magnet Particles", new Vector3(0f, 0.9f, 0f)).AddComponent<ParticleEmitter>(e =>
            ConfigureMagnetField(e, PickupModels.ColorOf(PowerUpKind.CoinMagnet)));
        // The magnet has three separate pieces: the trigger made by BuildPlayer, this model and
        // the particles. The power-up manager is given all three.
        var magnetModel = BuildMagnetModel(character);
        character.AddComponent<PlayerPowerUpManager>(m =>
        {
            m._speedBoostValueMultiplier = tuning.speedBoostMultiplier;
            m._jumpBoostMultiplier = tuning.jumpBoostMultiplier;
            m._higherJumpBoostMultiplier = tuning.higherJumpBoostMultiplier;
            m.speedBoostParticles = speed;
            m.jumpBoostParticles = jump;
            m.magnet = magnet;
            m.magnetModel = magnetModel;
            m.magnetVFX = magnetVfx;
        });
        // Gets the same array as PlayerController.bodyRenderers, so both work on the same set of
        // meshes.
        character.AddComponent<PlayerInvisibility>(v => v.renderers = renderers);
    }

    /// <summary>
    /// All four members have the same type, so swapped arguments would still compile; keep the
    /// order here and in BuildCameras in step.
    /// </summary>
    public sealed record PlayerCameras(VirtualCamera Show, VirtualCamera ThirdPerson, VirtualCamera FirstPerson, VirtualCamera LevelEnd);

    private static PlayerCameras BuildCameras(SceneObject root, SceneObject character, SceneObject cameraTarget)
    {
        // In front of the gorilla, a little above its head, looking at its chest.
        var showTarget = character.CreateChild("Show Target", new Vector3(0f, 1.05f, 0f));
        // A child of the character, so it keeps its place in front wherever the spawner moves the
        // player. The other three cameras stay under the root and follow through their Target.
        var show = character.CreateChild("Show Player Camera", new Vector3(0.6f, 1.7f, 3.6f)).AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.Fixed;
            c.Target = showTarget.Transform;
            c.Priority = ShowPlayerStartPriority;
            c.FieldOfView = 50f;
            // A spawn place facing a hedge would put the menu's view inside it.
            c.KeepInSight = true;
            c.CollisionMargin = 0.25f;
            c.MinDistance = 0.8f;
        });
        var third = root.CreateChild("Third Person Camera").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.ThirdPersonFollow;
            c.Target = cameraTarget.Transform;
            c.Distance = 4.8f;
            c.ShoulderOffset = new Vector3(0f, 0.35f, 0f);
            c.CollisionMargin = 0.15f;
            c.MinDistance = 0.3f;
            // Jumping beside a roof's edge the camera may look up a little rather than come in.
            c.LowestPitch = -10f;
            c.FieldOfView = 60f;
            c.BlendIn = 0.9f;
        });
        var first = root.CreateChild("First Person Camera").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.FirstPerson;
            c.Target = cameraTarget.Transform;
            // Added to the target's 1.45 this puts the eye at 1.5, and 0.3 forward.
            c.EyeOffset = new Vector3(0f, 0.05f, 0.3f);
            c.FieldOfView = 70f;
            c.NearClip = 0.05f;
            c.BlendIn = 0.4f;
        });
        var end = root.CreateChild("Level End Camera").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.Orbit;
            // Targets the character's origin at the feet rather than the camera target, so
            // LookHeight raises the point looked at.
            c.Target = character.Transform;
            c.Priority = LevelEndStartPriority;
            c.OrbitRadius = 4.6f;
            c.OrbitHeight = 2.3f;
            c.OrbitSpeed = 16f;
            c.LookHeight = 1.0f;
            c.FieldOfView = 55f;
            c.BlendIn = 1.2f;
        });
        return new PlayerCameras(show, third, first, end);
    }

    /// <summary>
    /// Canvas is the canvas's scene object, while Group is the fade on the node below it that holds
    /// the joystick and both buttons.
    /// </summary>
    private static (SceneObject Canvas, CanvasGroup Group, Joystick Joystick, PressButton Jump, Button View, Text ViewLabel) BuildControls(World world, SceneObject root)
    {
        var canvas = UiFactory.Canvas(world, ControlsCanvasName, ControlsSortOrder);
        // Moved under the player's root, so the controls belong to the player's object tree.
        canvas.Transform.SetParent(root.Transform, false);
        var group = UiFactory.Node(canvas.SceneObject, "Controls");
        group.Stretch();
        // Sits on the parent of all the controls, so one value can fade them together.
        var fade = group.SceneObject.AddComponent<CanvasGroup>();

        var joystick = UiFactory.Joystick(group.SceneObject, "Move Joystick", new Vector2(0f, 0f), new Vector2(0.5f, 1f), 250f, new Vector2(-210f, -250f));

        var theme = world.UI.Theme;
        // The radius of 95 is half the 190 side, which makes the button round; change the two
        // together.
        var jumpImage = UiFactory.Image(group.SceneObject, "Jump Button", new Vector2(190f, 190f), theme.Accent.WithAlpha(0.85f), 95f);
        jumpImage.GradientBottom = theme.AccentDeep.WithAlpha(0.85f);
        jumpImage.OutlineColor = theme.AccentGlow;
        jumpImage.OutlineWidth = 4f;
        // The centre lies 170 in from the bottom right corner, so with a half size of 95 the
        // button keeps 75 free at both edges.
        jumpImage.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-170f, 170f), new Vector2(190f, 190f), new Vector2(0.5f, 0.5f));
        UiFactory.Icon(jumpImage.SceneObject, "Icon", IconKind.ArrowUp, 96f).RectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96f, 96f));
        var jump = jumpImage.SceneObject.AddComponent<PressButton>(b => b.graphic = jumpImage);

        // Centred 400 from the right and 170 wide, it ends 315 from that edge; the jump button
        // starts at 265, which leaves a gap of 50.
        var view = UiFactory.Button(group.SceneObject, "View Switch Button", PlayerController.thirdPersonLabel, new Vector2(170f, 96f), ButtonStyle.Secondary, IconKind.Eye);
        // Left of the jump button, clear of the round's side panels above.
        view.RectTransform.Place(new Vector2(1f, 0f), new Vector2(-400f, 110f), new Vector2(170f, 96f), new Vector2(0.5f, 0.5f));
        // A touch control: the keys that run and jump must never move the focus onto it and press it.
        view.Navigable = false;
        // Relies on the button having a child named "Label" with a Text on it. The ! marks check
        // nothing at run time, so a renamed child would make building the player throw.
        var label = view.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;
        return (canvas.SceneObject, fade, joystick, jump, view, label);
    }

    private static SceneObject BuildMagnetModel(SceneObject character)
    {
        var model = character.CreateChild("Magnet Model", new Vector3(0f, 2.45f, 0f));
        var icon = PickupModels.BuildPowerUpIcon(model, PowerUpKind.CoinMagnet);
        // Scales the icon alone; the parent that gets switched on and off keeps its own scale.
        icon.Transform.LocalScale = new Vector3(0.7f);
        // Starts hidden, like the magnet trigger.
        model.SetActive(false);
        return model;
    }

    // Confetti: a burst of coloured flakes shot up and drifting down.
    private static void ConfigureConfetti(ParticleEmitter e)
    {
        e.PlayOnAwake = false;
        e.Looping = false;
        e.Duration = 0.6f;
        e.RateOverTime = 0f;
        // The second burst has to fall within Duration (0.3 of 0.6). The first flakes live at
        // least 1.6, so both bursts overlap: 60 + 40 = 100 flakes, under the cap of 120.
        e.Bursts = [new ParticleBurst(0f, 60), new ParticleBurst(0.3f, 40)];
        e.Shape = ParticleShape.Square;
        e.Blend = ParticleBlend.Alpha;
        e.StartSpeed = new FloatRange(4f, 8f);
        e.Spread = 28f;
        e.GravityModifier = 0.5f;
        e.Drag = 1.2f;
        e.StartLifetime = new FloatRange(1.6f, 2.6f);
        e.StartSize = new FloatRange(0.08f, 0.16f);
        e.AngularVelocity = new FloatRange(-360f, 360f);
        e.StartColors = [new Color(1f, 0.84f, 0.2f), new Color(0.95f, 0.3f, 0.3f), new Color(0.3f, 0.75f, 1f), new Color(0.45f, 0.9f, 0.4f), new Color(0.85f, 0.5f, 1f)];
        e.MaxParticles = 120;
    }

    // A streak of sparks trailing a boosted runner (world space, so it stays behind).
    private static void ConfigureTrail(ParticleEmitter e, Color color)
    {
        e.PlayOnAwake = false;
        e.RateOverTime = 30f;
        e.Shape = ParticleShape.Spark;
        e.Blend = ParticleBlend.Additive;
        e.ShapeRadius = 0.3f;
        e.StartSpeed = new FloatRange(0.2f, 0.6f);
        e.Spread = 180f;
        e.StartLifetime = new FloatRange(0.3f, 0.6f);
        e.StartSize = new FloatRange(0.12f, 0.22f);
        e.StartColor = color;
        // About 30 x 0.6 = 18 sparks are alive at once, so the cap doesn't cut the trail short.
        e.MaxParticles = 40;
    }

    // Motes circling the magnet's reach.
    private static void ConfigureMagnetField(ParticleEmitter e, Color color)
    {
        e.PlayOnAwake = false;
        e.RateOverTime = 14f;
        e.Shape = ParticleShape.Spark;
        e.Blend = ParticleBlend.Additive;
        e.ShapeRadius = 1.4f;
        e.StartSpeed = new FloatRange(0.1f, 0.3f);
        e.Spread = 180f;
        e.StartLifetime = new FloatRange(0.6f, 1.0f);
        e.StartSize = new FloatRange(0.12f, 0.2f);
        e.StartColor = color;
        // Unlike the trail, the motes move with the player, so the ring stays around the
        // character.
        e.WorldSpace = false;
        e.MaxParticles = 24;
    }
}

/// <summary>An on-screen button that acts the moment it is pressed (the jump), not on release.</summary>
public sealed class PressButton : Component, IPointerHandler
{
    /// <summary>
    /// Both fields may stay null: a press then calls nothing, or the button doesn't dim.
    /// </summary>
    public Action? onPress;
    public Graphic? graphic;

    public void OnPointerDown(in PointerEvent e)
    {
        // Runs before the dimming, so the action doesn't wait for the visual; an exception in the
        // handler would leave the button undimmed.
        onPress?.Invoke();
        if (graphic is not null) graphic.Alpha = 0.7f;
    }

    public void OnPointerUp(in PointerEvent e)
    {
        // Restores full alpha whatever it was before the press, so another alpha set on the
        // graphic is lost here.
        if (graphic is not null) graphic.Alpha = 1f;
    }
}
