using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The hub between levels: level number, coin total, store, settings, the studio's pages, and play on a tap
/// anywhere that is not a button.
/// </summary>
public sealed class UIMainMenu : Component, IPointerDownHandler
{
    public Text? LevelText;
    public Text? CoinText;
    /// <summary>Covers the menu while the settings popup is open, so a tap cannot start play.</summary>
    public Image? BlockImage;

    protected override void OnActivate() => UIUpdate();

    public void UIUpdate()
    {
        if (LevelText is not null && LanguageManager.Instance.IsAlive() && LevelController.Instance.IsAlive())
            LevelText.Value = LanguageManager.Instance!.LevelText + (LevelController.Instance!.ActualLevelIndex + 1).ToString(CultureInfo.InvariantCulture);
        if (CoinText is not null && AppValueController.Instance.IsAlive())
            CoinText.Value = AppValueController.Instance!.MONEY.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLanguage() { }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (MovableScript.Enable) return;
        var ui = UIManager.Instance;
        // A request made while another screen change runs is dropped; a car released then would drive with no HUD.
        if (!ui.IsAlive() || ui!.IsScreenBusy) return;
        ui.UICreatePrefabs((int)UIPrefabNames.UIGameplay);
        MovableScript.Enable = true;
        if (MovableScript.Instance.IsAlive()) MovableScript.Instance!.isStart = false;
        if (LevelController.Instance.IsAlive()) GamePlatform.Of(Runtime).History.LevelStarted(LevelController.Instance!.ActualLevelIndex + 1);
    }

    public void SettingButton()
    {
        BlockImage?.SceneObject.SetActive(true);
        UIManager.Instance?.UIPopupCreatePrefabs((int)UIPrefabNames.UIPopupSettings);
    }

    public void StoreButton() => UIManager.Instance?.UICreatePrefabs((int)UIPrefabNames.UIStore);

    public void SetInstagramButton() => OpenLink(AppValueController.Instance?.InstaLink);

    public void SetTwitterButton() => OpenLink(AppValueController.Instance?.TwitterLink);

    public void UIChange(int index) => UIManager.Instance?.UICreatePrefabs(index);

    private void OpenLink(string? address)
    {
        if (!string.IsNullOrEmpty(address)) GamePlatform.Of(Runtime).Browser.Open(address);
    }
}
