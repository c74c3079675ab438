namespace Scrapstorm.Engine;

/// <summary>
/// The data folder, checked before anything opens: it exists (or is made) and is a folder, the preference file
/// is not a folder, no other copy of the game uses it, and a file can be written in it. The folder is held with
/// an advisory lock until this is disposed, so two copies never lose each other's updates. Whatever a killed
/// copy left half made (temporary files of a save, write probes) is removed once the lock is held.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private FileStream? _lock;

    private DataFolder(string path, FileStream lockFile, IReadOnlyList<string> removed)
    {
        Path = path;
        _lock = lockFile;
        Removed = removed;
    }

    public string Path { get; }
    /// <summary>What was cleared away on opening: leftovers of a copy that was killed, a link planted at the lock's name.</summary>
    public IReadOnlyList<string> Removed { get; }

    private const string ProbePrefix = ".write-probe-";

    /// <exception cref="StorageException">The folder cannot be used; the message names it and the reason.</exception>
    /// <param name="prefsName">The preference file's name in the folder.</param>
    /// <param name="lockName">The lock file's name: the game holds it while it runs.</param>
    public static DataFolder Open(string path, string prefsName, string lockName)
    {
        string where = $"data folder {path}";
        switch (SafeFile.KindOf(path))
        {
            case SafeFile.Kind.Regular:
            case SafeFile.Kind.Other:
                throw new StorageException($"{where} is a file, not a folder");
            case SafeFile.Kind.Missing:
                try { Directory.CreateDirectory(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    throw new StorageException($"{where} cannot be created ({e.Message})", e);
                }
                break;
        }
        if (SafeFile.KindOf(System.IO.Path.Combine(path, prefsName)) is SafeFile.Kind.Directory)
            throw new StorageException($"{System.IO.Path.Combine(path, prefsName)} is a folder, not a file");
        var removed = new List<string>();
        var lockFile = Lock(path, lockName, where, removed);
        try
        {
            RemoveLeftovers(path, prefsName, removed);
            Probe(path, where);
        }
        catch
        {
            lockFile.Dispose();
            throw;
        }
        return new DataFolder(path, lockFile, removed);
    }

    /// <summary>Temporary files of a save that never finished and write probes of a copy killed at its start: none is live once the lock is ours.</summary>
    private static void RemoveLeftovers(string path, string prefsName, List<string> removed)
    {
        var names = new List<string> { prefsName + ".tmp", prefsName + ".bak.tmp" };
        try
        {
            foreach (var f in Directory.EnumerateFileSystemEntries(path, ProbePrefix + "*")) names.Add(System.IO.Path.GetFileName(f));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        foreach (var name in names)
        {
            string full = System.IO.Path.Combine(path, name);
            if (SafeFile.KindOf(full) is SafeFile.Kind.Directory || !(File.Exists(full) || SafeFile.IsLink(full))) continue;
            try
            {
                SafeFile.DeleteEntry(full);
                removed.Add(full);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void Probe(string path, string where)
    {
        string probe = System.IO.Path.Combine(path, $"{ProbePrefix}{Environment.ProcessId}");
        try
        {
            SafeFile.WriteNew(probe, [1]);
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { SafeFile.DeleteEntry(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw new StorageException($"{where} cannot be written ({e.Message})", e);
        }
    }

    private static FileStream Lock(string path, string lockName, string where, List<string> removed)
    {
        string lockPath = System.IO.Path.Combine(path, lockName);
        if (SafeFile.KindOf(lockPath) is SafeFile.Kind.Directory)
            throw new StorageException($"{where} cannot be used: {lockPath} is not a file");
        FileStream stream;
        try
        {
            stream = SafeFile.OpenForWriting(lockPath, append: false, out bool removedLink);
            if (removedLink) removed.Add(lockPath);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StorageException($"{where} cannot be written ({e.Message})", e);
        }
        catch (IOException e)
        {
            throw new StorageException($"{where} cannot be used: {lockPath} cannot be opened ({e.Message})", e);
        }
        // An advisory lock (flock), released when the stream closes or the process dies.
        if (SafeFile.TryLock(stream)) return stream;
        stream.Dispose();
        throw new StorageException($"{where} is in use by another copy of the game");
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
