using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>Caps the frame rate and holds the run's failure flag.</summary>
public sealed class GameManager : Component
{
    public static GameManager? Instance;

    /// <summary>True while the current level counts as failed.</summary>
    public static bool LevelFail;

    public const int TargetFrameRate = 60;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart() => GameSetup();

    public void GameSetup() => Time.TargetFrameRate = TargetFrameRate;
}
