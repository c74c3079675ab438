using System.Numerics;

namespace Scrapstorm.Game;

/// <summary>How a group of building pieces fills its box of count x × y × z cells.</summary>
public enum GroupShape
{
    /// <summary>Every cell: a solid block.</summary>
    Block,
    /// <summary>Each layer only its outer ring: the walls of a tower or a keep.</summary>
    Hollow,
    /// <summary>Each layer one cell in from the one below on every side: a stepped pyramid.</summary>
    Pyramid,
    /// <summary>Each layer one cell in from the one below at both ends along x: a gable, a roof.</summary>
    Gable,
    /// <summary>Each layer one row shorter at the front (towards the car): a staircase rising away.</summary>
    Steps,
    /// <summary>The cells drawn in the group's <c>rows</c>, the same at every depth: a wall with windows, an arch.</summary>
    Rows,
}

/// <summary>One piece of a building as laid out: its group, its cell in the group and its box from the building's spot.</summary>
public readonly record struct PieceSpot(int Group, int X, int Y, int Z, Vector3 Centre, Vector3 Size)
{
    public Vector3 Min => Centre - Size / 2f;
    public Vector3 Max => Centre + Size / 2f;
}

/// <summary>
/// Where the pieces of a building stand: the one reading of a group's count, shape and rows that the builder,
/// the loader's checks and the level table share. A piece stands only on the ground, on a piece below it, or
/// bridging a gap of one piece between two pieces that stand on their own, the way a brick spans a window.
/// </summary>
public static class BuildingLayout
{
    /// <summary>The character of a piece in a group's rows; any other place is '.'.</summary>
    public const char PieceMark = '#', EmptyMark = '.';
    /// <summary>Pieces are built this much smaller than their cell across, so neighbours rest side by side without pressing.</summary>
    public const float Fit = 0.98f;
    /// <summary>Gap (units) within which two boxes count as touching.</summary>
    public const float Touch = 0.06f;

    /// <summary>Whether cell (x, y, z) of <paramref name="g"/> holds a piece.</summary>
    public static bool Holds(BuildingGroupSpec g, int x, int y, int z) => g.Shape switch
    {
        GroupShape.Hollow => x == 0 || x == g.CountX - 1 || z == 0 || z == g.CountZ - 1,
        GroupShape.Pyramid => x >= y && x < g.CountX - y && z >= y && z < g.CountZ - y,
        GroupShape.Gable => x >= y && x < g.CountX - y,
        GroupShape.Steps => z >= y,
        GroupShape.Rows => g.Rows![g.CountY - 1 - y][x] == PieceMark,
        _ => true,
    };

    /// <summary>Pieces in a group.</summary>
    public static int Count(BuildingGroupSpec g)
    {
        int n = 0;
        for (int y = 0; y < g.CountY; y++)
            for (int x = 0; x < g.CountX; x++)
                for (int z = 0; z < g.CountZ; z++)
                    if (Holds(g, x, y, z)) n++;
        return n;
    }

    /// <summary>Centre of cell (x, y, z) of a group, from the group's bottom centre.</summary>
    public static Vector3 CellCentre(BuildingGroupSpec g, int x, int y, int z) =>
        new((x - (g.CountX - 1) / 2f) * g.Piece.X, (y + 0.5f) * g.Piece.Y, (z - (g.CountZ - 1) / 2f) * g.Piece.Z);

    /// <summary>The box of a piece of a group: its cell, a hair narrower.</summary>
    public static Vector3 PieceSize(BuildingGroupSpec g) => g.Piece * new Vector3(Fit, 1f, Fit);

