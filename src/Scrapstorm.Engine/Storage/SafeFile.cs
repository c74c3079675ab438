using System.Runtime.InteropServices;
using System.Text;

namespace Scrapstorm.Engine;

/// <summary>A file that cannot be used as asked: the message is one line, fit for the player, naming the path.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A file longer than its reader accepts.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);

/// <summary>The steps of a durable write that can fail once the data is written.</summary>
public enum DurableStep { FileSync, FileClose, FolderSync, FolderClose }

/// <summary>
/// Careful file access for the few files the game reads and writes: only regular files are read (a FIFO
/// would block and a link to a device never ends), reads are capped, text is decoded strictly, and
/// new files are written, synced and closed with every result checked, and renames are made durable by syncing the
/// folder that holds them.
/// </summary>
public static class SafeFile
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>What sits at a path.</summary>
    public enum Kind { Missing, Regular, Directory, Other }

    /// <summary>What sits at <paramref name="path"/>, following links.</summary>
    public static Kind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && Native.TryMode(path, out uint mode, out bool missing))
        {
            if (missing) return Kind.Missing;
            return (mode & Native.S_IFMT) switch
            {
                Native.S_IFREG => Kind.Regular,
                Native.S_IFDIR => Kind.Directory,
                _ => Kind.Other,
            };
        }
        if (Directory.Exists(path)) return Kind.Directory;
        return File.Exists(path) ? Kind.Regular : Kind.Missing;
    }

    /// <summary>The whole of a regular file, at most <paramref name="maxBytes"/> long.</summary>
    /// <exception cref="IOException">Not a regular file, too long, or the read failed (the message says which).</exception>
    public static byte[] ReadAllBytes(string path, int maxBytes) => Read(path, maxBytes, cut: false, out _);

    /// <summary>The first <paramref name="maxBytes"/> bytes of a regular file; <paramref name="longer"/> tells whether it goes on past them.</summary>
    /// <exception cref="IOException">Not a regular file, or the read failed.</exception>
    public static byte[] ReadPrefix(string path, int maxBytes, out bool longer) => Read(path, maxBytes, cut: true, out longer);

    private static byte[] Read(string path, int maxBytes, bool cut, out bool longer)
    {
        longer = false;
        switch (KindOf(path))
        {
            case Kind.Missing: throw new FileNotFoundException("it does not exist", path);
            case Kind.Directory: throw new IOException("it is a folder, not a file");
            case Kind.Other: throw new IOException("it is not a regular file");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, chunk.Length)) > 0)
        {
            // Read one byte past the cap so a file of exactly the cap passes and a longer one does not.
            if (buffer.Length + n > maxBytes)
            {
                if (!cut) throw new FileTooLargeException($"it is larger than {maxBytes / 1024} KiB");
                buffer.Write(chunk, 0, maxBytes - (int)buffer.Length);
                longer = true;
                break;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Strict UTF-8 with an optional byte-order mark.</summary>
    /// <exception cref="DecoderFallbackException">The bytes are not UTF-8.</exception>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes) => StrictUtf8.GetString(WithoutBom(bytes));

    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>
    /// Writes <paramref name="bytes"/> to a new file at <paramref name="path"/> and makes it durable: created never
    /// through something already there (a leftover or a link at the name is removed first, never its target), then
    /// written, synced and closed, each step checked. On any failure the file is removed and the error thrown.
    /// </summary>
    /// <param name="fault">Fault tests: an errno to make a sync or close fail with, as the kernel would.</param>
    /// <exception cref="IOException">A step failed; the message names it.</exception>
    public static void WriteNew(string path, ReadOnlySpan<byte> bytes, Func<DurableStep, string, int>? fault = null)
    {
        bool created = false;
        try
        {
            using var handle = CreateExclusive(path, out created);
            if (bytes.Length > 0) RandomAccess.Write(handle, bytes, 0);
            if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
            {
                Native.Check(path, DurableStep.FileSync, fault, () => Native.Fsync(handle));
                // Closed here rather than by the handle, whose close ignores a failure.
                int fd = (int)handle.DangerousGetHandle();
                handle.SetHandleAsInvalid();
                Native.Check(path, DurableStep.FileClose, fault, () => Native.Close(fd));
            }
            else RandomAccess.FlushToDisk(handle);
        }
        catch (Exception e) when (created && e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(path); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    /// <summary>Syncs a folder's entries, so the renames and creations inside it survive a power cut.</summary>
    /// <exception cref="IOException">The folder could not be opened, synced or closed.</exception>
    public static void SyncFolder(string directory, Func<DurableStep, string, int>? fault = null)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Native.SyncDirectory(directory, fault);
    }

    /// <summary>Gives the file at <paramref name="source"/> a second name, <paramref name="newPath"/>, which must be free. False where the file system has no hard links.</summary>
    public static bool TryLink(string source, string newPath) =>
        (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) && Native.Link(source, newPath);

    /// <summary>Removes the entry at <paramref name="path"/> if there is one: a file or a link (never its target).</summary>
    public static void DeleteEntry(string path)
    {
        if (File.Exists(path) || IsLink(path)) File.Delete(path);
    }

    /// <summary>
    /// Opens <paramref name="path"/> for writing, creating it if need be, never through a link: a link planted at the
    /// name is removed (never its target) and a regular file made in its place. With <paramref name="append"/> the
    /// stream starts at the file's end.
    /// </summary>
    /// <param name="removedLink">True when a link stood at the name and was removed.</param>
    /// <exception cref="IOException">The file cannot be opened (not a regular file, a link that keeps coming back, ...).</exception>
    public static FileStream OpenForWriting(string path, bool append, out bool removedLink)
    {
        removedLink = false;
        for (int attempt = 0; ; attempt++)
        {
            if (IsLink(path))
            {
                if (attempt >= 3) throw new IOException($"{path} is a link, which is not followed");
                File.Delete(path);
                removedLink = true;
            }
            FileStream stream;
            if (OperatingSystem.IsLinux())
            {
                int fd = Native.OpenNoFollow(path, append ? Native.O_APPEND : 0);
                if (fd < 0)
                {
                    int errno = Marshal.GetLastPInvokeError();
                    if (errno == Native.ELOOP && attempt < 3) continue; // a link planted between the look and the open
                    if (errno is Native.EACCES or Native.EPERM) throw new UnauthorizedAccessException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
                    throw new IOException($"cannot open {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
                }
                var handle = new Microsoft.Win32.SafeHandles.SafeFileHandle(fd, ownsHandle: true);
                try { stream = new FileStream(handle, FileAccess.ReadWrite, 1); }
                catch { handle.Dispose(); throw; }
                if (KindOf(path) is not Kind.Regular) { stream.Dispose(); throw new IOException($"{path} is not a regular file"); }
            }
            else stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, 1);
            if (append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
    }

    /// <summary>Takes an exclusive advisory lock on the whole of an open file, released when it closes or the process ends; false when another process holds one.</summary>
    public static bool TryLock(FileStream stream)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            try { stream.Lock(0, 0); return true; }
            catch (IOException) { return false; }
        }
        return Native.TryFlock(stream.SafeFileHandle);
    }

    private static Microsoft.Win32.SafeHandles.SafeFileHandle CreateExclusive(string path, out bool created)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                var h = File.OpenHandle(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                created = true;
                return h;
            }
            catch (IOException) when (attempt < 3 && (File.Exists(path) || IsLink(path)))
            {
                // A leftover temporary file, or a link planted at its name: remove the entry itself, never its target.
                File.Delete(path);
            }
        }
    }

    /// <summary>True when <paramref name="path"/> is a symbolic link (dangling or not).</summary>
    public static bool IsLink(string path)
    {
        try { return new FileInfo(path).LinkTarget is not null; }
        catch (IOException) { return false; }
    }

    /// <summary>A path fit for a one-line message: control characters (a newline in a file name) written as escapes.</summary>
    public static string Printable(string text)
    {
        bool clean = true;
        foreach (char c in text) if (char.IsControl(c) || char.IsSurrogate(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(text.Length + 8);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { sb.Append(c).Append(text[++i]); }
            else if (char.IsControl(c) || char.IsSurrogate(c)) sb.Append("\\u").Append(((int)c).ToString("x4"));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static class Native
    {
        public const uint S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000;
        private const int AT_FDCWD = -100, STATX_TYPE = 0x1, O_RDONLY = 0, O_DIRECTORY_LINUX = 0x10000, ENOENT = 2, ENOTDIR = 20, EINVAL = 22, ENOTSUP = 95;

        // statx has one layout on every Linux architecture, unlike stat.
        [DllImport("libc", SetLastError = true)]
        private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buf);

        [DllImport("libc", SetLastError = true)]
        private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

        [DllImport("libc", SetLastError = true)]
        private static extern int fsync(int fd);

        [DllImport("libc", SetLastError = true, EntryPoint = "link")]
        private static extern int link([MarshalAs(UnmanagedType.LPUTF8Str)] string oldPath, [MarshalAs(UnmanagedType.LPUTF8Str)] string newPath);

        public static bool Link(string oldPath, string newPath)
        {
            try { return link(oldPath, newPath) == 0; }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
        }

        [DllImport("libc", SetLastError = true)]
        private static extern int close(int fd);

        private static bool _statxMissing;

        public static bool TryMode(string path, out uint mode, out bool missing)
        {
            mode = 0;
            missing = false;
            if (_statxMissing) return false;
            var buf = new byte[256];
            int rc;
            try { rc = statx(AT_FDCWD, path, 0, STATX_TYPE, buf); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { _statxMissing = true; return false; }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) { missing = true; return true; }
                return false;
            }
            mode = BitConverter.ToUInt16(buf, 28);
            return true;
        }

        public const int O_APPEND = 0x400, ELOOP = 40, EACCES = 13, EPERM = 1;
        private const int O_RDWR = 2, O_CREAT = 0x40, O_NOFOLLOW = 0x20000, O_CLOEXEC = 0x80000, LOCK_EX = 2, LOCK_NB = 4;

        [DllImport("libc", SetLastError = true, EntryPoint = "open")]
        private static extern int open3([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

        [DllImport("libc", SetLastError = true)]
        private static extern int flock(int fd, int operation);

        /// <summary>open(2) for reading and writing, creating the file (0644), never following a link at the last step (Linux flags).</summary>
        public static int OpenNoFollow(string path, int extraFlags) => open3(path, O_RDWR | O_CREAT | O_NOFOLLOW | O_CLOEXEC | extraFlags, 420);

        public static bool TryFlock(Microsoft.Win32.SafeHandles.SafeFileHandle handle) => flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0;

        public static int Fsync(Microsoft.Win32.SafeHandles.SafeFileHandle handle) => Fsync((int)handle.DangerousGetHandle());

        private static int Fsync(int fd)
        {
            if (fsync(fd) == 0) return 0;
            int errno = Marshal.GetLastPInvokeError();
            // A file system that has no sync to offer (EINVAL, ENOTSUP) keeps nothing back to flush.
            return OperatingSystem.IsLinux() && errno is EINVAL or ENOTSUP ? 0 : errno;
        }
        public static int Close(int fd) => close(fd) == 0 ? 0 : Marshal.GetLastPInvokeError();

        /// <summary>Runs a sync or close (a fault injected in its place wins) and throws on its failure.</summary>
        public static void Check(string path, DurableStep step, Func<DurableStep, string, int>? fault, Func<int> call)
        {
            int errno = Run(step, path, fault, call);
            if (errno != 0) throw Failure(step, path, errno);
        }

        private static int Run(DurableStep step, string path, Func<DurableStep, string, int>? fault, Func<int> call)
        {
            int injected = fault?.Invoke(step, path) ?? 0;
            int errno = call();
            return injected != 0 ? injected : errno;
        }

        private static IOException Failure(DurableStep step, string path, int errno)
        {
            string what = step switch
            {
                DurableStep.FileSync => "sync",
                DurableStep.FileClose => "close",
                DurableStep.FolderSync => "sync the folder",
                _ => "close the folder",
            };
            return new IOException($"cannot {what} {path}: {Marshal.GetPInvokeErrorMessage(errno)}");
        }

        public static void SyncDirectory(string directory, Func<DurableStep, string, int>? fault)
        {
            int fd;
            try { fd = open(directory, O_RDONLY | (OperatingSystem.IsLinux() ? O_DIRECTORY_LINUX : 0)); }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return; }
            if (fd < 0) throw new IOException($"cannot open the folder {directory}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            int synced = Run(DurableStep.FolderSync, directory, fault, () => Fsync(fd));
            int closed = Run(DurableStep.FolderClose, directory, fault, () => Close(fd));
            // Either failing is a failed sync; the sync's own error is the one to tell.
            if (synced != 0) throw Failure(DurableStep.FolderSync, directory, synced);
            if (closed != 0) throw Failure(DurableStep.FolderClose, directory, closed);
        }
    }
}
