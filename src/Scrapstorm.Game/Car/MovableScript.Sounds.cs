using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The car's sounds: what it picks up, hits and how its level ends.</summary>
public sealed partial class MovableScript
{
    private static void PlaySound(SoundID id)
    {
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(id);
    }
}
