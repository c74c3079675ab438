using System.Text;
using System.Text.Json;

namespace Scrapstorm.Engine;

/// <summary>
/// Integers and strings by key, written through to one JSON file on every change. A write goes to a
/// temporary file that is flushed to disk and renamed over the old one, so a crash at any moment
/// leaves either the old or the new file. The previous good file is kept beside it as ".bak".
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly DebugLog? _log;
    private int _batchDepth;
    private bool _changedInBatch;

    /// <summary>An in-memory store (tests, or a run that must not touch disk).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string filePath, DebugLog? log = null)
    {
        FilePath = filePath;
        _log = log;
        Load();
    }

    public string? FilePath { get; }
    /// <summary>Where a damaged file was moved on load, if one was.</summary>
    public string? QuarantinedPath { get; private set; }
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; 0 when absent or stored as a string.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    /// <summary>The string under <paramref name="key"/>; empty when absent or stored as an integer.</summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value) return;
        _values[key] = value;
        Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string s && s == value) return;
        _values[key] = value;
        Changed();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        _values.Clear();
        Changed();
    }

    /// <summary>
    /// Changes made until the returned batch is disposed go to disk in one save, at its end, so keys that only
    /// make sense together are never half written. Batches nest; the outermost one saves.
    /// </summary>
    public PreferenceBatch Batch()
    {
        _batchDepth++;
        return new PreferenceBatch(this);
    }

    internal void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth > 0 || !_changedInBatch) return;
        _changedInBatch = false;
        Save();
    }

    private void Changed()
    {
        if (_batchDepth > 0) _changedInBatch = true;
        else Save();
    }

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath)) return;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(FilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"scrapstorm: cannot read {FilePath} ({e.Message}); starting with empty preferences");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Value.ValueKind)
                {
                    case JsonValueKind.Number when p.Value.TryGetInt32(out var i): _values[p.Name] = i; break;
                    case JsonValueKind.String: _values[p.Name] = p.Value.GetString()!; break;
                    default: _log?.Warning($"prefs: key '{p.Name}' holds neither an integer nor a string; ignored"); break;
                }
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            QuarantinedPath = FilePath + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddTHHmmssfff");
            try { File.Move(FilePath, QuarantinedPath); }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException) { QuarantinedPath = null; }
            Console.Error.WriteLine($"scrapstorm: {FilePath} is damaged ({e.Message}); moved it to {QuarantinedPath ?? "(could not move)"} and started with empty preferences");
        }
    }

    private void Save()
    {
        if (FilePath is null) return;
        var dir = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        Directory.CreateDirectory(dir);
        var tmp = FilePath + ".tmp";
        var json = Serialize();
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(json);
            fs.Flush(flushToDisk: true);
        }
        if (File.Exists(FilePath))
        {
            try { File.Copy(FilePath, FilePath + ".bak", overwrite: true); }
            catch (IOException) { /* the backup is a courtesy; the write itself must go on */ }
        }
        File.Move(tmp, FilePath, overwrite: true);
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            foreach (var (k, v) in _values)
            {
                if (v is int i) w.WriteNumber(k, i);
                else w.WriteString(k, (string)v);
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    public override string ToString() => Encoding.UTF8.GetString(Serialize());
}

/// <summary>The end of a <see cref="PreferenceStore.Batch"/>: disposing it saves the batch's changes once.</summary>
public sealed class PreferenceBatch : IDisposable
{
    private PreferenceStore? _store;
    internal PreferenceBatch(PreferenceStore store) => _store = store;

    public void Dispose()
    {
        var s = _store;
        _store = null;
        s?.EndBatch();
    }
}
