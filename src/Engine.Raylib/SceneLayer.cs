using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RMesh = Raylib_cs.Mesh;

namespace EmberChase.Engine.Raylib;

/// <summary>
/// Draws the world through the camera rig's output: sky, lit meshes (level, characters with the
/// lava look), blob shadows, particles and world texts; and every <see cref="RenderView"/> into
/// its own texture first. Meshes and materials go to the GPU once and again only when they
/// change; nothing is allocated per frame once everything is uploaded.
/// </summary>
public sealed unsafe class SceneLayer : IWindowLayer
{
    private const int EvictAfterFrames = 600;

    private sealed class GpuMesh
    {
        public Mesh? Source;
        public RMesh Mesh;
        public int Version;
        public long LastUsed;
    }

    private sealed class GpuMaterial
    {
        public Material? Source;
        public RMaterial Material;
        public ProceduralTexture? TextureSource;
        public Texture2D Texture;
        public bool HasTexture;
        public long LastUsed;
    }

    private sealed class ViewTarget
    {
        public RenderView? View;
        public RenderTexture2D Target;
        public long LastUsed;
    }

    private struct Program
    {
        public Shader Shader;
        public int SunDir, SunColor, AmbientSky, AmbientGround, FogColor, FogRange, FogEnabled, ViewPos, Emission, Unlit, Time, UvScale, Lava;
    }

    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuMaterial> _materials = new();
    private readonly List<ViewTarget> _targets = new();
    private readonly List<MeshRenderer> _transparent = new();
    private readonly Vector4[] _planes = new Vector4[6];
    private Program _lit;
    private Program _character;
    private Texture2D _blob, _soft, _square, _spark;
    private bool _loaded;
    private long _frame;

    public int Order => 0;

    /// <summary>Where world texts get their font; the built-in font when unset.</summary>
    public Func<Font>? FontSource { get; set; }

    /// <summary>The font of world texts (name tags).</summary>
    public Font GetWorldFont() => FontSource?.Invoke() ?? GetFontDefault();

    /// <summary>Mesh draw calls of the last frame (all views).</summary>
    public int DrawCalls { get; private set; }
    public int TrianglesDrawn { get; private set; }
    public int ParticlesDrawn { get; private set; }
    public int MeshesOnGpu => _meshes.Count(m => m.Source is not null);

    /// <summary>The texture a render view was drawn into this frame (stored upside down: draw with a negative source height).</summary>
    public bool TryGetViewTexture(RenderView view, out Texture2D texture)
    {
        foreach (var t in _targets)
            if (ReferenceEquals(t.View, view))
            {
                texture = t.Target.Texture;
                return true;
            }
        texture = default;
        return false;
    }

    public void Load(World world)
    {
        _lit = LoadProgram(Shaders.LitFragment, "lit");
        _character = LoadProgram(Shaders.CharacterFragment, "character");
        _blob = RaylibInterop.LoadTexture(RaylibInterop.RadialPixels(64, 1.6f, 0.15f), 64, 64, false, false);
        _soft = RaylibInterop.LoadTexture(RaylibInterop.RadialPixels(64, 2.2f), 64, 64, false, false);
        _square = RaylibInterop.LoadTexture(RaylibInterop.SquarePixels(16), 16, 16, false, false);
        _spark = RaylibInterop.LoadTexture(RaylibInterop.SparkPixels(64), 64, 64, false, false);
        _loaded = true;
    }

    public void Unload(World world)
    {
        if (!_loaded) return;
        foreach (var m in _meshes)
            if (m.Source is not null)
            {
                UnloadMesh(m.Mesh);
                m.Source.BackendSlot = -1;
                m.Source = null;
            }
        foreach (var m in _materials)
            if (m.Source is not null) Release(m);
        foreach (var t in _targets)
        {
            UnloadRenderTexture(t.Target);
            if (t.View is not null) { t.View.TextureId = 0; t.View.BackendSlot = -1; }
        }
        _targets.Clear();
        UnloadTexture(_blob);
        UnloadTexture(_soft);
        UnloadTexture(_square);
        UnloadTexture(_spark);
        UnloadShader(_lit.Shader);
        UnloadShader(_character.Shader);
        _loaded = false;
    }

