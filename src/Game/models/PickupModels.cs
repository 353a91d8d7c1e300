/*
 * Builds the looks of coins and power-ups as child objects under a parent the caller passes in,
 * from meshes modelled in code. Meshes are made on first use under one lock and kept in static
 * fields, so pickups of a kind share them and a change to one shows on the others. The public
 * build methods fetch those meshes, hang renderers, particles and a shadow on children, and return
 * the visual that a PickupSpinner then moves each frame. The spinner takes its rest position in
 * Awake, so the visual has to be in place by then. TimedDestroy works apart from this and recycles
 * its own object after a delay.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The five kinds of power-up, in the order the item spawner unlocks them.</summary>
public enum PowerUpKind
{
    /// <summary>
    /// The values index the five-slot arrays in PickupModels, so they must run from 0 without gaps.
    /// A new kind also needs longer arrays and its own cases in ColorOf and BuildIcon.
    /// </summary>
    SpeedBoost = 0,
    JumpBoost = 1,
    HigherJumpBoost = 2,
    Invisibility = 3,
    CoinMagnet = 4,
}

/// <summary>
/// The looks of the pickups: a spinning, bobbing gold coin with sparkles, and for each power-up
/// kind an icon spinning above a glowing ring with a column of light.
/// </summary>
public static class PickupModels
{
    /// <summary>Height of a pickup's visual above its spawn place.</summary>
    public const float FloatHeight = 0.8f;

    /// <summary>
    /// Goes into the coin mesh's vertices in BuildCoinMesh, while CoinMaterial itself stays white.
    /// </summary>
    public static readonly Color CoinColor = new(1f, 0.78f, 0.24f);

    public static readonly Material CoinMaterial = new("Coin", Color.White) { Emission = new Color(0.34f, 0.22f, 0.04f) };
    /// <summary>
    /// One material serves the rings of all kinds, because each ring mesh carries its kind's colour
    /// in its vertices.
    /// </summary>
    public static readonly Material GlowMaterial = new("Pickup Glow", Color.White, ShaderKind.Unlit);

    /// <summary>
    /// Slot i of these three arrays belongs to the kind with value i and stays null until
    /// PowerUpMeshes first needs that kind.
    /// </summary>
    private static readonly Material[] IconMaterials = new Material[5];
    private static readonly Mesh?[] Icons = new Mesh?[5];
    private static readonly Mesh?[] Rings = new Mesh?[5];
    private static (Mesh Full, Mesh[] Lods)? _coin;
    /// <summary>
    /// Held while the cached meshes are checked and built, so two threads asking at once can't
    /// build the same one twice.
    /// </summary>
    private static readonly object BuildLock = new();

    /// <summary>The colour that marks <paramref name="kind"/>.</summary>
    public static Color ColorOf(PowerUpKind kind) => kind switch
    {
        PowerUpKind.SpeedBoost => new Color(1f, 0.84f, 0.16f),
        PowerUpKind.JumpBoost => new Color(0.36f, 0.88f, 0.34f),
        PowerUpKind.HigherJumpBoost => new Color(0.26f, 0.7f, 1f),
        PowerUpKind.Invisibility => new Color(0.78f, 0.6f, 1f),
        PowerUpKind.CoinMagnet => new Color(0.95f, 0.24f, 0.26f),
        _ => Color.White,
    };

    /// <summary>The coin's disc, sparkles and shadow under <paramref name="parent"/>; returns the spinning visual.</summary>
    public static SceneObject BuildCoinVisual(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var visual = parent.CreateChild("Coin Visual", new Vector3(0f, FloatHeight, 0f));
        var (mesh, lods) = CoinMeshes();
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Lods = lods;
            r.LodHeight = 0.6f;
            r.Material = CoinMaterial;
        });
        visual.AddComponent<PickupSpinner>(s =>
        {
            s.degreesPerSecond = 150f;
            s.bobHeight = 0.1f;
        });
        // A child of the parent and not of the visual, so the emitter neither turns nor bobs with
        // the coin.
        parent.CreateChild("Sparkles", new Vector3(0f, FloatHeight, 0f))
            .AddComponent<ParticleEmitter>(e => CharacterEffects.ConfigureSparkles(e, new Color(1f, 0.9f, 0.55f)));
        AddShadow(parent, 0.3f);
        return visual;
    }

    /// <summary>The power-up's ring, light, icon and shadow under <paramref name="parent"/>; returns the spinning icon.</summary>
    public static SceneObject BuildPowerUpVisual(SceneObject parent, PowerUpKind kind)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // An undefined value such as 7 would index past the five-slot arrays in PowerUpMeshes, so
        // it is replaced before the colour, meshes and icon name are taken from it.
        if (!Enum.IsDefined(kind))
        {
            Log.Warning("No power-up of kind " + (int)kind + "; it looks like a speed boost");
            kind = PowerUpKind.SpeedBoost;
        }
        var color = ColorOf(kind);
        var (icon, ring, material) = PowerUpMeshes(kind);
        parent.CreateChild("Ring", new Vector3(0f, 0.03f, 0f)).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = ring;
            r.Material = GlowMaterial;
        });
        parent.CreateChild("Glow", new Vector3(0f, 0.05f, 0f)).AddComponent<ParticleEmitter>(e => CharacterEffects.ConfigureGlow(e, color));
        var visual = parent.CreateChild(kind + " Icon", new Vector3(0f, FloatHeight, 0f));
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = icon;
            r.Material = material;
        });
        visual.AddComponent<PickupSpinner>(s =>
        {
            s.degreesPerSecond = 90f;
            s.bobHeight = 0.12f;
        });
        AddShadow(parent, 0.32f);
        return visual;
    }

    /// <summary>The spinning icon of <paramref name="kind"/> alone, at <paramref name="parent"/>'s origin (worn over the player).</summary>
    public static SceneObject BuildPowerUpIcon(SceneObject parent, PowerUpKind kind)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The same fallback as in BuildPowerUpVisual, but without a warning in the log.
        if (!Enum.IsDefined(kind)) kind = PowerUpKind.SpeedBoost;
        // The ring is not used here, yet the first call for a kind builds and caches it along with
        // the icon.
        var (icon, _, material) = PowerUpMeshes(kind);
        var visual = parent.CreateChild(kind + " Icon");
        visual.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = icon;
            r.Material = material;
        });
        visual.AddComponent<PickupSpinner>(s =>
        {
            s.degreesPerSecond = 120f;
            s.bobHeight = 0.06f;
        });
        return visual;
    }

    /// <summary>A one-off burst of <paramref name="color"/> under <paramref name="parent"/> (the pickup effect templates).</summary>
    public static ParticleEmitter AddPickupBurst(SceneObject parent, Vector3 localPosition, Color color)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // Only creates the emitter; nothing here removes it, so its lifetime is up to the caller.
        return parent.CreateChild("Burst", localPosition).AddComponent<ParticleEmitter>(e => CharacterEffects.ConfigurePickupBurst(e, color));
    }

    // On the spawn place, which sits on the ground: the shadow stays put while the visual bobs.
    private static void AddShadow(SceneObject parent, float radius) =>
        parent.CreateChild("Shadow").AddComponent<BlobShadow>(s =>
        {
            s.Radius = radius;
            s.Opacity = 0.4f;
        });

    private static (Mesh Full, Mesh[] Lods) CoinMeshes()
    {
        lock (BuildLock)
        {
            // Builds the full mesh at detail 1 and one coarser mesh for each entry of LodDetail,
            // in that order, on the first call only.
            return _coin ??= (BuildCoinMesh(1f), Array.ConvertAll(GorillaModel.LodDetail, BuildCoinMesh));
        }
    }

    private static Mesh BuildCoinMesh(float detail)
    {
        // Coarser levels keep every piece, with fewer segments around each.
        int Around(int n) => Math.Max(8, (int)MathF.Round(n * detail));
        // The floors keep small pieces solid at low detail. At 0.5, Around(24) gives 12 and
        // Along(6) gives 3, but Around(10) would give 5 and is raised to 8.
        int Along(int n) => Math.Max(3, (int)MathF.Round(n * detail));
        var mb = new MeshBuilder();
        // A quarter turn about X takes the Y axis onto Z, so the coin stands on edge with its
        // faces towards +Z and -Z.
        var face = Matrix4x4.CreateRotationX(MathF.PI / 2f);
        mb.Color = CoinColor;
        mb.Transform = face;
        mb.AddCylinder(0.3f, 0.07f, Around(24));
        mb.Color = new Color(1f, 0.9f, 0.5f);
        mb.Transform = face;
        mb.AddTorus(0.29f, 0.035f, Around(24), Along(6));
        // An ember mark raised on both faces.
        foreach (var z in (ReadOnlySpan<float>)[0.04f, -0.04f])
        {
            mb.Color = new Color(1f, 0.66f, 0.14f);
            // The scale comes first in the product, so it flattens the sphere about its own centre
            // and leaves the offset alone: radius 0.12 becomes 0.03 along Z, around z = 0.04 or
            // -0.04.
            mb.Transform = Matrix4x4.CreateScale(0.75f, 1f, 0.25f) * Matrix4x4.CreateTranslation(0f, 0.02f, z);
            mb.AddSphere(0.12f, Around(10), Along(8));
            mb.Transform = Matrix4x4.CreateScale(1f, 1f, 0.25f) * Matrix4x4.CreateTranslation(0f, 0.12f, z);
            mb.AddCone(0.075f, 0.16f, Around(10));
        }
        return GorillaModel.Take(mb, "Coin" + GorillaModel.CoarseSuffix(detail));
    }

    private static (Mesh Icon, Mesh Ring, Material Material) PowerUpMeshes(PowerUpKind kind)
    {
        var i = (int)kind;
        lock (BuildLock)
        {
            // The icon's slot is the test for all three arrays, so whatever fills one must fill
            // the others in this block.
            if (Icons[i] is null)
            {
                var color = ColorOf(kind);
                Icons[i] = BuildIcon(kind, color);
                var mb = new MeshBuilder { Color = color };
                mb.AddTorus(0.42f, 0.035f, 28, 6);
                mb.Color = GorillaModel.Shade(color, 0.8f).WithAlpha(1f);
                mb.AddTorus(0.3f, 0.018f, 24, 4);
                Rings[i] = GorillaModel.Take(mb, kind + " Ring");
                // The emission is tinted by kind, which is why icons need a material each while
                // the rings share one.
                IconMaterials[i] = new Material(kind + " Icon", Color.White) { Emission = GorillaModel.Shade(color, 0.3f) };
            }
            return (Icons[i]!, Rings[i]!, IconMaterials[i]);
        }
    }

    // Icons stand about 0.5 m tall around their origin and read from the front (+Z).
    private static Mesh BuildIcon(PowerUpKind kind, Color color)
    {
        var mb = new MeshBuilder();
        // Moves each channel 45% of the way to white: the speed boost's blue of 0.16 becomes about
        // 0.54.
        var light = Color.Lerp(color, Color.White, 0.45f);
        switch (kind)
        {
            case PowerUpKind.SpeedBoost:
            {
                // A lightning bolt, cut from three convex pieces.
                Vector2 a = new(-0.02f, 0.32f), b = new(0.15f, 0.32f), c = new(0.05f, 0.07f), d = new(0.15f, 0.07f);
                Vector2 e = new(-0.11f, -0.34f), f = new(-0.02f, -0.03f), g = new(-0.13f, -0.03f);
                // The pieces meet along the edges g-c and c-f. The whole bolt is not convex, so a
                // single Prism call would fill its notches.
                Prism(mb, color, 0.09f, a, g, c, b);
                Prism(mb, color, 0.09f, g, f, c);
                Prism(mb, light, 0.09f, c, f, e, d);
                break;
            }
            case PowerUpKind.JumpBoost:
                // An arrow on a spring.
                for (var k = 0; k < 3; k++) mb.Place(light, new Vector3(0f, -0.3f + k * 0.07f, 0f)).AddTorus(0.11f, 0.025f, 18, 6);
                mb.Place(color, new Vector3(0f, -0.04f, 0f)).AddCylinder(0.055f, 0.22f, 12);
                mb.Place(color, new Vector3(0f, 0.16f, 0f)).AddCone(0.15f, 0.2f, 14);
                break;
            case PowerUpKind.HigherJumpBoost:
                // Two arrows, one over the other.
                mb.Place(color, new Vector3(0f, -0.2f, 0f)).AddCylinder(0.055f, 0.2f, 12);
                mb.Place(light, new Vector3(0f, -0.03f, 0f)).AddCone(0.14f, 0.18f, 14);
                mb.Place(color, new Vector3(0f, 0.17f, 0f)).AddCone(0.14f, 0.18f, 14);
                break;
            case PowerUpKind.Invisibility:
                // A little ghost with a wavy hem.
                mb.Place(light, new Vector3(0f, 0.08f, 0f)).AddSphere(0.17f, 16, 12);
                mb.Place(light, new Vector3(0f, -0.06f, 0f)).AddCylinder(0.17f, 0.26f, 16);
                for (var k = 0; k < 6; k++)
                {
                    // Six balls 60 degrees apart, the first at the front. At 0.12 from the axis
                    // with radius 0.055 they reach 0.175, just past the body's 0.17, which makes
                    // the hem bulge.
                    var a = k / 6f * MathF.Tau;
                    mb.Place(light, new Vector3(MathF.Sin(a) * 0.12f, -0.2f, MathF.Cos(a) * 0.12f)).AddSphere(0.055f, 8, 6);
                }
                var eye = GorillaModel.Shade(color, 0.35f).WithAlpha(1f);
                // The eye's centre lies about 0.163 from the head's centre, just inside its radius
                // of 0.17, so only the front of the flattened ball shows.
                mb.Place(eye, new Vector3(0.06f, 0.1f, 0.15f), scale: new Vector3(0.8f, 1.3f, 0.5f)).AddSphere(0.03f, 8, 6);
                mb.Place(eye, new Vector3(-0.06f, 0.1f, 0.15f), scale: new Vector3(0.8f, 1.3f, 0.5f)).AddSphere(0.03f, 8, 6);
                break;
            case PowerUpKind.CoinMagnet:
            {
                // A horseshoe magnet, poles up, with silver tips.
                const int pieces = 9;
                const float radius = 0.13f;
                for (var k = 0; k < pieces; k++)
                {
                    // Takes the middle of each of nine equal steps over the lower half circle: 190
                    // degrees for k = 0, 270 at the bottom for k = 4, 350 for k = 8.
                    var a = MathF.PI + (k + 0.5f) / pieces * MathF.PI;
                    var at = new Vector3(MathF.Cos(a) * radius, MathF.Sin(a) * radius - 0.06f, 0f);
                    mb.Place(color, at, rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, a + MathF.PI / 2f)).AddBox(new Vector3(0.1f, 0.052f, 0.1f));
                }
                var silver = new Color(0.88f, 0.9f, 0.94f);
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
                {
                    // The pole runs from y = -0.06, the height of the arc's ends, up to 0.14,
                    // where the silver tip begins and goes on to 0.23.
                    mb.Place(color, new Vector3(side * radius, 0.04f, 0f)).AddBox(new Vector3(0.1f, 0.2f, 0.1f));
                    mb.Place(silver, new Vector3(side * radius, 0.185f, 0f)).AddBox(new Vector3(0.1f, 0.09f, 0.1f));
                }
                break;
            }
        }
        return GorillaModel.Take(mb, kind + " Icon");
    }

    /// <summary>Extrudes the convex outline <paramref name="points"/> (either winding) along Z, centred on z = 0.</summary>
    private static void Prism(MeshBuilder mb, Color color, float depth, params Vector2[] points)
    {
        var n = points.Length;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            // Sums twice the signed area: positive means the points run counter-clockwise seen
            // from +Z.
            area += p.X * q.Y - q.X * p.Y;
        }
        // The triangle order and the outward wall normals below both rely on counter-clockwise
        // points. This reverses the passed array itself, so a caller handing over its own array
        // would see it change.
        if (area < 0f) Array.Reverse(points);
        var h = depth * 0.5f;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        void Face(Vector3 normal, float z, bool reverse)
        {
            var start = positions.Count;
            foreach (var p in points)
            {
                positions.Add(new Vector3(p.X, p.Y, z));
                normals.Add(normal);
            }
            // A fan from the first point, giving n - 2 triangles: four points make (0, 1, 2) and
            // (0, 2, 3). It fits convex outlines only. The back face swaps the last two indices so
            // that it looks towards -Z.
            for (var i = 1; i < n - 1; i++)
            {
                if (reverse) indices.AddRange([start, start + i + 1, start + i]);
                else indices.AddRange([start, start + i, start + i + 1]);
            }
        }
        Face(Vector3.UnitZ, h, false);
        Face(-Vector3.UnitZ, -h, true);
        for (var i = 0; i < n; i++)
        {
            var p = points[i];
            var q = points[(i + 1) % n];
            var edge = q - p;
            // Points outward for counter-clockwise outlines: a bottom edge running along +X gives
            // (0, -1, 0). Neighbouring points must differ, since a zero-length edge has no
            // direction to normalize.
            var normal = Vector3.Normalize(new Vector3(edge.Y, -edge.X, 0f));
            var start = positions.Count;
            // Each wall has four vertices of its own, so its normal isn't shared with the faces or
            // the next wall and the edges stay sharp. A four-point outline ends up with 24
            // vertices and 36 indices.
            positions.AddRange([new Vector3(p.X, p.Y, h), new Vector3(q.X, q.Y, h), new Vector3(q.X, q.Y, -h), new Vector3(p.X, p.Y, -h)]);
            normals.AddRange([normal, normal, normal, normal]);
            indices.AddRange([start, start + 3, start + 2, start, start + 2, start + 1]);
        }
        var colors = Enumerable.Repeat(color, positions.Count).ToArray();
        var mesh = new Mesh("prism", positions.ToArray(), normals.ToArray(), new Vector2[positions.Count], colors, indices.ToArray());
        mb.Append(mesh, Matrix4x4.Identity);
    }
}

/// <summary>Turns a pickup's visual about the vertical and bobs it up and down; each starts at its own phase.</summary>
public sealed class PickupSpinner : Component
{
    /// <summary>
    /// Multiplied by the total time in Update, so changing it on a running spinner makes the angle
    /// jump: one degree per second more at 100 seconds shifts it by 100 degrees.
    /// </summary>
    public float degreesPerSecond = 120f;
    /// <summary>Half the bob's travel, in metres.</summary>
    public float bobHeight = 0.1f;
    /// <summary>Seconds of one bob.</summary>
    public float bobPeriod = 2.2f;

    private Vector3 _rest;
    /// <summary>
    /// A share of a full turn and of a full bob at once, so it offsets both motions.
    /// </summary>
    private float _phase;

    protected override void Awake()
    {
        // Read once and not again in OnReuse. Update writes the position from it each frame, so
        // moving the visual itself later has no lasting effect; move its parent instead.
        _rest = Transform.LocalPosition;
        _phase = World.Random.Value;
    }

    // Placed again from a pool: a new phase, drawn where a new pickup's Awake draws it.
    protected override void OnReuse() => _phase = World.Random.Value;

    protected override void Update()
    {
        var t = World.Time.Time;
        // Worked out from the clock and not added up frame by frame, so the frame rate doesn't
        // matter. With phase 0.25, 150 degrees per second and 2 seconds: 90 + 300 = 390, which
        // wraps to 30.
        var turn = (_phase * 360f + t * degreesPerSecond) % 360f;
        Transform.LocalRotation = MathEx.YawRotation(turn);
        // Keeps a zero or negative period from dividing by zero or running the bob backwards.
        var period = bobPeriod > 0.01f ? bobPeriod : 0.01f;
        // Swings between -bobHeight and +bobHeight; a phase of 0.25 at time 0 starts at the top.
        var bob = MathF.Sin((t / period + _phase) * MathF.Tau) * bobHeight;
        Transform.LocalPosition = _rest + new Vector3(0f, bob, 0f);
    }
}

/// <summary>Destroys its object <see cref="lifetime"/> seconds after it starts (one-off effects).</summary>
public sealed class TimedDestroy : Component
{
    /// <summary>
    /// Read once in Start, so it must be set before then; later changes don't move the moment of
    /// removal.
    /// </summary>
    public float lifetime = 1f;

    protected override void Start() => World.Recycle(SceneObject, lifetime);
}
