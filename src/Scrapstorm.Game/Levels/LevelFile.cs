using System.Numerics;

namespace Scrapstorm.Game;

/// <summary>
/// One level as the designer writes it in Content/Levels/*.json. The car starts at the origin and drives along
/// +z; it can steer within x −3.5 … 3.5. World units throughout; a point on the track is <c>[x, z]</c>.
/// <code>
/// {
///   "name": "Scrap Alley",                       // required, shown in logs
///   "theme": "meadow",                           // meadow | desert | sunset | snow | autumn | night | volcano
///                                                // (default meadow): ground, sky, fog, light and roadside scenery
///   "track": { "length": 150, "width": 11 },     // road from z 0 to length; the firing zone starts at length;
///                                                // a width under 10.4 needs full-length walls on both sides
///   "walls": [ { "side": "both", "x": 4.5, "z": -20, "length": 190 } ],
///                                                // side walls (solid, 1.3 high), inner face at ±x (3.5 or more);
///                                                // one closer than 5.2 to the centre must run from z 0 or before
///                                                // to the firing zone's end, so the car never meets its end face
///   "pickups": [ [0, 12], [2.5, 20] ],           // part pickups, each adds a part to the car (items: |x| ≤ 3.5,
///                                                // z on the track)
///   "coins":   [ [-2.5, 30] ],                   // gold coins
///   "keys":    [ [3, 90] ],                      // chest keys
///   "obstacles": [ { "x": 0, "z": 40, "kind": "crates" } ],   // crates | barrier | barrels | cones
///   "ramps": [ { "x": 0, "z": 60, "width": 4 } ],              // width default 4
///   "gaps": [ { "side": "left", "z": 70, "length": 12, "edge": 1 } ],
///                                                // a pit in the road: left (x below −edge), right (x above
///                                                // edge) or both (a bridge of half-width edge stays); length 12
///                                                // to 40, edge 0.5 to 2 (default 1), ending 10 before the zone;
///                                                // at most 3 pits, not overlapping
///   "firingZone": { "z": 150, "length": 12, "x": 0 },          // required; z from track.length to 30 past it,
///                                                // length 6 to 40; the car slides to x (default 0) and stops
///   "building": { "z": 178, "groups": [                         // required; z past the firing zone's end, or
///                                                // left out: then the building stands where the shooting view
///                                                // frames it (see ShotFraming), which is what a level should do
///       { "at": [0, 0, 0], "count": [3, 4, 2], "piece": [1.2, 1, 1.2], "color": "red" },
///       { "at": [0, 4, 0], "count": [5, 3, 5], "shape": "pyramid", "piece": [0.8, 0.5, 0.8], "color": "roof" },
///       { "at": [0, 0, 3], "rows": ["#####", "#.#.#", "#####"], "depth": 1, "piece": [1.2, 1, 0.5] } ] },
///                                                // a group is a box of count x × y × z cells of size piece (each
///                                                // 0.2 to 4: blocks, planks, pillars, slabs) whose bottom centre is
///                                                // at (x, y, z) from the building's spot; shape: block (default),
///                                                // hollow (each layer its outer ring), pyramid (each layer one in
///                                                // on every side), gable (one in at both ends along x), steps (one
///                                                // row shorter at the front); or rows: the front face drawn top row
///                                                // first ('#' a piece, '.' none), depth cells deep (default 1);
///                                                // colours: red orange yellow green teal blue purple pink white grey,
///                                                // or the theme's wall (default) trim roof accent; every piece must
///                                                // stand: on the ground, on a piece, or across a one-piece gap
///                                                // between two that stand; no two pieces may overlap
///   "movers": [ { "points": [[-6, 168], [6, 168]], "speed": 4, "wait": 0.5, "turn": 4,
///                 "patrol": false, "coins": 10, "kind": "truck" } ]
///                                                // a damageable vehicle patrolling the points (at least two, in
///                                                // loop order, each past the track's end and 0.5 or more from the
///                                                // one before); patrol: moving from the start instead of from the
///                                                // shooting; wait default 0.5, turn default 4, coins default 10;
///                                                // kind truck | tank
/// }
/// </code>
/// Every list is optional except the two required objects. Unknown fields are errors, so a misspelt field never
/// goes unnoticed.
/// </summary>
public sealed record LevelFile(
    string FileName,
    string Name,
    LevelTheme Theme,
    TrackSpec Track,
    IReadOnlyList<WallSpec> Walls,
    IReadOnlyList<Vector2> Pickups,
    IReadOnlyList<Vector2> Coins,
    IReadOnlyList<Vector2> Keys,
    IReadOnlyList<ObstacleSpec> Obstacles,
    IReadOnlyList<RampSpec> Ramps,
    IReadOnlyList<GapSpec> Gaps,
    FiringZoneSpec FiringZone,
    BuildingSpec Building,
    IReadOnlyList<MoverSpec> Movers)
{
    /// <summary>Total pieces of the target building.</summary>
    public int BuildingPieces
    {
        get
        {
            int n = 0;
            foreach (var g in Building.Groups) n += BuildingLayout.Count(g);
            return n;
        }
    }
}

