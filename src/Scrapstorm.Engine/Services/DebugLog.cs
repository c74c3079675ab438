namespace Scrapstorm.Engine;

/// <summary>
/// The debug log: lines go to a file in the data folder and, when verbose, to stderr. Never to the player's screen.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly StreamWriter? _file;
    private readonly List<string> _recent = new();
    private const int RecentCap = 256;

    public DebugLog(string? filePath = null, bool verbose = false)
    {
        Verbose = verbose;
        FilePath = filePath;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"scrapstorm: cannot write the log file {filePath}: {e.Message}");
        }
    }

    public bool Verbose { get; set; }
    public string? FilePath { get; }

    /// <summary>The last lines written, newest last (tests read these).</summary>
    public IReadOnlyList<string> Recent => _recent;

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    public bool Contains(string fragment)
    {
        foreach (var line in _recent) if (line.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Write(string level, string message)
    {
        var line = $"{DateTime.UtcNow:O} {level} {message}";
        if (_recent.Count == RecentCap) _recent.RemoveAt(0);
        _recent.Add($"{level} {message}");
        _file?.WriteLine(line);
        if (Verbose) Console.Error.WriteLine(line);
    }

    public void Dispose() => _file?.Dispose();
}
