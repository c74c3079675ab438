using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Scrapstorm.Engine;

/// <summary>How a file-backed preference store reads and saves.</summary>
public sealed record PreferenceStoreOptions
{
    /// <summary>Tries at reading an existing file before giving up (a file briefly locked or a passing I/O error).</summary>
    public int ReadAttempts { get; init; } = 4;
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(50);
    /// <summary>A preference file longer than this is not the game's: it is treated as damaged, and what its first this many bytes hold is kept.</summary>
    public int MaxFileBytes { get; init; } = 16 * 1024 * 1024;
    /// <summary>
    /// Called before each file step ("read", "write", "backup", "replace") with the step's name. Fault tests
    /// throw an I/O error from here, or stop the whole process, to see what the store leaves behind.
    /// </summary>
    public Action<string>? BeforeStep { get; init; }
    /// <summary>
    /// Fault tests: called at each sync and close of a save (the temporary file's, the folder's) with the step and
    /// the path; an errno returned (EIO, ENOSPC) makes that step fail as the kernel would, 0 lets it pass.
    /// </summary>
    public Func<DurableStep, string, int>? FailStep { get; init; }
    /// <summary>
    /// Read the file but never write, move or create anything: changes live in memory only, and a damaged file
    /// is read as well as it can be and left where it is.
    /// </summary>
    public bool ReadOnly { get; init; }
    /// <summary>The program's name, put before the one line the store writes to stderr (a damaged file kept aside).</summary>
    public string? ConsoleName { get; init; }
    /// <summary>
    /// Saves are written by a thread of the store's own, so no caller waits for the disk: each change hands the
    /// newest values over and returns. <see cref="PreferenceStore.Flush"/> (quitting) waits for the last write.
    /// </summary>
    public bool WriteBehind { get; init; }
}

/// <summary>
/// Integers and strings by key, written through to one JSON file on every change (or once at the end of a
/// batch or a hold). A save goes to a temporary file that is flushed and renamed over the old one, so a crash at any
/// moment leaves either the old or the new file; the file being replaced becomes the ".bak" beside it, again
/// through a temporary name and a rename. A file that exists but cannot be read is never written over. A damaged file is kept aside and
/// the store starts from the backup, plus whatever the damaged file still held readably. With
/// <see cref="PreferenceStoreOptions.WriteBehind"/> the same saves are made on a thread of their own, newest values only.
/// </summary>
public sealed class PreferenceStore
{
    // An integer or a string under each key, kept unboxed so setting an integer makes no garbage.
    private readonly Dictionary<string, StoredValue> _values = new(StringComparer.Ordinal);
    private readonly DebugLog? _log;
    private readonly PreferenceStoreOptions _options;
    // The file as last read or written, for a backup where the file system cannot give it a second name.
    private byte[]? _lastGood;
    private int _lastGoodLength;
    private int _batchDepth, _holdDepth;
    // _held: changes made during a hold, not handed to a save yet. _failed: the last write failed (set by the writer).
    private bool _changedInBatch, _held;
    private volatile bool _failed;
    // The values serialised for a save, into buffers kept from one save to the next.
    private readonly ArrayBufferWriter<byte> _staging = new(4096);
    private Utf8JsonWriter? _json;
    private readonly BackgroundSaver? _saver;
    private readonly string? _tmpPath, _oldTmpPath, _folder;

    /// <summary>An in-memory store (tests, or a run that must not touch disk).</summary>
    public PreferenceStore() => _options = new PreferenceStoreOptions();

    /// <exception cref="StorageException">The file exists but cannot be read, or is not a file; nothing was changed.</exception>
    public PreferenceStore(string filePath, DebugLog? log = null, PreferenceStoreOptions? options = null)
    {
        FilePath = filePath;
        _log = log;
        _options = options ?? new PreferenceStoreOptions();
        _tmpPath = FilePath + ".tmp";
        _oldTmpPath = BackupPath + ".tmp";
        _folder = Path.GetDirectoryName(Path.GetFullPath(FilePath))!;
        if (_options.WriteBehind && !_options.ReadOnly) _saver = new BackgroundSaver(json => Write(json.Span), "preference saves");
        Load();
    }

