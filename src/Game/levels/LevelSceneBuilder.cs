using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>The templates a level scene hands to its controller and spawner.</summary>
public sealed record LevelTemplates(Template? Player, Template? Bot, Template? Coin, Template[] PowerUps)
{
    public static readonly LevelTemplates None = new(null, null, null, []);

    /// <summary>The game's own entities and pickups.</summary>
    public static readonly LevelTemplates Game = new(GameTemplates.Player, GameTemplates.Bot, GameTemplates.Coin, GameTemplates.PowerUps.ToArray());
}

/// <summary>What <see cref="LevelSceneBuilder.Build"/> made, for the scene's callers and for checks.</summary>
public sealed record BuiltLevel(
    LevelFile Level,
    SceneObject Root,
    LevelController Controller,
    ItemsSpawner Spawner,
    FallGuard FallGuard,
    OnlookerCamera Spectator,
    NavMesh NavMesh,
    LightingSettings Lighting);

/// <summary>
/// Turns a level file into the objects of a level scene: the merged static geometry, its
/// colliders and invisible boundaries, the navigation mesh, the lighting, the moving objects, the
/// level controller with its spawn points and waypoints, the item spawner with its places, the
/// fall guard and the spectator camera. Everything that never changes is made once per level
/// (<see cref="LevelAssets"/>); every component, counter and place is new on every load.
/// </summary>
public static class LevelSceneBuilder
{
    public const string rootName = "Level";
    public const string controllerName = "LevelController";
    public const string spawnPointsName = "Spawn Points";
    public const string waypointsName = "Waypoints";
    public const string spawnerName = "ItemsSpawner";

    // Spawner settings: places float a little over the ground, which is looked for 10 m down.
    public const float groundAllowance = 0.6f;
    public const float maxRayLength = 10f;
    public const int levelMultiplierForPowerUps = 2;
    public const float multipleCoinSpawnDelta = 1.2f;

    public static BuiltLevel Build(World world, Scene scene, LevelFile level) =>
        Build(world, scene, level, LevelTemplates.Game);

    public static BuiltLevel Build(World world, Scene scene, LevelFile level, LevelTemplates templates)
    {
        var assets = LevelAssets.For(level);
        var root = world.CreateObject(rootName + " " + level.Name);

        var batch = root.CreateChild("Static Batch");
        foreach (var merged in assets.StaticMeshes)
            batch.CreateChild(merged.Mesh.Name).AddComponent<MeshRenderer>(r => StaticBatcher.Apply(r, merged));

        var colliders = root.CreateChild("Colliders");
        var boundary = root.CreateChild("Boundary");
        foreach (var piece in level.Geometry) AddCollider(piece.Boundary ? boundary : colliders, piece, "Piece");
        var landmark = root.CreateChild("Landmark " + level.Landmark.Name);
        foreach (var piece in level.Landmark.Pieces) AddCollider(landmark, piece, "Landmark Piece");

        for (var i = 0; i < level.MovingObjects.Count; i++)
            AddMovingObject(root, level.MovingObjects[i], assets.MovingMeshes[i], assets);

        var navMesh = assets.NavMeshFor(world);
        world.Navigation.NavMesh = navMesh;
        var lighting = LightingFor(level);
        world.Rendering.SetLighting(scene, lighting);

        var controller = BuildController(world, level, templates);
        var spawner = BuildSpawner(world, level, templates);
        var guard = world.CreateObject("Fall Guard").AddComponent<FallGuard>(g =>
        {
            g.fallHeight = level.Bounds.Min.Y;
            g.spawnPoints = controller.Transform.GetChild(0);
        });
        var spectator = BuildSpectator(world, level);
        return new BuiltLevel(level, root, controller, spawner, guard, spectator, navMesh, lighting);
    }

    /// <summary>The scene's light from the palette: the file's sun, its sky and fog, ambient from sky and ground.</summary>
    public static LightingSettings LightingFor(LevelFile level)
    {
        var p = level.Palette;
        // The file gives exponential fog; the renderer blends linearly over a range. The range
        // starts where exponential fog would reach a fifth and ends where it is nearly total,
        // which keeps the far side of a level readable from the spectator's height.
        var density = MathF.Max(p.FogDensity, 1e-4f);
        var start = MathF.Min(0.22f / density, 150f);
        var end = MathF.Min(MathF.Max(3.5f / density, start + 20f), 400f);
        return new LightingSettings
        {
            SunDirection = level.LightDirection,
            SunColor = new Color(1f, 0.95f, 0.86f),
            SunIntensity = 0.75f,
            AmbientSky = Color.Lerp(p.SkyTop, Color.White, 0.45f) * 0.62f,
            AmbientGround = Color.Lerp(p.Ground, p.SkyBottom, 0.4f) * 0.5f,
            FogEnabled = p.FogDensity > 0f,
            FogColor = p.Fog,
            FogStart = start,
            FogEnd = end,
            SkyTop = p.SkyTop,
            SkyHorizon = p.SkyBottom,
        };
    }

    private static void AddCollider(SceneObject parent, LevelPiece piece, string name)
    {
        if (!piece.Solid) return;
        var obj = parent.CreateChild(name + " " + parent.Transform.ChildCount);
        obj.Layer = piece.Boundary ? GameLayers.Boundary : GameLayers.Default;
        obj.Transform.Position = piece.Center;
        obj.Transform.Rotation = piece.Rotation;
        AddShape(obj, piece);
    }

