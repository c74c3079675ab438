using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// A coin on its way to the HUD's coin counter. The sprite owns its coin: it is credited when the sprite
/// lands, or when the sprite is torn down before it lands (a level replaced mid-flight, the HUD closed), so
/// no coin that was launched is ever lost or paid twice.
/// </summary>
public sealed class CoinSprite : Component
{
    private static int _pending;
    private bool _owed;

    /// <summary>The pool this sprite goes back to when it lands; null for a sprite cloned on its own.</summary>
    internal CoinSpritePool? Pool;

    /// <summary>
    /// Coins on their way to the balance and not credited yet: sprites in flight and payouts not launched. A run
    /// that stops and reports what it credited waits for this to reach zero, so the stored balance is final.
    /// </summary>
    public static int Pending => _pending;

    internal static void Promise(int coins) => _pending += coins;
    internal static void Settle(int coins) => _pending = Math.Max(0, _pending - coins);

    /// <summary>Starts the flight from <paramref name="from"/> to <paramref name="to"/> (window pixels) over <paramref name="duration"/> seconds, default ease.</summary>
    public void Fly(Vector3 from, Vector3 to, float duration, CoinPayout? payout = null)
    {
        Transform.Position = from;
        _payout = payout;
        if (!_owed) Promise(1);
        _owed = true;
        Transform.TweenPosition(to, duration).OnComplete(_land ??= Land);
    }

    private CoinPayout? _payout;

    // Made once per sprite: a pooled sprite flies many times.
    private Action? _land;

    private void Land()
    {
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(SoundID.CoinTick);
        Credit();
        if (Pool is null || !Pool.Return(this)) Destroy(SceneObject);
    }

    private void Credit()
    {
        if (!_owed) return;
        _owed = false;
        Settle(1);
        if (AppValueController.Instance.IsAlive())
        {
            AppValueController.Instance!.GameMoneyEconomy(1);
            SceneObject.Scene?.FindObjectOfType<UIGameplay>()?.UIUpdate();
        }
        var payout = _payout;
        _payout = null;
        payout?.Landed();
    }

    protected override void OnDestroyed() => Credit();
}
