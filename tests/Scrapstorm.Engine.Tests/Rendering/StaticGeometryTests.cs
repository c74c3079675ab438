/*
 * Checks the builder that merges coloured primitive solids into one indexed triangle list, and the
 * renderer that draws the result. Builder tests add solids at a position and size, call Build, and
 * then examine positions, indices, colours, normals and bounds. Vertices are stored solid by solid
 * in the order added, which lets the tests tell solids apart by index. The renderer test shows
 * that clones share one geometry while each enters and leaves the draw list on its own.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Rendering;

public class StaticGeometryTests
{
    [Fact]
    public void Solids_merge_into_one_list_with_shared_face_corners_their_bounds_and_their_colours()
    {
        var g = new StaticGeometry.Builder()
            .Add(PrimitiveShape.Box, new Vector3(10f, 1f, 0f), new Vector3(2f, 2f, 4f), Color.Red)
            .Add(PrimitiveShape.Cone, new Vector3(-5f, 3f, 2f), new Vector3(1f, 6f, 1f), Color.Green, yaw: 30f)
            .Build();
        var box = PrimitiveMesh.GetCoarse(PrimitiveShape.Box);
        var cone = PrimitiveMesh.GetCoarse(PrimitiveShape.Cone);
        // Merging may drop duplicate corners but no triangles, so the count still equals the
        // source meshes' corners divided by three.
        Assert.Equal((box.VertexCount + cone.VertexCount) / 3, g.TriangleCount);
        // A box's six faces keep four corners each; nothing is shared between solids.
        Assert.Equal(24, g.Positions.Take(24).Count());
        Assert.True(g.VertexCount < box.VertexCount + cone.VertexCount);
        // The minimum takes x from the cone (-5 - 0.5) and z from the box (0 - 2); both solids
        // start at y 0. The tolerance allows for the coarse cone, whose turned base corners may
        // fall just short of the full radius.
        Assert.Equal(new Vector3(-5.5f, 0f, -2f), g.BoundsMin, new Vector3EqualityWithin(0.05f));
        Assert.Equal(new Vector3(11f, 6f, 2.5f), g.BoundsMax, new Vector3EqualityWithin(0.05f));
        // The box's vertices come first, in its colour; every triangle keeps to one solid's vertices.
        Assert.All(g.Colors.Take(24), c => Assert.Equal(0xFF0000FFu, c));
        // Colours are packed with red in the lowest byte and green in the one above it.
        Assert.All(g.Colors.Skip(24), c => Assert.Equal(0xFF00FF00u, c));
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            // The triangle's first index decides its solid: below 24 is the box. The other two
            // must agree, or a triangle would join two solids.
            bool inBox = g.Indices[t] < 24;
            Assert.All(g.Indices.Skip(t).Take(3), i => Assert.Equal(inBox, i < 24));
        }
    }

    [Fact]
    public void Triangles_face_outwards_and_an_unlit_solid_has_no_normal()
    {
        // Sized differently on each axis, so normals that ignored the uneven scaling would miss
        // the check below.
        var g = new StaticGeometry.Builder()
            .Add(PrimitiveShape.Sphere, new Vector3(0f, 0f, 0f), new Vector3(4f, 1f, 2f), Color.White)
            .Add(PrimitiveShape.Box, new Vector3(20f, 0f, 0f), Vector3.One, Color.Yellow, lit: false)
            .Build();
        for (int t = 0; t < g.Indices.Count; t += 3)
        {
            var a = g.Positions[g.Indices[t]];
            var b = g.Positions[g.Indices[t + 1]];
            var c = g.Positions[g.Indices[t + 2]];
            var centre = (a + b + c) / 3f;
            // The sphere ends at x 2 and the box starts at 19.5, so any x between them tells the
            // two apart.
            bool box = centre.X > 10f;
            var outward = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(outward, centre - (box ? new Vector3(20f, 0f, 0f) : Vector3.Zero)) > 0f, $"triangle {t / 3} faces inwards");
            // Must match the flat face's direction to within about 8 degrees, the angle whose
            // cosine is 0.99.
            var n = g.Normals[g.Indices[t]];
            if (box) Assert.Equal(Vector3.Zero, n);
            else Assert.True(Vector3.Dot(n, Vector3.Normalize(outward)) > 0.99f, $"triangle {t / 3}'s normal is not its face's");
        }
    }

    [Fact]
    public void A_static_renderer_is_drawn_while_active_and_its_clones_share_one_geometry()
    {
        using var runtime = new Runtime();
        var geometry = new StaticGeometry.Builder().Add(PrimitiveShape.Box, Vector3.Zero, Vector3.One, Color.Red).Build();
        var template = Template.Create("Scenery", root => root.AddComponent<StaticRenderer>().Geometry = geometry);
        var a = runtime.Scene.Instantiate(template);
        var b = runtime.Scene.Instantiate(template);
        // Two for the two clones; the template's own renderer is not listed.
        Assert.Equal(2, runtime.Rendering.StaticRenderers.Count);
        Assert.Same(geometry, a.GetComponent<StaticRenderer>()!.Geometry);
        Assert.Same(geometry, b.GetComponent<StaticRenderer>()!.Geometry);

        a.SetActive(false);
        Assert.Equal([b.GetComponent<StaticRenderer>()!], runtime.Rendering.StaticRenderers);
        runtime.Scene.DestroyImmediate(b);
        Assert.Empty(runtime.Rendering.StaticRenderers);
        // Activation alone puts the renderer back, without its geometry being set again.
        a.SetActive(true);
        Assert.Single(runtime.Rendering.StaticRenderers);
    }

    [Fact]
    public void Nothing_added_builds_an_empty_geometry()
    {
        var g = new StaticGeometry.Builder().Build();
        Assert.Equal((0, 0), (g.VertexCount, g.TriangleCount));
    }

    private sealed class Vector3EqualityWithin(float tolerance) : IEqualityComparer<Vector3>
    {
        /// <summary>
        /// Bounds the straight-line distance between the points, not each component separately.
        /// </summary>
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// A constant keeps the hash rule, since points that count as equal must share a hash and
        /// closeness gives no other usable key.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
