/*
 * Checks when a RendererGroup may draw its parts as one combined mesh and when it must leave them
 * to be drawn alone. Rig builds a body and two limbs on bones, joins them in a group, and its Draw
 * asks that group for the pass's mesh; a null answer means the parts draw separately. The tests
 * first get a combined mesh from a rig that agrees, then change one thing and ask again. A second
 * rig made from the first shares its world, material and meshes, which shows that combined meshes
 * are shared between groups.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Rendering;

public class RendererGroupTests
{
    /// <summary>
    /// Near is close enough for the body to pick its full mesh; Far is distant enough for the
    /// coarser level, Lods[0].
    /// </summary>
    private static readonly CameraState Near = new(new Vector3(0f, 1f, -1.2f), Quaternion.Identity, 60f);
    private static readonly CameraState Far = new(new Vector3(0f, 1f, -60f), Quaternion.Identity, 60f);
    private const int AllLayers = ~0;

    /// <summary>A small character: a body leading two limbs on their own bones, each with one coarser level.</summary>
    public sealed class Rig
    {
        public readonly World World;
        public readonly Material Material;
        public readonly SceneObject Root;
        public readonly RendererGroup Group;
        public readonly HeadlessHost Host;
        public readonly MeshRenderer Body, Arm, Leg;
        /// <summary>
        /// Raised before each Draw, so no two draws of a rig share a pass number and an answer kept
        /// for an earlier pass can't be returned.
        /// </summary>
        private int _pass;

        /// <summary>A new rig, or one more in <paramref name="like"/>'s world wearing its meshes.</summary>
        public Rig(Rig? like = null)
        {
            World = like?.World ?? new World();
            Material = like?.Material ?? new Material("Body", Color.White, ShaderKind.Character);
            Host = like?.Host ?? new HeadlessHost(World);
            Root = World.CreateObject("Rig");
            // The body must come first, since the limbs take it as the source of their block and
            // level of detail.
            Body = Part("Body", Vector3.Zero, like?.Body.Mesh ?? MeshBuilder.Box(new Vector3(0.6f, 0.8f, 0.4f)), null, like?.Body);
            Arm = Part("Arm", new Vector3(0.4f, 0.3f, 0f), like?.Arm.Mesh ?? MeshBuilder.Box(new Vector3(0.15f, 0.5f, 0.15f)), Body, like?.Arm);
            Leg = Part("Leg", new Vector3(0.15f, -0.5f, 0f), like?.Leg.Mesh ?? MeshBuilder.Box(new Vector3(0.2f, 0.5f, 0.2f)), Body, like?.Leg);
            // The limbs follow the body's level, so the height that decides it is set on the body
            // alone.
            Body.LodHeight = 1.6f;
            Group = Root.AddComponent<RendererGroup>(g => g.SetParts([Body, Arm, Leg]));
        }

        /// <summary>
        /// Puts the renderer on a child of its own bone object, so tests pose a part through
        /// Transform.Parent. With a null body the part has no block source and picks its own level,
        /// which makes it the leader.
        /// </summary>
        private MeshRenderer Part(string name, Vector3 at, Mesh mesh, MeshRenderer? body, MeshRenderer? like) =>
            Root.CreateChild(name + " Bone", at).CreateChild(name).AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                // Reusing the other rig's array keeps the coarse meshes the same instances, as the
                // far-level sharing test needs.
                r.Lods = like?.Lods ?? [MeshBuilder.Box(Vector3.One * 0.1f)];
                r.Material = Material;
                r.BlockSource = body;
                r.LodSource = body ?? r;
            });

        /// <summary>The group's mesh in a fresh pass, as the backend would ask for it.</summary>
        public Mesh? Draw(in CameraState camera, int mask = AllLayers) => Group.MeshForPass(World.Rendering, camera, ++_pass, mask);

        public void Destroy(SceneObject obj)
        {
            Component.Destroy(obj);
            // The step lets the destruction be carried out before the caller asks for a mesh
            // again.
            Host.Step();
        }

        public void SetBodyBlock(Action<MaterialPropertyBlock> change)
        {
            var block = new MaterialPropertyBlock();
            // Starts from the body's present values, so a change adds to them instead of replacing
            // the whole block.
            Body.GetPropertyBlock(block);
            change(block);
            Body.SetPropertyBlock(block);
        }
    }

    [Fact]
    public void CombiningKeepsEveryPartsVerticesTrianglesAndColoursInItsOwnSpace()
    {
        var a = MeshBuilder.Box(Vector3.One);
        var mb = new MeshBuilder();
        // The ball is red and sits 2 units off its origin, so lost colours or a recentred part
        // would show in the comparison.
        mb.Place(Color.Red, new Vector3(2f, 0f, 0f)).AddSphere(0.5f, 8, 6);
        var b = mb.Build("Ball");

        // The same mesh appears twice to show that parts are told apart by position in the list,
        // not by mesh.
        var combined = RendererGroup.Combine([a, b, a]);

        Assert.Equal(a.VertexCount * 2 + b.VertexCount, combined.VertexCount);
        Assert.Equal(a.TriangleCount * 2 + b.TriangleCount, combined.TriangleCount);
        var offset = 0;
        var indexOffset = 0;
        byte part = 0;
        foreach (var m in new[] { a, b, a })
        {
            for (var i = 0; i < m.VertexCount; i++)
            {
                Assert.Equal(m.Positions[i], combined.Positions[offset + i]);
                Assert.Equal(m.Normals[i], combined.Normals[offset + i]);
                Assert.Equal(m.Uvs[i], combined.Uvs[offset + i]);
                Assert.Equal(m.Colors[i], combined.Colors[offset + i]);
                // The bone id is the part's place in the list: 0 for the first box, 1 for the
                // ball, 2 for the second box.
                Assert.Equal(part, combined.BoneIds![offset + i]);
            }
            // Indices are shifted by the vertices that come before the part. The ball's index 0
            // becomes a.VertexCount.
            for (var i = 0; i < m.Indices.Length; i++) Assert.Equal(m.Indices[i] + offset, combined.Indices[indexOffset + i]);
            offset += m.VertexCount;
            indexOffset += m.Indices.Length;
            part++;
        }
        // Bone ids must match the vertices in number, so three bytes are refused.
        Assert.Throws<ArgumentException>(() => combined.SetBoneIds(new byte[3]));
    }

    [Fact]
    public void AGroupThatAgreesDrawsOneSharedMeshOfTheLevelItsBodyPicks()
    {
        var rig = new Rig();
        var other = new Rig(like: rig);
        // Tagged and posed: the shared block and moving bones keep it one draw.
        rig.SetBodyBlock(b => b.SetFloat(Material.LavaParam, 0.3f));
        rig.Arm.Transform.Parent!.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.4f, 1.1f, -0.3f);
        // A uniform scale keeps the group merged; the squashed bone in Fallbacks, scaled unevenly,
        // does not.
        rig.Root.Transform.LocalScale = new Vector3(1.5f);

        var near = rig.Draw(Near);
        Assert.NotNull(near);
        Assert.Equal(rig.Body.Mesh!.VertexCount + rig.Arm.Mesh!.VertexCount + rig.Leg.Mesh!.VertexCount, near.VertexCount);
        // Another pass returns the same instance, so the mesh is not built again for each frame.
        Assert.Same(near, rig.Draw(Near));

        var far = rig.Draw(Far);
        // The limbs use their own Lods[0] as well, because the body's choice rules the whole
        // group.
        Assert.Equal(rig.Body.Lods[0].VertexCount + rig.Arm.Lods[0].VertexCount + rig.Leg.Lods[0].VertexCount, far!.VertexCount);
        // Another character of the same meshes draws the very same combined mesh.
        Assert.Same(far, other.Draw(Far));

        // A part given another mesh is drawn with it.
        rig.Arm.Mesh = MeshBuilder.Box(new Vector3(0.1f, 0.9f, 0.1f));
        var changed = rig.Draw(Near);
        Assert.NotSame(near, changed);
        Assert.Equal(rig.Body.Mesh.VertexCount + rig.Arm.Mesh.VertexCount + rig.Leg.Mesh.VertexCount, changed!.VertexCount);
    }

    /// <summary>
    /// Rows pair a label with one change that must stop the merge. Rows that give the arm its own
    /// colour, emission or lava clear BlockSource first, because a follower's own block is ignored.
    /// The translucent body is different: its parts still agree, but alpha 0.3 alone is enough to
    /// split them.
    /// </summary>
    public static TheoryData<string, Action<Rig>> Fallbacks => new()
    {
        { "a part switched off", r => r.Leg.Enabled = false },
        { "a part's object hidden", r => r.Arm.SceneObject.SetActive(false) },
        { "a part destroyed", r => r.Destroy(r.Arm.SceneObject) },
        { "the group switched off", r => r.Group.Enabled = false },
        { "another material", r => r.Leg.Material = new Material("Other", Color.White, ShaderKind.Character) },
        { "a part with its own colour", r => { r.Arm.BlockSource = null; var b = new MaterialPropertyBlock(); b.SetColor(Material.ColorParam, Color.Red); r.Arm.SetPropertyBlock(b); } },
        { "a part with its own emission", r => { r.Arm.BlockSource = null; var b = new MaterialPropertyBlock(); b.SetColor(Material.EmissionParam, Color.Red); r.Arm.SetPropertyBlock(b); } },
        { "a part with its own lava", r => { r.Arm.BlockSource = null; var b = new MaterialPropertyBlock(); b.SetFloat(Material.LavaParam, 0.2f); r.Arm.SetPropertyBlock(b); } },
        { "a translucent body", r => r.SetBodyBlock(b => b.SetColor(Material.ColorParam, Color.White.WithAlpha(0.3f))) },
        { "a part on a layer the camera skips", r => r.Leg.SceneObject.Layer = 5 },
        { "a part picking its own detail", r => r.Leg.LodSource = r.Leg },
        { "a squashed bone", r => r.Arm.Transform.Parent!.LocalScale = new Vector3(1f, 0.6f, 1f) },
        { "a static part", r => r.Leg.IsStatic = true },
    };

    [Theory]
    [MemberData(nameof(Fallbacks))]
    public void AnyDisagreementDrawsThePartsAlone(string why, Action<Rig> change)
    {
        var rig = new Rig();
        // Proves the rig merges before the change, so a null afterwards comes from the change and
        // not from the set-up.
        Assert.NotNull(rig.Draw(Near));

        change(rig);

        // The mask leaves out layer 5 alone, which is where the layer row moves the leg. The label
        // becomes the failure message.
        Assert.True(rig.Draw(Near, mask: ~(1 << 5)) is null, why);
    }

    [Fact]
    public void PartsLeaveTheirOldGroupAndADestroyedGroupLetsGo()
    {
        var rig = new Rig();
        // A renderer belongs to one group at a time: giving the arm and leg to the second group
        // takes them out of the first.
        var second = rig.Root.CreateChild("Second").AddComponent<RendererGroup>(g => g.SetParts([rig.Arm, rig.Leg]));

        Assert.Equal([rig.Body], rig.Group.Parts);
        Assert.Same(second, rig.Leg.Group);
        Assert.Null(rig.Draw(Near)); // one part left: nothing to merge
        // Called directly, since Draw asks the rig's first group. The pass number 1000 is far from
        // those the rig counts up.
        Assert.NotNull(second.MeshForPass(rig.World.Rendering, Near, 1000, AllLayers));

        rig.Destroy(second.SceneObject);
        // Destroying a group clears the link on its parts, so they no longer point at it.
        Assert.Null(rig.Arm.Group);
        // One part over the limit is refused with an exception rather than cut off.
        Assert.Throws<ArgumentException>(() => rig.Group.SetParts(Enumerable.Repeat(rig.Body, RendererGroup.MaxParts + 1).ToArray()));
    }
}
