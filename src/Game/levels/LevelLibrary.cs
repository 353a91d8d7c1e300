/*
 * Turns a build index, a path or raw text into a LevelFile that is never null. Load picks the
 * path, LoadFile reads the text, and Parse runs LevelReader and then LevelValidator over it with
 * one shared ContentProblems; a failure handled at any step is logged and ends in Fallback. That
 * level is built once, when the class is initialised, so callers that fall back share the same
 * instance.
 */
using System.Numerics;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Finds, reads and checks the level files. A level that cannot be used is reported in one
/// error line naming the file and the fields, and replaced by <see cref="Fallback"/>, so a
/// broken file never stops the game.
/// </summary>
public static class LevelLibrary
{
    /// <summary>Build indices 1 to this number are level scenes.</summary>
    public const int LevelCount = 14;

    public static string DefaultContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>
    /// Pads to two digits, so 3 gives level-03.json and 14 gives level-14.json.
    /// </summary>
    public static string FileNameFor(int buildIndex) => $"level-{buildIndex:00}.json";

    public static LevelFile Load(int buildIndex) => Load(buildIndex, DefaultContentDirectory);

    public static LevelFile Load(int buildIndex, string contentDirectory)
    {
        // Checked before a path is built, so 0 or 15 is logged as a bad index rather than as an
        // unreadable file.
        if (buildIndex < 1 || buildIndex > LevelCount)
        {
            Log.Error($"There is no level file for build index {buildIndex} (levels are 1 to {LevelCount}); using the fallback level");
            return Fallback;
        }
        return LoadFile(Path.Combine(contentDirectory, "levels", FileNameFor(buildIndex)));
    }

    public static LevelFile LoadFile(string path)
    {
        var fileName = Path.GetFileName(path);
        string json;
        try
        {
            // A missing file or folder arrives as a kind of IOException, so no separate existence
            // test is needed. Exception types outside the filter go on to the caller.
            json = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Level file {fileName} could not be read ({e.GetType().Name}: {e.Message}); using the fallback level");
            return Fallback;
        }
        return Parse(json, fileName);
    }

    /// <summary>Reads a level from its text; warnings are logged line by line, errors in one line.</summary>
    public static LevelFile Parse(string json, string fileName)
    {
        var problems = new ContentProblems(fileName);
        var level = LevelReader.Read(json, problems);
        // The validator needs a complete level, so it is skipped when the reader gave null. Its
        // errors join the reader's list, which is why a non-null level can still be refused below.
        if (level is not null) LevelValidator.Check(level, problems);
        foreach (var warning in problems.Warnings) Log.Warning($"Level file {fileName}: {warning}");
        if (level is null || problems.Errors.Count > 0)
        {
            Log.Error($"Level file {fileName} is invalid: {string.Join("; ", problems.Errors)}; using the fallback level");
            return Fallback;
        }
        return level;
    }

    /// <summary>A plain walled yard with everything a round needs; built in code so it is always there.</summary>
    public static LevelFile Fallback { get; } = BuildFallback();

