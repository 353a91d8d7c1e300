/*
 * Converts level JSON to the game's model in a single walk that collects problems instead of
 * stopping at the first. Read opens the document and ReadRoot goes through the sections, each
 * handled by a helper that returns null when its part cannot be used. Errors go to the
 * ContentProblems passed down through the calls, while the nulls travel back up until ReadRoot
 * refuses the level. Within a scope, Finish comes after the last read, because the fields that
 * were asked for or accepted are the known ones.
 */
using System.Numerics;
using System.Text.Json;
using EmberChase.Engine;

namespace EmberChase.Game;

/// <summary>
/// Turns the text of a level file into a <see cref="LevelFile"/>, recording every field that is
/// missing or of the wrong shape. Cross-checks between fields are <see cref="LevelValidator"/>'s.
/// </summary>
internal static class LevelReader
{
    /// <summary>
    /// The position in each of these lists is cast straight to an enum value, so the order must
    /// match the enum: "ramp" is at 1, as PieceKind.Ramp is. Reordering or inserting a word would
    /// silently change what existing files mean.
    /// </summary>
    private static readonly string[] PieceKinds = ["box", "ramp", "cylinder", "sphere", "cone"];
    /// <summary>
    /// Cast to MovingObjectKind in ReadMovingObject.
    /// </summary>
    private static readonly string[] MovingKinds = ["slider", "spinner", "pulser"];
    private static readonly string[] Axes = ["x", "y", "z"];
    /// <summary>
    /// Cast to LevelMoveSpace; the first entry is also the default when a file names no space.
    /// </summary>
    private static readonly string[] Spaces = ["LocalPosition", "Position"];

    public const float DefaultRampThickness = 0.3f;

    /// <summary>
    /// Gives null when the text does not parse, when the root yields no scope, or when problems
    /// holds any error at the end. Pass a fresh ContentProblems, since an error left from earlier
    /// use would refuse a good level.
    /// </summary>
    public static LevelFile? Read(string json, ContentProblems problems)
    {
        var document = problems.Parse(json);
        if (document is null) return null;

        // The JSON elements are only valid until the document is disposed, so everything must be
        // read inside this block. The result lists are filled eagerly with ToArray for the same
        // reason; a lazy query over elements would fail later.
        using (document)
        {
            var root = JsonScope.Of(document.RootElement, "", problems);
            return root is null ? null : ReadRoot(root, problems);
        }
    }

    private static LevelFile? ReadRoot(JsonScope root, ContentProblems problems)
    {
        // Only tested for null below; the number itself is not kept in the level.
        var version = root.Version("version", LevelFile.FormatVersion);
        var name = root.String("name");
        // A missing section reaches its helper as a null scope, which the helper passes on as a
        // null result. Reading therefore continues, and one run can report problems from several
        // sections.
        var palette = ReadPalette(root.Object("palette"));
        var light = root.Vector3("lightDirection");
        var bounds = ReadBounds(root.Object("bounds"));
        var levelData = ReadLevelData(root.Object("levelData"));
        var geometry = ReadObjects(root, "geometry", ReadPiece);
        var links = ReadValues(root, "links", ReadLink);
        // Spawn points have the same position and yaw fields as item places, so they share
        // ReadPlace and are converted to SpawnPointDef when the level is built.
        var spawns = ReadValues(root, "spawnPoints", ReadPlace);
        var waypoints = ReadValues(root, "waypoints", (e, path, p) => JsonScope.ReadVector3(e, path, p));
        var items = ReadValues(root, "itemPlaces", ReadPlace);
        var moving = ReadObjects(root, "movingObjects", ReadMovingObject);
        var landmark = ReadLandmark(root.Object("landmark"));
        root.Finish();

        // The error count is tested as well as the nulls, so a recorded error refuses the level
        // even if each section produced a value.
        if (problems.Errors.Count > 0 || version is null || name is null || palette is null || light is null ||
            bounds is null || levelData is null || geometry is null || links is null || spawns is null ||
            waypoints is null || items is null || moving is null || landmark is null)
            return null;

        // A light direction of (0, -2, 0) is stored as (0, -1, 0). A zero vector is stored
        // unchanged, because normalising it would divide by zero and give NaN components.
        return new LevelFile
        {
            FileName = problems.FileName,
            Name = name,
            Palette = palette,
            LightDirection = light.Value.LengthSquared() > 0 ? Vector3.Normalize(light.Value) : light.Value,
            Bounds = bounds.Value,
            LevelData = levelData,
            Geometry = geometry,
            Links = links,
            SpawnPoints = spawns.Select(s => new SpawnPointDef(s.Position, s.Yaw)).ToArray(),
            Waypoints = waypoints,
            ItemPlaces = items,
            MovingObjects = moving,
            Landmark = landmark,
        };
    }

