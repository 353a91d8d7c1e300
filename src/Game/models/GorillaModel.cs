using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Builds the procedural gorilla: empty bone objects named as the character clips expect, each
/// carrying its part mesh as a child, the flames and the tag burst. The torso's renderer is the
/// one whose property block holds "_LavaParam"; every other body part draws with that block.
/// </summary>
public static class GorillaModel
{
    /// <summary>Height of the hips bone above the feet.</summary>
    public const float HipsHeight = 0.75f;
    /// <summary>Top of the head above the feet, standing in the rest pose.</summary>
    public const float Height = 1.68f;
    /// <summary>Where a name tag floats above the feet.</summary>
    public const float NameTagHeight = 2.05f;
    /// <summary>Forward lean of the rest pose; the head and arms turn back by as much.</summary>
    public const float SpineLean = 22f;
    /// <summary>The head is modelled at life size, then grown by this for a readable face.</summary>
    public const float HeadScale = 1.15f;

    internal const string RigName = "Gorilla";
    internal const string TorsoName = "Torso";

    /// <summary>Every body part: vertex colours under the lava shader.</summary>
    public static readonly Material BodyMaterial = new("Gorilla", Color.White, ShaderKind.Character);
    /// <summary>The eyes keep their own colours, so a lava gorilla still looks at you.</summary>
    public static readonly Material EyeMaterial = new("Gorilla Eyes", Color.White) { Emission = new Color(0.08f, 0.08f, 0.08f) };

    // Bone rest layout, in the parent bone's space.
    internal static readonly Vector3 HipsPosition = new(0f, HipsHeight, 0f);
    internal static readonly Vector3 SpinePosition = new(0f, 0.1f, 0f);
    internal static readonly Vector3 HeadPosition = new(0f, 0.5f, 0.2f);
    internal static readonly Vector3 ShoulderPosition = new(0.44f, 0.42f, 0f);
    internal static readonly Vector3 ElbowPosition = new(0f, -0.52f, 0f);
    internal static readonly Vector3 HipJointPosition = new(0.17f, -0.03f, 0f);
    internal static readonly Vector3 KneePosition = new(0f, -0.33f, 0.02f);
    private const float ArmSplay = 7f;
    private const float ElbowBend = -6f;
    // Slightly bent knees; the shin turns back as much so the foot stays flat.
    private const float KneeBend = 10f;

    private enum Part { Pelvis, Torso, Head, Eyes, UpperArm, Forearm, Thigh, Shin }

    // Detail of the coarser levels, as a share of the full level's segments. The first is for a
    // gorilla up to about half the view tall (the menu, the player's own): it looks the same
    // there with two thirds of the triangles.
    internal static readonly float[] LodDetail = [0.8f, 0.55f, 0.34f];
    // The body's last level, for a gorilla a few dozen pixels tall: the same parts, without the
    // features smaller than a pixel there (pupils, nostrils, mouth, knuckles).
    private const float TinyDetail = 0.2f;

    /// <summary>A look's part meshes: the full detail by part, and each part's coarser levels.</summary>
    internal sealed record LookMeshes(Mesh[] Full, Mesh[][] LodsByPart);

    private static readonly Dictionary<CharacterLook, LookMeshes> Meshes = new();
    private static readonly object BuildLock = new();

