using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Placeholder for the chest reward screen: it shows its title and offers a way back to the main menu; the screen's own
/// behaviour is not built yet.
/// </summary>
public sealed class UIChestReward : Component, IPlaceholderScreen
{
    public Text? TitleText { get; set; }
    /// <summary>Keys left to open boxes with.</summary>
    public int KeyCount;
    public int KeyCountFor;

    /// <summary>Shows the keys left.</summary>
    public void KeyImageUpdate() { }

    protected override void OnActivate() => UIUpdate();

    public void UIUpdate() { }

    /// <summary>Leaves for the main menu.</summary>
    public void BackButton() => UIManager.Instance?.UICreatePrefabs((int)UIPrefabNames.MainMenu);
}
