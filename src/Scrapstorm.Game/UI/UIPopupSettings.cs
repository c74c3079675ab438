using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Placeholder for the settings popup: its okay button closes it, hands the run back to the HUD beneath or
/// uncovers the main menu; the sound, music and haptics switches and the links are not built yet.
/// </summary>
public sealed class UIPopupSettings : Component
{
    public Text? TitleText;

    public void OkButton()
    {
        UIManager.Instance?.UIPopupDestroyPrefabTransform();
        Scene.FindObjectOfType<UIGameplay>()?.ResumeFromSettings();
        var menu = Scene.FindObjectOfType<UIMainMenu>();
        if (menu is null) return;
        if (MovableScript.Instance.IsAlive()) MovableScript.Instance!.isStart = true;
        menu.BlockImage?.SceneObject.SetActive(false);
    }
}
