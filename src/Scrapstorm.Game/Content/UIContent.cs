using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The interface as scene data: the canvas that carries the screen manager, the loading canvas, the screen
/// table, the palette and every screen template, registered under "UIPrefabs/...".
/// </summary>
public static class UIContent
{
    public const string Folder = "UIPrefabs";

    /// <summary>Which template serves which screen identifier.</summary>
    public static readonly (UIPrefabNames Id, string ResourceName, Func<Template> Build)[] Screens =
    [
        (UIPrefabNames.MainMenu, "UIMainMenu", MainMenu),
        (UIPrefabNames.UIStore, "UIStore", () => Placeholder<UIStore>("UIStore", "STORE")),
        (UIPrefabNames.UIChestReward, "UIChestReward", () => Placeholder<UIChestReward>("UIChestReward", "CHEST")),
        (UIPrefabNames.UILevelSuccess, "UILevelSuccess", () => Placeholder<UILevelSuccess>("UILevelSuccess", "LEVEL COMPLETED")),
        (UIPrefabNames.UILevelFail, "UILevelFail", () => Placeholder<UILevelFailed>("UILevelFail", "LEVEL FAILED")),
        (UIPrefabNames.UIPopupSettings, "UIPopupSettings", SettingsPopup),
        (UIPrefabNames.UIGameplay, "UIGameplay", Gameplay),
    ];

    /// <summary>The palette colours, one entry per name.</summary>
    public static readonly (ColorPalette Name, Color Color)[] Palette =
    [
        (ColorPalette.DarkBlue, Color.FromBytes(28, 30, 58)),
        (ColorPalette.Green, Color.FromBytes(76, 204, 82)),
        (ColorPalette.Grey, Color.FromBytes(128, 132, 148)),
        (ColorPalette.Pink, Color.FromBytes(255, 92, 168)),
        (ColorPalette.White, Color.White),
        (ColorPalette.LightBlue, Color.FromBytes(110, 200, 255)),
        (ColorPalette.Black, Color.Black),
        (ColorPalette.Red, Color.FromBytes(238, 62, 62)),
        (ColorPalette.GreyBlue, Color.FromBytes(84, 98, 138)),
        (ColorPalette.Orange, Color.FromBytes(255, 148, 40)),
        (ColorPalette.Yellow, Color.FromBytes(255, 212, 50)),
        (ColorPalette.Blue, Color.FromBytes(46, 120, 255)),
        (ColorPalette.GreyLight, Color.FromBytes(206, 210, 222)),
        (ColorPalette.GreyLightEkstra, Color.FromBytes(236, 238, 244)),
    ];

    private static Color P(ColorPalette name)
    {
        foreach (var (n, c) in Palette) if (n == name) return c;
        return Color.White;
    }

    /// <summary>Registers every screen template under its resource path; each load builds it afresh.</summary>
    public static void Register(ResourceRegistry resources)
    {
        foreach (var (_, resourceName, build) in Screens) resources.Register(Folder + "/" + resourceName, () => build());
    }

    /// <summary>The canvas that carries the screen manager and its three containers; it travels across scene loads.</summary>
    public static Template UICanvas() => Template.Create("UICanvas", o =>
    {
        o.AddComponent<Canvas>().SortOrder = 0;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        UIBuilder.Rect(o).Stretch();
        var ui = o.AddComponent<UIManager>();
        ui.canvasScaler = scaler;
        ui.UIPrefabCreateTransform = Container(o, "UIPrefabCreateTransform");
        ui.UIPopupPrefabCreateTransform = Container(o, "UIPopupPrefabCreateTransform");
        ui.UITempTransform = Container(o, "UITempTransform");
        ui.UIPrefab = Screens.Select(s => new UIPrefabs { name = s.ResourceName, UIPrefabNames = s.Id, UIResourcesName = s.ResourceName }).ToArray();
        ui.gUIController = new GUIController
        {
            uIColorLists = Palette.Select(p => new GUIController.UIColorList { Name = p.Name.ToString(), SetColorPalette = p.Name, color = p.Color }).ToArray(),
        };
    });

    private static Transform Container(SceneObject canvas, string name)
    {
        var c = UIBuilder.Node(canvas, name);
        c.AddComponent<RectTransform>().Stretch();
        return c.Transform;
    }

