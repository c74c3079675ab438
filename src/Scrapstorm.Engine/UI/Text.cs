namespace Scrapstorm.Engine;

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
