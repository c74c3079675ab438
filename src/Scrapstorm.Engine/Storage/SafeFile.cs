using System.Runtime.InteropServices;
using System.Text;

namespace Scrapstorm.Engine;

/// <summary>A file that cannot be used as asked: the message is one line, fit for the player, naming the path.</summary>
public sealed class StorageException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A file longer than its reader accepts.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);

/// <summary>
/// Careful file access for the few files the game reads and writes: only regular files are read (a FIFO
/// would block and a link to a device never ends), reads are capped, text is decoded strictly, and
/// renames are made durable by flushing the folder that holds them.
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
    public static byte[] ReadAllBytes(string path, int maxBytes)
    {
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
            if (buffer.Length + n > maxBytes) throw new FileTooLargeException($"it is larger than {maxBytes / 1024} KiB");
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    /// <summary>Strict UTF-8 with an optional byte-order mark.</summary>
    /// <exception cref="DecoderFallbackException">The bytes are not UTF-8.</exception>
    public static string DecodeUtf8(ReadOnlySpan<byte> bytes) => StrictUtf8.GetString(WithoutBom(bytes));

    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes[3..] : bytes;

    /// <summary>Flushes a folder's entries, so a rename inside it survives a power cut. Best effort.</summary>
    public static void FlushFolder(string directory)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS()) Native.FsyncDirectory(directory);
    }

    /// <summary>
    /// Makes <paramref name="target"/> a second name of the file at <paramref name="source"/>, through a temporary
    /// name and a rename, so the target is at every moment either its old self or the whole source. No data is
    /// copied or flushed (the source's already is). False where the file system has no hard links.
    /// </summary>
    public static bool TryLinkOver(string source, string target)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        string tmp = target + ".tmp";
        if (File.Exists(tmp) || IsLink(tmp)) File.Delete(tmp); // a leftover or a planted link: remove the entry itself
        if (!Native.Link(source, tmp)) return false;
        File.Move(tmp, target, overwrite: true);
        return true;
    }

    /// <summary>Creates <paramref name="path"/> for writing, never through something already there: a file or link left at the name is removed first.</summary>
    public static FileStream CreateExclusive(string path)
    {
        for (int attempt = 0; ; attempt++)
        {
            try { return new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None); }
            catch (IOException) when (attempt < 3 && (File.Exists(path) || IsLink(path)))
            {
                // A leftover temporary file, or a link planted at its name: remove the entry itself, never its target.
                File.Delete(path);
            }
        }
    }

    private static bool IsLink(string path)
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
        private const int AT_FDCWD = -100, STATX_TYPE = 0x1, O_RDONLY = 0, O_DIRECTORY_LINUX = 0x10000, ENOENT = 2, ENOTDIR = 20;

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

        public static void FsyncDirectory(string directory)
        {
            try
            {
                int fd = open(directory, O_RDONLY | (OperatingSystem.IsLinux() ? O_DIRECTORY_LINUX : 0));
                if (fd < 0) return;
                fsync(fd);
                close(fd);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
        }
    }
}