    /// <summary>The loading canvas: above everything, a title, the caption and the bar.</summary>
    public static Template LoadingCanvas() => Template.Create("UILoadingCanvas", o =>
    {
        o.AddComponent<Canvas>().SortOrder = 100;
        o.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1f;
        UIBuilder.Rect(o).Stretch();
        var container = UIBuilder.Node(o, "UILoadingContainer");
        container.AddComponent<RectTransform>().Stretch();
        UIBuilder.Fill(container, "Background", P(ColorPalette.DarkBlue));
        UIBuilder.Fill(container, "Glow", P(ColorPalette.Blue).WithAlpha(0.35f), Sprite.Circle, -300f);

        var title = UIBuilder.Label(container, "Title", "SCRAPSTORM", 150, P(ColorPalette.Yellow));
        UIBuilder.Rect(title.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(1040, 200));
        title.OutlineWidth = 9f;
        title.ShadowOffset = new Vector2(0, 16);

        var caption = UIBuilder.Label(container, "LoadingText", "", 64, Color.White);
        UIBuilder.Rect(caption.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(900, 90));

        var bar = UIBuilder.Panel(container, "LoadingSlider", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(820, 64), Color.Black.WithAlpha(0.45f), Sprite.Pill);
        var fill = UIBuilder.Fill(bar.SceneObject, "Fill", P(ColorPalette.Yellow), Sprite.Pill, 8f);
        var slider = bar.SceneObject.AddComponent<Slider>();
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;

        var loading = o.AddComponent<UILoading>();
        loading.UILoadingContainer = container;
        loading.LoadingText = caption;
        loading.LoadingSlider = slider;
    });

    private static Template MainMenu() => Template.Create("UIMainMenu", root =>
    {
        UIBuilder.Rect(root).Stretch();
        // A clear image over the whole menu takes the taps that start play; buttons take their own.
        root.AddComponent<Image>().Color = Color.Clear;
        var menu = root.AddComponent<UIMainMenu>();
        root.AddComponent<PanelAnimation>();

        var levelPanel = UIBuilder.Panel(root, "LevelPanel", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(560, 140), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        levelPanel.RaycastTarget = false;
        menu.LevelText = UIBuilder.Label(levelPanel.SceneObject, "LevelText", "LEVEL 1", 96, Color.White);

        menu.CoinText = CoinCounter(root);

        UIBuilder.Button(root, "SettingsButton", "SETTINGS", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(300, 110), P(ColorPalette.GreyBlue), menu.SettingButton, 44);
        UIBuilder.Button(root, "StoreButton", "STORE", new Vector2(0f, 1f), new Vector2(60, -110), new Vector2(380, 160), P(ColorPalette.Orange), menu.StoreButton, 72);
        UIBuilder.Button(root, "InstagramButton", "PHOTOS", new Vector2(1f, 1f), new Vector2(-60, -230), new Vector2(300, 110), P(ColorPalette.Pink), menu.SetInstagramButton, 44);
        UIBuilder.Button(root, "TwitterButton", "NEWS", new Vector2(1f, 1f), new Vector2(-60, -90), new Vector2(300, 110), P(ColorPalette.LightBlue), menu.SetTwitterButton, 44);

        var tap = UIBuilder.Label(root, "TapToPlay", "TAP TO PLAY", 104, P(ColorPalette.Yellow));
        UIBuilder.Rect(tap.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -520), new Vector2(1000, 150));
        tap.SceneObject.AddComponent<Pulse>();

        // Shown while the settings popup is open, so a tap on the menu cannot start play.
        menu.BlockImage = UIBuilder.Fill(root, "BlockImage", Color.Black.WithAlpha(0.45f));
        menu.BlockImage.SceneObject.AddComponent<PointerBlocker>();
        menu.BlockImage.SceneObject.SetActive(false);
    });

