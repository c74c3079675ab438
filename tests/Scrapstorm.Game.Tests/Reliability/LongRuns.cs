namespace Scrapstorm.Game.Tests;

/// <summary>
/// The reliability tests run a short version by default, so the suite stays quick; setting
/// SCRAPSTORM_LONG=1 runs the long versions (more levels, frames and kills; minutes, not seconds).
/// </summary>
public static class LongRuns
{
    public static bool Enabled => Environment.GetEnvironmentVariable("SCRAPSTORM_LONG") == "1";

    public static int Pick(int shortRun, int longRun) => Enabled ? longRun : shortRun;
}
