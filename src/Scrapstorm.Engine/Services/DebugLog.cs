namespace Scrapstorm.Engine;

/// <summary>
/// The debug log: lines go to a file in the data folder and, when verbose, to stderr. Never to the player's screen.
/// Logging never throws: a log that cannot be written (a full disk) goes quiet instead of stopping the game, and a
/// line written after the log was closed (the last-chance handler) is appended to the file directly.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _recent = new();
    private const int RecentCap = 256;
    private StreamWriter? _file;
    private bool _disposed, _fileFailed;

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _fileFailed = true;
            Console.Error.WriteLine($"scrapstorm: cannot write the log file {filePath}: {e.Message}");
        }
    }

    public bool Verbose { get; set; }
    public string? FilePath { get; }

    /// <summary>The last lines written, newest last (tests read these).</summary>
    public IReadOnlyList<string> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public void Info(string message) => Write("info", message);
    public void Warning(string message) => Write("warn", message);
    public void Error(string message) => Write("error", message);

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var line in _recent) if (line.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    private void Write(string level, string message)
    {
        try
        {
            var line = $"{DateTime.UtcNow:O} {level} {message}";
            lock (_gate)
            {
                if (_recent.Count == RecentCap) _recent.RemoveAt(0);
                _recent.Add($"{level} {message}");
                WriteToFile(line);
            }
            if (Verbose) Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or UnauthorizedAccessException)
        {
            // stderr closed or full as well: nothing left to tell.
        }
    }

    private void WriteToFile(string line)
    {
        if (FilePath is null || _fileFailed) return;
        try
        {
            if (_disposed) File.AppendAllText(FilePath, line + Environment.NewLine);
            else _file?.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            // A full disk: the game goes on without its log rather than stopping here.
            _fileFailed = true;
            DropFile();
        }
    }

    private void DropFile()
    {
        var f = _file;
        _file = null;
        try { f?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            DropFile();
        }
    }
}
