using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The wearable items: small part meshes on the head or the spine bone. They draw with a plain
/// lit material, so they keep their colours on a lava gorilla.
/// </summary>
public static class GorillaAccessories
{
    public const int Count = 9;

    public static readonly Material ItemMaterial = new("Gorilla Items", Color.White);

    private static readonly Dictionary<(GorillaItem, Color), Mesh> s_meshes = new();
    private static readonly object s_lock = new();

    /// <summary>The colour of <paramref name="item"/> on a bot.</summary>
    public static Color DefaultColor(GorillaItem item) => item switch
    {
        GorillaItem.Cap => new Color(0.86f, 0.2f, 0.2f),
        GorillaItem.Crown => new Color(1f, 0.8f, 0.24f),
        GorillaItem.TopHat => new Color(0.13f, 0.12f, 0.15f),
        GorillaItem.Sunglasses => new Color(0.1f, 0.1f, 0.13f),
        GorillaItem.Headband => new Color(0.2f, 0.48f, 0.92f),
        GorillaItem.Scarf => new Color(0.16f, 0.66f, 0.6f),
        GorillaItem.Backpack => new Color(0.96f, 0.56f, 0.16f),
        GorillaItem.Flower => new Color(1f, 0.46f, 0.72f),
        GorillaItem.Horns => new Color(0.95f, 0.9f, 0.78f),
        _ => Color.White,
    };

    /// <summary>The bone an item sits on: the spine for the backpack, else the head.</summary>
    public static string BoneOf(GorillaItem item) =>
        item is GorillaItem.Backpack ? HumanoidBones.Spine : HumanoidBones.Head;

