using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>On a level's root: which file it was built from and its measures, for gameplay and the logs.</summary>
public sealed class LevelInfo : Component
{
    public string FileName = "";
    public string LevelName = "";
    public float TrackLength;
    public float TrackWidth;
    public float FiringZoneLength;
}
