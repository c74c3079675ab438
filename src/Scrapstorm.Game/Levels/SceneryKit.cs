/*
 * Builds a theme's roadside scenery out of primitive solids: Of picks a theme method, which
 * returns a kit holding one Edge for the road's border and three Items for the zones beyond it.
 * Nothing is placed while a kit is being built; solids are added when a caller invokes one of its
 * delegates with a builder, a position, a scale and an Rng. Fence and Row produce edges, OneOf
 * produces an item that draws among weighted items, and the theme methods wrap the shared pieces
 * in lambdas that fix a colour and multiply the scale. A kit keeps no state between calls, so
 * variation comes from the Rng passed in, and adding or removing a draw shifts what later draws
 * from the same Rng give.
 */
using System.Numerics;
using Scrapstorm.Engine;
using Rng = Scrapstorm.Game.LevelScenery.Rng;

namespace Scrapstorm.Game;

/// <summary>
/// The things each theme's roadside world is made of, as cheap static solids: what lines the road, what stands
/// near it, what stands further out, and what rises on the horizon and behind the building.
/// </summary>
internal sealed class SceneryKit
{
    /// <summary>Adds one thing standing on the ground at <paramref name="at"/> ([x, z]), at <paramref name="scale"/>.</summary>
    public delegate void Item(StaticGeometry.Builder b, Vector2 at, float scale, Rng rng);
    /// <summary>Lines one side of the road, at <paramref name="x"/> out from the centre, from z0 to z1.</summary>
    public delegate void Edge(Func<float, StaticGeometry.Builder> at, float side, float x, float z0, float z1, Rng rng);

    public required Edge Border { get; init; }
    /// <summary>
    /// The scale given to these items is a request, not a guarantee: flowers and the night
    /// billboard have fixed sizes, and several others scale their solids but not their scatter or
    /// small offsets.
    /// </summary>
    public required Item Near { get; init; }
    public required Item Middle { get; init; }
    public required Item Far { get; init; }

