using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Placeholder for the gameplay HUD: it shows the level number and opens the settings popup; the timer
/// panel, the coin counter and the rest of the HUD are not built yet.
/// </summary>
public sealed class UIGameplay : Component
{
    public Text? LevelText;
    /// <summary>The coin counter's icon: flying coin sprites land on its position.</summary>
    public Transform? CoinTransform;

    protected override void OnActivate() => UIUpdate();

    public void UIUpdate()
    {
        if (LevelText is not null && LanguageManager.Instance.IsAlive() && LevelController.Instance.IsAlive())
            LevelText.Value = LanguageManager.Instance!.LevelText + (LevelController.Instance!.ActualLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
    }

    public void SettingButton() => UIManager.Instance?.UIPopupCreatePrefabs((int)UIPrefabNames.UIPopupSettings);
}
