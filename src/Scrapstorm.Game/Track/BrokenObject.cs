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
    public const string UITempName = "UITempTransform";

    // Shared by every prop: a crack runs to its end before another can start.
    private static readonly List<Rigidbody> Bodies = new();

    private bool _broken;
    // Coins of a running payout not launched yet; credited if the payout is torn down before it launches them.
    private int _owed;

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
        var hud = FindObjectOfType<UIGameplay>();
        if (hud is null) yield break;
        var target = (hud.CoinTransform ?? hud.Transform).Position;
        var parent = Scene.Find(UITempName)?.Transform;
        var camera = Runtime.Rendering.MainCamera;
        var pool = FindObjectOfType<CoinSpritePool>();

        _owed = Math.Max(0, CoinSpriteSpawnCount);
        CoinSprite.Promise(_owed);
        for (int i = 0; i < CoinSpriteSpawnCount; i++)
        {
            if (CoinSpritePrefab is null || parent is null || camera is null) break;
            var coin = CoinSpritePool.Take(pool, CoinSpritePrefab, parent);
            var screen = camera.WorldToScreenPoint(pos);
            // The coin goes with its sprite from here.
            _owed--;
            CoinSprite.Settle(1);
            if (coin is not null) coin.Fly(new Vector3(screen.X, screen.Y, 0f), target, CoinFlight);
            else Credit(1);
            yield return Wait.Seconds(CoinInterval);
        }
        // Nothing to fly them with: the coins are still the player's.
        PayOwed();

        var tagged = new List<SceneObject>();
        foreach (var root in Scene.Roots) CollectTagged(root, CoinContent.CloneTag, tagged);
        foreach (var o in tagged) Destroy(o);
    }

    private static void CollectTagged(SceneObject o, string tag, List<SceneObject> into)
    {
        if (o.IsDestroyed) return;
        if (o.Tag == tag) into.Add(o);
        foreach (var child in o.Transform.Children) CollectTagged(child.SceneObject, tag, into);
    }

    /// <summary>Credits what the running payout has not launched yet.</summary>
    private void PayOwed()
    {
        int coins = _owed;
        _owed = 0;
        CoinSprite.Settle(coins);
        Credit(coins);
    }

    private static void Credit(int coins)
    {
        if (coins <= 0 || !AppValueController.Instance.IsAlive()) return;
        for (int i = 0; i < coins; i++) AppValueController.Instance!.GameMoneyEconomy(1);
    }

    // A payout stops with its prop (a level replaced mid-payout); whatever it still owes is paid now.
    protected override void OnDeactivate() => PayOwed();

    protected override void OnDestroyed() => PayOwed();
}
