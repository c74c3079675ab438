namespace Scrapstorm.Engine;

/// <summary>
/// Where a runtime keeps its files, what they are called and how it seeds its randomness. The names are the
/// game's: the executable passes them in at start.
/// </summary>
public sealed record RuntimeOptions
{
    /// <summary>Data folder (preferences, analytics, log). Null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }
    /// <summary>The debug log's file in the data folder.</summary>
    public string LogFileName { get; init; } = "log.txt";
    /// <summary>The file held locked in the data folder while the game runs, so a second copy is refused.</summary>
    public string LockFileName { get; init; } = "game.lock";
    /// <summary>The program's name, put before the few lines the runtime itself writes to stderr; null puts none.</summary>
    public string? ProgramName { get; init; }
    /// <summary>The preference store's file in the data folder.</summary>
    public string PreferencesFileName { get; init; } = "prefs.json";
    /// <summary>Mixed into the hash of the machine id, so the device id is the game's own and no one else's.</summary>
    public string DeviceIdSalt { get; init; } = "device-id";
    public int Seed { get; init; } = 12345;
    public bool Verbose { get; init; }
    /// <summary>Log and skip a component that throws, instead of ending the loop (tests turn this off).</summary>
    public bool CatchComponentExceptions { get; init; } = true;
    /// <summary>How the preference store reads and saves (fault tests inject errors through it).</summary>
    public PreferenceStoreOptions? PreferenceStore { get; init; }

    /// <summary>$XDG_DATA_HOME/<paramref name="folderName"/>, else ~/.local/share/<paramref name="folderName"/>: never a relative path.</summary>
    /// <exception cref="StorageException">There is no home folder to keep it in (HOME unset, and none known for the user).</exception>
    public static string DefaultDataDirectory(string folderName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, folderName);
        // Asked without the check for the folder, which would answer "" for a home that is missing and so put the
        // data folder under whatever the current folder is.
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (!Path.IsPathRooted(home))
            throw new StorageException("no home folder to keep the data folder in (HOME is not set); give --data-dir DIR");
        return Path.Combine(home, ".local", "share", folderName);
    }

    /// <summary>The home folder <see cref="DefaultDataDirectory"/> uses when it does not exist (it is made with the data folder); else null.</summary>
    public static string? MissingHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return null;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        return Path.IsPathRooted(home) && !Directory.Exists(home) ? home : null;
    }
}
