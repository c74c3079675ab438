using System.Numerics;

namespace Scrapstorm.Game;

/// <summary>
/// Who rests on whom in a building, by piece index: worked out from the pieces' boxes as built, and worked out
/// again only when a building starts with other boxes. A level's template and every copy of it share one (the
/// cloner leaves plain objects shared), so a restart reuses what the level's first start found instead of
/// running the search, the costliest step of a restart, again.
/// </summary>
internal sealed class BuildingSupports
{
    /// <summary>Gap (units) within which one box counts as resting on another.</summary>
    public const float Contact = 0.06f;

    private (Vector3 Min, Vector3 Max)[] _boxes = [];
    private float _foot = float.NaN;

    /// <summary>For each piece: it rests on the ground; the pieces it rests on and those resting on it.</summary>
    public bool[] OnGround { get; private set; } = [];
    public int[][] Supporters { get; private set; } = [];
    public int[][] Dependents { get; private set; } = [];
    /// <summary>For each piece: the pieces whose boxes touch its own, those of them level with it face to face, and which way each of those lies.</summary>
    public int[][] Neighbours { get; private set; } = [];
    public int[][] Sides { get; private set; } = [];
    public byte[][] SideWays { get; private set; } = [];

    /// <summary>Brings the graph up to date with the pieces as they stand now, from a building's foot at <paramref name="foot"/>.</summary>
    public void Update(IReadOnlyList<BuildPiece> pieces, float foot)
    {
        if (Matches(pieces, foot)) return;
        var boxes = new (Vector3 Min, Vector3 Max)[pieces.Count];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = pieces[i].Bounds();
        Find(boxes, foot);
        _boxes = boxes;
        _foot = foot;
    }

    private bool Matches(IReadOnlyList<BuildPiece> pieces, float foot)
    {
        if (pieces.Count != _boxes.Length || foot != _foot) return false;
        for (int i = 0; i < _boxes.Length; i++)
            if (pieces[i].Bounds() != _boxes[i]) return false;
        return true;
    }

    /// <summary>
    /// A piece stands on the ground or on the pieces its foot touches. Each box is looked at once and the pieces
    /// near it are found through a grid of cells as large as the largest piece, so the work grows with the number
    /// of pieces, not with its square.
    /// </summary>
    private void Find((Vector3 Min, Vector3 Max)[] boxes, float foot)
    {
        int count = boxes.Length;
        float cell = 0.5f;
        for (int i = 0; i < count; i++)
        {
            var size = boxes[i].Max - boxes[i].Min;
            cell = MathF.Max(cell, MathF.Max(size.X, MathF.Max(size.Y, size.Z)) + 2f * Contact);
        }
        var grid = new Dictionary<(int, int, int), List<int>>();
        for (int i = 0; i < count; i++)
            foreach (var key in Cells(boxes[i], cell))
            {
                if (!grid.TryGetValue(key, out var list)) grid[key] = list = new List<int>();
                list.Add(i);
            }

        var onGround = new bool[count];
        var supporters = new int[count][];
        var neighbours = new int[count][];
        var sides = new int[count][];
        var sideWays = new byte[count][];
        var above = new List<int>?[count];
        var near = new List<int>();
        var seen = new int[count];
        var found = new List<int>();
        var ways = new List<byte>();
        for (int i = 0; i < count; i++)
        {
            var (pMin, pMax) = boxes[i];
            onGround[i] = pMin.Y <= foot + Contact;
            // The pieces in the cells this one's box reaches, each once, in the building's order.
            near.Clear();
            foreach (var key in Cells(boxes[i], cell))
                if (grid.TryGetValue(key, out var list))
                    foreach (int j in list)
                        if (j != i && seen[j] != i + 1)
                        {
                            seen[j] = i + 1;
                            near.Add(j);
                        }
            near.Sort();

            found.Clear();
            foreach (int j in near)
            {
                var (qMin, qMax) = boxes[j];
                if (MathF.Abs(qMax.Y - pMin.Y) > Contact) continue;
                if (qMin.X >= pMax.X - Contact || qMax.X <= pMin.X + Contact) continue;
                if (qMin.Z >= pMax.Z - Contact || qMax.Z <= pMin.Z + Contact) continue;
                found.Add(j);
                (above[j] ??= new List<int>()).Add(i);
            }
            supporters[i] = found.ToArray();

            found.Clear();
            ways.Clear();
            var touching = new List<int>();
            foreach (int j in near)
            {
                if (!Touch(boxes[i], boxes[j])) continue;
                touching.Add(j);
                var (qMin, qMax) = boxes[j];
                // Side by side: level with it, touching face to face (not only at an edge or a corner).
                if (MathF.Abs(qMin.Y - pMin.Y) > Contact) continue;
                bool overlapX = qMin.X < pMax.X - Contact && qMax.X > pMin.X + Contact;
                bool overlapZ = qMin.Z < pMax.Z - Contact && qMax.Z > pMin.Z + Contact;
                if (overlapX == overlapZ) continue;
                found.Add(j);
                // Overlapping along z, it lies beside along x, and the other way round.
                bool before = overlapZ ? qMax.X <= pMin.X + Contact : qMax.Z <= pMin.Z + Contact;
                ways.Add((byte)((overlapZ ? 0 : 2) + (before ? 0 : 1)));
            }
            neighbours[i] = touching.ToArray();
            sides[i] = found.ToArray();
            sideWays[i] = ways.ToArray();
        }
        var dependents = new int[count][];
        for (int i = 0; i < count; i++) dependents[i] = above[i]?.ToArray() ?? [];
        (OnGround, Supporters, Dependents, Neighbours, Sides, SideWays) = (onGround, supporters, dependents, neighbours, sides, sideWays);
    }

    /// <summary>The grid cells a box reaches, grown by the contact gap.</summary>
    private static IEnumerable<(int, int, int)> Cells((Vector3 Min, Vector3 Max) box, float cell)
    {
        var lo = (box.Min - new Vector3(Contact)) / cell;
        var hi = (box.Max + new Vector3(Contact)) / cell;
        for (int x = (int)MathF.Floor(lo.X); x <= (int)MathF.Floor(hi.X); x++)
            for (int y = (int)MathF.Floor(lo.Y); y <= (int)MathF.Floor(hi.Y); y++)
                for (int z = (int)MathF.Floor(lo.Z); z <= (int)MathF.Floor(hi.Z); z++)
                    yield return (x, y, z);
    }

    private static bool Touch((Vector3 Min, Vector3 Max) a, (Vector3 Min, Vector3 Max) b) =>
        a.Min.X <= b.Max.X + Contact && b.Min.X <= a.Max.X + Contact &&
        a.Min.Y <= b.Max.Y + Contact && b.Min.Y <= a.Max.Y + Contact &&
        a.Min.Z <= b.Max.Z + Contact && b.Min.Z <= a.Max.Z + Contact;
}
