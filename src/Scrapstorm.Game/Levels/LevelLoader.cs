using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Reads and checks the level files; any fault is a <see cref="ContentException"/> naming the file and the field.
/// Beyond the shape of the file it refuses what cannot make a playable level: no firing zone or building, a
/// building or zone not past the track's end, movers with fewer than two waypoints, solid walls whose end faces
/// stand in the driving corridor (a car wedged against one never counts as standing, so the level never ends),
/// a road too narrow for the biggest car without walls to hold it, and sizes that are zero or negative.
/// </summary>
public static partial class LevelLoader
{
    /// <summary>The fewest level templates the game runs with: every fifth level needs a fifth slot.</summary>
    public const int MinimumLevels = LevelController.FifthSlot;

    /// <summary>The car's centre never leaves x −SteerLimit … SteerLimit.</summary>
    public const float SteerLimit = MovableScript.TrackHalfWidth;
    /// <summary>Half the width the biggest car sweeps at the steering limit, rounded up to a tenth.</summary>
    public static readonly float CorridorHalfWidth = MathF.Ceiling((SteerLimit + MovableScript.WidestHalfWidth) * 10f) / 10f;
    /// <summary>Reach of the car's wall probes: a wall this close to its probe point stops it steering that way.</summary>
    public const float WallProbeReach = MovableScript.WallProbeLength;
    /// <summary>Walls closer than this leave the car no room to steer.</summary>
    public const float MinimumWallX = SteerLimit;
    /// <summary>A gap must end this far before the firing zone, so a car falling into it never slides on into the zone.</summary>
    public const float GapClearance = 10f;
    /// <summary>A pit must be long enough for the longest car to drop into the fall volume before it meets the far edge.</summary>
    public const float MinimumGapLength = 12f, MaximumGapLength = 40f;
    public const float MinimumGapEdge = 0.5f, MaximumGapEdge = 2f;
    public const int MaximumGaps = 3;
    public const float MinimumZoneLength = 6f, MaximumZoneLength = 40f;
    /// <summary>The road may run on past track.length up to this far before the firing zone starts.</summary>
    public const float MaximumZoneOffset = 30f;
    public const float MaximumBuildingDistance = 60f;
    public const int MaximumBuildingPieces = 400;
    public const float MinimumWaypointSpacing = 0.5f;

    /// <summary>Where the level files are copied beside the program.</summary>
    public static string DefaultDirectory => Path.Combine(AppContext.BaseDirectory, "Content", "Levels");

