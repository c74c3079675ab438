namespace Scrapstorm.Engine;

/// <summary>
/// Sees, and may replace, each frame's facts before the frame runs: a recorder keeps them, a replay gives back
/// the recorded ones so a run repeats on the same frame times and play-area size.
/// </summary>
public interface IFrameSource
{
    FrameFacts Next(FrameFacts measured);
}
