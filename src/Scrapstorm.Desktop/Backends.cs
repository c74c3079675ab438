using Scrapstorm.Engine;

namespace Scrapstorm.Desktop;

/// <summary>Picks the backend the command line asks for.</summary>
public static class Backends
{
    public static IBackend Create(CommandLine cl) =>
        // The windowed backend arrives with the Raylib project; until then every run is headless.
        new HeadlessBackend(cl.WindowWidth, cl.WindowHeight);
}
