using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.ContentNodes;

namespace Scrapstorm.Game;

/// <summary>
/// Turns a level file into a level template, the way a designer would lay it out in an editor. Layers, as the
/// car and the shooting rely on them:
/// <list type="bullet">
/// <item>road, firing-zone pad and plaza: solid, "Ground"; side walls: solid, "Wall";</item>
/// <item>pickups "Collectable", coins "Coin", keys "Key", ramps "Jump", the firing zone "FirePos", fall volumes
/// "Down": triggers on the object itself (pickup, coin and key roots are what the car hides);</item>
/// <item>obstacles: a root with a <see cref="BrokenObject"/>, children "Intact" (looks only), "Broken" (hidden,
/// kinematic pieces on "Clone", so the car drives through them) and "Hit" (the trigger on "Obstacle");</item>
/// <item>gap edges: solid markers on "JumpProbe" lining the pit's inner wall below the road surface, so only a car
/// that drops into the pit finds them with its side probes; the fall volume lies under the pit;</item>
/// <item>target building: "TargetBuilding" with one child per group, each group's children its pieces (dynamic
/// bodies that settle and sleep, solid, "Aim", so the aim ray lands on them and bullets knock them loose);</item>
/// <item>movers under "Movers": a root with <see cref="WaypointMove"/> and <see cref="BrokenObject"/>; child 0
/// "Heading" (turned towards the next waypoint), child 1 "Body" (the intact body: <see cref="CarDamage"/>, a
/// trigger on "Aim" and its renderer), child 2 "Broken", child 3 "Explosion"; the waypoints are the children
/// of the mover's sibling "… Points".</item>
/// </list>
/// </summary>
public static class LevelBuilder
{
    /// <summary>Road laid behind the start so the camera never looks past its end.</summary>
    public const float RunUp = 20f;
    public const float RoadThickness = 0.4f;
    /// <summary>Room behind the building before the plaza ends.</summary>
    public const float PlazaBeyond = 24f;
    public const float PickupSize = 1.6f;
    public const float CoinSize = 1.3f;
    public const float PieceMass = 1f;

    public static readonly (string Name, Color Color)[] Colors =
    [
        ("red", Color.FromBytes(240, 72, 72)),
        ("orange", Color.FromBytes(255, 150, 46)),
        ("yellow", Color.FromBytes(255, 214, 58)),
        ("green", Color.FromBytes(92, 206, 96)),
        ("teal", Color.FromBytes(40, 200, 190)),
        ("blue", Color.FromBytes(70, 140, 255)),
        ("purple", Color.FromBytes(160, 100, 235)),
        ("pink", Color.FromBytes(255, 110, 180)),
        ("white", Color.FromBytes(240, 240, 246)),
        ("grey", Color.FromBytes(150, 156, 172)),
    ];

    public static IEnumerable<string> ColorNames => Colors.Select(c => c.Name);
    public static bool HasColor(string name) => Colors.Any(c => c.Name == name);
    public static Color ColorOf(string name) => Colors.First(c => c.Name == name).Color;

    // The look of the track.
    private static readonly Color Road = Color.FromBytes(84, 92, 120);
    private static readonly Color RoadEdge = Color.FromBytes(64, 70, 96);
    private static readonly Color Stripe = Color.FromBytes(250, 250, 255);
    private static readonly Color Curb = Color.FromBytes(238, 64, 64);
    private static readonly Color Hazard = Color.FromBytes(255, 206, 40);
    private static readonly Color HazardDark = Color.FromBytes(40, 40, 52);
    private static readonly Color Pit = Color.FromBytes(22, 20, 40);
    private static readonly Color PitWall = Color.FromBytes(96, 78, 74);
    private static readonly Color PitWallDark = Color.FromBytes(58, 46, 50);
    private static readonly Color WallFace = Color.FromBytes(226, 230, 240);
    private static readonly Color WallStripe = Color.FromBytes(46, 120, 255);
    private static readonly Color ZonePad = Color.FromBytes(255, 140, 40);
    private static readonly Color ZoneMark = Color.FromBytes(255, 236, 200);
    private static readonly Color Plaza = Color.FromBytes(120, 126, 150);
    private static readonly Color PartBlue = Color.FromBytes(40, 170, 255);
    private static readonly Color PartRing = Color.FromBytes(255, 150, 30);
    private static readonly Color PartBolt = Color.FromBytes(230, 236, 250);
    private static readonly Color KeyColor = Color.FromBytes(190, 90, 255);
    private static readonly Color KeyShine = Color.FromBytes(240, 200, 255);
    private static readonly Color Crate = Color.FromBytes(214, 140, 70);
    private static readonly Color CrateDark = Color.FromBytes(150, 90, 44);
    private static readonly Color Barrel = Color.FromBytes(230, 56, 60);
    private static readonly Color BarrelBand = Color.FromBytes(255, 220, 70);
    private static readonly Color Cone = Color.FromBytes(255, 120, 30);
    private static readonly Color RampFace = Color.FromBytes(255, 214, 50);
    private static readonly Color Tyre = Color.FromBytes(34, 34, 44);
    private static readonly Color Glass = Color.FromBytes(150, 220, 255);

    /// <summary>Across the ground plane under a level, and across each apron beyond its sides, in world units.</summary>
    public const float GroundWidth = 160f, ApronWidth = 240f;
    /// <summary>How far the ground runs on past the plaza.</summary>
    public const float GroundBeyond = 220f;

    /// <summary>The level template of <paramref name="file"/>; the coin templates are the ones the car uses too.</summary>
    public static Template Build(LevelFile file, Template? coinSplash, Template? coinSprite)
    {
        var level = Template.Create("Level " + Path.GetFileNameWithoutExtension(file.FileName), root => Lay(root, file, coinSplash, coinSprite));
        Verify(level, file.FileName);
        return level;
    }

