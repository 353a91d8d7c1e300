using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Merges static level geometry into one mesh per material (split where a mesh would pass
/// <see cref="Mesh.MaxVertices"/>), so the level costs a handful of draw calls.
/// </summary>
public static class StaticBatcher
{
    public static List<(Mesh Mesh, Material Material)> Merge(IEnumerable<(Mesh Mesh, Matrix4x4 Matrix, Material Material)> parts)
    {
        var groups = new List<(Material Material, List<(Mesh, Matrix4x4)> Parts)>();
        foreach (var (mesh, matrix, material) in parts)
        {
            if (mesh is null || material is null) continue;
            var g = groups.FindIndex(x => ReferenceEquals(x.Material, material));
            if (g < 0)
            {
                groups.Add((material, new List<(Mesh, Matrix4x4)>()));
                g = groups.Count - 1;
            }
            groups[g].Parts.Add((mesh, matrix));
        }

        var result = new List<(Mesh, Material)>();
        var builder = new MeshBuilder();
        foreach (var (material, list) in groups)
        {
            var piece = 0;
            builder.Clear();
            foreach (var (mesh, matrix) in list)
            {
                if (mesh.VertexCount == 0) continue;
                if (builder.VertexCount > 0 && builder.VertexCount + mesh.VertexCount > Mesh.MaxVertices)
                {
                    result.Add((builder.Build($"Static {material.Name} {piece++}"), material));
                    builder.Clear();
                }
                builder.Append(mesh, matrix);
            }
            if (builder.VertexCount > 0) result.Add((builder.Build($"Static {material.Name} {piece}"), material));
        }
        return result;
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
        var parts = new List<(Mesh, Matrix4x4, Material)>(sources.Count);
        foreach (var r in sources) parts.Add((r.Mesh!, r.Transform.WorldMatrix * toRoot, r.Material!));
        var batch = root.CreateChild("Static Batch");
        foreach (var (mesh, material) in Merge(parts))
        {
            var holder = batch.CreateChild(mesh.Name);
            created.Add(holder.AddComponent<MeshRenderer>(x => { x.Mesh = mesh; x.Material = material; x.IsStatic = true; }));
        }
        foreach (var r in sources) r.Enabled = false;
        return created;
    }
}
