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

    public static Sprite FromFile(string name, string path) => new(name, SpriteShape.Texture) { FilePath = path };

    public static readonly Sprite Rounded = new("Rounded", SpriteShape.RoundedRectangle, 0.3f);
    public static readonly Sprite Pill = new("Pill", SpriteShape.RoundedRectangle, 0.5f);
    public static readonly Sprite Circle = new("Circle", SpriteShape.Circle);
    public static readonly Sprite Heart = new("Heart", SpriteShape.Heart);

    public override string ToString() => Name;
}
