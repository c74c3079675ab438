using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Placeholder for the settings popup: its okay button closes it and uncovers the main menu; the sound,
/// music and haptics switches and the links are not built yet.
/// </summary>
public sealed class UIPopupSettings : Component
{
    public Text? TitleText;

    public void OkButton()
    {
        var menu = Scene.FindObjectOfType<UIMainMenu>();
        menu?.BlockImage?.SceneObject.SetActive(false);
        UIManager.Instance?.UIPopupDestroyPrefabTransform();
    }
}
