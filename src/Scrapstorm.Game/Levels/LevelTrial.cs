using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>What the built-in player made of a level: how many of its seeded runs won, and whether a run that dodged every pickup won.</summary>
public sealed record LevelTrials(int Runs, int Wins, bool WonWithoutPickups)
{
    public bool NeverWon => Wins == 0;
    /// <summary>Why the level is worth a designer's look, or null.</summary>
    public string? Flag => NeverWon ? "never won" : WonWithoutPickups ? "won with no pickup" : null;
}

/// <summary>
/// Plays a level file with the built-in player, headless and as fast as the machine goes, the way
/// <c>--level FILE --autoplay 1</c> plays it: a few runs with an unsteady hand, each seeded differently, and one
/// that steers away from every pickup (a level that one wins asks nothing of the player).
/// </summary>
public static class LevelTrial
{
    /// <summary>The seeds of the runs that count towards the share won.</summary>
    public static readonly int[] Seeds = [1, 2, 3];
    /// <summary>How far the player's steering strays from the lane it wants (world units).</summary>
    public const float Wobble = 1.2f;
    /// <summary>Game seconds after which a run that has not ended counts as lost.</summary>
    public const double MaxSeconds = 120;

    public static LevelTrials Run(string path)
    {
        int wins = 0;
        foreach (int seed in Seeds)
            if (Play(path, seed, avoidPickups: false).Won) wins++;
        var bare = Play(path, Seeds[0], avoidPickups: true);
        return new LevelTrials(Seeds.Length, wins, bare.Won && bare.Pickups == 0);
    }

    /// <summary>One run: whether it won, and the pickups the car had taken by the end of the track.</summary>
    public static (bool Won, int Pickups) Play(string path, int seed, bool avoidPickups)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "scrapstorm-trial-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var runtime = new Runtime(GameApp.LevelFileRuntimeOptions with { DataDirectory = dataDir, Seed = seed });
            using var host = new Host(new HeadlessBackend(), runtime);
            host.Open();
            GameApp.StartLevelFile(runtime, path);
            var player = new AutoPlayer(runtime, 1) { Wobble = avoidPickups ? 0f : Wobble, AvoidsPickups = avoidPickups };
            runtime.Pointer.Source = player;
            for (int i = 0; i < MaxSeconds * 60 && !runtime.QuitRequested && !player.Finished; i++) host.RunFrame();
            return (player.Finished && player.LastWon, player.PickupsTaken);
        }
        finally
        {
            try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
