namespace Scrapstorm.Game;

/// <summary>The store dataset: the categories in display order; category i belongs to category button i.</summary>
[Serializable]
public sealed class Stores
{
    public List<Category> categories = new();
}
