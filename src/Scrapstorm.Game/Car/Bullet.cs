using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Sits on a child of a bullet (the one with its collider) and removes the whole bullet when it hits
/// anything, leaving a spark where it hit. A bullet that hits nothing is removed once it has flown out of
/// range or for longer than its life, so misses never pile up. A bullet of the car's pool is switched off for
/// its next shot instead of destroyed.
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
    private bool _spent, _launched, _parkDue;
    private BulletPool? _pool;
    private ParticleBurst? _spark;

    /// <summary>The whole bullet: the object with its body.</summary>
    public SceneObject Root => Transform.Parent?.SceneObject ?? SceneObject;
    /// <summary>True from its shot until it hits something or is given up.</summary>
    public bool InFlight => _launched && !_spent;

    protected override void OnStart()
    {
        if (!_launched) Launch(null);
    }

    /// <summary>Starts a flight from where the bullet is now; <paramref name="pool"/> gets it back when it is spent.</summary>
    public void Launch(BulletPool? pool)
    {
        _launched = true;
        _pool = pool;
        _start = Transform.Position;
        _age = 0f;
        _spent = false;
        _parkDue = false;
        _body ??= SceneObject.GetComponentInParent<Rigidbody>();
        _level = LevelController.Instance?.CurrentLevelObj;
        // A pooled bullet plays the spark's burst itself rather than cloning an object for it.
        _spark ??= pool is not null ? ExplationParticle?.Root.GetComponent<ParticleEffect>()?.Burst : null;
        // A bullet used again starts with a short streak, as a new one grows it.
        if (Tracer is not null) Tracer.LocalScale = new Vector3(1f, 1f, 0.05f);
    }

    protected override void OnUpdate()
    {
        if (_spent)
        {
            if (_parkDue) Park();
            return;
        }
        _age += Time.DeltaTime;
        var pos = Transform.Position;
        // A shot belongs to the level it was fired in: a new or restarted level starts without stray bullets.
        if (_age > LifeTime || pos.Y < Floor || Vector3.DistanceSquared(pos, _start) > Range * Range || LevelController.Instance?.CurrentLevelObj != _level)
        {
            Spend();
            Park();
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
        if (_pool is not null && _spark is not null) Runtime.Rendering.PlayBurst(_spark, collision.Point);
        else if (ExplationParticle is not null) Instantiate(ExplationParticle, collision.Point, Quaternion.Identity);
        Spend();
    }

    /// <summary>Done flying. A pooled one is switched off at its next frame step, as a destroyed one goes at the frame's end: the piece it hit hears of the contact too.</summary>
    private void Spend()
    {
        _spent = true;
        if (_pool is not null) _parkDue = true;
        else Destroy(Root);
    }

    private void Park()
    {
        if (!_parkDue) return;
        _parkDue = false;
        _pool!.Park(this);
    }
}
