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

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line (or lines, split at '\n') of text in a TrueType font.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value = "";
    /// <summary>Glyph height in canvas units.</summary>
    public float FontSize = 60f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold = true;
    /// <summary>Width of the outline in canvas units (0: none).</summary>
    public float OutlineWidth;
    public Color OutlineColor = new(0.1f, 0.1f, 0.18f);
    /// <summary>Offset of a drop shadow in canvas units ((0,0): none).</summary>
    public System.Numerics.Vector2 ShadowOffset;
    public Color ShadowColor = new(0f, 0f, 0f, 0.45f);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture (or a plain shape) filling its rectangle, optionally only partly (a bar, a draining heart).</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    /// <summary>What to draw; null draws a plain rectangle.</summary>
    public Sprite? Sprite;
    public ImageType Type = ImageType.Simple;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Height in canvas units of a darker lower edge drawn under the face (a raised button).</summary>
    public float Edge;

    /// <summary>Share of the picture shown when <see cref="Type"/> is <see cref="ImageType.Filled"/>, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
}
