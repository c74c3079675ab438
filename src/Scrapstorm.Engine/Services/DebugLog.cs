namespace Scrapstorm.Engine;

/// <summary>
/// The debug log: lines go to a file in the data folder and, when verbose, to stderr. Never to the player's screen.
/// Logging never throws: a log that cannot be written (a full disk) goes quiet instead of stopping the game, and a
/// line written after the log was closed (the last-chance handler) is appended to the file directly. The file is
/// kept under <see cref="MaxBytes"/> with one older copy (see <see cref="FileRotation"/>).
/// </summary>
public sealed class DebugLog : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _recent = new();
    private const int RecentCap = 256;
    private StreamWriter? _file;
    private bool _disposed, _fileFailed;
    private long _size;

    /// <summary>The default bound on the log file's size.</summary>
    public const long DefaultMaxBytes = 1 << 20;

    /// <param name="consoleName">The program's name, put before the line written to stderr when the file cannot be written.</param>
    public DebugLog(string? filePath = null, bool verbose = false, long maxBytes = DefaultMaxBytes, string? consoleName = null)
    {
        Verbose = verbose;
        FilePath = filePath;
        MaxBytes = Math.Max(1024, maxBytes);
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            OpenFile(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _fileFailed = true;
            Console.Error.WriteLine($"{(consoleName is null ? "" : consoleName + ": ")}cannot write the log file {filePath}: {e.Message}");
        }
    }

    public bool Verbose { get; set; }
    public string? FilePath { get; }
    /// <summary>The file is moved to its older copy once it grows to this many bytes.</summary>
    public long MaxBytes { get; }

    private void OpenFile(string path)
    {
        FileRotation.RotateIfFull(path, MaxBytes);
        // Never through a link planted at the name: lines appended there would land outside the folder.
        var stream = SafeFile.OpenForWriting(path, append: true, out bool removedLink);
        _size = stream.Length;
        _file = new StreamWriter(stream) { AutoFlush = true };
        if (removedLink) WriteToFile($"{DateTime.UtcNow:O} warn log: {path} was a link; removed it (not what it led to) and started a fresh file");
    }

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
            if (_disposed)
            {
                using var late = SafeFile.OpenForWriting(FilePath, append: true, out _);
                late.Write(System.Text.Encoding.UTF8.GetBytes(line + Environment.NewLine));
            }
            else if (_file is not null)
            {
                _file.WriteLine(line);
                _size += System.Text.Encoding.UTF8.GetByteCount(line) + Environment.NewLine.Length;
                if (_size >= MaxBytes)
                {
                    DropFile();
                    OpenFile(FilePath);
                }
            }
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
