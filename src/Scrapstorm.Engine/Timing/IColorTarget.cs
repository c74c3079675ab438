namespace Scrapstorm.Engine;

/// <summary>Something with a colour a tween can drive (a material copy, an image, a text).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
    /// <summary>The scene object whose destruction ends the tween.</summary>
    SceneObject? Owner { get; }
}
