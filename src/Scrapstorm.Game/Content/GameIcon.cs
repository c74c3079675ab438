/*
 * Paints a 64×64 picture in memory by asking for the colour at each pixel's centre. Draw visits
 * the pixels, Pixel tests the shapes from front to back and returns the first hit, and Put packs
 * that colour into the RGBA bytes. The order of Pixel's tests alone decides what covers what.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The window's icon, drawn here: a red car under a gold coin on a sky-blue rounded square.</summary>
public static class GameIcon
{
    /// <summary>
    /// The car and coin coordinates in Pixel are written for 64; another size would change only the
    /// square and the sky.
    /// </summary>
    public const int Size = 64;
    private static readonly Color SkyTop = Color.FromBytes(46, 120, 255);
    private static readonly Color SkyBottom = Color.FromBytes(110, 200, 255);
    private static readonly Color Gold = Color.FromBytes(255, 200, 40);
    private static readonly Color GoldRim = Color.FromBytes(214, 140, 20);
    private static readonly Color CarRed = Color.FromBytes(235, 50, 60);
    private static readonly Color Ink = Color.FromBytes(28, 30, 58);
    private static readonly Color Glass = Color.FromBytes(236, 238, 244);

    public static PixelImage Draw()
    {
        var rgba = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
                Put(rgba, x, y, Pixel(x + 0.5f, y + 0.5f));
        return new PixelImage(Size, Size, rgba);
    }

    private static Color? Pixel(float x, float y)
    {
        // Null outside the rounded square leaves the zeroed bytes alone, so the corners stay
        // transparent.
        if (!InRounded(x, y, 2, 2, Size - 4, Size - 4, 12)) return null;
        // Wheels, body, cabin and window of the car, then the coin above it; the sky behind.
        if (Disc(x, y, 20, 49, 7)) return Ink;
        if (Disc(x, y, 44, 49, 7)) return Ink;
        if (InRounded(x, y, 8, 36, 48, 12, 4)) return CarRed;
        // The cabin ends at y 38 and the body starts at 36, so the two join without a gap.
        if (InRounded(x, y, 18, 27, 26, 11, 4)) return InRounded(x, y, 22, 29, 18, 7, 2) ? Glass : CarRed;
        if (Disc(x, y, 32, 15, 10)) return Disc(x, y, 32, 15, 7) ? Gold : GoldRim;
        float t = y / Size;
        return new Color(SkyTop.R + (SkyBottom.R - SkyTop.R) * t, SkyTop.G + (SkyBottom.G - SkyTop.G) * t, SkyTop.B + (SkyBottom.B - SkyTop.B) * t);
    }

    private static bool Disc(float x, float y, float cx, float cy, float r) => (x - cx) * (x - cx) + (y - cy) * (y - cy) <= r * r;

    private static bool InRounded(float x, float y, float left, float top, float width, float height, float radius)
    {
        if (x < left || y < top || x > left + width || y > top + height) return false;
        // The nearest point of the inner rectangle; a radius above half a side would make Clamp
        // throw.
        float cx = Math.Clamp(x, left + radius, left + width - radius), cy = Math.Clamp(y, top + radius, top + height - radius);
        return Disc(x, y, cx, cy, radius);
    }

    private static void Put(byte[] rgba, int x, int y, Color? c)
    {
        int i = (y * Size + x) * 4;
        if (c is not { } color) return;
        // Adding 0.5 rounds to nearest, since the cast cuts off: 1.0 gives 255.5, stored as 255.
        rgba[i] = (byte)(color.R * 255f + 0.5f);
        rgba[i + 1] = (byte)(color.G * 255f + 0.5f);
        rgba[i + 2] = (byte)(color.B * 255f + 0.5f);
        rgba[i + 3] = 255;
    }
}