    /// <summary>
    /// Checks a built level the way the car and the shooting phase will use it: a firing-zone trigger, a building
    /// with pieces, every obstacle trigger under a breakable prop, every mover with two waypoints or more.
    /// </summary>
    /// <exception cref="ContentException">Names the level file and the object at fault.</exception>
    public static void Verify(Template level, string fileName)
    {
        var all = new List<SceneObject>();
        Collect(level.Root, all);
        ContentException Fault(SceneObject? o, string problem) =>
            new($"level file {fileName}: {(o is null ? "" : $"object '{PathOf(o, level.Root)}' ")}{problem}");

        int fire = PhysicsLayers.Layer(PhysicsLayers.FirePos), obstacle = PhysicsLayers.Layer(PhysicsLayers.Obstacle);
        if (!all.Any(o => o.Layer == fire && o.GetComponent<BoxCollider>() is { IsTrigger: true }))
            throw Fault(null, "has no firing-zone trigger: the car would never stop to shoot");
        var building = all.FirstOrDefault(o => o.Name == "TargetBuilding");
        if (building is null || building.Transform.ChildCount == 0 || building.Transform.Children.Any(g => g.ChildCount == 0))
            throw Fault(building, "needs a target building of groups that each hold pieces: the shooting could never be won");
        foreach (var o in all)
        {
            if (o.Layer == obstacle && o.GetComponent<Collider>() is not null && o.Transform.Parent?.SceneObject.GetComponent<BrokenObject>() is null)
                throw Fault(o, "is an obstacle trigger whose parent has no BrokenObject to break");
            if (o.GetComponent<WaypointMove>() is { } m && (m.Points is null || m.Points.ChildCount < 2))
                throw Fault(o, $"is a mover with {m.Points?.ChildCount ?? 0} waypoint(s); it needs at least two");
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, into);
    }

