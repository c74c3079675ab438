using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Placeholder for the store: it shows its title and offers a way back to the main menu; the screen's own
/// behaviour is not built yet.
/// </summary>
public sealed class UIStore : Component, IPlaceholderScreen
{
    public Text? TitleText { get; set; }
    /// <summary>The coin balance.</summary>
    public Text? CoinText;

    protected override void OnActivate() => UIUpdate();

    public void UIUpdate()
    {
        if (CoinText is not null && AppValueController.Instance.IsAlive())
            CoinText.Value = AppValueController.Instance!.MONEY.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Leaves for the main menu.</summary>
    public void BackButton() => UIManager.Instance?.UICreatePrefabs((int)UIPrefabNames.MainMenu);
}