    /// <summary>Every *.json in <paramref name="directory"/>, in file-name order.</summary>
    public static IReadOnlyList<LevelFile> LoadDirectory(string directory)
    {
        if (!Directory.Exists(directory))
            throw new ContentException($"level folder {directory} does not exist");
        var files = Directory.GetFiles(directory, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var levels = new List<LevelFile>(files.Length);
        foreach (var f in files) levels.Add(LoadFile(f));
        if (levels.Count < MinimumLevels)
            throw new ContentException($"level folder {directory} holds {levels.Count} level file(s); the game needs at least {MinimumLevels}");
        return levels;
    }

    /// <summary>A level file longer than this is not a level.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    public static LevelFile LoadFile(string path)
    {
        string name = Path.GetFileName(path);
        string text;
        try { text = SafeFile.DecodeUtf8(SafeFile.ReadAllBytes(path, MaxFileBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"level file {SafeFile.Printable(name)}: cannot read it ({e.Message})");
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new ContentException($"level file {SafeFile.Printable(name)}: not valid UTF-8 text");
        }
        try { return Parse(name, text); }
        catch (InvalidOperationException)
        {
            // A text value that does not decode (a lone surrogate escape).
            throw new ContentException($"level file {SafeFile.Printable(name)}: holds text that is not valid Unicode");
        }
    }

    public static LevelFile Parse(string fileName, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            // The parser's own text ends with its zero-based place ("LineNumber: 6 | ..."): say the line once, counted from 1.
            string why = JsonPlace().Replace(e.Message, "");
            throw new ContentException($"level file {fileName}: not valid JSON (line {e.LineNumber + 1}: {why})");
        }
        using (doc)
        {
            // The parser keeps the last of two equal keys without a word: a second value would silently win.
            if (FirstDuplicate(json) is var (field, line))
                throw new ContentException($"level file {fileName}: field '{field}' is given twice (the second at line {line})");
            var r = new Reader(fileName);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw r.Fault("(top level)", "must be a JSON object");
            r.Only(root, "", "name", "theme", "track", "walls", "pickups", "coins", "keys", "obstacles", "ramps", "gaps", "firingZone", "building", "movers");

            string levelName = r.Text(root, "", "name");
            var theme = r.Choice<LevelTheme>(root, "", "theme", LevelTheme.Meadow);

            var t = r.Object(root, "", "track");
            r.Only(t, "track.", "length", "width");
            var track = new TrackSpec(r.Number(t, "track.", "length", above: 0f, max: 10000f), r.Number(t, "track.", "width", above: 0f, max: 100f));

            var fzo = r.Object(root, "", "firingZone");
            r.Only(fzo, "firingZone.", "z", "length", "x");
            var zone = new FiringZoneSpec(
                r.Number(fzo, "firingZone.", "z", min: track.Length, max: track.Length + MaximumZoneOffset, why: "at or past the track's end (track.length) and at most 30 beyond it"),
                r.Number(fzo, "firingZone.", "length", min: MinimumZoneLength, max: MaximumZoneLength),
                r.Number(fzo, "firingZone.", "x", min: -SteerLimit, max: SteerLimit, fallback: 0f));
            float zoneEnd = zone.Z + zone.Length;

            var walls = r.List(root, "walls", (e, p) =>
            {
                r.Only(e, p, "side", "x", "z", "length");
                var w = new WallSpec(r.Choice<Side>(e, p, "side"), r.Number(e, p, "x", min: MinimumWallX, max: 50f, why: "at least 3.5 from the centre, so the car can steer"),
                    r.Number(e, p, "z", min: -100f, max: 10000f), r.Number(e, p, "length", above: 0f, max: 10000f));
                if (w.X < CorridorHalfWidth && (w.Z > 0f || w.Z + w.Length < zoneEnd))
                    throw r.Fault(p + "z", $"places a wall end inside the driving corridor: a wall closer than {CorridorHalfWidth} to the centre must run from z 0 or before to the firing zone's end ({zoneEnd}), or the car wedges against its end");
                return w;
            });

            // The biggest car, held at the steering limit, must stay on the road or be held off its edge by walls.
            foreach (var side in new[] { Side.Left, Side.Right })
            {
                if (track.Width / 2f >= CorridorHalfWidth) break;
                bool held = walls.Any(w => (w.Side == side || w.Side == Side.Both) && w.X <= Math.Min(track.Width / 2f, SteerLimit + WallProbeReach)
                                           && w.Z <= 0f && w.Z + w.Length >= zoneEnd);
                if (!held)
                    throw r.Fault("track.width", $"leaves the road under {CorridorHalfWidth} from the centre on the {side.ToString().ToLowerInvariant()} with no full-length wall within {SteerLimit + WallProbeReach} to hold the car on it");
            }

            var pickups = r.Points(root, "pickups", track.Length);
            var coins = r.Points(root, "coins", track.Length);
            var keys = r.Points(root, "keys", track.Length);

            var obstacles = r.List(root, "obstacles", (e, p) =>
            {
                r.Only(e, p, "x", "z", "kind");
                return new ObstacleSpec(r.Number(e, p, "x", min: -SteerLimit, max: SteerLimit), r.Number(e, p, "z", min: 0f, max: track.Length), r.Choice<ObstacleKind>(e, p, "kind", ObstacleKind.Crates));
            });
            var ramps = r.List(root, "ramps", (e, p) =>
            {
                r.Only(e, p, "x", "z", "width");
                return new RampSpec(r.Number(e, p, "x", min: -SteerLimit, max: SteerLimit), r.Number(e, p, "z", min: 0f, max: track.Length), r.Number(e, p, "width", above: 0f, max: 2f * CorridorHalfWidth, fallback: 4f));
            });
            var gaps = r.List(root, "gaps", (e, p) =>
            {
                r.Only(e, p, "side", "z", "length", "edge");
                var g = new GapSpec(r.Choice<Side>(e, p, "side"), r.Number(e, p, "z", min: 5f, max: track.Length),
                    r.Number(e, p, "length", min: MinimumGapLength, max: MaximumGapLength, why: "long enough for a car to drop into (12 to 40)"),
                    r.Number(e, p, "edge", min: MinimumGapEdge, max: MaximumGapEdge, fallback: 1f, why: "near enough the centre for a car at the steering limit to fall in"));
                if (g.Z + g.Length > zone.Z - GapClearance)
                    throw r.Fault(p + "length", $"runs the pit to z {g.Z + g.Length}; it must end {GapClearance} before the firing zone (z {zone.Z}) so a falling car never reaches the zone");
                return g;
            });

            // Every pit adds two road seams, each a hair lower than the last; more pits would sink the road's end
            // below the pits' mouths.
            if (gaps.Count > MaximumGaps) throw r.Fault("gaps", $"holds {gaps.Count} pits; a level has at most {MaximumGaps}");
            for (int i = 0; i < gaps.Count; i++)
                for (int j = 0; j < i; j++)
                    if (gaps[i].Z < gaps[j].Z + gaps[j].Length && gaps[j].Z < gaps[i].Z + gaps[i].Length)
                        throw r.Fault($"gaps[{i}].z", $"overlaps gaps[{j}]; pits must not share road");

            var bo = r.Object(root, "", "building");
            r.Only(bo, "building.", "z", "groups");
            float? givenZ = bo.TryGetProperty("z", out _)
                ? r.Number(bo, "building.", "z", above: zoneEnd, max: zoneEnd + MaximumBuildingDistance, why: $"past the firing zone's end (z {zoneEnd}) and at most {MaximumBuildingDistance} beyond it")
                : null;
            var groups = r.List(bo, "groups", (e, p) => Group(r, e, p), "building.");
            if (groups.Count == 0) throw r.Fault("building.groups", "is missing or empty: the shooting phase needs pieces to knock off");
            // Left open, the building stands where the shooting view frames it.
            var building = new BuildingSpec(givenZ ?? ShotFraming.FramedBuildingZ(zone, groups), groups);
            int pieces = groups.Sum(BuildingLayout.Count);
            if (pieces > MaximumBuildingPieces)
                throw r.Fault("building.groups", $"hold {pieces} pieces; a building has at most {MaximumBuildingPieces}, so shooting it stays smooth");
            CheckStanding(r, groups);

            var movers = r.List(root, "movers", (e, p) =>
            {
                r.Only(e, p, "points", "speed", "wait", "turn", "patrol", "coins", "kind");
                if (!e.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array)
                    throw r.Fault(p + "points", "is missing or not a list of [x, z] waypoints");
                if (pts.GetArrayLength() < 2)
                    throw r.Fault(p + "points", $"holds {pts.GetArrayLength()} waypoint(s); a mover needs at least two");
                var points = new List<Vector2>();
                int i = 0;
                foreach (var pe in pts.EnumerateArray())
                {
                    var v = r.Pair(pe, $"{p}points[{i}]");
                    if (v.Y <= track.Length) throw r.Fault($"{p}points[{i}]", $"must lie past the track's end (z above {track.Length}), in reach of the guns");
                    points.Add(v);
                    i++;
                }
                for (int k = 0; k < points.Count; k++)
                    if (Vector2.Distance(points[k], points[(k + 1) % points.Count]) < MinimumWaypointSpacing)
                        throw r.Fault($"{p}points[{(k + 1) % points.Count}]", $"lies within {MinimumWaypointSpacing} of the waypoint before it; the mover could not turn towards it");
                return new MoverSpec(points,
                    r.Number(e, p, "speed", above: 0f, max: 30f),
                    r.Number(e, p, "wait", min: 0f, max: 10f, fallback: 0.5f),
                    r.Number(e, p, "turn", above: 0f, max: 50f, fallback: 4f),
                    r.Bool(e, p, "patrol", false),
                    (int)r.Number(e, p, "coins", min: 0f, max: 100f, fallback: 10f, whole: true),
                    r.Choice<MoverKind>(e, p, "kind", MoverKind.Truck));
            });

            return new LevelFile(fileName, levelName, theme, track, walls, pickups, coins, keys, obstacles, ramps, gaps, zone, building, movers);
        }
    }

    /// <summary>The largest count of cells along one side of a group, and the sizes a piece may have.</summary>
    public const int MaximumGroupCells = 12;
    public const float MinimumPieceSize = 0.2f, MaximumPieceSize = 4f;

    /// <summary>One group of the building: a box of cells filled by a shape, or drawn as rows.</summary>
    private static BuildingGroupSpec Group(Reader r, JsonElement e, string p)
    {
        r.Only(e, p, "at", "count", "shape", "rows", "depth", "piece", "color");
        var at = r.Vector(e, p, "at", 3);
        if (at.Y < 0f) throw r.Fault(p + "at", "must not put the group below the ground (y below 0)");
        var piece = r.Vector(e, p, "piece", 3);
        if (piece.X <= MinimumPieceSize || piece.Y <= MinimumPieceSize || piece.Z <= MinimumPieceSize
            || piece.X > MaximumPieceSize || piece.Y > MaximumPieceSize || piece.Z > MaximumPieceSize)
            throw r.Fault(p + "piece", $"must hold three sizes above {MinimumPieceSize} and at most {MaximumPieceSize}");
        string color = e.TryGetProperty("color", out _) ? r.Text(e, p, "color") : "wall";
        if (!LevelBuilder.HasColor(color) && !ThemeLook.IsRole(color))
            throw r.Fault(p + "color", $"is not a building colour (known: {string.Join(", ", LevelBuilder.ColorNames)}, or the theme's {string.Join(", ", ThemeLook.Roles)})");

        if (e.TryGetProperty("rows", out var rows))
        {
            foreach (var other in new[] { "count", "shape" })
                if (e.TryGetProperty(other, out _)) throw r.Fault(p + other, "cannot be given with rows: the rows draw the group's shape");
            var lines = Rows(r, rows, p + "rows");
            int depth = (int)r.Number(e, p, "depth", min: 1f, max: MaximumGroupCells, fallback: 1f, whole: true);
            return new BuildingGroupSpec(at, lines[0].Length, lines.Count, depth, piece, color, GroupShape.Rows, lines);
        }
        if (e.TryGetProperty("depth", out _)) throw r.Fault(p + "depth", "goes with rows; a group of count x × y × z has its depth in count");
        var count = r.Vector(e, p, "count", 3);
        for (int i = 0; i < 3; i++)
        {
            float c = i == 0 ? count.X : i == 1 ? count.Y : count.Z;
            if (c < 1f || c > MaximumGroupCells || c != MathF.Floor(c)) throw r.Fault(p + "count", $"must hold three whole numbers from 1 to {MaximumGroupCells}");
        }
        var shape = r.Choice<GroupShape>(e, p, "shape", GroupShape.Block);
        if (shape == GroupShape.Rows) throw r.Fault(p + "shape", "rows is given as the group's rows, not as its shape");
        int cx = (int)count.X, cy = (int)count.Y, cz = (int)count.Z;
        // A shape that draws each layer in from the one below runs out of cells: every layer must keep one.
        int top = shape switch
        {
            GroupShape.Pyramid => Math.Min(cx, cz) - 2 * (cy - 1),
            GroupShape.Gable => cx - 2 * (cy - 1),
            GroupShape.Steps => cz - (cy - 1),
            _ => 1,
        };
        if (top < 1)
            throw r.Fault(p + "count", $"gives a {shape.ToString().ToLowerInvariant()} of {cy} layers, more than its base of {cx} × {cz} has room for");
        return new BuildingGroupSpec(at, cx, cy, cz, piece, color, shape);
    }

    /// <summary>A group's front face: 1 to 12 rows of one length (1 to 12), of '#' and '.', top row first.</summary>
    private static List<string> Rows(Reader r, JsonElement rows, string field)
    {
        if (rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() is < 1 or > MaximumGroupCells)
            throw r.Fault(field, $"must be a list of 1 to {MaximumGroupCells} rows of '#' (a piece) and '.' (none), top row first");
        var lines = new List<string>();
        foreach (var row in rows.EnumerateArray())
        {
            string at = $"{field}[{lines.Count}]";
            if (row.ValueKind != JsonValueKind.String) throw r.Fault(at, "must be a text of '#' and '.'");
            string line = row.GetString()!;
            if (line.Length is < 1 or > MaximumGroupCells) throw r.Fault(at, $"must be 1 to {MaximumGroupCells} characters long");
            if (line.Any(c => c is not (BuildingLayout.PieceMark or BuildingLayout.EmptyMark))) throw r.Fault(at, "must hold only '#' (a piece) and '.' (none)");
            if (lines.Count > 0 && line.Length != lines[0].Length) throw r.Fault(at, $"is {line.Length} long; every row must be as long as the first ({lines[0].Length})");
            lines.Add(line);
        }
        if (lines.All(l => !l.Contains(BuildingLayout.PieceMark))) throw r.Fault(field, "hold no piece ('#')");
        return lines;
    }

    /// <summary>Refuses a building with overlapping pieces or a piece that would fall as soon as it is built.</summary>
    private static void CheckStanding(Reader r, IReadOnlyList<BuildingGroupSpec> groups)
    {
        var pieces = BuildingLayout.Pieces(groups);
        if (BuildingLayout.Overlap(pieces) is var (a, b))
            throw r.Fault($"building.groups[{b.Group}]", $"puts its piece {Cell(b)} inside the piece {Cell(a)} of groups[{a.Group}]; pieces must not overlap");
        var stands = BuildingLayout.Standing(pieces);
        int i = Array.IndexOf(stands, false);
        if (i >= 0)
            throw r.Fault($"building.groups[{pieces[i].Group}]", $"has a piece {Cell(pieces[i])} that nothing holds up: a piece stands on the ground, on a piece, or across a one-piece gap between two pieces that stand");
    }

    private static string Cell(PieceSpot s) =>
        string.Create(CultureInfo.InvariantCulture, $"[{s.X}, {s.Y}, {s.Z}] at ({s.Centre.X:0.##}, {s.Centre.Y:0.##}, {s.Centre.Z:0.##})");

    /// <summary>Reads typed fields, and names the file and the field path in every fault.</summary>
    [System.Text.RegularExpressions.GeneratedRegex(@"\s*LineNumber: \d+ \| BytePositionInLine: \d+\.$")]
    private static partial System.Text.RegularExpressions.Regex JsonPlace();

    /// <summary>The first key given twice in one object, as a field path (as the messages name fields), with its line; null when there is none.</summary>
    private static (string Field, int Line)? FirstDuplicate(string json)
    {
        var utf8 = System.Text.Encoding.UTF8.GetBytes(json);
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // One entry per open object or list: its path, the keys seen in it (objects) and the next index (lists).
        var open = new Stack<(string Path, HashSet<string>? Keys, int Next)>();
        string name = "";
        string PathOfValue()
        {
            if (open.Count == 0) return "";
            var (path, keys, next) = open.Pop();
            open.Push((path, keys, next + 1));
            return keys is not null ? (path.Length == 0 ? name : path + "." + name) : $"{path}[{next}]";
        }
        while (reader.Read())
        {
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    name = reader.GetString()!;
                    if (!open.Peek().Keys!.Add(name))
                    {
                        string parent = open.Peek().Path;
                        int line = 1 + utf8.AsSpan(0, (int)reader.TokenStartIndex).Count((byte)'\n');
                        return (parent.Length == 0 ? name : parent + "." + name, line);
                    }
                    break;
                case JsonTokenType.StartObject: open.Push((PathOfValue(), new HashSet<string>(StringComparer.Ordinal), 0)); break;
                case JsonTokenType.StartArray: open.Push((PathOfValue(), null, 0)); break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray: open.Pop(); break;
                default: PathOfValue(); break;
            }
        }
        return null;
    }

