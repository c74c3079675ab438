using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// A prop that breaks into loose pieces: the intact body is swapped for a broken body whose kinematic pieces
/// come alive. Obstacles break when the car drives into them; damageable props break on their seventh bullet
/// hit, blow apart and pay coins that fly to the HUD's counter.
/// </summary>
public sealed class BrokenObject : Component
{
    public SceneObject? originalObject;
    public SceneObject? brokenObject;
    public SceneObject? ExplosionEffect;
    public Template? CoinSplashPrefab;
    public Template? CoinSpritePrefab;
    public int CoinSpriteSpawnCount;

    public const float ObstaclePush = 300f;
    public const float ExplosionStrength = 15f;
    public const float ExplosionRadius = 3f;
    public const float ExplosionUpwards = 1f;
    public const float PieceLife = 5f;
    public const float SplashLife = 2f;
    public const float CoinFlight = 0.7f;
    public const float CoinInterval = 0.1f;

    // Shared by every prop: a crack runs to its end before another can start.
    private static readonly List<Rigidbody> Bodies = new();

    private bool _broken;

    public bool IsBroken => _broken;

    /// <summary>Breaks the prop, once: as an obstacle hit by the car, or (false) blown apart by bullets with a coin payout.</summary>
    public void CrackEffect(bool IsObstacle)
    {
        if (_broken) return;
        _broken = true;
        if (!IsObstacle)
        {
            var mover = GetComponent<WaypointMove>();
            if (mover is not null) mover.PatrolCoroutine = false;
        }
        originalObject?.SetActive(false);
        if (brokenObject is null) return;
        brokenObject.SetActive(true);

        var bodies = Bodies;
        bodies.Clear();
        brokenObject.GetComponentsInChildren(bodies);
        var centre = brokenObject.Transform.Position;
        var grandparent = Transform.Parent?.Parent;
        foreach (var rb in bodies)
        {
            rb.IsKinematic = false;
            if (IsObstacle)
            {
                rb.AddForce(rb.Transform.Forward * ObstaclePush, ForceMode.Force);
            }
            else
            {
                rb.AddExplosionForce(ExplosionStrength, centre, ExplosionRadius, ExplosionUpwards, ForceMode.VelocityChange);
                rb.SceneObject.Layer = PhysicsLayers.Layer(PhysicsLayers.Default);
                rb.Transform.SetParent(grandparent, true);
            }
            Destroy(rb.SceneObject, PieceLife);
        }
        bodies.Clear();
        if (IsObstacle) return;

        ExplosionEffect?.GetComponent<ParticleEffect>()?.Play();
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(SoundID.Explosion);
        StartRoutine(CollectCoin(Transform.Position));
    }

    /// <summary>Pays the prop's coins from world position <paramref name="pos"/>: a splash, then one flying sprite per coin.</summary>
    public IEnumerator<Wait> CollectCoin(Vector3 pos)
    {
        if (CoinSplashPrefab is not null)
        {
            var splash = Instantiate(CoinSplashPrefab, pos, CoinSplashPrefab.Root.Transform.Rotation);
            Destroy(splash, SplashLife);
        }
        if (!_coins.Start(Runtime, Runtime.Rendering.MainCamera, CoinSpritePrefab, pos, CoinSpriteSpawnCount)) yield break;
        while (_coins.Launching)
        {
            yield return Wait.NextFrame;
            _coins.Step(Time.TimeAsDouble);
        }
        // The payout's last step is a wait, like every launch before it.
        yield return Wait.Seconds(CoinInterval);

        var tagged = new List<SceneObject>();
        foreach (var root in Scene.Roots) CollectTagged(root, CoinContent.CloneTag, tagged);
        foreach (var o in tagged) Destroy(o);
    }

    private readonly CoinPayout _coins = new(CoinFlight, CoinInterval);

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (o.IsDestroyed) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var child in o.Transform.Children) CollectTagged(child.SceneObject, tag, into);
    }

    // A payout stops with its prop (a level replaced mid-payout); whatever it has not launched is paid now.
    protected override void OnDeactivate() => _coins.Teardown();

    protected override void OnDestroyed() => _coins.Teardown();
}
