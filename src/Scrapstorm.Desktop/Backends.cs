using Scrapstorm.Engine;
using Scrapstorm.Engine.Raylib;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop;

/// <summary>Picks the backend the command line asks for: the window, or none with --headless.</summary>
public static class Backends
{
    public static IBackend Create(CommandLine cl) => cl.Headless
        ? new HeadlessBackend(cl.WindowWidth, cl.WindowHeight)
        : new RaylibBackend(new RaylibBackendOptions { Title = GameApp.Title, Width = cl.WindowWidth, Height = cl.WindowHeight, Audio = !cl.Mute });
}
