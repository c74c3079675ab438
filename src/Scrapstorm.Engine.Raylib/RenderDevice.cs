namespace Scrapstorm.Engine.Raylib;

/// <summary>What the machine draws with, as far as can be told before a window exists.</summary>
public static class RenderDevice
{
    /// <summary>
    /// True when OpenGL can only be a software renderer (Mesa's llvmpipe): on Linux, software asked for, or no GPU
    /// device node at all. Anti-aliasing is left off there: 4x MSAA costs a software renderer 150-230 ms of window
    /// creation and 10-15 ms of every frame, for edges no one sees on a virtual display.
    /// </summary>
    public static bool SoftwareOnly() =>
        OperatingSystem.IsLinux() && SoftwareOnly(Environment.GetEnvironmentVariable, DeviceNodes, File.Exists);

    /// <param name="env">Reads an environment variable.</param>
    /// <param name="driNodes">Lists the names in /dev/dri, empty when it is missing.</param>
    /// <param name="exists">Whether a device file exists.</param>
    internal static bool SoftwareOnly(Func<string, string?> env, Func<IEnumerable<string>> driNodes, Func<string, bool> exists)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        foreach (var n in driNodes())
            if (n.StartsWith("renderD", StringComparison.Ordinal) || n.StartsWith("card", StringComparison.Ordinal)) return false;
        // The proprietary NVIDIA driver has nodes of its own.
        return !exists("/dev/nvidiactl") && !exists("/dev/nvidia0");
    }

    // Asked before the window is made, on the start's critical path: no exception for the usual missing folder.
    private static IEnumerable<string> DeviceNodes()
    {
        if (!Directory.Exists("/dev/dri")) return [];
        try { return Directory.GetFileSystemEntries("/dev/dri").Select(p => Path.GetFileName(p)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}
