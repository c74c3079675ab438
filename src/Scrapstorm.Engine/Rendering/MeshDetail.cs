namespace Scrapstorm.Engine;

/// <summary>How finely a round primitive is faceted.</summary>
public enum MeshDetail
{
    /// <summary>20 sides round (a sphere of 10 rings): what is big on the screen.</summary>
    Full,
    /// <summary>10 sides (5 rings).</summary>
    Medium,
    /// <summary>5 sides (3 rings): what is a few pixels across, and scenery.</summary>
    Coarse,
}
