using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.ContentNodes;

namespace Scrapstorm.Game;

/// <summary>
/// The roadside world of a level's theme, beside and behind the track: trees, rocks, buildings on the skyline,
/// hills on the horizon. It never moves and nothing touches it, so it is static geometry merged into one
/// <see cref="StaticRenderer"/> per stretch of road (culled as a whole, drawn in one call), built once per
/// level template and shared by every clone. It keeps clear of the road, the walls, the pits, the plaza and the
/// movers' loops, and it is laid from the level's file name, so a level looks the same every time it is played.
/// </summary>
public static class LevelScenery
{
    /// <summary>Length along z of the stretch one static renderer covers.</summary>
    public const float ChunkLength = 40f;
    /// <summary>How far past the road (or the outermost wall) the scenery starts.</summary>
    public const float RoadClearance = 3f;
    /// <summary>How far out to the sides it reaches, and how far behind the plaza.</summary>
    public const float Reach = 90f, Behind = 70f;
    /// <summary>Half the plaza's width plus room: the firing zone's surroundings stay clear for the shooting view.</summary>
    public const float PlazaClearance = 21f;

    /// <summary>Height of the ground's top, where scenery stands.</summary>
    private const float GroundTop = -LevelBuilder.RoadThickness;

    /// <summary>Lays the scenery under a "Scenery" node of <paramref name="root"/>; returns that node.</summary>
    public static SceneObject Lay(SceneObject root, LevelFile file)
    {
        var node = Node(root, "Scenery", Vector3.Zero);
        var look = ThemeLook.Of(file.Theme);
        var site = new Site(file);
        var rng = new Rng(StableHash(file.FileName));
        // One batch per stretch of road and side, so the narrow driving view culls most of them; the far bands
        // in longer stretches (every batch is a draw call of its own).
        var chunks = new SortedDictionary<(int Part, int Stretch), StaticGeometry.Builder>();
        Func<float, StaticGeometry.Builder> Part(int part) => z =>
        {
            var key = (part, (int)MathF.Floor(z / (part >= 2 ? 2f * ChunkLength : ChunkLength)));
            return chunks.TryGetValue(key, out var b) ? b : chunks[key] = new StaticGeometry.Builder();
        };
        var kit = SceneryKit.Of(file.Theme, look);

        float start = -LevelBuilder.RunUp - 10f, end = site.PlazaEnd + Behind;
        float inner = site.InnerEdge;
        foreach (float side in new[] { -1f, 1f })
        {
            int s = side < 0 ? 0 : 1;
            // A border along the road's side (a fence, a row of lamps, a line of stones), then bands of ever larger things.
            kit.Border(Part(s), side, inner, start, site.ZoneStart - 4f, rng);
            Band(kit.Near, Part(s), site, side, inner + 0.5f, inner + 10f, start, end, 10f, 16f, NearSize, rng);
            Band(kit.Middle, Part(s), site, side, inner + 10f, inner + 34f, start, end, 15f, 26f, MiddleSize, rng);
            Band(kit.Far, Part(2 + s), site, side, inner + 34f, Reach, start, end, 26f, 40f, FarSize, rng);
        }
        // Behind the building, seen in every shooting view: the theme's middle things close behind, its backdrop further
        // off, across the whole width.
        var behind = Part(4);
        for (float x = -Reach; x <= Reach; x += rng.Range(12f, 18f))
        {
            float z = site.PlazaEnd + MiddleSize + rng.Range(5f, 10f);
            if (site.Clear(x, z, MiddleSize)) kit.Middle(behind(z), new Vector2(x, z), rng.Range(0.9f, 1.3f), rng);
            float zz = site.PlazaEnd + FarSize + rng.Range(6f, Behind - FarSize - 10f);
            if (site.Clear(x, zz, FarSize)) kit.Far(behind(zz), new Vector2(x + rng.Range(-4f, 4f), zz), rng.Range(1f, 1.5f), rng);
        }

        foreach (var ((part, stretch), builder) in chunks)
        {
            var geometry = builder.Build();
            if (geometry.VertexCount == 0) continue;
            Node(node, $"Scenery {part}.{stretch}", Vector3.Zero).AddComponent<StaticRenderer>().Geometry = geometry;
        }
        return node;
    }

    /// <summary>How far the things of each band may reach from where they stand (at their largest scale): a hill is wide.</summary>
    private const float NearSize = 3f, MiddleSize = 7f, FarSize = 26f;

    /// <summary>Items of one kind strewn through a band beside the road, each kept <paramref name="size"/> clear of play.</summary>
    private static void Band(SceneryKit.Item item, Func<float, StaticGeometry.Builder> at, Site site, float side, float x0, float x1,
        float z0, float z1, float minStep, float maxStep, float size, Rng rng)
    {
        if (x1 <= x0) return;
        for (float z = z0 + rng.Range(0f, maxStep); z < z1; z += rng.Range(minStep, maxStep))
        {
            float x = side * rng.Range(x0, x1);
            if (!site.Clear(x, z, size)) continue;
            item(at(z), new Vector2(x, z), rng.Range(0.8f, 1.25f), rng);
        }
    }

    /// <summary>Where the level leaves room for scenery.</summary>
    private sealed class Site
    {
        private readonly LevelFile _file;
        private readonly float _halfRoad;

        public Site(LevelFile file)
        {
            _file = file;
            ZoneStart = file.FiringZone.Z;
            PlazaEnd = file.Building.Z + LevelBuilder.PlazaBeyond;
            // The road, its walls and the rims of its pits.
            float half = MathF.Max(file.Track.Width / 2f, LevelLoader.CorridorHalfWidth + 1.5f);
            foreach (var w in file.Walls) half = MathF.Max(half, w.X + 0.8f);
            foreach (var g in file.Gaps) half = MathF.Max(half, g.Edge + LevelBuilder.WidestCarHalf + LevelBuilder.JumpProbeReach + 1f);
            _halfRoad = half;
        }

        public float ZoneStart { get; }
        public float PlazaEnd { get; }

        public float InnerEdge => _halfRoad + RoadClearance;

        /// <summary>Nothing within <paramref name="radius"/> of (x, z) is part of play.</summary>
        public bool Clear(float x, float z, float radius)
        {
            if (MathF.Abs(x) - radius < _halfRoad + 1f) return false;
            if (z + radius > ZoneStart - 4f && z - radius < PlazaEnd + 4f && MathF.Abs(x) - radius < PlazaClearance) return false;
            foreach (var m in _file.Movers)
                foreach (var p in m.Points)
                    if (Vector2.Distance(p, new Vector2(x, z)) < radius + 4f) return false;
            return true;
        }
    }

    /// <summary>A small, fixed random sequence (the same on every machine and every run).</summary>
    internal sealed class Rng(uint seed)
    {
        private uint _state = seed == 0 ? 0x9E3779B9u : seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state >> 8) / 16777216f;
        }

        public float Range(float a, float b) => a + (b - a) * Next();
        public bool Chance(float p) => Next() < p;
        public T Pick<T>(T[] items) => items[Math.Min(items.Length - 1, (int)(Next() * items.Length))];
    }

    private static uint StableHash(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return h;
    }

    /// <summary>The ground's top, for the kit.</summary>
    internal static float Ground => GroundTop;
}