    private static string PathOf(SceneObject o, SceneObject root)
    {
        var names = new List<string>();
        for (var t = o.Transform; t is not null && t.SceneObject != root; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static void Lay(SceneObject root, LevelFile file, Template? coinSplash, Template? coinSprite)
    {
        var info = root.AddComponent<LevelInfo>();
        info.FileName = file.FileName;
        info.LevelName = file.Name;
        info.TrackLength = file.Track.Length;
        info.TrackWidth = file.Track.Width;
        info.FiringZoneZ = file.FiringZone.Z;
        info.FiringZoneLength = file.FiringZone.Length;
        info.BuildingZ = file.Building.Z;
        Lighting(root, file.Theme);

        int slabs = BuildRoad(root, file);
        foreach (var (w, i) in file.Walls.Select((w, i) => (w, i))) BuildWall(root, w, i);
        BuildFiringZone(root, file.FiringZone, file.Building.Z, slabs);
        for (int i = 0; i < file.Pickups.Count; i++) Pickup(root, file.Pickups[i], i);
        for (int i = 0; i < file.Coins.Count; i++) Coin(root, file.Coins[i], i);
        for (int i = 0; i < file.Keys.Count; i++) Key(root, file.Keys[i], i);
        for (int i = 0; i < file.Obstacles.Count; i++) Obstacle(root, file.Obstacles[i], i);
        for (int i = 0; i < file.Ramps.Count; i++) Ramp(root, file.Ramps[i], i);
        // The building and the movers stand on the plaza, one seam step below the firing-zone pad.
        float plazaTop = -(slabs + 1) * SeamStep;
        BuildBuilding(root, file.Building, plazaTop, file.Theme);
        BuildBackstop(root, file.Building, plazaTop, file.Theme);
        if (file.Movers.Count > 0)
        {
            var movers = Node(root, "Movers", Vector3.Zero);
            for (int i = 0; i < file.Movers.Count; i++) Mover(movers, file.Movers[i], i, plazaTop, coinSplash, coinSprite);
        }
        // Laid last, so it is drawn after what stands on it and a software renderer skips the ground under the road.
        BuildGround(root, file);
        LevelScenery.Lay(root, file);
    }

    /// <summary>The theme's ground under the whole level, carried on into the fog by aprons at its sides.</summary>
    private static void BuildGround(SceneObject root, LevelFile file)
    {
        // From behind the start to well past the fog's end seen from the building, so no view meets its edge.
        float from = -RunUp - 60f, to = file.Building.Z + PlazaBeyond + GroundBeyond;
        var groundSize = new Vector3(GroundWidth, 0.2f, to - from);
        var groundAt = new Vector3(0f, -RoadThickness - 0.1f, (from + to) / 2f);
        var groundColor = ThemeLook.Of(file.Theme).Ground;
        var ground = Node(root, "Ground", groundAt);
        // The land is laid in pieces round the pits, so each pit is a hole going down, not a patch painted on it.
        foreach (var (x0, x1, z0, z1) in LandPieces(file, groundAt, groundSize))
        {
            var piece = Visual(ground, "GroundPiece", new Vector3((x0 + x1) / 2f - groundAt.X, 0f, (z0 + z1) / 2f - groundAt.Z), new Vector3(x1 - x0, groundSize.Y, z1 - z0), groundColor);
            piece.AddComponent<StoreTint>().Part = StoreTintPart.Ground;
        }
        // Aprons carry the ground on into the fog, so even the widest play area shows no edge of the world. Fog is
        // worked out at the corners of a face: separate pieces keep the ground near the road as clear as it was,
        // and meet it without a seam, sharing its corners. A map from the store paints them with the ground.
        foreach (float side in new[] { -1f, 1f })
            Visual(ground, "GroundApron", new Vector3(side * (GroundWidth + ApronWidth) / 2f, 0f, 0f), groundSize with { X = ApronWidth }, groundColor)
                .AddComponent<StoreTint>().Part = StoreTintPart.Ground;
    }

    // ---- road, walls, gaps ---------------------------------------------------------------------

    /// <summary>
    /// How much lower each piece of ground lies than the one before it along +z. Flush pieces meet in an edge that
    /// a box sliding over them can catch on and stop dead; stepping down a hair at every seam lets the car run on.
    /// </summary>
    public const float SeamStep = 0.04f;

    /// <summary>Lays the road in pieces split at the gaps; returns how many pieces it laid.</summary>
    private static int BuildRoad(SceneObject root, LevelFile file)
    {
        float half = file.Track.Width / 2f;
        var road = Node(root, "Road", Vector3.Zero);
        var gaps = file.Gaps.OrderBy(g => g.Z).ToList();
        float z = -RunUp;
        int n = 0;
        var roadTops = new Dictionary<GapSpec, float>(ReferenceEqualityComparer.Instance);
        foreach (var g in gaps)
        {
            if (g.Z > z) Slab(road, $"Road {n}", -half, half, z, g.Z, n++);
            // Beside the pit the road narrows to what is left of it.
            roadTops[g] = -n * SeamStep;
            switch (g.Side)
            {
                case Side.Left: Slab(road, $"Road {n}", -g.Edge, half, g.Z, g.Z + g.Length, n++); break;
                case Side.Right: Slab(road, $"Road {n}", -half, g.Edge, g.Z, g.Z + g.Length, n++); break;
                default: Slab(road, $"Road {n}", -g.Edge, g.Edge, g.Z, g.Z + g.Length, n++); break;
            }
            z = g.Z + g.Length;
        }
        Slab(road, $"Road {n}", -half, half, z, file.FiringZone.Z, n++);

        // Centre dashes and red-and-white curbs, skipped over the pits.
        for (float s = -RunUp + 3f; s < file.FiringZone.Z - 2f; s += 7f)
            if (!InGap(gaps, s, 0f, 2f)) Visual(road, "Dash", new Vector3(0f, 0.01f, s), new Vector3(0.25f, 0.02f, 3f), Stripe);
        for (float s = -RunUp; s < file.FiringZone.Z; s += 5f)
        {
            bool red = ((int)MathF.Round((s + RunUp) / 5f) & 1) == 0;
            float len = MathF.Min(5f, file.FiringZone.Z - s);
            foreach (float x in new[] { -half, half })
                if (!InGap(gaps, s + len / 2f, x, len / 2f))
                    Visual(road, "Curb", new Vector3(x - MathF.Sign(x) * 0.25f, 0.04f, s + len / 2f), new Vector3(0.5f, 0.1f, len), red ? Curb : Stripe);
        }

        for (int i = 0; i < file.Gaps.Count; i++) BuildGap(root, file.Gaps[i], i, roadTops[file.Gaps[i]]);
        return n;
    }

    private static bool InGap(List<GapSpec> gaps, float z, float x, float halfLength)
    {
        foreach (var g in gaps)
        {
            if (z + halfLength <= g.Z || z - halfLength >= g.Z + g.Length) continue;
            bool open = g.Side switch { Side.Left => x < -g.Edge, Side.Right => x > g.Edge, _ => MathF.Abs(x) > g.Edge };
            if (open || MathF.Abs(x) < 0.01f) return open;
        }
        return false;
    }

    /// <summary>A piece of road from x0 to x1 and z0 to z1, its top at y 0 less a seam step for each piece before it.</summary>
    private static void Slab(SceneObject parent, string name, float x0, float x1, float z0, float z1, int index)
    {
        if (z1 - z0 <= 0.01f || x1 - x0 <= 0.01f) return;
        var size = new Vector3(x1 - x0, RoadThickness, z1 - z0);
        var o = Visual(parent, name, new Vector3((x0 + x1) / 2f, -RoadThickness / 2f - index * SeamStep, (z0 + z1) / 2f), size, Road);
        o.AddComponent<StoreTint>().Part = StoreTintPart.Road;
        Solid(o, size, PhysicsLayers.Ground);
        Visual(o, "Shoulder", new Vector3(0f, -0.12f, 0f), new Vector3(size.X + 0.3f, RoadThickness, size.Z), RoadEdge);
    }

    public static float WidestCarHalf => MovableScript.WidestHalfWidth;
    public static float LongestCar => MovableScript.LongestLength;
    /// <summary>Reach of the car's side probes for markers that end steering.</summary>
    public const float JumpProbeReach = MovableScript.JumpProbeLength;
    /// <summary>World height of the top of the land round the road.</summary>
    public const float LandTop = -RoadThickness;
    /// <summary>How far below the land a pit's dark floor lies.</summary>
    public const float PitDepth = 7f;

    /// <summary>Where the holes of a gap's pits are cut in the land: x and z ranges in level space.</summary>
    public static IEnumerable<(float X0, float X1, float Z0, float Z1)> PitHoles(GapSpec g)
    {
        var sides = g.Side == Side.Both ? new[] { -1f, 1f } : new[] { g.Side == Side.Left ? -1f : 1f };
        float rim = g.Edge + WidestCarHalf + JumpProbeReach;
        foreach (float s in sides)
        {
            float inner = g.Edge * s, outer = (rim + 0.6f) * s;
            yield return (MathF.Min(inner, outer), MathF.Max(inner, outer), g.Z, g.Z + g.Length);
        }
    }

    /// <summary>The land as rectangles that leave every pit's hole open.</summary>
    private static List<(float X0, float X1, float Z0, float Z1)> LandPieces(LevelFile file, Vector3 at, Vector3 size)
    {
        float xMin = at.X - size.X / 2f, xMax = at.X + size.X / 2f, zMin = at.Z - size.Z / 2f, zMax = at.Z + size.Z / 2f;
        var holes = file.Gaps.SelectMany(PitHoles).ToList();
        var cuts = holes.SelectMany(h => new[] { h.Z0, h.Z1 }).Append(zMin).Append(zMax).Where(z => z >= zMin && z <= zMax).Distinct().Order().ToList();
        var pieces = new List<(float, float, float, float)>();
        for (int i = 0; i + 1 < cuts.Count; i++)
        {
            float za = cuts[i], zb = cuts[i + 1];
            if (zb - za < 1e-3f) continue;
            float x = xMin;
            foreach (var h in holes.Where(h => h.Z0 <= za + 1e-4f && h.Z1 >= zb - 1e-4f).OrderBy(h => h.X0))
            {
                if (h.X0 > x + 1e-3f) pieces.Add((x, h.X0, za, zb));
                x = MathF.Max(x, h.X1);
            }
            if (xMax > x + 1e-3f) pieces.Add((x, xMax, za, zb));
        }
        return pieces;
    }

    /// <summary>Top of a fall volume below the road beside its pit: a car that drops this far is caught before its nose meets the pit's far edge.</summary>
    public const float FallVolumeTop = -0.5f;

    /// <summary>
    /// A pit: the road beside it is cut away (see <see cref="BuildRoad"/>); here are its looks, the fall volume and
    /// the markers. The fall volume starts just under the road surface, so a falling car is caught before it can
    /// wedge against the far edge. The markers stand on the pit's outer rim exactly one probe reach beyond the
    /// point where even the widest car has lost the road, so only a car already over the drop finds them; they
    /// stop short of the pit's end by half the longest car, so a car that finds them still drops in.
    /// </summary>
    private static void BuildGap(SceneObject root, GapSpec g, int index, float roadTop)
    {
        // Laid at the height of the road beside the pit.
        var gap = Node(root, $"Gap {index}", new Vector3(0f, roadTop, g.Z + g.Length / 2f));
        var sides = g.Side == Side.Both ? new[] { -1f, 1f } : new[] { g.Side == Side.Left ? -1f : 1f };
        float land = LandTop - roadTop, floor = land - PitDepth;
        float rim = g.Edge + WidestCarHalf + JumpProbeReach;
        float markerLength = g.Length - LongestCar / 2f - 0.5f;
        foreach (float s in sides)
        {
            float inner = g.Edge * s, outer = (rim + 0.6f) * s;
            float cx = (inner + outer) / 2f, w = MathF.Abs(outer - inner);
            // A hole in the land: walls going down on all four sides, lighter at the road's side, to a dark floor.
            Visual(gap, "Pit", new Vector3(cx, floor, 0f), new Vector3(w, 0.2f, g.Length), Pit);
            float mid = (land + floor) / 2f;
            Visual(gap, "PitWall", new Vector3(inner, mid, 0f), new Vector3(0.2f, PitDepth, g.Length), PitWall);
            Visual(gap, "PitWall", new Vector3(outer, mid, 0f), new Vector3(0.2f, PitDepth, g.Length), PitWallDark);
            Visual(gap, "PitWall", new Vector3(cx, mid, -g.Length / 2f), new Vector3(w, PitDepth, 0.2f), PitWallDark);
            Visual(gap, "PitWall", new Vector3(cx, mid, g.Length / 2f), new Vector3(w, PitDepth, 0.2f), PitWall);
            // Yellow-and-black warning along the cut edge of the road.
            for (float z = -g.Length / 2f; z < g.Length / 2f - 0.1f; z += 1f)
            {
                bool lit = ((int)MathF.Round(z + g.Length) & 1) == 0;
                Visual(gap, "Warning", new Vector3(inner + s * 0.2f, 0.03f, z + 0.5f), new Vector3(0.4f, 0.08f, 1f), lit ? Hazard : HazardDark);
            }
            var marker = Node(gap, "EdgeMarker", new Vector3(s * (rim + 0.3f), 0.9f, -g.Length / 2f + markerLength / 2f));
            marker.Layer = PhysicsLayers.Layer(PhysicsLayers.JumpProbe);
            marker.AddComponent<BoxCollider>().Size = new Vector3(0.6f, 3f, markerLength);
            for (float z = 0.5f; z < markerLength; z += 2.5f)
            {
                var post = Visual(marker, "Post", new Vector3(0f, -0.1f, z - markerLength / 2f), new Vector3(0.3f, 2f, 0.3f), Hazard, PrimitiveShape.Cylinder);
                Visual(post, "Cap", new Vector3(0f, 0.9f, 0f), new Vector3(0.4f, 0.3f, 0.4f), Curb, PrimitiveShape.Cylinder);
            }
            const float Depth = 12f;
            var down = Node(gap, "Down", new Vector3(cx, FallVolumeTop - Depth / 2f, 4f));
            down.Layer = PhysicsLayers.Layer(PhysicsLayers.Down);
            var fall = down.AddComponent<BoxCollider>();
            fall.IsTrigger = true;
            fall.Size = new Vector3(w, Depth, g.Length + 8f);
        }
    }

    private static void BuildWall(SceneObject root, WallSpec w, int index)
    {
        var sides = w.Side == Side.Both ? new[] { -1f, 1f } : new[] { w.Side == Side.Left ? -1f : 1f };
        foreach (float s in sides)
        {
            const float Thick = 0.8f, Height = 1.3f;
            var size = new Vector3(Thick, Height, w.Length);
            var wall = Node(root, $"Wall {index}{(s < 0 ? "L" : "R")}", new Vector3(s * (w.X + Thick / 2f), Height / 2f, w.Z + w.Length / 2f));
            wall.Layer = PhysicsLayers.Layer(PhysicsLayers.Wall);
            var col = wall.AddComponent<BoxCollider>();
            col.Size = size;
            var face = wall.AddComponent<MeshRenderer>();
            face.Size = size;
            face.Color = WallFace;
            // A coloured band, broken into blocks so the wall reads as a row of barriers.
            for (float z = -w.Length / 2f; z < w.Length / 2f - 0.5f; z += 4f)
            {
                float len = MathF.Min(3.6f, w.Length / 2f - z);
                Visual(wall, "Band", new Vector3(0f, 0.2f, z + len / 2f + 0.2f), new Vector3(Thick + 0.04f, 0.35f, len), WallStripe);
            }
        }
    }

    // ---- firing zone and building --------------------------------------------------------------

    private static void BuildFiringZone(SceneObject root, FiringZoneSpec zone, float buildingZ, int slabsBefore)
    {
        float width = 2f * LevelLoader.CorridorHalfWidth + 1f;
        var pad = Visual(root, "FiringPad", new Vector3(0f, -RoadThickness / 2f - slabsBefore * SeamStep, zone.Z + zone.Length / 2f), new Vector3(width, RoadThickness, zone.Length), ZonePad);
        Solid(pad, new Vector3(width, RoadThickness, zone.Length), PhysicsLayers.Ground);
        for (float z = 1.5f; z < zone.Length - 1f; z += 3f)
        {
            Visual(pad, "Chevron", new Vector3(-1.6f, RoadThickness / 2f + 0.01f, z - zone.Length / 2f), new Vector3(2.4f, 0.02f, 0.6f), ZoneMark).Transform.LocalEulerAngles = new Vector3(0f, -30f, 0f);
            Visual(pad, "Chevron", new Vector3(1.6f, RoadThickness / 2f + 0.01f, z - zone.Length / 2f), new Vector3(2.4f, 0.02f, 0.6f), ZoneMark).Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        }
        // Flag posts beside the road, outside the corridor; nothing over it, so the shooting view stays clear.
        foreach (float x in new[] { -width / 2f - 0.5f, width / 2f + 0.5f })
        {
            var post = Visual(root, "GatePost", new Vector3(x, 2f, zone.Z), new Vector3(0.35f, 4f, 0.35f), Stripe, PrimitiveShape.Cylinder);
            Visual(post, "Flag", new Vector3(-MathF.Sign(x) * 0.7f, 1.5f, 0f), new Vector3(1.2f, 0.8f, 0.08f), Curb);
        }

        var trigger = Node(root, "FirePos", new Vector3(zone.X, 0f, zone.Z + zone.Length / 2f));
        trigger.Layer = PhysicsLayers.Layer(PhysicsLayers.FirePos);
        var c = trigger.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, 1.5f, 0f);
        c.Size = new Vector3(width, 3f, zone.Length);

        float plazaStart = zone.Z + zone.Length, plazaEnd = buildingZ + PlazaBeyond;
        var plaza = Visual(root, "Plaza", new Vector3(0f, -RoadThickness / 2f - (slabsBefore + 1) * SeamStep, (plazaStart + plazaEnd) / 2f), new Vector3(36f, RoadThickness, plazaEnd - plazaStart), Plaza);
        // The plaza is the backstop's floor: an aim that dips below the building still lands somewhere.
        Solid(plaza, new Vector3(36f, RoadThickness, plazaEnd - plazaStart), PhysicsLayers.Aim);
    }

    /// <summary>Room between the building's back and the backstop wall, so knocked pieces fall clear of it.</summary>
    public const float BackstopGap = 6f;
    public const float BackstopWidth = 44f, BackstopHeight = 14f, BackstopThickness = 2f;

    /// <summary>
    /// A wall of stacked concrete panels behind the building, on the aim layer, so that within the aim's whole reach
    /// the ray lands somewhere and the marker always shows where the guns point. Muted, so the building stands out.
    /// </summary>
    private static void BuildBackstop(SceneObject root, BuildingSpec b, float groundY, LevelTheme theme)
    {
        var (_, hi) = BuildingSpec.Extent(b.Groups);
        var size = new Vector3(BackstopWidth, BackstopHeight, BackstopThickness);
        var wall = Node(root, "Backstop", new Vector3(0f, groundY + BackstopHeight / 2f, b.Z + hi.Z + BackstopGap + BackstopThickness / 2f));
        wall.Layer = PhysicsLayers.Layer(PhysicsLayers.Aim);
        wall.AddComponent<BoxCollider>().Size = size;
        var (light, dark) = BackstopColors(theme);
        const int Rows = 4, Columns = 6;
        // Mortar behind the panels, so their joints read as dark lines rather than slits onto the sky.
        Visual(wall, "Mortar", new Vector3(0f, 0f, 0.1f), new Vector3(BackstopWidth, BackstopHeight, BackstopThickness * 0.9f), UIBuilder.Darker(dark, 0.6f));
        var panel = new Vector3(BackstopWidth / Columns, BackstopHeight / Rows, BackstopThickness);
        for (int r = 0; r < Rows; r++)
            for (int c = 0; c < Columns; c++)
            {
                var at = new Vector3((c - (Columns - 1) / 2f) * panel.X, (r - (Rows - 1) / 2f) * panel.Y, 0f);
                Visual(wall, "Panel", at, panel * new Vector3(0.97f, 0.94f, 1f), ((r + c) & 1) == 0 ? light : dark);
            }
        Visual(wall, "Cap", new Vector3(0f, BackstopHeight / 2f + 0.2f, 0f), new Vector3(BackstopWidth + 0.4f, 0.4f, BackstopThickness + 0.4f), Hazard);
    }

    private static (Color Light, Color Dark) BackstopColors(LevelTheme theme) => theme switch
    {
        LevelTheme.Desert => (Color.FromBytes(196, 170, 132), Color.FromBytes(176, 150, 114)),
        LevelTheme.Sunset => (Color.FromBytes(150, 130, 150), Color.FromBytes(128, 110, 132)),
        LevelTheme.Snow => (Color.FromBytes(176, 190, 206), Color.FromBytes(154, 168, 186)),
        LevelTheme.Autumn => (Color.FromBytes(176, 156, 130), Color.FromBytes(156, 136, 112)),
        LevelTheme.Night => (Color.FromBytes(90, 96, 130), Color.FromBytes(74, 80, 112)),
        LevelTheme.Volcano => (Color.FromBytes(110, 96, 100), Color.FromBytes(92, 80, 86)),
        _ => (Color.FromBytes(160, 170, 180), Color.FromBytes(138, 148, 160)),
    };

    private static void BuildBuilding(SceneObject root, BuildingSpec b, float groundY, LevelTheme theme)
    {
        var building = Node(root, "TargetBuilding", new Vector3(0f, groundY, b.Z));
        var builds = building.AddComponent<Builds>();
        builds.builds = new Transform[b.Groups.Count];
        int aim = PhysicsLayers.Layer(PhysicsLayers.Aim);
        var look = ThemeLook.Of(theme);
        var groups = new SceneObject[b.Groups.Count];
        for (int gi = 0; gi < b.Groups.Count; gi++)
        {
            groups[gi] = Node(building, $"Group {gi}", b.Groups[gi].At);
            builds.builds[gi] = groups[gi].Transform;
        }
        foreach (var spot in BuildingLayout.Pieces(b.Groups))
        {
            var g = b.Groups[spot.Group];
            var color = ThemeLook.IsRole(g.Color) ? look.Role(g.Color) : ColorOf(g.Color);
            var shade = UIBuilder.Darker(color, 0.82f);
            var piece = Visual(groups[spot.Group], "Piece", spot.Centre - g.At, spot.Size, ((spot.X + spot.Y + spot.Z) & 1) == 0 ? color : shade);
            piece.Layer = aim;
            piece.AddComponent<BoxCollider>().Size = spot.Size;
            piece.AddComponent<Rigidbody>().Mass = PieceMass;
            piece.AddComponent<BuildPiece>();
        }
    }

    // ---- pickups -------------------------------------------------------------------------------

    private static SceneObject TriggerRoot(SceneObject root, string name, Vector2 at, string layer, float size, float shadow)
    {
        var o = Node(root, name, new Vector3(at.X, 0f, at.Y));
        o.Layer = PhysicsLayers.Layer(layer);
        var c = o.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, 1f, 0f);
        c.Size = new Vector3(size, 2f, size);
        var s = o.AddComponent<BlobShadow>();
        s.Radius = shadow;
        return o;
    }

