using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Coins flying from a point of the world to the HUD's coin counter: one sprite every <see cref="Spacing"/>
/// seconds, the first at once, each credited as it lands (or when it is torn down on the way). The car's track
/// coins and broken props pay this way. The owner paces the launches from its frame step, so a payout makes no
/// garbage; several payouts may run at once. Saves are held from a payout's start to its last landing, so it
/// costs one write, not one per coin.
/// </summary>
public sealed class CoinPayout
{
    /// <summary>Seconds a sprite takes to reach the counter, and between two launches.</summary>
    public readonly float Flight, Spacing;

    private struct Run
    {
        public Vector3 From, Target;
        public Transform? Parent;
        public Camera? Camera;
        public Template? Sprite;
        public int Left;
        public double NextAt;
    }

    private readonly List<Run> _runs = new();
    private CoinSpritePool? _pool;
    private PreferenceStore? _prefs;
    private int _inFlight;
    private bool _holding;

    public CoinPayout(float flight, float spacing) => (Flight, Spacing) = (flight, spacing);

    /// <summary>True while coins of a payout wait to be launched.</summary>
    public bool Launching => _runs.Count > 0;

    /// <summary>
    /// Starts paying <paramref name="coins"/> from world position <paramref name="from"/>, seen through
    /// <paramref name="camera"/>, to the HUD's counter as <paramref name="sprite"/>s. Without a HUD the coins are not
    /// paid (a coin taken then is lost) and this returns false.
    /// </summary>
    public bool Start(Runtime runtime, Camera? camera, Template? sprite, Vector3 from, int coins)
    {
        var scene = runtime.Scene;
        var hud = scene.FindObjectOfType<UIGameplay>();
        if (hud is null) return false;
        if (coins <= 0) return true;
        _pool ??= scene.FindObjectOfType<CoinSpritePool>();
        _runs.Add(new Run
        {
            From = from,
            Target = (hud.CoinTransform ?? hud.Transform).Position,
            Parent = scene.Find(UIManager.UITempName)?.Transform,
            Camera = camera,
            Sprite = sprite,
            Left = coins,
        });
        // Coins not launched yet are on their way too, for anyone waiting for the balance to settle.
        CoinSprite.Promise(coins);
        if (!_holding)
        {
            _prefs = runtime.Prefs;
            _prefs.BeginHold();
            _holding = true;
        }
        Step(runtime.Clock.TimeAsDouble);
        return true;
    }

    /// <summary>Launches every sprite whose time has come; the owner calls this every frame while <see cref="Launching"/>.</summary>
    public void Step(double now)
    {
        for (int i = 0; i < _runs.Count; i++)
        {
            var run = _runs[i];
            if (now + 1e-6 < run.NextAt) continue;
            run.Left--;
            run.NextAt = now + Spacing;
            CoinSprite.Settle(1);
            Launch(run);
            if (run.Left > 0) _runs[i] = run;
            else _runs.RemoveAt(i--);
        }
        ReleaseWhenDone();
    }

    private void Launch(in Run run)
    {
        var sprite = run.Sprite is not null && run.Parent?.SceneObject.IsAlive() == true && run.Camera is not null
            ? CoinSpritePool.Take(_pool, run.Sprite, run.Parent!)
            : null;
        if (sprite is null)
        {
            // Nothing to fly it with: the coin is still the player's.
            Credit(1);
            return;
        }
        var screen = run.Camera!.WorldToScreenPoint(run.From);
        _inFlight++;
        sprite.Fly(new Vector3(screen.X, screen.Y, 0f), run.Target, Flight, this);
    }

    /// <summary>A sprite of this payout credited its coin.</summary>
    internal void Landed()
    {
        if (_inFlight > 0) _inFlight--;
        ReleaseWhenDone();
    }

    /// <summary>The owner is going: the coins not launched yet are credited now; those in flight credit themselves.</summary>
    public void Teardown()
    {
        foreach (var run in _runs)
        {
            CoinSprite.Settle(run.Left);
            Credit(run.Left);
        }
        _runs.Clear();
        ReleaseWhenDone();
    }

    private static void Credit(int coins)
    {
        for (int i = 0; i < coins && AppValueController.Instance.IsAlive(); i++) AppValueController.Instance!.GameMoneyEconomy(1);
    }

    private void ReleaseWhenDone()
    {
        if (!_holding || _runs.Count > 0 || _inFlight > 0) return;
        _holding = false;
        _prefs?.EndHold();
    }
}