    private static LevelFile BuildFallback()
    {
        const PieceFlags ground = PieceFlags.Walkable | PieceFlags.Solid | PieceFlags.Visible;
        const PieceFlags wall = PieceFlags.Solid | PieceFlags.Boundary;
        // Half the yard's side. The ground box is 40 by 40 with its top at y 0; the walls are
        // centred half a unit further out, so their inner faces fall at 20, and their length of 42
        // closes the corners.
        const float half = 20f;
        var geometry = new List<LevelPiece>
        {
            LevelPiece.Box(new Vector3(0, -0.5f, 0), new Vector3(2 * half, 1, 2 * half), Palette.GroundKey, ground),
            LevelPiece.Box(new Vector3(0, 4, half + 0.5f), new Vector3(2 * half + 2, 10, 1), "", wall),
            LevelPiece.Box(new Vector3(0, 4, -half - 0.5f), new Vector3(2 * half + 2, 10, 1), "", wall),
            LevelPiece.Box(new Vector3(half + 0.5f, 4, 0), new Vector3(1, 10, 2 * half + 2), "", wall),
            LevelPiece.Box(new Vector3(-half - 0.5f, 4, 0), new Vector3(1, 10, 2 * half + 2), "", wall),
        };

        var spawns = new List<SpawnPointDef>();
        for (var i = 0; i < 16; i++)
        {
            // Steps of 22.5 degrees, even ones at radius 14 and odd ones at 9, so neighbours are
            // staggered. Step 4 lands near (14, 0, 0) with yaw 90 + 180 = 270; later yaws pass 360
            // and are not wrapped here.
            var angle = i * MathF.Tau / 16f;
            var radius = i % 2 == 0 ? 14f : 9f;
            var pos = new Vector3(MathF.Sin(angle) * radius, 0, MathF.Cos(angle) * radius);
            // Face the middle of the yard.
            spawns.Add(new SpawnPointDef(pos, angle * MathEx.Rad2Deg + 180f));
        }

        var waypoints = new List<Vector3> { Vector3.Zero };
        for (var i = 0; i < 6; i++)
        {
            var angle = i * MathF.Tau / 6f + 0.5f;
            waypoints.Add(new Vector3(MathF.Sin(angle) * 12f, 0, MathF.Cos(angle) * 12f));
        }

        var items = new List<ItemPlaceDef>();
        // Both loops take -15, -9, -3, 3, 9 and 15, which makes 36 places one unit above the
        // ground. The yaw varies with position: (3, -9) gives -90 degrees.
        for (var x = -15; x <= 15; x += 6)
            for (var z = -15; z <= 15; z += 6)
                items.Add(new ItemPlaceDef(new Vector3(x, 1, z), (x + z) * 15f));

        // Assigned directly, without LevelReader or LevelValidator, so an edit must keep the parts
        // in agreement by hand: piece materials need a palette entry, and the post's centre height
        // of 1.5 is half its height of 3, which stands it on the ground.
        return new LevelFile
        {
            FileName = "(built-in fallback)",
            Name = "Practice Yard",
            IsFallback = true,
            Palette = new Palette(new Dictionary<string, Color>
            {
                [Palette.SkyTopKey] = Color.FromHex("#4A7FC1"),
                [Palette.SkyBottomKey] = Color.FromHex("#CFE3F2"),
                [Palette.FogKey] = Color.FromHex("#C9D9E6"),
                [Palette.GroundKey] = Color.FromHex("#7E9C62"),
                [Palette.AccentKey] = Color.FromHex("#E0783A"),
            }, 0.01f),
            LightDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f)),
            Bounds = new LevelBounds(new Vector3(-half, -10, -half), new Vector3(half, 20, half)),
            LevelData = new LevelDataSO
            {
                noOfBots = 10,
                taggedBots = 1,
                chaserBots = 0,
                botsSpawnTime = 3f,
                totalLevelTime = 60f,
                levelToStartPowerUps = 3f,
                noOfTagsToWin = 2,
                maxCoins = 10,
                coinsResetTimeRange = new FloatRange(4f, 7f),
                coinsSpawnRange = new IntRange(1, 3),
                maxPowerUps = 3,
                powerUpResetTimeRange = new FloatRange(12f, 18f),
                powerUpSpawnRange = new IntRange(1, 2),
            },
            Geometry = geometry,
            Links = [],
            SpawnPoints = spawns,
            Waypoints = waypoints,
            ItemPlaces = items,
            MovingObjects = [],
            Landmark = new LandmarkDef("Marker Post",
            [
                LevelPiece.Shape(PieceKind.Cylinder, new Vector3(0, 1.5f, -6), new Vector3(0.6f, 3, 0.6f), 0, Palette.AccentKey,
                    PieceFlags.Solid | PieceFlags.Visible),
            ]),
        };
    }
}
