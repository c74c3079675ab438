using System.Runtime.InteropServices;
using Raylib_cs;

namespace Scrapstorm.Engine.Raylib;

/// <summary>
/// Keeps native libraries off the player's terminal: raylib's messages go to the debug log, and what the sound
/// library prints while the device opens is caught and summed up in one log line.
/// </summary>
internal static unsafe class NativeOutput
{
    private static DebugLog? _log;
    private static List<string>? _collecting;
    private static readonly List<(int Level, string Text)> Pending = new();
    private const int PendingCap = 64;
    private static bool _installed;

    /// <summary>Takes raylib's messages from now on; those said before there is a log wait for <see cref="RouteRaylibTo"/>.</summary>
    public static void Listen()
    {
        if (_installed) return;
        _installed = true;
        RL.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Sends raylib's messages (warnings and worse) to <paramref name="log"/>, those that waited for one first.</summary>
    public static void RouteRaylibTo(DebugLog log)
    {
        _log = log;
        Listen();
        foreach (var (level, text) in Pending) Write(log, level, text);
        Pending.Clear();
    }

    private static void Write(DebugLog log, int level, string text)
    {
        if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + text);
        else if (level == (int)TraceLogLevel.Warning) log.Warning("raylib: " + text);
        else log.Info("raylib: " + text);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            string text = Logging.GetLogMessage((nint)format, (nint)args);
            if (_collecting is { } list) { list.Add(text); return; }
            var log = _log;
            if (log is not null) Write(log, level, text);
            else if (Pending.Count < PendingCap) Pending.Add((level, text));
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> with stdout and stderr caught in a file and raylib's messages collected;
    /// returns what was printed and said, line by line.
    /// </summary>
    public static List<string> Capture(Action action)
    {
        var lines = new List<string>();
        _collecting = lines;
        string? file = null;
        int savedOut = -1, savedErr = -1;
        FileStream? sink = null;
        try
        {
            if (OperatingSystem.IsLinux())
            {
                try
                {
                    file = Path.GetTempFileName();
                    sink = new FileStream(file, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
                    int fd = (int)sink.SafeFileHandle.DangerousGetHandle();
                    Console.Out.Flush();
                    Console.Error.Flush();
                    savedOut = dup(1);
                    savedErr = dup(2);
                    dup2(fd, 1);
                    dup2(fd, 2);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
            }
            action();
        }
        finally
        {
            _collecting = null;
            if (savedOut >= 0) { dup2(savedOut, 1); close(savedOut); }
            if (savedErr >= 0) { dup2(savedErr, 2); close(savedErr); }
            sink?.Dispose();
            if (file is not null)
            {
                try
                {
                    foreach (var l in File.ReadAllLines(file)) if (l.Length > 0) lines.Add(l);
                    File.Delete(file);
                }
                catch (IOException) { }
            }
        }
        return lines;
    }

    /// <summary>
    /// Connects to an X display: 0 when it cannot be reached, -1 when that cannot be asked (no X library).
    /// Hold the connection until the window is open: an X server with no client left resets itself, and a
    /// window opened during the reset fails.
    /// </summary>
    public static nint OpenXDisplay(string display)
    {
        try { return XOpenDisplay(display); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    public static void CloseXDisplay(nint connection)
    {
        if (connection > 0) XCloseDisplay(connection);
    }

    [DllImport("libc")] private static extern int dup(int fd);
    [DllImport("libc")] private static extern int dup2(int fd, int fd2);
    [DllImport("libc")] private static extern int close(int fd);
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay([MarshalAs(UnmanagedType.LPUTF8Str)] string name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
}
