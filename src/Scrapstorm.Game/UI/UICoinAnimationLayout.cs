using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The coin bursts of the result screens and the chest's boxes: their coin and the animation's editor values.</summary>
public static class UICoinAnimationLayout
{
    /// <summary>How a burst looks and moves: coins flown, their size and rim, the ring they gather on, the speeds and the wait.</summary>
    public readonly record struct Feel(string CoinName, int Coins, float CoinSize, float CoinEdge, float Circle, float FirstSpeed, float FinalSpeed, float Timer);

    /// <summary>The result screens' burst, from their claim button to the counter.</summary>
    public static readonly Feel Result = new("Coin", 12, 96f, 8f, 170f, 7f, 6f, 0.7f);
    /// <summary>A chest box's burst, smaller and quicker: several boxes may pay at once.</summary>
    public static readonly Feel ChestBox = new("ChestCoin", 8, 80f, 7f, 120f, 8f, 7f, 0.5f);

    /// <summary>One coin of a burst: a gold disc, centre-anchored so its place is its offset from the screen's centre.</summary>
    public static Template Coin(in Feel feel)
    {
        var (name, size, edge) = (feel.CoinName, feel.CoinSize, feel.CoinEdge);
        return Template.Create(name, o =>
        {
            o.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
            var image = o.AddComponent<Image>();
            image.Color = UIBuilder.Gold;
            image.Sprite = Sprite.Circle;
            image.Edge = edge;
            image.RaycastTarget = false;
        });
    }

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
        var animation = Add(root, Result, coins.Transform, button, counter, counterText, block.SceneObject);
        mode(animation);
        return animation;
    }

    /// <summary>
    /// Adds a burst to <paramref name="host"/>: its coins fly under <paramref name="coinsParent"/> from <paramref name="from"/>
    /// to <paramref name="counter"/>, <paramref name="block"/> taking taps meanwhile.
    /// </summary>
    public static UICoinAnimation Add(SceneObject host, in Feel feel, Transform coinsParent, RectTransform from, RectTransform counter, Text counterText, SceneObject block)
    {
        var animation = host.AddComponent<UICoinAnimation>();
        animation.CoinPrefab = Coin(feel);
        animation.CoinsParent = coinsParent;
        animation.SpawnCoinCount = feel.Coins;
        animation.RewardButtonRectTransform = from;
        animation.FinalTransform = counter;
        animation.CircleOffset = feel.Circle;
        animation.FirstLerpSpeed = feel.FirstSpeed;
        animation.FinalLerpSpeed = feel.FinalSpeed;
        animation.TimerCount = feel.Timer;
        animation.FinalTimerCount = 2;
        animation.RayBlockImage = block;
        animation.CoinCountText = counterText;
        return animation;
    }
}
