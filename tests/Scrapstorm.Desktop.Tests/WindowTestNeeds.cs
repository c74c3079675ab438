using System.Runtime.InteropServices;

namespace Scrapstorm.Desktop.Tests;

/// <summary>
/// What the window tests need of the machine: an X display (the session's, or Xvfb started for them), the
/// window's libraries, and a few tools or libraries some tests use. On a machine that lacks one, those tests
/// are skipped, naming what is missing and the package that brings it; under CI=true they are required, so
/// there a missing display fails the run.
/// </summary>
public static class WindowTestNeeds
{
    /// <summary>Tools and libraries a test can ask for, with the Debian package that brings each.</summary>
    private static readonly Dictionary<string, string> Packages = new()
    {
        ["xdotool"] = "xdotool",
        ["xev"] = "x11-utils",
        ["xprop"] = "x11-utils",
        ["libasound.so.2"] = "libasound2",
    };

    /// <summary>The libraries the window opens with, and the packages that bring them.</summary>
    private static readonly (string Library, string Package)[] WindowLibraries =
    [
        ("libX11.so.6", "libx11-6"), ("libGL.so.1", "libgl1"), ("libGLX_mesa.so.0", "libglx-mesa0"),
    ];

    /// <summary>CI runs every window test: a machine that cannot run them is a failed run there, not a skipped one.</summary>
    public static bool Required => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static readonly Lazy<string?> DisplayMissing = new(FindDisplayMissing);

    /// <summary>Why there can be no window here (with what to install), or null when there can.</summary>
    public static string? WindowMissing => DisplayMissing.Value;

    /// <summary>The reason to skip a test that needs a window and <paramref name="needs"/>; null to run it.</summary>
    public static string? SkipReason(IEnumerable<string> needs)
    {
        if (Required) return null;
        var missing = new List<string>();
        if (WindowMissing is { } why) missing.Add(why);
        foreach (var need in needs)
            if (!Present(need)) missing.Add($"{need} is missing (apt-get install {Packages[need]})");
        return missing.Count == 0 ? null : "needs " + string.Join("; ", missing);
    }

    private static bool Present(string need) => need.Contains(".so")
        ? NativeLibrary.TryLoad(need, out var handle) && Free(handle)
        : OnPath(need) is not null;

    private static bool Free(nint handle)
    {
        NativeLibrary.Free(handle);
        return true;
    }

    public static string? OnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, tool);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    private static string? FindDisplayMissing()
    {
        foreach (var (library, package) in WindowLibraries)
            if (!Present(library)) return $"the window's library {library} (apt-get install {package})";
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (OnPath("Xvfb") is null) return "an X display: DISPLAY is not set and Xvfb is not installed (apt-get install xvfb xauth)";
        // Installed is not enough: in a sandbox without a writable /tmp/.X11-unix, say, Xvfb exits at once.
        try
        {
            using var trial = new VirtualDisplay(forceVirtual: true);
            return null;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            return $"an X display: DISPLAY is not set and {e.Message}";
        }
    }
}

/// <summary>A test that opens the game's window: skipped, with the reason, on a machine that cannot show one (see <see cref="WindowTestNeeds"/>).</summary>
[Xunit.Sdk.XunitTestCaseDiscoverer("Scrapstorm.Desktop.Tests.WindowTestDiscoverer", "Scrapstorm.Desktop.Tests")]
public sealed class WindowFactAttribute : FactAttribute
{
    /// <param name="needs">Tools (xdotool, xev, xprop) or libraries (libasound.so.2) the test uses beside the window.</param>
    public WindowFactAttribute(params string[] needs) => Skip = WindowTestNeeds.SkipReason(needs)!;
}

/// <summary>The <see cref="WindowFactAttribute"/> of a test with cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] needs) => Skip = WindowTestNeeds.SkipReason(needs)!;
}

/// <summary>Says once, where the runner shows it, why window tests are skipped.</summary>
public sealed class WindowTestDiscoverer : Xunit.Sdk.FactDiscoverer
{
    private static int _said;

    public WindowTestDiscoverer(Xunit.Abstractions.IMessageSink diagnosticMessageSink) : base(diagnosticMessageSink)
    {
        if (WindowTestNeeds.SkipReason([]) is { } why && Interlocked.Exchange(ref _said, 1) == 0)
            diagnosticMessageSink.OnMessage(new Xunit.Sdk.DiagnosticMessage($"window tests skipped: {why}"));
    }
}
