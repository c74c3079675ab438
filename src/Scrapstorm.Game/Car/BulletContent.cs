using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.ContentNodes;

namespace Scrapstorm.Game;

/// <summary>
/// The car's bullet and its hit spark. A bullet is a glowing slug with a streak behind it; it ignores gravity
/// (at its speed a falling bullet would miss the aimed point visibly) and is light, so a hit knocks a piece
/// out without blasting it across the plaza. Tune the shot here.
/// </summary>
public static class BulletContent
{
    public const float Mass = 0.15f;
    /// <summary>Size of the slug's collider, and of the glowing ball drawn for it (smaller, so a volley never hides what it hits).</summary>
    public const float SlugSize = 0.5f, SlugLook = 0.28f;
    public const float TracerLength = 2.4f;
    public const float TracerThickness = 0.09f;
    public const float LifeTime = 2.5f;
    public const float Range = 110f;

    public static readonly Color Core = Color.FromBytes(255, 250, 200);
    public static readonly Color Streak = Color.FromBytes(255, 160, 40);

    /// <summary>Root: the rigid body; child 0: the slug with its collider and the <see cref="Bullet"/>; child 1: the streak.</summary>
    public static Template Bullet(Template spark) => Template.Create("Bullet", root =>
    {
        int layer = PhysicsLayers.Layer(PhysicsLayers.Bullet);
        root.Layer = layer;
        var body = root.AddComponent<Rigidbody>();
        body.Mass = Mass;
        body.UseGravity = false;
        body.AngularDrag = 0f;

        var slug = Node(root, "Slug", Vector3.Zero);
        slug.Layer = layer;
        slug.AddComponent<BoxCollider>().Size = new Vector3(SlugSize);
        var look = slug.AddComponent<MeshRenderer>();
        look.Shape = PrimitiveShape.Sphere;
        look.Size = new Vector3(SlugLook);
        look.Color = Core;
        look.Material.Unlit = true;

        var tracer = Node(root, "Tracer", Vector3.Zero);
        var streak = tracer.AddComponent<MeshRenderer>();
        streak.Shape = PrimitiveShape.Box;
        streak.Size = new Vector3(TracerThickness, TracerThickness, TracerLength);
        // Behind the slug: the streak trails the flight.
        streak.Offset = new Vector3(0f, 0f, -TracerLength / 2f);
        streak.Color = Streak;
        streak.Material.Unlit = true;

        var bullet = slug.AddComponent<Bullet>();
        bullet.ExplationParticle = spark;
        bullet.Tracer = tracer.Transform;
        bullet.LifeTime = LifeTime;
        bullet.Range = Range;
    });

    /// <summary>A quick burst of sparks where a bullet hit; it removes itself.</summary>
    public static Template Spark() => Template.Create("BulletSpark", o =>
    {
        var fx = o.AddComponent<ParticleEffect>();
        var burst = ParticlePresets.Sparks();
        burst.Count = 20;
        burst.Size = 0.22f;
        burst.MaxSpeed = 7f;
        burst.MaxLifetime = 0.45f;
        fx.Burst = burst;
        fx.PlayOnActivate = true;
        fx.DestroyWhenDone = true;
    });
}
