using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>A screen that so far only shows its title and a way back to the main menu.</summary>
public interface IPlaceholderScreen
{
    Text? TitleText { get; set; }
    void BackButton();
}
