using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Sits on a child of a bullet (the one with its collider) and removes the whole bullet when it hits
/// anything, leaving a spark where it hit. A bullet that hits nothing is removed once it has flown out of
/// range or for longer than its life, so misses never pile up.
/// </summary>
public sealed class Bullet : Component
{
    /// <summary>The spark left where the bullet hit.</summary>
    public Template? ExplationParticle;
    /// <summary>The glowing streak, turned along the flight every frame.</summary>
    public Transform? Tracer;
    public float LifeTime = 2.5f;
    /// <summary>Units from where it was fired before a miss is removed.</summary>
    public float Range = 110f;
    public float Floor = -6f;
    /// <summary>Length of the streak once the bullet has flown that far.</summary>
    public float TracerLength = BulletContent.TracerLength;

    private Vector3 _start;
    private SceneObject? _level;
    private float _age;
    private Rigidbody? _body;
    private bool _spent;

    private SceneObject Root => Transform.Parent?.SceneObject ?? SceneObject;

    protected override void OnStart()
    {
        _start = Transform.Position;
        _body = SceneObject.GetComponentInParent<Rigidbody>();
        _level = LevelController.Instance?.CurrentLevelObj;
    }

    protected override void OnUpdate()
    {
        _age += Time.DeltaTime;
        var pos = Transform.Position;
        // A shot belongs to the level it was fired in: a new or restarted level starts without stray bullets.
        if (_age > LifeTime || pos.Y < Floor || Vector3.DistanceSquared(pos, _start) > Range * Range || LevelController.Instance?.CurrentLevelObj != _level)
        {
            Spend();
            return;
        }
        if (Tracer is null || _body is null) return;
        var v = _body.Velocity;
        if (v.LengthSquared() > 1e-4f) Tracer.Rotation = Transform.LookRotation(v, Vector3.UnitY);
        // The streak grows out of the muzzle: at full length from the first frame it would fill the view just in front of the camera.
        float grown = MathF.Min(1f, MathF.Max(0.05f, Vector3.Distance(pos, _start) / TracerLength));
        Tracer.LocalScale = new Vector3(1f, 1f, grown);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        if (ExplationParticle is not null) Instantiate(ExplationParticle, collision.Point, Quaternion.Identity);
        Spend();
    }

    private void Spend()
    {
        _spent = true;
        Destroy(Root);
    }
}