    /// <summary>
    /// Builds a gorilla named "Gorilla" under <paramref name="parent"/> (at its origin, feet on
    /// it, facing its +Z), or at the world origin when there is no parent.
    /// </summary>
    public static GorillaRig Build(World world, Transform? parent, CharacterLook? look = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        look ??= CharacterLook.Default;
        var looks = LookMeshesFor(look);
        var meshes = looks.Full;
        var root = parent is null ? world.CreateObject(RigName) : parent.SceneObject.CreateChild(RigName);

        var hips = Bone(root.Transform, HumanoidBones.Hips, HipsPosition, Quaternion.Identity);
        var spine = Bone(hips, HumanoidBones.Spine, SpinePosition, MathEx.Euler(SpineLean, 0f, 0f));
        var head = Bone(spine, HumanoidBones.Head, HeadPosition, MathEx.Euler(-SpineLean, 0f, 0f));
        var leftArm = Bone(spine, HumanoidBones.LeftArm, ShoulderPosition, MathEx.Euler(-SpineLean, 0f, ArmSplay));
        var rightArm = Bone(spine, HumanoidBones.RightArm, Mirror(ShoulderPosition), MathEx.Euler(-SpineLean, 0f, -ArmSplay));
        var leftForearm = Bone(leftArm, HumanoidBones.LeftForearm, ElbowPosition, MathEx.Euler(ElbowBend, 0f, 0f));
        var rightForearm = Bone(rightArm, HumanoidBones.RightForearm, ElbowPosition, MathEx.Euler(ElbowBend, 0f, 0f));
        var leftLeg = Bone(hips, HumanoidBones.LeftLeg, HipJointPosition, MathEx.Euler(-KneeBend, 0f, 0f));
        var rightLeg = Bone(hips, HumanoidBones.RightLeg, Mirror(HipJointPosition), MathEx.Euler(-KneeBend, 0f, 0f));
        var leftShin = Bone(leftLeg, HumanoidBones.LeftShin, KneePosition, MathEx.Euler(KneeBend, 0f, 0f));
        var rightShin = Bone(rightLeg, HumanoidBones.RightShin, KneePosition, MathEx.Euler(KneeBend, 0f, 0f));

        var body = PartRenderer(spine, TorsoName, meshes[(int)Part.Torso], BodyMaterial, null);
        var parts = new List<(MeshRenderer, int)>
        {
            (body, (int)Part.Torso),
            (PartRenderer(hips, "Pelvis", meshes[(int)Part.Pelvis], BodyMaterial, body), (int)Part.Pelvis),
            (PartRenderer(head, "Skull", meshes[(int)Part.Head], BodyMaterial, body), (int)Part.Head),
            (PartRenderer(head, "Eyes", meshes[(int)Part.Eyes], EyeMaterial, null), (int)Part.Eyes),
            (PartRenderer(leftArm, "Upper Arm L", meshes[(int)Part.UpperArm], BodyMaterial, body), (int)Part.UpperArm),
            (PartRenderer(rightArm, "Upper Arm R", meshes[(int)Part.UpperArm], BodyMaterial, body), (int)Part.UpperArm),
            (PartRenderer(leftForearm, "Forearm L", meshes[(int)Part.Forearm], BodyMaterial, body), (int)Part.Forearm),
            (PartRenderer(rightForearm, "Forearm R", meshes[(int)Part.Forearm], BodyMaterial, body), (int)Part.Forearm),
            (PartRenderer(leftLeg, "Thigh L", meshes[(int)Part.Thigh], BodyMaterial, body), (int)Part.Thigh),
            (PartRenderer(rightLeg, "Thigh R", meshes[(int)Part.Thigh], BodyMaterial, body), (int)Part.Thigh),
            (PartRenderer(leftShin, "Shin L", meshes[(int)Part.Shin], BodyMaterial, body), (int)Part.Shin),
            (PartRenderer(rightShin, "Shin R", meshes[(int)Part.Shin], BodyMaterial, body), (int)Part.Shin),
        };

        ApplyLods(parts, looks, body);
        // The parts under the body's material draw in one call; the eyes keep their own.
        root.AddComponent<RendererGroup>(g => g.SetParts(parts.Select(p => p.Item1).Where(r => ReferenceEquals(r.Material, BodyMaterial)).ToArray()));

        var flames = new[]
        {
            Effect(spine, "Flamethrower L", new Vector3(0.3f, 0.62f, -0.1f), CharacterEffects.ConfigureFlames),
            Effect(spine, "Flamethrower R", new Vector3(-0.3f, 0.62f, -0.1f), CharacterEffects.ConfigureFlames),
            Effect(spine, "Flamethrower Back", new Vector3(0f, 0.42f, -0.34f), CharacterEffects.ConfigureFlames),
        };
        var burst = Effect(spine, "Tag Particle", new Vector3(0f, 0.3f, 0.25f), CharacterEffects.ConfigureTagBurst);

        root.AddComponent<BlobShadow>(s =>
        {
            s.Radius = 0.7f;
            s.Opacity = 0.5f;
        });

        return root.AddComponent<GorillaRig>(rig =>
        {
            rig.Init(look, body, parts.ToArray(), flames, burst,
                [hips, spine, head, leftArm, leftForearm, rightArm, rightForearm, leftLeg, leftShin, rightLeg, rightShin]);
        });
    }

