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
