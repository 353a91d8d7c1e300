using System.Numerics;

namespace EmberChase.Engine;

/// <summary>Something <see cref="RenderSystem"/> keeps in a list; the index makes removal O(1).</summary>
internal interface IRenderItem
{
    int RegistryIndex { get; set; }
}

/// <summary>An unordered list with O(1) add and remove; iteration order changes on removal.</summary>
internal sealed class RenderRegistry<T> where T : class, IRenderItem
{
    private readonly List<T> _items = new();

    public List<T> Items => _items;
    public int Count => _items.Count;

    public void Reserve(int more) => _items.EnsureCapacity(_items.Count + more);

    public void Add(T item)
    {
        if (item.RegistryIndex >= 0) return;
        item.RegistryIndex = _items.Count;
        _items.Add(item);
    }

    public void Remove(T item)
    {
        var i = item.RegistryIndex;
        if (i < 0 || i >= _items.Count || !ReferenceEquals(_items[i], item)) return;
        var last = _items.Count - 1;
        if (i != last)
        {
            _items[i] = _items[last];
            _items[i].RegistryIndex = i;
        }
        _items.RemoveAt(last);
        item.RegistryIndex = -1;
    }
}

/// <summary>
/// What the backend draws, kept up to date by the components themselves: renderers, blob shadows,
/// particle emitters, world texts, render views and the lighting of the world or the active scene.
/// Simulates the particles after the late updates (after the camera rig).
/// </summary>
public sealed class RenderSystem : IWorldSystem
{
    private readonly World _world;
    private readonly RenderRegistry<MeshRenderer> _renderers = new();
    private readonly RenderRegistry<BlobShadow> _shadows = new();
    private readonly RenderRegistry<ParticleEmitter> _emitters = new();
    private readonly RenderRegistry<WorldText> _texts = new();
    private readonly List<RenderView> _views = new();
    private readonly List<(Scene Scene, LightingSettings Settings)> _sceneLighting = new();
    private BlobShadowInstance[] _shadowBuffer = new BlobShadowInstance[32];

    public RenderSystem(World world) => _world = world;

    public int Order => 200;

    /// <summary>Room for the renderers, shadows, emitters and texts of <paramref name="room"/> more.</summary>
    internal void Reserve(in WorldRoom room)
    {
        _renderers.Reserve(room.Renderers);
        _shadows.Reserve(room.Shadows);
        _emitters.Reserve(room.Emitters);
        _texts.Reserve(room.Texts);
    }

    public IReadOnlyList<MeshRenderer> Renderers => _renderers.Items;
    public IReadOnlyList<BlobShadow> BlobShadows => _shadows.Items;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters.Items;
    public IReadOnlyList<WorldText> Texts => _texts.Items;
    public IReadOnlyList<RenderView> Views => _views;

    // Concrete lists for the backend's allocation-free loops.
    internal List<MeshRenderer> RendererList => _renderers.Items;
    internal List<ParticleEmitter> EmitterList => _emitters.Items;
    internal List<WorldText> TextList => _texts.Items;
    internal List<RenderView> ViewList => _views;

    /// <summary>
    /// Share of the view's height at and above which each detail level of a renderer with
    /// <see cref="MeshRenderer.Lods"/> is drawn, finest first; anything smaller gets the coarsest.
    /// </summary>
    public float[] LodScreenHeights { get; set; } = [0.6f, 0.22f, 0.09f, 0.05f];

    /// <summary>
    /// The mesh to draw for <paramref name="renderer"/> seen from <paramref name="camera"/>. A
    /// character's parts follow their <see cref="MeshRenderer.LodSource"/>, whose level is worked
    /// out once per <paramref name="pass"/> (a number the caller changes for every view it draws).
    /// </summary>
    public Mesh? PickMesh(MeshRenderer renderer, in CameraState camera, int pass)
    {
        var lods = renderer.Lods;
        if (lods.Length == 0 || renderer.Mesh is null) return renderer.Mesh;
        var source = renderer.LodSource ?? renderer;
        if (source.LodPass != pass)
        {
            source.LodLevel = LodLevelOf(source, camera);
            source.LodPass = pass;
        }
        var level = Math.Min(source.LodLevel, lods.Length);
        return level == 0 ? renderer.Mesh : lods[level - 1];
    }

    private readonly Dictionary<Mesh[], Mesh> _combined = new(PartsComparer.Instance);

    /// <summary>
    /// The combined mesh of <paramref name="parts"/> (see <see cref="RendererGroup.Combine"/>),
    /// made once and shared by every group drawing the same part meshes. The parts are taken as they
    /// are now: a part mesh edited later is not seen here.
    /// </summary>
    public Mesh CombinedMesh(Mesh[] parts)
    {
        if (_combined.TryGetValue(parts, out var mesh)) return mesh;
        mesh = RendererGroup.Combine(parts, "Combined " + parts[0].Name);
        _combined[(Mesh[])parts.Clone()] = mesh;
        return mesh;
    }

    private sealed class PartsComparer : IEqualityComparer<Mesh[]>
    {
        public static readonly PartsComparer Instance = new();

        public bool Equals(Mesh[]? a, Mesh[]? b)
        {
            if (a is null || b is null || a.Length != b.Length) return ReferenceEquals(a, b);
            for (var i = 0; i < a.Length; i++)
                if (!ReferenceEquals(a[i], b[i])) return false;
            return true;
        }

