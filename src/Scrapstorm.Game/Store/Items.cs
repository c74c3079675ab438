using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>One store item; <see cref="ItemName"/> identifies it within its category.</summary>
[Serializable]
public sealed class Items
{
    /// <summary>A label for the designer; not shown.</summary>
    public string ItemInspectorName = "";
    public string ItemName = "";
    public bool isSelected;
    public bool isBuyed;
    /// <summary>Carried along; the store charges the current unlock price instead.</summary>
    public int Price;
    /// <summary>Saved as the picture's stable name.</summary>
    public Sprite? ItemSprite;
}
