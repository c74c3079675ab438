namespace Scrapstorm.Engine;

/// <summary>Something drawn on a canvas: an image or a text, with a colour a tween can drive.</summary>
public abstract class Graphic : Component, IColorTarget
{
    public Color Color { get; set; } = Color.White;
    /// <summary>True: takes the pointer and hides everything beneath it from the pointer.</summary>
    public bool RaycastTarget = true;

    /// <summary>Tint set by a button this graphic belongs to (pressed, disabled).</summary>
    public Color StateTint { get; internal set; } = Color.White;

    SceneObject? IColorTarget.Owner => SceneObject;

    public RectTransform? RectTransform => SceneObject.GetComponent<RectTransform>();
}