    /// <summary>
    /// Used for class results only. With an unconstrained T, "T?" is just an annotation and not
    /// Nullable&lt;T&gt;, so ReadValues takes a Func under a struct constraint instead.
    /// </summary>
    private delegate T? ItemReader<T>(JsonElement element, string path, ContentProblems problems);

    /// <summary>
    /// Gives all the items or null, never a shortened list. An empty list is accepted and gives an
    /// empty array.
    /// </summary>
    private static T[]? ReadObjects<T>(JsonScope scope, string name, ItemReader<T> read) where T : class
    {
        var items = scope.Array(name);
        if (items is null) return null;
        var result = new List<T>(items.Count);
        var ok = true;
        // The loop goes on after a bad item so that later ones are checked too: with the second of
        // three pieces broken, the third is still read, and then the whole result is null.
        foreach (var (element, path) in items)
        {
            var value = read(element, path, scope.Problems);
            if (value is null) ok = false;
            else result.Add(value);
        }
        return ok ? result.ToArray() : null;
    }

    /// <summary>
    /// The counterpart of ReadObjects for structs, with the same all-or-nothing rule; here a null
    /// is an empty Nullable&lt;T&gt;, which has to be unwrapped before it is added.
    /// </summary>
    private static T[]? ReadValues<T>(JsonScope scope, string name, Func<JsonElement, string, ContentProblems, T?> read) where T : struct
    {
        var items = scope.Array(name);
        if (items is null) return null;
        var result = new List<T>(items.Count);
        var ok = true;
        foreach (var (element, path) in items)
        {
            var value = read(element, path, scope.Problems);
            if (value is { } v) result.Add(v);
            else ok = false;
        }
        return ok ? result.ToArray() : null;
    }

    /// <summary>
    /// Keys are compared by ordinal, so "Moss" and "moss" are two different materials. One bad
    /// colour or a bad fog density makes the whole palette null.
    /// </summary>
    private static Palette? ReadPalette(JsonScope? scope)
    {
        if (scope is null) return null;
        var colors = new Dictionary<string, Color>(StringComparer.Ordinal);
        var ok = true;
        foreach (var key in Palette.RequiredKeys)
        {
            var c = scope.Colour(key);
            if (c is { } colour) colors[key] = colour;
            else ok = false;
        }
        // No Finish call follows in this method, because any name left over counts as a material.
        // A misspelt fogDensity is therefore read as a colour.
        var density = scope.Number("fogDensity");
        // Every other key names a material colour.
        foreach (var property in scope.Element.EnumerateObject())
        {
            // The required keys were read above, a bad one already reported.
            if (property.Name == "fogDensity" || Array.IndexOf(Palette.RequiredKeys, property.Name) >= 0) continue;
            var c = JsonScope.ReadColour(property.Value, scope.FieldPath(property.Name), scope.Problems);
            if (c is { } colour) colors[property.Name] = colour;
            else ok = false;
        }
        return ok && density is { } d ? new Palette(colors, d) : null;
    }

    /// <summary>
    /// Needs both corners but does not compare them, so a min above max passes this step.
    /// </summary>
    private static LevelBounds? ReadBounds(JsonScope? scope)
    {
        if (scope is null) return null;
        var min = scope.Vector3("min");
        var max = scope.Vector3("max");
        scope.Finish();
        return min is { } a && max is { } b ? new LevelBounds(a, b) : null;
    }

