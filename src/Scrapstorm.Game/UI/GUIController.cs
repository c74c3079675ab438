/*
 * Holds the palette as plain serializable data, each entry pairing a ColorPalette key with a name
 * and a colour, white until set.
 */
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>The colour palette table.</summary>
[Serializable]
public sealed class GUIController
{
    public UIColorList[] uIColorLists = [];

    /// <summary>One palette entry.</summary>
    [Serializable]
    public sealed class UIColorList
    {
        public string Name = "";
        public ColorPalette SetColorPalette;
        public Color color = Color.White;
    }
}