    public string? FilePath { get; }
    /// <summary>Values can change, but only in memory; the files on disk stay exactly as they were found.</summary>
    public bool IsReadOnly => _options.ReadOnly;
    public string? BackupPath => FilePath is null ? null : FilePath + ".bak";
    /// <summary>Where a damaged file was moved on load, if one was.</summary>
    public string? QuarantinedPath { get; private set; }
    /// <summary>Where a copy of the file was kept because it held values the store cannot keep, if it did.</summary>
    public string? DroppedValuesPath { get; private set; }
    /// <summary>True when the values were restored from the backup because the file was damaged.</summary>
    public bool RestoredFromBackup { get; private set; }
    /// <summary>True while the values in memory are newer than the file (the last save failed, a hold keeps them back, or a save is being written).</summary>
    public bool HasUnsavedChanges => _held || _failed || SavePending;
    /// <summary>True while a save handed to the writer is waiting or being written (never without <see cref="PreferenceStoreOptions.WriteBehind"/>).</summary>
    public bool SavePending => _saver?.Pending ?? false;
    public int Count => _values.Count;
    public IEnumerable<string> Keys => _values.Keys;

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>; 0 when absent or stored as a string.</summary>
    public int GetInt(string key, int defaultValue = 0) => _values.TryGetValue(key, out var v) && v.Text is null ? v.Int : defaultValue;