    private static Text CoinCounter(SceneObject root)
    {
        var coins = UIBuilder.Panel(root, "CoinPanel", new Vector2(1f, 0f), new Vector2(-40, 60), new Vector2(360, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        coins.RaycastTarget = false;
        var icon = UIBuilder.Panel(coins.SceneObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(88, 88), UIBuilder.Gold, Sprite.Circle);
        icon.RaycastTarget = false;
        var text = UIBuilder.Label(coins.SceneObject, "CoinText", "0", 64, UIBuilder.Gold);
        text.Alignment = TextAnchor.MiddleRight;
        UIBuilder.Rect(text.SceneObject).Stretch(30);
        return text;
    }

    /// <summary>
    /// The HUD. Its first child is the aim marker (hidden until shooting is armed); the level panel shows,
    /// the fire-timer panel waits switched off for the firing zone; flying coins land on the coin icon.
    /// </summary>
    private static Template Gameplay() => Template.Create("UIGameplay", root =>
    {
        UIBuilder.Rect(root).Stretch();
        var hud = root.AddComponent<UIGameplay>();

        var aim = UIBuilder.Panel(root, "AimImage", new Vector2(0.5f), Vector2.Zero, new Vector2(150, 150), Color.White.WithAlpha(0.9f), Sprite.Circle);
        aim.RaycastTarget = false;
        var ring = UIBuilder.Fill(aim.SceneObject, "Ring", P(ColorPalette.Red), Sprite.Circle, 14f);
        ring.RaycastTarget = false;
        var hole = UIBuilder.Fill(ring.SceneObject, "Hole", Color.White.WithAlpha(0.85f), Sprite.Circle, 16f);
        hole.RaycastTarget = false;
        var dot = UIBuilder.Panel(hole.SceneObject, "Dot", new Vector2(0.5f), Vector2.Zero, new Vector2(26, 26), P(ColorPalette.Red), Sprite.Circle);
        dot.RaycastTarget = false;
        aim.SceneObject.SetActive(false);

        var levelPanel = UIBuilder.Panel(root, "LevelPanel", new Vector2(0.5f, 0f), new Vector2(-30, 60), new Vector2(380, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        levelPanel.RaycastTarget = false;
        hud.LevelText = UIBuilder.Label(levelPanel.SceneObject, "LevelText", "", 68, Color.White);

        var timerPanel = UIBuilder.Panel(root, "TimerPanel", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(400, 150), Color.White, Sprite.Pill);
        timerPanel.RaycastTarget = false;
        timerPanel.Edge = 12f;
        hud.TimeText = UIBuilder.Label(timerPanel.SceneObject, "TimeText", "15", 104, Color.White);
        timerPanel.SceneObject.SetActive(false);

        var coins = UIBuilder.Panel(root, "CoinPanel", new Vector2(1f, 0f), new Vector2(-30, 60), new Vector2(310, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        coins.RaycastTarget = false;
        var icon = UIBuilder.Panel(coins.SceneObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(88, 88), UIBuilder.Gold, Sprite.Circle);
        icon.RaycastTarget = false;
        // Pivot in the middle, so the coins land on the icon's centre.
        icon.RectTransform!.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(56, 0), new Vector2(88, 88));
        hud.CoinTransform = icon.Transform;
        hud.CoinText = UIBuilder.Label(coins.SceneObject, "CoinText", "0", 60, UIBuilder.Gold);
        hud.CoinText.Alignment = TextAnchor.MiddleRight;
        UIBuilder.Rect(hud.CoinText.SceneObject).Stretch(28);

        hud.SettingButton = UIBuilder.Button(root, "SettingsButton", "II", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(120, 110), P(ColorPalette.GreyBlue), hud.OpenUIPopUpSettings, 56);
    });

    private static Template SettingsPopup() => Template.Create("UIPopupSettings", root =>
    {
        UIBuilder.Rect(root).Stretch();
        var popup = root.AddComponent<UIPopupSettings>();
        root.AddComponent<PanelAnimation>();
        var card = UIBuilder.Panel(root, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(860, 900), UIBuilder.Cream, Sprite.Rounded);
        card.Edge = 24f;
        popup.TitleText = UIBuilder.Label(card.SceneObject, "TitleText", "SETTINGS", 96, P(ColorPalette.Orange));
        UIBuilder.Rect(popup.TitleText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 70), new Vector2(800, 140));
        UIBuilder.Button(card.SceneObject, "OkButton", "OK", new Vector2(0.5f, 1f), new Vector2(0, -70), new Vector2(420, 150), P(ColorPalette.Green), popup.OkButton, 80);
    });

    /// <summary>A screen that only shows its title and a way back; the real screen replaces it.</summary>
    private static Template Placeholder<T>(string name, string title) where T : Component, IPlaceholderScreen, new() => Template.Create(name, root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = UIBuilder.Ink.WithAlpha(0.85f);
        var screen = root.AddComponent<T>();
        root.AddComponent<PanelAnimation>();
        var text = UIBuilder.Label(root, "TitleText", title, 110, P(ColorPalette.Yellow));
        UIBuilder.Rect(text.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(1040, 180));
        screen.TitleText = text;
        UIBuilder.Button(root, "BackButton", "BACK", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(460, 160), P(ColorPalette.Green), screen.BackButton, 80);
    });
}
