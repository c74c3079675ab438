/*
 * Covers what the renderer draws from: per-clone materials, the list of active renderers, the
 * built-in primitive meshes and particle bursts. The list and mesh tests inspect their data
 * directly without running a frame. The tint test and the last particle test go through a
 * TestHost, because tweens and particles advance as frames run. ParticleWorld is also driven by
 * hand with Update, which lets its test choose exact time steps.
 */
using System.Numerics;

namespace Scrapstorm.Engine.Tests.Rendering;

public class MeshRendererTests
{
    [Fact]
    public void Each_clone_tints_its_own_material()
    {
        using var test = new TestHost();
        var (runtime, host) = (test.Runtime, test.Host);
        var template = Template.Create("Crate", root =>
        {
            var r = root.AddComponent<MeshRenderer>();
            r.Material = new Material(Color.Red);
        });
        var a = runtime.Scene.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = runtime.Scene.Instantiate(template).GetComponent<MeshRenderer>()!;

        a.Material.TweenColor(Color.Blue, 0.5f, Ease.Linear);
        // Longer than the 0.5 s tween, so the colour has arrived at exactly blue and can be
        // compared for equality.
        host.RunSeconds(0.6);

        Assert.Equal(Color.Blue, a.Material.Color);
        Assert.Equal(Color.Red, b.Material.Color);
        Assert.Equal(Color.Red, template.Root.GetComponent<MeshRenderer>()!.Material.Color);
    }

    [Fact]
    public void Only_active_renderers_are_drawn()
    {
        using var runtime = new Runtime();
        var objs = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            var o = runtime.Scene.CreateObject($"box{i}");
            o.AddComponent<MeshRenderer>();
            objs.Add(o);
        }
        objs[1].SetActive(false);
        // DestroyImmediate is used since no frame runs here in which a deferred destroy could take
        // effect.
        runtime.Scene.DestroyImmediate(objs[3]);
        objs[4].GetComponent<MeshRenderer>()!.Enabled = false;

        // Sorted by name, so the test does not depend on the order of the renderer list.
        var drawn = runtime.Rendering.Renderers.Select(r => r.SceneObject.Name).OrderBy(n => n).ToArray();
        Assert.Equal(new[] { "box0", "box2" }, drawn);

        objs[1].SetActive(true);
        // box0, box1 and box2. The disabled renderer of box4 stays out although its object is
        // active.
        Assert.Equal(3, runtime.Rendering.Renderers.Count);
    }

    [Theory]
    [InlineData(PrimitiveShape.Box, false)]
    [InlineData(PrimitiveShape.Cylinder, false)]
    [InlineData(PrimitiveShape.Sphere, false)]
    [InlineData(PrimitiveShape.Wedge, false)]
    [InlineData(PrimitiveShape.Cone, false)]
    [InlineData(PrimitiveShape.Cylinder, true)]
    [InlineData(PrimitiveShape.Sphere, true)]
    [InlineData(PrimitiveShape.Cone, true)]
    public void Every_solid_fits_the_unit_box_and_faces_outwards(PrimitiveShape shape, bool coarse)
    {
        var mesh = coarse ? PrimitiveMesh.GetCoarse(shape) : PrimitiveMesh.Get(shape);
        // Vertices form a plain triangle list, three per triangle, which the loop below relies on.
        Assert.True(mesh.VertexCount > 0 && mesh.VertexCount % 3 == 0);
        if (coarse) Assert.True(mesh.VertexCount < PrimitiveMesh.Get(shape).VertexCount / 2, $"{mesh.VertexCount} vertices");
        // Picks a point strictly inside each solid. The wedge's slope passes through the origin,
        // where the facing test would give 0 and fail, so its point is moved down and towards the
        // high end.
        var inside = shape switch { PrimitiveShape.Wedge => new Vector3(0, -0.25f, 0.25f), PrimitiveShape.Cone => new Vector3(0, -0.25f, 0), _ => Vector3.Zero };
        for (int i = 0; i < mesh.VertexCount; i += 3)
        {
            var a = mesh.Positions[i]; var b = mesh.Positions[i + 1]; var c = mesh.Positions[i + 2];
            foreach (var p in new[] { a, b, c })
                Assert.True(MathF.Abs(p.X) <= 0.5001f && MathF.Abs(p.Y) <= 0.5001f && MathF.Abs(p.Z) <= 0.5001f);
            // The corner order sets the direction of this cross product, so a reversed winding
            // turns it inwards.
            var n = Vector3.Cross(b - a, c - a);
            // Compares the normal with the direction from the inner point to the triangle's
            // centre. This works because the solids are convex, so each face looks away from any
            // inner point.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - inside) > 0, $"triangle {i / 3} of {shape} faces inwards");
        }
    }

    [Fact]
    public void A_ramp_is_high_at_its_far_end_and_flat_at_its_near_end()
    {
        var mesh = PrimitiveMesh.Get(PrimitiveShape.Wedge);
        // Highest vertex at the given z. Max throws when no vertex lies there, so a missing end
        // fails the test too.
        float TopAt(float z) => mesh.Positions.Where(p => MathF.Abs(p.Z - z) < 1e-4f).Max(p => p.Y);
        Assert.Equal(0.5f, TopAt(0.5f), 4);
        Assert.Equal(-0.5f, TopAt(-0.5f), 4);
    }

    [Fact]
    public void A_particle_burst_lives_for_its_lifetime_then_is_gone()
    {
        var world = new ParticleWorld();
        var burst = new ParticleBurst { Count = 18, MinLifetime = 0.25f, MaxLifetime = 0.55f };
        world.Emit(burst, new Vector3(1, 2, 3));
        Assert.Equal(burst.Count, world.Count);
        // At 0.125 s even the shortest-lived particle, at 0.25 s, is still alive.
        world.Update(burst.MinLifetime * 0.5f);
        Assert.Equal(burst.Count, world.Count);
        Assert.Contains(world.Live.ToArray(), p => p.Position != new Vector3(1, 2, 3));
        // Brings the total to 0.675 s, past the longest lifetime of 0.55 s.
        world.Update(burst.MaxLifetime);
        Assert.Equal(0, world.Count);
    }

    [Fact]
    public void Particles_advance_inside_the_headless_frame_on_scaled_time()
    {
        using var test = new TestHost();
        var particles = test.Runtime.Rendering.Particles;
        // Gravity is 0, so any movement comes from the velocity a particle was emitted with.
        test.Runtime.Rendering.PlayBurst(new ParticleBurst { Count = 8, MinLifetime = 1f, MaxLifetime = 1f, Gravity = 0f }, Vector3.Zero);
        test.Runtime.Clock.TimeScale = 0f;
        // At time scale 0 frames still run, but the particles must neither move nor age.
        test.Frames(10);
        Assert.All(particles.Live.ToArray(), p => Assert.Equal(Vector3.Zero, p.Position));
        test.Runtime.Clock.TimeScale = 1f;
        test.Frames(1);
        Assert.All(particles.Live.ToArray(), p => Assert.NotEqual(Vector3.Zero, p.Position));
        // Together with the frame before, this outlasts the 1 s lifetime.
        test.Frames(60);
        Assert.Equal(0, particles.Count);
    }
}
