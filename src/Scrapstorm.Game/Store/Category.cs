namespace Scrapstorm.Game;

/// <summary>One store category and its items in cell order.</summary>
[Serializable]
public sealed class Category
{
    public string CategoryName = "";
    public List<Items> items = new();
}
