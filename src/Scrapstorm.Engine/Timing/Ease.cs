namespace Scrapstorm.Engine;

/// <summary>Easing curves. <see cref="OutQuad"/> is the default where none is named.</summary>
public enum Ease
{
    OutQuad,
    Linear,
    OutQuart,
    InCirc,
    InQuad,
    InOutQuad,
}
