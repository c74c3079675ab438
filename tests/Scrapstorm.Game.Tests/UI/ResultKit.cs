using System.Text.Json;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

/// <summary>Shows the result screens the way the gameplay asks for them, and watches the local video like a player.</summary>
public static class ResultKit
{
    public static UIManager Manager => UIManager.Instance!;
    public static AppValueController Values => AppValueController.Instance!;
    public static LevelController Levels => LevelController.Instance!;

    public static LocalAdverts Adverts(GameRun run) => (LocalAdverts)run.Platform.Adverts;

    /// <summary>A started game at the main menu, with the advert stand-in in <paramref name="mode"/>.</summary>
    public static GameRun AtMenu(TempDir dir, AdvertMode mode = AdvertMode.Ready)
    {
        var run = new GameRun(dir.Path, beforeStart: r => ((LocalAdverts)GamePlatform.Of(r).Adverts).Mode = mode);
        run.Seconds(1.5);
        return run;
    }

    /// <summary>Asks for a screen as the gameplay does and runs until it has had its start step.</summary>
    public static T Show<T>(GameRun run, UIPrefabNames id) where T : Component
    {
        Manager.UICreatePrefabs((int)id);
        RunUntil(run, () => !Manager.IsScreenBusy, 120);
        run.Frames(1);
        return run.Runtime.Scene.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} shown");
    }

    /// <summary>Runs frames until the condition holds; fails after <paramref name="maxFrames"/>.</summary>
    public static int RunUntil(GameRun run, Func<bool> condition, int maxFrames)
    {
        int n = 0;
        while (!condition())
        {
            Assert.True(n < maxFrames, $"still waiting after {maxFrames} frames");
            run.Frames(1);
            n++;
        }
        return n;
    }

    /// <summary>The screen now shown (after any change under way has finished).</summary>
    public static SceneObject SettledScreen(GameRun run)
    {
        RunUntil(run, () => !Manager.IsScreenBusy, 120);
        return Assert.Single(Screens(Manager.UIPrefabCreateTransform));
    }

    /// <summary>Waits for the close control at the end of the countdown and taps it; the result arrives a frame later.</summary>
    public static void WatchToTheEnd(GameRun run)
    {
        var panel = Adverts(run).Panel!;
        Assert.True(panel.IsOpen, "no video is showing");
        RunUntil(run, () => panel.CloseButton!.SceneObject.ActiveInHierarchy, 60 * 10);
        Tap(run, panel.CloseButton!.SceneObject);
        run.Frames(1);
    }

    public static List<JsonElement> Progressions(GameRun run, string status) =>
        run.Events("progression").Where(e => e.GetProperty("status").GetString() == status).ToList();

    public static List<JsonElement> AdEvents(GameRun run) => run.Events("ad");

    public static bool Shown(SceneObject? o) => o is not null && !o.IsDestroyed && o.ActiveInHierarchy;

    /// <summary>Counts level clones torn down, so a level rebuilt twice is seen.</summary>
    public sealed class LevelTeardowns
    {
        public int Count;
        public LevelTeardowns(GameRun run) => run.Runtime.Scene.ComponentDestroyed += c => { if (c is LevelInfo) Count++; };
    }
}
