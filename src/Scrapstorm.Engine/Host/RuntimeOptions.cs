namespace Scrapstorm.Engine;

/// <summary>Where a runtime keeps its files and how it seeds its randomness.</summary>
public sealed record RuntimeOptions
{
    /// <summary>Data folder (preferences, analytics, log). Null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }
    public int Seed { get; init; } = 12345;
    public bool Verbose { get; init; }
    /// <summary>Log and skip a component that throws, instead of ending the loop (tests turn this off).</summary>
    public bool CatchComponentExceptions { get; init; } = true;

    /// <summary>$XDG_DATA_HOME/scrapstorm, else ~/.local/share/scrapstorm.</summary>
    public static string DefaultDataDirectory()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "scrapstorm");
    }
}
