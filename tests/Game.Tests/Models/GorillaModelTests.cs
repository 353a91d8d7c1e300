/*
 * Builds gorillas and pickups in a bare world and checks their shape, bones, detail levels, looks,
 * worn items, shop skins and animation events. Most tests call Build for a rig and then go through
 * its PartRenderers. The first of these is BodyRenderer, which the other parts follow for their
 * detail level. xunit creates the class anew for each test, so the objects in _world are not
 * carried over from one test to the next.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Content;

public sealed class GorillaModelTests
{
    private readonly World _world = new(5) { ThrowOnComponentException = true };

    /// <summary>
    /// Each call makes its own holder, so several gorillas can stand in one world without sharing a
    /// parent.
    /// </summary>
    private GorillaRig Build(CharacterLook? look = null) =>
        GorillaModel.Build(_world, _world.CreateObject("Holder").Transform, look);

    /// <summary>Lowest and highest world height of the renderers' vertices.</summary>
    private static (float Min, float Max) Heights(IEnumerable<MeshRenderer> renderers)
    {
        // The limits start reversed so that the first vertex replaces both. With no renderers they
        // stay reversed, and the range checks on them fail.
        var (min, max) = (float.MaxValue, float.MinValue);
        foreach (var r in renderers)
        foreach (var p in r.Mesh!.Positions)
        {
            // Vertices are stored relative to their part, so they need the part's world matrix
            // before heights can be compared.
            var y = Vector3.Transform(p, r.Transform.WorldMatrix).Y;
            (min, max) = (MathF.Min(min, y), MathF.Max(max, y));
        }
        return (min, max);
    }

    [Fact]
    public void TheRestPoseStandsOnItsFeetWithKnucklesNearTheGround()
    {
        var rig = Build();

        // This compares sequences, so the bones must also come in the order of HumanoidBones.All.
        Assert.Equal(HumanoidBones.All, rig.Bones.Select(b => b.Name));
        Assert.Equal(GorillaModel.HipsHeight, rig.Hips.Position.Y, 3);
        var (feet, top) = Heights(rig.PartRenderers);
        // The ground is at height 0, and the lowest vertex may miss it by a hundredth of a unit
        // either way.
        Assert.InRange(feet, -0.01f, 0.01f);
        Assert.InRange(top, GorillaModel.Height - 0.05f, GorillaModel.Height + 0.05f);
        // Long arms: the fists hang close to the ground for the knuckle walk.
        var fists = rig.PartRenderers.Where(r => r.Name.StartsWith("Forearm", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, fists.Length);
        Assert.InRange(Heights(fists).Min, 0.02f, 0.25f);
        // The head and the arms turn back the spine's lean, so the face looks ahead.
        Assert.True(Vector3.Dot(rig.Head.Forward, Vector3.UnitZ) > 0.999f);
    }

    [Fact]
    public void CoarserLevelsKeepEveryPartAndFitTheTriangleBudget()
    {
        var rig = Build();
        var parts = rig.PartRenderers.ToArray();
        // Level 0 is the full mesh and is not part of Lods, so level 4 reads Lods[3].
        int Triangles(int level) => parts.Sum(r => level == 0 ? r.Mesh!.TriangleCount : r.Lods[level - 1].TriangleCount);

        Assert.All(parts, r => Assert.Equal(4, r.Lods.Length));
        // The list includes the body renderer, so that one must name itself as its source.
        Assert.All(parts, r => Assert.Same(rig.BodyRenderer, r.LodSource));
        var full = Triangles(0);
        // For a full mesh of 10000 triangles the limits are 7000, 3500 and 2000. The last level is
        // measured against the third instead: if that has 1600, at most 1200 remain.
        Assert.InRange(Triangles(1), 1, full * 0.7);
        Assert.InRange(Triangles(2), 1, full * 0.35);
        Assert.InRange(Triangles(3), 1, full * 0.2);
        // The tiny level drops the sub-pixel features but no part.
        Assert.InRange(Triangles(4), 1, Triangles(3) * 0.75);
        Assert.All(parts, r => Assert.True(r.Lods[3].TriangleCount > 0, r.Name));
        // A coarse gorilla stands as tall as the full one.
        var (_, top) = Heights(parts);
        // Lods[1] is level 2. Coarser meshes tend to cut corners, so the top may sink by 0.05 but
        // rise by only 0.01.
        var coarseTop = parts.Max(r => r.Lods[1].Positions.Max(p => Vector3.Transform(p, r.Transform.WorldMatrix).Y));
        Assert.InRange(coarseTop, top - 0.05f, top + 0.01f);
    }

    // Worn items follow the body's level; the coin has its own. Coarse levels keep every piece and colour.
    [Fact]
    public void ItemsAndCoinsHaveCoarserLevelsWithEveryColour()
    {
        var rig = Build();
        var renderers = GorillaModel.AddAccessories(rig).Select(o => o.GetComponent<MeshRenderer>()!).ToList();
        Assert.Equal(GorillaAccessories.Count, renderers.Count);
        Assert.All(renderers, r => Assert.Same(rig.BodyRenderer, r.LodSource));
        var coin = PickupModels.BuildCoinVisual(_world.CreateObject("Coin Holder")).GetComponent<MeshRenderer>()!;
        // The coin has no source to follow, so it needs a height of its own to switch levels by.
        Assert.Null(coin.LodSource);
        Assert.True(coin.LodHeight > 0f);
        renderers.Add(coin);
        foreach (var r in renderers)
        {
            Assert.Equal(3, r.Lods.Length);
            // Sorting the distinct colours makes the comparison independent of the order of the
            // vertices, which differs between levels.
            var colours = r.Mesh!.Colors!.Distinct().OrderBy(c => (c.R, c.G, c.B, c.A)).ToArray();
            var previous = r.Mesh.TriangleCount;
            foreach (var lod in r.Lods)
            {
                // Each level is held against the one before it. An equal count passes here, since
                // a small item may have nothing left to drop.
                Assert.InRange(lod.TriangleCount, 1, previous);
                Assert.Equal(colours, lod.Colors!.Distinct().OrderBy(c => (c.R, c.G, c.B, c.A)).ToArray());
                previous = lod.TriangleCount;
            }
        }
        // The saving is asked of all items together: the coarsest levels may use at most 40
        // percent of the full triangles in total, so a simple item can be made up for by others.
        Assert.InRange(renderers.Sum(r => r.Lods[^1].TriangleCount), 1, renderers.Sum(r => r.Mesh!.TriangleCount) * 0.4);
    }

    [Theory]
    [InlineData(1.5f, 0)]
    [InlineData(3f, 1)]
    [InlineData(9f, 2)]
    [InlineData(25f, 3)]
    [InlineData(40f, 4)]
    public void TheBodyPicksItsDetailByItsHeightOnScreen(float distance, int level)
    {
        var rig = Build();
        // The camera stands back along negative Z, so a larger distance makes the gorilla smaller
        // on screen and should pick a coarser level.
        var camera = new CameraState(new Vector3(0f, 1f, -distance), Quaternion.Identity, 60f);
        Assert.Equal(level, _world.Rendering.LodLevelOf(rig.BodyRenderer, camera));
        // Every part follows the body, whatever its own size.
        foreach (var part in rig.PartRenderers)
        {
            // The distance cut to a whole number serves as the pass number (1.5 becomes 1). The
            // same number goes to each call below, so the parts and the combined mesh are asked
            // about one and the same pass.
            var mesh = _world.Rendering.PickMesh(part, camera, pass: (int)distance);
            Assert.Same(level == 0 ? part.Mesh : part.Lods[level - 1], mesh);
        }
        // The body draws as one at every level: all its parts but the eyes, which keep their material.
        var group = rig.GetComponent<RendererGroup>()!;
        var combined = group.MeshForPass(_world.Rendering, camera, (int)distance, ~0);
        var body = rig.PartRenderers.Where(p => p.Material == GorillaModel.BodyMaterial).ToArray();
        Assert.Equal(body, group.Parts);
        // The combined mesh must have as many vertices as its parts have at the level picked for
        // this distance, so it cannot have been joined from another level.
        Assert.Equal(body.Sum(p => _world.Rendering.PickMesh(p, camera, (int)distance)!.VertexCount), combined!.VertexCount);
    }

    [Fact]
    public void OneRendererCarriesTheBlockTheOtherBodyPartsFollowIt()
    {
        var rig = Build();

        var parts = rig.PartRenderers.ToArray();
        Assert.Same(rig.BodyRenderer, parts[0]);
        // Unlike with LodSource, the body does not name itself here: it holds the block that the
        // others read.
        Assert.Null(rig.BodyRenderer.BlockSource);
        Assert.All(parts.Where(r => r.Material!.Shader == ShaderKind.Character && r != rig.BodyRenderer),
            r => Assert.Same(rig.BodyRenderer, r.BlockSource));
        // No part is named like a bone, so the animator binds the bones themselves.
        Assert.All(parts, r => Assert.DoesNotContain(r.Name, HumanoidBones.All));
    }

    [Fact]
    public void GorillasOfOneLookShareTheirMeshesAndOtherLooksDiffer()
    {
        var a = Build().PartRenderers.Select(r => r.Mesh).ToArray();
        var b = Build().PartRenderers.Select(r => r.Mesh).ToArray();
        var c = Build(CharacterLook.ShopCharacters[0]).PartRenderers.Select(r => r.Mesh).ToArray();

        Assert.Equal(a, b);
        // Parts are paired by position, and not a single one may be shared between two looks.
        Assert.All(a.Zip(c), pair => Assert.NotSame(pair.First, pair.Second));
    }

    [Fact]
    public void ShopCharactersHaveTheirOwnNamesColoursAndItems()
    {
        var looks = CharacterLook.ShopCharacters;

        Assert.Equal(9, looks.Count);
        // The nine shop names and the default one must make ten different names.
        Assert.Equal(looks.Count + 1, looks.Select(l => l.Name).Append(CharacterLook.Default.Name).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Fur).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(l => l.Item).Distinct().Count());
        // Valid indices run from 0 to 8; -1 and 9 lie just outside on either side and give the
        // default look.
        Assert.Same(CharacterLook.Default, CharacterLook.ForShopItem(-1));
        Assert.Same(CharacterLook.Default, CharacterLook.ForShopItem(9));
        Assert.Same(looks[4], CharacterLook.ForShopItem(4));
    }

    [Fact]
    public void ItemsWaitHiddenOnTheirBonesAndOneCanBeWornAtATime()
    {
        var rig = Build();

        var items = GorillaModel.AddAccessories(rig);

        // Each item object carries the name of its enum value, in enum order, and None has no
        // object. The bone check below parses these names back, so they have to stay the same.
        Assert.Equal(Enum.GetValues<GorillaItem>().Where(i => i != GorillaItem.None).Select(i => i.ToString()), items.Select(i => i.Name));
        Assert.All(items, i => Assert.False(i.ActiveSelf));
        Assert.All(items, i => Assert.Equal(GorillaAccessories.BoneOf(Enum.Parse<GorillaItem>(i.Name)), i.Transform.Parent!.Name));
        // The crown is not taken off first: wearing the horns must hide it.
        rig.Wear(GorillaItem.Crown);
        rig.Wear(GorillaItem.Horns);
        Assert.Equal(["Horns"], items.Where(i => i.ActiveSelf).Select(i => i.Name));
        rig.Wear(GorillaItem.None);
        Assert.DoesNotContain(items, i => i.ActiveSelf);
    }

    [Fact]
    public void ShowingAShopCharacterDressesTheGorillaAndHidingItUndresses()
    {
        var rig = Build();
        var skins = GorillaModel.AddCharacterSkins(rig);
        // Meshes are shared by look, so keeping the reference is enough to recognise the default
        // torso when it comes back.
        var defaultTorso = rig.BodyRenderer.Mesh;
        new HeadlessHost(_world).Step();

        // No frame is stepped between showing a skin and the checks, so the change of look has to
        // happen at once.
        skins[2].SetActive(true);
        Assert.Same(CharacterLook.ShopCharacters[2], rig.Look);
        Assert.NotSame(defaultTorso, rig.BodyRenderer.Mesh);

        // A new character shown before the old one is hidden keeps its colours.
        skins[5].SetActive(true);
        skins[2].SetActive(false);
        Assert.Same(CharacterLook.ShopCharacters[5], rig.Look);
        Assert.True(skins[5].GetComponentInChildren<MeshRenderer>()!.SceneObject.ActiveInHierarchy);

        // With the last shown skin hidden there is none left to follow, so the default look and
        // its mesh return.
        skins[5].SetActive(false);
        Assert.Same(CharacterLook.Default, rig.Look);
        Assert.Same(defaultTorso, rig.BodyRenderer.Mesh);
    }

    [Fact]
    public void TheHitClipOfTheGorillaAnimationsLandsThroughTheTagger()
    {
        // The hit frame calls the tagger's operation by name; both controllers keep that event.
        foreach (var controller in new[] { GorillaAnimations.Player, GorillaAnimations.Bot })
        {
            var hit = controller.FindState(CharacterAnimatorController.TagHitState)!;
            // The clip stores the operation as text. Using nameof ties that text to the method, so
            // renaming only one of them fails here instead of losing the hits in the game.
            Assert.Contains(hit.Clip!.Events, e => e.Operation == nameof(TaggerBehaviour.OnHitAnimationTrigger));
            Assert.Equal(
                ["Speed", "MotionSpeed", "Grounded", "FreeFall", "Jump", "GetTagged", "Win", "Loose", "TagHit"],
                controller.Parameters.Select(p => p.Name));
        }
    }

    [Fact]
    public void PickupsSpinAndBobAboutWhereTheyWerePut()
    {
        var holder = _world.CreateObject("Place");
        var visual = PickupModels.BuildPowerUpVisual(holder, PowerUpKind.CoinMagnet);
        var spinner = visual.GetComponent<PickupSpinner>()!;
        var host = new HeadlessHost(_world, 0.05f);
        // The resting place is read before the first step, because the spinner moves the transform
        // from then on.
        var rest = visual.Transform.LocalPosition;

        var heights = new List<float>();
        var rotations = new HashSet<Quaternion>();
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            heights.Add(visual.Transform.LocalPosition.Y - rest.Y);
            rotations.Add(visual.Transform.LocalRotation);
        }

        // The small extra margin allows for float rounding at the ends of the bob.
        Assert.All(heights, h => Assert.InRange(h, -spinner.bobHeight - 1e-4f, spinner.bobHeight + 1e-4f));
        // A full swing covers twice bobHeight. With a height of 0.1 the icon may travel up to 0.2
        // and must travel more than 0.1, so one that barely moves fails.
        Assert.True(heights.Max() - heights.Min() > spinner.bobHeight);
        // The 60 frames cover 3 seconds; nearly all must show a different rotation, which rules
        // out a spinner that stands still or jumps between a few angles.
        Assert.True(rotations.Count > 50);
    }

    [Fact]
    public void UnknownItemsAndPowerUpKindsFallBackWithAWarning()
    {
        var rig = Build();
        using var log = Log.Capture();

        // C# does not check a cast to an enum, so numbers without a named value can reach the
        // builders.
        var item = GorillaAccessories.Build(rig, (GorillaItem)42, Color.White);
        var icon = PickupModels.BuildPowerUpVisual(_world.CreateObject("Place"), (PowerUpKind)7);

        // The two fall back differently: an unknown item becomes an object with nothing to draw,
        // an unknown power-up borrows the speed boost's mesh.
        Assert.Null(item.GetComponent<MeshRenderer>());
        Assert.Same(PickupModels.BuildPowerUpVisual(_world.CreateObject("Place 2"), PowerUpKind.SpeedBoost).GetComponent<MeshRenderer>()!.Mesh,
            icon.GetComponent<MeshRenderer>()!.Mesh);
        // One warning for each unknown value; the speed boost built for comparison must not add a
        // third.
        Assert.Equal(2, log.Lines(LogLevel.Warning).Count());
    }
}
