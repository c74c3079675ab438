namespace Scrapstorm.Engine;

/// <summary>
/// The part of a window the game draws in: the whole window while its shape lies between a phone's 9:16 and a
/// portrait tablet's 3:4, else the largest rectangle of the nearest of those shapes that fits, centred between
/// bars (beside it in a wide window, above and below it in a narrow one). <see cref="Width"/> and
/// <see cref="Height"/> are the size the game lays out for, the "screen" every rule measures; a play area of a
/// fixed size (a replay's) that does not fit is shown scaled down whole, <see cref="Scale"/> window pixels to one
/// of its own.
/// </summary>
public readonly record struct PlayArea(int X, int Y, int Width, int Height, float Scale = 1f)
{
    /// <summary>The widest shape the play area takes (width over height): a portrait tablet's, so a scene laid out for phones never shows past its edges.</summary>
    public const float WidestAspect = 3f / 4f;
    /// <summary>The narrowest: a phone's, so the interface laid out for phones never runs into itself.</summary>
    public const float NarrowestAspect = 9f / 16f;

    /// <summary>Window pixels the play area covers across and down.</summary>
    public int ShownWidth => (int)MathF.Round(Width * Scale);
    public int ShownHeight => (int)MathF.Round(Height * Scale);

    public static PlayArea Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, windowWidth), h = Math.Max(1, windowHeight);
        int widest = Math.Max(1, (int)MathF.Round(h * WidestAspect));
        if (w > widest) return new PlayArea((w - widest) / 2, 0, widest, h);
        int tallest = Math.Max(1, (int)MathF.Round(w / NarrowestAspect));
        return h > tallest ? new PlayArea(0, (h - tallest) / 2, w, tallest) : new PlayArea(0, 0, w, h);
    }

    /// <summary>A play area of a given size centred in the window, scaled down whole when the window is too small for it.</summary>
    public static PlayArea Centered(int width, int height, int windowWidth, int windowHeight)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        float scale = MathF.Min(1f, MathF.Min(windowWidth / (float)width, windowHeight / (float)height));
        var area = new PlayArea(0, 0, width, height, scale);
        return area with { X = (windowWidth - area.ShownWidth) / 2, Y = (windowHeight - area.ShownHeight) / 2 };
    }
}
