using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>A category button of the store.</summary>
public sealed class UIStoreCategoryPrefab : Component
{
    public Text? CategoryNameText;
}
