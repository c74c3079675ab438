namespace Scrapstorm.Game;

/// <summary>Screen identifiers; callers pass the integer value.</summary>
public enum UIPrefabNames
{
    None = 0,
    MainMenu = 1,
    UIStore = 2,
    UIChestReward = 3,
    UILevelSuccess = 4,
    UILevelFail = 5,
    UIPopupSettings = 6,
    UIGameplay = 7,
}
