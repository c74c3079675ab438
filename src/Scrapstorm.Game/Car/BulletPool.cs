using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The car's bullets, made once and fired again and again: a shot takes a parked bullet (or clones one the first
/// time the pool runs short), a spent bullet is hidden and parked asleep far below the world, its body kept, and a
/// hit's spark is the template's burst played where it hit. So shooting makes no garbage: no clone per shot, no
/// physics body made per shot, no object per spark.
/// </summary>
public sealed class BulletPool
{
    /// <summary>The most bullets kept; past it (more in flight than a full car fires in their lifetime) a shot is a bullet of its own, destroyed when spent.</summary>
    public const int Capacity = 48;

    /// <summary>How far below the world parked bullets wait, each in a place of its own so they never touch.</summary>
    private const float ParkDepth = -500f, ParkSpacing = 3f;

    private readonly Scene _scene;
    private readonly Template _bullet;
    private readonly Stack<Bullet> _parked = new();

    public BulletPool(Scene scene, Template bullet)
    {
        _scene = scene;
        _bullet = bullet;
    }

    /// <summary>Bullets the pool has made, parked or in flight.</summary>
    public int Made { get; private set; }

    /// <summary>A bullet at <paramref name="position"/> turned to <paramref name="rotation"/>, still, shown and ready to be pushed.</summary>
    public SceneObject? Fire(Vector3 position, Quaternion rotation)
    {
        Bullet? bullet = null;
        while (_parked.Count > 0 && bullet is null)
        {
            var b = _parked.Pop();
            if (b.IsActiveAndEnabled && !b.SceneObject.IsMarkedForDestroy) bullet = b;
        }
        if (bullet is null)
        {
            var o = _scene.Instantiate(_bullet, position, rotation);
            bullet = o.GetComponentInChildren<Bullet>();
            if (bullet is null) return o;
            if (Made == Capacity)
            {
                bullet.Launch(null);
                return o;
            }
            bullet.PoolSlot = Made++;
        }
        var root = bullet.Root;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        bullet.Show(true);
        if (root.GetComponent<Rigidbody>() is { } body)
        {
            // Still when it was parked, so the push alone gives it its speed.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.WakeUp();
        }
        bullet.Launch(this);
        return root;
    }

    /// <summary>Hides a spent bullet and parks it asleep out of the way until the next shot.</summary>
    public void Park(Bullet bullet)
    {
        bullet.Show(false);
        var root = bullet.Root;
        root.Transform.Position = new Vector3(ParkSpacing * bullet.PoolSlot, ParkDepth, 0f);
        if (root.GetComponent<Rigidbody>() is { } body)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.Sleep();
        }
        _parked.Push(bullet);
    }
}
