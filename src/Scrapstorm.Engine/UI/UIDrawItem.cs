using System.Numerics;

namespace Scrapstorm.Engine;

/// <summary>
/// One graphic to draw this frame: its rectangle in window pixels (before any turn), how faded, the scale of
/// canvas units to pixels, and its turn in degrees (clockwise on screen) about <see cref="Pivot"/>.
/// </summary>
public readonly record struct UIDrawItem(Graphic Graphic, Rect ScreenRect, float Alpha, bool Raycastable, bool Pressed, float Scale,
    float Rotation = 0f, Vector2 Pivot = default);