        public int GetHashCode(Mesh[] parts)
        {
            var h = new HashCode();
            foreach (var m in parts) h.Add(m.Id);
            return h.ToHashCode();
        }
    }

    /// <summary>The detail level (0 finest) for <paramref name="renderer"/>'s size on screen.</summary>
    public int LodLevelOf(MeshRenderer renderer, in CameraState camera)
    {
        if (!renderer.TryGetWorldBounds(out var center, out var radius)) return 0;
        var height = renderer.LodHeight > 0f ? renderer.LodHeight : radius * 2f;
        var distance = Vector3.Distance(center, camera.Position);
        var halfFov = Math.Clamp(camera.FieldOfView, 1f, 179f) * 0.5f * MathEx.Deg2Rad;
        var extent = 2f * distance * MathF.Tan(halfFov);
        if (extent <= 1e-4f) return 0;
        var share = height / extent;
        var thresholds = LodScreenHeights;
        for (var i = 0; i < thresholds.Length; i++)
            if (share >= thresholds[i]) return i;
        return thresholds.Length;
    }

    /// <summary>
    /// Set while an opaque screen covers the whole window (the shop): the camera rig's view is
    /// not drawn at all, the render views still are.
    /// </summary>
    public bool MainViewCovered { get; set; }

    /// <summary>Lighting when the active scene has none of its own.</summary>
    public LightingSettings DefaultLighting { get; set; } = new();

    /// <summary>The lighting in force: the active scene's if it set one, else <see cref="DefaultLighting"/>.</summary>
    public LightingSettings Lighting
    {
        get
        {
            var active = _world.Scenes.ActiveScene;
            for (var i = _sceneLighting.Count - 1; i >= 0; i--)
            {
                var (scene, settings) = _sceneLighting[i];
                if (!scene.IsLoaded) { _sceneLighting.RemoveAt(i); continue; }
                if (ReferenceEquals(scene, active)) return settings;
            }
            return DefaultLighting;
        }
    }

    /// <summary>Gives <paramref name="scene"/> its own lighting while it is the active scene; null removes it.</summary>
    public void SetLighting(Scene scene, LightingSettings? settings)
    {
        _sceneLighting.RemoveAll(e => ReferenceEquals(e.Scene, scene));
        if (settings is not null) _sceneLighting.Add((scene, settings));
    }

    /// <summary>Height of the ground below a point, or null when there is none; physics supplies it. Without it shadows sit at their object's height.</summary>
    public Func<Vector3, float?>? GroundProbe { get; set; }

    public ScreenshotRequest Screenshots { get; } = new();

    public void AddView(RenderView view)
    {
        if (!_views.Contains(view)) _views.Add(view);
    }

    public void RemoveView(RenderView view) => _views.Remove(view);

    internal void Add(MeshRenderer r) => _renderers.Add(r);
    internal void Remove(MeshRenderer r) => _renderers.Remove(r);
    internal void Add(BlobShadow s) => _shadows.Add(s);
    internal void Remove(BlobShadow s) => _shadows.Remove(s);
    internal void Add(ParticleEmitter e) => _emitters.Add(e);
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal void Add(WorldText t) => _texts.Add(t);
    internal void Remove(WorldText t) => _texts.Remove(t);

    void IWorldSystem.AfterLateUpdate() => SimulateParticles(_world.Time.DeltaTime);

    /// <summary>Advances every enabled emitter by <paramref name="dt"/> seconds.</summary>
    public void SimulateParticles(float dt)
    {
        var list = _emitters.Items;
        for (var i = 0; i < list.Count; i++) list[i].Simulate(dt);
    }

    /// <summary>
    /// The blob shadows to draw now: one per <see cref="BlobShadow"/> and per renderer that casts
    /// one, placed on the ground and faded with height. The span is valid until the next call.
    /// </summary>
    public ReadOnlySpan<BlobShadowInstance> CollectShadows()
    {
        var count = 0;
        var probe = GroundProbe;
        var shadows = _shadows.Items;
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.Transform.Position + s.Offset;
            Place(ref count, probe, p, s.Radius, s.Opacity, s.MaxHeight);
        }
        var renderers = _renderers.Items;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.CastsBlobShadow || !r.TryGetWorldBounds(out var c, out var radius)) continue;
            var size = r.BlobShadowRadius > 0f ? r.BlobShadowRadius : radius * 0.8f;
            Place(ref count, probe, c - new Vector3(0f, radius, 0f), size, 0.4f, 4f);
        }
        return _shadowBuffer.AsSpan(0, count);
    }

    private void Place(ref int count, Func<Vector3, float?>? probe, Vector3 p, float radius, float opacity, float maxHeight)
    {
        var ground = p.Y;
        if (probe is not null)
        {
            if (probe(p + new Vector3(0f, 0.05f, 0f)) is not { } y) return;
            ground = y;
        }
        var height = MathF.Max(0f, p.Y - ground);
        if (height >= maxHeight) return;
        var fade = 1f - height / maxHeight;
        if (count == _shadowBuffer.Length) Array.Resize(ref _shadowBuffer, count * 2);
        _shadowBuffer[count++] = new BlobShadowInstance(new Vector3(p.X, ground, p.Z), radius * (0.7f + 0.3f * fade), opacity * fade);
    }
}

public sealed partial class World
{
    private RenderSystem? _rendering;

    /// <summary>The registry the backend draws from.</summary>
    public RenderSystem Rendering => _rendering ??= AddSystem(new RenderSystem(this));
}
