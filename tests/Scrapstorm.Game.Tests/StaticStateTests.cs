/*
 * Guards against static fields carrying state from one GameRun into the next within a process.
 * StaticState.FieldsOf lists the game's static fields, and the first test checks that known names
 * are in that list, since an empty one would let the second test pass without checking anything.
 * The second test upsets every bool flag in one run, closes it, and compares the flags when a new
 * run begins.
 */
using System.Reflection;
using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>Two runs in one process: the second must not see the first one's singletons or run flags.</summary>
public sealed class StaticStateTests
{
    private static readonly Assembly Game = typeof(GameApp).Assembly;

    [Fact]
    public void The_scan_finds_the_singletons_and_the_run_flags()
    {
        var names = StaticState.FieldsOf(Game).Select(f => $"{f.DeclaringType!.Name}.{f.Name}").ToHashSet();
        Assert.Contains("LevelController.Instance", names);
        Assert.Contains("UIManager.Instance", names);
        Assert.Contains("MovableScript.Enable", names);
        Assert.Contains("MovableScript.IsShooting", names);
        Assert.Contains("GameManager.LevelFail", names);
    }

    [Fact]
    public void A_new_run_starts_with_every_static_as_the_first_run_had_it()
    {
        using var dir = new TempDir();
        var fields = StaticState.FieldsOf(Game);
        var flags = fields.Where(f => f.FieldType == typeof(bool)).ToList();
        Dictionary<FieldInfo, object?> atStart;
        using (var first = new GameRun(dir.Path))
        {
            // Taken before any time passes, so it holds the values a run starts with.
            atStart = flags.ToDictionary(f => f, f => f.GetValue(null));
            first.Seconds(1.5);
            // Whatever the first run leaves behind: every flag turned over.
            foreach (var f in flags) f.SetValue(null, !(bool)f.GetValue(null)!);
        }

        using var second = new GameRun(dir.Path);
        // Compared before the second run moves on, since play itself may change the flags.
        foreach (var f in flags) Assert.True(Equals(atStart[f], f.GetValue(null)), $"{f.DeclaringType!.Name}.{f.Name} kept the last run's value");
        second.Seconds(1.5);
        foreach (var f in fields)
        {
            // Null fields and those that hold no component are passed over; only components can be
            // traced to a run.
            if (f.GetValue(null) is not Component c) continue;
            // A component that is no longer in any scene gives null here and fails as well.
            Assert.True(c.SceneObject.Scene?.Runtime == second.Runtime, $"{f.DeclaringType!.Name}.{f.Name} points into the last run");
        }
    }
}
