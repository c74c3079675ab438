namespace Scrapstorm.Game;

/// <summary>How the local advert stand-in behaves, chosen on the command line so every path can be seen.</summary>
public enum AdvertMode
{
    /// <summary>Videos are ready and play until the player skips or closes them.</summary>
    Ready,
    /// <summary>No video is ever ready.</summary>
    Unavailable,
    /// <summary>Videos start and are skipped after a moment, as an impatient player would.</summary>
    Skip,
    /// <summary>Videos start and fail to play.</summary>
    Fail,
}