    public void Draw(World world, int width, int height)
    {
        if (!_loaded) return;
        _frame++;
        DrawCalls = 0;
        TrianglesDrawn = 0;
        ParticlesDrawn = 0;
        var rendering = world.Rendering;
        var lighting = rendering.Lighting;
        var time = world.Time.Time;

        var views = rendering.ViewList;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            if (!view.Enabled || view.Width <= 0 || view.Height <= 0) continue;
            var target = EnsureTarget(view);
            BeginTextureMode(target);
            var state = view.CurrentState;
            // Clearing also resets the depth buffer, which the sky alone would not.
            ClearBackground(view.ClearColor.ToRaylib());
            if (view.DrawSky) DrawSky(state, view.Width, view.Height, lighting);
            DrawWorld(world, state, view.Width, view.Height, view.CullingMask, lighting, time);
            EndTextureMode();
        }

        var output = world.Cameras.Output;
        DrawSky(output, width, height, lighting);
        DrawWorld(world, output, width, height, -1, lighting, time);

        if (_frame % 120 == 0) Evict();
    }

    // --- the world ----------------------------------------------------------------------------

    private void DrawWorld(World world, in CameraState state, int width, int height, int mask, LightingSettings lighting, float time)
    {
        var rendering = world.Rendering;
        var aspect = height > 0 ? width / (float)height : 1f;
        BuildFrustum(state, aspect);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetClipPlanes(state.NearClip, state.FarClip);
        var camera = new Camera3D(state.Position, state.Target, state.Up, state.FieldOfView, CameraProjection.Perspective);
        BeginMode3D(camera);
        SetFrameUniforms(ref _lit, state, lighting, time);
        SetFrameUniforms(ref _character, state, lighting, time);

        var renderers = rendering.RendererList;
        _transparent.Clear();
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!IsDrawable(r, mask)) continue;
            if (r.EffectiveColor.A < 0.999f) { _transparent.Add(r); continue; }
            DrawRenderer(r);
        }

        DrawShadows(rendering);

        if (_transparent.Count > 0)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            for (var i = 0; i < _transparent.Count; i++) DrawRenderer(_transparent[i]);
            Rlgl.EnableDepthMask();
        }
        _transparent.Clear();

        DrawParticles(rendering, state, mask);
        DrawTexts(rendering, mask);

        EndMode3D();
        Rlgl.SetClipPlanes(0.01, 1000.0);
    }

    private bool IsDrawable(MeshRenderer r, int mask)
    {
        var mesh = r.Mesh;
        if (mesh is null || r.Material is null || mesh.VertexCount == 0) return false;
        if ((mask & (1 << r.SceneObject.Layer)) == 0) return false;
        return !r.TryGetWorldBounds(out var c, out var radius) || SphereVisible(c, radius);
    }

    private void DrawRenderer(MeshRenderer r)
    {
        var material = r.Material!;
        var gpuMesh = EnsureMesh(r.Mesh!);
        var gpu = EnsureMaterial(material);
        var character = material.Shader == ShaderKind.Character;
        ref var program = ref character ? ref _character : ref _lit;
        if (gpu.Material.Shader.Id != program.Shader.Id) gpu.Material.Shader = program.Shader;

        gpu.Material.Maps[(int)MaterialMapIndex.Albedo].Color = r.EffectiveColor.ToRaylib();
        var shader = program.Shader;
        SetShaderValue(shader, program.Emission, RaylibInterop.Rgb(r.EffectiveEmission), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, program.Unlit, material.Shader == ShaderKind.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(shader, program.FogEnabled, material.ReceivesFog && _fogOn ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(shader, program.UvScale, material.TextureScale, ShaderUniformDataType.Float);
        if (character) SetShaderValue(shader, program.Lava, r.GetFloat(Material.LavaParam, 1f), ShaderUniformDataType.Float);

        DrawMesh(gpuMesh, gpu.Material, Matrix4x4.Transpose(r.Transform.WorldMatrix));
        DrawCalls++;
        TrianglesDrawn += r.Mesh!.TriangleCount;
    }

    private bool _fogOn;

    private void SetFrameUniforms(ref Program p, in CameraState state, LightingSettings l, float time)
    {
        var s = p.Shader;
        _fogOn = l.FogEnabled;
        SetShaderValue(s, p.SunDir, -l.SunDirection, ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.SunColor, RaylibInterop.Rgb(l.SunColor) * l.SunIntensity, ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.AmbientSky, RaylibInterop.Rgb(l.AmbientSky), ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.AmbientGround, RaylibInterop.Rgb(l.AmbientGround), ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.FogColor, RaylibInterop.Rgb(l.FogColor), ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.FogRange, new Vector2(l.FogStart, MathF.Max(l.FogEnd, l.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        SetShaderValue(s, p.ViewPos, state.Position, ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.Time, time, ShaderUniformDataType.Float);
    }

    private void DrawSky(in CameraState state, int width, int height, LightingSettings l)
    {
        // Put the horizon colour where the horizon is on screen, so fog meets the sky.
        var forward = state.Forward;
        var pitch = MathF.Asin(Math.Clamp(forward.Y, -1f, 1f));
        var halfFov = MathF.Max(state.FieldOfView, 1f) * 0.5f * MathEx.Deg2Rad;
        var horizon = height * 0.5f + MathF.Tan(pitch) / MathF.Tan(halfFov) * height * 0.5f;
        var y = (int)Math.Clamp(horizon, 0f, height);
        var top = l.SkyTop.ToRaylib();
        var low = l.SkyHorizon.ToRaylib();
        if (y > 0) DrawRectangleGradientV(0, 0, width, y, top, low);
        if (y < height) DrawRectangle(0, y, width, height - y, low);
    }

    // --- shadows, particles, text -------------------------------------------------------------

    private void DrawShadows(RenderSystem rendering)
    {
        var shadows = rendering.CollectShadows();
        if (shadows.Length == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < shadows.Length; i++)
        {
            var s = shadows[i];
            if (!SphereVisible(s.Position, s.Radius)) continue;
            var y = s.Position.Y + 0.02f;
            var r = s.Radius;
            var a = (byte)(Math.Clamp(s.Opacity, 0f, 1f) * 255f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_blob.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(20, 12, 24, a);
            Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(s.Position.X - r, y, s.Position.Z - r);
            Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(s.Position.X - r, y, s.Position.Z + r);
            Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(s.Position.X + r, y, s.Position.Z + r);
            Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(s.Position.X + r, y, s.Position.Z - r);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(RenderSystem rendering, in CameraState state, int mask)
    {
        var emitters = rendering.EmitterList;
        if (emitters.Count == 0) return;
        var right = Vector3.Transform(-Vector3.UnitX, state.Rotation);
        var up = state.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var pass = 0; pass < 2; pass++)
        {
            var blend = pass == 0 ? ParticleBlend.Alpha : ParticleBlend.Additive;
            if (blend == ParticleBlend.Additive) BeginBlendMode(BlendMode.Additive);
            for (var i = 0; i < emitters.Count; i++)
            {
                var e = emitters[i];
                if (e.Blend != blend || e.AliveCount == 0 || (mask & (1 << e.SceneObject.Layer)) == 0) continue;
                var texture = e.Shape switch { ParticleShape.Square => _square, ParticleShape.Spark => _spark, _ => _soft };
                var particles = e.Particles;
                var matrix = e.WorldSpace ? Matrix4x4.Identity : e.Transform.WorldMatrix;
                for (var k = 0; k < particles.Length; k++)
                {
                    ref readonly var p = ref particles[k];
                    var size = e.SizeOf(p);
                    if (size <= 0f) continue;
                    var color = e.ColorOf(p);
                    if (color.A <= 0.004f) continue;
                    var position = e.WorldSpace ? p.Position : Vector3.Transform(p.Position, matrix);
                    var half = size * 0.5f;
                    if (!SphereVisible(position, half)) continue;
                    var (sin, cos) = MathF.SinCos(p.Rotation * MathEx.Deg2Rad);
                    var rx = (right * cos + up * sin) * half;
                    var ry = (up * cos - right * sin) * half;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.SetTexture(texture.Id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
                    var v = position - rx + ry; Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(v.X, v.Y, v.Z);
                    v = position - rx - ry; Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(v.X, v.Y, v.Z);
                    v = position + rx - ry; Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(v.X, v.Y, v.Z);
                    v = position + rx + ry; Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(v.X, v.Y, v.Z);
                    Rlgl.End();
                    ParticlesDrawn++;
                }
            }
            Rlgl.SetTexture(0);
            if (blend == ParticleBlend.Additive) EndBlendMode();
            else Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private void DrawTexts(RenderSystem rendering, int mask)
    {
        var texts = rendering.TextList;
        if (texts.Count == 0) return;
        var font = GetWorldFont();
        for (var pass = 0; pass < 2; pass++)
        {
            var depth = pass == 0;
            var begun = false;
            for (var i = 0; i < texts.Count; i++)
            {
                var t = texts[i];
                if (t.DepthTest != depth || !t.IsVisible || (mask & (1 << t.SceneObject.Layer)) == 0) continue;
                var position = t.Transform.Position;
                if (!SphereVisible(position, t.Size * (1 + t.Text.Length))) continue;
                if (!begun)
                {
                    Rlgl.DrawRenderBatchActive();
                    if (!depth) Rlgl.DisableDepthTest();
                    begun = true;
                }
                DrawText3D(font, t, position, t.DrawRotation);
            }
            if (begun)
            {
                Rlgl.DrawRenderBatchActive();
                if (!depth) Rlgl.EnableDepthTest();
            }
        }
    }

    private void DrawText3D(Font font, WorldText t, Vector3 centre, Quaternion rotation)
    {
        var text = t.Text.AsSpan();
        var baseSize = font.BaseSize > 0 ? font.BaseSize : 10;
        var scale = t.Size / baseSize;
        var spacing = baseSize / 10f;
        var right = Vector3.Transform(-Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var away = Vector3.Transform(Vector3.UnitZ, rotation);

        var lines = 1;
        var widest = 0f;
        for (var start = 0; start <= text.Length;)
        {
            var end = text[start..].IndexOf('\n');
            var line = end < 0 ? text[start..] : text.Slice(start, end);
            widest = MathF.Max(widest, MeasureLine(font, line, spacing));
            if (end < 0) break;
            start += end + 1;
            lines++;
        }
        var blockW = widest * scale;
        var blockH = lines * baseSize * scale;

        var alpha = MathEx.Clamp01(t.Alpha);
        if (t.PlateColor.A > 0.004f)
        {
            var pad = t.PlatePadding * t.Size;
            var half = t.PlateSize != Vector2.Zero ? t.PlateSize * 0.5f : new Vector2(blockW * 0.5f + pad.X, blockH * 0.5f + pad.Y);
            var plate = t.PlateColor;
            plate = plate.WithAlpha(plate.A * alpha);
            Quad(Rlgl.GetTextureIdDefault(), centre + away * (t.Size * 0.02f), right * half.X, up * half.Y, 0, 0, 1, 1, plate);
        }

        if (text.Length == 0) return;
        var color = t.Color.WithAlpha(t.Color.A * alpha);
        if (t.OutlineColor.A > 0.004f)
        {
            var outline = t.OutlineColor.WithAlpha(t.OutlineColor.A * alpha);
            var o = t.Size * 0.06f;
            DrawLines(font, text, centre + right * o - up * o + away * (t.Size * 0.01f), right, up, scale, spacing, baseSize, lines, outline);
        }
        DrawLines(font, text, centre, right, up, scale, spacing, baseSize, lines, color);
    }

    private void DrawLines(Font font, ReadOnlySpan<char> text, Vector3 centre, Vector3 right, Vector3 up, float scale, float spacing, int baseSize, int lines, Color color)
    {
        var top = lines * baseSize * 0.5f;
        var lineIndex = 0;
        for (var start = 0; start <= text.Length;)
        {
            var end = text[start..].IndexOf('\n');
            var line = end < 0 ? text[start..] : text.Slice(start, end);
            var x = -MeasureLine(font, line, spacing) * 0.5f;
            var y = top - lineIndex * baseSize;
            for (var i = 0; i < line.Length; i++)
            {
                var cp = ReadCodepoint(line, ref i);
                var index = GetGlyphIndex(font, cp);
                var glyph = font.Glyphs[index];
                var rec = font.Recs[index];
                if (cp != ' ' && cp != '\t')
                {
                    var pad = font.GlyphPadding;
                    var w = rec.Width + 2f * pad;
                    var h = rec.Height + 2f * pad;
                    var gx = x + glyph.OffsetX - pad + w * 0.5f;
                    var gy = y - (glyph.OffsetY - pad) - h * 0.5f;
                    var c = centre + (right * gx + up * gy) * scale;
                    var tw = (float)font.Texture.Width;
                    var th = (float)font.Texture.Height;
                    Quad(font.Texture.Id, c, right * (w * 0.5f * scale), up * (h * 0.5f * scale),
                        (rec.X - pad) / tw, (rec.Y - pad) / th, (rec.X - pad + w) / tw, (rec.Y - pad + h) / th, color);
                }
                x += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) + spacing;
            }
            if (end < 0) break;
            start += end + 1;
            lineIndex++;
        }
    }

    private static float MeasureLine(Font font, ReadOnlySpan<char> line, float spacing)
    {
        var width = 0f;
        var count = 0;
        for (var i = 0; i < line.Length; i++)
        {
            var index = GetGlyphIndex(font, ReadCodepoint(line, ref i));
            var glyph = font.Glyphs[index];
            width += glyph.AdvanceX == 0 ? font.Recs[index].Width : glyph.AdvanceX;
            count++;
        }
        return count == 0 ? 0f : width + spacing * (count - 1);
    }

    private static int ReadCodepoint(ReadOnlySpan<char> s, ref int i)
    {
        var c = s[i];
        if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
        {
            i++;
            return char.ConvertToUtf32(c, s[i]);
        }
        return c;
    }

    private static void Quad(uint texture, Vector3 c, Vector3 halfRight, Vector3 halfUp, float u0, float v0, float u1, float v1, Color color)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin((int)DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        var v = c - halfRight + halfUp; Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        v = c - halfRight - halfUp; Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        v = c + halfRight - halfUp; Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        v = c + halfRight + halfUp; Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(v.X, v.Y, v.Z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // --- GPU resources ------------------------------------------------------------------------

    private RMesh EnsureMesh(Mesh mesh)
    {
        var slot = mesh.BackendSlot;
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
        for (var i = 0; i < mesh.Indices.Length; i++) rm.Indices[i] = (ushort)mesh.Indices[i];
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
        if (!ReferenceEquals(gpu.TextureSource, material.Texture))
        {
            if (gpu.HasTexture) UnloadTexture(gpu.Texture);
            gpu.HasTexture = false;
            gpu.TextureSource = material.Texture;
            var albedo = &gpu.Material.Maps[(int)MaterialMapIndex.Albedo];
            if (material.Texture is { } tex)
            {
                var size = tex.ClampedSize;
                gpu.Texture = RaylibInterop.LoadTexture(tex.GeneratePixels(), size, size, mipmaps: true, repeat: true);
                gpu.HasTexture = true;
                albedo->Texture = gpu.Texture;
            }
            else
            {
                albedo->Texture = new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        return gpu;
    }

    private RenderTexture2D EnsureTarget(RenderView view)
    {
        ViewTarget? entry = null;
        var slot = view.BackendSlot;
        if (slot >= 0 && slot < _targets.Count && ReferenceEquals(_targets[slot].View, view)) entry = _targets[slot];
        if (entry is null)
        {
            entry = new ViewTarget { View = view, Target = LoadRenderTexture(view.Width, view.Height) };
            _targets.Add(entry);
            view.BackendSlot = _targets.Count - 1;
        }
        else if (entry.Target.Texture.Width != view.Width || entry.Target.Texture.Height != view.Height)
        {
            UnloadRenderTexture(entry.Target);
            entry.Target = LoadRenderTexture(view.Width, view.Height);
        }
        entry.LastUsed = _frame;
        view.TextureId = entry.Target.Texture.Id;
        view.TextureWidth = entry.Target.Texture.Width;
        view.TextureHeight = entry.Target.Texture.Height;
        return entry.Target;
    }

    private static void Release(GpuMaterial m)
    {
        if (m.HasTexture) UnloadTexture(m.Texture);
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
        for (var i = _targets.Count - 1; i >= 0; i--)
        {
            var t = _targets[i];
            if (t.LastUsed >= limit) continue;
            UnloadRenderTexture(t.Target);
            if (t.View is not null) { t.View.TextureId = 0; t.View.BackendSlot = -1; }
            _targets.RemoveAt(i);
            for (var k = i; k < _targets.Count; k++)
                if (_targets[k].View is { } v) v.BackendSlot = k;
        }
    }

    private static Program LoadProgram(string fragment, string name)
    {
        var shader = LoadShaderFromMemory(Shaders.Vertex, fragment);
        if (shader.Id == Rlgl.GetShaderIdDefault())
            Log.Warning($"The {name} shader did not compile; drawing with the plain default shader.");
        return new Program
        {
            Shader = shader,
            SunDir = GetShaderLocation(shader, "sunDir"),
            SunColor = GetShaderLocation(shader, "sunColor"),
            AmbientSky = GetShaderLocation(shader, "ambientSky"),
            AmbientGround = GetShaderLocation(shader, "ambientGround"),
            FogColor = GetShaderLocation(shader, "fogColor"),
            FogRange = GetShaderLocation(shader, "fogRange"),
            FogEnabled = GetShaderLocation(shader, "fogEnabled"),
            ViewPos = GetShaderLocation(shader, "viewPos"),
            Emission = GetShaderLocation(shader, "emission"),
            Unlit = GetShaderLocation(shader, "unlit"),
            Time = GetShaderLocation(shader, "time"),
            UvScale = GetShaderLocation(shader, "uvScale"),
            Lava = GetShaderLocation(shader, "lavaParam"),
        };
    }

    // --- culling ------------------------------------------------------------------------------

    private void BuildFrustum(in CameraState state, float aspect)
    {
        var view = Matrix4x4.CreateLookAt(state.Position, state.Position + state.Forward, state.Up);
        var fov = Math.Clamp(state.FieldOfView, 1f, 179f) * MathEx.Deg2Rad;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, MathF.Max(state.NearClip, 0.001f), MathF.Max(state.FarClip, state.NearClip + 0.01f));
        var m = view * proj;
        _planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        _planes[4] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        _planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 1e-9f) _planes[i] = p / len;
        }
    }

    private bool SphereVisible(Vector3 c, float r)
    {
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            if (p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W < -r) return false;
        }
        return true;
    }
}