    /// <summary>Every piece of the building, group by group, each group bottom layer first.</summary>
    public static List<PieceSpot> Pieces(IReadOnlyList<BuildingGroupSpec> groups)
    {
        var list = new List<PieceSpot>();
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            var size = PieceSize(g);
            for (int y = 0; y < g.CountY; y++)
                for (int x = 0; x < g.CountX; x++)
                    for (int z = 0; z < g.CountZ; z++)
                        if (Holds(g, x, y, z)) list.Add(new PieceSpot(gi, x, y, z, g.At + CellCentre(g, x, y, z), size));
        }
        return list;
    }

    /// <summary>The first two pieces whose boxes overlap (more than they touch), or null.</summary>
    public static (PieceSpot A, PieceSpot B)? Overlap(IReadOnlyList<PieceSpot> pieces)
    {
        for (int i = 0; i < pieces.Count; i++)
            for (int j = 0; j < i; j++)
            {
                var d = Vector3.Min(pieces[i].Max, pieces[j].Max) - Vector3.Max(pieces[i].Min, pieces[j].Min);
                if (d.X > Touch && d.Y > Touch && d.Z > Touch) return (pieces[j], pieces[i]);
            }
        return null;
    }

    /// <summary>
    /// Which pieces stand as built: on the ground (y 0), resting on a standing piece, or held between standing pieces
    /// that touch it on two opposite sides and are not themselves held that way (a gap of one piece, bridged).
    /// </summary>
    public static bool[] Standing(IReadOnlyList<PieceSpot> pieces)
    {
        int n = pieces.Count;
        var stands = new bool[n];
        var onItsOwn = new bool[n];
        bool changed = true;
        while (changed)
        {
            changed = false;
            for (int i = 0; i < n; i++)
            {
                if (stands[i]) continue;
                var p = pieces[i];
                bool rests = p.Min.Y <= Touch;
                for (int j = 0; j < n && !rests; j++)
                    rests = stands[j] && RestsOn(p, pieces[j]);
                if (rests)
                {
                    stands[i] = onItsOwn[i] = true;
                    changed = true;
                    continue;
                }
                if (Bridged(pieces, i, onItsOwn)) { stands[i] = true; changed = true; }
            }
        }
        return stands;
    }

    private static bool RestsOn(PieceSpot top, PieceSpot below) =>
        MathF.Abs(top.Min.Y - below.Max.Y) <= Touch
        && MathF.Min(top.Max.X, below.Max.X) - MathF.Max(top.Min.X, below.Min.X) > Touch
        && MathF.Min(top.Max.Z, below.Max.Z) - MathF.Max(top.Min.Z, below.Min.Z) > Touch;

    private static bool Bridged(IReadOnlyList<PieceSpot> pieces, int i, bool[] onItsOwn)
    {
        var p = pieces[i];
        bool left = false, right = false, front = false, back = false;
        for (int j = 0; j < pieces.Count; j++)
        {
            if (j == i || !onItsOwn[j]) continue;
            var q = pieces[j];
            if (MathF.Min(p.Max.Y, q.Max.Y) - MathF.Max(p.Min.Y, q.Min.Y) <= Touch) continue;
            // Side by side: the gap between the faces is within what the cells leave (each piece a hair narrower).
            float slackX = (1f - Fit) * (p.Size.X + q.Size.X) + Touch, slackZ = (1f - Fit) * (p.Size.Z + q.Size.Z) + Touch;
            bool overlapZ = MathF.Min(p.Max.Z, q.Max.Z) - MathF.Max(p.Min.Z, q.Min.Z) > Touch;
            bool overlapX = MathF.Min(p.Max.X, q.Max.X) - MathF.Max(p.Min.X, q.Min.X) > Touch;
            if (overlapZ && MathF.Abs(p.Min.X - q.Max.X) <= slackX) left = true;
            if (overlapZ && MathF.Abs(q.Min.X - p.Max.X) <= slackX) right = true;
            if (overlapX && MathF.Abs(p.Min.Z - q.Max.Z) <= slackZ) front = true;
            if (overlapX && MathF.Abs(q.Min.Z - p.Max.Z) <= slackZ) back = true;
        }
        return (left && right) || (front && back);
    }
}
