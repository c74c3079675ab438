using Scrapstorm.Engine;

namespace Scrapstorm.Game.Tests;

/// <summary>Counts the live scene objects, apart from those of the level being played (levels differ in size).</summary>
public static class SceneCensus
{
    public static int OutsideLevel(Scene scene)
    {
        var level = LevelController.Instance?.CurrentLevelObj;
        int n = 0;
        foreach (var root in scene.Roots) n += Count(root, level);
        return n;
    }

    /// <summary>The names of those objects, by path, to say what was left behind.</summary>
    public static List<string> NamesOutsideLevel(Scene scene)
    {
        var level = LevelController.Instance?.CurrentLevelObj;
        var names = new List<string>();
        foreach (var root in scene.Roots) Collect(root, level, "", names);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static void Collect(SceneObject o, SceneObject? skip, string path, List<string> names)
    {
        if (o.IsDestroyed || ReferenceEquals(o, skip)) return;
        path += "/" + o.Name + (o.ActiveSelf ? "" : "(off)");
        names.Add(path);
        foreach (var c in o.Transform.Children) Collect(c.SceneObject, skip, path, names);
    }

    private static int Count(SceneObject o, SceneObject? skip)
    {
        if (o.IsDestroyed || ReferenceEquals(o, skip)) return 0;
        int n = 1;
        foreach (var c in o.Transform.Children) n += Count(c.SceneObject, skip);
        return n;
    }

    /// <summary>Managed memory still in use after a full collection, in bytes.</summary>
    public static long RetainedBytes()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