    /// <summary>
    /// The nine items a bot may wear, one of each <see cref="GorillaItem"/> in order, inactive,
    /// on the bones they sit on. Kept on <see cref="GorillaRig.Accessories"/>.
    /// </summary>
    public static SceneObject[] AddAccessories(GorillaRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var items = new SceneObject[GorillaAccessories.Count];
        for (var i = 0; i < items.Length; i++)
        {
            var item = (GorillaItem)i;
            var obj = GorillaAccessories.Build(rig, item, GorillaAccessories.DefaultColor(item));
            obj.SetActive(false);
            items[i] = obj;
        }
        rig.Accessories = items;
        return items;
    }

    /// <summary>
    /// One inactive object per shop character, by item number: showing it dresses the gorilla in
    /// that character's colours and signature item, hiding it returns the gorilla to its base look.
    /// Kept on <see cref="GorillaRig.CharacterSkins"/>.
    /// </summary>
    public static SceneObject[] AddCharacterSkins(GorillaRig rig)
    {
        ArgumentNullException.ThrowIfNull(rig);
        var skins = new SceneObject[CharacterLook.ShopCharacters.Count];
        for (var i = 0; i < skins.Length; i++)
        {
            var look = CharacterLook.ShopCharacters[i];
            SceneObject skin;
            if (look.Item == GorillaItem.None)
            {
                skin = rig.SceneObject.CreateChild("Character " + look.Name);
            }
            else
            {
                skin = GorillaAccessories.Build(rig, look.Item, look.ItemTint);
                skin.Name = "Character " + look.Name;
            }
            skin.SetActive(false);
            skin.AddComponent<CharacterSkin>(s =>
            {
                s.rig = rig;
                s.look = look;
            });
            skins[i] = skin;
        }
        rig.CharacterSkins = skins;
        return skins;
    }

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static Transform Bone(Transform parent, string name, Vector3 position, Quaternion rotation)
    {
        var bone = parent.SceneObject.CreateChild(name, position).Transform;
        bone.LocalRotation = rotation;
        return bone;
    }

