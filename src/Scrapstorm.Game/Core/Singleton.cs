using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The registration rules the service components follow when they are created. A destroyed component
/// counts as absent, so a reloaded scene's fresh copy can take over.
/// </summary>
public static class Singleton
{
    /// <summary>Unique, scene-bound: the first live one wins, a later one destroys its own object. True when <paramref name="self"/> is the instance.</summary>
    public static bool Unique<T>(ref T? instance, T self) where T : Component
    {
        if (!instance.IsAlive()) instance = self;
        else if (instance != self) self.Destroy(self.SceneObject);
        return instance == self;
    }

    /// <summary>Unique and persistent: as <see cref="Unique"/>, and the object survives scene loads either way.</summary>
    public static bool UniquePersistent<T>(ref T? instance, T self) where T : Component
    {
        bool won = Unique(ref instance, self);
        self.DontDestroyOnLoad(self.SceneObject);
        return won;
    }
}