    private static void Pickup(SceneObject root, Vector2 at, int index)
    {
        var o = TriggerRoot(root, $"Pickup {index}", at, PhysicsLayers.Collectable, PickupSize, 0.8f);
        var model = Node(o, "Model", new Vector3(0f, 1.1f, 0f));
        model.AddComponent<PickupSpin>().DegreesPerSecond = 140f;
        var core = Visual(model, "Core", Vector3.Zero, new Vector3(0.8f), PartBlue);
        core.Transform.LocalEulerAngles = new Vector3(0f, 45f, 0f);
        Visual(model, "Ring", Vector3.Zero, new Vector3(1.3f, 0.22f, 1.3f), PartRing, PrimitiveShape.Cylinder);
        Visual(model, "Bolt", new Vector3(0f, 0.5f, 0f), new Vector3(0.34f, 0.3f, 0.34f), PartBolt, PrimitiveShape.Cylinder);
    }

    private static void Coin(SceneObject root, Vector2 at, int index)
    {
        var o = TriggerRoot(root, $"Coin {index}", at, PhysicsLayers.Coin, CoinSize, 0.5f);
        var model = Node(o, "Model", new Vector3(0f, 0.9f, 0f));
        var spin = model.AddComponent<PickupSpin>();
        spin.DegreesPerSecond = 180f;
        spin.Tilt = new Vector3(90f, 0f, 0f);
        Visual(model, "Disc", Vector3.Zero, new Vector3(0.95f, 0.16f, 0.95f), CoinContent.Gold, PrimitiveShape.Cylinder);
        Visual(model, "Face", Vector3.Zero, new Vector3(0.6f, 0.2f, 0.6f), CoinContent.GoldLight, PrimitiveShape.Cylinder);
    }