    /// <summary>
    /// Reads all the fields before testing any, so one pass can report several bad ones. No
    /// fallback values are given here, and the size of the numbers is not checked.
    /// </summary>
    private static LevelDataSO? ReadLevelData(JsonScope? s)
    {
        if (s is null) return null;
        var noOfBots = s.Int("noOfBots");
        var taggedBots = s.Int("taggedBots");
        var chaserBots = s.Int("chaserBots");
        var botsSpawnTime = s.Number("botsSpawnTime");
        var totalLevelTime = s.Number("totalLevelTime");
        var levelToStartPowerUps = s.Number("levelToStartPowerUps");
        var noOfTagsToWin = s.Int("noOfTagsToWin");
        var maxCoins = s.Int("maxCoins");
        // Time ranges may be fractional and use Pair, whose two entries are low and high in file
        // order; the spawn ranges are whole counts and use IntPair.
        var coinsResetTimeRange = s.Pair("coinsResetTimeRange");
        var coinsSpawnRange = IntPair(s, "coinsSpawnRange");
        var maxPowerUps = s.Int("maxPowerUps");
        var powerUpResetTimeRange = s.Pair("powerUpResetTimeRange");
        var powerUpSpawnRange = IntPair(s, "powerUpSpawnRange");
        s.Finish();
        if (noOfBots is null || taggedBots is null || chaserBots is null || botsSpawnTime is null ||
            totalLevelTime is null || levelToStartPowerUps is null || noOfTagsToWin is null || maxCoins is null ||
            coinsResetTimeRange is null || coinsSpawnRange is null || maxPowerUps is null ||
            powerUpResetTimeRange is null || powerUpSpawnRange is null)
            return null;
        return new LevelDataSO
        {
            noOfBots = noOfBots.Value,
            taggedBots = taggedBots.Value,
            chaserBots = chaserBots.Value,
            botsSpawnTime = botsSpawnTime.Value,
            totalLevelTime = totalLevelTime.Value,
            levelToStartPowerUps = levelToStartPowerUps.Value,
            noOfTagsToWin = noOfTagsToWin.Value,
            maxCoins = maxCoins.Value,
            coinsResetTimeRange = new FloatRange(coinsResetTimeRange[0], coinsResetTimeRange[1]),
            coinsSpawnRange = coinsSpawnRange.Value,
            maxPowerUps = maxPowerUps.Value,
            powerUpResetTimeRange = new FloatRange(powerUpResetTimeRange[0], powerUpResetTimeRange[1]),
            powerUpSpawnRange = powerUpSpawnRange.Value,
        };
    }

