using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>On a level's root: which file it was built from and its measures, for gameplay and the logs.</summary>
public sealed class LevelInfo : Component
{
    public string FileName = "";
    public string LevelName = "";
    public float TrackLength;
    public float TrackWidth;
    /// <summary>Where the firing zone starts along z, and how long it is.</summary>
    public float FiringZoneZ;
    public float FiringZoneLength;
    /// <summary>Where the target building stands along z.</summary>
    public float BuildingZ;
}
