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
        OperatingSystem.IsLinux() && SoftwareOnly(Environment.GetEnvironmentVariable, DeviceNodes);

    /// <param name="env">Reads an environment variable.</param>
    /// <param name="nodes">Lists the files of a device folder ("/dev/dri", "/dev"), empty when it is missing.</param>
    internal static bool SoftwareOnly(Func<string, string?> env, Func<string, IEnumerable<string>> nodes)
    {
        if (env("LIBGL_ALWAYS_SOFTWARE") is { Length: > 0 } forced && forced != "0" && !forced.Equals("false", StringComparison.OrdinalIgnoreCase)) return true;
        if (env("GALLIUM_DRIVER") is "llvmpipe" or "softpipe") return true;
        if (nodes("/dev/dri").Any(n => n.StartsWith("renderD", StringComparison.Ordinal) || n.StartsWith("card", StringComparison.Ordinal))) return false;
        return !nodes("/dev").Any(n => n.StartsWith("nvidia", StringComparison.Ordinal));
    }

    private static IEnumerable<string> DeviceNodes(string folder)
    {
        try { return Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).OfType<string>().ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }
}
