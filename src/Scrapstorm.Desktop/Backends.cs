using Scrapstorm.Engine;
using Scrapstorm.Engine.Raylib;
using Scrapstorm.Game;

namespace Scrapstorm.Desktop;

/// <summary>Picks the backend the command line asks for: the window, or none with --headless.</summary>
public static class Backends
{
    /// <param name="replay">A replay keeps its recorded play area whatever the window's shape.</param>
    public static IBackend Create(CommandLine cl, InputRecording? replay = null) => cl.Headless
        ? new HeadlessBackend(cl.WindowWidth, cl.WindowHeight)
        : new RaylibBackend(new RaylibBackendOptions
        {
            Title = GameApp.Title,
            Width = cl.WindowWidth,
            Height = cl.WindowHeight,
            Audio = !cl.Mute,
            AntiAliasing = !RenderDevice.SoftwareOnly(),
            Icon = GameIcon.Draw(),
            FixedPlayArea = replay is null ? null : (replay.Width, replay.Height),
        });
}
