using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The player car. Only its run flags and registration are here so far: driving, steering, triggers,
/// growth, the camera sequence and shooting are not built yet, so a released car stays where it is.
/// </summary>
public sealed class MovableScript : Component
{
    public static MovableScript? Instance;

    /// <summary>Steering and forward driving are allowed.</summary>
    public static bool Enable;
    /// <summary>The shooting phase is running.</summary>
    public static bool IsShooting;
    /// <summary>The firing-zone camera swing is running.</summary>
    public static bool IsCameraMove;

    /// <summary>The car is waiting; while true the stand-still failure is not counted.</summary>
    public bool isStart = true;

    protected override void OnCreate() => Singleton.Unique(ref Instance, this);

    /// <summary>Puts the flags back to the start of a level.</summary>
    public void DefaultValues()
    {
        Enable = false;
        IsShooting = false;
        IsCameraMove = false;
        isStart = true;
        GameManager.LevelFail = false;
    }
}