    private sealed class Reader(string file)
    {
        public ContentException Fault(string field, string problem) => new($"level file {file}: field '{field}' {problem}");

        public void Only(JsonElement obj, string prefix, params string[] allowed)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(allowed, p.Name) < 0)
                    throw Fault(prefix + p.Name, $"is not a level field (known here: {string.Join(", ", allowed)})");
        }

        public string Text(JsonElement obj, string prefix, string field)
        {
            if (!obj.TryGetProperty(field, out var v)) throw Fault(prefix + field, "is missing");
            if (v.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(v.GetString())) throw Fault(prefix + field, "must be a non-empty text");
            return v.GetString()!;
        }

        public JsonElement Object(JsonElement obj, string prefix, string field)
        {
            if (!obj.TryGetProperty(field, out var v)) throw Fault(prefix + field, "is missing");
            if (v.ValueKind != JsonValueKind.Object) throw Fault(prefix + field, "must be an object");
            return v;
        }

        public bool Bool(JsonElement obj, string prefix, string field, bool fallback)
        {
            if (!obj.TryGetProperty(field, out var v)) return fallback;
            if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw Fault(prefix + field, "must be true or false");
            return v.GetBoolean();
        }

        /// <summary>A number within bounds: <paramref name="above"/> is exclusive, <paramref name="min"/> and <paramref name="max"/> inclusive.</summary>
        public float Number(JsonElement obj, string prefix, string field, float? above = null, float? min = null, float max = float.MaxValue,
            float? fallback = null, string? why = null, bool whole = false)
        {
            if (!obj.TryGetProperty(field, out var v))
                return fallback ?? throw Fault(prefix + field, "is missing");
            string range = why ?? (above is { } a ? $"a number above {a} and at most {max}" : $"a number from {min} to {max}");
            if (v.ValueKind != JsonValueKind.Number || !v.TryGetSingle(out var f) || !float.IsFinite(f))
                throw Fault(prefix + field, "must be " + (why is null ? range : "a number"));
            if ((above is { } lo && f <= lo) || (min is { } m && f < m) || f > max || (whole && f != MathF.Floor(f)))
                throw Fault(prefix + field, "must be " + range + (whole ? " (a whole number)" : ""));
            return f;
        }

        public T Choice<T>(JsonElement obj, string prefix, string field, T? fallback = null) where T : struct, Enum
        {
            if (!obj.TryGetProperty(field, out var v))
                return fallback ?? throw Fault(prefix + field, "is missing");
            string known = string.Join(", ", Enum.GetNames<T>().Select(n => n.ToLowerInvariant()));
            if (v.ValueKind != JsonValueKind.String || !Enum.TryParse<T>(v.GetString(), ignoreCase: true, out var value) || int.TryParse(v.GetString(), out _))
                throw Fault(prefix + field, $"must be one of: {known}");
            return value;
        }

        public Vector3 Vector(JsonElement obj, string prefix, string field, int n)
        {
            if (!obj.TryGetProperty(field, out var v)) throw Fault(prefix + field, "is missing");
            if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != n) throw Fault(prefix + field, $"must be a list of {n} numbers");
            Span<float> f = stackalloc float[3];
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetSingle(out f[i]) || !float.IsFinite(f[i])) throw Fault(prefix + field, $"must be a list of {n} numbers");
                i++;
            }
            return new Vector3(f[0], f[1], n > 2 ? f[2] : 0f);
        }

        public Vector2 Pair(JsonElement e, string field)
        {
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) throw Fault(field, "must be a point [x, z]");
            var x = e[0];
            var z = e[1];
            if (x.ValueKind != JsonValueKind.Number || z.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out var fx) || !z.TryGetSingle(out var fz)
                || !float.IsFinite(fx) || !float.IsFinite(fz))
                throw Fault(field, "must be a point [x, z] of two numbers");
            return new Vector2(fx, fz);
        }

        /// <summary>An optional list of track points, each within the steering range and on the track.</summary>
        public List<Vector2> Points(JsonElement root, string field, float trackLength)
        {
            var list = new List<Vector2>();
            if (!root.TryGetProperty(field, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) throw Fault(field, "must be a list of points [x, z]");
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string name = $"{field}[{i}]";
                var p = Pair(e, name);
                if (MathF.Abs(p.X) > SteerLimit) throw Fault(name, $"puts x at {p.X}; the car reaches only −{SteerLimit} to {SteerLimit}");
                if (p.Y < 0f || p.Y >= trackLength) throw Fault(name, $"puts z at {p.Y}; it must lie on the track (0 to {trackLength})");
                list.Add(p);
                i++;
            }
            return list;
        }

        /// <summary>An optional list of objects, read by <paramref name="read"/> with its field prefix ("gaps[2].").</summary>
        public List<T> List<T>(JsonElement root, string field, Func<JsonElement, string, T> read, string prefix = "")
        {
            var list = new List<T>();
            if (!root.TryGetProperty(field, out var v)) return list;
            if (v.ValueKind != JsonValueKind.Array) throw Fault(prefix + field, "must be a list");
            int i = 0;
            foreach (var e in v.EnumerateArray())
            {
                string p = $"{prefix}{field}[{i}]";
                if (e.ValueKind != JsonValueKind.Object) throw Fault(p, "must be an object");
                list.Add(read(e, p + "."));
                i++;
            }
            return list;
        }
    }
}
