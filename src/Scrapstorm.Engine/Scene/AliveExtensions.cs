namespace Scrapstorm.Engine;

public static class AliveExtensions
{
    /// <summary>True for a reference to a component that exists and has not been destroyed.</summary>
    public static bool IsAlive(this Component? c) => c is not null && !c.IsDestroyed;
    public static bool IsAlive(this SceneObject? o) => o is not null && !o.IsDestroyed;
}
