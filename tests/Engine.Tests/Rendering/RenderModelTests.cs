/*
 * Checks the drawing-side model without a graphics backend: property blocks, renderer
 * registration, lighting, blob shadows, world text, procedural textures, frame statistics and
 * screenshot requests. Most tests build their own World, set components up in the AddComponent
 * callback and read the result from the component or from world.Rendering. A HeadlessHost is
 * stepped where a change, such as a destroyed object or an unloaded scene, is to be carried out
 * before the assert.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Engine.Tests.Rendering;

public class RenderModelTests
{
    /// <summary>
    /// Gives a world with one box renderer. Without a material argument it makes a new character
    /// material, so a test can't affect another through a shared one.
    /// </summary>
    private static (World, MeshRenderer) Character(string name = "Gorilla", Material? material = null)
    {
        var world = new World();
        material ??= new Material("Character", Color.White, ShaderKind.Character);
        var r = world.CreateObject(name).AddComponent<MeshRenderer>(x => { x.Mesh = MeshBuilder.Box(Vector3.One); x.Material = material; });
        return (world, r);
    }

    [Fact]
    public void PropertyBlocksAreCopiedInAndOutAndLeaveTheSharedMaterialAlone()
    {
        var material = new Material("Character", Color.White, ShaderKind.Character);
        var world = new World();
        var a = world.CreateObject("A").AddComponent<MeshRenderer>(x => x.Material = material);
        var b = world.CreateObject("B").AddComponent<MeshRenderer>(x => x.Material = material);

        // The tag component's way: read the block once, change it, write it back.
        var block = new MaterialPropertyBlock();
        // Fills the caller's block from the renderer, so values already set there would survive
        // the write back.
        a.GetPropertyBlock(block);
        block.SetFloat(Material.LavaParam, 0.1f);
        a.SetPropertyBlock(block);
        block.SetFloat(Material.LavaParam, 0.5f); // not applied until set again

        Assert.Equal(0.1f, a.GetFloat(Material.LavaParam));
        Assert.Equal(1f, b.GetFloat(Material.LavaParam)); // the character material's default
        Assert.Equal(1f, material.GetFloat(Material.LavaParam));
        // The lookup goes from block to material to the caller's default; neither of the first two
        // has this name, so 7 comes back.
        Assert.Equal(7f, a.GetFloat("_Missing", 7f));

        // Null removes the block, and reads fall through to the material's 1 again.
        a.SetPropertyBlock(null);
        Assert.Equal(1f, a.GetFloat(Material.LavaParam));
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void CharacterPartsFollowTheBlockOfTheirSourceRenderer()
    {
        var (world, body) = Character();
        // The arm has the same material as the body, so a lava value other than 1 can only have
        // come through BlockSource.
        var arm = world.CreateObject("Arm").AddComponent<MeshRenderer>(x => { x.Material = body.Material; x.BlockSource = body; });
        var block = new MaterialPropertyBlock();
        block.SetFloat(Material.LavaParam, 0.1f);
        body.SetPropertyBlock(block);
        Assert.Equal(0.1f, arm.GetFloat(Material.LavaParam));

        // This block holds 0.1. Once the body's block is cleared, the arm would still read 0.1 if
        // its own block counted, but it reads the material's 1.
        arm.SetPropertyBlock(block); // its own block is ignored while it follows the body
        body.SetPropertyBlock(null);
        Assert.Equal(1f, arm.GetFloat(Material.LavaParam));
    }

    [Fact]
    public void PropertyBlockColourOverridesTheMaterialColour()
    {
        var (_, r) = Character();
        var block = new MaterialPropertyBlock();
        block.SetColor(Material.ColorParam, Color.Red);
        block.SetFloat("_A", 1f);
        block.SetFloat("_B", 2f);
        block.SetFloat("_C", 3f);
        block.SetFloat("_D", 4f);
        block.SetFloat("_E", 5f); // past the first growth
        r.SetPropertyBlock(block);
        Assert.Equal(Color.Red, r.EffectiveColor);
        Assert.Equal(5f, r.GetFloat("_E"));
        // Five floats and one colour make six entries, so growing the storage neither lost nor
        // doubled one.
        Assert.Equal(6, r.Block.FloatCount + r.Block.ColorCount);
    }

    [Fact]
    public void RenderersAreRegisteredOnlyWhileEnabledAndActive()
    {
        var (world, r) = Character();
        var host = new HeadlessHost(world);
        Assert.Contains(r, world.Rendering.Renderers);

        // Switching the component or its object takes effect in the list at once, with no step
        // between the change and the assert.
        r.Enabled = false;
        Assert.DoesNotContain(r, world.Rendering.Renderers);
        r.Enabled = true;
        r.SceneObject.SetActive(false);
        Assert.Empty(world.Rendering.Renderers);
        r.SceneObject.SetActive(true);
        Assert.Single(world.Rendering.Renderers);

        // A renderer with neither mesh nor material is still registered; it also shows that
        // destroying the first removes that one alone.
        var other = world.CreateObject("Other").AddComponent<MeshRenderer>();
        world.Destroy(r.SceneObject);
        // Destroy is followed by a step before the list is read, unlike the Enabled and SetActive
        // changes above.
        host.Step();
        Assert.Equal([other], world.Rendering.Renderers);
    }

    [Fact]
    public void LightingFollowsTheActiveSceneAndFallsBackWhenItUnloads()
    {
        var world = new World();
        world.Scenes.Register(0, "Main", _ => { });
        world.Scenes.Register(1, "Level", _ => { });
        world.Scenes.LoadNow(0);
        var level = world.Scenes.LoadNow(1)!;
        var levelLight = new LightingSettings { FogEnd = 40f };
        world.Rendering.SetLighting(level, levelLight);

        // Lighting is stored per scene but read through the active one. Level is loaded and has
        // settings, yet Main is active and has none, so the default applies.
        Assert.Same(world.Rendering.DefaultLighting, world.Rendering.Lighting);
        world.Scenes.SetActiveScene(level);
        Assert.Same(levelLight, world.Rendering.Lighting);

        // Main is made active again before Level is unloaded, so the active scene has no settings
        // of its own from here on.
        world.Scenes.SetActiveScene(world.Scenes.GetSceneByBuildIndex(0));
        world.Scenes.Unload(1);
        new HeadlessHost(world).Step();
        Assert.Same(world.Rendering.DefaultLighting, world.Rendering.Lighting);
    }

    [Fact]
    public void BlobShadowsSitOnTheProbedGroundAndFadeWithHeight()
    {
        var world = new World();
        var feet = world.CreateObject("Feet").AddComponent<BlobShadow>(s => { s.Radius = 0.5f; s.Opacity = 0.5f; s.MaxHeight = 4f; });
        var coin = world.CreateObject("Coin").AddComponent<MeshRenderer>(r => { r.Mesh = MeshBuilder.Sphere(0.25f); r.CastsBlobShadow = true; });
        coin.Transform.Position = new Vector3(3f, 1f, 0f);
        // The probe gives the ground height under a point, or null where there is no ground. Here
        // it is 0 up to x = 10 and nothing beyond.
        world.Rendering.GroundProbe = p => p.X > 10f ? null : 0f;

        feet.Transform.Position = new Vector3(0f, 0f, 0f);
        // Copied to an array because the asserts run after the feet have moved and the shadows
        // have been collected again.
        var grounded = world.Rendering.CollectShadows().ToArray();
        feet.Transform.Position = new Vector3(0f, 2f, 0f);
        var jumping = world.Rendering.CollectShadows()[0];
        feet.Transform.Position = new Vector3(0f, 5f, 0f);
        // At height 5 the feet are above MaxHeight 4 and cast nothing, so the one shadow left is
        // the coin's. The same holds at x = 20, where the probe finds no ground.
        var tooHigh = world.Rendering.CollectShadows().Length;
        feet.Transform.Position = new Vector3(20f, 0f, 0f);
        var offTheEdge = world.Rendering.CollectShadows().Length;

        Assert.Equal(2, grounded.Length);
        Assert.Equal(new BlobShadowInstance(Vector3.Zero, 0.5f, 0.5f), grounded[0]);
        // The coin hangs at height 1, but its shadow lies on the ground below it.
        Assert.Equal(new Vector3(3f, 0f, 0f), grounded[1].Position);
        Assert.Equal(new Vector3(0f, 0f, 0f), jumping.Position);
        // Opacity falls linearly with height: 0.5 * (1 - 2 / 4) = 0.25.
        Assert.Equal(0.25f, jumping.Opacity, 4);
        Assert.True(jumping.Radius < 0.5f);
        Assert.Equal(1, tooHigh);
        Assert.Equal(1, offTheEdge);
    }

    [Fact]
    public void WorldTextLiesParallelToItsLookAtTarget()
    {
        var world = new World();
        var eye = world.CreateObject("Eye").Transform;
        eye.Position = new Vector3(0f, 5f, -10f);
        eye.LookAt(Vector3.Zero);
        var tag = world.CreateObject("Tag").AddComponent<WorldText>(t => { t.Text = "Ember"; t.FaceTarget = eye; });
        // The tag stands off the eye's line of sight so that the two modes give different answers:
        // the eye looks along (0, -5, 10), while the line from eye to tag is (4, -4, 10).
        tag.Transform.Position = new Vector3(4f, 1f, 0f);

        var forward = Vector3.Transform(Vector3.UnitZ, tag.DrawRotation);
        MeshTests.AssertNear(eye.Forward, forward, 1e-4f);

        tag.ParallelToTarget = false;
        forward = Vector3.Transform(Vector3.UnitZ, tag.DrawRotation);
        // Without the parallel mode the text turns along the line from the eye to itself, not
        // along the eye's view.
        MeshTests.AssertNear(Vector3.Normalize(tag.Transform.Position - eye.Position), forward, 1e-4f);

        // With its target destroyed the text must fall back to its own rotation rather than read a
        // dead transform.
        world.DestroyImmediate(eye.SceneObject);
        Assert.Equal(tag.Transform.Rotation, tag.DrawRotation);
    }

    [Fact]
    public void ProceduralCheckerAlternatesAndSizesAreClamped()
    {
        var tex = new ProceduralTexture { Kind = TextureKind.Checker, ColorA = Color.Black, ColorB = Color.White, Cells = 2, Size = 4 };
        // A size of 4 is raised to 8, so two cells across are 4 pixels wide each. The pixel
        // offsets below, (y * 8 + x) * 4 with four bytes per pixel, rest on this.
        Assert.Equal(8, tex.ClampedSize);
        var px = tex.GeneratePixels();
        Assert.Equal(8 * 8 * 4, px.Length);
        Assert.Equal(0, px[0]);                  // (0,0) first colour
        Assert.Equal(255, px[4 * 4]);            // (4,0) next cell
        Assert.Equal(0, px[(4 * 8 + 4) * 4]);   // (4,4) diagonal cell
        var noise = new ProceduralTexture { Kind = TextureKind.Noise, Size = 64, Seed = 3 }.GeneratePixels();
        // Takes the first byte of each four-byte pixel. More than 8 distinct values show real
        // variation instead of a flat or two-tone image.
        Assert.True(noise.Where((_, i) => i % 4 == 0).Distinct().Count() > 8);
    }

    [Fact]
    public void FrameStatsKeepTheLastSamples()
    {
        var stats = new FrameStats(100);
        for (var i = 1; i <= 250; i++) stats.Add(i); // keeps 151..250
        Assert.Equal(100, stats.Count);
        Assert.Equal(250f, stats.Last);
        // With 100 samples from 151 to 250 the median is the mean of the middle two, (200 + 201) /
        // 2. P99 is the 99th in ascending order, 249, not the maximum.
        Assert.Equal(200.5f, stats.Median);
        Assert.Equal(249f, stats.P99);
        Assert.Equal(250f, stats.Max);
        // Index 99 reaches the oldest kept sample, so indexes count back from the newest.
        Assert.Equal(151f, stats[99]);
        // With no samples the percentile is 0 rather than an exception.
        Assert.Equal(0f, new FrameStats().P99);
    }

    [Fact]
    public void ScreenshotRequestsAreTakenOnceWithAnAbsolutePath()
    {
        var request = new World().Rendering.Screenshots;
        // Capture has to start before the request, or the warning would not be recorded.
        using var log = Log.Capture();
        request.Request(" ");
        Assert.False(request.IsPending);
        Assert.Contains("Screenshot request ignored: no path given.", log.Lines(LogLevel.Warning));
        request.Request("shots/a.png");
        Assert.True(request.TryTake(out var path));
        // The relative path given above has been made absolute by the time it is taken.
        Assert.True(Path.IsPathRooted(path));
        // Taking the request clears it, so a second take finds none.
        Assert.False(request.TryTake(out _));
    }
}
