using System.Buffers;
using System.Text;
using System.Text.Json;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Appends events as JSON lines to a file in the data folder: one object a line, a UTC "time" and an "event"
/// first. Nothing leaves the machine. A runtime without a data folder keeps the lines in memory only. The file
/// is kept under <see cref="MaxBytes"/> with one older copy (analytics.jsonl.1).
/// </summary>
public sealed class EventLog
{
    /// <summary>The analytics file's name in the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>The default bound on the file's size: some tens of thousands of events.</summary>
    public const long DefaultMaxBytes = 4 << 20;

    private readonly string? _path;
    private readonly DebugLog _log;
    private readonly List<string> _lines = new();
    private bool _writeFailed;
    private long _size = -1;

    public EventLog(string? path, DebugLog log, long maxBytes = DefaultMaxBytes)
    {
        _path = path;
        _log = log;
        MaxBytes = maxBytes;
    }

    public string? FilePath => _path;
    public long MaxBytes { get; }

    /// <summary>Every line written by this run, oldest first.</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Writes one line; <paramref name="fill"/> adds the event's own fields.</summary>
    public void Write(string eventName, Action<Utf8JsonWriter> fill)
    {
        var buffer = new ArrayBufferWriter<byte>(128);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", eventName);
            fill(w);
            w.WriteEndObject();
        }
        var line = Encoding.UTF8.GetString(buffer.WrittenSpan);
        _lines.Add(line);
        if (_path is null || _writeFailed) return;
        try
        {
            if (_size < 0) _size = File.Exists(_path) ? new FileInfo(_path).Length : 0;
            if (_size >= MaxBytes && FileRotation.RotateIfFull(_path, MaxBytes)) _size = 0;
            var bytes = Encoding.UTF8.GetBytes(line + "\n");
            bool removedLink;
            // Never through a link planted at the name: the lines would land outside the folder.
            using (var file = SafeFile.OpenForWriting(_path, append: true, out removedLink))
            {
                file.Write(bytes);
                _size = file.Length;
            }
            if (removedLink) _log.Warning($"analytics: {_path} was a link; removed it (not what it led to) and started a fresh file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reporting must never stop the game; say so once and carry on without the file.
            _writeFailed = true;
            _log.Warning($"analytics: cannot append to {_path} ({e.Message}); further events stay in memory");
        }
    }
}
