/*
 * Turns the scene lists of a World into raylib draw calls. Load has to run first; Draw then counts
 * the frame, fills the view textures and draws the main view unless it is covered. DrawWorld is
 * the shared scene pass: it builds the culling planes, sets the per-pass uniforms, then draws
 * opaque meshes, sky, shadows, transparent meshes, particles and texts in that order. The planes,
 * camera, render system and fog switch of the running pass sit in fields that the helpers read, so
 * passes must follow one another and not nest. Unload releases the GPU resources and resets the
 * slots kept by their owners.
 */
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
public sealed unsafe partial class SceneLayer : IWindowLayer
{
    /// <summary>
    /// A shader with its uniform locations, looked up once at load. A uniform the shader lacks has
    /// location -1, and setting it does nothing.
    /// </summary>
    private struct Program
    {
        public Shader Shader;
        public int SunDir, SunColor, AmbientSky, AmbientGround, FogColor, FogRange, FogEnabled, ViewPos, Emission, Unlit, Time, UvScale, Lava;
    }

    /// <summary>
    /// Filled while the opaque passes run and drawn after the shadows; kept as a field so its
    /// storage is reused.
    /// </summary>
    private readonly List<MeshRenderer> _transparent = new();
    /// <summary>
    /// Left, right, bottom, top, near and far plane of the running pass, with normals pointing
    /// inward and of length one.
    /// </summary>
    private readonly Vector4[] _planes = new Vector4[6];
    private Program _lit;
    private Program _character;
    private Program _characterPlain;
    // The same three for a renderer group drawn as one combined mesh.
    private Program _litSkinned;
    private Program _characterSkinned;
    private Program _characterPlainSkinned;
    /// <summary>
    /// True only when all three skinned programs are usable; _bones is allocated under the same
    /// condition.
    /// </summary>
    private bool _skinning;
    /// <summary>
    /// Native memory for MaxBones matrices, shared by the groups and refilled for each group draw.
    /// UnloadSkinning frees it.
    /// </summary>
    private Matrix4x4* _bones;
    private Texture2D _blob, _soft, _square, _spark;
    private bool _loaded;
    /// <summary>
    /// Number of the current Draw call. Views drawn inline and view targets are stamped with it,
    /// which tells a fresh picture from an old one.
    /// </summary>
    private long _frame;

    public int Order => 0;

    /// <summary>Mesh draw calls of the last frame (all views).</summary>
    public int DrawCalls { get; private set; }
    /// <summary>
    /// Reset when Draw starts, so views the UI draws inline afterwards still add to it until the
    /// next Draw.
    /// </summary>
    public int TrianglesDrawn { get; private set; }
    public int ParticlesDrawn { get; private set; }

    public void Load(World world)
    {
        _lit = LoadProgram(Shaders.LitFragment, "lit");
        LoadBackdrop();
        _character = LoadProgram(Shaders.CharacterFragment, "character");
        _characterPlain = LoadProgram(Shaders.CharacterPlainFragment, "plain character");
        LoadSkinning();
        _blob = RaylibInterop.LoadTexture(RaylibInterop.RadialPixels(64, 1.6f, 0.15f), 64, 64, false, false);
        _soft = RaylibInterop.LoadTexture(RaylibInterop.RadialPixels(64, 2.2f), 64, 64, false, false);
        _square = RaylibInterop.LoadTexture(RaylibInterop.SquarePixels(16), 16, 16, false, false);
        _spark = RaylibInterop.LoadTexture(RaylibInterop.SparkPixels(64), 64, 64, false, false);
        // Set last: until the programs and textures are up, Draw, DrawInline and EnsureDrawn
        // return early.
        _loaded = true;
    }

