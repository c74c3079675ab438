using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

/// <summary>The main menu's layout: the level label, the coin counter, the tap-to-play prompt and the menu buttons.</summary>
public static class UIMainMenuLayout
{
    public static Template MainMenu() => Template.Create("UIMainMenu", root =>
    {
        UIBuilder.Rect(root).Stretch();
        // A clear image over the whole menu takes the taps that start play; buttons take their own.
        root.AddComponent<Image>().Color = Color.Clear;
        var menu = root.AddComponent<UIMainMenu>();
        UIBuilder.ScreenAnimation(root);

        var levelPanel = UIBuilder.Panel(root, "LevelPanel", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(560, 140), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        levelPanel.RaycastTarget = false;
        menu.LevelText = UIBuilder.Label(levelPanel.SceneObject, "LevelText", "LEVEL 1", 96, Color.White);

        menu.CoinText = CoinCounter(root, out _);

        UIBuilder.Button(root, "SettingsButton", "SETTINGS", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(300, 110), P(ColorPalette.GreyBlue), menu.SettingButton, 44);
        UIBuilder.Button(root, "StoreButton", "STORE", new Vector2(0f, 1f), new Vector2(60, -110), new Vector2(380, 160), P(ColorPalette.Orange), menu.StoreButton, 72);
        UIBuilder.Button(root, "InstagramButton", "PHOTOS", new Vector2(1f, 1f), new Vector2(-60, -230), new Vector2(300, 110), P(ColorPalette.Pink), menu.SetInstagramButton, 44);
        UIBuilder.Button(root, "TwitterButton", "NEWS", new Vector2(1f, 1f), new Vector2(-60, -90), new Vector2(300, 110), P(ColorPalette.LightBlue), menu.SetTwitterButton, 44);

        var tap = UIBuilder.Label(root, "TapToPlay", "TAP TO PLAY", 104, P(ColorPalette.Yellow));
        UIBuilder.Rect(tap.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(1000, 150));
        tap.SceneObject.AddComponent<Pulse>();

        // Shown while the settings popup is open, so a tap on the menu cannot start play; the popup does the dimming.
        menu.BlockImage = UIBuilder.Fill(root, "BlockImage", Color.Clear);
        menu.BlockImage.SceneObject.AddComponent<PointerBlocker>();
        menu.BlockImage.SceneObject.SetActive(false);
    });
}
