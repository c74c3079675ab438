namespace Scrapstorm.Engine.Raylib;

/// <summary>How the desktop window opens.</summary>
public sealed record RaylibBackendOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    /// <summary>The window's title; the executable names its game here.</summary>
    public string Title { get; init; } = "";
    public bool Resizable { get; init; } = true;
    public bool AntiAliasing { get; init; } = true;
    /// <summary>False never touches the sound device (everything plays silently).</summary>
    public bool Audio { get; init; } = true;
    /// <summary>The window's icon, drawn by the game; null keeps the system's.</summary>
    public PixelImage? Icon { get; init; }
    /// <summary>A play area of this size whatever the window's shape (a replay keeps the recorded one); null fits the window.</summary>
    public (int Width, int Height)? FixedPlayArea { get; init; }
}
