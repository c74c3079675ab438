using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

public static class UIGameplayLayout
{
    private const float MeterWidth = 520f;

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

        // A thin crosshair with an open middle, so the piece it sits on stays in sight.
        var aim = UIBuilder.Panel(root, "AimImage", new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130), Color.Clear);
        aim.RaycastTarget = false;
        foreach (var (at, size) in new[]
        {
            (new Vector2(0, -42), new Vector2(10, 40)), (new Vector2(0, 42), new Vector2(10, 40)),
            (new Vector2(-42, 0), new Vector2(40, 10)), (new Vector2(42, 0), new Vector2(40, 10)),
        })
        {
            var edge = UIBuilder.Panel(aim.SceneObject, "TickEdge", new Vector2(0.5f), at, size + new Vector2(6, 6), UIBuilder.Ink.WithAlpha(0.8f), Sprite.Pill);
            edge.RaycastTarget = false;
            var tick = UIBuilder.Panel(aim.SceneObject, "Tick", new Vector2(0.5f), at, size, Color.White, Sprite.Pill);
            tick.RaycastTarget = false;
        }
        var dotEdge = UIBuilder.Panel(aim.SceneObject, "DotEdge", new Vector2(0.5f), Vector2.Zero, new Vector2(16, 16), UIBuilder.Ink.WithAlpha(0.8f), Sprite.Circle);
        dotEdge.RaycastTarget = false;
        var dot = UIBuilder.Panel(aim.SceneObject, "Dot", new Vector2(0.5f), Vector2.Zero, new Vector2(10, 10), P(ColorPalette.Red), Sprite.Circle);
        dot.RaycastTarget = false;
        aim.SceneObject.SetActive(false);

        var levelPanel = UIBuilder.Panel(root, "LevelPanel", new Vector2(0.5f, 0f), new Vector2(-30, 60), new Vector2(380, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        levelPanel.RaycastTarget = false;
        hud.LevelText = UIBuilder.Label(levelPanel.SceneObject, "LevelText", "", 68, Color.White);

        // Sized so that at the top of its pulse it still fits between the settings button and the coin counter.
        var timerPanel = UIBuilder.Panel(root, "TimerPanel", new Vector2(0.5f, 0f), new Vector2(0, 55), new Vector2(TimerSlotWidth, 130), Color.White, Sprite.Pill);
        timerPanel.RaycastTarget = false;
        timerPanel.Edge = 10f;
        // Dark on the white pill; the last seconds pulse it between red and the same ink.
        hud.TimeText = UIBuilder.Label(timerPanel.SceneObject, "TimeText", "15", 88, UIBuilder.Ink, Color.White);
        timerPanel.SceneObject.SetActive(false);

        // How much of the building is down: full at the early win, a mark where the time-out win lies.
        var meter = UIBuilder.Panel(root, "DownMeter", new Vector2(0.5f, 0f), new Vector2(0, 215), new Vector2(MeterWidth + 16, 52), UIBuilder.Ink.WithAlpha(0.75f), Sprite.Pill);
        meter.RaycastTarget = false;
        var fill = UIBuilder.Panel(meter.SceneObject, "Fill", new Vector2(0.5f), Vector2.Zero, new Vector2(MeterWidth, 34), P(ColorPalette.Yellow), Sprite.Pill);
        fill.RaycastTarget = false;
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        hud.DownMeter = fill;
        float mark = (UIGameplay.TimeOutMark - 0.5f) * MeterWidth;
        var markEdge = UIBuilder.Panel(meter.SceneObject, "TimeOutMarkEdge", new Vector2(0.5f), new Vector2(mark, 0), new Vector2(12, 62), UIBuilder.Ink, Sprite.Pill);
        markEdge.RaycastTarget = false;
        var markLine = UIBuilder.Panel(meter.SceneObject, "TimeOutMark", new Vector2(0.5f), new Vector2(mark, 0), new Vector2(6, 56), Color.White, Sprite.Pill);
        markLine.RaycastTarget = false;
        meter.SceneObject.SetActive(false);

        // The "+1" that pops where a piece is knocked out, a few at a time.
        var pops = UIBuilder.Node(root, "Pops");
        UIBuilder.Rect(pops).Stretch();
        for (int i = 0; i < UIGameplay.PopCount; i++)
        {
            var pop = UIBuilder.Label(pops, "Pop", "+1", 54, P(ColorPalette.Yellow));
            UIBuilder.Rect(pop.SceneObject).Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(120, 70));
            pop.SceneObject.SetActive(false);
        }
        hud.PopLayer = pops.Transform;

        hud.CoinText = CoinCounter(root, out var coinIcon, 30f, 310f, 60f);
        hud.CoinTransform = coinIcon.Transform;

        hud.SettingButton = UIBuilder.Button(root, "SettingsButton", "II", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(120, 110), P(ColorPalette.GreyBlue), hud.OpenUIPopUpSettings, 56);
    });
}
