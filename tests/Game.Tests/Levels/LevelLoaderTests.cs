/*
 * Checks what the level reader makes of JSON text: a valid level becomes a model, a broken one
 * gives a logged error and the fallback level. The broken cases mostly start from one valid text,
 * which Mutate parses, changes and writes out again, so a failing case points at its own change. A
 * test opens a log capture, calls LevelLibrary.Parse or Load, then compares the captured lines and
 * the returned level with what it expects. The last tests leave JSON aside and check the geometry
 * of single ramp and box pieces.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using EmberChase.Engine;

namespace EmberChase.Game.Tests.Content;

public class LevelLoaderTests
{
    /// <summary>
    /// Only a label here: the tests hand the JSON text straight to Parse, and this name has to come
    /// back in the logged messages.
    /// </summary>
    private const string FileName = "fixture.json";

    // A small level that passes every check; each broken case changes one thing in it.
    private const string ValidLevel = """
    {
      "version": 1,
      "name": "Fixture Yard",
      "palette": { "skyTop": "#102030", "skyBottom": "#405060", "fog": "#708090", "fogDensity": 0.02,
                   "ground": "#336633", "accent": "#CC8844", "stone": "#888888" },
      "lightDirection": [0.3, -1, 0.2],
      "bounds": { "min": [-20, -10, -20], "max": [20, 20, 20] },
      "levelData": {
        "noOfBots": 10, "taggedBots": 2, "chaserBots": 1, "botsSpawnTime": 3, "totalLevelTime": 60,
        "levelToStartPowerUps": 3, "noOfTagsToWin": 2, "maxCoins": 3, "coinsResetTimeRange": [2, 4],
        "coinsSpawnRange": [1, 3], "maxPowerUps": 1, "powerUpResetTimeRange": [10, 15], "powerUpSpawnRange": [1, 2]
      },
      "geometry": [
        { "kind": "box", "center": [0, -0.5, 0], "size": [40, 1, 40], "material": "ground", "walkable": true },
        { "kind": "box", "center": [10, 1, 10], "size": [6, 2, 6], "material": "stone", "walkable": true },
        { "kind": "ramp", "from": [10, 0, 0], "to": [10, 2, 7], "width": 3, "material": "stone", "walkable": true },
        { "kind": "box", "center": [0, 5, 20.5], "size": [42, 12, 1], "boundary": true, "visible": false },
        { "kind": "box", "center": [0, 5, -20.5], "size": [42, 12, 1], "boundary": true, "visible": false },
        { "kind": "box", "center": [20.5, 5, 0], "size": [1, 12, 42], "boundary": true, "visible": false },
        { "kind": "box", "center": [-20.5, 5, 0], "size": [1, 12, 42], "boundary": true, "visible": false }
      ],
      "links": [ { "start": [8, 2, 10], "end": [4, 0, 10], "bidirectional": false } ],
      "spawnPoints": [
        { "position": [-15, 0, -10] }, { "position": [-12, 0, -10] }, { "position": [-9, 0, -10] },
        { "position": [-6, 0, -10] }, { "position": [-3, 0, -10] }, { "position": [0, 0, -10] },
        { "position": [3, 0, -10] }, { "position": [6, 0, -10] }, { "position": [9, 0, -10] },
        { "position": [12, 0, -10], "yaw": 90 }, { "position": [15, 0, -10], "yaw": 180 }
      ],
      "waypoints": [ [0, 0, 0], [10, 2, 10] ],
      "itemPlaces": [ { "position": [-5, 1, 5] }, { "position": [5, 1, 5] }, { "position": [-5, 1, -5] }, { "position": [10, 3, 10], "yaw": 45 } ],
      "movingObjects": [
        { "name": "Pad", "kind": "pulser", "sizeTo": 2, "piece": { "kind": "box", "center": [-10, 0.1, 10], "size": [2, 0.2, 2], "material": "accent" } }
      ],
      "landmark": { "name": "Post", "pieces": [ { "kind": "cylinder", "center": [-10, 1, -15], "size": [1, 2, 1], "material": "accent" } ] }
    }
    """;

    /// <summary>
    /// Parses the constant anew on each call, so a change made for one case can't leak into
    /// another. The callback edits the tree in place; a value it puts in must be a new node,
    /// because a JsonNode that already has a parent can't be attached a second time.
    /// </summary>
    private static string Mutate(Action<JsonObject> change)
    {
        var root = JsonNode.Parse(ValidLevel)!.AsObject();
        change(root);
        return root.ToJsonString();
    }

    /// <summary>
    /// Returns the live node inside the tree, not a copy, so removing or setting a field through it
    /// changes the JSON that Mutate writes out.
    /// </summary>
    private static JsonObject Data(JsonObject root) => root["levelData"]!.AsObject();

    /// <summary>
    /// Each row holds a label, the JSON and a piece of the expected error. Several rows sit right
    /// at a limit of the fixture: it has 11 spawn points for 10 bots, so dropping one is already
    /// too few, and its 4 item places exactly cover maxCoins 3 plus maxPowerUps 1. The row with
    /// int.MaxValue coins expects the sum 2147483648, which an int can't hold, so the reader's
    /// check has to add in a wider type.
    /// </summary>
    public static TheoryData<string, string, string> BrokenLevels() => new()
    {
        { "missing field", Mutate(r => Data(r).Remove("noOfBots")), "levelData.noOfBots is missing" },
        { "wrong type", Mutate(r => Data(r)["noOfBots"] = "ten"), "levelData.noOfBots must be a whole number" },
        { "bad colour", Mutate(r => r["palette"]!["fog"] = "#12345"), "palette.fog must be a colour" },
        { "too few spawn points", Mutate(r => { var s = r["spawnPoints"]!.AsArray(); while (s.Count > 10) s.RemoveAt(0); }), "spawnPoints holds 10 places" },
        { "taggedBots above noOfBots", Mutate(r => { Data(r)["taggedBots"] = 11; Data(r)["chaserBots"] = 0; }), "levelData.taggedBots must be from 0 to noOfBots" },
        { "unreadable JSON", ValidLevel[..200], "not readable JSON" },
        { "chaserBots above taggedBots", Mutate(r => Data(r)["chaserBots"] = 3), "levelData.chaserBots" },
        { "range min above max", Mutate(r => Data(r)["coinsResetTimeRange"] = new JsonArray(5, 2)), "levelData.coinsResetTimeRange" },
        { "pair of the wrong length", Mutate(r => Data(r)["powerUpSpawnRange"] = new JsonArray(1)), "levelData.powerUpSpawnRange must be a list of 2" },
        { "too few bots for the result places", Mutate(r => { Data(r)["noOfBots"] = 9; Data(r)["noOfTagsToWin"] = 1; }), "levelData.noOfBots must be at least 10" },
        { "flat piece", Mutate(r => r["geometry"]![1]!["size"] = new JsonArray(6, 0, 6)), "geometry[1].size must be above 0" },
        { "vector of two numbers", Mutate(r => r["geometry"]![1]!["center"] = new JsonArray(6, 0)), "geometry[1].center must be a list of 3 numbers" },
        { "unknown material", Mutate(r => r["geometry"]![1]!["material"] = "marble"), "geometry[1].material \"marble\" is not a palette key" },
        { "unknown kind", Mutate(r => r["geometry"]![1]!["kind"] = "pyramid"), "geometry[1].kind must be one of" },
        { "steep ramp", Mutate(r => r["geometry"]![2]!["to"] = new JsonArray(10, 5, 3)), "geometry[2].to makes a walkable slope" },
        { "piece outside the bounds", Mutate(r => r["geometry"]![1]!["center"] = new JsonArray(19, 1, 10)), "geometry[1] reaches outside the bounds" },
        { "waypoint outside the bounds", Mutate(r => r["waypoints"]![1] = new JsonArray(0, 0, 30)), "waypoints[1] [0, 0, 30] lies outside the bounds" },
        { "no waypoints", Mutate(r => r["waypoints"] = new JsonArray()), "waypoints must hold at least one" },
        { "too few item places", Mutate(r => r["itemPlaces"]!.AsArray().RemoveAt(0)), "itemPlaces holds 3 places" },
        { "list that is not a list", Mutate(r => r["geometry"] = new JsonObject()), "geometry must be a list" },
        { "unsupported version", Mutate(r => r["version"] = 2), "version must be 1, got 2" },
        { "weak pulse", Mutate(r => r["movingObjects"]![0]!["sizeTo"] = 1.5), "movingObjects[0].sizeTo must be at least 2" },
        { "walkable moving piece", Mutate(r => r["movingObjects"]![0]!["piece"]!["walkable"] = true), "movingObjects[0].piece.walkable must be false" },
        { "slider without bounds", Mutate(r => { var m = r["movingObjects"]![0]!.AsObject(); m["kind"] = "slider"; m["movementAxis"] = "z"; }), "movingObjects[0].min_Z_bounds" },
        { "walkable cylinder", Mutate(r => r["landmark"]!["pieces"]![0]!["walkable"] = true), "landmark.pieces[0].walkable only boxes and ramps" },
        { "missing section", Mutate(r => r.Remove("landmark")), "landmark is missing" },
        { "root not an object", "[1, 2, 3]", "must be an object" },
        { "bots past any sane count", Mutate(r => Data(r)["noOfBots"] = int.MaxValue), "levelData.noOfBots must be at most 50, got 2147483647" },
        { "coins that would wrap round", Mutate(r => Data(r)["maxCoins"] = int.MaxValue), "itemPlaces holds 4 places but maxCoins + maxPowerUps = 2147483648" },
        { "nothing walkable", Mutate(r => { foreach (var piece in r["geometry"]!.AsArray()) piece!.AsObject().Remove("walkable"); }), "geometry holds no walkable piece" },
        { "no spawn point on the ground", Mutate(r => { foreach (var s in r["spawnPoints"]!.AsArray()) s!["position"] = new JsonArray(0, 8, 0); }), "spawnPoints has no place on a walkable surface" },
    };

    /// <summary>
    /// Runs once per row of BrokenLevels. The rows match only a fragment of the error, so wording
    /// around the fragment can change without breaking them, but the field path in it can't.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLevels))]
    public void ABrokenLevelLogsOneErrorNamingFileAndFieldAndFallsBack(string why, string json, string expected)
    {
        // The capture must be open before Parse runs, or the messages under test would not be in
        // it.
        using var log = Log.Capture();
        var level = LevelLibrary.Parse(json, FileName);

        // Single fails on no error as well as on two, so a reader that logged each fault on its
        // own line would not pass.
        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains(FileName, error);
        Assert.Contains(expected, error);
        Assert.True(level.IsFallback, why);
        // Compares references: a broken level has to give the one shared fallback object, not an
        // equal copy of it.
        Assert.Same(LevelLibrary.Fallback, level);
    }

    /// <summary>
    /// Rows where one mistake could easily set off follow-up complaints. The bad stone colour is
    /// used by geometry[1] and geometry[2], and the ramp renamed to slope still carries from, to
    /// and width, which must not be warned about as unknown fields. The last row puts 70 balanced
    /// brackets inside waypoints, so only the depth is wrong, past the limit of 64.
    /// </summary>
    public static TheoryData<string, string, string> OneFaultOneMessage() => new()
    {
        { "bad required colour", Mutate(r => r["palette"]!["fog"] = "#12345"), "palette.fog must be a colour" },
        { "bad material colour", Mutate(r => r["palette"]!["stone"] = "grey"), "palette.stone must be a colour" },
        { "unknown piece kind", Mutate(r => r["geometry"]![1]!["kind"] = "pyramid"), "geometry[1].kind must be one of" },
        { "unknown kind with ramp fields", Mutate(r => r["geometry"]![2]!["kind"] = "slope"), "geometry[2].kind must be one of" },
        { "nested too deep", ValidLevel.Replace("\"waypoints\": [ [0, 0, 0]", "\"waypoints\": [ " + new string('[', 70) + new string(']', 70) + ", [0, 0, 0]"),
            "lists and objects nest deeper than 64 levels" },
    };

    /// <summary>
    /// Stricter than the test above: the expected text may occur only once inside the error line,
    /// and the log must hold no warnings either.
    /// </summary>
    [Theory]
    [MemberData(nameof(OneFaultOneMessage))]
    public void EachFaultIsReportedOnceAndNothingElseIsBlamed(string why, string json, string expected)
    {
        using var log = Log.Capture();
        LevelLibrary.Parse(json, FileName);

        var error = Assert.Single(log.Lines(LogLevel.Error));
        // Splitting on the expected text gives one part if it is absent, two if it occurs once and
        // three if it occurs twice, so a length of 2 means exactly once.
        Assert.True(error.Split(expected).Length == 2, $"{why}: {error}");
        Assert.Empty(log.Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Guards the baseline of the other tests. If the fixture itself caused an error or a warning,
    /// the broken cases would no longer show the effect of their own change.
    /// </summary>
    [Fact]
    public void TheFixtureLoadsIntoTheModelTheBuilderReads()
    {
        using var log = Log.Capture();
        var level = LevelLibrary.Parse(ValidLevel, FileName);

        Assert.Empty(log.Lines(LogLevel.Error));
        Assert.Empty(log.Lines(LogLevel.Warning));
        Assert.False(level.IsFallback);
        Assert.Equal("Fixture Yard", level.Name);
        // The two-number JSON lists arrive as typed ranges, fractional for times and whole for
        // counts.
        Assert.Equal(new FloatRange(2, 4), level.LevelData.coinsResetTimeRange);
        Assert.Equal(new IntRange(1, 3), level.LevelData.coinsSpawnRange);
        Assert.Equal(Color.FromHex("#888888"), level.Palette.Resolve("stone"));
        Assert.Equal(11, level.SpawnPoints.Count);
        // Index 10 is the last spawn point, the one the fixture gives a yaw of 180.
        Assert.Equal(180f, level.SpawnPoints[10].Yaw);
        Assert.Equal(new Vector3(0, 0, 0), level.Waypoints[0]);
        // The fixture's direction [0.3, -1, 0.2] is about 1.063 long, so a length of 1 shows that
        // the reader normalises it.
        Assert.Equal(1f, level.LightDirection.Length(), 3);

        // The first boundary wall sets only boundary and visible. Its other values come from
        // defaults: solid, not walkable, and an empty material name.
        var wall = level.Geometry[3];
        Assert.True(wall.Boundary && wall.Solid && !wall.Visible && !wall.Walkable);
        Assert.Equal("", wall.Material);
        // The fixture's ramp gives no thickness, so the reader's default has to appear here.
        Assert.Equal(LevelReader.DefaultRampThickness, level.Geometry[2].Thickness);

        var pad = Assert.Single(level.MovingObjects);
        Assert.Equal(MovingObjectKind.Pulser, pad.Kind);
        // The kind alone picks the motion: a pulser switches scaling on and leaves movement and
        // rotation off.
        Assert.True(pad.enableScaling);
        Assert.False(pad.enableMovement || pad.enableRotation);
        // Unset settings keep the moving object's own defaults.
        Assert.Equal((3.0f, 0.25f, 3.0f, 200f), (pad.moveSpeed, pad.waitTime, pad.scaleTime, pad.rotateSpeed));
    }

    /// <summary>
    /// Faults that don't stop a level from being played must leave it in use, with one warning for
    /// each and no error.
    /// </summary>
    [Fact]
    public void UnknownFieldsAndStrayPlacesOnlyWarn()
    {
        var json = Mutate(r =>
        {
            r["author"] = "someone";
            r["geometry"]![0]!["colour"] = "red";
            // Lifts the link's landing point to a height of 3. The ground below it has its top at
            // 0 (centre -0.5, height 1), so the gap is far over the 0.5 m allowed.
            r["links"]![0]!["end"] = new JsonArray(4, 3, 10);
        });
        using var log = Log.Capture();
        var level = LevelLibrary.Parse(json, FileName);

        Assert.False(level.IsFallback);
        Assert.Empty(log.Lines(LogLevel.Error));
        var warnings = log.Lines(LogLevel.Warning).ToList();
        // Three changes, three warnings: a larger count would mean that one of them was reported
        // twice or that the fixture itself warns.
        Assert.Equal(3, warnings.Count);
        Assert.All(warnings, w => Assert.Contains(FileName, w));
        Assert.Contains(warnings, w => w.Contains("author is not a known field"));
        Assert.Contains(warnings, w => w.Contains("geometry[0].colour is not a known field"));
        Assert.Contains(warnings, w => w.Contains("links[0].end [4, 3, 10] is not within 0.5 m of a walkable surface"));
    }

    /// <summary>
    /// Two unrelated faults, in levelData and in palette, have to be gathered into a single error
    /// line. A reader that stopped at the first one would miss the second text.
    /// </summary>
    [Fact]
    public void SeveralFaultsStillMakeOneErrorLine()
    {
        var json = Mutate(r =>
        {
            Data(r).Remove("maxCoins");
            r["palette"]!["ground"] = "green";
        });
        using var log = Log.Capture();
        LevelLibrary.Parse(json, FileName);

        var error = Assert.Single(log.Lines(LogLevel.Error));
        Assert.Contains("levelData.maxCoins is missing", error);
        Assert.Contains("palette.ground must be a colour", error);
    }

    /// <summary>
    /// Both indexes have no level behind them, so Load must log one error that contains the index
    /// and return a fallback instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    public void ABuildIndexWithoutALevelFallsBack(int buildIndex)
    {
        using var log = Log.Capture();
        var level = LevelLibrary.Load(buildIndex);

        Assert.Contains(buildIndex.ToString(), Assert.Single(log.Lines(LogLevel.Error)));
        Assert.True(level.IsFallback);
    }

    [Fact]
    public void AMissingFileFallsBack()
    {
        // The GUID makes a folder name that can't exist yet, and the test never creates it, so the
        // file is sure to be missing.
        var folder = Path.Combine(Path.GetTempPath(), "ember-empty-" + Guid.NewGuid().ToString("N"));
        using var log = Log.Capture();
        var level = LevelLibrary.Load(3, folder);

        // Index 3 is padded to two digits in the file name, and the error has to name that file.
        Assert.Contains("level-03.json", Assert.Single(log.Lines(LogLevel.Error)));
        Assert.True(level.IsFallback);
    }

    /// <summary>
    /// The rows vary the horizontal run (dx, dz), the starting height and the rise. In the first,
    /// the ramp goes from (2, 0, 1) to (2, 2, 11): its middle is at height 1 and its slope is
    /// atan(2 / 10), about 11.3 degrees.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 2f)]
    [InlineData(5f, 1f, -3f, 1.5f)]
    [InlineData(-4f, 0.5f, 4f, 3f)]
    public void ARampResolvesToASlabWhoseTopRunsThroughItsEdges(float dx, float fromY, float dz, float rise)
    {
        var from = new Vector3(2, fromY, 1);
        var to = from + new Vector3(dx, rise, dz);
        var ramp = LevelPiece.Ramp(from, to, 3f, 0.4f, "stone", PieceFlags.Walkable | PieceFlags.Solid);

        // The unit box's top face, front and back edge centres, land on the ramp's two edges.
        var m = ramp.WorldMatrix;
        // The unit box reaches from -0.5 to 0.5 on each axis, so y 0.5 is its top face, z -0.5 the
        // edge at from and z 0.5 the edge at to. Testing the top face keeps the slab's thickness
        // below the line that is walked on.
        AssertNear(from, Vector3.Transform(new Vector3(0, 0.5f, -0.5f), m));
        AssertNear(to, Vector3.Transform(new Vector3(0, 0.5f, 0.5f), m));
        var mid = (from + to) / 2;
        Assert.Equal(mid.Y, ramp.SurfaceHeightAt(mid.X, mid.Z)!.Value, 3);
        // This point lies a whole ramp length behind the lower edge, so it is off the slab and has
        // no surface height.
        Assert.Null(ramp.SurfaceHeightAt(from.X - dx, from.Z - dz));
        // The slope is measured against the horizontal run, not against the length of the slab.
        Assert.Equal(MathF.Atan2(rise, new Vector2(dx, dz).Length()) * MathEx.Rad2Deg, ramp.SlopeDegrees, 3);
    }

    /// <summary>
    /// The turned box covers z from -5 to 5 and x from -1 to 1, with its top at 2. Each probe sits
    /// 4.5 from the centre, so ignoring the yaw would swap the two results.
    /// </summary>
    [Fact]
    public void ATurnedBoxCoversItsTurnedFootprint()
    {
        // Turned 90 degrees, a long box along x lies along z.
        var box = LevelPiece.Box(new Vector3(0, 1, 0), new Vector3(10, 2, 2), "stone", PieceFlags.Walkable, yaw: 90);
        Assert.Equal(2f, box.SurfaceHeightAt(0, 4.5f));
        Assert.Null(box.SurfaceHeightAt(4.5f, 0));
    }

    /// <summary>
    /// Allows a distance of 0.001, because the matrix maths in floats doesn't land exactly on the
    /// edge points.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
