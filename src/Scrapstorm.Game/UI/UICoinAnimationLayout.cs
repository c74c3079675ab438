using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The coin burst a result screen carries: its coin and the animation's editor values.</summary>
public static class UICoinAnimationLayout
{
    /// <summary>One coin of a burst: a gold disc, centre-anchored so its place is its offset from the screen's centre.</summary>
    public static Template Coin() => Template.Create("Coin", o =>
    {
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96));
        var image = o.AddComponent<Image>();
        image.Color = UIBuilder.Gold;
        image.Sprite = Sprite.Circle;
        image.Edge = 8f;
        image.RaycastTarget = false;
    });

    /// <summary>
    /// Adds a coin burst to a screen: coins from <paramref name="button"/> to <paramref name="counter"/> (whose parent
    /// must be a child of <paramref name="root"/>), counting on <paramref name="counterText"/>; <paramref name="mode"/> sets its flag.
    /// </summary>
    public static UICoinAnimation CoinBurst(SceneObject root, RectTransform button, RectTransform counter, Text counterText, Action<UICoinAnimation> mode)
    {
        var block = UIBuilder.Fill(root, "RayBlockImage", Color.Clear);
        block.SceneObject.AddComponent<PointerBlocker>();
        block.SceneObject.SetActive(false);
        var coins = UIBuilder.Node(root, "CoinsParent");
        UIBuilder.Rect(coins).Stretch();
        var animation = root.AddComponent<UICoinAnimation>();
        animation.CoinPrefab = Coin();
        animation.CoinsParent = coins.Transform;
        animation.SpawnCoinCount = 12;
        animation.RewardButtonRectTransform = button;
        animation.FinalTransform = counter;
        animation.CircleOffset = 170f;
        animation.FirstLerpSpeed = 7f;
        animation.FinalLerpSpeed = 6f;
        animation.TimerCount = 0.7f;
        animation.FinalTimerCount = 2;
        animation.RayBlockImage = block.SceneObject;
        animation.CoinCountText = counterText;
        mode(animation);
        return animation;
    }
}
