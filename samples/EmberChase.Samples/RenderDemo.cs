/*
 * Builds a small animated 3D scene and then drives it from the world clock. Build makes the output
 * camera, level, character, coin, two blended cameras and a preview view, then hands the moving
 * pieces to a Director component. The Director finds limbs and emitters by the child names that
 * BuildCharacter gives them, so those names are a contract between the two. From then on its
 * Update poses the character and coin, sweeps the lava value, starts and stops the effects and
 * swaps camera priority.
 */
using System.Numerics;
using EmberChase.Engine;
using EmberChase.Engine.Raylib;

namespace EmberChase.Samples;

/// <summary>
/// A small scene that exercises the renderer: a lit, merged level block, a character of part
/// meshes whose "_LavaParam" sweeps 1 → 0.1 → 1, flames, a tag burst, coin sparkles, confetti,
/// a name tag, two cameras the rig blends between and a render view.
/// </summary>
public static class RenderDemo
{
    /// <summary>
    /// Skin and fur colours go into the meshes through MeshBuilder.Color, since the character's
    /// single material is white.
    /// </summary>
    public static readonly Color Fur = new(0.33f, 0.23f, 0.21f);
    public static readonly Color Skin = new(0.80f, 0.64f, 0.52f);

    /// <summary>
    /// Hands back what a caller may still need; Showcase passes Preview to the host to get a
    /// texture for the UI.
    /// </summary>
    public sealed class Result
    {
        public required SceneObject Character { get; init; }
        public required RenderView Preview { get; init; }
    }

