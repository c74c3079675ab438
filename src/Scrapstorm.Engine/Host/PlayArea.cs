namespace Scrapstorm.Engine;

/// <summary>
/// The part of a window the game draws in: the whole window while it is portrait enough, else the widest
/// portrait rectangle that fits, centred between bars. Its width is the "screen width" every rule uses.
/// </summary>
public readonly record struct PlayArea(int X, int Y, int Width, int Height)
{
    /// <summary>The widest shape the play area takes (width over height): a portrait tablet's, so a scene laid out for phones never shows past its edges.</summary>
    public const float WidestAspect = 3f / 4f;

    public static PlayArea Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int widest = Math.Max(1, (int)MathF.Round(h * WidestAspect));
        return w <= widest ? new PlayArea(0, 0, w, h) : new PlayArea((w - widest) / 2, 0, widest, h);
    }

    /// <summary>A play area of a given size centred in the window (it may stick out of a smaller window).</summary>
    public static PlayArea Centered(int width, int height, int windowWidth, int windowHeight) =>
        new((windowWidth - width) / 2, (windowHeight - height) / 2, width, height);
}
