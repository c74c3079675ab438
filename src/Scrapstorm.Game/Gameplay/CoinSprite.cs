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
    private bool _owed;

    /// <summary>True while this sprite carries a coin that has not been credited yet.</summary>
    public bool IsOwed => _owed;

    /// <summary>Starts the flight from <paramref name="from"/> to <paramref name="to"/> (window pixels) over <paramref name="duration"/> seconds, default ease.</summary>
    public void Fly(Vector3 from, Vector3 to, float duration)
    {
        Transform.Position = from;
        _owed = true;
        Transform.TweenPosition(to, duration).OnComplete(Land);
    }

    private void Land()
    {
        Destroy(SceneObject);
        Credit();
    }

    private void Credit()
    {
        if (!_owed) return;
        _owed = false;
        if (!AppValueController.Instance.IsAlive()) return;
        AppValueController.Instance!.GameMoneyEconomy(1);
        var hud = SceneObject.Scene?.FindObjectOfType<UIGameplay>();
        hud?.UIUpdate();
    }

    protected override void OnDestroyed() => Credit();
}
