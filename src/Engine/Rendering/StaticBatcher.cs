using System.Numerics;

namespace EmberChase.Engine;

/// <summary>A static piece of level geometry in place, with coarser stand-ins for it (finest first) when it has them.</summary>
public readonly record struct StaticPart(Mesh Mesh, Matrix4x4 Matrix, Material Material, Mesh[]? Lods = null);

/// <summary>One merged mesh of a material, its coarser levels (<see cref="MeshRenderer.Lods"/>) and the height they are picked for.</summary>
public sealed record StaticBatch(Mesh Mesh, Material Material, Mesh[] Lods, float LodHeight);

/// <summary>
/// Merges static level geometry into one mesh per material (split where a mesh would pass
/// <see cref="Mesh.MaxVertices"/>), so the level costs a handful of draw calls. A material with
/// pieces that have coarser levels is merged per patch of ground instead: each patch picks its
/// own detail and is culled on its own, so far trees cost few triangles and ones behind the camera none.
/// </summary>
public static class StaticBatcher
{
    /// <summary>Side of the square patches that detailed pieces are merged by (world units).</summary>
    public const float DefaultCellSize = 16f;

    public static List<(Mesh Mesh, Material Material)> Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Matrix, Material Material)> parts)
    {
        var list = new List<StaticPart>();
        foreach (var (mesh, matrix, material) in parts) list.Add(new StaticPart(mesh, matrix, material));
        return Merge(list).ConvertAll(b => (b.Mesh, b.Material));
    }

    public static List<StaticBatch> Merge(IReadOnlyList<StaticPart> parts, float cellSize = DefaultCellSize)
    {
        var groups = new List<(Material Material, List<StaticPart> Parts)>();
        foreach (var part in parts)
        {
            if (part.Mesh is null || part.Material is null || part.Mesh.VertexCount == 0) continue;
            var g = groups.FindIndex(x => ReferenceEquals(x.Material, part.Material));
            if (g < 0)
            {
                groups.Add((part.Material, new List<StaticPart>()));
                g = groups.Count - 1;
            }
            groups[g].Parts.Add(part);
        }

        var result = new List<StaticBatch>();
        var builder = new MeshBuilder();
        foreach (var (material, list) in groups)
        {
            var piece = 0;
            // Pieces without coarser levels stay in one mesh: a patch of their own would only add draw calls.
            MergeRuns(list.FindAll(p => p.Lods is not { Length: > 0 }), material, builder, result, ref piece);
            // Patches in the order their first piece comes, so the result does not depend on hashing.
            var cells = new List<(long Key, List<StaticPart> Parts)>();
            foreach (var part in list)
            {
                if (part.Lods is not { Length: > 0 }) continue;
                var centre = Vector3.Transform(part.Mesh.BoundsCenter, part.Matrix);
                var key = ((long)(int)MathF.Floor(centre.X / cellSize) << 32) ^ (uint)(int)MathF.Floor(centre.Z / cellSize);
                var c = cells.FindIndex(x => x.Key == key);
                if (c < 0)
                {
                    cells.Add((key, new List<StaticPart>()));
                    c = cells.Count - 1;
                }
                cells[c].Parts.Add(part);
            }
            foreach (var (_, cell) in cells) MergeRuns(cell, material, builder, result, ref piece);
        }
        return result;
    }

    // Consecutive parts that fit one mesh at every level (each counted at its largest level).
    private static void MergeRuns(List<StaticPart> parts, Material material, MeshBuilder builder, List<StaticBatch> result, ref int piece)
    {
        var start = 0;
        var vertices = 0;
        for (var i = 0; i <= parts.Count; i++)
        {
            var size = i < parts.Count ? LargestLevel(parts[i]) : 0;
            if (i == parts.Count || (vertices + size > Mesh.MaxVertices && i > start))
            {
                if (i > start) result.Add(BuildRun(parts, start, i, material, builder, piece++));
                start = i;
                vertices = 0;
            }
            vertices += size;
        }
    }

    private static int LargestLevel(in StaticPart part)
    {
        var most = part.Mesh.VertexCount;
        if (part.Lods is { } lods)
            foreach (var m in lods) most = Math.Max(most, m.VertexCount);
        return most;
    }

    private static StaticBatch BuildRun(List<StaticPart> parts, int start, int end, Material material, MeshBuilder builder, int piece)
    {
        var name = $"Static {material.Name} {piece}";
        var levels = 0;
        var height = 0f;
        for (var i = start; i < end; i++)
        {
            if (parts[i].Lods is not { Length: > 0 } lods) continue;
            levels = Math.Max(levels, lods.Length);
            // Picked by the largest detailed piece: it shows its facets first.
            height = MathF.Max(height, parts[i].Mesh.BoundsRadius * 2f * MathEx.MaxScale(parts[i].Matrix));
        }
        builder.Clear();
        for (var i = start; i < end; i++) builder.Append(parts[i].Mesh, parts[i].Matrix);
        var finest = builder.Build(name);
        var lodMeshes = new Mesh[levels];
        for (var level = 0; level < levels; level++)
        {
            builder.Clear();
            for (var i = start; i < end; i++)
            {
                var part = parts[i];
                builder.Append(part.Lods is { Length: > 0 } lods ? lods[Math.Min(level, lods.Length - 1)] : part.Mesh, part.Matrix);
            }
            lodMeshes[level] = builder.Build($"{name}, coarse {level + 1}");
        }
        return new StaticBatch(finest, material, lodMeshes, height);
    }

    /// <summary>
    /// Merges every enabled static renderer under <paramref name="root"/> into renderers on a new
    /// child "Static Batch" of <paramref name="root"/>, and disables the originals. Returns the new renderers.
    /// </summary>
    public static List<MeshRenderer> Combine(SceneObject root)
    {
        var sources = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.IsStatic && r.Enabled && r.Mesh is not null && r.Material is not null) sources.Add(r);
        var created = new List<MeshRenderer>();
        if (sources.Count == 0) return created;

        Matrix4x4.Invert(root.Transform.WorldMatrix, out var toRoot);
        var parts = new List<StaticPart>(sources.Count);
        foreach (var r in sources) parts.Add(new StaticPart(r.Mesh!, r.Transform.WorldMatrix * toRoot, r.Material!, r.Lods));
        var batch = root.CreateChild("Static Batch");
        foreach (var merged in Merge(parts))
        {
            var holder = batch.CreateChild(merged.Mesh.Name);
            created.Add(holder.AddComponent<MeshRenderer>(x => Apply(x, merged)));
        }
        foreach (var r in sources) r.Enabled = false;
        return created;
    }

    /// <summary>Makes <paramref name="renderer"/> draw <paramref name="batch"/> as static geometry.</summary>
    public static void Apply(MeshRenderer renderer, StaticBatch batch)
    {
        renderer.Mesh = batch.Mesh;
        renderer.Material = batch.Material;
        renderer.Lods = batch.Lods;
        renderer.LodHeight = batch.LodHeight;
        renderer.IsStatic = true;
    }
}