    private static MeshRenderer PartRenderer(Transform bone, string name, Mesh mesh, Material material, MeshRenderer? blockSource) =>
        bone.SceneObject.CreateChild(name).AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = material;
            r.BlockSource = blockSource;
        });

    private static ParticleEmitter Effect(Transform bone, string name, Vector3 position, Action<ParticleEmitter> configure) =>
        bone.SceneObject.CreateChild(name, position).AddComponent(configure);

    internal static Mesh[] MeshesFor(CharacterLook look) => LookMeshesFor(look).Full;

    internal static LookMeshes LookMeshesFor(CharacterLook look)
    {
        lock (BuildLock)
        {
            if (!Meshes.TryGetValue(look, out var meshes))
            {
                var full = BuildMeshes(look, 1f);
                var levels = Array.ConvertAll([.. LodDetail, TinyDetail], d => BuildMeshes(look, d));
                var byPart = new Mesh[full.Length][];
                for (var part = 0; part < full.Length; part++)
                    byPart[part] = Array.ConvertAll(levels, level => level[part]);
                meshes = new LookMeshes(full, byPart);
                Meshes[look] = meshes;
            }
            return meshes;
        }
    }

    // ---- the parts ----

    private static Mesh[] BuildMeshes(CharacterLook look, float detail)
    {
        // Coarser levels keep every part and its colours, with fewer segments around each.
        int Around(int n) => Math.Max(6, (int)MathF.Round(n * detail));
        int Along(int n) => Math.Max(3, (int)MathF.Round(n * detail));
        var tiny = detail <= TinyDetail;
        int Cap(int n) => tiny ? 1 : Math.Max(2, (int)MathF.Round(n * detail));
        // Eyes, ears and limbs are a few pixels across at the tiny level: four sides are round enough.
        int Small(int n) => tiny ? 4 : Around(n);
        var mb = new MeshBuilder();
        var fur = look.Fur;
        var skin = look.Skin;
        var darkSkin = Shade(skin, 0.72f);
        var meshes = new Mesh[8];
        var suffix = " (" + look.Name + CoarseSuffix(detail) + ")";

        // Hips: a squat pelvis under the belly.
        mb.Place(fur, new Vector3(0f, -0.02f, -0.03f), scale: new Vector3(1.2f, 0.75f, 0.95f)).AddSphere(0.25f, Around(14), Along(10));
        meshes[(int)Part.Pelvis] = Take(mb, "Gorilla Pelvis" + suffix);

        // Torso: barrel chest fading to the accent saddle on the back, belly, shoulder hump, bare chest.
        mb.Place(fur, new Vector3(0f, 0.32f, 0f), scale: new Vector3(1.25f, 1f, 0.9f)).AddSphere(0.36f, Around(18), Along(12));
        var chest = Take(mb, "chest");
        mb.Append(Tinted(chest, p => Color.Lerp(fur, look.Accent, Smooth(-0.02f, -0.26f, p.Z) * (1f - Smooth(0.45f, 0.62f, p.Y)))), Matrix4x4.Identity);
        mb.Place(fur, new Vector3(0f, 0.08f, 0.02f), scale: new Vector3(1.1f, 0.9f, 0.95f)).AddSphere(0.3f, Around(14), Along(10));
        mb.Place(fur, new Vector3(0f, 0.56f, -0.06f), scale: new Vector3(1.3f, 0.5f, 0.8f)).AddSphere(0.26f, Around(14), Along(10));
        mb.Place(Shade(skin, 0.82f), new Vector3(0f, 0.33f, 0.23f), scale: new Vector3(1.05f, 0.72f, 0.4f)).AddSphere(0.3f, Around(16), Along(10));
        meshes[(int)Part.Torso] = Take(mb, "Gorilla Torso" + suffix);

        // Head, from the neck joint: skull and crest, the bare face with its heavy brow, the muzzle
        // with nostrils and mouth, and ears.
        mb.Place(fur, new Vector3(0f, 0.14f, 0f)).AddSphere(0.19f, Around(14), Along(10));
        mb.Place(Shade(fur, 1.12f), new Vector3(0f, 0.29f, -0.03f), scale: new Vector3(0.6f, 0.9f, 1.2f)).AddSphere(0.11f, Around(14), Along(10));
        mb.Place(skin, new Vector3(0f, 0.14f, 0.12f), scale: new Vector3(1.1f, 1f, 0.6f)).AddSphere(0.15f, Around(14), Along(10));
        mb.Place(darkSkin, new Vector3(0f, 0.205f, 0.175f), rotation: MathEx.Euler(0f, 0f, 90f)).AddCapsule(0.05f, 0.32f, Around(12), Cap(4));
        mb.Place(skin, new Vector3(0f, 0.06f, 0.17f), scale: new Vector3(1.3f, 0.85f, 0.9f)).AddSphere(0.12f, Around(14), Along(10));
        if (!tiny)
        {
            var nostril = Shade(skin, 0.3f);
            mb.Place(nostril, new Vector3(0.035f, 0.085f, 0.28f), scale: new Vector3(1.3f, 0.8f, 0.6f)).AddSphere(0.022f, Around(8), Along(6));
            mb.Place(nostril, new Vector3(-0.035f, 0.085f, 0.28f), scale: new Vector3(1.3f, 0.8f, 0.6f)).AddSphere(0.022f, Around(8), Along(6));
            mb.Place(Shade(skin, 0.4f), new Vector3(0f, 0.02f, 0.27f)).AddBox(new Vector3(0.13f, 0.014f, 0.02f));
        }
        mb.Place(darkSkin, new Vector3(0.19f, 0.15f, 0f), scale: new Vector3(0.5f, 1f, 0.8f)).AddSphere(0.045f, Small(8), Along(6));
        mb.Place(darkSkin, new Vector3(-0.19f, 0.15f, 0f), scale: new Vector3(0.5f, 1f, 0.8f)).AddSphere(0.045f, Small(8), Along(6));
        meshes[(int)Part.Head] = Scaled(mb, "Gorilla Head" + suffix, HeadScale);

        foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
        {
            var x = side * 0.065f;
            mb.Place(new Color(0.97f, 0.96f, 0.93f), new Vector3(x, 0.165f, 0.2f)).AddSphere(0.035f, Small(10), Along(8));
            mb.Place(look.Eye, new Vector3(x, 0.165f, 0.225f), scale: new Vector3(1f, 1f, 0.6f)).AddSphere(0.022f, Small(10), Along(8));
            if (!tiny) mb.Place(new Color(0.04f, 0.03f, 0.03f), new Vector3(x, 0.165f, 0.238f), scale: new Vector3(1f, 1f, 0.5f)).AddSphere(0.011f, Around(8), Along(6));
        }
        meshes[(int)Part.Eyes] = Scaled(mb, "Gorilla Eyes" + suffix, HeadScale);

        // Arms: a shoulder ball and a thick upper arm; a forearm ending in a big fist with knuckles.
        mb.Place(fur, Vector3.Zero).AddSphere(0.16f, Around(14), Along(10));
        mb.Place(fur, new Vector3(0f, -0.25f, 0f)).AddCapsule(0.125f, 0.58f, Small(12), Cap(4));
        meshes[(int)Part.UpperArm] = Take(mb, "Gorilla Upper Arm" + suffix);

        mb.Place(fur, new Vector3(0f, -0.25f, 0f)).AddCapsule(0.12f, 0.52f, Small(12), Cap(4));
        mb.Place(skin, new Vector3(0f, -0.56f, 0.01f), scale: new Vector3(1f, 0.88f, 1.15f)).AddSphere(0.125f, Around(14), Along(10));
        if (!tiny) mb.Place(darkSkin, new Vector3(0f, -0.6f, 0.1f), rotation: MathEx.Euler(0f, 0f, 90f)).AddCapsule(0.045f, 0.2f, Around(12), Cap(4));
        meshes[(int)Part.Forearm] = Take(mb, "Gorilla Forearm" + suffix);

        // Legs: short and thick, with long flat feet.
        mb.Place(fur, new Vector3(0f, -0.16f, 0f)).AddCapsule(0.13f, 0.42f, Small(12), Cap(4));
        meshes[(int)Part.Thigh] = Take(mb, "Gorilla Thigh" + suffix);

        mb.Place(fur, new Vector3(0f, -0.13f, 0f)).AddCapsule(0.11f, 0.34f, Small(12), Cap(4));
        mb.Place(darkSkin, new Vector3(0f, -0.347f, 0.07f), scale: new Vector3(0.95f, 0.42f, 1.45f)).AddSphere(0.12f, Around(14), Along(10));
        meshes[(int)Part.Shin] = Take(mb, "Gorilla Shin" + suffix);
        return meshes;
    }

    /// <summary>Takes what <paramref name="mb"/> holds, grown by <paramref name="scale"/> about the origin.</summary>
    internal static Mesh Scaled(MeshBuilder mb, string name, float scale)
    {
        var raw = Take(mb, name);
        mb.Append(raw, Matrix4x4.CreateScale(scale));
        return Take(mb, name);
    }

    /// <summary>A copy of <paramref name="mesh"/> whose vertices take the colour <paramref name="colorAt"/> gives their position.</summary>
    internal static Mesh Tinted(Mesh mesh, Func<Vector3, Color> colorAt)
    {
        var colors = new Color[mesh.VertexCount];
        for (var i = 0; i < colors.Length; i++) colors[i] = colorAt(mesh.Positions[i]);
        return new Mesh(mesh.Name, mesh.Positions, mesh.Normals, mesh.Uvs, colors, mesh.Indices);
    }

    /// <summary>0 at <paramref name="from"/>, 1 at <paramref name="to"/>, smooth between (either direction).</summary>
    internal static float Smooth(float from, float to, float x)
    {
        var t = Math.Clamp((x - from) / (to - from), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    internal static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>", coarse 0.55" for a coarser level's mesh name; nothing at full detail.</summary>
    internal static string CoarseSuffix(float detail) =>
        detail < 1f ? ", coarse " + detail.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) : "";

    internal static Mesh Take(MeshBuilder mb, string name)
    {
        var mesh = mb.Build(name);
        mb.Clear();
        return mesh;
    }

    /// <summary>Swaps the part meshes of <paramref name="parts"/> for those of <paramref name="look"/>.</summary>
    internal static void Dress((MeshRenderer Renderer, int Part)[] parts, CharacterLook look)
    {
        var meshes = LookMeshesFor(look);
        foreach (var (renderer, part) in parts)
            if (!renderer.IsDestroyed)
            {
                renderer.Mesh = meshes.Full[part];
                renderer.Lods = meshes.LodsByPart[part];
            }
    }

    // The whole body changes detail together, by its height on screen.
    private static void ApplyLods(IReadOnlyList<(MeshRenderer Renderer, int Part)> parts, LookMeshes meshes, MeshRenderer body)
    {
        foreach (var (renderer, part) in parts)
        {
            renderer.Lods = meshes.LodsByPart[part];
            renderer.LodSource = body;
        }
        body.LodHeight = Height;
    }
}