    /// <summary>
    /// Builds <paramref name="item"/> (active) on its bone of <paramref name="rig"/>, in
    /// <paramref name="color"/>; for anything that is not an item, an empty object on the head.
    /// </summary>
    public static SceneObject Build(GorillaRig rig, GorillaItem item, Color color)
    {
        ArgumentNullException.ThrowIfNull(rig);
        if (item is < GorillaItem.Cap or > GorillaItem.Horns)
        {
            Log.Warning("Gorilla item " + (int)item + " is not a wearable item; nothing is shown for it");
            return rig.Head.SceneObject.CreateChild("No Item");
        }
        var bone = BoneOf(item) == HumanoidBones.Spine ? rig.Spine : rig.Head;
        var obj = bone.SceneObject.CreateChild(item.ToString());
        var mesh = MeshOf(item, color);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Material = ItemMaterial;
        });
        return obj;
    }

    internal static Mesh MeshOf(GorillaItem item, Color color)
    {
        lock (s_lock)
        {
            if (!s_meshes.TryGetValue((item, color), out var mesh))
            {
                mesh = BuildMesh(item, color);
                s_meshes[(item, color)] = mesh;
            }
            return mesh;
        }
    }

    // Head space: the skull is a 0.19 m ball at (0, 0.14, 0), the face looks along +Z, the crest tops out at 0.39.
    private static Mesh BuildMesh(GorillaItem item, Color main)
    {
        var mb = new MeshBuilder();
        var dark = GorillaModel.Shade(main, 0.7f);
        var black = new Color(0.06f, 0.06f, 0.07f);
        switch (item)
        {
            case GorillaItem.Cap:
                GorillaModel.Ellipsoid(mb, main, new Vector3(0f, 0.26f, -0.005f), 0.205f, new Vector3(1f, 0.68f, 1.05f));
                GorillaModel.Box(mb, dark, new Vector3(0f, 0.245f, 0.24f), new Vector3(0.3f, 0.022f, 0.17f), MathEx.Euler(12f, 0f, 0f));
                GorillaModel.Ellipsoid(mb, dark, new Vector3(0f, 0.4f, 0f), 0.025f, Vector3.One, 8, 6);
                break;
            case GorillaItem.Crown:
                Cylinder(mb, main, new Vector3(0f, 0.35f, 0f), 0.13f, 0.11f, 14);
                for (var i = 0; i < 5; i++)
                {
                    var a = i / 5f * MathF.Tau;
                    Cone(mb, main, new Vector3(MathF.Sin(a) * 0.115f, 0.44f, MathF.Cos(a) * 0.115f), 0.035f, 0.08f);
                }
                GorillaModel.Ellipsoid(mb, new Color(0.85f, 0.12f, 0.2f), new Vector3(0f, 0.35f, 0.128f), 0.025f, new Vector3(1f, 1f, 0.5f), 8, 6);
                GorillaModel.Ellipsoid(mb, new Color(0.2f, 0.5f, 0.95f), new Vector3(0.09f, 0.35f, 0.09f), 0.018f, new Vector3(1f, 1f, 0.5f), 8, 6);
                GorillaModel.Ellipsoid(mb, new Color(0.2f, 0.5f, 0.95f), new Vector3(-0.09f, 0.35f, 0.09f), 0.018f, new Vector3(1f, 1f, 0.5f), 8, 6);
                break;
            case GorillaItem.TopHat:
                Cylinder(mb, main, new Vector3(0f, 0.33f, -0.01f), 0.24f, 0.022f, 18);
                Cylinder(mb, main, new Vector3(0f, 0.47f, -0.01f), 0.15f, 0.28f, 16);
                Cylinder(mb, new Color(0.8f, 0.16f, 0.18f), new Vector3(0f, 0.37f, -0.01f), 0.153f, 0.05f, 16);
                break;
            case GorillaItem.Sunglasses:
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
                {
                    GorillaModel.Ellipsoid(mb, main, new Vector3(side * 0.068f, 0.165f, 0.245f), 0.052f, new Vector3(1.2f, 0.8f, 0.3f), 12, 8);
                    GorillaModel.Box(mb, black, new Vector3(side * 0.135f, 0.175f, 0.14f), new Vector3(0.012f, 0.014f, 0.2f));
                }
                GorillaModel.Box(mb, black, new Vector3(0f, 0.18f, 0.252f), new Vector3(0.07f, 0.014f, 0.014f));
                break;
            case GorillaItem.Headband:
                Torus(mb, main, new Vector3(0f, 0.25f, 0.01f), 0.17f, 0.03f, new Vector3(1f, 1f, 1.1f), MathEx.Euler(-8f, 0f, 0f));
                GorillaModel.Ellipsoid(mb, dark, new Vector3(0.03f, 0.25f, -0.18f), 0.035f, new Vector3(1.3f, 0.8f, 0.6f), 8, 6);
                GorillaModel.Ellipsoid(mb, dark, new Vector3(-0.03f, 0.25f, -0.18f), 0.035f, new Vector3(1.3f, 0.8f, 0.6f), 8, 6);
                GorillaModel.Box(mb, main, new Vector3(0.05f, 0.18f, -0.19f), new Vector3(0.045f, 0.13f, 0.014f), MathEx.Euler(0f, 0f, -20f));
                break;
            case GorillaItem.Scarf:
                // Under the chin, where the head sinks into the shoulders, with a tail over the chest.
                Torus(mb, main, new Vector3(0f, -0.01f, 0.05f), 0.2f, 0.07f, new Vector3(1.1f, 1f, 1f), MathEx.Euler(14f, 0f, 0f));
                GorillaModel.Box(mb, dark, new Vector3(0.1f, -0.17f, 0.25f), new Vector3(0.11f, 0.26f, 0.04f), MathEx.Euler(-8f, 0f, 6f));
                GorillaModel.Box(mb, main, new Vector3(0.11f, -0.3f, 0.265f), new Vector3(0.115f, 0.05f, 0.045f), MathEx.Euler(-8f, 0f, 6f));
                break;
            case GorillaItem.Backpack:
                GorillaModel.Box(mb, main, new Vector3(0f, 0.34f, -0.43f), new Vector3(0.44f, 0.48f, 0.2f));
                GorillaModel.Box(mb, dark, new Vector3(0f, 0.24f, -0.545f), new Vector3(0.3f, 0.2f, 0.06f));
                GorillaModel.Box(mb, dark, new Vector3(0f, 0.6f, -0.43f), new Vector3(0.14f, 0.05f, 0.06f));
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
                    GorillaModel.Box(mb, dark, new Vector3(side * 0.17f, 0.62f, -0.1f), new Vector3(0.07f, 0.035f, 0.62f), MathEx.Euler(-6f, 0f, 0f));
                break;
            case GorillaItem.Flower:
            {
                // Built facing +Z, then turned to the side of the head.
                var place = Matrix4x4.CreateFromQuaternion(MathEx.Euler(-10f, 60f, 0f)) * Matrix4x4.CreateTranslation(0.15f, 0.29f, 0.05f);
                for (var i = 0; i < 5; i++)
                {
                    var a = i / 5f * MathF.Tau;
                    mb.Color = main;
                    mb.Transform = Matrix4x4.CreateScale(1f, 0.6f, 0.3f) * Matrix4x4.CreateRotationZ(a)
                        * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.045f, MathF.Sin(a) * 0.045f, 0f) * place;
                    mb.AddSphere(0.042f, 10, 6);
                }
                mb.Color = new Color(1f, 0.86f, 0.25f);
                mb.Transform = Matrix4x4.CreateScale(1f, 1f, 0.6f) * Matrix4x4.CreateTranslation(0f, 0f, 0.012f) * place;
                mb.AddSphere(0.03f, 10, 6);
                break;
            }
            case GorillaItem.Horns:
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
                {
                    Cone(mb, main, new Vector3(side * 0.15f, 0.33f, 0f), 0.065f, 0.28f, MathEx.Euler(0f, 0f, -side * 34f));
                    Torus(mb, dark, new Vector3(side * 0.12f, 0.285f, 0f), 0.06f, 0.018f, Vector3.One, MathEx.Euler(0f, 0f, -side * 34f));
                }
                break;
        }
        // Head items are modelled on the life-size head, which is drawn grown.
        return BoneOf(item) == HumanoidBones.Head
            ? GorillaModel.Scaled(mb, "Item " + item, GorillaModel.HeadScale)
            : GorillaModel.Take(mb, "Item " + item);
    }

    private static void Cylinder(MeshBuilder mb, Color color, Vector3 center, float radius, float height, int segments)
    {
        mb.Color = color;
        mb.Transform = Matrix4x4.CreateTranslation(center);
        mb.AddCylinder(radius, height, segments);
    }

    private static void Cone(MeshBuilder mb, Color color, Vector3 center, float radius, float height, Quaternion? rotation = null)
    {
        mb.Color = color;
        mb.Transform = Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity) * Matrix4x4.CreateTranslation(center);
        mb.AddCone(radius, height, 10);
    }

    private static void Torus(MeshBuilder mb, Color color, Vector3 center, float major, float minor, Vector3 scale, Quaternion rotation)
    {
        mb.Color = color;
        mb.Transform = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center);
        mb.AddTorus(major, minor, 20, 8);
    }
}
