namespace Scrapstorm.Engine;

/// <summary>
/// The data folder, checked before anything opens: it exists (or is made) and is a folder, a file can be
/// written in it, the preference file is not a folder, and no other copy of the game uses it. The folder is
/// held with an advisory lock until this is disposed, so two copies never lose each other's updates.
/// </summary>
public sealed class DataFolder : IDisposable
{
    private FileStream? _lock;

    private DataFolder(string path, FileStream lockFile)
    {
        Path = path;
        _lock = lockFile;
    }

    public string Path { get; }

    /// <summary>Name of the lock file the game holds while it runs.</summary>
    public const string DefaultLockName = "scrapstorm.lock";

    /// <exception cref="StorageException">The folder cannot be used; the message names it and the reason.</exception>
    public static DataFolder Open(string path, string prefsName = "prefs.json", string lockName = DefaultLockName)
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
        Probe(path, where);
        return new DataFolder(path, Lock(path, lockName, where));
    }

    private static void Probe(string path, string where)
    {
        string probe = System.IO.Path.Combine(path, $".write-probe-{Environment.ProcessId}");
        try
        {
            using (var fs = SafeFile.CreateExclusive(probe))
            {
                fs.WriteByte(1);
                fs.Flush(flushToDisk: true);
            }
            File.Delete(probe);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(probe); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw new StorageException($"{where} cannot be written ({e.Message})", e);
        }
    }

    private static FileStream Lock(string path, string lockName, string where)
    {
        string lockPath = System.IO.Path.Combine(path, lockName);
        if (SafeFile.KindOf(lockPath) is SafeFile.Kind.Directory or SafeFile.Kind.Other)
            throw new StorageException($"{where} cannot be used: {lockPath} is not a file");
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix, released when the stream closes or the process dies.
            return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new StorageException($"{where} cannot be written ({e.Message})", e);
        }
        catch (IOException e)
        {
            throw new StorageException($"{where} is in use by another copy of the game", e);
        }
    }

    public void Dispose()
    {
        _lock?.Dispose();
        _lock = null;
    }
}
