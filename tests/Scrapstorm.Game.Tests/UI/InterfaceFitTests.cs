using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>
/// Every screen in windows of every shape, from 200×200 to 3840×2160: nothing the player reads or presses is cut off
/// by the play area's edge, and no two buttons, and no two labels, lie over each other more than in a portrait window.
/// </summary>
public sealed class InterfaceFitTests
{
    public static TheoryData<UIPrefabNames, int, int> Cases()
    {
        var cases = new TheoryData<UIPrefabNames, int, int>();
        UIPrefabNames[] screens = [UIPrefabNames.MainMenu, UIPrefabNames.UIGameplay, UIPrefabNames.UIStore, UIPrefabNames.UIChestReward,
            UIPrefabNames.UILevelSuccess, UIPrefabNames.UILevelFail, UIPrefabNames.UIPopupSettings];
        // The shapes the play area can take (a phone's 9:16 to a tablet's 3:4), in the smallest and largest windows.
        (int W, int H)[] windows = [(200, 200), (200, 960), (300, 900), (270, 480), (540, 960), (640, 960), (1280, 720), (3840, 2160)];
        foreach (var s in screens)
            foreach (var (w, h) in windows) cases.Add(s, w, h);
        return cases;
    }

    private static bool Inside(SceneObject o, SceneObject? ancestor)
    {
        for (var t = o.Transform.Parent; t is not null; t = t.Parent)
            if (t.SceneObject == ancestor) return true;
        return false;
    }

    private static bool Overlap(Rect a, Rect b, float by) =>
        MathF.Min(a.X + a.Width, b.X + b.Width) - MathF.Max(a.X, b.X) > by && MathF.Min(a.Y + a.Height, b.Y + b.Height) - MathF.Max(a.Y, b.Y) > by;

    /// <summary>Where an element sits in its screen: the names and places of it and its ancestors.</summary>
    private static string PathOf(SceneObject o)
    {
        var parts = new List<string>();
        for (var t = o.Transform; t is not null; t = t.Parent) parts.Add($"{t.SceneObject.Name}#{t.GetSiblingIndex()}");
        parts.Reverse();
        return string.Join("/", parts);
    }

    /// <summary>The screen laid out in a window of that size: what is cut off by the play area's edge, and the pairs that overlap.</summary>
    private (List<string> CutOff, HashSet<string> Overlaps) Look(UIPrefabNames screen, int windowWidth, int windowHeight)
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path, windowWidth, windowHeight);
        run.Seconds(1.5);
        var ui = UIManager.Instance!;
        if (screen == UIPrefabNames.UIPopupSettings) ui.UIPopupCreatePrefabs(screen);
        else ui.UICreatePrefabs(screen);
        // Past every entrance and the result screens' late buttons.
        run.Seconds(4);
        int w = run.Runtime.System.ScreenWidth, h = run.Runtime.System.ScreenHeight;
        float slack = MathF.Max(1f, h / 960f);
        var shown = new List<(SceneObject O, Rect R, bool Label)>();
        var cutOff = new List<string>();
        foreach (var it in run.Runtime.UI.DrawList)
        {
            if (it.Alpha < 0.5f || it.ScreenRect.Width <= 0 || it.ScreenRect.Height <= 0) continue;
            var o = it.Graphic.SceneObject;
            bool label = it.Graphic is Text t && !t.Chars.IsWhiteSpace();
            if (!label && o.GetComponent<Button>() is not { IsInteractable: true }) continue;
            shown.Add((o, it.ScreenRect, label));
            var r = it.ScreenRect;
            if (r.X < -slack || r.Y < -slack || r.X + r.Width > w + slack || r.Y + r.Height > h + slack)
                cutOff.Add($"{PathOf(o)} at {r} in the {w}x{h} play area");
        }
        var overlaps = new HashSet<string>();
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                if (shown[i].Label == shown[j].Label && Overlap(shown[i].R, shown[j].R, slack) && !Inside(shown[i].O, shown[j].O) && !Inside(shown[j].O, shown[i].O))
                    overlaps.Add($"{PathOf(shown[i].O)} and {PathOf(shown[j].O)}");
        return (cutOff, overlaps);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Nothing_is_cut_off_and_nothing_lies_over_another_that_does_not_in_the_portrait_window(UIPrefabNames screen, int windowWidth, int windowHeight)
    {
        // The screens are drawn for a 540x960 portrait window, some labels over a corner of another by design (a
        // badge on a button); any other window must add no overlap of its own.
        var (_, designed) = Look(screen, 540, 960);
        var (cutOff, overlaps) = Look(screen, windowWidth, windowHeight);
        overlaps.ExceptWith(designed);
        Assert.True(cutOff.Count == 0, "cut off: " + string.Join("; ", cutOff));
        Assert.True(overlaps.Count == 0, "overlapping: " + string.Join("; ", overlaps));
    }
}
