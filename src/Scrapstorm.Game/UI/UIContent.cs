using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

/// <summary>
/// The interface as scene data: the canvas that carries the screen manager, the loading canvas, the screen
/// table and every screen template, registered under "UIPrefabs/...".
/// </summary>
public static class UIContent
{
    public const string Folder = "UIPrefabs";

    /// <summary>Which template serves which screen identifier.</summary>
    public static readonly (UIPrefabNames Id, string ResourceName, Func<Template> Build)[] Screens =
    [
        (UIPrefabNames.MainMenu, "UIMainMenu", UIMainMenuLayout.MainMenu),
        (UIPrefabNames.UIStore, "UIStore", UIStoreLayout.Store),
        (UIPrefabNames.UIChestReward, "UIChestReward", UIChestRewardLayout.ChestReward),
        (UIPrefabNames.UILevelSuccess, "UILevelSuccess", ResultScreenLayouts.LevelSuccess),
        (UIPrefabNames.UILevelFail, "UILevelFail", ResultScreenLayouts.LevelFailed),
        (UIPrefabNames.UIPopupSettings, "UIPopupSettings", UIPopupSettingsLayout.SettingsPopup),
        (UIPrefabNames.UIGameplay, "UIGameplay", UIGameplayLayout.Gameplay),
    ];

    /// <summary>Registers every screen template under its resource path; each load builds it afresh.</summary>
    public static void Register(ResourceRegistry resources)
    {
        foreach (var (_, resourceName, build) in Screens) resources.Register(Folder + "/" + resourceName, () => build());
    }

    /// <summary>
    /// The canvas that carries the screen manager and its three containers, and the pool of the coin sprites that
    /// fly to the counter; it travels across scene loads.
    /// </summary>
    public static Template UICanvas(Template? coinSprite = null) => Template.Create("UICanvas", o =>
    {
        o.AddComponent<Canvas>().SortOrder = 0;
        var scaler = o.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        UIBuilder.Rect(o).Stretch();
        var ui = o.AddComponent<UIManager>();
        ui.canvasScaler = scaler;
        ui.UIPrefabCreateTransform = Container(o, "UIPrefabCreateTransform");
        ui.UIPopupPrefabCreateTransform = Container(o, "UIPopupPrefabCreateTransform");
        ui.UITempTransform = Container(o, UIManager.UITempName);
        var pool = Container(o, "CoinSpritePool").SceneObject.AddComponent<CoinSpritePool>();
        pool.CoinSpritePrefab = coinSprite;
        pool.Size = CoinContent.PoolSize;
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
}
