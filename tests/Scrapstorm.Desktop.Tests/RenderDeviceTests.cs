using Scrapstorm.Engine.Raylib;

namespace Scrapstorm.Desktop.Tests;

/// <summary>Whether the window is made with anti-aliasing: off only where OpenGL can be nothing but software.</summary>
public sealed class RenderDeviceTests
{
    [Theory]
    [InlineData("", "", "", "null", true)]                          // no GPU node anywhere: Mesa's software renderer
    [InlineData("", "", "card0 renderD128", "null", false)]         // a GPU through the kernel's DRM
    [InlineData("", "", "card1", "null", false)]
    [InlineData("", "", "by-path", "null", true)]                   // a folder of links, no device
    [InlineData("", "", "", "nvidia0 nvidiactl null", false)]       // the proprietary driver's nodes
    [InlineData("", "", "", "nvidiactl", false)]
    [InlineData("1", "", "card0 renderD128", "null", true)]         // software asked for
    [InlineData("true", "", "card0", "null", true)]
    [InlineData("0", "", "", "nvidia0", false)]                     // asked for hardware
    [InlineData("false", "", "card0", "null", false)]
    [InlineData("", "llvmpipe", "card0 renderD128", "null", true)]
    [InlineData("", "softpipe", "card0", "null", true)]
    [InlineData("", "radeonsi", "card0", "null", false)]
    public void Anti_aliasing_is_left_off_only_on_a_software_renderer(string alwaysSoftware, string gallium, string dri, string dev, bool software)
    {
        var env = new Dictionary<string, string?> { ["LIBGL_ALWAYS_SOFTWARE"] = alwaysSoftware == "" ? null : alwaysSoftware, ["GALLIUM_DRIVER"] = gallium == "" ? null : gallium };
        var devices = dev.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(software, RenderDevice.SoftwareOnly(name => env.GetValueOrDefault(name), () => dri.Split(' ', StringSplitOptions.RemoveEmptyEntries),
            path => path.StartsWith("/dev/", StringComparison.Ordinal) && devices.Contains(path[5..])));
    }
}
