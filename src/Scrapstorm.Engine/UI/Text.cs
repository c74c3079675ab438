namespace Scrapstorm.Engine;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A line (or lines, split at '\n') of text in a TrueType font.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    private string _value = "";
    // The digits of a number shown through SetNumber, until the text is read or set as a string.
    private char[]? _digits;
    private int _digitCount;

    /// <summary>The text shown. Read after <see cref="SetNumber"/>, it makes the number's string then.</summary>
    public string Value
    {
        get
        {
            if (_digitCount > 0)
            {
                _value = new string(_digits!, 0, _digitCount);
                _digitCount = 0;
            }
            return _value;
        }
        set
        {
            _value = value ?? "";
            _digitCount = 0;
        }
    }

    /// <summary>
    /// Shows a whole number without making a string of it: a counter that changes with every coin makes no
    /// garbage, and the window draws its digits as they are.
    /// </summary>
    public void SetNumber(long number)
    {
        _digits ??= new char[20];
        number.TryFormat(_digits, out _digitCount, default, System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>True while the text is a number set by <see cref="SetNumber"/> that nobody has read as a string.</summary>
    public bool ShowsNumber => _digitCount > 0;

    /// <summary>The characters shown, read without making a string.</summary>
    public ReadOnlySpan<char> Chars => _digitCount > 0 ? _digits.AsSpan(0, _digitCount) : _value.AsSpan();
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