/// <summary>
/// The built gorilla, on its root object (the animator object of an entity): its bones in
/// <see cref="HumanoidBones.All"/> order, the body renderer that carries "_LavaParam", the flames,
/// the tag burst and whatever it can wear.
/// </summary>
public sealed class GorillaRig : Component
{
    private (MeshRenderer Renderer, int Part)[] _parts = [];
    private Transform[] _bones = [];

    /// <summary>The look it wears now.</summary>
    public CharacterLook Look { get; private set; } = CharacterLook.Default;
    /// <summary>The look a hidden character skin returns it to.</summary>
    public CharacterLook BaseLook { get; set; } = CharacterLook.Default;
    /// <summary>The torso: its property block carries "_LavaParam" for the whole body.</summary>
    public MeshRenderer BodyRenderer { get; private set; } = null!;
    public ParticleEmitter[] Flamethrowers { get; private set; } = [];
    public ParticleEmitter TagParticle { get; private set; } = null!;
    /// <summary>The items a bot may wear, by <see cref="GorillaItem"/>; empty until added.</summary>
    public SceneObject[] Accessories { get; internal set; } = [];
    /// <summary>The shop characters' skins, by item number; empty until added.</summary>
    public SceneObject[] CharacterSkins { get; internal set; } = [];

    public IReadOnlyList<Transform> Bones => _bones;
    public Transform Hips => _bones[0];
    public Transform Spine => _bones[1];
    public Transform Head => _bones[2];

