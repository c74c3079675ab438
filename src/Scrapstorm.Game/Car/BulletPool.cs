using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The car's bullets, made once and fired again and again: a shot takes a parked bullet (or clones one the first
/// time the pool runs short), a spent bullet is switched off and parked, and a hit's spark is the template's burst
/// played where it hit. So a shot clones nothing and makes no object for its spark. Switched on again, a bullet
/// joins the physics world as a clone would, on a kept body and its own last shape (the physics world keeps both).
/// </summary>
public sealed class BulletPool
{
    /// <summary>The most bullets kept; past it (more in flight than a full car fires in their lifetime) a shot is a bullet of its own, destroyed when spent.</summary>
    public const int Capacity = 48;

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

    /// <summary>A bullet at <paramref name="position"/> turned to <paramref name="rotation"/>, still, switched on and ready to be pushed.</summary>
    public SceneObject Fire(Vector3 position, Quaternion rotation)
    {
        Bullet? bullet = null;
        while (_parked.Count > 0 && bullet is null)
        {
            var b = _parked.Pop();
            if (!b.IsDestroyed && !b.SceneObject.IsMarkedForDestroy) bullet = b;
        }
        if (bullet is null)
        {
            var o = _scene.Instantiate(_bullet, position, rotation);
            bullet = o.GetComponentInChildren<Bullet>();
            if (bullet is null) return o;
            bullet.Launch(Made < Capacity ? this : null);
            if (Made < Capacity) Made++;
            return o;
        }
        var root = bullet.Root;
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        root.SetActive(true);
        if (root.GetComponent<Rigidbody>() is { } body)
        {
            // It comes back with the speed it had when it was switched off; the push alone is to move it.
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
        }
        bullet.Launch(this);
        return root;
    }

    /// <summary>Switches a spent bullet off and keeps it for the next shot.</summary>
    public void Park(Bullet bullet)
    {
        bullet.Root.SetActive(false);
        _parked.Push(bullet);
    }
}