    /// <summary>
    /// Accepts exactly two whole numbers: [1, 3] becomes IntRange(1, 3), while [1], [1, 2.5] and
    /// ["1", 3] are errors. The order is not checked, so [3, 1] passes.
    /// </summary>
    private static IntRange? IntPair(JsonScope s, string name)
    {
        var e = s.Get(name, true);
        if (e is not { } v) return null;
        // The order of the tests matters: GetArrayLength throws on anything but an array, and
        // TryGetInt32 throws on anything but a number, so the kind is tested first each time.
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2 &&
            v[0].ValueKind == JsonValueKind.Number && v[0].TryGetInt32(out var a) &&
            v[1].ValueKind == JsonValueKind.Number && v[1].TryGetInt32(out var b))
            return new IntRange(a, b);
        s.Problems.Error(s.FieldPath(name), $"must be a list of 2 whole numbers, got {ContentProblems.Show(v)}");
        return null;
    }

    /// <summary>
    /// Shared by the geometry list, the landmark and the piece inside a moving object, so a new
    /// field or default here affects all three. The kind decides which placement fields are read.
    /// </summary>
    internal static LevelPiece? ReadPiece(JsonElement element, string path, ContentProblems problems)
    {
        var s = JsonScope.Of(element, path, problems);
        if (s is null) return null;
        var kind = s.Choice("kind", PieceKinds);
        // A piece that names no flags is solid and visible, but neither walkable nor a boundary.
        var walkable = s.Bool("walkable", fallback: false);
        var solid = s.Bool("solid", fallback: true);
        var visible = s.Bool("visible", fallback: true);
        var boundary = s.Bool("boundary", fallback: false);
        // Must come after visible, which decides whether a material is required. An invisible
        // piece may omit it and gets an empty key. If visible was malformed it is null, so a
        // missing material adds no second error.
        var material = s.String("material", required: visible == true, fallback: "");
        LevelPiece? piece = null;
        // Ramps are placed by their two edges and have no center, size or yaw in the file;
        // LevelPiece.Ramp derives those. They need their own branch because LevelPiece.Shape
        // throws for this kind.
        if (kind == (int)PieceKind.Ramp)
        {
            var from = s.Vector3("from");
            var to = s.Vector3("to");
            var width = s.Number("width");
            var thickness = s.Number("thickness", required: false, fallback: DefaultRampThickness);
            if (from is { } f && to is { } t && width is { } w && thickness is { } th && material is not null && walkable is { } wk &&
                solid is { } so && visible is { } vi && boundary is { } bo)
                piece = LevelPiece.Ramp(f, t, w, th, material, Flags(wk, so, vi, bo));
        }
        else if (kind is { } k)
        {
            var center = s.Vector3("center");
            var size = s.Vector3("size");
            var yaw = s.Number("yaw", required: false);
            if (center is { } c && size is { } z && yaw is { } y && material is not null && walkable is { } wk &&
                solid is { } so && visible is { } vi && boundary is { } bo)
                piece = LevelPiece.Shape((PieceKind)k, c, z, y, material, Flags(wk, so, vi, bo));
        }
        // An unknown kind is its own error; its fields are not unknown as well.
        else s.Accept("from", "to", "width", "thickness", "center", "size", "yaw");
        // Runs after the branches because the set of known fields depends on the kind.
        s.Finish();
        return piece;
    }

    /// <summary>
    /// Combines the four switches into one value: solid and visible alone give 2 + 4 = 6, and
    /// adding walkable gives 7.
    /// </summary>
    private static PieceFlags Flags(bool walkable, bool solid, bool visible, bool boundary) =>
        (walkable ? PieceFlags.Walkable : 0) | (solid ? PieceFlags.Solid : 0) |
        (visible ? PieceFlags.Visible : 0) | (boundary ? PieceFlags.Boundary : 0);

    /// <summary>
    /// The direction setting is required, so a link's author has to say whether it works both ways.
    /// </summary>
    private static OffMeshLinkDef? ReadLink(JsonElement element, string path, ContentProblems problems)
    {
        var s = JsonScope.Of(element, path, problems);
        if (s is null) return null;
        var start = s.Vector3("start");
        var end = s.Vector3("end");
        var both = s.Bool("bidirectional", required: true);
        s.Finish();
        return start is { } a && end is { } b && both is { } bi ? new OffMeshLinkDef(a, b, bi) : null;
    }

    /// <summary>
    /// Yaw may be left out, but one that is present and malformed still makes the place null, and
    /// with it the whole list.
    /// </summary>
    private static ItemPlaceDef? ReadPlace(JsonElement element, string path, ContentProblems problems)
    {
        var s = JsonScope.Of(element, path, problems);
        if (s is null) return null;
        var position = s.Vector3("position");
        var yaw = s.Number("yaw", required: false);
        s.Finish();
        return position is { } p && yaw is { } y ? new ItemPlaceDef(p, y) : null;
    }

    /// <summary>
    /// One bad piece makes the landmark null, and ReadRoot then refuses the level. An empty list of
    /// pieces is accepted here.
    /// </summary>
    private static LandmarkDef? ReadLandmark(JsonScope? s)
    {
        if (s is null) return null;
        var name = s.String("name");
        var pieces = ReadObjects(s, "pieces", ReadPiece);
        s.Finish();
        return name is not null && pieces is not null ? new LandmarkDef(name, pieces) : null;
    }

    /// <summary>
    /// The kind sets defaults and required fields but does not limit the motion: a spinner rotates
    /// by default, and its file can also turn on movement or scaling.
    /// </summary>
    private static MovingObjectDef? ReadMovingObject(JsonElement element, string path, ContentProblems problems)
    {
        var s = JsonScope.Of(element, path, problems);
        if (s is null) return null;
        var name = s.String("name");
        var kind = s.Choice("kind", MovingKinds);
        var pieceElement = s.Get("piece", true);
        var piece = pieceElement is { } pe ? ReadPiece(pe, s.FieldPath("piece"), problems) : null;
        // An unknown kind takes index 0 for now, so the remaining fields can still be read and
        // checked; the null test on kind below then refuses the object.
        var k = (MovingObjectKind)(kind ?? 0);
        var enableMovement = s.Bool("enableMovement", fallback: k == MovingObjectKind.Slider);
        var moveSpeed = s.Number("moveSpeed", required: false, fallback: 3.0f);
        var waitTime = s.Number("waitTime", required: false, fallback: 0.25f);
        // Only the X bounds get an explicit span, 9.75 to either side. An object that moves along
        // y or z should state its own bounds, since that span does not carry over to them.
        var minX = s.Number("min_X_bounds", required: false, fallback: -9.75f);
        var maxX = s.Number("max_X_bounds", required: false, fallback: 9.75f);
        var minY = s.Number("min_Y_bounds", required: false);
        var maxY = s.Number("max_Y_bounds", required: false);
        var minZ = s.Number("min_Z_bounds", required: false);
        var maxZ = s.Number("max_Z_bounds", required: false);
        var moveDirection = s.Whole("moveDirection", -1, 1, required: false, fallback: 1);
        var movementSpace = s.Choice("movementSpace", Spaces, required: false, fallback: 0);
        // Required only when the kind depends on it, as with rotationAxis for spinners and sizeTo
        // for pulsers, so other kinds can leave it out.
        var movementAxis = s.Choice("movementAxis", Axes, required: k == MovingObjectKind.Slider);
        var enableRotation = s.Bool("enableRotation", fallback: k == MovingObjectKind.Spinner);
        var rotateSpeed = s.Number("rotateSpeed", required: false, fallback: 200.0f);
        var rotationAxis = s.Choice("rotationAxis", Axes, required: k == MovingObjectKind.Spinner);
        var pingPong = s.Bool("pingPongRotation", fallback: false);
        var minAngle = s.Number("minAngle", required: false);
        var maxAngle = s.Number("maxAngle", required: false);
        var enableScaling = s.Bool("enableScaling", fallback: k == MovingObjectKind.Pulser);
        var sizeTo = s.Number("sizeTo", required: k == MovingObjectKind.Pulser);
        var scaleTime = s.Number("scaleTime", required: false, fallback: 3.0f);
        s.Finish();

        if (name is null || kind is null || piece is null || enableMovement is null || moveSpeed is null || waitTime is null ||
            minX is null || maxX is null || minY is null || maxY is null || minZ is null || maxZ is null ||
            moveDirection is null || movementSpace is null || movementAxis is null || enableRotation is null ||
            rotateSpeed is null || rotationAxis is null || pingPong is null || minAngle is null || maxAngle is null ||
            enableScaling is null || sizeTo is null || scaleTime is null)
            return null;
        // The range check above lets 0 through because it lies between -1 and 1, yet it is no
        // direction, so it is refused separately.
        if (moveDirection == 0)
        {
            problems.Error(s.FieldPath("moveDirection"), "must be 1 or -1, got 0");
            return null;
        }

        return new MovingObjectDef
        {
            Name = name,
            Kind = k,
            Piece = piece,
            enableMovement = enableMovement.Value,
            moveSpeed = moveSpeed.Value,
            waitTime = waitTime.Value,
            min_X_bounds = minX.Value,
            max_X_bounds = maxX.Value,
            min_Y_bounds = minY.Value,
            max_Y_bounds = maxY.Value,
            min_Z_bounds = minZ.Value,
            max_Z_bounds = maxZ.Value,
            moveDirection = (int)moveDirection.Value,
            movementSpace = (LevelMoveSpace)movementSpace.Value,
            movementAxis = (LevelAxis)movementAxis.Value,
            enableRotation = enableRotation.Value,
            rotateSpeed = rotateSpeed.Value,
            rotationAxis = (LevelAxis)rotationAxis.Value,
            pingPongRotation = pingPong.Value,
            minAngle = minAngle.Value,
            maxAngle = maxAngle.Value,
            enableScaling = enableScaling.Value,
            sizeTo = sizeTo.Value,
            scaleTime = scaleTime.Value,
        };
    }
}
