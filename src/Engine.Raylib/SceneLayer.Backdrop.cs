using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// While the main camera and the level hold still (the menus, a paused round), the sky and the
/// static level are drawn once into a texture with its depth, and each frame starts from a copy
/// of it: only what moves is drawn again, and it still hides behind the level where it should.
/// </summary>
public sealed unsafe partial class SceneLayer
{
    private const string BackdropFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform sampler2D depthTexture;
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0);
            gl_FragDepth = texture(depthTexture, fragTexCoord).r;
        }
        """;

    private Shader _backdropShader;
    private int _backdropDepthLoc = -1;
    private RenderTexture2D _backdrop;
    private bool _backdropValid;
    private int _backdropKey;
    private int _stillFrames;

    /// <summary>Frames drawn from the kept backdrop (for the benchmark and tests).</summary>
    public long BackdropFrames { get; private set; }

    /// <summary>On by default; off draws every frame in full (comparisons), and a driver that cannot do it turns it off.</summary>
    public bool UseBackdrop { get; set; } = true;

    private void LoadBackdrop()
    {
        _backdropShader = LoadShaderFromMemory(null, BackdropFragment);
        if (_backdropShader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Warning("The backdrop shader did not compile; every frame draws the whole scene.");
            UseBackdrop = false;
            return;
        }
        _backdropDepthLoc = GetShaderLocation(_backdropShader, "depthTexture");
    }

    private void UnloadBackdrop()
    {
        ReleaseBackdropTarget();
        if (_backdropShader.Id != 0 && _backdropShader.Id != Rlgl.GetShaderIdDefault()) UnloadShader(_backdropShader);
        _backdropShader = default;
    }

    private void ReleaseBackdropTarget()
    {
        if (_backdrop.Id != 0) UnloadRenderTexture(_backdrop);
        _backdrop = default;
        _backdropValid = false;
    }

    private bool EnsureBackdropTarget(int width, int height)
    {
        if (_backdrop.Id != 0 && _backdrop.Texture.Width == width && _backdrop.Texture.Height == height) return true;
        ReleaseBackdropTarget();
        var fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        var color = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
        var depth = Rlgl.LoadTextureDepth(width, height, false);
        Rlgl.FramebufferAttach(fbo, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        _backdrop = new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = color, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
            Depth = new Texture2D { Id = depth, Width = width, Height = height, Mipmaps = 1 },
        };
        if (!Rlgl.FramebufferComplete(fbo) || color == 0 || depth == 0)
        {
            Log.Warning("The kept backdrop's frame buffer is not usable here; every frame draws the whole scene.");
            ReleaseBackdropTarget();
            UseBackdrop = false;
            return false;
        }
        return true;
    }

    /// <summary>
    /// Everything the static part of the picture depends on. Equal keys on consecutive frames
    /// mean the backdrop can be kept; a static piece that is see-through rules it out.
    /// </summary>
    private int BackdropKey(RenderSystem rendering, in CameraState state, int width, int height, LightingSettings l, out bool usable)
    {
        usable = true;
        var h = new HashCode();
        h.Add(state.Position);
        h.Add(state.Rotation);
        h.Add(state.FieldOfView);
        h.Add(state.NearClip);
        h.Add(state.FarClip);
        h.Add(width);
        h.Add(height);
        h.Add(l.SunDirection);
        h.Add(l.SunColor);
        h.Add(l.SunIntensity);
        h.Add(l.AmbientSky);
        h.Add(l.AmbientGround);
        h.Add(l.FogEnabled);
        h.Add(l.FogColor);
        h.Add(l.FogStart);
        h.Add(l.FogEnd);
        h.Add(l.SkyTop);
        h.Add(l.SkyHorizon);
        var renderers = rendering.RendererList;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic) continue;
            if (r.Mesh is not { } mesh || r.Material is not { } material || mesh.VertexCount == 0) continue;
            var color = r.EffectiveColor;
            if (color.A < 0.999f) usable = false;
            h.Add(RuntimeHelpers.GetHashCode(r));
            h.Add(RuntimeHelpers.GetHashCode(mesh));
            h.Add(mesh.Version);
            h.Add(RuntimeHelpers.GetHashCode(material));
            h.Add(color);
            h.Add(r.EffectiveEmission);
            h.Add(r.Transform.WorldMatrix);
        }
        return h.ToHashCode();
    }

    /// <summary>
    /// Draws the main view, from the kept backdrop where the picture's static part has not
    /// changed since the last frame.
    /// </summary>
    private void DrawMainView(World world, in CameraState state, int width, int height, LightingSettings lighting, float time)
    {
        var rendering = world.Rendering;
        var key = BackdropKey(rendering, state, width, height, lighting, out var usable);
        _stillFrames = key == _backdropKey ? _stillFrames + 1 : 0;
        _backdropKey = key;
        if (_stillFrames == 0) _backdropValid = false;
        // A frame's wait tells a still picture from one that moves on every other frame.
        if (!UseBackdrop || !usable || _stillFrames < 2 || !EnsureBackdropTarget(width, height))
        {
            ClearToHorizon(lighting);
            DrawWorld(world, state, width, height, -1, lighting, time, sky: true);
            return;
        }
        if (!_backdropValid)
        {
            BeginTextureMode(_backdrop);
            ClearToHorizon(lighting);
            DrawWorld(world, state, width, height, -1, lighting, time, sky: true, WorldPart.Statics);
            EndTextureMode();
            _backdropValid = true;
        }

        // Colour and depth copied in one pass; the depth test must be on for the depth to land.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
        BeginShaderMode(_backdropShader);
        SetShaderValueTexture(_backdropShader, _backdropDepthLoc, _backdrop.Depth);
        // Render textures are stored upside down.
        DrawTexturePro(_backdrop.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, new Raylib_cs.Color(255, 255, 255, 255));
        EndShaderMode();
        Rlgl.DisableDepthTest();
        BackdropFrames++;
        KeepStaticsResident(rendering);
        Gl.Flush();
        DrawWorld(world, state, width, height, -1, lighting, time, sky: false, WorldPart.Dynamics);
    }

    // The level is not drawn while the backdrop stands in for it; marking its meshes and
    // materials used keeps the cache from evicting them, which would make the first moving
    // frame upload the whole level again.
    private void KeepStaticsResident(RenderSystem rendering)
    {
        var renderers = rendering.RendererList;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsStatic || r.Mesh is not { VertexCount: > 0 } mesh || r.Material is not { } material) continue;
            EnsureMesh(mesh);
            EnsureMaterial(material);
        }
    }

    private enum WorldPart { All, Statics, Dynamics }
}