    private static void Key(SceneObject root, Vector2 at, int index)
    {
        var o = TriggerRoot(root, $"Key {index}", at, PhysicsLayers.Key, PickupSize, 0.6f);
        var model = Node(o, "Model", new Vector3(0f, 1.2f, 0f));
        model.AddComponent<PickupSpin>().DegreesPerSecond = 100f;
        var bow = Visual(model, "Bow", new Vector3(0f, 0.35f, 0f), new Vector3(0.7f, 0.16f, 0.7f), KeyColor, PrimitiveShape.Cylinder);
        bow.Transform.LocalEulerAngles = new Vector3(90f, 0f, 0f);
        Visual(model, "Gem", new Vector3(0f, 0.35f, 0f), new Vector3(0.28f, 0.28f, 0.24f), KeyShine, PrimitiveShape.Sphere);
        Visual(model, "Shaft", new Vector3(0f, -0.25f, 0f), new Vector3(0.18f, 0.9f, 0.14f), KeyColor);
        Visual(model, "Tooth", new Vector3(0.17f, -0.55f, 0f), new Vector3(0.2f, 0.14f, 0.14f), KeyColor);
        Visual(model, "Tooth", new Vector3(0.15f, -0.35f, 0f), new Vector3(0.16f, 0.12f, 0.14f), KeyColor);
    }

