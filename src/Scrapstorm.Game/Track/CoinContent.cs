using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The coin effects shared by the car and the props: the gold splash at a taken coin or a broken prop, and the
/// coin sprite that flies to the HUD's counter (a UI image with a <see cref="CoinSprite"/>, placed under the
/// canvas's "UITempTransform").
/// </summary>
public static class CoinContent
{
    /// <summary>Tag of the splash clones; a prop's payout clears every object with it when it ends.</summary>
    public const string CloneTag = "Clone";
    /// <summary>Edge of a flying coin in canvas units (the reference is 1080 × 1920).</summary>
    public const float SpriteSize = 84f;
    /// <summary>Coin sprites made with the canvas. A track coin has five in the air for 0.9 s; a prop's payout up to eight.</summary>
    public const int PoolSize = 24;

    public static readonly Color Gold = Color.FromBytes(255, 200, 40);
    public static readonly Color GoldDark = Color.FromBytes(214, 140, 20);
    public static readonly Color GoldLight = Color.FromBytes(255, 236, 130);

    /// <summary>A burst of gold chips, played when the clone appears.</summary>
    public static Template Splash() => Template.Create("CoinSplash", o =>
    {
        o.Tag = CloneTag;
        var fx = o.AddComponent<ParticleEffect>();
        fx.Burst = ParticlePresets.CoinSplash();
        fx.Burst.Count = 18;
        fx.PlayOnActivate = true;
    });

    /// <summary>A gold coin face with a darker rim and a light glint.</summary>
    public static Template Sprite() => Template.Create("CoinSprite", o =>
    {
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(SpriteSize));
        var rim = o.AddComponent<Image>();
        rim.Sprite = Engine.Sprite.Circle;
        rim.Color = GoldDark;
        rim.RaycastTarget = false;
        var face = UIBuilder.Fill(o, "Face", Gold, Engine.Sprite.Circle, SpriteSize * 0.1f);
        face.RaycastTarget = false;
        var glint = UIBuilder.Panel(o, "Glint", new Vector2(0.32f, 0.3f), Vector2.Zero, new Vector2(SpriteSize * 0.26f), GoldLight, Engine.Sprite.Circle);
        glint.RaycastTarget = false;
        o.AddComponent<CoinSprite>();
    });
}
