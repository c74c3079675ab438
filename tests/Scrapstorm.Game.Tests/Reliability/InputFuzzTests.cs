using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// Random pointer downs, drags and ups over every screen, frame after frame: nothing may throw and the
/// player's state must stay whole (balance never negative, keys 0 to 3, one screen at a time, at most one popup).
/// </summary>
public sealed class InputFuzzTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Random_pointer_input_over_every_screen_keeps_the_state_whole(int seed)
    {
        int frames = LongRuns.Pick(50_000, 500_000);
        using var run = new GameRun(_dir.Path, seed: seed);
        var rng = new Random(seed);
        var input = run.Input;
        var screensSeen = new HashSet<string>();
        // The HUD is the one screen a tap on the menu leads to; it is left to the taps.
        var screenNames = Enum.GetValues<UIPrefabNames>().Where(s => s is not (UIPrefabNames.None or UIPrefabNames.UIGameplay)).ToArray();

        for (int f = 0; f < frames; f++)
        {
            var at = new Vector2(rng.NextSingle() * 540f, rng.NextSingle() * 960f);
            switch (rng.Next(10))
            {
                case 0: input.Press(at); break;
                case 1: input.Release(); break;
                case 2: input.Tap(at); break;
                case 3 or 4 or 5: if (input.IsHeld) input.MoveTo(Vector2.Lerp(input.Position, at, 0.1f)); break;
                default: break;
            }
            // Now and then, between runs, a screen or the popup is asked for the way the game asks, so every
            // screen takes its share of the taps even where no button leads to it yet. (During a run the player
            // can only reach the settings popup, which the taps find on the HUD.)
            if (rng.Next(900) == 0 && !MovableScript.Enable && UIManager.Instance is { } ui)
            {
                var screen = screenNames[rng.Next(screenNames.Length)];
                if (screen == UIPrefabNames.UIPopupSettings) ui.UIPopupCreatePrefabs(screen);
                else ui.UICreatePrefabs(screen);
            }
            run.Frames();
            Invariants.Check(run, $"seed {seed}, frame {f}");
            if (Shown(UIManager.Instance?.UIPrefabCreateTransform) is { } shown) screensSeen.Add(shown.Name);
            if (Shown(UIManager.Instance?.UIPopupPrefabCreateTransform) is { } popup) screensSeen.Add(popup.Name);
        }

        foreach (var (_, resourceName, _) in UIContent.Screens) Assert.Contains(resourceName, screensSeen);
    }

    private static SceneObject? Shown(Transform? container)
    {
        if (container is null) return null;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var o = container.GetChild(i).SceneObject;
            if (!o.IsDestroyed && o.ActiveInHierarchy) return o;
        }
        return null;
    }
}

/// <summary>What must hold after every frame, whatever the player did.</summary>
public static class Invariants
{
    public static void Check(GameRun run, string where)
    {
        var values = AppValueController.Instance;
        int stored = run.Prefs.GetInt("MONEY");
        Assert.True(stored >= 0, $"{where}: stored balance {stored}");
        if (values is not null)
        {
            Assert.True(values.MONEY >= 0, $"{where}: balance {values.MONEY}");
            Assert.InRange(values.KeyCount, 0, 3);
        }
        Assert.InRange(run.Prefs.GetInt(AppValueController.KeyCountKey), 0, 3);
        var ui = UIManager.Instance;
        if (ui is null) return;
        int screens = LiveShown(ui.UIPrefabCreateTransform), popups = LiveShown(ui.UIPopupPrefabCreateTransform);
        Assert.True(screens <= 1, $"{where}: {screens} screens shown at once");
        Assert.True(popups <= 1, $"{where}: {popups} popups shown at once");
    }

    private static int LiveShown(Transform? container)
    {
        if (container is null) return 0;
        int n = 0;
        for (int i = 0; i < container.ChildCount; i++)
        {
            var o = container.GetChild(i).SceneObject;
            if (!o.IsDestroyed && !o.IsMarkedForDestroy && o.ActiveInHierarchy) n++;
        }
        return n;
    }
}