    private static void AddShape(SceneObject obj, LevelPiece piece)
    {
        var fit = PieceFit.Of(piece);
        switch (fit.Kind)
        {
            case ColliderFit.Sphere:
                obj.AddComponent<SphereCollider>(c => c.Radius = fit.Radius);
                break;
            case ColliderFit.Capsule:
                obj.AddComponent<CapsuleCollider>(c =>
                {
                    c.Radius = fit.Radius;
                    c.Height = fit.Height;
                });
                break;
            default:
                obj.AddComponent<BoxCollider>(c => c.Size = fit.BoxSize);
                break;
        }
    }

    // A pivot at the piece's centre, unscaled and unturned, so the bounds read as world positions
    // and a pulse starts from 1; the shape (mesh and collider) is its child.
    private static void AddMovingObject(SceneObject root, MovingObjectDef def, Mesh? mesh, LevelAssets assets)
    {
        var pivot = root.CreateChild(def.Name);
        pivot.Transform.Position = def.Piece.Center;
        var shape = pivot.CreateChild(def.Name + " Shape");
        shape.Transform.LocalRotation = def.Piece.Rotation;
        if (mesh is not null)
            shape.AddComponent<MeshRenderer>(r =>
            {
                r.Mesh = mesh;
                r.Material = assets.MaterialFor(def.Piece);
            });
        if (def.Piece.Solid) AddShape(shape, def.Piece);
        pivot.AddComponent<DynamicObject>(d =>
        {
            d.enableMovement = def.enableMovement;
            d.moveSpeed = def.moveSpeed;
            d.waitTime = def.waitTime;
            d.min_X_bounds = def.min_X_bounds;
            d.max_X_bounds = def.max_X_bounds;
            d.min_Y_bounds = def.min_Y_bounds;
            d.max_Y_bounds = def.max_Y_bounds;
            d.min_Z_bounds = def.min_Z_bounds;
            d.max_Z_bounds = def.max_Z_bounds;
            d.moveDirection = def.moveDirection;
            d.movementSpace = (DynamicObject.MoveSpace)(int)def.movementSpace;
            d.movementAxis = (DynamicObject.MovementAxis)(int)def.movementAxis;
            d.enableRotation = def.enableRotation;
            d.rotateSpeed = def.rotateSpeed;
            d.rotationAxis = (DynamicObject.RotationAxis)(int)def.rotationAxis;
            d.pingPongRotation = def.pingPongRotation;
            d.minAngle = def.minAngle;
            d.maxAngle = def.maxAngle;
            d.enableScaling = def.enableScaling;
            d.sizeTo = def.sizeTo;
            d.scaleTime = def.scaleTime;
        });
    }

    private static LevelController BuildController(World world, LevelFile level, LevelTemplates templates)
    {
        var obj = world.CreateObject(controllerName);
        var spawns = obj.CreateChild(spawnPointsName);
        for (var i = 0; i < level.SpawnPoints.Count; i++)
        {
            var point = spawns.CreateChild("Spawn Point " + i);
            point.Transform.Position = level.SpawnPoints[i].Position;
            point.Transform.Rotation = level.SpawnPoints[i].Rotation;
        }
        var waypoints = obj.CreateChild(waypointsName);
        for (var i = 0; i < level.Waypoints.Count; i++)
            waypoints.CreateChild("Waypoint " + i).Transform.Position = level.Waypoints[i];
        return obj.AddComponent<LevelController>(c =>
        {
            c._levelData = level.LevelData;
            c._playerTemplate = templates.Player;
            c._aiTemplate = templates.Bot;
        });
    }

    private static ItemsSpawner BuildSpawner(World world, LevelFile level, LevelTemplates templates)
    {
        var obj = world.CreateObject(spawnerName);
        for (var i = 0; i < level.ItemPlaces.Count; i++)
        {
            var place = obj.CreateChild("Item Place " + i);
            place.Transform.Position = level.ItemPlaces[i].Position;
            place.Transform.Rotation = level.ItemPlaces[i].Rotation;
        }
        return obj.AddComponent<ItemsSpawner>(s =>
        {
            s._coinTemplate = templates.Coin;
            s._allPowerups = templates.PowerUps;
            s.levelMultiplierForPowerUps = levelMultiplierForPowerUps;
            s.multipleCoinSpawnDelta = multipleCoinSpawnDelta;
            s.spawnHitMask = GameLayers.GroundMask;
            s.groundAllowance = groundAllowance;
            s.maxRayLength = maxRayLength;
        });
    }

    private static OnlookerCamera BuildSpectator(World world, LevelFile level)
    {
        var obj = world.CreateObject("Spectator Camera");
        var centre = world.CreateObject("Spectator Centre");
        var b = level.Bounds;
        var ground = level.WalkableSurfaceAt(new Vector3(b.Center.X, 0f, b.Center.Z), 30f, 30f)?.Top ?? 0f;
        centre.Transform.Position = new Vector3(b.Center.X, ground, b.Center.Z);
        return obj.AddComponent<OnlookerCamera>(s =>
        {
            s.orbitCentre = centre.Transform;
            s.levelExtent = MathF.Max(b.Size.X, b.Size.Z);
            s.seed = level.Name.Length * 7919 + level.SpawnPoints.Count;
        });
    }
}
