namespace Scrapstorm.Engine;

/// <summary>The outline a sprite draws when it has no picture file.</summary>
public enum SpriteShape { Rectangle, RoundedRectangle, Circle, Heart, Texture }

/// <summary>
/// A picture for images: a PNG file, or a shape drawn by the backend. Sprites are shared assets: clones of
/// an image point at the same sprite.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, SpriteShape shape, float cornerRadius = 0.25f)
    {
        Name = name;
        Shape = shape;
        CornerRadius = cornerRadius;
    }

    public string Name { get; }
    public SpriteShape Shape { get; }
    /// <summary>Rounded rectangles: corner radius as a share of the shorter side (0..0.5).</summary>
    public float CornerRadius { get; }
    /// <summary>Picture file for <see cref="SpriteShape.Texture"/>.</summary>
    public string? FilePath { get; private init; }

    /// <summary>Pixels made by code for <see cref="SpriteShape.Texture"/>: rows from the top, four bytes (r, g, b, a) each.</summary>
    public byte[]? Pixels { get; private init; }
    public int PixelWidth { get; private init; }
    public int PixelHeight { get; private init; }

    public static Sprite FromFile(string name, string path) => new(name, SpriteShape.Texture) { FilePath = path };

    /// <summary>A picture drawn by code; the backend uploads it once, keyed by the sprite.</summary>
    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException($"sprite '{name}': {rgba.Length} bytes do not make a {width}x{height} RGBA picture", nameof(rgba));
        return new Sprite(name, SpriteShape.Texture) { Pixels = rgba, PixelWidth = width, PixelHeight = height };
    }

    public static readonly Sprite Rounded = new("Rounded", SpriteShape.RoundedRectangle, 0.3f);
    public static readonly Sprite Pill = new("Pill", SpriteShape.RoundedRectangle, 0.5f);
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);
    public static readonly Sprite Heart = new("Heart", SpriteShape.Heart);

    public override string ToString() => Name;
}
