/*
 * Makes the items a gorilla can wear and hangs them on its rig. Build picks the bone, creates a
 * child object there and gives it a mesh from a cache keyed by item and colour, so gorillas
 * wearing the same item in the same colour share geometry. On a miss, BuildMesh assembles the item
 * from simple shapes, once at full detail and once per coarser level. GorillaModel calls Build for
 * the bots' items and for the shop characters' signature items, and lends its mesh helpers and
 * detail levels.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// The wearable items: small part meshes on the head or the spine bone. They draw with a plain
/// lit material, so they keep their colours on a lava gorilla.
/// </summary>
public static class GorillaAccessories
{
    /// <summary>
    /// Must equal the number of items from Cap to Horns: GorillaModel.AddAccessories casts every
    /// index below it to an item. A new item also needs a colour, a mesh case and a wider range
    /// check in Build.
    /// </summary>
    public const int Count = 9;

    /// <summary>
    /// One white material serves all items, because each piece carries its colour in the mesh.
    /// Tinting this material would therefore tint every item on every gorilla.
    /// </summary>
    public static readonly Material ItemMaterial = new("Gorilla Items", Color.White);

    /// <summary>
    /// Entries are never removed, so each distinct colour asked for keeps its full mesh and coarser
    /// levels for the life of the program.
    /// </summary>
    private static readonly Dictionary<(GorillaItem, Color), (Mesh Full, Mesh[] Lods)> Meshes = new();
    private static readonly object BuildLock = new();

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
        // Catches None (-1) as well as numbers above 8. The caller still gets a real object it can
        // show, hide or rename.
        if (item is < GorillaItem.Cap or > GorillaItem.Horns)
        {
            Log.Warning("Gorilla item " + (int)item + " is not a wearable item; nothing is shown for it");
            return rig.Head.SceneObject.CreateChild("No Item");
        }
        var bone = BoneOf(item) == HumanoidBones.Spine ? rig.Spine : rig.Head;
        // Created without an offset: the meshes already hold their position in the bone's space.
        var obj = bone.SceneObject.CreateChild(item.ToString());
        var (mesh, lods) = MeshesOf(item, color);
        obj.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.Lods = lods;
            // The item changes detail with the body it sits on.
            r.LodSource = rig.BodyRenderer;
            r.Material = ItemMaterial;
        });
        return obj;
    }

    /// <summary>
    /// Hands out only the full mesh, but a first request builds and caches the coarser ones too.
    /// </summary>
    internal static Mesh MeshOf(GorillaItem item, Color color) => MeshesOf(item, color).Full;

    private static (Mesh Full, Mesh[] Lods) MeshesOf(GorillaItem item, Color color)
    {
        // Held through the build as well, so two threads asking for the same item cannot both
        // build it or change the dictionary at the same time.
        lock (BuildLock)
        {
            if (!Meshes.TryGetValue((item, color), out var meshes))
            {
                // Uses the body's shared detail shares of 0.8, 0.55 and 0.34. The body's
                // additional tiny level is not built for items.
                meshes = (BuildMesh(item, color, 1f), Array.ConvertAll(GorillaModel.LodDetail, d => BuildMesh(item, color, d)));
                Meshes[(item, color)] = meshes;
            }
            return meshes;
        }
    }

    // Head space: the skull is a 0.19 m ball at (0, 0.14, 0), the face looks along +Z, the crest tops out at 0.39.
    private static Mesh BuildMesh(GorillaItem item, Color main, float detail)
    {
        // Coarser levels keep every piece and colour, with fewer segments around each.
        int Around(int n) => Math.Max(6, (int)MathF.Round(n * detail));
        // The floors keep small shapes solid: at detail 0.34, 6 segments along round to 2 and are
        // raised to 3, and 8 around round to 3 and are raised to 6.
        int Along(int n) => Math.Max(3, (int)MathF.Round(n * detail));
        var name = "Item " + item + GorillaModel.CoarseSuffix(detail);
        // Collects every piece of the item into one mesh. Place sets the colour and transform for
        // the shape added right after it.
        var mb = new MeshBuilder();
        var dark = GorillaModel.Shade(main, 0.7f);
        var black = new Color(0.06f, 0.06f, 0.07f);
        switch (item)
        {
            case GorillaItem.Cap:
                // Flattened to 0.68 of its height, the dome tops out near 0.4, just over the crest
                // at 0.39; the button below sits at that point.
                mb.Place(main, new Vector3(0f, 0.26f, -0.005f), scale: new Vector3(1f, 0.68f, 1.05f)).AddSphere(0.205f, Around(14), Along(10));
                mb.Place(dark, new Vector3(0f, 0.245f, 0.24f), rotation: MathEx.Euler(12f, 0f, 0f)).AddBox(new Vector3(0.3f, 0.022f, 0.17f));
                mb.Place(dark, new Vector3(0f, 0.4f, 0f)).AddSphere(0.025f, Around(8), Along(6));
                break;
            case GorillaItem.Crown:
                mb.Place(main, new Vector3(0f, 0.35f, 0f)).AddCylinder(0.13f, 0.11f, Around(14));
                for (var i = 0; i < 5; i++)
                {
                    // Five points 72 degrees apart, the first straight ahead on +Z. Their circle
                    // of 0.115 lies just inside the band's radius of 0.13.
                    var a = i / 5f * MathF.Tau;
                    mb.Place(main, new Vector3(MathF.Sin(a) * 0.115f, 0.44f, MathF.Cos(a) * 0.115f)).AddCone(0.035f, 0.08f, Around(10));
                }
                mb.Place(new Color(0.85f, 0.12f, 0.2f), new Vector3(0f, 0.35f, 0.128f), scale: new Vector3(1f, 1f, 0.5f)).AddSphere(0.025f, Around(8), Along(6));
                mb.Place(new Color(0.2f, 0.5f, 0.95f), new Vector3(0.09f, 0.35f, 0.09f), scale: new Vector3(1f, 1f, 0.5f)).AddSphere(0.018f, Around(8), Along(6));
                mb.Place(new Color(0.2f, 0.5f, 0.95f), new Vector3(-0.09f, 0.35f, 0.09f), scale: new Vector3(1f, 1f, 0.5f)).AddSphere(0.018f, Around(8), Along(6));
                break;
            case GorillaItem.TopHat:
                mb.Place(main, new Vector3(0f, 0.33f, -0.01f)).AddCylinder(0.24f, 0.022f, Around(18));
                mb.Place(main, new Vector3(0f, 0.47f, -0.01f)).AddCylinder(0.15f, 0.28f, Around(16));
                // Slightly wider than the 0.15 tube it wraps; at equal radius the two surfaces
                // would coincide and flicker.
                mb.Place(new Color(0.8f, 0.16f, 0.18f), new Vector3(0f, 0.37f, -0.01f)).AddCylinder(0.153f, 0.05f, Around(16));
                break;
            case GorillaItem.Sunglasses:
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
                {
                    // The lenses follow the eyes GorillaModel places at x 0.065 and y 0.165, a
                    // little further forward. If the eyes move, these must move too.
                    mb.Place(main, new Vector3(side * 0.068f, 0.165f, 0.245f), scale: new Vector3(1.2f, 0.8f, 0.3f)).AddSphere(0.052f, Around(12), Along(8));
                    mb.Place(black, new Vector3(side * 0.135f, 0.175f, 0.14f)).AddBox(new Vector3(0.012f, 0.014f, 0.2f));
                }
                mb.Place(black, new Vector3(0f, 0.18f, 0.252f)).AddBox(new Vector3(0.07f, 0.014f, 0.014f));
                break;
            case GorillaItem.Headband:
                mb.Place(main, new Vector3(0f, 0.25f, 0.01f), rotation: MathEx.Euler(-8f, 0f, 0f), scale: new Vector3(1f, 1f, 1.1f)).AddTorus(0.17f, 0.03f, Around(20), Along(8));
                mb.Place(dark, new Vector3(0.03f, 0.25f, -0.18f), scale: new Vector3(1.3f, 0.8f, 0.6f)).AddSphere(0.035f, Around(8), Along(6));
                mb.Place(dark, new Vector3(-0.03f, 0.25f, -0.18f), scale: new Vector3(1.3f, 0.8f, 0.6f)).AddSphere(0.035f, Around(8), Along(6));
                mb.Place(main, new Vector3(0.05f, 0.18f, -0.19f), rotation: MathEx.Euler(0f, 0f, -20f)).AddBox(new Vector3(0.045f, 0.13f, 0.014f));
                break;
            case GorillaItem.Scarf:
                // Under the chin, where the head sinks into the shoulders, with a tail over the chest.
                mb.Place(main, new Vector3(0f, -0.01f, 0.05f), rotation: MathEx.Euler(14f, 0f, 0f), scale: new Vector3(1.1f, 1f, 1f)).AddTorus(0.2f, 0.07f, Around(20), Along(8));
                mb.Place(dark, new Vector3(0.1f, -0.17f, 0.25f), rotation: MathEx.Euler(-8f, 0f, 6f)).AddBox(new Vector3(0.11f, 0.26f, 0.04f));
                // A little wider and thicker than the tail, so the stripe shows on its faces
                // instead of being buried inside.
                mb.Place(main, new Vector3(0.11f, -0.3f, 0.265f), rotation: MathEx.Euler(-8f, 0f, 6f)).AddBox(new Vector3(0.115f, 0.05f, 0.045f));
                break;
            case GorillaItem.Backpack:
                // These coordinates are in the spine bone's space, with -Z behind the back. Unlike
                // the head items, this one is not enlarged by the head scale at the end.
                mb.Place(main, new Vector3(0f, 0.34f, -0.43f)).AddBox(new Vector3(0.44f, 0.48f, 0.2f));
                mb.Place(dark, new Vector3(0f, 0.24f, -0.545f)).AddBox(new Vector3(0.3f, 0.2f, 0.06f));
                mb.Place(dark, new Vector3(0f, 0.6f, -0.43f)).AddBox(new Vector3(0.14f, 0.05f, 0.06f));
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
                    mb.Place(dark, new Vector3(side * 0.17f, 0.62f, -0.1f), rotation: MathEx.Euler(-6f, 0f, 0f)).AddBox(new Vector3(0.07f, 0.035f, 0.62f));
                break;
            case GorillaItem.Flower:
            {
                // Built facing +Z, then turned to the side of the head.
                var place = Matrix4x4.CreateFromQuaternion(MathEx.Euler(-10f, 60f, 0f)) * Matrix4x4.CreateTranslation(0.15f, 0.29f, 0.05f);
                for (var i = 0; i < 5; i++)
                {
                    var a = i / 5f * MathF.Tau;
                    mb.Color = main;
                    // With row vectors the product applies from left to right: flatten the ball,
                    // turn it to its angle, push it out 0.045, then move the whole flower into
                    // place. Pushing before turning would rotate the offset as well. Petal 0 lands
                    // at (0.045, 0, 0) before the last step.
                    mb.Transform = Matrix4x4.CreateScale(1f, 0.6f, 0.3f) * Matrix4x4.CreateRotationZ(a)
                        * Matrix4x4.CreateTranslation(MathF.Cos(a) * 0.045f, MathF.Sin(a) * 0.045f, 0f) * place;
                    mb.AddSphere(0.042f, Around(10), Along(6));
                }
                mb.Color = new Color(1f, 0.86f, 0.25f);
                // Moved forward by 0.012 before the flower is placed, so the centre reaches 0.03
                // and stands out from petals only about 0.013 thick on that side.
                mb.Transform = Matrix4x4.CreateScale(1f, 1f, 0.6f) * Matrix4x4.CreateTranslation(0f, 0f, 0.012f) * place;
                mb.AddSphere(0.03f, Around(10), Along(6));
                break;
            }
            case GorillaItem.Horns:
                foreach (var side in (ReadOnlySpan<float>)[1f, -1f])
                {
                    // The sign of side also flips the tilt, so each horn leans outward by 34
                    // degrees.
                    mb.Place(main, new Vector3(side * 0.15f, 0.33f, 0f), rotation: MathEx.Euler(0f, 0f, -side * 34f)).AddCone(0.065f, 0.28f, Around(10));
                    // Shares the horn's tilt and sits about 0.054 down its axis, so the ring
                    // circles the base. Change the angle or position of one and the other must
                    // follow.
                    mb.Place(dark, new Vector3(side * 0.12f, 0.285f, 0f), rotation: MathEx.Euler(0f, 0f, -side * 34f)).AddTorus(0.06f, 0.018f, Around(20), Along(8));
                }
                break;
        }
        // Head items are modelled on the life-size head, which is drawn grown.
        return BoneOf(item) == HumanoidBones.Head
            ? GorillaModel.Scaled(mb, name, GorillaModel.HeadScale)
            : GorillaModel.Take(mb, name);
    }
}