    /// <summary>The string under <paramref name="key"/>; empty when absent or stored as an integer.</summary>
    public string GetString(string key, string defaultValue = "") => _values.TryGetValue(key, out var v) && v.Text is not null ? v.Text : defaultValue;

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old.Text is null && old.Int == value) return;
        _values[key] = new StoredValue(value, null);
        Changed();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old.Text == value) return;
        _values[key] = new StoredValue(0, value);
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

    /// <summary>
    /// Until the returned hold is disposed, changes are kept in memory (and read back at once) instead of being
    /// written one by one; they go to disk in one save when the last hold ends, at <see cref="Flush"/>, or with any
    /// save made meanwhile (a batch's end). For stretches of play that must not wait for the disk: a crash costs
    /// at most the changes made during the hold, never anything saved before it. Unlike a batch, a hold is not
    /// a group: its changes may reach the disk early.
    /// </summary>
    public PreferenceHold Hold()
    {
        BeginHold();
        return new PreferenceHold(this);
    }

    /// <summary>A <see cref="Hold"/> without the object, for holds taken in play, where nothing may be allocated; pair each with <see cref="EndHold"/>.</summary>
    public void BeginHold() => _holdDepth++;

    public void EndHold()
    {
        if (_holdDepth == 0 || --_holdDepth > 0) return;
        SaveIfBehind();
    }

    internal void EndBatch()
    {
        if (_batchDepth == 0 || --_batchDepth > 0) return;
        if (_changedInBatch)
        {
            _changedInBatch = false;
            Save();
        }
        // A hold that ended inside the batch left its changes to this end.
        else if (_holdDepth == 0) SaveIfBehind();
    }

    /// <summary>
    /// Saves now if the file is behind the values in memory (an earlier save failed, or a hold kept changes back),
    /// and waits until every save is on disk: what quitting does.
    /// </summary>
    public void Flush()
    {
        SaveIfBehind();
        _saver?.WaitIdle();
    }

    /// <summary>Waits until the saves already made are written (at once without <see cref="PreferenceStoreOptions.WriteBehind"/>).</summary>
    public void WaitForSaves() => _saver?.WaitIdle();

    /// <summary>The last <see cref="Flush"/>: also ends the writer's thread.</summary>
    public void Close()
    {
        Flush();
        _saver?.Stop();
    }

    private void SaveIfBehind()
    {
        // Never half a batch: its end saves.
        if ((_held || _failed) && _batchDepth == 0) Save();
    }

    private void Changed()
    {
        if (_batchDepth > 0) _changedInBatch = true;
        else if (_holdDepth > 0) _held |= FilePath is not null && !IsReadOnly;
        else Save();
    }

    // ---- loading ---------------------------------------------------------------------------

    private void Load()
    {
        var path = FilePath!;
        switch (SafeFile.KindOf(path))
        {
            case SafeFile.Kind.Missing: return;
            case SafeFile.Kind.Directory: throw new StorageException($"{path} is a folder, not a file; nothing was changed");
            case SafeFile.Kind.Other: throw new StorageException($"cannot read {path} (it is not a regular file); nothing was changed");
        }
        var bytes = ReadOrStop(path, out bool longer);
        var main = PreferenceFileReader.Read(bytes);
        if (longer) main.Damage = $"it is larger than {_options.MaxFileBytes / 1024} KiB; read its first {_options.MaxFileBytes / 1024} KiB and kept what they hold";
        if (main.Damage is null)
        {
            Fill(main.Values);
            _lastGood = bytes;
            _lastGoodLength = bytes.Length;
            // Nothing is dropped by a store that never saves.
            if (main.Dropped.Count > 0 && !IsReadOnly) KeepDroppedValues(path, bytes, main.Dropped);
            return;
        }

        // Damaged: read the backup before anything moves, so an unreadable backup still changes nothing.
        var bak = BackupPath!;
        ParsedPreferences? backup = null;
        byte[]? backupBytes = null;
        if (SafeFile.KindOf(bak) == SafeFile.Kind.Regular)
        {
            backupBytes = ReadOrStop(bak, out bool backupLonger);
            var b = PreferenceFileReader.Read(backupBytes);
            if (b.Damage is null && !backupLonger) backup = b;
        }
        if (IsReadOnly)
        {
            if (backup is not null) { Fill(backup.Values); RestoredFromBackup = true; }
            Fill(main.Values);
            string kept = $"{path} is damaged ({main.Damage}); left as it is, playing on {(backup is not null ? "its backup and " : "")}the {main.Values.Count} value(s) still readable in it";
            _log?.Warning("prefs: " + kept);
            Tell(kept);
            return;
        }
        QuarantinedPath = MoveAside(path, "corrupt");
        if (backup is { Dropped.Count: > 0 }) KeepDroppedValues(bak, backupBytes!, backup.Dropped);
        if (backup is not null) { Fill(backup.Values); RestoredFromBackup = true; }
        // What the damaged file still held readably is newer than the backup.
        Fill(main.Values);
        string from = backup is not null ? $"restored {bak} and {main.Values.Count} value(s) still readable in it" : $"no intact backup; kept the {main.Values.Count} value(s) still readable in it";
        string line = $"{path} is damaged ({main.Damage}); moved it to {QuarantinedPath}, {from}";
        _log?.Warning("prefs: " + line);
        Tell(line);
        // Put a whole file back at once, so the next start does not meet the gap.
        Save();
    }

    /// <summary>One line for the person at the terminal.</summary>
    private void Tell(string line) =>
        Console.Error.WriteLine((_options.ConsoleName is { } name ? name + ": " : "") + SafeFile.Printable(line));

    private void Fill(Dictionary<string, object> values)
    {
        foreach (var (k, v) in values) _values[k] = v is string text ? new StoredValue(0, text) : new StoredValue((int)v, null);
    }

    /// <summary>The file's bytes up to the size limit; <paramref name="longer"/> when it goes on past it (so it is not ours, and is read as damaged).</summary>
    private byte[] ReadOrStop(string path, out bool longer)
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                _options.BeforeStep?.Invoke("read");
                return SafeFile.ReadPrefix(path, _options.MaxFileBytes, out longer);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (attempt >= _options.ReadAttempts)
                    throw new StorageException($"cannot read {path} ({e.Message}); nothing was changed", e);
                Thread.Sleep(_options.RetryDelay);
            }
        }
    }

    private void KeepDroppedValues(string path, byte[] bytes, List<string> dropped)
    {
        try
        {
            DroppedValuesPath = WriteAside(path, "dropped", bytes);
            string names = string.Join(", ", dropped.Take(20)) + (dropped.Count > 20 ? $" and {dropped.Count - 20} more" : "");
            _log?.Warning($"prefs: {dropped.Count} value(s) in {path} are neither 32-bit integers nor text ({names}); the next save drops them, a copy of the file is kept as {DroppedValuesPath}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without a copy aside the values would be lost at the next save: stop instead.
            throw new StorageException($"{path} holds values the game cannot keep and no copy could be kept aside ({e.Message}); nothing was changed", e);
        }
    }

    private static string Stamp() => DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff");

    /// <summary>Moves the file to a fresh name beside it; never over an earlier one.</summary>
    private static string MoveAside(string path, string why)
    {
        string stem = $"{path}.{why}-{Stamp()}";
        for (int n = 1; ; n++)
        {
            string target = n == 1 ? stem : $"{stem}-{n}";
            if (File.Exists(target) || Directory.Exists(target)) continue;
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (n < 100 && (File.Exists(target) || Directory.Exists(target))) { }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StorageException($"{path} is damaged and could not be moved aside ({e.Message}); nothing was changed", e);
            }
        }
    }

    private static string WriteAside(string path, string why, byte[] bytes)
    {
        string stem = $"{path}.{why}-{Stamp()}";
        for (int n = 1; ; n++)
        {
            string target = n == 1 ? stem : $"{stem}-{n}";
            // Never over an earlier copy, nor through a link at the name.
            if (File.Exists(target) || Directory.Exists(target) || new FileInfo(target).LinkTarget is not null) continue;
            try
            {
                SafeFile.WriteNew(target, bytes);
                return target;
            }
            catch (IOException) when (n < 100 && (File.Exists(target) || Directory.Exists(target))) { }
        }
    }

    // ---- saving ----------------------------------------------------------------------------

    /// <summary>The values as they are now go to disk: written here, or handed to the writer's thread.</summary>
    private void Save()
    {
        if (FilePath is null || IsReadOnly) return;
        Serialize();
        _held = false;
        if (_saver is not null) _saver.Post(_staging.WrittenSpan);
        else Write(_staging.WrittenSpan);
    }

    /// <summary>
    /// One save, in an order that a failure at any step undoes: the new file is written, synced and closed under a
    /// temporary name; the file it replaces gets a second temporary name; the folder is synced; the new file is
    /// renamed over the old and the folder synced again; only then does the old file's second name become the
    /// backup. Until that last rename the old file and its backup are as they were, and a failure puts them back.
    /// </summary>
    private void Write(ReadOnlySpan<byte> json)
    {
        var fault = _options.FailStep;
        string tmp = _tmpPath!, oldTmp = _oldTmpPath!, dir = _folder!;
        bool replaced = false, hadFile = false;
        try
        {
            Directory.CreateDirectory(dir);
            _options.BeforeStep?.Invoke("write");
            SafeFile.WriteNew(tmp, json, fault);
            hadFile = SafeFile.KindOf(FilePath!) == SafeFile.Kind.Regular;
            bool rotate = _lastGood is not null && hadFile;
            if (rotate)
            {
                // A second name for the file about to be replaced where the file system allows, else a copy of it.
                _options.BeforeStep?.Invoke("backup");
                SafeFile.DeleteEntry(oldTmp);
                if (!SafeFile.TryLink(FilePath!, oldTmp)) SafeFile.WriteNew(oldTmp, _lastGood.AsSpan(0, _lastGoodLength), fault);
            }
            SafeFile.SyncFolder(dir, fault);
            _options.BeforeStep?.Invoke("replace");
            File.Move(tmp, FilePath!, overwrite: true);
            replaced = true;
            SafeFile.SyncFolder(dir, fault);
            // The new file is on disk: the old one becomes the backup (whichever of the two a power cut now
            // leaves under that name is a whole, older file).
            if (rotate) File.Move(oldTmp, BackupPath!, overwrite: true);
            KeepLastGood(json);
            if (_failed) _log?.Info($"prefs: {FilePath} saved again");
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Undo(tmp, oldTmp, replaced, hadFile);
            // The game goes on with the values in memory; every later change writes all of them.
            if (!_failed) _log?.Warning($"prefs: cannot save {FilePath} ({e.Message}); the values stay in memory and the next change tries again");
            _failed = true;
        }
    }

    private void KeepLastGood(ReadOnlySpan<byte> json)
    {
        if (_lastGood is null || _lastGood.Length < json.Length) _lastGood = new byte[Math.Max(json.Length, 2 * (_lastGood?.Length ?? 0))];
        json.CopyTo(_lastGood);
        _lastGoodLength = json.Length;
    }

    /// <summary>Puts the files back as they were before a save that failed part way.</summary>
    private void Undo(string tmp, string oldTmp, bool replaced, bool hadFile)
    {
        try
        {
            if (replaced && hadFile && SafeFile.KindOf(oldTmp) == SafeFile.Kind.Regular) File.Move(oldTmp, FilePath!, overwrite: true);
            else if (replaced && !hadFile) File.Delete(FilePath!);
            SafeFile.DeleteEntry(tmp);
            SafeFile.DeleteEntry(oldTmp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What is left is still whole files: a temporary name is cleaned at the next start.
            _log?.Warning($"prefs: after a failed save {FilePath} could not be put back as it was ({e.Message})");
        }
    }

    /// <summary>The values as JSON into the staging buffer, reused from one save to the next.</summary>
    private void Serialize()
    {
        _staging.ResetWrittenCount();
        if (_json is null) _json = new Utf8JsonWriter(_staging, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
        else _json.Reset(_staging);
        var w = _json;
        w.WriteStartObject();
        foreach (var (k, v) in _values)
        {
            if (v.Text is null) w.WriteNumber(k, v.Int);
            else w.WriteString(k, v.Text);
        }
        w.WriteEndObject();
        w.Flush();
    }

    public override string ToString()
    {
        Serialize();
        return Encoding.UTF8.GetString(_staging.WrittenSpan);
    }
}

/// <summary>One stored value: the text when it is a string, else the integer.</summary>
internal readonly record struct StoredValue(int Int, string? Text);

/// <summary>The end of a <see cref="PreferenceStore.Hold"/>: disposing it writes what the hold kept back (once, however often it is disposed).</summary>
public sealed class PreferenceHold : IDisposable
{
    private PreferenceStore? _store;
    internal PreferenceHold(PreferenceStore store) => _store = store;

    public void Dispose()
    {
        var s = _store;
        _store = null;
        s?.EndHold();
    }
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
