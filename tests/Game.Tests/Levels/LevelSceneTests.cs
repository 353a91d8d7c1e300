/*
 * Builds every level of the library without a window and compares the scene with the level data it
 * came from: colliders, renderers, navigation, spawn points, waypoints and item places. The
 * expected counts are computed from the loaded level, so they follow when a level is edited.
 * Building a scene sets static instances such as LevelController.instance, which is why the
 * constructor resets them first. Two smaller tests cover the light settings and the choice of
 * surface texture by palette key.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Levels;

[Collection("GameStatics")]
public sealed class LevelSceneTests
{
    public LevelSceneTests() => GameStatics.ResetAll();

    public static TheoryData<int> BuildIndices()
    {
        var data = new TheoryData<int>();
        // Build indices start at 1, so the last level has the index LevelCount itself.
        for (var i = 1; i <= LevelLibrary.LevelCount; i++) data.Add(i);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildIndices))]
    public void EveryLevelBuildsHeadlessWithCollidersNavigationAndPlaces(int buildIndex)
    {
        // Capturing starts before the level is loaded, so messages from loading and from building
        // both reach the checks at the end.
        using var log = Log.Capture();
        var level = LevelAssets.LoadLevel(buildIndex);
        // A fallback level might satisfy the checks below without the real one having been read,
        // so it is ruled out first.
        Assert.False(level.IsFallback);
        // An exception inside a component fails the test here.
        var world = new World(buildIndex) { ThrowOnComponentException = true };
        GameLayers.Configure(world);
        BuiltLevel? built = null;
        // Registering only stores the builder; LoadNow runs it and fills built through the
        // closure. The step afterwards gives the components a frame before they are inspected.
        world.Scenes.Register(buildIndex, "Level", scene => built = LevelSceneBuilder.Build(world, scene, level));
        world.Scenes.LoadNow(buildIndex);
        new HeadlessHost(world).Step();
        Assert.NotNull(built);

        // Colliders: one per solid piece, the boundaries on their own layer.
        var solid = level.StaticPieces.Count(p => p.Solid) + level.MovingObjects.Count(m => m.Piece.Solid);
        var colliders = built.Root.GetComponentsInChildren<Collider>();
        Assert.Equal(solid, colliders.Count);
        Assert.Equal(level.Geometry.Count(p => p.Boundary), colliders.Count(c => c.Layer == GameLayers.Boundary));
        Assert.All(colliders.Where(c => c.Layer != GameLayers.Boundary), c => Assert.Equal(GameLayers.Default, c.Layer));
        Assert.Equal(level.MovingObjects.Count, built.Root.GetComponentsInChildren<DynamicObject>().Count);

        // One renderer per material in use, one per patch of the level with large round pieces,
        // at most a few more for the vertex limit. A patch's coarser levels are ever lighter.
        var visible = level.StaticPieces.Select((p, i) => (Piece: p, Index: i)).Where(x => x.Piece.Visible).ToList();
        var materials = visible.Select(x => x.Piece.Material).Distinct().Count();
        // The index is the piece's place in StaticPieces, taken before the invisible ones were
        // filtered out. A patch is a material in one grid cell; Floor puts a centre half a cell
        // below zero in cell -1, not in cell 0.
        var patches = visible.Where(x => LevelAssets.PieceLods(x.Piece, x.Index, LevelAssets.PieceMesh(x.Piece, x.Index)) is not null)
            .Select(x => (x.Piece.Material, MathF.Floor(x.Piece.Center.X / StaticBatcher.DefaultCellSize), MathF.Floor(x.Piece.Center.Z / StaticBatcher.DefaultCellSize)))
            .Distinct().Count();
        var statics = built.Root.GetComponentsInChildren<MeshRenderer>().Where(r => r.IsStatic).ToList();
        // With 6 materials and 10 patches, 6 to 19 renderers pass.
        Assert.InRange(statics.Count, materials, materials + patches + 3);
        foreach (var r in statics.Where(r => r.Lods.Length > 0))
        {
            Assert.Equal(LevelAssets.PieceDetail.Length, r.Lods.Length);
            Assert.True(r.LodHeight > 0f);
            // The full mesh comes first, then its coarser levels. Zipping the list with itself
            // shifted by one compares neighbours: 900, 500, 200 gives the pairs 900/500 and
            // 500/200, and each must drop.
            var triangles = new[] { r.Mesh! }.Concat(r.Lods).Select(m => m.TriangleCount).ToList();
            Assert.True(triangles.Zip(triangles.Skip(1)).All(t => t.Second < t.First), $"{r.Mesh!.Name}: {string.Join(", ", triangles)}");
        }

        // Navigation: every spawn point and waypoint on the mesh and reachable from the shared waypoint.
        var mesh = world.Navigation.NavMesh;
        Assert.Same(built.NavMesh, mesh);
        Assert.True(mesh!.PolygonCount > 0);
        Assert.Equal(level.Links.Count, mesh.Links.Count);
        var extents = new Vector3(0.5f);
        // All paths below start from this waypoint, so it has to be on the mesh before the loop
        // can say anything about the others.
        Assert.True(mesh.SamplePosition(level.Waypoints[0], extents, out var shared), "the shared waypoint is off the mesh");
        var path = new NavPath();
        var places = level.SpawnPoints.Select((s, i) => ($"spawn point {i}", s.Position))
            .Concat(level.Waypoints.Select((w, i) => ($"waypoint {i}", w)));
        // Problems are collected instead of asserted one by one, so a failing level lists all its
        // bad places at once.
        var problems = new List<string>();
        foreach (var (name, position) in places)
        {
            if (!mesh.SamplePosition(position, extents, out var hit)) { problems.Add($"{name} {position} is off the mesh"); continue; }
            // A partial path counts as a failure too; only Complete means the place can be
            // reached.
            if (mesh.CalculatePath(shared.Position, hit.Position, extents, path) != NavPathStatus.Complete)
                problems.Add($"{name} {position} cannot be reached from the shared waypoint");
        }
        Assert.Empty(problems);

        // The controller found its children in file order; the player took one spawn point.
        var controller = built.Controller;
        Assert.Same(controller, LevelController.instance);
        Assert.Equal(level.SpawnPoints.Count, controller.Transform.GetChild(0).ChildCount);
        Assert.Equal(level.Waypoints.Count, controller.Transform.GetChild(1).ChildCount);
        Assert.Equal(level.Waypoints.Select(w => w), controller._aiWaypoints.Select(t => t.Position));
        Assert.Equal(level.SpawnPoints.Count - 1, controller._spawnPoints.Count);
        Assert.NotNull(controller._playerBehaviour);

        // Every item place found ground and sits just above it.
        var spawner = built.Spawner;
        Assert.Same(spawner, ItemsSpawner.instance);
        Assert.Equal(level.ItemPlaces.Count, spawner._itemSpawnPoints.Count);
        foreach (var place in spawner._itemSpawnPoints)
        {
            // The ray goes straight down for at most 5 units and sees only the ground layers, so
            // the hit distance is the height of the place above the ground.
            Assert.True(world.Physics.Raycast(place.Position, -Vector3.UnitY, out var hit, 5f, GameLayers.GroundMask));
            Assert.Equal(LevelSceneBuilder.groundAllowance, hit.Distance, 0.01f);
        }
        Assert.DoesNotContain(log.Lines(), l => l.Contains("not placed properly", StringComparison.Ordinal));
        Assert.Empty(log.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheSceneLightIsThePalettes()
    {
        var level = LevelAssets.LoadLevel(1);
        var light = LevelSceneBuilder.LightingFor(level);
        // The level's direction need not have unit length, so it is normalized before comparing.
        Assert.Equal(Vector3.Normalize(level.LightDirection), light.SunDirection);
        Assert.Equal(level.Palette.SkyTop, light.SkyTop);
        Assert.Equal(level.Palette.SkyBottom, light.SkyHorizon);
        Assert.Equal(level.Palette.Fog, light.FogColor);
        Assert.True(light.FogStart < light.FogEnd);
    }

    [Theory]
    [InlineData("ground", SurfaceStyle.Grass)]
    [InlineData("darkstone", SurfaceStyle.Stone)]
    [InlineData("plank", SurfaceStyle.Wood)]
    [InlineData("frost", SurfaceStyle.Ice)]
    [InlineData("lava", SurfaceStyle.Glow)]
    [InlineData("accent", SurfaceStyle.Plain)]
    public void PaletteKeysPickTheirTextureByName(string key, SurfaceStyle style)
    {
        Assert.Equal(style, LevelMaterials.StyleOf(key));
        var material = LevelMaterials.Create(key, new Color(0.5f, 0.4f, 0.3f));
        // Comparing the two booleans checks both ways: a plain key must have no texture, and any
        // other style must have one.
        Assert.Equal(style == SurfaceStyle.Plain, material.Texture is null);
    }
}
