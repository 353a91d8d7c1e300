/*
 * Pairs each engine Mesh, Material and RenderView with an entry in a list, whose index the object
 * carries in BackendSlot. The Ensure methods look there first, confirm the entry by reference,
 * build or refresh it where needed and stamp LastUsed with the current _frame. Evict frees entries
 * whose stamp is too old, so whatever should stay on the GPU has to pass through its Ensure method
 * again in time, drawn or not. Material textures sit one level deeper, in _patterns, shared by
 * value and counted by users.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace EmberChase.Engine.Raylib;

/// <summary>The layer's GPU cache: meshes, materials and view targets uploaded once, again only
/// when their source changes, and freed when nobody drew them for a while.</summary>
public sealed unsafe partial class SceneLayer
{
    /// <summary>
    /// An entry last used in frame 100 survives an Evict in frame 700 (the limit is then 100, and
    /// 100 is not below it) and goes in frame 701.
    /// </summary>
    private const int EvictAfterFrames = 600;

    /// <summary>
    /// A null Source marks a free slot. Entries are emptied in place, not removed, because other
    /// meshes hold their own list index in BackendSlot.
    /// </summary>
    private sealed class GpuMesh
    {
        public Mesh? Source;
        public RMesh Mesh;
        public int Version;
        public long LastUsed;
    }

    /// <summary>
    /// HasTexture means this entry counts as one user of the pattern made from TextureSource, so
    /// both must change together with AcquirePattern and ReleasePattern.
    /// </summary>
    private sealed class GpuMaterial
    {
        public Material? Source;
        public RMaterial Material;
        public ProceduralTexture? TextureSource;
        public Texture2D Texture;
        public bool HasTexture;
        public long LastUsed;
    }

    // Two textures per view: the UI shows the one finished last frame while this frame's is drawn.
    // Sampling a texture still being rendered makes a software rasteriser finish all queued work first.
    private sealed class ViewTarget
    {
        public RenderView? View;
        public RenderTexture2D Target;
        public RenderTexture2D Shown;
        public bool HasShown;
        public long LastUsed;

        /// <summary>
        /// The fields still hold dead ids afterwards, so the caller must replace both textures or
        /// drop the entry at once.
        /// </summary>
        public void Unload()
        {
            UnloadRenderTexture(Target);
            UnloadRenderTexture(Shown);
        }

        public Texture2D ShownTexture => HasShown ? Shown.Texture : Target.Texture;
    }

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuMaterial> _materials = new();
    private readonly List<ViewTarget> _targets = new();

    /// <summary>
    /// Freed slots stay in the list, so its plain Count would be too high.
    /// </summary>
    public int MeshesOnGpu => _meshes.Count(m => m.Source is not null);

    /// <summary>The texture the UI shows for a render view: the last finished picture (stored upside down: draw with a negative source height).</summary>
    public bool TryGetViewTexture(RenderView view, out Texture2D texture)
    {
        foreach (var t in _targets)
            if (ReferenceEquals(t.View, view))
            {
                texture = t.ShownTexture;
                return true;
            }
        texture = default;
        return false;
    }

    /// <summary>
    /// The result is a struct copy whose buffer ids and pointers die when the mesh is uploaded
    /// again or evicted, so fetch it anew for each frame's drawing. Changed vertex data is noticed
    /// through Version alone.
    /// </summary>
    private RMesh EnsureMesh(Mesh mesh)
    {
        var slot = mesh.BackendSlot;
        // The slot may be -1 or point at an entry that now belongs to another mesh; these checks
        // send both cases to a new upload.
        if (slot >= 0 && slot < _meshes.Count && ReferenceEquals(_meshes[slot].Source, mesh))
        {
            var e = _meshes[slot];
            if (e.Version != mesh.Version)
            {
                UnloadMesh(e.Mesh);
                e.Mesh = Upload(mesh);
                e.Version = mesh.Version;
            }
            e.LastUsed = _frame;
            return e.Mesh;
        }
        var entry = new GpuMesh { Source = mesh, Mesh = Upload(mesh), Version = mesh.Version, LastUsed = _frame };
        var free = _meshes.FindIndex(m => m.Source is null);
        if (free < 0) { free = _meshes.Count; _meshes.Add(entry); }
        else _meshes[free] = entry;
        mesh.BackendSlot = free;
        return entry.Mesh;
    }

    private static RMesh Upload(Mesh mesh)
    {
        var n = mesh.VertexCount;
        var rm = new RMesh { VertexCount = n, TriangleCount = mesh.TriangleCount };
        // UnloadMesh frees these arrays with raylib's allocator, so they must come from MemAlloc
        // and not from managed memory.
        rm.Vertices = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.Normals = (float*)MemAlloc((uint)(n * 3 * sizeof(float)));
        rm.TexCoords = (float*)MemAlloc((uint)(n * 2 * sizeof(float)));
        rm.Colors = (byte*)MemAlloc((uint)(n * 4));
        rm.Indices = (ushort*)MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
        for (var i = 0; i < n; i++)
        {
            var p = mesh.Positions[i];
            var nn = mesh.Normals[i];
            var uv = mesh.Uvs[i];
            var c = mesh.Colors[i];
            rm.Vertices[i * 3] = p.X; rm.Vertices[i * 3 + 1] = p.Y; rm.Vertices[i * 3 + 2] = p.Z;
            rm.Normals[i * 3] = nn.X; rm.Normals[i * 3 + 1] = nn.Y; rm.Normals[i * 3 + 2] = nn.Z;
            rm.TexCoords[i * 2] = uv.X; rm.TexCoords[i * 2 + 1] = uv.Y;
            rm.Colors[i * 4] = c.R8; rm.Colors[i * 4 + 1] = c.G8; rm.Colors[i * 4 + 2] = c.B8; rm.Colors[i * 4 + 3] = c.A8;
        }
        // GPU indices are 16 bits wide, so a mesh has to keep its indices at 65535 or below.
        for (var i = 0; i < mesh.Indices.Length; i++) rm.Indices[i] = (ushort)mesh.Indices[i];
        if (mesh.BoneIds is { } bones)
        {
            // One bone per vertex; the other three slots stay 0 and unused.
            rm.BoneIds = (byte*)MemAlloc((uint)(n * 4));
            for (var i = 0; i < n; i++)
            {
                rm.BoneIds[i * 4] = bones[i];
                rm.BoneIds[i * 4 + 1] = rm.BoneIds[i * 4 + 2] = rm.BoneIds[i * 4 + 3] = 0;
            }
        }
        // Writes the GPU buffer ids into rm, so rm may be copied out only after this. False asks
        // for static buffers, as a changed mesh is uploaded whole again.
        UploadMesh(ref rm, false);
        return rm;
    }

    private GpuMaterial EnsureMaterial(Material material)
    {
        var slot = material.BackendSlot;
        GpuMaterial gpu;
        if (slot >= 0 && slot < _materials.Count && ReferenceEquals(_materials[slot].Source, material))
        {
            gpu = _materials[slot];
            gpu.LastUsed = _frame;
        }
        else
        {
            gpu = new GpuMaterial { Source = material, Material = LoadMaterialDefault(), LastUsed = _frame };
            var free = _materials.FindIndex(m => m.Source is null);
            if (free < 0) { free = _materials.Count; _materials.Add(gpu); }
            else _materials[free] = gpu;
            material.BackendSlot = free;
        }
        // A new entry has a null TextureSource, so a material without a texture skips this block
        // and keeps the default map.
        if (!ReferenceEquals(gpu.TextureSource, material.Texture))
        {
            // Must run before TextureSource is overwritten, since the old pattern's key is
            // computed from it.
            if (gpu.HasTexture) ReleasePattern(gpu.TextureSource!);
            gpu.HasTexture = false;
            gpu.TextureSource = material.Texture;
            var albedo = &gpu.Material.Maps[(int)MaterialMapIndex.Albedo];
            if (material.Texture is { } tex)
            {
                gpu.Texture = AcquirePattern(tex);
                gpu.HasTexture = true;
                albedo->Texture = gpu.Texture;
            }
            else
            {
                // The old pattern may just have been unloaded, so the map must not keep its id;
                // raylib's default white texture takes its place.
                albedo->Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        return gpu;
    }

    /// <summary>
    /// Returns the texture to draw into and publishes the one to show on the view. Call it once per
    /// view and frame: a second call would reach the last branch and show the picture still being
    /// drawn.
    /// </summary>
    private RenderTexture2D EnsureTarget(RenderView view)
    {
        ViewTarget? entry = null;
        var slot = view.BackendSlot;
        if (slot >= 0 && slot < _targets.Count && ReferenceEquals(_targets[slot].View, view)) entry = _targets[slot];
        if (entry is null)
        {
            entry = new ViewTarget { View = view, Target = LoadRenderTexture(view.Width, view.Height), Shown = LoadRenderTexture(view.Width, view.Height) };
            _targets.Add(entry);
            view.BackendSlot = _targets.Count - 1;
        }
        else if (entry.Target.Texture.Width != view.Width || entry.Target.Texture.Height != view.Height)
        {
            entry.Unload();
            entry.Target = LoadRenderTexture(view.Width, view.Height);
            entry.Shown = LoadRenderTexture(view.Width, view.Height);
            entry.HasShown = false;
        }
        else if (entry.LastUsed == _frame - 1)
        {
            (entry.Target, entry.Shown) = (entry.Shown, entry.Target);
            // If frame 10 drew into A, frame 11 swaps: A is shown, finished, while B is drawn.
            entry.HasShown = true;
        }
        else
        {
            // Not drawn last frame: the other picture is stale, so this frame's is shown at once.
            entry.HasShown = false;
        }
        entry.LastUsed = _frame;
        // The swap changes the id from frame to frame, so it is published again on each call.
        var shown = entry.ShownTexture;
        view.TextureId = shown.Id;
        view.TextureWidth = shown.Width;
        view.TextureHeight = shown.Height;
        return entry.Target;
    }

    // Materials with the same pattern share one GPU texture.
    private readonly record struct PatternKey(TextureKind Kind, Color A, Color B, int Cells, int Size, float LineWidth, int Seed)
    {
        /// <summary>
        /// Uses the clamped size, the one the pixels are generated at, so two requests clamped to
        /// the same size share a texture.
        /// </summary>
        public static PatternKey Of(ProceduralTexture t) => new(t.Kind, t.ColorA, t.ColorB, t.Cells, t.ClampedSize, t.LineWidth, t.Seed);
    }

    private sealed class SharedPattern
    {
        public Texture2D Texture;
        public int Users;
    }

    private readonly Dictionary<PatternKey, SharedPattern> _patterns = new();

    /// <summary>
    /// Three materials with equal patterns generate pixels once and bring Users to 3; the third
    /// release unloads the texture. Each call needs one matching ReleasePattern.
    /// </summary>
    private Texture2D AcquirePattern(ProceduralTexture tex)
    {
        var key = PatternKey.Of(tex);
        if (!_patterns.TryGetValue(key, out var shared))
        {
            var size = tex.ClampedSize;
            shared = new SharedPattern { Texture = RaylibInterop.LoadTexture(tex.GeneratePixels(), size, size, mipmaps: true, repeat: true) };
            _patterns[key] = shared;
        }
        shared.Users++;
        return shared.Texture;
    }

    private void ReleasePattern(ProceduralTexture tex)
    {
        var key = PatternKey.Of(tex);
        // An unknown key returns before anything is counted down; otherwise only the step from 1
        // to 0 goes on to unload.
        if (!_patterns.TryGetValue(key, out var shared) || --shared.Users > 0) return;
        UnloadTexture(shared.Texture);
        _patterns.Remove(key);
    }

    /// <summary>
    /// Needs an entry with a Source. The emptied entry stays in the list as a free slot for
    /// EnsureMaterial.
    /// </summary>
    private void Release(GpuMaterial m)
    {
        if (m.HasTexture) ReleasePattern(m.TextureSource!);
        // Not UnloadMaterial: it would unload the shared shader too.
        MemFree(m.Material.Maps);
        m.Source!.BackendSlot = -1;
        m.Source = null;
        m.TextureSource = null;
        m.HasTexture = false;
    }

    /// <summary>Frees GPU meshes and materials nobody drew for a while (old levels) and targets of removed views.</summary>
    private void Evict()
    {
        var limit = _frame - EvictAfterFrames;
        foreach (var m in _materials)
            if (m.Source is not null && m.LastUsed < limit) Release(m);
        foreach (var m in _meshes)
            if (m.Source is not null && m.LastUsed < limit)
            {
                UnloadMesh(m.Mesh);
                m.Source.BackendSlot = -1;
                m.Source = null;
            }
        // Targets are removed from the list, not emptied, so the walk runs backwards to keep the
        // indices still to visit unchanged.
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.LastUsed >= limit) continue;
            t.Unload();
            if (t.View is not null) { t.View.TextureId = 0; t.View.BackendSlot = -1; }
            _targets.RemoveAt(i);
            // Removing B from A, B, C moves C from index 2 to 1. With its old slot, EnsureTarget
            // would miss C's entry and build a second one.
            for (var k = i; k < _targets.Count; k++)
                if (_targets[k].View is { } v) v.BackendSlot = k;
        }
    }
}