    /// <summary>
    /// Frees what Load and later drawing put on the GPU; a second call returns at once because
    /// _loaded is false by then.
    /// </summary>
    public void Unload(World world)
    {
        if (!_loaded) return;
        // A slot without a source holds no mesh and is passed over. The mesh's own slot goes back
        // to -1 so it no longer points at a freed entry.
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
            t.Unload();
            // The view outlives its target, so its texture id is zeroed before the UI could show a
            // texture that is gone.
            if (t.View is not null) { t.View.TextureId = 0; t.View.BackendSlot = -1; }
        }
        _targets.Clear();
        UnloadTexture(_blob);
        UnloadTexture(_soft);
        UnloadTexture(_square);
        UnloadTexture(_spark);
        UnloadBackdrop();
        UnloadShader(_lit.Shader);
        UnloadShader(_character.Shader);
        UnloadShader(_characterPlain.Shader);
        UnloadSkinning();
        _loaded = false;
    }

    public void Draw(World world, int width, int height)
    {
        if (!_loaded) return;
        // Goes up before the views are checked: a view the UI drew inline after Draw number 41
        // carries 41, and Draw number 42 compares it with 42 - 1 and skips it. If the UI needs its
        // texture after all, EnsureDrawn fills it in.
        _frame++;
        DrawCalls = 0;
        TrianglesDrawn = 0;
        ParticlesDrawn = 0;
        var rendering = world.Rendering;
        var lighting = rendering.Lighting;
        var time = world.Time.Time;

        // Kept for DrawInline and EnsureDrawn, which the UI calls without passing a world.
        _world = world;
        var views = rendering.ViewList;
        for (var i = 0; i < views.Count; i++)
        {
            var view = views[i];
            // The UI drew it straight into the screen last frame and most likely will again.
            if (view.BackendInlineFrame == _frame - 1) continue;
            DrawIntoTarget(world, view);
        }

        // A covered main view costs no scene pass at all; the views above are drawn either way.
        if (!rendering.MainViewCovered)
        {
            var output = world.Cameras.Output;
            // No flush before the UI: with the UI kept in a picture there is too little of it to
            // shade alongside, and each flush costs the rasteriser a pass over every tile.
            DrawMainView(world, output, width, height, lighting, time);
        }

        // Runs on every 120th Draw, about every two seconds at 60 frames per second, and not on
        // each frame.
        if (_frame % 120 == 0) Evict();
    }

    private void DrawIntoTarget(World world, RenderView view)
    {
        // Leaves before a target is made, as a texture without width or height cannot be drawn
        // into.
        if (!view.Enabled || view.Width <= 0 || view.Height <= 0) return;
        var target = EnsureTarget(view);
        BeginTextureMode(target);
        // Clearing also resets the depth buffer, which the sky alone would not.
        if (view.DrawSky) ClearToHorizon(world.Rendering.Lighting);
        else ClearBackground(view.ClearColor.ToRaylib());
        // The sky flag has to match the clear above: with the sky on, the part below the horizon
        // is only the clear colour.
        DrawWorld(world, view.CurrentState, view.Width, view.Height, view.CullingMask, world.Rendering.Lighting, world.Time.Time, view.DrawSky);
        EndTextureMode();
    }

    // --- the world ----------------------------------------------------------------------------

    private void DrawWorld(World world, in CameraState state, int width, int height, int mask, LightingSettings lighting, float time, bool sky,
        WorldPart part = WorldPart.All)
    {
        // The sky goes behind the opaque scene, where nothing was drawn; only odd clip planes need it first.
        var skyBehind = sky && SkyDistance(state) > state.NearClip;
        // DrawSky works in screen pixels, so it has to come before BeginMode3D. Far 500 puts the
        // sky at 495, beyond a near plane of 0.3, and it waits; near 10 with far 10.05 puts it at
        // 9.95, where the near plane would cut it off, so it is drawn here.
        if (sky && !skyBehind) DrawSky(state, width, height, lighting);
        var rendering = world.Rendering;
        _rendering = rendering;
        var aspect = height > 0 ? width / (float)height : 1f;
        // Every SphereVisible test below reads these planes, so they are rebuilt for this camera
        // before anything is culled.
        BuildFrustum(state, aspect);
        Rlgl.DrawRenderBatchActive();
        // BeginMode3D reads the clip planes as it builds the projection, so they are set before
        // it. They are global state, which is why both exits of this method set them back to 0.01
        // and 1000.
        Rlgl.SetClipPlanes(state.NearClip, state.FarClip);
        var camera = new Camera3D(state.Position, state.Target, state.Up, state.FieldOfView, CameraProjection.Perspective);
        BeginMode3D(camera);
        // Raylib takes the aspect from the frame buffer; a view drawn into a box of the screen has its own.
        if (_boxAspect > 0f) SetProjection(state, _boxAspect);
        // Uniforms belong to a program, and PrepareMaterial may pick any of them for a draw, so
        // each gets the frame's values up front.
        SetFrameUniforms(ref _lit, state, lighting, time);
        SetFrameUniforms(ref _character, state, lighting, time);
        SetFrameUniforms(ref _characterPlain, state, lighting, time);
        if (_skinning)
        {
            SetFrameUniforms(ref _litSkinned, state, lighting, time);
            SetFrameUniforms(ref _characterSkinned, state, lighting, time);
            SetFrameUniforms(ref _characterPlainSkinned, state, lighting, time);
        }

        var renderers = rendering.RendererList;
        _camera = state;
        // A new number for each scene pass; the mesh choice of PickMesh and MeshForPass is asked
        // for with it and with this pass's camera.
        _lodPass++;
        _transparent.Clear();
        // The level first, then a flush: a software rasteriser shades it on its own threads
        // while the characters are being submitted.
        for (var pass = 0; pass < 2; pass++)
        {
            var statics = pass == 0;
            // WorldPart.Statics leaves out the second pass and WorldPart.Dynamics the first;
            // WorldPart.All runs both.
            if (statics ? part == WorldPart.Dynamics : part == WorldPart.Statics) continue;
            var nearFirst = 0;
            for (var i = 0; i < renderers.Count; i++)
            {
                var r = renderers[i];
                if (r.IsStatic != statics) continue;
                // When GroupMesh gives null the part falls through and is drawn by itself.
                // Otherwise the non-lead parts are skipped here, or they would be drawn twice.
                if (r.Group is { } group && GroupMesh(group, mask) is { } combined)
                {
                    // Opaque by the group's rules; drawn once, when its lead comes up.
                    if (ReferenceEquals(r, group.Lead) && GroupVisible(group)) DrawGroup(group, combined);
                    continue;
                }
                if (!IsDrawable(r, mask)) continue;
                // Set aside until the opaque scene and the sky are there to blend over. An alpha
                // of 0.9995 still counts as opaque, 0.99 does not.
                if (r.EffectiveColor.A < 0.999f) { _transparent.Add(r); continue; }
                if (!statics) { DrawRenderer(r); continue; }
                // Both arrays grow together, 0 to 8 to 24 to 56, because the sort below needs a
                // key for each renderer. They keep their size, so later frames allocate nothing.
                if (nearFirst == _nearFirst.Length)
                {
                    Array.Resize(ref _nearFirst, nearFirst * 2 + 8);
                    Array.Resize(ref _nearFirstKeys, _nearFirst.Length);
                }
                // The squared distance sorts the same as the distance and saves a root. A renderer
                // without bounds gets 0 and goes to the front.
                _nearFirstKeys[nearFirst] = r.TryGetWorldBounds(out var centre, out _) ? Vector3.DistanceSquared(centre, state.Position) : 0f;
                _nearFirst[nearFirst++] = r;
            }
            if (!statics) continue;
            // Near pieces first: what they hide of the far ones (the ground under the rest) fails
            // the depth test before it is shaded.
            Array.Sort(_nearFirstKeys, _nearFirst, 0, nearFirst);
            for (var i = 0; i < nearFirst; i++) DrawRenderer(_nearFirst[i]);
            // Drops the references, so the scratch array does not keep removed renderers alive.
            Array.Clear(_nearFirst, 0, nearFirst);
            Gl.Flush();
        }

        // After the opaque meshes, whose depth masks it, and before everything that blends, which
        // needs the sky already behind it.
        if (skyBehind) DrawSkyBehind(state, width, height, lighting);
        // The statics part stops before shadows, transparent meshes, particles and texts, but must
        // leave 3D mode and the clip planes as the full path does.
        if (part == WorldPart.Statics)
        {
            _transparent.Clear();
            EndMode3D();
            Rlgl.SetClipPlanes(0.01, 1000.0);
            return;
        }

        DrawShadows(rendering);

        if (_transparent.Count > 0)
        {
            // Depth writes are off so that one transparent mesh does not hide another behind it;
            // the depth test stays on, so opaque meshes still cover them.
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

    /// <summary>
    /// Weeds out renderers with nothing to draw, then those on hidden layers, then those outside
    /// the planes. The mask has one bit per layer, so layer 3 needs the bit of value 8. A renderer
    /// without bounds cannot be culled and counts as visible.
    /// </summary>
    private bool IsDrawable(MeshRenderer r, int mask)
    {
        var mesh = r.Mesh;
        if (mesh is null || r.Material is null || mesh.VertexCount == 0) return false;
        if ((mask & (1 << r.SceneObject.Layer)) == 0) return false;
        return !r.TryGetWorldBounds(out var c, out var radius) || SphereVisible(c, radius);
    }

    private CameraState _camera;
    private RenderSystem? _rendering;
    /// <summary>
    /// Scratch arrays for the static pass, matched index by index: the renderer and its squared
    /// distance to the camera.
    /// </summary>
    private MeshRenderer[] _nearFirst = [];
    private float[] _nearFirstKeys = [];
    private int _lodPass;

    /// <summary>
    /// Expects a renderer that passed IsDrawable, which is what rules out a missing mesh or
    /// material here.
    /// </summary>
    private void DrawRenderer(MeshRenderer r)
    {
        var mesh = _rendering!.PickMesh(r, _camera, _lodPass)!;
        var gpuMesh = EnsureMesh(mesh);
        var gpu = PrepareMaterial(r, skinned: false);
        // System.Numerics keeps the translation in the last row and raylib in the last column,
        // hence the transpose.
        DrawMesh(gpuMesh, gpu.Material, Matrix4x4.Transpose(r.Transform.WorldMatrix));
        DrawCalls++;
        TrianglesDrawn += mesh.TriangleCount;
    }

    /// <summary>
    /// Null means the group cannot go in one call and its parts are drawn singly. The MaxBones
    /// check also guards _bones, which has room for just that many matrices.
    /// </summary>
    private Mesh? GroupMesh(RendererGroup group, int mask) =>
        _skinning && group.Parts.Count <= Shaders.MaxBones ? group.MeshForPass(_rendering!, _camera, _lodPass, mask) : null;

    /// <summary>
    /// One part in sight, or one without bounds, is enough to draw the whole group.
    /// </summary>
    private bool GroupVisible(RendererGroup group)
    {
        var parts = group.Parts;
        for (var i = 0; i < parts.Count; i++)
            if (!parts[i].TryGetWorldBounds(out var c, out var radius) || SphereVisible(c, radius)) return true;
        return false;
    }

    /// <summary>One draw for the whole group: each part's world matrix goes up as a bone.</summary>
    private void DrawGroup(RendererGroup group, Mesh combined)
    {
        var parts = group.Parts;
        // A part's place in the list is its bone number, so the order has to agree with the
        // combined mesh.
        for (var i = 0; i < parts.Count; i++) _bones[i] = Matrix4x4.Transpose(parts[i].Transform.WorldMatrix);
        var gpuMesh = EnsureMesh(combined);
        gpuMesh.BoneMatrices = _bones;
        gpuMesh.BoneCount = parts.Count;
        // The lead's material, colour and parameters stand for the whole group.
        var gpu = PrepareMaterial(group.Lead!, skinned: true);
        // The bones already carry the world transforms; another matrix here would apply on top of
        // them.
        DrawMesh(gpuMesh, gpu.Material, Matrix4x4.Identity);
        DrawCalls++;
        TrianglesDrawn += combined.TriangleCount;
    }

    /// <summary>Picks the program for <paramref name="r"/> and sets its per-draw uniforms.</summary>
    private GpuMaterial PrepareMaterial(MeshRenderer r, bool skinned)
    {
        var material = r.Material!;
        var gpu = EnsureMaterial(material);
        var character = material.Shader == ShaderKind.Character;
        // A value of 1 means no lava: it gives 0 below and the plain program, while 0.55 gives 0.5
        // and the lava program.
        var lavaParam = character ? r.GetFloat(Material.LavaParam, 1f) : 1f;
        // The shader's own threshold: below it no pixel shows lava.
        var lava = character && (1f - lavaParam) / 0.9f > 0.001f;
        // Chooses one of six programs by reference, without copying the struct. Lava is only true
        // for a character, so it can be tested first.
        ref var program = ref skinned
            ? ref lava ? ref _characterSkinned : ref character ? ref _characterPlainSkinned : ref _litSkinned
            : ref lava ? ref _character : ref character ? ref _characterPlain : ref _lit;
        // Renderers can share a material, and the last draw may have left a different program on
        // it, plain or skinned. For the same reason the values below are set for every draw, and
        // the caller has to draw before preparing the next renderer.
        if (gpu.Material.Shader.Id != program.Shader.Id) gpu.Material.Shader = program.Shader;

        gpu.Material.Maps[(int)MaterialMapIndex.Albedo].Color = r.EffectiveColor.ToRaylib();
        var shader = program.Shader;
        SetShaderValue(shader, program.Emission, RaylibInterop.Rgb(r.EffectiveEmission), ShaderUniformDataType.Vec3);
        SetShaderValue(shader, program.Unlit, material.Shader == ShaderKind.Unlit ? 1f : 0f, ShaderUniformDataType.Float);
        // Fog needs both the material's consent and the scene's switch, which SetFrameUniforms
        // stored for this pass.
        SetShaderValue(shader, program.FogEnabled, material.ReceivesFog && _fogOn ? 1f : 0f, ShaderUniformDataType.Float);
        SetShaderValue(shader, program.UvScale, material.TextureScale, ShaderUniformDataType.Float);
        if (lava) SetShaderValue(shader, program.Lava, lavaParam, ShaderUniformDataType.Float);
        return gpu;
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
        // Keeps the range from being empty or reversed: start 50 with end 20 goes up as 50 and
        // 50.01.
        SetShaderValue(s, p.FogRange, new Vector2(l.FogStart, MathF.Max(l.FogEnd, l.FogStart + 0.01f)), ShaderUniformDataType.Vec2);
        SetShaderValue(s, p.ViewPos, state.Position, ShaderUniformDataType.Vec3);
        SetShaderValue(s, p.Time, time, ShaderUniformDataType.Float);
    }

    /// <summary>
    /// Stays 1% short of the far plane, so rounding does not clip the sky quad: far 1000 gives 990.
    /// </summary>
    private static float SkyDistance(in CameraState state) => state.FarClip * 0.99f;

    // Put the horizon colour where the horizon is on screen, so fog meets the sky.
    private static int HorizonRow(in CameraState state, int height)
    {
        // The clamp keeps a direction that rounding pushed just past 1 from turning into NaN.
        var pitch = MathF.Asin(Math.Clamp(state.Forward.Y, -1f, 1f));
        var halfFov = MathF.Max(state.FieldOfView, 1f) * 0.5f * MathEx.Deg2Rad;
        // Rows count from the top, so looking up moves the horizon down: at height 720 and a 60
        // degree view, level gives row 360 and 15 degrees up gives row 527. The clamp then yields
        // 0 when the horizon is above the picture and the full height when it is below.
        var horizon = height * 0.5f + MathF.Tan(pitch) / MathF.Tan(halfFov) * height * 0.5f;
        return (int)Math.Clamp(horizon, 0f, height);
    }

    /// <summary>
    /// Below the horizon the sky is the horizon's colour alone, so a picture that will get its
    /// sky behind the scene starts cleared to it, and only the gradient above is drawn.
    /// </summary>
    private static void ClearToHorizon(LightingSettings l) => ClearBackground(l.SkyHorizon.ToRaylib());

    /// <summary>
    /// The gradient of <see cref="DrawSky"/> above the horizon, on a quad just inside the far
    /// plane: the depth test leaves it only the pixels the scene did not cover, so the covered
    /// ones are not shaded twice. A plane facing the camera interpolates like the screen. What
    /// lies below the horizon is the clear colour (<see cref="ClearToHorizon"/>).
    /// </summary>
    private static void DrawSkyBehind(in CameraState state, int width, int height, LightingSettings l)
    {
        var forward = Vector3.Normalize(state.Forward);
        var right = Vector3.Cross(forward, state.Up);
        // Looking straight up or down along state.Up leaves no cross product to normalise, so Z
        // stands in.
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(forward, Vector3.UnitZ);
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(right, forward);
        var d = SkyDistance(state);
        var halfH = d * MathF.Tan(Math.Clamp(state.FieldOfView, 1f, 179f) * 0.5f * MathEx.Deg2Rad);
        // A little wider than the screen; the height stays exact so the gradient meets the rows.
        var halfW = halfH * (height > 0 ? width / (float)height : 1f) * 1.02f;
        var centre = state.Position + forward * d;
        var y = HorizonRow(state, height);
        // The horizon is at or above the top edge, so the clear colour is already the whole sky.
        if (y <= 0) return;
        // Screen row to height on the plane.
        float V(int row) => halfH * (1f - 2f * row / Math.Max(1, height));
        var top = l.SkyTop.ToRaylib();
        var low = l.SkyHorizon.ToRaylib();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // Without depth from the sky, things between its quad and the far plane can still be drawn
        // later.
        Rlgl.DisableDepthMask();
        // The default texture is plain white, so the vertex colours come out unchanged.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin((int)DrawMode.Quads);
        // The band reaches from the horizon row to the top edge: row 540 of 720 lies at -0.5 times
        // halfH, row 0 at halfH.
        SkyBand(centre, right, up, halfW, V(y), halfH, low, top);
        Rlgl.End();
        Rlgl.SetTexture(0);
        // Draws the quad while culling and depth writes are still off; restoring them first would
        // apply the new state to it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// The colour set last holds for the following vertices, so it changes between the top and
    /// bottom corners, which come in the order top left, bottom left, bottom right, top right.
    /// </summary>
    private static void SkyBand(Vector3 centre, Vector3 right, Vector3 up, float halfW, float bottom, float top, RColor low, RColor high)
    {
        Rlgl.Color4ub(high.R, high.G, high.B, high.A);
        var a = centre - right * halfW + up * top;
        var b = centre + right * halfW + up * top;
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.Color4ub(low.R, low.G, low.B, low.A);
        var c = centre - right * halfW + up * bottom;
        var e = centre + right * halfW + up * bottom;
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.Vertex3f(e.X, e.Y, e.Z);
        Rlgl.Color4ub(high.R, high.G, high.B, high.A);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
    }

    /// <summary>
    /// Screen-space sky: gradient down to the horizon row, flat colour below. At row 0 only the
    /// flat part is drawn, at the full height only the gradient.
    /// </summary>
    private void DrawSky(in CameraState state, int width, int height, LightingSettings l)
    {
        var y = HorizonRow(state, height);
        var top = l.SkyTop.ToRaylib();
        var low = l.SkyHorizon.ToRaylib();
        if (y > 0) DrawRectangleGradientV(0, 0, width, y, top, low);
        if (y < height) DrawRectangle(0, y, width, height - y, low);
    }

    // --- shadows, particles -----------------------------------------------------------------

    private void DrawShadows(RenderSystem rendering)
    {
        var shadows = rendering.CollectShadows();
        if (shadows.Length == 0) return;
        // Flushes what is pending before depth writes go off; shadows may overlap without cutting
        // into each other.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        for (var i = 0; i < shadows.Length; i++)
        {
            var s = shadows[i];
            if (!SphereVisible(s.Position, s.Radius)) continue;
            // Lifted a little so the quad does not flicker against ground at the same height.
            var y = s.Position.Y + 0.02f;
            var r = s.Radius;
            var a = (byte)(Math.Clamp(s.Opacity, 0f, 1f) * 255f);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_blob.Id);
            Rlgl.Begin((int)DrawMode.Quads);
            Rlgl.Color4ub(20, 12, 24, a);
            // The corners run counter-clockwise seen from above, so back-face culling keeps the
            // side the camera looks down on.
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
        // The camera's right is its local -X, as with the texts. All quads use this one pair of
        // axes, so they lie parallel to the screen.
        var right = Vector3.Transform(-Vector3.UnitX, state.Rotation);
        var up = state.Up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        // Alpha-blended emitters first, additive ones over them, so the blend mode changes once
        // and not per emitter.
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
                // Particles in local space follow their emitter through its matrix; only the
                // position passes through it, not the size.
                var matrix = e.WorldSpace ? Matrix4x4.Identity : e.Transform.WorldMatrix;
                for (var k = 0; k < particles.Length; k++)
                {
                    ref readonly var p = ref particles[k];
                    var size = e.SizeOf(p);
                    if (size <= 0f) continue;
                    var color = e.ColorOf(p);
                    // 0.004 is about one step of an 8-bit alpha, too faint to be worth a quad.
                    if (color.A <= 0.004f) continue;
                    var position = e.WorldSpace ? p.Position : Vector3.Transform(p.Position, matrix);
                    var half = size * 0.5f;
                    if (!SphereVisible(position, half)) continue;
                    // Turns the quad within the screen plane: at 90 degrees rx points along up and
                    // ry along minus right.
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
            // Leaving the blend mode flushes by itself, so only the alpha pass needs its own
            // flush.
            if (blend == ParticleBlend.Additive) EndBlendMode();
            else Rlgl.DrawRenderBatchActive();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static Program LoadProgram(string fragment, string name) => LoadProgram(Shaders.Vertex, fragment, name, warn: true);

    private static Program LoadProgram(string vertex, string fragment, string name, bool warn)
    {
        var shader = LoadShaderFromMemory(vertex, fragment);
        // When compiling fails raylib hands back its default shader, so the id shows it and
        // drawing can go on. The skinned programs pass warn as false, as LoadSkinning logs one
        // message for all three.
        if (warn && shader.Id == Rlgl.GetShaderIdDefault())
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

    // Without the shared-transform programs every group draws part by part, as before.
    private void LoadSkinning()
    {
        _litSkinned = LoadProgram(Shaders.SkinnedVertex, Shaders.LitFragment, "skinned lit", warn: false);
        _characterSkinned = LoadProgram(Shaders.SkinnedVertex, Shaders.CharacterFragment, "skinned character", warn: false);
        _characterPlainSkinned = LoadProgram(Shaders.SkinnedVertex, Shaders.CharacterPlainFragment, "skinned plain character", warn: false);
        // All three are required, since a group moves between the plain and the lava program as
        // its parameter changes.
        _skinning = SkinningReady(_litSkinned) && SkinningReady(_characterSkinned) && SkinningReady(_characterPlainSkinned);
        if (_skinning) _bones = (Matrix4x4*)MemAlloc((uint)(Shaders.MaxBones * sizeof(Matrix4x4)));
        else Log.Warning("The shaders for drawing a character in one call did not load; characters are drawn part by part.");
    }

    /// <summary>
    /// Compiling is not enough: both the bone index attribute and the matrix array must have been
    /// found, or the parts could not be placed.
    /// </summary>
    private static bool SkinningReady(in Program p)
    {
        if (p.Shader.Id == Rlgl.GetShaderIdDefault() || p.Shader.Locs is null) return false;
        return p.Shader.Locs[(int)ShaderLocationIndex.VertexBoneIds] >= 0 && p.Shader.Locs[(int)ShaderLocationIndex.BoneMatrices] >= 0;
    }

    /// <summary>
    /// UnloadShader leaves raylib's default shader alone, so programs that failed to compile can go
    /// through here too. Clearing _skinning makes GroupMesh answer null from then on.
    /// </summary>
    private void UnloadSkinning()
    {
        UnloadShader(_litSkinned.Shader);
        UnloadShader(_characterSkinned.Shader);
        UnloadShader(_characterPlainSkinned.Shader);
        if (_bones is not null) MemFree(_bones);
        _bones = null;
        _skinning = false;
    }

    // --- culling ------------------------------------------------------------------------------

    private void BuildFrustum(in CameraState state, float aspect)
    {
        var view = Matrix4x4.CreateLookAt(state.Position, state.Position + state.Forward, state.Up);
        // The clamps keep values such as a zero angle or a zero near plane away from
        // CreatePerspectiveFieldOfView, which throws on them.
        var fov = Math.Clamp(state.FieldOfView, 1f, 179f) * MathEx.Deg2Rad;
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov, aspect, MathF.Max(state.NearClip, 0.001f), MathF.Max(state.FarClip, state.NearClip + 0.01f));
        var m = view * proj;
        // Each plane is a sum or difference of matrix columns: a point is right of the left edge
        // when clip x is at least -w, so x + w >= 0 gives the first plane.
        _planes[0] = new Vector4(m.M14 + m.M11, m.M24 + m.M21, m.M34 + m.M31, m.M44 + m.M41);
        _planes[1] = new Vector4(m.M14 - m.M11, m.M24 - m.M21, m.M34 - m.M31, m.M44 - m.M41);
        _planes[2] = new Vector4(m.M14 + m.M12, m.M24 + m.M22, m.M34 + m.M32, m.M44 + m.M42);
        _planes[3] = new Vector4(m.M14 - m.M12, m.M24 - m.M22, m.M34 - m.M32, m.M44 - m.M42);
        // Depth in System.Numerics runs from 0 to 1, so the near plane is the z column alone,
        // without w.
        _planes[4] = new Vector4(m.M13, m.M23, m.M33, m.M43);
        _planes[5] = new Vector4(m.M14 - m.M13, m.M24 - m.M23, m.M34 - m.M33, m.M44 - m.M43);
        for (var i = 0; i < 6; i++)
        {
            var p = _planes[i];
            // With normals of length one the plane equation gives a distance in world units, which
            // SphereVisible can compare with a radius.
            var len = new Vector3(p.X, p.Y, p.Z).Length();
            if (len > 1e-9f) _planes[i] = p / len;
        }
    }

    /// <summary>
    /// Rejects a sphere only when it lies wholly behind one plane: with radius 1, a distance of
    /// -0.5 stays and -1.5 goes. A sphere just outside a corner may pass, which costs a draw but
    /// loses nothing visible.
    /// </summary>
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