    /// <summary>
    /// Order matters here: the main camera's transform is needed by the name tag, the character's
    /// children are needed as camera targets, and the Director takes references to nearly
    /// everything, so it comes last.
    /// </summary>
    public static Result Build(World world)
    {
        var mainCamera = world.CreateObject("Main Camera");
        world.Cameras.OutputTransform = mainCamera.Transform;
        // Shorter than the Director's default CameraSwap of 6, so one blend can end before the
        // next swap begins.
        world.Cameras.DefaultBlendTime = 1.6f;

        BuildLevel(world);
        // The start position equals the Director's circle at time 0 (cos 0 * 3 = 3, sin 0 = 0), so
        // the character does not jump on the first frame.
        var character = BuildCharacter(world, new Vector3(3f, 0f, 0f), "Ember", mainCamera.Transform);
        var coin = BuildCoin(world, new Vector3(-1.5f, 0.9f, 2.2f));

        // This lookup depends on the child name given in BuildCharacter; the child sits at chest
        // height and is pitched by 14 degrees.
        var cameraTarget = character.Transform.Find("CameraTarget")!;
        var follow = world.CreateObject("Follow Camera").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.ThirdPersonFollow;
            c.Target = cameraTarget;
            c.Distance = 4.6f;
            c.ShoulderOffset = new Vector3(0.7f, 0.25f, 0f);
            c.FieldOfView = 55f;
            c.Priority = 5;
        });
        // Starts one priority above the follow camera. The Director later moves this value alone,
        // between 6 and 4, around the follow camera's fixed 5.
        var orbit = world.CreateObject("Orbit Camera").AddComponent<VirtualCamera>(c =>
        {
            c.Kind = CameraKind.Orbit;
            c.Target = character.Transform;
            c.OrbitRadius = 6.2f;
            c.OrbitHeight = 2.4f;
            c.OrbitSpeed = 16f;
            c.OrbitAngle = 200f;
            c.LookHeight = 1.2f;
            c.FieldOfView = 50f;
            c.Priority = 6;
        });

        // As a child of the character the preview camera travels and turns with it. The face is
        // modelled on the +Z side, so a local z of 2.2 puts the camera in front of it.
        var faceCam = world.CreateObject("Preview Camera");
        faceCam.Transform.SetParent(character.Transform, false);
        faceCam.Transform.LocalPosition = new Vector3(0f, 1.7f, 2.2f);
        var preview = faceCam.AddComponent<VirtualCamera>(c => { c.Standalone = true; c.Target = character.Transform.Find("Body/Head"); c.FieldOfView = 38f; });
        var view = new RenderView(220, 220) { Camera = preview, DrawSky = true };
        world.Rendering.AddView(view);

        world.CreateObject("Demo Director").AddComponent<Director>(d =>
        {
            d.Character = character;
            d.Coin = coin;
            d.Follow = follow;
            d.Orbit = orbit;
        });
        return new Result { Character = character, Preview = view };
    }

    /// <summary>
    /// Makes static boxes, ramps and pillars under one "Level" object, then merges them. Anything
    /// to be merged must be a child of that object before the final Combine call.
    /// </summary>
    private static void BuildLevel(World world)
    {
        var level = world.CreateObject("Level");
        var ground = new Material("Ground", Color.White)
        {
            Texture = new ProceduralTexture { Kind = TextureKind.Tiles, ColorA = new Color(0.64f, 0.72f, 0.64f), ColorB = new Color(0.55f, 0.63f, 0.57f), Cells = 2, LineWidth = 0.05f, Size = 256 },
            TextureScale = 0.25f,
        };
        var teal = new Material("Teal", new Color(0.38f, 0.76f, 0.76f))
        {
            Texture = new ProceduralTexture { Kind = TextureKind.Noise, ColorA = Color.White, ColorB = new Color(0.86f, 0.9f, 0.92f), Cells = 4, Size = 128 },
            TextureScale = 0.5f,
        };
        var lilac = new Material("Lilac", new Color(0.74f, 0.63f, 0.92f));
        var cream = new Material("Cream", new Color(0.95f, 0.90f, 0.80f));

        var mb = new MeshBuilder { MetricUvs = true };
        // Takes the centre of the block, not its foot. The ground is 1 high and centred at y =
        // -0.5, so its top is at 0 and a block rests on it when its centre y is half its height:
        // the tower uses 1.8 for 3.6.
        void Block(string name, Vector3 centre, Vector3 size, Material material, float yaw = 0f, bool ramp = false)
        {
            // The builder is shared by the blocks, so without this a mesh would also hold the
            // geometry of the blocks before it.
            mb.Clear();
            var mesh = ramp ? mb.AddRamp(size).Build(name) : mb.AddBox(size).Build(name);
            var obj = level.CreateChild(name, centre);
            obj.Transform.LocalRotation = MathEx.YawRotation(yaw);
            obj.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.IsStatic = true; });
        }

        Block("Ground", new Vector3(0f, -0.5f, 0f), new Vector3(44f, 1f, 44f), ground);
        Block("Step", new Vector3(-6f, 0.4f, 3f), new Vector3(4f, 0.8f, 4f), teal);
        Block("Ramp", new Vector3(-6f, 0.4f, -0.5f), new Vector3(4f, 0.8f, 3f), teal, 180f, ramp: true);
        Block("Tower", new Vector3(-7f, 1.8f, 6f), new Vector3(2f, 3.6f, 2f), lilac);
        Block("Wall", new Vector3(6f, 0.9f, 7f), new Vector3(7f, 1.8f, 0.8f), cream, 20f);
        Block("Crate", new Vector3(7.5f, 0.5f, -3f), new Vector3(1f, 1f, 1f), lilac, 30f);
        Block("Crate 2", new Vector3(8.2f, 0.4f, -1.8f), new Vector3(0.8f, 0.8f, 0.8f), teal, -15f);
        // Fourteen distant towers evenly spaced by angle. The modulo terms vary them without
        // randomness, so every run gives the same skyline.
        for (var i = 0; i < 14; i++)
        {
            var a = i / 14f * MathF.Tau;
            // Cycles through 19, 21.5 and 24.
            var r = 19f + (i % 3) * 2.5f;
            // The factor runs 0, 2, 4, 1, 3 and repeats, giving heights 2, 4.6, 7.2, 3.3 and 5.9.
            // Half of h is then used as the centre height so the foot stays at ground level.
            var h = 2f + (i * 7 % 5) * 1.3f;
            Block($"Far {i}", new Vector3(MathF.Cos(a) * r, h * 0.5f, MathF.Sin(a) * r), new Vector3(3f, h, 3f), i % 2 == 0 ? lilac : teal, i * 23f);
        }
        // One mesh serves the four pillars; its height of 3 is why they are centred at y = 1.5.
        var pillar = MeshBuilder.Cylinder(0.35f, 3f, 18);
        for (var i = 0; i < 4; i++)
        {
            var obj = level.CreateChild($"Pillar {i}", new Vector3(-3f + i * 2.2f, 1.5f, 9f));
            obj.AddComponent<MeshRenderer>(r => { r.Mesh = pillar; r.Material = cream; r.IsStatic = true; });
        }
        // Has to follow the last child: a block added afterwards would not be part of the merge.
        StaticBatcher.Combine(level);
    }

    /// <summary>A gorilla-like figure of part meshes: one body mesh, two arms and two legs that swing.</summary>
    public static SceneObject BuildCharacter(World world, Vector3 position, string name, Transform lookAt)
    {
        var material = new Material("Character", Color.White, ShaderKind.Character);
        var root = world.CreateObject(name);
        root.Transform.Position = position;
        var body = root.CreateChild("Body");

        // One builder makes the body, arm and leg meshes in turn, with a Clear between them.
        var mb = new MeshBuilder();
        // Sets colour and transform before adding, so a part never inherits either from the part
        // before it.
        void Part(Color c, Matrix4x4 m, Action<MeshBuilder> add)
        {
            mb.Color = c;
            mb.Transform = m;
            add(mb);
        }
        // System.Numerics multiplies row vectors, so the left matrix acts first: the shape is
        // scaled about its own centre and then moved. Swapping the factors would scale the offset
        // too.
        Part(Fur, Matrix4x4.CreateScale(1.15f, 1f, 0.95f) * Matrix4x4.CreateTranslation(0f, 1.05f, 0f), b => b.AddCapsule(0.45f, 1.25f, 20, 8));
        Part(Skin, Matrix4x4.CreateScale(1f, 1.2f, 0.5f) * Matrix4x4.CreateTranslation(0f, 1.0f, 0.3f), b => b.AddSphere(0.3f, 18, 12));
        Part(Fur, Matrix4x4.CreateTranslation(0f, 1.78f, 0.02f), b => b.AddSphere(0.34f, 20, 14));
        Part(Skin, Matrix4x4.CreateScale(1.25f, 0.9f, 0.8f) * Matrix4x4.CreateTranslation(0f, 1.68f, 0.26f), b => b.AddSphere(0.2f, 16, 10));
        Part(Fur, Matrix4x4.CreateTranslation(0f, 1.93f, 0.24f), b => b.AddBox(new Vector3(0.46f, 0.09f, 0.14f)));
        // Mirrors eyes, pupils and ears across x = 0. The pupil reaches z = 0.377 (0.345 + 0.032)
        // and the white of the eye 0.355, so the pupil shows in front.
        foreach (var side in new[] { -1f, 1f })
        {
            Part(Color.White, Matrix4x4.CreateTranslation(side * 0.12f, 1.83f, 0.29f), b => b.AddSphere(0.065f, 10, 8));
            Part(new Color(0.08f, 0.06f, 0.07f), Matrix4x4.CreateTranslation(side * 0.12f, 1.83f, 0.345f), b => b.AddSphere(0.032f, 8, 6));
            Part(Skin, Matrix4x4.CreateTranslation(side * 0.33f, 1.8f, 0f), b => b.AddSphere(0.08f, 10, 8));
        }
        var bodyMesh = mb.Build("Body");
        // An empty object at the centre of the head sphere, whose geometry belongs to the body
        // mesh. It exists as a point to aim at: Build finds it as "Body/Head" for the preview
        // camera.
        var head = body.CreateChild("Head", new Vector3(0f, 1.78f, 0f));
        _ = head;
        var bodyRenderer = body.AddComponent<MeshRenderer>(r => { r.Mesh = bodyMesh; r.Material = material; });

        // Drops the body geometry, which would otherwise be part of the arm mesh. Arm and leg
        // parts are shifted down from the origin so that rotating the limb object swings it from
        // the shoulder or hip.
        mb.Clear();
        Part(Fur, Matrix4x4.CreateTranslation(0f, -0.45f, 0f), b => b.AddCapsule(0.16f, 1.05f, 14, 6));
        Part(Skin, Matrix4x4.CreateScale(1f, 0.8f, 1.1f) * Matrix4x4.CreateTranslation(0f, -0.95f, 0.03f), b => b.AddSphere(0.15f, 12, 8));
        var armMesh = mb.Build("Arm");
        mb.Clear();
        Part(Fur, Matrix4x4.CreateTranslation(0f, -0.25f, 0f), b => b.AddCapsule(0.18f, 0.6f, 14, 6));
        Part(Skin, Matrix4x4.CreateScale(1f, 0.5f, 1.5f) * Matrix4x4.CreateTranslation(0f, -0.52f, 0.06f), b => b.AddSphere(0.15f, 12, 8));
        var legMesh = mb.Build("Leg");
        // Left and right limbs share a mesh and differ in the sign of x. Director.Start finds them
        // by these names under "Body", so rename both places together.
        foreach (var (limb, x, y, mesh) in new[] { ("Arm L", 0.62f, 1.45f, armMesh), ("Arm R", -0.62f, 1.45f, armMesh), ("Leg L", 0.24f, 0.55f, legMesh), ("Leg R", -0.24f, 0.55f, legMesh) })
            body.CreateChild(limb, new Vector3(x, y, 0f)).AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = material; r.BlockSource = bodyRenderer; });

        var target = root.CreateChild("CameraTarget", new Vector3(0f, 1.5f, 0f));
        target.Transform.LocalRotation = MathEx.Euler(14f, 0f, 0f);

        root.AddComponent<BlobShadow>(s => { s.Radius = 0.75f; s.Opacity = 0.5f; });

        // Hangs on the root and not on the body, so the text does not bob with the walk.
        var tag = root.CreateChild("Name Tag", new Vector3(0f, 2.45f, 0f));
        tag.AddComponent<WorldText>(t =>
        {
            t.Text = name;
            t.Size = 0.26f;
            t.Color = new Color(1f, 0.97f, 0.92f);
            t.PlateColor = new Color(0.12f, 0.07f, 0.16f, 0.55f);
            t.FaceTarget = lookAt;
        });

        // The "Flame" prefix is how the Director picks these emitters out of the character's
        // others. Flames does not set PlayOnAwake; the Director calls Play and Stop.
        foreach (var (fx, local) in new[] { ("Flame L", new Vector3(0.5f, 1.72f, 0f)), ("Flame R", new Vector3(-0.5f, 1.72f, 0f)), ("Flame Head", new Vector3(0f, 2.1f, 0f)) })
            body.CreateChild(fx, local).AddComponent<ParticleEmitter>(Flames);

        // One-shot effect: the steady rate is zero and a single burst at time 0 supplies the
        // particles. The Director plays it when the lava phase begins.
        body.CreateChild("Tag Burst", new Vector3(0f, 1.2f, 0.3f)).AddComponent<ParticleEmitter>(e =>
        {
            e.Looping = false;
            e.Duration = 0.4f;
            e.RateOverTime = 0f;
            e.Bursts = [new ParticleBurst(0f, 50)];
            e.Shape = ParticleShape.Spark;
            e.Blend = ParticleBlend.Additive;
            e.StartSpeed = new FloatRange(3f, 6.5f);
            e.Spread = 180f;
            e.GravityModifier = 0.5f;
            e.Drag = 2.5f;
            e.StartLifetime = new FloatRange(0.45f, 0.9f);
            e.StartSize = new FloatRange(0.25f, 0.45f);
            e.StartColors = [new Color(1f, 0.85f, 0.4f), new Color(1f, 0.5f, 0.12f), new Color(1f, 0.3f, 0.08f)];
            e.SizeOverLife = Curve.Linear(1f, 0.1f);
            e.ColorOverLife = Gradient.Of(Color.White, Color.White.WithAlpha(0f));
            // Leaves room for the whole burst of 50.
            e.MaxParticles = 60;
        });

        root.CreateChild("Trail", new Vector3(0f, 0.1f, 0f)).AddComponent<ParticleEmitter>(e =>
        {
            e.RateOverTime = 0f;
            // Emission follows movement instead of time. The Director walks at 3 * 0.32 = 0.96
            // units a second, so about five particles a second appear.
            e.RateOverDistance = 5f;
            e.StartSpeed = new FloatRange(0.1f, 0.4f);
            e.Spread = 70f;
            e.StartLifetime = new FloatRange(0.5f, 0.8f);
            e.StartSize = new FloatRange(0.3f, 0.45f);
            e.StartColor = new Color(1f, 0.96f, 0.9f, 0.4f);
            e.SizeOverLife = Curve.Linear(0.6f, 1.2f);
            e.ColorOverLife = Gradient.Of(Color.White, Color.White.WithAlpha(0f));
            e.PlayOnAwake = true;
            e.MaxParticles = 60;
        });

        root.CreateChild("Confetti", new Vector3(0f, 4.5f, 0f)).AddComponent<ParticleEmitter>(e =>
        {
            e.Looping = false;
            e.Duration = 0.5f;
            e.RateOverTime = 0f;
            // Both bursts fall inside the 0.5 duration. The shortest lifetime is 2.4, so the first
            // 90 are still alive when the next 60 arrive: 150 in total, under the cap of 160.
            e.Bursts = [new ParticleBurst(0f, 90), new ParticleBurst(0.25f, 60)];
            e.Shape = ParticleShape.Square;
            e.StartSpeed = new FloatRange(2.5f, 5.5f);
            e.Spread = 70f;
            e.ShapeRadius = 0.4f;
            e.GravityModifier = 0.3f;
            e.Drag = 1.1f;
            e.StartLifetime = new FloatRange(2.4f, 3.4f);
            e.StartSize = new FloatRange(0.07f, 0.12f);
            e.StartRotation = new FloatRange(0f, 360f);
            e.AngularVelocity = new FloatRange(-400f, 400f);
            e.StartColors = [new Color(1f, 0.38f, 0.45f), new Color(1f, 0.8f, 0.25f), new Color(0.35f, 0.78f, 0.95f), new Color(0.55f, 0.9f, 0.5f), new Color(0.8f, 0.55f, 1f)];
            // Full opacity for 80% of the life, then a fade, so pieces do not vanish abruptly.
            e.ColorOverLife = new Gradient((0f, Color.White), (0.8f, Color.White), (1f, Color.White.WithAlpha(0f)));
            e.MaxParticles = 160;
        });
        return root;
    }

    /// <summary>
    /// Shared set-up for the three flame emitters, passed as the AddComponent callback. At 34 a
    /// second and at most 0.8 seconds of life, about 27 particles live at once, well under the cap.
    /// </summary>
    private static void Flames(ParticleEmitter e)
    {
        // Alpha-blended so the flames stay orange over a bright sky; a small additive core glows.
        e.RateOverTime = 34f;
        e.Shape = ParticleShape.SoftCircle;
        e.Blend = ParticleBlend.Alpha;
        e.StartSpeed = new FloatRange(0.35f, 0.75f);
        e.Spread = 18f;
        e.ShapeRadius = 0.12f;
        // Negative, so the particles are pulled upwards.
        e.GravityModifier = -0.12f;
        e.StartLifetime = new FloatRange(0.5f, 0.8f);
        e.StartSize = new FloatRange(0.45f, 0.7f);
        e.SizeOverLife = new Curve((0f, 0.5f), (0.2f, 1f), (1f, 0.2f));
        // Alpha falls along with the colour and ends at 0, so a flame particle is invisible by the
        // time it dies.
        e.ColorOverLife = new Gradient(
            (0f, new Color(1f, 0.86f, 0.35f, 0.95f)),
            (0.35f, new Color(1f, 0.45f, 0.08f, 0.85f)),
            (0.75f, new Color(0.85f, 0.14f, 0.04f, 0.5f)),
            (1f, new Color(0.35f, 0.06f, 0.04f, 0f)));
        e.MaxParticles = 60;
    }

    /// <summary>
    /// Makes a coin that stands on edge, with a rim and a sparkle emitter. The Director spins and
    /// bobs it about the same height of 0.9 that Build passes in.
    /// </summary>
    private static SceneObject BuildCoin(World world, Vector3 position)
    {
        var gold = new Material("Gold", new Color(1f, 0.78f, 0.25f)) { Emission = new Color(0.22f, 0.13f, 0.02f) };
        // The cylinder is built upright along Y, as the pillars show; a quarter turn about X
        // points its axis along Z, so the faces look sideways and a yaw spin shows them.
        var mb = new MeshBuilder { Color = Color.White, Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) };
        mb.AddCylinder(0.34f, 0.08f, 28);
        mb.Color = new Color(1f, 0.9f, 0.55f);
        mb.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        mb.AddTorus(0.3f, 0.05f, 28, 8);
        var coinMesh = mb.Build("Coin");
        var coin = world.CreateObject("Coin");
        coin.Transform.Position = position;
        coin.AddComponent<MeshRenderer>(r => { r.Mesh = coinMesh; r.Material = gold; r.CastsBlobShadow = true; r.BlobShadowRadius = 0.4f; });
        coin.CreateChild("Sparkles").AddComponent<ParticleEmitter>(e =>
        {
            e.RateOverTime = 7f;
            e.Shape = ParticleShape.Spark;
            e.Blend = ParticleBlend.Additive;
            e.ShapeRadius = 0.5f;
            e.StartSpeed = new FloatRange(0.05f, 0.25f);
            e.Spread = 180f;
            e.StartLifetime = new FloatRange(0.5f, 0.9f);
            e.StartSize = new FloatRange(0.18f, 0.3f);
            e.StartColor = new Color(1f, 0.9f, 0.55f);
            // Starts and ends at size 0, so sparkles swell and shrink instead of popping in and
            // out.
            e.SizeOverLife = new Curve((0f, 0f), (0.3f, 1f), (1f, 0f));
            e.PlayOnAwake = true;
            e.MaxParticles = 20;
        });
        return coin;
    }

    /// <summary>Walks the character in a circle, animates its limbs, sweeps the lava look and trades the cameras.</summary>
    public sealed class Director : Component
    {
        /// <summary>
        /// Filled from the renderer once in Start; Update then changes the lava value in it and
        /// sets it again, which keeps whatever else was read.
        /// </summary>
        private readonly MaterialPropertyBlock _block = new();
        private MeshRenderer _renderer = null!;
        private readonly List<ParticleEmitter> _flames = new();
        private Transform _armL = null!, _armR = null!, _legL = null!, _legR = null!, _body = null!;
        private ParticleEmitter _burst = null!, _confetti = null!;
        /// <summary>
        /// The lava state of the previous frame, kept so that Update can act on the change and not
        /// on the state.
        /// </summary>
        private bool _wasLava;
        private float _cameraClock;

        /// <summary>
        /// Build sets these four in the AddComponent callback. They must be set before Start and
        /// Update run, as both use them without a null check.
        /// </summary>
        public SceneObject Character { get; set; } = null!;
        public SceneObject Coin { get; set; } = null!;
        public VirtualCamera Follow { get; set; } = null!;
        public VirtualCamera Orbit { get; set; } = null!;
        /// <summary>Seconds of one 1 → 0.1 → 1 sweep.</summary>
        public float LavaCycle { get; set; } = 9f;
        /// <summary>
        /// Seconds between camera swaps.
        /// </summary>
        public float CameraSwap { get; set; } = 6f;

        /// <summary>
        /// Resolves the children by path once, so Update needs no lookups. A renamed child makes a
        /// lookup come back empty and fail here or at first use.
        /// </summary>
        protected override void Start()
        {
            var t = Character.Transform;
            _body = t.Find("Body")!;
            _armL = t.Find("Body/Arm L")!;
            _armR = t.Find("Body/Arm R")!;
            _legL = t.Find("Body/Leg L")!;
            _legR = t.Find("Body/Leg R")!;
            // The limbs read the body's block, so one renderer carries the lava value, as a tag expects.
            _renderer = _body.SceneObject.GetComponent<MeshRenderer>()!;
            // The search also returns the burst, trail and confetti emitters, hence the filter on
            // the name.
            foreach (var e in Character.GetComponentsInChildren<ParticleEmitter>())
                if (e.Name.StartsWith("Flame", StringComparison.Ordinal)) _flames.Add(e);
            _burst = t.Find("Body/Tag Burst")!.SceneObject.GetComponent<ParticleEmitter>()!;
            _confetti = t.Find("Confetti")!.SceneObject.GetComponent<ParticleEmitter>()!;
            _renderer.GetPropertyBlock(_block);
        }

        /// <summary>
        /// Poses are computed from absolute time, not added up frame by frame, so they do not drift
        /// with the frame rate. The camera clock is the exception and sums the deltas.
        /// </summary>
        protected override void Update()
        {
            var time = World.Time.Time;
            var dt = World.Time.DeltaTime;

            // Walk a circle, facing along it.
            var angle = time * 0.32f;
            var radius = 3f;
            var position = new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
            // The derivative of the position divided by the radius, so already of unit length. At
            // angle 0 the character is at (3, 0, 0) and faces +Z.
            var tangent = new Vector3(-MathF.Sin(angle), 0f, MathF.Cos(angle));
            Character.Transform.SetPositionAndRotation(position, MathEx.LookRotation(tangent));
            var step = time * 5.2f;
            // The absolute value gives two rises per stride, one for each leg, of at most 0.06.
            _body.LocalPosition = new Vector3(0f, MathF.Abs(MathF.Sin(step)) * 0.06f, 0f);
            // Swings between -32 and 32 degrees. The left arm moves with the right leg and the
            // right arm with the left leg, as in a natural walk; legs reach 90% of the angle, 28.8
            // degrees.
            var swing = MathF.Sin(step) * 32f;
            _armL.LocalRotation = MathEx.Euler(swing, 0f, -6f);
            _armR.LocalRotation = MathEx.Euler(-swing, 0f, 6f);
            _legL.LocalRotation = MathEx.Euler(-swing * 0.9f, 0f, 0f);
            _legR.LocalRotation = MathEx.Euler(swing * 0.9f, 0f, 0f);

            Coin.Transform.LocalRotation = MathEx.YawRotation(time * 140f);
            // X and Z are read back so that only the height changes, between 0.78 and 1.02.
            Coin.Transform.Position = new Vector3(Coin.Transform.Position.X, 0.9f + MathF.Sin(time * 2.4f) * 0.12f, Coin.Transform.Position.Z);

            // 1 → 0.1 over 0.7 s (as a tag does), hold, then back.
            var c = time % LavaCycle;
            // The arms are tested in order, so each covers the time since the one above. At c =
            // 1.85 the first ramp is half done and gives 0.55; at c = 6.9 the return ramp gives
            // 0.55 too. The last ramp ends at 7.6, so LavaCycle must be at least that for a full
            // sweep.
            var lava = c switch
            {
                < 1.5f => 1f,
                < 2.2f => MathEx.Lerp(1f, 0.1f, (c - 1.5f) / 0.7f),
                < 6.2f => 0.1f,
                < 7.6f => MathEx.Lerp(0.1f, 1f, (c - 6.2f) / 1.4f),
                _ => 1f,
            };
            _block.SetFloat(Material.LavaParam, lava);
            _renderer.SetPropertyBlock(_block);
            // The time test ends the lava state as the return ramp begins, not when the value is
            // back at 1. So flames stop and confetti starts at 6.2 while the colour is still
            // fading back.
            var isLava = lava < 0.99f && c < 6.2f;
            // Runs on the frame of the change, so the burst plays once per sweep.
            if (isLava && !_wasLava)
            {
                _burst.Play();
                foreach (var f in _flames) f.Play();
            }
            else if (!isLava && _wasLava)
            {
                foreach (var f in _flames) f.Stop();
                _confetti.Play();
            }
            // Must come after both tests, which compare against the previous frame.
            _wasLava = isLava;

            // Fires on the first frame at or past CameraSwap and restarts from zero, so any
            // overshoot is dropped.
            _cameraClock += dt;
            if (_cameraClock >= CameraSwap)
            {
                _cameraClock = 0f;
                // Puts Orbit one below Follow if it was above, else one above: 6 becomes 4, then 4
                // becomes 6.
                Orbit.Priority = Orbit.Priority > Follow.Priority ? Follow.Priority - 1 : Follow.Priority + 1;
            }
        }
    }
}
