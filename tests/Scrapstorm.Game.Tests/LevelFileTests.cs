/*
 * Holds level loading to one rule: bad level data is refused with a ContentException that names
 * the file and, where there is one, the field or object at fault. Most cases take the Full sample,
 * let With change one value in it, and pass the text to LevelLoader.Parse. Faults that a file
 * cannot cause are made in a level that is already built, which LevelBuilder.Verify must then
 * refuse. The last tests write files into a temporary folder and run GameApp.Start on it, so that
 * the same errors are seen to stop the game's start.
 */
using System.Text.Json.Nodes;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

public sealed class LevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the files one case writes are
    /// not there for the next, and Dispose runs after each case.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private static readonly string Good = LevelSamples.Minimal();

    /// <summary>A good level with every kind of thing on it; the bad cases below each break one field of it.</summary>
    private const string Full = """
    {
      "name": "Full", "theme": "desert",
      "track": { "length": 120, "width": 9 },
      "walls": [ { "side": "both", "x": 4.5, "z": -10, "length": 160 }, { "side": "left", "x": 6, "z": 30, "length": 10 } ],
      "pickups": [ [0, 12], [2, 20] ], "coins": [ [-2, 30] ], "keys": [ [1, 40] ],
      "obstacles": [ { "x": 0, "z": 50, "kind": "barrels" } ],
      "ramps": [ { "x": 0, "z": 60 } ],
      "gaps": [ { "side": "left", "z": 70, "length": 12, "edge": 1 } ],
      "firingZone": { "z": 120, "length": 12 },
      "building": { "z": 150, "groups": [ { "at": [0, 0, 0], "count": [3, 2, 1], "piece": [1, 1, 1], "color": "blue" } ] },
      "movers": [ { "points": [[-5, 140], [5, 140]], "speed": 3 } ]
    }
    """;

    /// <summary><paramref name="full"/> with the value at a slash-separated path replaced, appended (one past a list's end) or removed (null).</summary>
    private static string With(string full, string path, string? json)
    {
        // Parsed afresh on each call, so an edit changes a private tree and the shared sample text
        // stays as it was for the other cases.
        var root = JsonNode.Parse(full)!;
        var parts = path.Split('/');
        JsonNode node = root;
        // Stops at the parent of the last part, because replacing and removing are both done
        // through the parent. A part that reads as an integer is a list index, anything else a
        // key: "building/groups/0/count" ends at the first group, with "count" left in last. The
        // containers on the way must already exist.
        foreach (var p in parts[..^1]) node = int.TryParse(p, out int i) ? node[i]! : node[p]!;
        string last = parts[^1];
        if (node is JsonArray arr)
        {
            // A C# null means remove, not a JSON null. Otherwise an index equal to the count
            // appends, as "gaps/1" does on Full's single gap, a lower index replaces, and a higher
            // one throws.
            if (json is null) arr.RemoveAt(int.Parse(last));
            else if (int.Parse(last) == arr.Count) arr.Add(JsonNode.Parse(json));
            else arr[int.Parse(last)] = JsonNode.Parse(json);
        }
        else if (json is null) node.AsObject().Remove(last);
        else node[last] = JsonNode.Parse(json);
        return root.ToJsonString();
    }

    [Fact]
    public void The_full_sample_and_the_minimal_level_pass()
    {
        // Full leaves out the ramp's width and the mover's wait, so the 4 and 0.5 expected below
        // are values the loader fills in.
        var full = LevelLoader.Parse("full.json", Full);
        Assert.Equal(LevelTheme.Desert, full.Theme);
        // One group with a count of [3, 2, 1] gives 3 * 2 * 1 = 6 pieces.
        Assert.Equal(6, full.BuildingPieces);
        // A point's second number, its z in the level file, arrives in the Y of the Vector2.
        Assert.Equal(new System.Numerics.Vector2(2, 20), full.Pickups[1]);
        Assert.Equal(4f, full.Ramps[0].Width);
        Assert.Equal(0.5f, full.Movers[0].Wait);
        Assert.Equal(ObstacleKind.Barrels, full.Obstacles[0].Kind);
        var minimal = LevelLoader.Parse("min.json", Good);
        // Lists missing from the file must come back empty and not null, since Assert.Empty fails
        // on null.
        Assert.Empty(minimal.Pickups);
        Assert.Empty(minimal.Movers);
    }

    /// <summary>
    /// A row gives the path to edit, its new JSON (null removes it), the field the message must
    /// name and part of the problem text. Path and field can differ where a rule ties several
    /// values together: removing "walls" is reported on track.width, and moving a gap's z to 100 is
    /// reported on its length.
    /// </summary>
    [Theory]
    // shape
    [InlineData("track/length", null, "track.length", "is missing")]
    [InlineData("track/length", "-1", "track.length", "above 0")]
    [InlineData("track/length", "0", "track.length", "above 0")]
    [InlineData("track/length", "\"long\"", "track.length", "number")]
    [InlineData("name", "\"\"", "name", "non-empty")]
    [InlineData("track", "5", "track", "object")]
    [InlineData("trak", "{}", "trak", "not a level field")]
    [InlineData("track/lanes", "3", "track.lanes", "not a level field")]
    [InlineData("theme", "\"moon\"", "theme", "one of: meadow, desert, sunset, snow")]
    [InlineData("pickups", "5", "pickups", "list of points")]
    [InlineData("pickups/1", "[1]", "pickups[1]", "point [x, z]")]
    [InlineData("coins/0", "[\"a\", 3]", "coins[0]", "two numbers")]
    [InlineData("obstacles/0/kind", "\"piano\"", "obstacles[0].kind", "crates, barrier, barrels, cones")]
    [InlineData("obstacles/0", "7", "obstacles[0]", "must be an object")]
    [InlineData("movers/0/patrol", "\"yes\"", "movers[0].patrol", "true or false")]
    [InlineData("movers/0/coins", "2.5", "movers[0].coins", "whole number")]
    // a level the shooting phase could never end, or always fail
    [InlineData("firingZone", null, "firingZone", "is missing")]
    [InlineData("building", null, "building", "is missing")]
    [InlineData("building/groups", "[]", "building.groups", "needs pieces")]
    [InlineData("building/groups/0/count", "[3, 0, 1]", "building.groups[0].count", "whole numbers from 1")]
    [InlineData("building/groups/0/color", "\"mauve\"", "building.groups[0].color", "not a building colour")]
    [InlineData("building/groups/1", "{ \"at\": [0, 0, 3], \"count\": [12, 12, 3], \"piece\": [1, 1, 1], \"color\": \"red\" }", "building.groups", "at most 400")]
    [InlineData("building/groups/0/at", "[0, -1, 0]", "building.groups[0].at", "below the ground")]
    [InlineData("building/groups/0/piece", "[1, 0, 1]", "building.groups[0].piece", "above 0.2")]
    // past the track's end
    [InlineData("firingZone/z", "100", "firingZone.z", "past the track's end")]
    [InlineData("firingZone/length", "0", "firingZone.length", "from 6")]
    [InlineData("building/z", "125", "building.z", "past the firing zone's end")]
    [InlineData("building/z", "132", "building.z", "past the firing zone's end")]
    // movers
    [InlineData("movers/0/points", "[[0, 140]]", "movers[0].points", "at least two")]
    [InlineData("movers/0/points", "[]", "movers[0].points", "at least two")]
    [InlineData("movers/0/points", null, "movers[0].points", "is missing")]
    [InlineData("movers/0/points/1", "[-5.2, 140]", "movers[0].points[1]", "within 0.5 of the waypoint before it")]
    [InlineData("movers/0/points/1", "[5, 60]", "movers[0].points[1]", "past the track's end")]
    [InlineData("movers/0/speed", "0", "movers[0].speed", "above 0")]
    // solid blockers in the driving corridor, and a road the car cannot stay on
    [InlineData("walls/1/x", "4", "walls[1].z", "inside the driving corridor")]
    [InlineData("walls/0/z", "5", "walls[0].z", "inside the driving corridor")]
    [InlineData("walls/0/length", "100", "walls[0].z", "inside the driving corridor")]
    [InlineData("walls/0/x", "2", "walls[0].x", "at least 3.5")]
    [InlineData("walls/0/side", "\"up\"", "walls[0].side", "left, right, both")]
    [InlineData("walls", null, "track.width", "no full-length wall")]
    [InlineData("walls/0/side", "\"left\"", "track.width", "on the right")]
    // sizes and places
    [InlineData("pickups/0", "[4, 12]", "pickups[0]", "reaches only")]
    [InlineData("keys/0", "[0, 130]", "keys[0]", "on the track")]
    [InlineData("coins/0", "[0, -1]", "coins[0]", "on the track")]
    [InlineData("obstacles/0/z", "121", "obstacles[0].z", "from 0 to 120")]
    [InlineData("ramps/0/width", "-2", "ramps[0].width", "above 0")]
    [InlineData("gaps/0/length", "3", "gaps[0].length", "long enough")]
    [InlineData("gaps/0/z", "100", "gaps[0].length", "before the firing zone")]
    [InlineData("gaps/0/edge", "3", "gaps[0].edge", "steering limit")]
    [InlineData("gaps/0/z", "2", "gaps[0].z", "from 5")]
    [InlineData("gaps", "[{\"side\":\"left\",\"z\":10,\"length\":12},{\"side\":\"left\",\"z\":30,\"length\":12},{\"side\":\"left\",\"z\":50,\"length\":12},{\"side\":\"left\",\"z\":70,\"length\":12}]", "gaps", "at most 3")]
    public void A_bad_field_is_named_with_its_file(string path, string? value, string field, string problem)
    {
        // Several values sit at or just over a limit. The firing zone ends at 120 + 12 = 132, so a
        // building at exactly 132 is still refused; a waypoint at -5.2 is 0.2 from the one at -5,
        // under the 0.5 needed; and the added group of 12 * 12 * 3 = 432 pieces passes 400 by
        // itself.
        var json = With(Full, path, value);
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("level07.json", json));
        Assert.Contains("level07.json", e.Message);
        // The quotes make the match exact: 'track' is not satisfied by a message about
        // 'track.width'.
        Assert.Contains($"'{field}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    /// <summary>Ways a level template built in code (not from a file) can break what the car and the shooting rely on.</summary>
    public static IEnumerable<object[]> BrokenTemplates =>
    [
        ["Hit", "no BrokenObject", (Action<SceneObject>)(root => Find(root, "Hit")!.Transform.SetParent(root.Transform, false))],
        ["Movers/Mover 0", "1 waypoint(s)", (Action<SceneObject>)(root =>
        {
            // Full's mover has two waypoints, so detaching the child at index 1 leaves the single
            // one that the expected message counts.
            var points = Find(root, "Mover 0 Points")!.Transform;
            points.GetChild(1).SetParent(null, false);
        })],
        ["TargetBuilding", "target building", (Action<SceneObject>)(root =>
        {
            // Full's building has one group, so emptying the first leaves the target with no
            // pieces. ToList copies the children first, because detaching a piece while walking
            // the live list would disturb the loop.
            var group = Find(root, "TargetBuilding")!.Transform.GetChild(0);
            foreach (var piece in group.Children.ToList()) piece.SetParent(null, false);
        })],
        ["", "no firing-zone trigger", (Action<SceneObject>)(root => Find(root, "FirePos")!.GetComponent<BoxCollider>()!.IsTrigger = false)],
    ];

    /// <summary>
    /// Searches depth first, an object before its children, and returns the first match, or null if
    /// there is none. The callers above use the result without a check, so a renamed object makes
    /// the case fail there.
    /// </summary>
    private static SceneObject? Find(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children) if (Find(c.SceneObject, name) is { } f) return f;
        return null;
    }

    [Theory]
    [MemberData(nameof(BrokenTemplates))]
    public void A_built_level_missing_what_play_needs_is_refused_with_the_object_named(string objectPath, string problem, Action<SceneObject> breakIt)
    {
        // Built anew for each case, because breakIt changes the level in place.
        var level = LevelBuilder.Build(LevelLoader.Parse("full.json", Full), null, null);
        // Verify has to accept the untouched level first; otherwise the refusal below could come
        // from something other than breakIt.
        LevelBuilder.Verify(level, "full.json");
        breakIt(level.Root);
        var e = Assert.Throws<ContentException>(() => LevelBuilder.Verify(level, "full.json"));
        Assert.Contains("full.json", e.Message);
        // The trigger case gives an empty path, so for it just the file name and the problem text
        // are checked.
        if (objectPath.Length > 0) Assert.Contains($"'{objectPath}'", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void Overlapping_gaps_are_refused()
    {
        // Index 1 is one past Full's single gap, so With appends. The new gap starts 5 after the
        // first while both are 12 long, and they overlap although they lie on opposite sides. The
        // later gap in the list is the one named.
        var json = With(Full, "gaps/1", """{ "side": "right", "z": 75, "length": 12 }""");
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("level03.json", json));
        Assert.Contains("level03.json", e.Message);
        Assert.Contains("'gaps[1].z'", e.Message);
        Assert.Contains("overlaps gaps[0]", e.Message);
    }

    [Fact]
    public void The_sample_level_in_the_readme_loads()
    {
        // Climbs from the test's output folder to the nearest parent that holds README.md. Passing
        // the drive's root leaves dir null, which the assertion after the loop reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "README.md"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var readme = File.ReadAllText(Path.Combine(dir.FullName, "README.md"));
        // Takes the first json block after this heading, from behind its opening fence up to the
        // next fence. Renaming the heading makes the search below start at -1 and throw, and a
        // json block put in before the sample would be read in its place.
        int section = readme.IndexOf("## Level files", StringComparison.Ordinal);
        int start = readme.IndexOf("```json", section, StringComparison.Ordinal) + "```json".Length;
        int end = readme.IndexOf("```", start, StringComparison.Ordinal);
        var level = LevelLoader.Parse("README.md", readme[start..end]);
        Assert.Equal("Level 01", level.Name);
        // Name and piece count are tied to the README's sample, so changing either there means
        // changing it here too.
        Assert.Equal(24, level.BuildingPieces);
    }

    [Fact]
    public void A_top_level_that_is_not_an_object_is_refused()
    {
        // An array at the top has no field to blame, so the message uses a fixed label in the
        // field's place.
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("level07.json", "[1]"));
        Assert.Contains("'(top level)'", e.Message);
    }

    [Theory]
    // A file cut short: the parser stops at the end, line 4.
    [InlineData("{\n \"name\": \"L\",\n \"track\": {\n", 4)]
    // A stray word on line 7, after comments and blank lines.
    [InlineData("{\n// a level\n\n \"name\": \"L\",\n\n\n  nope }", 7)]
    [InlineData("{ \"name\": \"L\" \"track\": 1 }", 1)]
    public void Broken_json_names_the_file_and_one_line_counted_from_one(string json, int line)
    {
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("level02.json", json));
        Assert.StartsWith($"level file level02.json: not valid JSON (line {line}: ", e.Message);
        // One line number, never the parser's own zero-based one beside it.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(e.Message["level file level02.json".Length..], @"\d+"));
        Assert.DoesNotContain("LineNumber", e.Message);
    }

    [Theory]
    [InlineData("name", "{ \"name\": \"Full\", \"name\": \"Other\" }", 1)]
    [InlineData("track.length", "{ \"track\": { \"length\": 120, \"width\": 9,\n \"length\": 130 } }", 2)]
    [InlineData("building.groups[0].count", "{ \"building\": { \"groups\": [ { \"count\": [1, 1, 1],\n\n \"count\": [3, 2, 1] } ] } }", 3)]
    [InlineData("movers[1].speed", "{ \"movers\": [ { \"speed\": 1 }, { \"points\": [[1, 2]], \"speed\": 3, // fast\n \"speed\": 4 } ] }", 2)]
    public void A_key_given_twice_is_refused_naming_the_field_and_the_line_of_the_second(string field, string duplicated, int line)
    {
        // Found before any field is read, so the rest of the level can be left out.
        var e = Assert.Throws<ContentException>(() => LevelLoader.Parse("level03.json", duplicated));
        Assert.Equal($"level file level03.json: field '{field}' is given twice (the second at line {line})", e.Message);
    }

    [Fact]
    public void A_bad_file_in_the_folder_stops_the_start_with_its_name()
    {
        // Level3.json is written as a good file and then overwritten, so the folder still holds
        // five files and the error cannot come from having too few.
        for (int i = 0; i < 5; i++) File.WriteAllText(_dir.File($"level{i}.json"), Good);
        File.WriteAllText(_dir.File("level3.json"), With(Full, "movers/0/points", "[[0, 140]]"));
        using var runtime = new Runtime();
        var e = Assert.Throws<ContentException>(() => GameApp.Start(runtime, _dir.Path));
        Assert.Contains("level3.json", e.Message);
        Assert.Contains("'movers[0].points'", e.Message);
    }

    [Fact]
    public void A_level_file_cut_short_on_disk_stops_the_start_with_its_name()
    {
        for (int i = 0; i < 5; i++) File.WriteAllText(_dir.File($"level{i}.json"), Good);
        // A copy that stopped part way, ending in bytes that are not text at all.
        var bytes = System.Text.Encoding.UTF8.GetBytes(Full);
        // Half of the sample is kept, then 0xC3 is followed by 0x28, which is no continuation
        // byte, and 0xFF cannot occur in UTF-8 at all. Full is plain ASCII, so the cut itself
        // never splits a character.
        File.WriteAllBytes(_dir.File("level2.json"), [.. bytes[..(bytes.Length / 2)], 0xC3, 0x28, 0x00, 0xFF]);
        using var runtime = new Runtime();
        var e = Assert.Throws<ContentException>(() => GameApp.Start(runtime, _dir.Path));
        Assert.Contains("level2.json", e.Message);
        // The broken tail is refused as text before any JSON is read.
        Assert.Contains("not valid UTF-8", e.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Fewer_than_five_levels_stop_the_start(int files)
    {
        // Four files is one short of the limit, and zero leaves the loop unrun and the folder
        // without levels.
        for (int i = 0; i < files; i++) File.WriteAllText(_dir.File($"level{i}.json"), Good);
        using var runtime = new Runtime();
        var e = Assert.Throws<ContentException>(() => GameApp.Start(runtime, _dir.Path));
        Assert.Contains("at least 5", e.Message);
    }

    [Fact]
    public void Five_good_files_start_the_game()
    {
        // Each file gets a name of its own, L0 to L4, so the check at the end can tell which one
        // was loaded.
        for (int i = 0; i < 5; i++) File.WriteAllText(_dir.File($"level{i}.json"), LevelSamples.Minimal($"L{i}"));
        using var test = new TestHost();
        GameApp.Start(test.Runtime, _dir.Path);
        test.Frames(1);
        Assert.Equal("L0", LevelController.Instance!.CurrentLevelObj!.GetComponent<LevelInfo>()!.LevelName);
    }
}
