using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

public static class UIGameplayLayout
{
    /// <summary>
    /// The HUD. Its first child is the aim marker (hidden until shooting is armed); the level panel shows,
    /// the fire-timer panel waits switched off for the firing zone; flying coins land on the coin icon.
    /// </summary>
    /// <summary>Width of the fire timer's pill at rest, in layout units.</summary>
    public const float TimerSlotWidth = 290f;

    public static Template Gameplay() => Template.Create("UIGameplay", root =>
    {
        UIBuilder.Rect(root).Stretch();
        var hud = root.AddComponent<UIGameplay>();

        var aim = UIBuilder.Panel(root, "AimImage", new Vector2(0.5f), Vector2.Zero, new Vector2(150, 150), Color.White.WithAlpha(0.9f), Sprite.Circle);
        aim.RaycastTarget = false;
        var ring = UIBuilder.Fill(aim.SceneObject, "Ring", P(ColorPalette.Red), Sprite.Circle, 14f);
        ring.RaycastTarget = false;
        var hole = UIBuilder.Fill(ring.SceneObject, "Hole", Color.White.WithAlpha(0.85f), Sprite.Circle, 16f);
        hole.RaycastTarget = false;
        var dot = UIBuilder.Panel(hole.SceneObject, "Dot", new Vector2(0.5f), Vector2.Zero, new Vector2(26, 26), P(ColorPalette.Red), Sprite.Circle);
        dot.RaycastTarget = false;
        aim.SceneObject.SetActive(false);

        var levelPanel = UIBuilder.Panel(root, "LevelPanel", new Vector2(0.5f, 0f), new Vector2(-30, 60), new Vector2(380, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        levelPanel.RaycastTarget = false;
        hud.LevelText = UIBuilder.Label(levelPanel.SceneObject, "LevelText", "", 68, Color.White);

        // Sized so that at the top of its pulse it still fits between the settings button and the coin counter.
        var timerPanel = UIBuilder.Panel(root, "TimerPanel", new Vector2(0.5f, 0f), new Vector2(0, 55), new Vector2(TimerSlotWidth, 130), Color.White, Sprite.Pill);
        timerPanel.RaycastTarget = false;
        timerPanel.Edge = 10f;
        hud.TimeText = UIBuilder.Label(timerPanel.SceneObject, "TimeText", "15", 88, Color.White);
        timerPanel.SceneObject.SetActive(false);

        hud.CoinText = CoinCounter(root, out var coinIcon, 30f, 310f, 60f);
        hud.CoinTransform = coinIcon.Transform;

        hud.SettingButton = UIBuilder.Button(root, "SettingsButton", "II", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(120, 110), P(ColorPalette.GreyBlue), hud.OpenUIPopUpSettings, 56);
    });
}