    private static float G => LevelScenery.Ground;
    private static Color C(byte r, byte g, byte b) => Color.FromBytes(r, g, b);
    /// <summary>
    /// Turns a ground position into a world point: the second component of the Vector2 is world Z,
    /// and y is a height above the ground level, not a world height.
    /// </summary>
    private static Vector3 P(Vector2 at, float y) => new(at.X, G + y, at.Y);
    /// <summary>
    /// Shifts brightness by one random factor shared by the three channels, so the hue holds until
    /// a channel is clamped. With the default amount the factor lies between 0.92 and 1.08; a
    /// channel at 0.95 times 1.08 would be 1.026 and is held at 1.
    /// </summary>
    private static Color Vary(Color c, Rng rng, float amount = 0.08f)
    {
        float k = 1f + rng.Range(-amount, amount);
        return new Color(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f));
    }

    /// <summary>A solid tilted by <paramref name="euler"/> (degrees) about its own centre, then placed.</summary>
    private static void Tilted(StaticGeometry.Builder b, PrimitiveShape shape, Vector3 at, Vector3 size, Vector3 euler, Color color, bool lit = true) =>
        b.Add(shape, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathUtil.Euler(euler.X, euler.Y, euler.Z)) * Matrix4x4.CreateTranslation(at), color, lit);

    /// <summary>
    /// Builds a new kit on each call, and some of its lambdas capture colours taken from look, so
    /// theme and look should belong together. A theme without its own arm, such as a newly added
    /// enum value, gets the meadow.
    /// </summary>
    public static SceneryKit Of(LevelTheme theme, ThemeLook look) => theme switch
    {
        LevelTheme.Desert => Desert(look),
        LevelTheme.Sunset => Sunset(look),
        LevelTheme.Snow => Snow(look),
        LevelTheme.Autumn => Autumn(look),
        LevelTheme.Night => Night(look),
        LevelTheme.Volcano => Volcano(look),
        _ => Meadow(look),
    };

    // ---- shared pieces -------------------------------------------------------------------------

    private static readonly Color Bark = C(120, 78, 50);

    /// <summary>
    /// Trunk with a crown, and in a quarter of cases a second, smaller crown up and to the side. At
    /// s = 1 the trunk ends at 2.2 and the crown, 2.6 high and centred at 3.3, starts at 2.0, so
    /// the two overlap and no gap shows.
    /// </summary>
    private static void RoundTree(StaticGeometry.Builder b, Vector2 at, float s, Rng rng, Color leaves)
    {
        float h = 2.2f * s;
        b.Add(PrimitiveShape.Cylinder, P(at, h / 2f), new Vector3(0.45f * s, h, 0.45f * s), Bark);
        b.Add(PrimitiveShape.Sphere, P(at, h + 1.1f * s), new Vector3(3f, 2.6f, 3f) * s, Vary(leaves, rng), rng.Range(0f, 90f));
        if (rng.Chance(0.25f))
            b.Add(PrimitiveShape.Sphere, P(at + new Vector2(0.7f, 0.3f) * s, h + 2.3f * s), new Vector3(1.9f, 1.7f, 1.9f) * s, Vary(leaves, rng, 0.12f));
    }

    /// <summary>
    /// The second clump appears in 60% of cases and gets its own, wider colour variation, which
    /// keeps the two spheres distinguishable where they overlap.
    /// </summary>
    private static void Bush(StaticGeometry.Builder b, Vector2 at, float s, Rng rng, Color leaves)
    {
        b.Add(PrimitiveShape.Sphere, P(at, 0.5f * s), new Vector3(1.8f, 1.3f, 1.6f) * s, Vary(leaves, rng), rng.Range(0f, 90f));
        if (rng.Chance(0.6f)) b.Add(PrimitiveShape.Sphere, P(at + new Vector2(0.9f, 0.2f) * s, 0.4f * s), new Vector3(1.2f, 1f, 1.2f) * s, Vary(leaves, rng, 0.14f));
    }

    /// <summary>
    /// A flattened sphere centred at ground level, so just its upper half shows and the visible
    /// height is half of size.Y. The sizes suit the far zone; themes that use hills nearer pass
    /// about 0.35 to 0.4 of the scale, which brings the width from 24–40 down to roughly 8–16.
    /// </summary>
    private static void Hill(StaticGeometry.Builder b, Vector2 at, float s, Rng rng, Color color)
    {
        var size = new Vector3(rng.Range(24f, 40f), rng.Range(8f, 14f), rng.Range(20f, 34f)) * s;
        b.Add(PrimitiveShape.Sphere, P(at, 0f), size, Vary(color, rng, 0.05f), rng.Range(0f, 180f));
    }

    private static void Rock(StaticGeometry.Builder b, Vector2 at, float s, Rng rng, Color color)
    {
        // The centre sits at 0.35s although half the height is 0.55s, so the rock is sunk about
        // 0.2s into the ground and its underside stays hidden when it tilts by up to 15 degrees.
        Tilted(b, PrimitiveShape.Sphere, P(at, 0.35f * s), new Vector3(1.6f, 1.1f, 1.3f) * s, new Vector3(rng.Range(-15f, 15f), rng.Range(0f, 180f), 0f), Vary(color, rng));
        if (rng.Chance(0.5f)) b.Add(PrimitiveShape.Box, P(at + new Vector2(1f, 0.4f) * s, 0.25f * s), new Vector3(0.8f, 0.6f, 0.7f) * s, Vary(color, rng, 0.12f), rng.Range(0f, 90f));
    }

    /// <summary>Posts along the road with two rails between them, broken into lengths so a stretch can be culled.</summary>
    private static Edge Fence(Color wood, float spacing = 5f) => (at, side, x, z0, z1, rng) =>
    {
        // Each pass lays one section of four spacings, and a remainder no longer than one spacing
        // gets no section. With spacing 5 from 0 to 47, sections start at 0, 20 and 40, the last
        // being 7 long; from 0 to 43 the last 3 units stay open.
        for (float z = z0; z < z1 - spacing; z += spacing * 4f)
        {
            float len = MathF.Min(spacing * 4f, z1 - z);
            // The builder is asked for once per section, by the section's start, so its posts and
            // rails all land in the same builder even where they reach past a boundary the caller
            // may use.
            var b = at(z);
            // The 0.01 tolerance keeps the closing post when repeated float additions land just
            // above len. A full section therefore has five posts, the fifth standing where the
            // next section begins; a 7-long section has posts at 0 and 5 while its rails run on to
            // 7.
            for (float k = 0; k <= len + 0.01f; k += spacing) b.Add(PrimitiveShape.Box, new Vector3(side * x, G + 0.6f, z + k), new Vector3(0.22f, 1.2f, 0.22f), wood);
            foreach (float y in new[] { 0.45f, 0.95f })
                b.Add(PrimitiveShape.Box, new Vector3(side * x, G + y, z + len / 2f), new Vector3(0.1f, 0.14f, len), wood);
        }
    };

    /// <summary>Things of one kind at a steady step along the road (lamps, stones, posts).</summary>
    private static Edge Row(Item item, float step) => (at, side, x, z0, z1, rng) =>
    {
        // Starting half a step in centres the items in their intervals, so adjoining stretches
        // whose length is a multiple of step keep an even spacing across the join. With step 10
        // from 0 to 35, items stand at 5, 15 and 25. Each gets scale 1, so an item wanting another
        // size must fix it in its own lambda.
        for (float z = z0 + step / 2f; z < z1; z += step) item(at(z), new Vector2(side * x, z), 1f, rng);
    };

    /// <summary>
    /// Makes an item that picks one of the given items on each call, with a chance proportional to
    /// its weight; the weights need not add up to 1.
    /// </summary>
    private static Item OneOf(params (float Weight, Item Item)[] items) => (b, at, s, rng) =>
    {
        float total = items.Sum(i => i.Weight), pick = rng.Range(0f, total);
        foreach (var (w, item) in items)
        {
            // Walks the list, using up pick until it falls to zero or below. With weights 3, 2, 2
            // and a pick of 4, the first leaves 1 and the second leaves -1, so the second item is
            // placed. The chosen item then goes on drawing from the same rng.
            if ((pick -= w) > 0f) continue;
            item(b, at, s, rng);
            return;
        }
    };

    /// <summary>
    /// Serves as a weighted choice in OneOf that leaves a spot empty; in the night theme it has
    /// weight 1 of 4, so about a quarter of the near spots stay bare.
    /// </summary>
    private static readonly Item Nothing = (_, _, _, _) => { };

    // ---- the themes ----------------------------------------------------------------------------

    private static SceneryKit Meadow(ThemeLook look)
    {
        var leaves = C(60, 170, 70);
        var hill = UIBuilder.Darker(look.Ground, 0.85f);
        // Three small boxes share one colour, so they read as one patch. Their size and spread are
        // fixed and s is ignored.
        Item flowers = (b, at, s, rng) =>
        {
            var c = rng.Pick(new[] { C(255, 90, 110), C(255, 230, 80), C(250, 250, 255), C(200, 120, 255) });
            for (int i = 0; i < 3; i++)
                b.Add(PrimitiveShape.Box, P(at + new Vector2(rng.Range(-0.8f, 0.8f), rng.Range(-0.8f, 0.8f)), 0.15f), new Vector3(0.3f, 0.3f, 0.3f), c, 45f);
        };
        Item barn = (b, at, s, rng) =>
        {
            var red = C(200, 60, 50);
            // The body is 4s high and centred at 2s, so its top is at 4s; the roof wedges below
            // rely on that height.
            b.Add(PrimitiveShape.Box, P(at, 2f * s), new Vector3(6f, 4f, 8f) * s, red);
            // Each wedge covers half of the 6s width. The quarter turn brings its 8s side along
            // the barn's length and its 3s side across it, and the opposite turns make the two
            // slopes meet in a ridge. Centred at 4.75s with a height of 1.5s, they start exactly
            // on the walls at 4s.
            Tilted(b, PrimitiveShape.Wedge, P(at + new Vector2(-1.5f * s, 0f), 4.75f * s), new Vector3(8f * s, 1.5f * s, 3f * s), new Vector3(0f, -90f, 0f), C(120, 60, 50));
            Tilted(b, PrimitiveShape.Wedge, P(at + new Vector2(1.5f * s, 0f), 4.75f * s), new Vector3(8f * s, 1.5f * s, 3f * s), new Vector3(0f, 90f, 0f), C(120, 60, 50));
            // The white panel is 6.05s wide against the body's 6s, so it stands out 0.025s on
            // either side; at equal width the faces would coincide and flicker.
            b.Add(PrimitiveShape.Box, P(at, 1.2f * s), new Vector3(6.05f, 0.3f, 2.4f) * s, C(250, 250, 250));
        };
        // Weights set how common things are: the barn's 0.6 out of 8.6 makes it about one middle
        // item in fourteen.
        return new SceneryKit
        {
            Border = Fence(C(200, 160, 110)),
            Near = OneOf((3f, (b, a, s, r) => Bush(b, a, s, r, leaves)), (2f, flowers), (2f, (b, a, s, r) => RoundTree(b, a, s * 0.8f, r, leaves))),
            Middle = OneOf((6f, (b, a, s, r) => RoundTree(b, a, s * 1.2f, r, leaves)), (2f, (b, a, s, r) => Bush(b, a, s * 1.4f, r, leaves)), (0.6f, barn)),
            Far = OneOf((3f, (b, a, s, r) => Hill(b, a, s, r, hill)), (2f, (b, a, s, r) => RoundTree(b, a, s * 1.8f, r, C(50, 150, 70)))),
        };
    }

    private static SceneryKit Desert(ThemeLook look)
    {
        var cactus = C(70, 160, 80);
        var sand = UIBuilder.Darker(look.Ground, 0.92f);
        var rock = C(190, 110, 70);
        Item cactusItem = (b, at, s, rng) =>
        {
            float h = rng.Range(2.4f, 3.6f) * s;
            b.Add(PrimitiveShape.Cylinder, P(at, h / 2f), new Vector3(0.6f * s, h, 0.6f * s), Vary(cactus, rng));
            // Each side decides on its own arm, so a cactus can have none, one or two.
            foreach (float dir in new[] { -1f, 1f })
            {
                if (!rng.Chance(0.7f)) continue;
                float y = h * rng.Range(0.4f, 0.65f);
                // The arm's horizontal part spans 0.2s to 0.9s from the axis, starting inside the
                // trunk's radius of 0.3s, and the upright below begins just under its centre line,
                // so the joints stay closed.
                b.Add(PrimitiveShape.Box, P(at + new Vector2(dir * 0.55f * s, 0f), y), new Vector3(0.7f * s, 0.35f * s, 0.35f * s), Vary(cactus, rng));
                b.Add(PrimitiveShape.Cylinder, P(at + new Vector2(dir * 0.85f * s, 0f), y + 0.55f * s), new Vector3(0.38f * s, 1.2f * s, 0.38f * s), Vary(cactus, rng));
            }
        };
        Item mesa = (b, at, s, rng) =>
        {
            float h = rng.Range(9f, 18f) * s;
            // h already contains s, so the scaling vector leaves Y at 1; multiplying the whole
            // size by s would scale the height twice.
            var w = new Vector3(rng.Range(14f, 24f), h, rng.Range(10f, 18f)) * new Vector3(s, 1f, s);
            b.Add(PrimitiveShape.Box, P(at, h / 2f), w, Vary(rock, rng, 0.05f), rng.Range(-20f, 20f));
            // Zeroing Y and then adding 0.6 gives the cap 80% of the footprint but a fixed
            // thickness, and the centre at h + 0.3 rests it on the top. It draws its own yaw, so
            // its edges don't follow the body's.
            b.Add(PrimitiveShape.Box, P(at, h + 0.3f), w * new Vector3(0.8f, 0f, 0.8f) + new Vector3(0f, 0.6f, 0f), Vary(C(220, 140, 90), rng, 0.05f), rng.Range(-20f, 20f));
        };
        Item skull = (b, at, s, rng) =>
        {
            b.Add(PrimitiveShape.Box, P(at, 0.05f), new Vector3(1.6f, 0.1f, 0.3f) * s, C(245, 240, 225), rng.Range(0f, 180f));
            b.Add(PrimitiveShape.Sphere, P(at + new Vector2(0.9f * s, 0f), 0.25f * s), new Vector3(0.6f, 0.5f, 0.5f) * s, C(245, 240, 225));
        };
        return new SceneryKit
        {
            Border = Row((b, a, s, r) => Rock(b, a, 0.6f, r, rock), 13f),
            Near = OneOf((4f, cactusItem), (3f, (b, a, s, r) => Rock(b, a, s, r, rock)), (0.7f, skull)),
            Middle = OneOf((3f, (b, a, s, r) => cactusItem(b, a, s * 1.3f, r)), (2f, (b, a, s, r) => Rock(b, a, s * 2.2f, r, rock)), (2f, (b, a, s, r) => Hill(b, a, s * 0.35f, r, sand))),
            Far = OneOf((3f, (b, a, s, r) => Hill(b, a, s, r, sand)), (2f, mesa)),
        };
    }

    private static SceneryKit Sunset(ThemeLook look)
    {
        var trunk = C(150, 100, 70);
        var frond = C(40, 130, 80);
        Item palm = (b, at, s, rng) =>
        {
            // Three trunk segments, each leaning further over, then fronds drooping round the top.
            float yaw = rng.Range(0f, 360f), lean = rng.Range(5f, 11f);
            var top = P(at, 0f);
            // Two segments are laid, the second tilted twice as far as the first: a lean of 8
            // gives 8 and then 16 degrees. top carries the end of one segment to the start of the
            // next, and finally to the fronds.
            for (int k = 0; k < 2; k++)
            {
                float tilt = lean * (k + 1), len = 2.6f * s;
                // dir is the up axis turned by the same angles that Tilted gets below, so moving
                // along it follows the cylinder's axis. Changing the angles in one place alone
                // would pull the trunk apart.
                var dir = Vector3.Transform(Vector3.UnitY, MathUtil.Euler(tilt, yaw, 0f));
                // The solid is placed by its centre, hence half a length along dir; the extra 0.1
                // of length makes neighbouring segments overlap at the bend.
                Tilted(b, PrimitiveShape.Cylinder, top + dir * len / 2f, new Vector3((0.42f - k * 0.06f) * s, len + 0.1f, (0.42f - k * 0.06f) * s), new Vector3(tilt, yaw, 0f), trunk);
                top += dir * len;
            }
            for (int i = 0; i < 4; i++)
            {
                float a = i * 90f + yaw;
                // The centre is pushed 1.1s out along angle a, and the yaw of -a turns the long X
                // side the same way. Half the length is 1.3s, so the inner end passes slightly
                // over the trunk's top and the four fronds meet there.
                Tilted(b, PrimitiveShape.Box, top + new Vector3(MathF.Cos(a * MathUtil.Deg2Rad), -0.12f, MathF.Sin(a * MathUtil.Deg2Rad)) * 1.1f * s,
                    new Vector3(2.6f, 0.12f, 0.7f) * s, new Vector3(0f, -a, -18f), Vary(frond, rng));
            }
        };
        var silhouette = C(90, 60, 120);
        // A plain block with an optional narrower top. Window rows start 3 above the ground, climb
        // by a random 3 to 6 and stop 2 below the roof, with about half of them left dark. They
        // sit on the -Z face, 0.05 beyond the wall, so they aren't buried in it.
        Item tower = (b, at, s, rng) =>
        {
            float h = rng.Range(12f, 34f) * s, w = rng.Range(5f, 9f) * s;
            var body = Vary(silhouette, rng, 0.1f);
            b.Add(PrimitiveShape.Box, P(at, h / 2f), new Vector3(w, h, w), body);
            if (rng.Chance(0.4f)) b.Add(PrimitiveShape.Box, P(at, h + 1.5f * s), new Vector3(w * 0.5f, 3f * s, w * 0.5f), body);
            // A few windows still lit, facing the road.
            for (float y = 3f; y < h - 2f; y += rng.Range(3f, 6f))
                if (rng.Chance(0.5f))
                    b.Add(PrimitiveShape.Box, P(at + new Vector2(rng.Range(-w / 3f, w / 3f), -w / 2f - 0.05f), y), new Vector3(1.2f, 0.8f, 0.1f), C(255, 210, 120), lit: false);
        };
        var bush = C(60, 140, 80);
        return new SceneryKit
        {
            Border = Row((b, a, s, r) => Bush(b, a, 0.7f, r, bush), 11f),
            Near = OneOf((4f, palm), (2f, (b, a, s, r) => Bush(b, a, s, r, bush))),
            Middle = OneOf((4f, (b, a, s, r) => palm(b, a, s * 1.3f, r)), (1f, (b, a, s, r) => Rock(b, a, s * 1.5f, r, C(170, 120, 110)))),
            Far = OneOf((5f, tower), (1f, (b, a, s, r) => Hill(b, a, s, r, UIBuilder.Darker(look.Ground, 0.8f)))),
        };
    }

    private static SceneryKit Snow(ThemeLook look)
    {
        var needles = C(40, 110, 80);
        var snow = C(250, 252, 255);
        var ice = C(170, 225, 250);
        Item pine = (b, at, s, rng) =>
        {
            b.Add(PrimitiveShape.Cylinder, P(at, 0.6f * s), new Vector3(0.4f, 1.2f, 0.4f) * s, Bark);
            var green = Vary(needles, rng);
            for (int k = 0; k < 3; k++)
            {
                // Going up, the cones stand at 1.4s, 2.55s and 3.7s with widths 2.6s, 1.9s and
                // 1.2s. Each is 1.8s high but the step is 1.15s, so they overlap into one crown.
                float y = (1.4f + k * 1.15f) * s, r = (2.6f - k * 0.7f) * s;
                b.Add(PrimitiveShape.Cone, P(at, y), new Vector3(r, 1.8f * s, r), green, rng.Range(0f, 60f));
            }
            // The topmost green cone ends at 4.6s; this cap spans 4.0s to 4.7s and is wider there,
            // so it covers the tip.
            b.Add(PrimitiveShape.Cone, P(at, 4.35f * s), new Vector3(0.9f, 0.7f, 0.9f) * s, snow);
        };
        Item snowman = (b, at, s, rng) =>
        {
            // The three balls overlap slightly: the lowest reaches 1.4s while the middle one
            // starts at 1.25s, and the head starts just below the middle one's top at 2.25s.
            b.Add(PrimitiveShape.Sphere, P(at, 0.7f * s), new Vector3(1.5f, 1.4f, 1.5f) * s, snow);
            b.Add(PrimitiveShape.Sphere, P(at, 1.75f * s), new Vector3(1.05f, 1f, 1.05f) * s, snow);
            b.Add(PrimitiveShape.Sphere, P(at, 2.55f * s), new Vector3(0.75f, 0.72f, 0.75f) * s, snow);
            // The pitch lays the cone along Z, and its offset puts it on the -Z side with its base
            // inside the head.
            Tilted(b, PrimitiveShape.Cone, P(at + new Vector2(0f, -0.55f * s), 2.55f * s), new Vector3(0.16f, 0.5f, 0.16f) * s, new Vector3(-90f, 0f, 0f), C(255, 140, 40));
            b.Add(PrimitiveShape.Cylinder, P(at, 3.05f * s), new Vector3(0.6f, 0.45f, 0.6f) * s, C(40, 40, 52));
            b.Add(PrimitiveShape.Box, P(at, 2.05f * s), new Vector3(1.1f, 0.18f, 1.1f) * s, C(230, 60, 60), 45f);
        };
        Item iceBlocks = (b, at, s, rng) =>
        {
            b.Add(PrimitiveShape.Box, P(at, 0.02f), new Vector3(rng.Range(4f, 7f), 0.06f, rng.Range(3f, 6f)) * s, C(200, 235, 250), rng.Range(0f, 90f));
            for (int i = 0; i < 3; i++)
                Tilted(b, PrimitiveShape.Box, P(at + new Vector2(rng.Range(-1.5f, 1.5f), rng.Range(-1.5f, 1.5f)) * s, 0.5f * s), new Vector3(0.9f, 1.2f, 0.9f) * s,
                    new Vector3(rng.Range(-20f, 20f), rng.Range(0f, 90f), rng.Range(-20f, 20f)), Vary(ice, rng));
        };
        Item mountain = (b, at, s, rng) =>
        {
            float h = rng.Range(22f, 40f) * s, w = rng.Range(26f, 40f) * s;
            b.Add(PrimitiveShape.Cone, P(at, h / 2f), new Vector3(w, h, w), C(140, 160, 190), rng.Range(0f, 60f));
            // The cap is the mountain's own shape at 35% size. Centred at 0.83h it ends at 1.005h,
            // so its slope lies just outside the rock's; a centre at 0.825h would make both
            // surfaces coincide.
            b.Add(PrimitiveShape.Cone, P(at, h * 0.83f), new Vector3(w * 0.35f, h * 0.35f, w * 0.35f), snow, rng.Range(0f, 60f));
        };
        return new SceneryKit
        {
            Border = Row((b, a, s, r) => b.Add(PrimitiveShape.Sphere, P(a, 0.1f), new Vector3(1.6f, 0.7f, 2.6f), C(240, 246, 255)), 9f),
            Near = OneOf((4f, (b, a, s, r) => pine(b, a, s * 0.8f, r)), (1f, snowman), (1.5f, iceBlocks)),
            Middle = OneOf((6f, (b, a, s, r) => pine(b, a, s * 1.3f, r)), (1f, (b, a, s, r) => Hill(b, a, s * 0.4f, r, look.Ground))),
            Far = OneOf((3f, mountain), (2f, (b, a, s, r) => pine(b, a, s * 2f, r))),
        };
    }

    private static SceneryKit Autumn(ThemeLook look)
    {
        var leaves = new[] { C(235, 120, 40), C(220, 70, 40), C(250, 190, 50), C(190, 90, 40) };
        // The leaf colour is drawn before RoundTree makes its own draws, so a tree has one base
        // colour, and its crowns then vary around it.
        Item tree = (b, a, s, r) => RoundTree(b, a, s, r, r.Pick(leaves));
        Item hay = (b, at, s, rng) =>
        {
            // The 90 degree roll lays the cylinder on its side, and the centre height of 0.75s
            // equals its radius, so it rests on the ground.
            Tilted(b, PrimitiveShape.Cylinder, P(at, 0.75f * s), new Vector3(1.5f, 1.6f, 1.5f) * s, new Vector3(0f, rng.Range(0f, 180f), 90f), C(235, 200, 90));
            if (rng.Chance(0.5f)) Tilted(b, PrimitiveShape.Cylinder, P(at + new Vector2(1.7f * s, 0.3f), 0.75f * s), new Vector3(1.5f, 1.6f, 1.5f) * s, new Vector3(0f, rng.Range(0f, 180f), 90f), C(225, 190, 80));
        };
        Item pumpkins = (b, at, s, rng) =>
        {
            for (int i = 0; i < 2; i++)
            {
                var p = at + new Vector2(rng.Range(-1.2f, 1.2f), rng.Range(-1.2f, 1.2f));
                // Each pumpkin's size folds s into k, so body and stem keep their proportions,
                // while the distance between pumpkins doesn't grow with s.
                float k = rng.Range(0.6f, 1f) * s;
                b.Add(PrimitiveShape.Sphere, P(p, 0.35f * k), new Vector3(0.95f, 0.7f, 0.95f) * k, C(245, 130, 30));
                b.Add(PrimitiveShape.Cylinder, P(p, 0.78f * k), new Vector3(0.12f, 0.25f, 0.12f) * k, C(60, 120, 50));
            }
        };
        Item windmill = (b, at, s, rng) =>
        {
            b.Add(PrimitiveShape.Cylinder, P(at, 4f * s), new Vector3(3f, 8f, 3f) * s, C(240, 230, 210));
            b.Add(PrimitiveShape.Cone, P(at, 9f * s), new Vector3(3.6f, 2f, 3.6f) * s, C(160, 60, 50));
            // Each box is 9s long and passes through the hub, so two of them at right angles make
            // four blades. They stand 1.7s in front of the axis, clear of the tower's 1.5s radius.
            foreach (float turn in new[] { 20f, 110f })
                Tilted(b, PrimitiveShape.Box, P(at + new Vector2(0f, -1.7f * s), 7.5f * s), new Vector3(0.5f, 9f, 0.1f) * s, new Vector3(0f, 0f, turn), C(250, 245, 235));
        };
        return new SceneryKit
        {
            Border = Fence(C(140, 90, 60), 5.5f),
            Near = OneOf((3f, tree), (2f, hay), (2f, pumpkins)),
            Middle = OneOf((6f, (b, a, s, r) => tree(b, a, s * 1.3f, r)), (1f, hay), (0.5f, windmill)),
            Far = OneOf((3f, (b, a, s, r) => Hill(b, a, s, r, UIBuilder.Darker(look.Ground, 0.8f))), (2f, (b, a, s, r) => tree(b, a, s * 1.9f, r))),
        };
    }

    private static SceneryKit Night(ThemeLook look)
    {
        var glow = look.Trim;
        // Arm and head are shifted towards x = 0, the middle of the road, by the sign of at.X, so
        // one item serves both sides: a post at 8 has its head at 6.8, one at -8 at -6.8. Sizes
        // are fixed and s is ignored.
        Item lamp = (b, at, s, rng) =>
        {
            b.Add(PrimitiveShape.Cylinder, P(at, 2.2f), new Vector3(0.2f, 4.4f, 0.2f), C(60, 64, 80));
            b.Add(PrimitiveShape.Box, P(at - new Vector2(MathF.Sign(at.X) * 0.6f, 0f), 4.4f), new Vector3(1.3f, 0.15f, 0.2f), C(60, 64, 80));
            b.Add(PrimitiveShape.Sphere, P(at - new Vector2(MathF.Sign(at.X) * 1.2f, 0f), 4.25f), new Vector3(0.55f, 0.4f, 0.55f), glow, lit: false);
        };
        var walls = new[] { C(60, 70, 110), C(80, 70, 120), C(50, 80, 110), C(90, 90, 130) };
        var lights = new[] { C(255, 220, 120), C(140, 230, 255), C(255, 140, 200) };
        Item block = (b, at, s, rng) =>
        {
            float h = rng.Range(10f, 36f) * s, w = rng.Range(6f, 11f) * s, d = rng.Range(6f, 10f) * s;
            b.Add(PrimitiveShape.Box, P(at, h / 2f), new Vector3(w, h, d), rng.Pick(walls));
            var light = rng.Pick(lights);
            // Rows of lit windows on the faces towards the road and the player.
            float face = at.X < 0 ? w / 2f + 0.05f : -w / 2f - 0.05f;
            // Rows stand 4 apart from 2.5 up and stop 1.5 below the roof, so a block 10 high has
            // rows at 2.5 and 6.5. About 30% of rows stay dark; each of the others lights one
            // face, either the side towards x = 0 or the -Z front.
            for (float y = 2.5f; y < h - 1.5f; y += 4f)
            {
                if (!rng.Chance(0.7f)) continue;
                if (rng.Chance(0.5f)) b.Add(PrimitiveShape.Box, P(at + new Vector2(face, 0f), y), new Vector3(0.1f, 1.2f, d * 0.8f), light, lit: false);
                else b.Add(PrimitiveShape.Box, P(at + new Vector2(0f, -d / 2f - 0.05f), y), new Vector3(w * 0.8f, 1.2f, 0.1f), light, lit: false);
            }
            if (rng.Chance(0.3f)) b.Add(PrimitiveShape.Cylinder, P(at, h + 2f), new Vector3(0.15f, 4f, 0.15f), C(200, 60, 60));
        };
        // The panel is thin along X and 6 long along Z, so its broad faces look across the road.
        // It starts at 4.5, half a unit below the post's top, and s has no effect, so near and
        // middle billboards are equally large.
        Item billboard = (b, at, s, rng) =>
        {
            b.Add(PrimitiveShape.Box, P(at, 2.5f), new Vector3(0.3f, 5f, 0.3f), C(60, 64, 80));
            b.Add(PrimitiveShape.Box, P(at, 6f), new Vector3(0.3f, 3f, 6f), rng.Pick(lights), lit: false);
        };
        return new SceneryKit
        {
            Border = Row(lamp, 18f),
            Near = OneOf((2f, (b, a, s, r) => Bush(b, a, s, r, C(40, 90, 80))), (1f, billboard), (1f, Nothing)),
            Middle = OneOf((5f, (b, a, s, r) => block(b, a, s * 0.7f, r)), (1f, billboard)),
            Far = block,
        };
    }

    private static SceneryKit Volcano(ThemeLook look)
    {
        var basalt = C(60, 52, 60);
        var lava = C(255, 110, 30);
        Item pool = (b, at, s, rng) =>
        {
            var size = new Vector3(rng.Range(3f, 6f), 0.06f, rng.Range(3f, 6f)) * s;
            float yaw = rng.Range(0f, 90f);
            // The three layers share one yaw so their edges stay parallel, and rise by 0.02 each
            // so that none hides or flickers against the next. The dark rim adds 0.6 on each side
            // whatever the scale.
            b.Add(PrimitiveShape.Box, P(at, 0.03f), size + new Vector3(1.2f, 0f, 1.2f), C(40, 34, 40), yaw);
            b.Add(PrimitiveShape.Box, P(at, 0.05f), size, lava, yaw, lit: false);
            b.Add(PrimitiveShape.Box, P(at, 0.07f), size * new Vector3(0.5f, 1f, 0.5f), C(255, 210, 80), yaw, lit: false);
        };
        Item spire = (b, at, s, rng) =>
        {
            float h = rng.Range(2.5f, 5f) * s;
            b.Add(PrimitiveShape.Cone, P(at, h / 2f), new Vector3(1.6f * s, h, 1.6f * s), Vary(basalt, rng), rng.Range(0f, 60f));
            // The side cone is 0.6h high and centred at 0.3h, so it stands on the ground beside
            // the main one.
            if (rng.Chance(0.5f)) b.Add(PrimitiveShape.Cone, P(at + new Vector2(1f * s, 0.4f), h * 0.3f), new Vector3(1f * s, h * 0.6f, 1f * s), Vary(basalt, rng));
        };
        Item volcano = (b, at, s, rng) =>
        {
            float h = rng.Range(20f, 34f) * s, w = rng.Range(30f, 44f) * s;
            b.Add(PrimitiveShape.Cone, P(at, h / 2f), new Vector3(w, h, w), C(80, 60, 70), rng.Range(0f, 60f));
            // At 0.86h the mountain is 0.14w wide and this disc is 0.2w, so it shows as a glowing
            // ring around the slope rather than being hidden inside.
            b.Add(PrimitiveShape.Cylinder, P(at, h * 0.86f), new Vector3(w * 0.2f, 0.5f, w * 0.2f), lava, lit: false);
            // The puffs widen as they climb: at s = 1 they are 6, 8.4 and 10.8 wide, at 2, 5.5 and
            // 9 above the peak. Just their size follows s, not the gaps between them.
            for (int i = 0; i < 3; i++)
                b.Add(PrimitiveShape.Sphere, P(at + new Vector2(rng.Range(-2f, 2f), rng.Range(-2f, 2f)), h + 2f + i * 3.5f), new Vector3(6f, 4f, 6f) * (1f + i * 0.4f) * s, C(120, 110, 120));
        };
        return new SceneryKit
        {
            Border = Row((b, a, s, r) => Rock(b, a, 0.7f, r, basalt), 10f),
            Near = OneOf((3f, (b, a, s, r) => Rock(b, a, s * 1.2f, r, basalt)), (2f, pool), (2f, spire)),
            Middle = OneOf((3f, (b, a, s, r) => spire(b, a, s * 1.8f, r)), (2f, pool), (1f, (b, a, s, r) => Hill(b, a, s * 0.35f, r, C(90, 70, 70)))),
            Far = OneOf((2f, volcano), (3f, (b, a, s, r) => Hill(b, a, s, r, UIBuilder.Darker(look.Ground, 0.85f)))),
        };
    }
}
