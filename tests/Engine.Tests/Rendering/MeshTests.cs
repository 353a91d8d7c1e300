/*
 * Tests mesh building and static batching on geometry alone, with no drawing. Shapes are checked
 * for bounds, unit normals and winding, since a triangle wound against its normals would face the
 * wrong way. The batching tests then merge such shapes by material and compare vertex counts,
 * bounds and coarser levels with values worked out from the parts. Both test classes share one
 * distance check for vectors.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string, Vector3, Vector3> Shapes => new()
    {
        // name, expected bounds min, max
        { "box", new(-1f, -0.5f, -1.5f), new(1f, 0.5f, 1.5f) },
        { "ramp", new(-1f, -0.5f, -1.5f), new(1f, 0.5f, 1.5f) },
        { "plane", new(-2f, 0f, -1f), new(2f, 0f, 1f) },
        { "sphere", new(-0.5f), new(0.5f) },
        { "capsule", new(-0.3f, -1f, -0.3f), new(0.3f, 1f, 0.3f) },
        { "cylinder", new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { "cone", new(-0.5f, -1f, -0.5f), new(0.5f, 1f, 0.5f) },
        { "torus", new(-1.25f, -0.25f, -1.25f), new(1.25f, 0.25f, 1.25f) },
    };

    /// <summary>
    /// The last arm catches any unknown name, so a new row in the table above without its own arm
    /// would be tested as a torus.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "box" => MeshBuilder.Box(new Vector3(2f, 1f, 3f)),
        "ramp" => MeshBuilder.Ramp(new Vector3(2f, 1f, 3f)),
        "plane" => MeshBuilder.Plane(new Vector2(4f, 2f), 3),
        "sphere" => MeshBuilder.Sphere(0.5f),
        "capsule" => MeshBuilder.Capsule(0.3f, 2f),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 2f),
        "cone" => MeshBuilder.Cone(0.5f, 2f),
        _ => MeshBuilder.Torus(1f, 0.25f),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesAreClosedToTheirBoundsAndWoundTowardsTheirNormals(string name, Vector3 min, Vector3 max)
    {
        var mesh = Make(name);
        Assert.True(mesh.TriangleCount > 0);
        // The tolerance leaves room for round shapes, whose flat facets needn't reach the exact
        // extremes.
        AssertNear(min, mesh.BoundsMin, 0.02f);
        AssertNear(max, mesh.BoundsMax, 0.02f);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        for (var i = 0; i < mesh.Indices.Length; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            // The three normals are added because smooth shapes have a different one at each
            // corner. The comparison below is strict, so a triangle with no area fails too: its
            // cross product is zero.
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {i / 3} faces away from its normals");
        }
    }

    [Fact]
    public void RampSlopeFacesUpAndForward()
    {
        var ramp = MeshBuilder.Ramp(new Vector3(1f, 1f, 2f));
        // The slope is the only face whose normal has both +Y and -Z.
        var slope = ramp.Normals.Where(n => n.Y > 0.1f && n.Z < -0.1f).Distinct().ToList();
        Assert.Single(slope);
        // The ramp rises 1 over a length of 2, so the slope runs along (0, 1, 2). The normal (0,
        // 2, -1) is at right angles to it: 2 - 2 = 0.
        AssertNear(Vector3.Normalize(new Vector3(0f, 2f, -1f)), slope[0], 1e-4f);
    }

    [Fact]
    public void AppendMovesPositionsAndNormalsAndKeepsWindingUnderAMirror()
    {
        var box = MeshBuilder.Box(Vector3.One, Color.Red);
        var builder = new MeshBuilder();
        // Scaling X by -1 turns triangles inside out, so Append has to reverse their index order
        // to keep them facing outwards. The matrices apply from left to right: mirror, turn, then
        // move to x = 10.
        var mirror = Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 0f, 0f);
        var merged = builder.Append(box, mirror, tint: new Color(1f, 1f, 1f, 0.5f)).Build();

        AssertNear(new Vector3(9.5f, -0.5f, -0.5f), merged.BoundsMin, 1e-4f);
        // The tint multiplies the box's own colour per channel: red stays red and alpha becomes
        // 0.5.
        Assert.All(merged.Colors, c => Assert.Equal(new Color(1f, 0f, 0f, 0.5f), c));
        for (var i = 0; i < merged.Indices.Length; i += 3)
        {
            var (a, b, c) = (merged.Indices[i], merged.Indices[i + 1], merged.Indices[i + 2]);
            var face = Vector3.Cross(merged.Positions[b] - merged.Positions[a], merged.Positions[c] - merged.Positions[a]);
            Assert.True(Vector3.Dot(face, merged.Normals[a]) > 0f);
            // Normals still point out of the box centre.
            Assert.True(Vector3.Dot(merged.Normals[a], merged.Positions[a] - new Vector3(10f, 0f, 0f)) > 0f);
        }
    }

    [Fact]
    public void MetricUvsTileByTheMetre()
    {
        // With metric UVs the 4 by 2 top face must span 4 in U and 2 in V, instead of being
        // stretched to a fixed range. The top is picked out by its upward normals.
        var mesh = new MeshBuilder { MetricUvs = true }.AddBox(new Vector3(4f, 1f, 2f)).Build();
        var top = Enumerable.Range(0, mesh.VertexCount).Where(i => mesh.Normals[i].Y > 0.9f).Select(i => mesh.Uvs[i]).ToList();
        Assert.Equal(4f, top.Max(u => u.X) - top.Min(u => u.X), 3);
        Assert.Equal(2f, top.Max(u => u.Y) - top.Min(u => u.Y), 3);
    }

    [Fact]
    public void InvalidMeshDataIsRefusedWithTheMeshName()
    {
        var p = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY };
        // Three vertices allow indices 0 to 2, so 3 is out of range. The second case below has two
        // normals for three positions.
        var ex = Assert.Throws<ArgumentException>(() => new Mesh("bad", p, new Vector3[3], new Vector2[3], new Color[3], [0, 1, 3]));
        Assert.Contains("'bad'", ex.Message);
        Assert.Throws<ArgumentException>(() => new Mesh("short", p, new Vector3[2], new Vector2[3], new Color[3], [0, 1, 2]));
    }

    /// <summary>
    /// Measures the straight distance between the points, so the tolerance covers all three axes
    /// together, not each one.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}

public class StaticBatcherTests
{
    [Fact]
    public void MergesOneMeshPerMaterialWithPartsMovedIntoPlace()
    {
        var stone = new Material("Stone", Color.White);
        var grass = new Material("Grass", Color.Green);
        var box = MeshBuilder.Box(Vector3.One);
        var merged = StaticBatcher.Merge(
        [
            (box, Matrix4x4.CreateTranslation(5f, 0f, 0f), stone),
            (box, Matrix4x4.CreateTranslation(-5f, 0f, 0f), grass),
            (box, Matrix4x4.CreateTranslation(0f, 3f, 0f), stone),
        ]);

        Assert.Equal(2, merged.Count);
        // The stone boxes sit at x = 5 and y = 3, giving bounds from -0.5 to 5.5 in X and up to
        // 3.5 in Y. If the grass box had slipped in, the minimum X would be -5.5.
        var stoneMesh = merged.Single(m => m.Material == stone).Mesh;
        Assert.Equal(2 * box.VertexCount, stoneMesh.VertexCount);
        MeshTests.AssertNear(new Vector3(-0.5f, -0.5f, -0.5f), stoneMesh.BoundsMin, 1e-4f);
        MeshTests.AssertNear(new Vector3(5.5f, 3.5f, 0.5f), stoneMesh.BoundsMax, 1e-4f);
    }

    [Fact]
    public void SplitsBeforeAMeshWouldPassThe16BitVertexLimit()
    {
        var material = new Material("Rock", Color.White);
        var sphere = MeshBuilder.Sphere(1f, 64, 48); // 65 x 49 = 3185 vertices
        var parts = Enumerable.Range(0, 50).Select(i => (sphere, Matrix4x4.CreateTranslation(i * 3f, 0f, 0f), material));

        var merged = StaticBatcher.Merge(parts);

        // Twenty spheres make 63,700 vertices and a twenty-first would pass 65,536, so 50 spheres
        // need at least three meshes. The sum below shows that no vertex is lost in the split.
        Assert.True(merged.Count >= 3);
        Assert.All(merged, m => Assert.InRange(m.Mesh.VertexCount, 1, Mesh.MaxVertices));
        Assert.Equal(50 * sphere.VertexCount, merged.Sum(m => m.Mesh.VertexCount));
    }

    [Fact]
    public void DetailedPiecesAreMergedByPatchWithTheirCoarserLevelsAndTheRestStayInOneMesh()
    {
        var leaf = new Material("Leaf", Color.Green);
        var ball = MeshBuilder.Sphere(1f, 32, 16);
        Mesh[] coarse = [MeshBuilder.Sphere(1f, 16, 8), MeshBuilder.Sphere(1f, 8, 5)];
        var bush = MeshBuilder.Box(Vector3.One);
        StaticPart Tree(float x, float z) => new(ball, Matrix4x4.CreateTranslation(x, 2f, z), leaf, coarse);
        // The near trees are 4 apart in X and 5 in Z, well within a cell of 16, while the third is
        // at least 35 away. The bushes are 42 apart but have no coarser levels, so distance
        // doesn't split them.
        var merged = StaticBatcher.Merge(
        [
            Tree(1f, 1f), new(bush, Matrix4x4.CreateTranslation(3f, 0f, 3f), leaf),
            Tree(40f, 1f), Tree(5f, 6f), new(bush, Matrix4x4.CreateTranslation(45f, 0f, 3f), leaf),
        ], cellSize: 16f);

        // The boxes together, then a patch for the two near trees and one for the far tree.
        Assert.Equal(3, merged.Count);
        // The checks rely on the order of the result: the mesh without levels first, then the
        // patches.
        var boxes = merged[0];
        Assert.Empty(boxes.Lods);
        Assert.Equal(2 * bush.VertexCount, boxes.Mesh.VertexCount);
        var near = merged[1];
        Assert.Equal(2 * ball.VertexCount, near.Mesh.VertexCount);
        Assert.Equal([2 * coarse[0].VertexCount, 2 * coarse[1].VertexCount], near.Lods.Select(m => m.VertexCount));
        // A sphere with five stacks has no ring at its equator. Its widest ring has radius sin 72°
        // = 0.951, which puts each corner of the bounds about 0.07 off, inside the 0.1 allowed.
        MeshTests.AssertNear(near.Mesh.BoundsMin, near.Lods[1].BoundsMin, 0.1f);
        MeshTests.AssertNear(near.Mesh.BoundsMax, near.Lods[1].BoundsMax, 0.1f);
        // The height is that of one ball, not of the whole patch, so merging more trees doesn't
        // alter it.
        Assert.Equal(2f * ball.BoundsRadius, near.LodHeight, 3);
        Assert.Equal(ball.VertexCount, merged[2].Mesh.VertexCount);
    }

    [Fact]
    public void CombineKeepsTheCoarserLevelsOfItsRenderers()
    {
        var world = new World();
        var level = world.CreateObject("Level");
        var material = new Material("Leaf", Color.Green);
        var ball = MeshBuilder.Sphere(1f, 32, 16);
        var coarse = MeshBuilder.Sphere(1f, 12, 6);
        // IsStatic has to be set, since Combine leaves other renderers alone.
        level.CreateChild("Tree").AddComponent<MeshRenderer>(r => { r.Mesh = ball; r.Material = material; r.IsStatic = true; r.Lods = [coarse]; });

        var batch = Assert.Single(StaticBatcher.Combine(level));

        Assert.Equal(coarse.VertexCount, Assert.Single(batch.Lods).VertexCount);
        Assert.Equal(2f * ball.BoundsRadius, batch.LodHeight, 3);
        // Far off the tree draws its coarser level.
        var far = new CameraState(new Vector3(0f, 0f, -60f), Quaternion.Identity, 60f);
        Assert.Same(batch.Lods[0], world.Rendering.PickMesh(batch, far, pass: 1));
    }

    [Fact]
    public void CombineReplacesStaticRenderersUnderALevelRoot()
    {
        var world = new World();
        var level = world.CreateObject("Level");
        // The root is moved so that a wrong space shows up: the boxes are at 101 and 99 in the
        // world, and the batch must be centred on 100. Applying the root's offset twice would give
        // 200.
        level.Transform.LocalPosition = new Vector3(100f, 0f, 0f);
        var material = new Material("Stone", Color.White);
        var box = MeshBuilder.Box(Vector3.One);
        var a = level.CreateChild("A", new Vector3(1f, 0f, 0f)).AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = material; r.IsStatic = true; });
        var b = level.CreateChild("B", new Vector3(-1f, 0f, 0f)).AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = material; r.IsStatic = true; });
        var moving = level.CreateChild("Door").AddComponent<MeshRenderer>(r => { r.Mesh = box; r.Material = material; });

        var created = StaticBatcher.Combine(level);

        var batch = Assert.Single(created);
        Assert.False(a.Enabled);
        Assert.False(b.Enabled);
        Assert.True(moving.Enabled);
        // The batch and the door remain. The two merged renderers are switched off, not destroyed,
        // and a disabled renderer isn't counted here.
        Assert.Equal(2, world.Rendering.Renderers.Count);
        Assert.True(batch.TryGetWorldBounds(out var centre, out _));
        MeshTests.AssertNear(new Vector3(100f, 0f, 0f), centre, 1e-3f);
    }
}