    private static void Ramp(SceneObject root, RampSpec r, int index)
    {
        var o = Node(root, $"Ramp {index}", new Vector3(r.X, 0f, r.Z));
        const float Height = 0.9f, Length = 3.2f;
        var wedge = Visual(o, "Wedge", new Vector3(0f, Height / 2f, 0f), new Vector3(r.Width, Height, Length), RampFace, PrimitiveShape.Wedge);
        // Dark bands across the slope and dark cheeks, so the ramp reads from behind the car.
        float slope = MathF.Atan2(Height, Length) * MathUtil.Rad2Deg;
        for (int k = 0; k < 3; k++)
        {
            float z = -0.9f + k * 0.9f;
            float y = (z + Length / 2f) / Length * Height - Height / 2f + 0.015f;
            Visual(wedge, "Band", new Vector3(0f, y, z), new Vector3(r.Width * 0.96f, 0.03f, 0.3f), HazardDark).Transform.LocalEulerAngles = new Vector3(-slope, 0f, 0f);
        }
        foreach (float x in new[] { -r.Width / 2f, r.Width / 2f })
            Visual(wedge, "Cheek", new Vector3(x, 0f, 0f), new Vector3(0.08f, Height, Length), HazardDark, PrimitiveShape.Wedge);
        var hit = Node(o, "Jump", Vector3.Zero);
        hit.Layer = PhysicsLayers.Layer(PhysicsLayers.Jump);
        var c = hit.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, 1f, 0f);
        c.Size = new Vector3(r.Width, 2f, 2f);
    }

    // ---- breakable props -----------------------------------------------------------------------

    /// <summary>One part of a prop: drawn in the intact body, and repeated as a loose piece in the broken body.</summary>
    private readonly record struct Part(Vector3 At, Vector3 Size, Color Color, PrimitiveShape Shape, float Yaw);

    private static Part[] PartsOf(ObstacleKind kind) => kind switch
    {
        ObstacleKind.Barrier =>
        [
            new(new(-1.2f, 0.75f, 0f), new(1.2f, 0.5f, 0.3f), Curb, PrimitiveShape.Box, -25f),
            new(new(0f, 0.75f, 0f), new(1.2f, 0.5f, 0.3f), Stripe, PrimitiveShape.Box, 0f),
            new(new(1.2f, 0.75f, 0f), new(1.2f, 0.5f, 0.3f), Curb, PrimitiveShape.Box, 25f),
            new(new(-1.5f, 0.3f, 0f), new(0.2f, 0.6f, 0.6f), HazardDark, PrimitiveShape.Box, -35f),
            new(new(1.5f, 0.3f, 0f), new(0.2f, 0.6f, 0.6f), HazardDark, PrimitiveShape.Box, 35f),
        ],
        ObstacleKind.Barrels =>
        [
            new(new(-0.7f, 0.55f, 0f), new(0.9f, 1.1f, 0.9f), Barrel, PrimitiveShape.Cylinder, -30f),
            new(new(0.7f, 0.55f, 0f), new(0.9f, 1.1f, 0.9f), Barrel, PrimitiveShape.Cylinder, 30f),
            new(new(0f, 1.65f, 0f), new(0.9f, 1.1f, 0.9f), Barrel, PrimitiveShape.Cylinder, 0f),
            new(new(-0.7f, 0.75f, 0f), new(0.94f, 0.18f, 0.94f), BarrelBand, PrimitiveShape.Cylinder, -15f),
            new(new(0.7f, 0.75f, 0f), new(0.94f, 0.18f, 0.94f), BarrelBand, PrimitiveShape.Cylinder, 15f),
        ],
        ObstacleKind.Cones =>
        [
            new(new(-0.7f, 0.05f, 0f), new(0.7f, 0.1f, 0.7f), HazardDark, PrimitiveShape.Box, -30f),
            new(new(-0.7f, 0.3f, 0f), new(0.62f, 0.4f, 0.62f), Cone, PrimitiveShape.Cylinder, -25f),
            new(new(-0.7f, 0.62f, 0f), new(0.44f, 0.28f, 0.44f), Stripe, PrimitiveShape.Cylinder, -15f),
            new(new(-0.7f, 0.9f, 0f), new(0.26f, 0.3f, 0.26f), Cone, PrimitiveShape.Cylinder, -5f),
            new(new(0.7f, 0.05f, 0f), new(0.7f, 0.1f, 0.7f), HazardDark, PrimitiveShape.Box, 30f),
            new(new(0.7f, 0.3f, 0f), new(0.62f, 0.4f, 0.62f), Cone, PrimitiveShape.Cylinder, 25f),
            new(new(0.7f, 0.62f, 0f), new(0.44f, 0.28f, 0.44f), Stripe, PrimitiveShape.Cylinder, 15f),
            new(new(0.7f, 0.9f, 0f), new(0.26f, 0.3f, 0.26f), Cone, PrimitiveShape.Cylinder, 5f),
            new(new(0f, 0.5f, 0f), new(1.0f, 0.2f, 0.15f), Cone, PrimitiveShape.Box, 0f),
        ],
        _ =>
        [
            new(new(-0.55f, 0.5f, 0f), new(1f, 1f, 1f), Crate, PrimitiveShape.Box, -30f),
            new(new(0.55f, 0.5f, 0f), new(1f, 1f, 1f), CrateDark, PrimitiveShape.Box, 30f),
            new(new(0f, 1.5f, 0f), new(1f, 1f, 1f), Crate, PrimitiveShape.Box, 0f),
            new(new(-0.55f, 0.5f, -0.51f), new(0.8f, 0.15f, 0.02f), CrateDark, PrimitiveShape.Box, -15f),
            new(new(0.55f, 0.5f, -0.51f), new(0.8f, 0.15f, 0.02f), Crate, PrimitiveShape.Box, 20f),
            new(new(0f, 1.5f, -0.51f), new(0.8f, 0.15f, 0.02f), CrateDark, PrimitiveShape.Box, 15f),
        ],
    };

    /// <summary>Half the width of an obstacle's trigger: a car whose collider comes nearer than this plus its own half width hits it.</summary>
    public static float ObstacleHalfWidth(ObstacleKind kind) => kind == ObstacleKind.Barrier ? 1.7f : 1.1f;

    private static void Obstacle(SceneObject root, ObstacleSpec obstacle, int index)
    {
        var o = Node(root, $"Obstacle {index} {obstacle.Kind}", new Vector3(obstacle.X, 0f, obstacle.Z));
        var prop = o.AddComponent<BrokenObject>();
        var parts = PartsOf(obstacle.Kind);
        var intact = Node(o, "Intact", Vector3.Zero);
        foreach (var p in parts) Visual(intact, "Part", p.At, p.Size, p.Color, p.Shape);
        var broken = Node(o, "Broken", Vector3.Zero);
        int clone = PhysicsLayers.Layer(PhysicsLayers.Clone);
        foreach (var p in parts)
        {
            var piece = Visual(broken, "Piece", p.At, p.Size, p.Color, p.Shape);
            // Each piece flies along its own forward: spread sideways and a little up.
            piece.Transform.LocalEulerAngles = new Vector3(-20f, p.Yaw, 0f);
            piece.Layer = clone;
            piece.AddComponent<BoxCollider>().Size = p.Size;
            var rb = piece.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = PieceMass;
        }
        broken.SetActive(false);
        var hit = Node(o, "Hit", Vector3.Zero);
        hit.Layer = PhysicsLayers.Layer(PhysicsLayers.Obstacle);
        var c = hit.AddComponent<BoxCollider>();
        c.IsTrigger = true;
        c.Center = new Vector3(0f, 1f, 0f);
        c.Size = new Vector3(2f * ObstacleHalfWidth(obstacle.Kind), 2f, 1f);
        o.AddComponent<BlobShadow>().Radius = obstacle.Kind == ObstacleKind.Barrier ? 1.8f : 1.3f;
        prop.originalObject = intact;
        prop.brokenObject = broken;
    }

    private static Part[] PartsOf(MoverKind kind, Color paint) => kind switch
    {
        MoverKind.Tank =>
        [
            new(new(0f, 1.55f, -0.2f), new(1.5f, 0.6f, 1.6f), paint, PrimitiveShape.Box, 0f),
            new(new(0f, 1.6f, 1.3f), new(0.3f, 0.3f, 1.8f), Tyre, PrimitiveShape.Box, 20f),
            new(new(-1.05f, 0.45f, 0f), new(0.5f, 0.9f, 3.4f), Tyre, PrimitiveShape.Box, -40f),
            new(new(1.05f, 0.45f, 0f), new(0.5f, 0.9f, 3.4f), Tyre, PrimitiveShape.Box, 40f),
        ],
        _ =>
        [
            new(new(0f, 1.45f, 0.9f), new(1.7f, 0.9f, 1.2f), Glass, PrimitiveShape.Box, 0f),
            new(new(-0.95f, 0.4f, 1f), new(0.35f, 0.8f, 0.8f), Tyre, PrimitiveShape.Cylinder, -50f),
            new(new(0.95f, 0.4f, 1f), new(0.35f, 0.8f, 0.8f), Tyre, PrimitiveShape.Cylinder, 50f),
            new(new(-0.95f, 0.4f, -1f), new(0.35f, 0.8f, 0.8f), Tyre, PrimitiveShape.Cylinder, -130f),
            new(new(0.95f, 0.4f, -1f), new(0.35f, 0.8f, 0.8f), Tyre, PrimitiveShape.Cylinder, 130f),
            new(new(0f, 1.3f, -0.8f), new(1.6f, 0.5f, 1.4f), UIBuilder.Darker(paint, 0.8f), PrimitiveShape.Box, 180f),
        ],
    };

    private static void Mover(SceneObject movers, MoverSpec mover, int index, float groundY, Template? coinSplash, Template? coinSprite)
    {
        var paint = index % 2 == 0 ? Color.FromBytes(70, 200, 120) : Color.FromBytes(90, 150, 255);
        var start = mover.Points[0];
        var o = Node(movers, $"Mover {index}", new Vector3(start.X, groundY, start.Y));
        var points = Node(movers, $"Mover {index} Points", Vector3.Zero);
        for (int i = 0; i < mover.Points.Count; i++) Node(points, $"W{i}", new Vector3(mover.Points[i].X, groundY, mover.Points[i].Y));
        // Facing the first leg, as it will once it patrols.
        var first = mover.Points[1] - start;
        o.Transform.LocalEulerAngles = new Vector3(0f, MathF.Atan2(first.X, first.Y) * MathUtil.Rad2Deg, 0f);

        var move = o.AddComponent<WaypointMove>();
        move.IsPatrol = mover.Patrol;
        move.Points = points.Transform;
        move.Speed = mover.Speed;
        move.WaitTime = mover.Wait;
        move.AngulerSpeed = mover.Turn;

        var prop = o.AddComponent<BrokenObject>();
        prop.CoinSplashPrefab = coinSplash;
        prop.CoinSpritePrefab = coinSprite;
        prop.CoinSpriteSpawnCount = mover.Coins;

        Node(o, "Heading", Vector3.Zero);

        // The intact body takes the hits: its trigger is what bullets enter, its renderer is what the damage tints.
        var bodySize = mover.Kind == MoverKind.Tank ? new Vector3(2.2f, 0.9f, 3.2f) : new Vector3(2f, 1f, 3.4f);
        var bodyAt = new Vector3(0f, mover.Kind == MoverKind.Tank ? 0.8f : 0.9f, 0f);
        var body = Visual(o, "Body", bodyAt, bodySize, paint);
        body.Layer = PhysicsLayers.Layer(PhysicsLayers.Aim);
        var hit = body.AddComponent<BoxCollider>();
        hit.IsTrigger = true;
        hit.Size = bodySize + new Vector3(0.2f, 1.2f, 0.2f);
        hit.Center = new Vector3(0f, 0.4f, 0f);
        body.AddComponent<CarDamage>();
        var parts = PartsOf(mover.Kind, paint);
        foreach (var p in parts) Visual(body, "Part", p.At - bodyAt, p.Size, p.Color, p.Shape).Transform.LocalEulerAngles = p.Shape == PrimitiveShape.Cylinder ? new Vector3(0f, 0f, 90f) : Vector3.Zero;

        var broken = Node(o, "Broken", Vector3.Zero);
        var pieces = parts.Append(new Part(bodyAt + new Vector3(0f, 0f, 0.9f), new Vector3(bodySize.X, bodySize.Y, bodySize.Z / 2f), paint, PrimitiveShape.Box, 0f))
                          .Append(new Part(bodyAt - new Vector3(0f, 0f, 0.9f), new Vector3(bodySize.X, bodySize.Y, bodySize.Z / 2f), UIBuilder.Darker(paint, 0.8f), PrimitiveShape.Box, 180f));
        foreach (var p in pieces)
        {
            var piece = Visual(broken, "Piece", p.At, p.Size, p.Color, p.Shape);
            piece.AddComponent<BoxCollider>().Size = p.Size;
            var rb = piece.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            rb.Mass = PieceMass;
        }
        broken.SetActive(false);

        var boom = Node(o, "Explosion", new Vector3(0f, 1f, 0f));
        var fx = boom.AddComponent<ParticleEffect>();
        fx.Burst = ParticlePresets.Explosion();
        fx.PlayOnActivate = false;

        o.AddComponent<BlobShadow>().Radius = 2f;
        prop.originalObject = body;
        prop.brokenObject = broken;
        prop.ExplosionEffect = boom;
    }

    // ---- small helpers -------------------------------------------------------------------------

    private static void Lighting(SceneObject root, LevelTheme theme)
    {
        root.AddComponent<LevelLighting>().Set(ThemeLook.Of(theme));
        // A map from the store may paint over this sky.
        root.AddComponent<StoreTint>().Part = StoreTintPart.Sky;
    }

    private static void Solid(SceneObject o, Vector3 size, string layer)
    {
        o.Layer = PhysicsLayers.Layer(layer);
        o.AddComponent<BoxCollider>().Size = size;
    }
}
