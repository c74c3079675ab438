using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>Records the addresses the game asks to open, instead of starting a browser.</summary>
public sealed class RecordingBrowser : IBrowser
{
    public List<string> Opened { get; } = new();
    public bool Open(string address)
    {
        Opened.Add(address);
        return true;
    }
}

/// <summary>Pointer and screen helpers for driving the interface like a player.</summary>
public static class UITestKit
{
    /// <summary>Starts the game with a recording browser and runs until the loading screen has gone.</summary>
    public static GameRun StartedAtMenu(TempDir dir, out RecordingBrowser browser)
    {
        var b = new RecordingBrowser();
        var run = new GameRun(dir.Path, beforeStart: r => GamePlatform.Of(r).Browser = b);
        run.Seconds(1.5);
        browser = b;
        return run;
    }

    /// <summary>Taps the centre of an element where the last frame showed it; the tap is seen by the next frame.</summary>
    public static void Tap(GameRun run, SceneObject element)
    {
        var rect = element.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(rect.Width > 0 && rect.Height > 0, $"{element.Name} has no area on screen");
        run.Input.Tap(rect.Center);
        run.Frames(1);
    }

    public static void TapAt(GameRun run, Vector2 position)
    {
        run.Input.Tap(position);
        run.Frames(1);
    }

    public static SceneObject Child(SceneObject root, string name) =>
        FindDeep(root, name) ?? throw new InvalidOperationException($"no '{name}' under '{root.Name}'");

    private static SceneObject? FindDeep(SceneObject o, string name)
    {
        if (o.Name == name) return o;
        foreach (var c in o.Transform.Children)
        {
            var f = FindDeep(c.SceneObject, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>The screens now in the screen container.</summary>
    public static List<SceneObject> Screens(Transform? container)
    {
        var list = new List<SceneObject>();
        if (container is null) return list;
        foreach (var c in container.Children) if (!c.SceneObject.IsDestroyed) list.Add(c.SceneObject);
        return list;
    }
}