    /// <summary>Every renderer of the body (the torso first), eyes included.</summary>
    public IEnumerable<MeshRenderer> PartRenderers => _parts.Select(p => p.Renderer);

    internal void Init(CharacterLook look, MeshRenderer body, (MeshRenderer, int)[] parts, ParticleEmitter[] flames, ParticleEmitter burst, Transform[] bones)
    {
        Look = look;
        BaseLook = look;
        BodyRenderer = body;
        _parts = parts;
        Flamethrowers = flames;
        TagParticle = burst;
        _bones = bones;
    }

    /// <summary>Redresses the body in <paramref name="look"/>'s colours; the lava value is untouched.</summary>
    public void ApplyLook(CharacterLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        if (look == Look) return;
        Look = look;
        GorillaModel.Dress(_parts, look);
    }

    /// <summary>Shows the item <paramref name="item"/> alone, or none for <see cref="GorillaItem.None"/>.</summary>
    public void Wear(GorillaItem item)
    {
        for (var i = 0; i < Accessories.Length; i++)
            if (SceneObject.IsAlive(Accessories[i])) Accessories[i].SetActive(i == (int)item);
    }
}

/// <summary>
/// A shop character on the player's gorilla, as a plain object to show and hide: while it is
/// shown the gorilla wears that character's colours (and its item, a child of this object).
/// </summary>
public sealed class CharacterSkin : Component
{
    public GorillaRig? rig;
    public CharacterLook? look;

    protected override void OnEnable()
    {
        if (rig is null || look is null) return;
        if (rig.IsDestroyed) return;
        rig.ApplyLook(look);
    }

    protected override void OnDisable()
    {
        // Another skin shown first keeps its colours.
        if (rig is null || look is null || rig.IsDestroyed) return;
        if (rig.Look == look) rig.ApplyLook(rig.BaseLook);
    }
}
