using System.Numerics;

namespace EmberChase.Engine;

/// <summary>
/// Draws a mesh with a shared material at its object's transform while enabled and active. The
/// per-renderer <see cref="MaterialPropertyBlock"/> overrides material values at draw time
/// ("_LavaParam", "_Color", "_EmissionColor").
/// </summary>
public sealed class MeshRenderer : Component, IRenderItem
{
    private readonly MaterialPropertyBlock _block = new();

    public Mesh? Mesh { get; set; }
    public Material? Material { get; set; }
    /// <summary>Throws a round blob shadow on the ground below its bounds (pickups).</summary>
    public bool CastsBlobShadow { get; set; }
    /// <summary>Radius of that shadow; 0 takes it from the mesh bounds.</summary>
    public float BlobShadowRadius { get; set; }
    /// <summary>Level geometry that never moves; <see cref="StaticBatcher.Combine"/> merges it.</summary>
    public bool IsStatic { get; set; }

    /// <summary>
    /// Draw with this renderer's property block instead of an own one, so the parts of a character
    /// follow its body's "_LavaParam". One hop only: the source's own block is used, never its source's.
    /// </summary>
    public MeshRenderer? BlockSource { get; set; }

    /// <summary>
    /// Coarser stand-ins for <see cref="Mesh"/>, finest first, drawn when the object is small on
    /// screen (thresholds in <see cref="RenderSystem.LodScreenHeights"/>). Empty draws the mesh always.
    /// </summary>
    public Mesh[] Lods { get; set; } = [];

    /// <summary>
    /// The renderer whose size on screen picks the detail, so all parts of a character change
    /// together; null picks by this renderer's own bounds.
    /// </summary>
    public MeshRenderer? LodSource { get; set; }

    /// <summary>Height on screen is measured for an object this tall (world units); 0 takes the bounds' diameter.</summary>
    public float LodHeight { get; set; }

    /// <summary>The group that may draw this renderer together with others; set by <see cref="RendererGroup.SetParts"/>.</summary>
    public RendererGroup? Group { get; internal set; }

    // The level picked for the current pass, so a character's parts ask once.
    internal int LodPass = -1;
    internal int LodLevel;

    int IRenderItem.RegistryIndex { get; set; } = -1;

    internal MaterialPropertyBlock Block => _block;
    private MaterialPropertyBlock DrawBlock => BlockSource is { } s && !ReferenceEquals(s, this) ? s._block : _block;
    public bool HasPropertyBlock => !_block.IsEmpty;

    /// <summary>Copies this renderer's overrides into <paramref name="destination"/>.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock destination) => destination.CopyFrom(_block);

    /// <summary>Replaces this renderer's overrides with a copy of <paramref name="block"/>; null clears them.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _block.Clear();
        else _block.CopyFrom(block);
    }

    /// <summary>The value drawn: the block's, else the material's default, else <paramref name="fallback"/>.</summary>
    public float GetFloat(string name, float fallback = 0f)
    {
        if (DrawBlock.TryGetFloat(name, out var v)) return v;
        if (Material is not null && Material.TryGetFloat(name, out v)) return v;
        return fallback;
    }

    public Color EffectiveColor =>
        DrawBlock.TryGetColor(Material.ColorParam, out var c) ? c : Material?.Color ?? Color.White;

    public Color EffectiveEmission =>
        DrawBlock.TryGetColor(Material.EmissionParam, out var c) ? c : Material?.Emission ?? Color.Black;

    /// <summary>A sphere holding the drawn mesh in world space.</summary>
    public bool TryGetWorldBounds(out Vector3 center, out float radius)
    {
        if (Mesh is null || Mesh.VertexCount == 0)
        {
            center = Transform.Position;
            radius = 0f;
            return false;
        }
        var m = Transform.WorldMatrix;
        center = Vector3.Transform(Mesh.BoundsCenter, m);
        radius = Mesh.BoundsRadius * MathEx.MaxScale(m);
        return true;
    }

    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

/// <summary>A soft dark disc on the ground under an object (characters, pickups).</summary>
public sealed class BlobShadow : Component, IRenderItem
{
    public float Radius { get; set; } = 0.5f;
    /// <summary>Darkness at ground contact, 0 to 1; it fades out with height.</summary>
    public float Opacity { get; set; } = 0.45f;
    /// <summary>Above this height over the ground no shadow shows.</summary>
    public float MaxHeight { get; set; } = 4f;
    public Vector3 Offset { get; set; }

    int IRenderItem.RegistryIndex { get; set; } = -1;

    protected internal override void OnEnable() => World.Rendering.Add(this);
    protected internal override void OnDisable() => World.Rendering.Remove(this);
}

/// <summary>One blob shadow to draw this frame, on the ground.</summary>
public readonly record struct BlobShadowInstance(Vector3 Position, float Radius, float Opacity);

/// <summary>Sun, ambient light, fog and sky of a scene or the world.</summary>
public sealed class LightingSettings
{
    private Vector3 _sunDirection = Vector3.Normalize(new Vector3(-0.55f, -0.8f, 0.45f));

    /// <summary>The way the sunlight travels (pointing down for a sun above); stored normalised.</summary>
    public Vector3 SunDirection
    {
        get => _sunDirection;
        set => _sunDirection = value.LengthSquared() > 1e-12f ? Vector3.Normalize(value) : _sunDirection;
    }

    public Color SunColor { get; set; } = new(1f, 0.93f, 0.82f);
    public float SunIntensity { get; set; } = 0.72f;
    public Color AmbientSky { get; set; } = new(0.55f, 0.57f, 0.70f);
    public Color AmbientGround { get; set; } = new(0.46f, 0.38f, 0.37f);
    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.94f, 0.75f, 0.63f);
    public float FogStart { get; set; } = 18f;
    public float FogEnd { get; set; } = 75f;
    public Color SkyTop { get; set; } = new(0.30f, 0.42f, 0.72f);
    public Color SkyHorizon { get; set; } = new(0.94f, 0.75f, 0.63f);

    public LightingSettings Clone() => (LightingSettings)MemberwiseClone();
}
