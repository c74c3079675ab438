using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// A small RGBA picture painted by code: filled shapes with soft edges (four samples a pixel), laid over each
/// other in the order they are drawn. Coordinates are fractions of the picture (0..1, y down).
/// </summary>
public sealed class PixelCanvas
{
    private readonly float[] _rgba;

    public PixelCanvas(int size)
    {
        Size = size;
        _rgba = new float[size * size * 4];
    }

    public int Size { get; }

    /// <summary>Paints every pixel whose samples fall inside <paramref name="inside"/>, by the share that does.</summary>
    public PixelCanvas Shape(Func<float, float, bool> inside, Color color)
    {
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int hits = 0;
                for (int s = 0; s < 4; s++)
                {
                    float u = (x + 0.25f + 0.5f * (s & 1)) / Size, v = (y + 0.25f + 0.5f * (s >> 1)) / Size;
                    if (inside(u, v)) hits++;
                }
                if (hits > 0) Blend(x, y, color, color.A * hits / 4f);
            }
        return this;
    }

    public PixelCanvas Rect(float x0, float y0, float x1, float y1, Color c) =>
        Shape((u, v) => u >= x0 && u <= x1 && v >= y0 && v <= y1, c);

    /// <summary>A rectangle with corners rounded by <paramref name="r"/> (in picture fractions).</summary>
    public PixelCanvas RoundRect(float x0, float y0, float x1, float y1, float r, Color c) => Shape((u, v) =>
    {
        float cx = Math.Clamp(u, x0 + r, x1 - r), cy = Math.Clamp(v, y0 + r, y1 - r);
        float dx = u - cx, dy = v - cy;
        return u >= x0 && u <= x1 && v >= y0 && v <= y1 && dx * dx + dy * dy <= r * r;
    }, c);

    public PixelCanvas Circle(float cx, float cy, float r, Color c) =>
        Shape((u, v) => (u - cx) * (u - cx) + (v - cy) * (v - cy) <= r * r, c);

    public PixelCanvas Ring(float cx, float cy, float r, float width, Color c) => Shape((u, v) =>
    {
        float d = MathF.Sqrt((u - cx) * (u - cx) + (v - cy) * (v - cy));
        return d <= r && d >= r - width;
    }, c);

    /// <summary>A triangle given by three corners.</summary>
    public PixelCanvas Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color c) => Shape((u, v) =>
    {
        float d1 = (u - bx) * (ay - by) - (ax - bx) * (v - by);
        float d2 = (u - cx) * (by - cy) - (bx - cx) * (v - cy);
        float d3 = (u - ax) * (cy - ay) - (cx - ax) * (v - ay);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    }, c);

    /// <summary>A top-to-bottom blend between two colours over a band of rows.</summary>
    public PixelCanvas VerticalGradient(float y0, float y1, Color top, Color bottom)
    {
        for (int y = 0; y < Size; y++)
        {
            float v = (y + 0.5f) / Size;
            if (v < y0 || v > y1) continue;
            float k = (v - y0) / MathF.Max(1e-4f, y1 - y0);
            var c = new Color(top.R + (bottom.R - top.R) * k, top.G + (bottom.G - top.G) * k, top.B + (bottom.B - top.B) * k, 1f);
            for (int x = 0; x < Size; x++) Blend(x, y, c, 1f);
        }
        return this;
    }

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[_rgba.Length];
        for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)MathF.Round(Math.Clamp(_rgba[i], 0f, 1f) * 255f);
        return Sprite.FromPixels(name, Size, Size, bytes);
    }

    private void Blend(int x, int y, Color c, float a)
    {
        int i = (y * Size + x) * 4;
        float da = _rgba[i + 3], oa = a + da * (1f - a);
        if (oa <= 0f) return;
        _rgba[i] = (c.R * a + _rgba[i] * da * (1f - a)) / oa;
        _rgba[i + 1] = (c.G * a + _rgba[i + 1] * da * (1f - a)) / oa;
        _rgba[i + 2] = (c.B * a + _rgba[i + 2] * da * (1f - a)) / oa;
        _rgba[i + 3] = oa;
    }
}
