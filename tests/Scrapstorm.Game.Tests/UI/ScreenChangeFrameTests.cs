/*
 * Samples the draw list after each frame of a screen change and fails if the screen container ever
 * looks empty or too faint. Shown turns a frame into one number, the highest alpha among the
 * visible images and texts under the container, so it does not matter whether the old or the new
 * screen supplies it.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>Every frame of a change of screen shows a screen: the old one until the new one is there.</summary>
public sealed class ScreenChangeFrameTests : IDisposable
{
    private readonly TempDir _dir = new();
    public void Dispose() => _dir.Dispose();

    /// <summary>How much of a screen a frame shows: the most opaque graphic drawn from the screen container.</summary>
    private static float Shown(GameRun run)
    {
        var container = UIManager.Instance!.UIPrefabCreateTransform!;
        float best = 0f;
        foreach (var item in run.Runtime.UI.DrawList)
        {
            if (item.Graphic is not Image and not Text || item.ScreenRect.Width <= 0) continue;
            // An almost transparent image or an empty text can still have a high item alpha, and
            // would make a blank frame count as shown.
            if (item.Graphic is Image im && im.Color.A <= 0.01f) continue;
            if (item.Graphic is Text tx && tx.Value.Length == 0) continue;
            for (var t = item.Graphic.Transform; t is not null; t = t.Parent)
                if (t == container) { best = MathF.Max(best, item.Alpha); break; }
        }
        return best;
    }

    public static TheoryData<string> Changes => new() { "menu to the run", "menu to the store", "store to the menu" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_frame_of_a_change_of_screen_shows_the_old_screen_or_the_new_one(string change)
    {
        using var run = UITestKit.StartedAtMenu(_dir, out _);
        if (change == "store to the menu")
        {
            UIManager.Instance!.UICreatePrefabs(UIPrefabNames.UIStore);
            // Lets the change to the store finish, so only the change back is measured.
            run.Seconds(1);
        }
        var want = change switch { "menu to the run" => UIPrefabNames.UIGameplay, "menu to the store" => UIPrefabNames.UIStore, _ => UIPrefabNames.MainMenu };
        UIManager.Instance!.UICreatePrefabs(want);
        var seen = new List<float>();
        for (int i = 0; i < 40; i++)
        {
            run.Frames();
            seen.Add(Shown(run));
        }
        // On failure the message lists the alpha of all 40 frames, which shows where the gap was.
        Assert.True(seen.All(a => a >= 0.5f), string.Join(" ", seen.Select(a => a.ToString("0.00"))));
    }
}