public enum LevelTheme { Meadow, Desert, Sunset, Snow, Autumn, Night, Volcano }
public enum Side { Left, Right, Both }
public enum ObstacleKind { Crates, Barrier, Barrels, Cones }
public enum MoverKind { Truck, Tank }

public sealed record TrackSpec(float Length, float Width);
/// <summary>A side wall: inner face at ±<paramref name="X"/>, from <paramref name="Z"/> along +z for <paramref name="Length"/>.</summary>
public sealed record WallSpec(Side Side, float X, float Z, float Length);
public sealed record ObstacleSpec(float X, float Z, ObstacleKind Kind);
public sealed record RampSpec(float X, float Z, float Width);
/// <summary>A pit from <paramref name="Z"/> for <paramref name="Length"/>; <paramref name="Edge"/> is its inner edge's distance from the centre line.</summary>
public sealed record GapSpec(Side Side, float Z, float Length, float Edge);
public sealed record FiringZoneSpec(float Z, float Length, float X);
public sealed record BuildingSpec(float Z, IReadOnlyList<BuildingGroupSpec> Groups)
{
    /// <summary>The box the groups fill, from the building's spot (its foot at y 0).</summary>
    public static (Vector3 Min, Vector3 Max) Extent(IReadOnlyList<BuildingGroupSpec> groups)
    {
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var g in groups)
        {
            var half = new Vector3(g.CountX * g.Piece.X, 0f, g.CountZ * g.Piece.Z) / 2f;
            lo = Vector3.Min(lo, g.At - half);
            hi = Vector3.Max(hi, g.At + half + new Vector3(0f, g.CountY * g.Piece.Y, 0f));
        }
        return (lo, hi);
    }
}
/// <summary>
/// A box of count x × y × z cells of size <paramref name="Piece"/>, filled as <paramref name="Shape"/> says:
/// <paramref name="At"/> is its bottom centre relative to the building's spot. <paramref name="Color"/> is a colour
/// name or one of the theme's roles (see <see cref="ThemeLook.Roles"/>). With <see cref="GroupShape.Rows"/>,
/// <paramref name="Rows"/> are the front face top row first ('#' a piece, '.' none), repeated count z deep.
/// </summary>
public sealed record BuildingGroupSpec(Vector3 At, int CountX, int CountY, int CountZ, Vector3 Piece, string Color,
    GroupShape Shape = GroupShape.Block, IReadOnlyList<string>? Rows = null);
/// <summary>A patrolling damageable vehicle; <paramref name="Points"/> are [x, z] waypoints at ground level.</summary>
public sealed record MoverSpec(IReadOnlyList<Vector2> Points, float Speed, float Wait, float Turn, bool Patrol, int Coins, MoverKind Kind);
