/*
 * Describes the game's interface in code: two canvases, the screens built here, and the tables
 * that tie screen identifiers to templates and names to colours. Register puts each builder in
 * Screens under a resource path, and UICanvas copies the same table into its UIManager, so one
 * entry feeds both registration and the manager's list. The palette is shared likewise: builders
 * read it through P, and UICanvas copies it into the GUIController. A builder adds its screen
 * component first, since buttons bind to that component's methods, then hands it the texts, images
 * and buttons it drives. Sibling order matters throughout, because later children draw over
 * earlier ones.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The interface as scene data: the canvas that carries the screen manager, the loading canvas, the screen
/// table, the palette and every screen template, registered under "UIPrefabs/...".
/// </summary>
public static class UIContent
{
    /// <summary>
    /// Prefixed only in Register, which gives paths such as "UIPrefabs/UIStore"; the entries
    /// UICanvas hands to the UIManager carry the bare resource name without it.
    /// </summary>
    public const string Folder = "UIPrefabs";

    /// <summary>Which template serves which screen identifier.</summary>
    public static readonly (UIPrefabNames Id, string ResourceName, Func<Template> Build)[] Screens =
    [
        (UIPrefabNames.MainMenu, "UIMainMenu", MainMenu),
        (UIPrefabNames.UIStore, "UIStore", MenuScreens.Store),
        (UIPrefabNames.UIChestReward, "UIChestReward", MenuScreens.ChestReward),
        (UIPrefabNames.UILevelSuccess, "UILevelSuccess", LevelSuccess),
        (UIPrefabNames.UILevelFail, "UILevelFail", LevelFailed),
        (UIPrefabNames.UIPopupSettings, "UIPopupSettings", MenuScreens.SettingsPopup),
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

    /// <summary>
    /// Looks a colour up by scanning Palette from the start, so the first entry wins if a name
    /// appears twice. A name with no entry gives white rather than an error, so a forgotten palette
    /// line shows up only as a white element.
    /// </summary>
    private static Color P(ColorPalette name)
    {
        foreach (var (n, c) in Palette) if (n == name) return c;
        return Color.White;
    }

    /// <summary>Registers every screen template under its resource path; each load builds it afresh.</summary>
    public static void Register(ResourceRegistry resources)
    {
        // The loop variables are new on each turn, so each registered lambda keeps its own
        // builder. Nothing is built here; the builder runs only when the lambda is called.
        foreach (var (_, resourceName, build) in Screens) resources.Register(Folder + "/" + resourceName, () => build());
    }

    /// <summary>
    /// The canvas that carries the screen manager and its three containers, and the pool of the coin sprites that
    /// fly to the counter; it travels across scene loads.
    /// </summary>
    public static Template UICanvas(Template? coinSprite = null) => Template.Create("UICanvas", o =>
    {
        // The loading canvas uses 100, so it stays above whatever screens and popups this canvas
        // holds.
        o.AddComponent<Canvas>().SortOrder = 0;
        var scaler = o.AddComponent<CanvasScaler>();
        // Sizes and offsets on the screens are chosen against this portrait area; a 1060-wide
        // title, for example, leaves 10 units free on each side of 1080.
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        UIBuilder.Rect(o).Stretch();
        var ui = o.AddComponent<UIManager>();
        ui.canvasScaler = scaler;
        // The three containers are siblings made in this order, so popups draw over ordinary
        // screens and the temporary container draws over both. Swapping the lines would change
        // what covers what.
        ui.UIPrefabCreateTransform = Container(o, "UIPrefabCreateTransform");
        ui.UIPopupPrefabCreateTransform = Container(o, "UIPopupPrefabCreateTransform");
        ui.UITempTransform = Container(o, "UITempTransform");
        var pool = Container(o, "CoinSpritePool").SceneObject.AddComponent<CoinSpritePool>();
        // Stays null when the caller passes no coin template; the pool component is added either
        // way.
        pool.CoinSpritePrefab = coinSprite;
        pool.Size = CoinContent.PoolSize;
        // Derived from Screens, so a new screen needs only a new row there. The resource name
        // fills both name and UIResourcesName, while UIPrefabNames holds the identifier.
        ui.UIPrefab = Screens.Select(s => new UIPrefabs { name = s.ResourceName, UIPrefabNames = s.Id, UIResourcesName = s.ResourceName }).ToArray();
        // Built from the same Palette that P reads, so a colour edited in the table changes both
        // the templates and this controller. Name is the enum member's own text, so renaming a
        // member changes that string too.
        ui.gUIController = new GUIController
        {
            uIColorLists = Palette.Select(p => new GUIController.UIColorList { Name = p.Name.ToString(), SetColorPalette = p.Name, color = p.Color }).ToArray(),
        };
    });

    /// <summary>
    /// Makes a full-size child and returns its Transform, which is what the manager's fields hold;
    /// UICanvas goes back through SceneObject when it needs to add a component, as for the coin
    /// pool.
    /// </summary>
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
        // The background comes first so that the glow, title, caption and bar, all added later to
        // the same container, draw over it.
        UIBuilder.Fill(container, "Background", P(ColorPalette.DarkBlue));
        UIBuilder.Fill(container, "Glow", P(ColorPalette.Blue).WithAlpha(0.35f), Sprite.Circle, -300f);

        var title = UIBuilder.Label(container, "Title", "SCRAPSTORM", 150, P(ColorPalette.Yellow));
        UIBuilder.Rect(title.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -260), new Vector2(1040, 200));
        title.OutlineWidth = 9f;
        title.ShadowOffset = new Vector2(0, 16);

        var caption = UIBuilder.Label(container, "LoadingText", "", 64, Color.White);
        // Caption and bar hang from the same anchor, so their offsets must be changed together:
        // the caption covers -510 to -420 and the bar -364 to -300, which leaves 56 units between
        // them.
        UIBuilder.Rect(caption.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -420), new Vector2(900, 90));

        var bar = UIBuilder.Panel(container, "LoadingSlider", new Vector2(0.5f, 1f), new Vector2(0, -300), new Vector2(820, 64), Color.Black.WithAlpha(0.45f), Sprite.Pill);
        var fill = UIBuilder.Fill(bar.SceneObject, "Fill", P(ColorPalette.Yellow), Sprite.Pill, 8f);
        var slider = bar.SceneObject.AddComponent<Slider>();
        // The slider only displays progress; with interaction off, the player cannot drag the bar.
        slider.Interactable = false;
        slider.FillRect = fill.RectTransform;

        // UILoading sits on the canvas object and not on the container it is given, so switching
        // the container off leaves the object that runs its routines active.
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
        // Added before the buttons because they take its methods as click handlers; the instance
        // has to exist by then.
        var menu = root.AddComponent<UIMainMenu>();
        root.AddComponent<PanelAnimation>();

        var levelPanel = UIBuilder.Panel(root, "LevelPanel", new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(560, 140), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        // Lets a tap on the panel fall through to the clear image on the root, so that it still
        // starts play instead of being swallowed here.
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

        // Shown while the settings popup is open, so a tap on the menu cannot start play; the popup does the dimming.
        menu.BlockImage = UIBuilder.Fill(root, "BlockImage", Color.Clear);
        // The blocker is the last child added, so it lies over every button and label of the menu.
        // Anything added after it would stay reachable while the popup is open.
        menu.BlockImage.SceneObject.AddComponent<PointerBlocker>();
        // Starts switched off, otherwise the menu could not be tapped when it first appears.
        menu.BlockImage.SceneObject.SetActive(false);
    });

    /// <summary>
    /// Builds the balance panel and returns only its text, since that is the part the menu updates;
    /// the panel and the icon never change after this.
    /// </summary>
    private static Text CoinCounter(SceneObject root)
    {
        var coins = UIBuilder.Panel(root, "CoinPanel", new Vector2(1f, 0f), new Vector2(-40, 60), new Vector2(360, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        coins.RaycastTarget = false;
        var icon = UIBuilder.Panel(coins.SceneObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(88, 88), UIBuilder.Gold, Sprite.Circle);
        icon.RaycastTarget = false;
        var text = UIBuilder.Label(coins.SceneObject, "CoinText", "0", 64, UIBuilder.Gold);
        // Right alignment pins the last digit, so a longer balance grows leftwards, towards the
        // icon.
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
        // Unlike the menu and result screens, this root gets no Image, so no full-screen graphic
        // of the HUD stands between the player's touches and the game.
        UIBuilder.Rect(root).Stretch();
        var hud = root.AddComponent<UIGameplay>();

        var aim = UIBuilder.Panel(root, "AimImage", new Vector2(0.5f), Vector2.Zero, new Vector2(150, 150), Color.White.WithAlpha(0.9f), Sprite.Circle);
        // The marker and the discs nested in it all ignore the pointer; a touch that lands on the
        // marker while aiming must not be caught by it.
        aim.RaycastTarget = false;
        // Ring, hole and dot are each a child of the disc before, so they draw in that order and
        // switching off the outer image's object hides the whole marker.
        var ring = UIBuilder.Fill(aim.SceneObject, "Ring", P(ColorPalette.Red), Sprite.Circle, 14f);
        ring.RaycastTarget = false;
        var hole = UIBuilder.Fill(ring.SceneObject, "Hole", Color.White.WithAlpha(0.85f), Sprite.Circle, 16f);
        hole.RaycastTarget = false;
        var dot = UIBuilder.Panel(hole.SceneObject, "Dot", new Vector2(0.5f), Vector2.Zero, new Vector2(26, 26), P(ColorPalette.Red), Sprite.Circle);
        dot.RaycastTarget = false;
        aim.SceneObject.SetActive(false);

        // The shift of -30 centres the panel between its neighbours. At 1080 wide it covers 320 to
        // 700, with the settings button ending at 160 and the coin panel starting at 740;
        // unshifted, it would end at 730 and nearly touch the coins.
        var levelPanel = UIBuilder.Panel(root, "LevelPanel", new Vector2(0.5f, 0f), new Vector2(-30, 60), new Vector2(380, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        levelPanel.RaycastTarget = false;
        hud.LevelText = UIBuilder.Label(levelPanel.SceneObject, "LevelText", "", 68, Color.White);

        // Takes the same place as the level panel: at 1080 wide it covers 340 to 740 against 320
        // to 700, at almost the same height. The two are meant to take turns, as showing both
        // would overlap them.
        var timerPanel = UIBuilder.Panel(root, "TimerPanel", new Vector2(0.5f, 0f), new Vector2(0, 50), new Vector2(400, 150), Color.White, Sprite.Pill);
        timerPanel.RaycastTarget = false;
        timerPanel.Edge = 12f;
        hud.TimeText = UIBuilder.Label(timerPanel.SceneObject, "TimeText", "15", 104, Color.White);
        timerPanel.SceneObject.SetActive(false);

        var coins = UIBuilder.Panel(root, "CoinPanel", new Vector2(1f, 0f), new Vector2(-30, 60), new Vector2(310, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        coins.RaycastTarget = false;
        // The icon's left edge is at 12 and it is 88 wide, so its centre is at 12 + 44 = 56. The
        // Set call below uses that 56 with a centred pivot, which keeps the icon in place; change
        // the offset or size here and that number must follow.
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

    /// <summary>A screen that only shows its title and a way back; the real screen replaces it.</summary>
    private static Template Placeholder<T>(string name, string title, Action<SceneObject, T>? extra = null) where T : Component, IPlaceholderScreen, new() => Template.Create(name, root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = UIBuilder.Ink.WithAlpha(0.85f);
        var screen = root.AddComponent<T>();
        root.AddComponent<PanelAnimation>();
        var text = UIBuilder.Label(root, "TitleText", title, 110, P(ColorPalette.Yellow));
        UIBuilder.Rect(text.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(1040, 180));
        screen.TitleText = text;
        UIBuilder.Button(root, "BackButton", "BACK", new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(460, 160), P(ColorPalette.Green), screen.BackButton, 80);
        extra?.Invoke(root, screen);
    });

    // ---- result screens ---------------------------------------------------------------------

    private static Template LevelSuccess() => Template.Create("UILevelSuccess", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = UIBuilder.Ink.WithAlpha(0.72f);
        var screen = root.AddComponent<UILevelSuccess>();
        root.AddComponent<PanelAnimation>();

        screen.LevelCompletedText = Title(root, "LevelCompletedText", "LEVEL COMPLETED", P(ColorPalette.Yellow));
        // Overrides the 128 that Title sets, because this wording is longer than "LEVEL FAILED"
        // and has to fit the same 1060-wide box.
        screen.LevelCompletedText.FontSize = 104;

        // Centred at -120 and 640 high, the card covers -440 to 200. The three 150-high rows at
        // -320, -120 and 80 lie inside it, the last ending at 155, and the claim button starts at
        // 295, clear of it. The rows are not children of the card, so moving the card means moving
        // them as well.
        var card = UIBuilder.Panel(root, "Card", new Vector2(0.5f), new Vector2(0, -120), new Vector2(860, 640), UIBuilder.Cream, Sprite.Rounded);
        card.Edge = 22f;
        card.RaycastTarget = false;
        // The rows sit on the screen's root (drawn over the card) so the coin burst can find the counter by
        // adding the counter's offset to its row's.
        Image coinIcon;
        (screen.CoinCountText, coinIcon) = RewardRow(root, "CoinRow", -320, UIBuilder.Gold, Sprite.Circle);
        Image keyIcon, partIcon;
        (screen.ChestKeyCountText, keyIcon) = RewardRow(root, "KeyRow", -120, Color.Clear, Sprite.Rounded);
        // The row's own icon is clear and serves only as the parent that positions the key's
        // parts.
        KeyShape(keyIcon.SceneObject, P(ColorPalette.Orange));
        (screen.CollectCoinText, partIcon) = RewardRow(root, "CollectRow", 80, P(ColorPalette.LightBlue), Sprite.Rounded);
        var bolt = UIBuilder.Panel(partIcon.SceneObject, "Bolt", new Vector2(0.5f), Vector2.Zero, new Vector2(54, 54), P(ColorPalette.GreyBlue), Sprite.Circle);
        bolt.RaycastTarget = false;

        var get2x = UIBuilder.Button(root, "Get2XButton", "CLAIM X2", new Vector2(0.5f), new Vector2(0, 420), new Vector2(760, 250), P(ColorPalette.Green), screen.SetRewardButton, 92);
        screen.Get2XButton = get2x;
        screen.ClaimRewardsText = ButtonLabel(get2x);
        // Moves the button's label from its default place to one edge of the 250-high button,
        // leaving the opposite side for the coin offer.
        UIBuilder.Rect(screen.ClaimRewardsText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 22), new Vector2(700, 120));
        // A child of the button, so the icon and amount move, scale and hide with it.
        var offer = UIBuilder.Node(get2x.SceneObject, "Offer");
        UIBuilder.Rect(offer).Place(new Vector2(0.5f, 1f), new Vector2(0, -22), new Vector2(500, 96));
        var offerIcon = UIBuilder.Panel(offer, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(80, 80), UIBuilder.Gold, Sprite.Circle);
        offerIcon.RaycastTarget = false;
        screen.RewardedCoinText = UIBuilder.Label(offer, "RewardedCoinText", "+0", 76, UIBuilder.Gold);
        screen.RewardedCoinText.Alignment = TextAnchor.MiddleLeft;
        UIBuilder.Rect(screen.RewardedCoinText.SceneObject).Place(new Vector2(0f, 0.5f), new Vector2(150, 0), new Vector2(340, 96));

        // Only the label is kept; the screen reaches the button through the label's parent when it
        // is time to show it.
        screen.NoThanksText = NoThanks(root, screen.SetNoThanksButton);

        // Comes last because it needs the claim button, the coin icon and the count text, and
        // because its blocker and coins then draw over the rest of the screen. The icon's parent
        // is the coin row, a direct child of the root, as CoinBurst requires.
        screen.CoinAnimation = CoinBurst(root, get2x.RectTransform(), coinIcon.RectTransform!, screen.CoinCountText, a => a.succses = true);
    });

    private static Template LevelFailed() => Template.Create("UILevelFail", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = Color.FromBytes(40, 14, 24).WithAlpha(0.78f);
        var screen = root.AddComponent<UILevelFailed>();
        root.AddComponent<PanelAnimation>();

        screen.LevelFailedText = Title(root, "LevelFailedText", "LEVEL FAILED", P(ColorPalette.Red));

        var heart = UIBuilder.Node(root, "Heart");
        UIBuilder.Rect(heart).Place(new Vector2(0.5f), new Vector2(0, -170), new Vector2(560, 500));
        // The dark heart lies behind the red one at the same size, so it shows through as the red
        // one's fill is lowered.
        var empty = UIBuilder.Fill(heart, "HeartEmpty", Color.Black.WithAlpha(0.4f), Sprite.Heart);
        empty.RaycastTarget = false;
        var full = UIBuilder.Fill(heart, "HeartFull", P(ColorPalette.Red), Sprite.Heart);
        full.RaycastTarget = false;
        full.Type = ImageType.Filled;
        full.FillMethod = FillMethod.Vertical;
        full.FillOrigin = 0;
        // Starts full; with a vertical fill, 0.5 would leave half of the red heart's height
        // showing.
        full.FillAmount = 1f;
        screen.HeartFull = full;
        screen.HeartCounterText = UIBuilder.Label(heart, "HeartCounterText", "10", 170, Color.White);
        UIBuilder.Rect(screen.HeartCounterText.SceneObject).Stretch(40);

        var skip = UIBuilder.Button(root, "RewardedButton", "SKIP LVL", new Vector2(0.5f), new Vector2(0, 360), new Vector2(720, 220), P(ColorPalette.Orange), screen.SetRewardButton, 96);
        screen.RewardedButton = skip;
        screen.ClaimRewardsText = ButtonLabel(skip);

        screen.NoThanksText = NoThanks(root, screen.SetNoThanksButton);
    });

    /// <summary>
    /// Shared heading of both result screens. It returns the text so that the caller can store it
    /// on its component and adjust it, as LevelSuccess does with the font size.
    /// </summary>
    private static Text Title(SceneObject root, string name, string value, Color color)
    {
        var title = UIBuilder.Label(root, name, value, 128, color);
        UIBuilder.Rect(title.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 230), new Vector2(1060, 200));
        title.OutlineWidth = 9f;
        title.ShadowOffset = new Vector2(0, 14);
        return title;
    }

    /// <summary>An icon and a "+N" line over the screen's card; returns the text and the icon.</summary>
    private static (Text Text, Image Icon) RewardRow(SceneObject root, string name, float y, Color iconColor, Sprite iconSprite)
    {
        var row = UIBuilder.Node(root, name);
        UIBuilder.Rect(row).Place(new Vector2(0.5f), new Vector2(0, y), new Vector2(640, 150));
        // In the 640-wide row the icon covers 30 to 160 and the text 210 to 630, so a wider icon
        // eats into the 50-unit gap before the number.
        var icon = UIBuilder.Panel(row, "Icon", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(130, 130), iconColor, iconSprite);
        icon.RaycastTarget = false;
        icon.Edge = 10f;
        var text = UIBuilder.Label(row, "Text", "+0", 110, Color.White);
        text.Alignment = TextAnchor.MiddleLeft;
        UIBuilder.Rect(text.SceneObject).Place(new Vector2(0f, 0.5f), new Vector2(210, 0), new Vector2(420, 150));
        return (text, icon);
    }

    /// <summary>The quiet way out, hidden until the screen shows it; returns its label, whose parent is the button.</summary>
    private static Text NoThanks(SceneObject root, Action onClick)
    {
        var button = UIBuilder.Button(root, "NoThanksButton", "NO THANKS!", new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(520, 130),
            Color.Black.WithAlpha(0.35f), onClick, 64);
        // Relies on UIBuilder.Button putting the Image on the button's own object; without one
        // this line would throw.
        button.SceneObject.GetComponent<Image>()!.Edge = 0f;
        var label = ButtonLabel(button);
        label.Color = Color.White.WithAlpha(0.9f);
        button.SceneObject.SetActive(false);
        return label;
    }

    /// <summary>
    /// Depends on the button having a child named "Label" that carries a Text. If UIBuilder names
    /// it differently, the null-forgiving operators hide that from the compiler and the screen
    /// fails while it is being built.
    /// </summary>
    private static Text ButtonLabel(Button button) => button.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!;

    private static RectTransform RectTransform(this Button button) => UIBuilder.Rect(button.SceneObject);

    /// <summary>A key: a ring for the head, a shaft and two teeth.</summary>
    private static void KeyShape(SceneObject icon, Color color)
    {
        void Part(string name, Vector2 anchor, Vector2 at, Vector2 size, Sprite sprite, Color c)
        {
            var part = UIBuilder.Panel(icon, name, anchor, at, size, c, sprite);
            part.RaycastTarget = false;
        }
        // The order is the drawing order: shaft and teeth first, the head over the shaft's end,
        // the hole on top. The shaft covers -24 to 60 and the head -67 to -1, so they overlap by
        // 23 units and read as one piece.
        Part("Shaft", new Vector2(0.5f), new Vector2(18, 0), new Vector2(84, 22), Sprite.Pill, color);
        Part("Tooth1", new Vector2(0.5f), new Vector2(44, 18), new Vector2(14, 30), Sprite.Rounded, color);
        Part("Tooth2", new Vector2(0.5f), new Vector2(22, 16), new Vector2(14, 24), Sprite.Rounded, color);
        Part("Head", new Vector2(0.5f), new Vector2(-34, 0), new Vector2(66, 66), Sprite.Circle, color);
        // Not a real opening but a disc in the card's cream colour, so it must change together
        // with the card.
        Part("Hole", new Vector2(0.5f), new Vector2(-34, 0), new Vector2(26, 26), Sprite.Circle, UIBuilder.Cream);
    }

    /// <summary>One coin of a burst: a gold disc, centre-anchored so its place is its offset from the screen's centre.</summary>
    public static Template Coin() => Template.Create("Coin", o =>
    {
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(96, 96));
        var image = o.AddComponent<Image>();
        image.Color = UIBuilder.Gold;
        image.Sprite = Sprite.Circle;
        image.Edge = 8f;
        // Flying coins must not catch taps meant for what lies beneath them.
        image.RaycastTarget = false;
    });

    /// <summary>
    /// Adds a coin burst to a screen: coins from <paramref name="button"/> to <paramref name="counter"/> (whose parent
    /// must be a child of <paramref name="root"/>), counting on <paramref name="counterText"/>; <paramref name="mode"/> sets its flag.
    /// </summary>
    public static UICoinAnimation CoinBurst(SceneObject root, RectTransform button, RectTransform counter, Text counterText, Action<UICoinAnimation> mode)
    {
        // A clear full-screen layer that stops input once it is switched on. It starts inactive
        // and the animation receives it to switch, so the screen's buttons work until then.
        var block = UIBuilder.Fill(root, "RayBlockImage", Color.Clear);
        block.SceneObject.AddComponent<PointerBlocker>();
        block.SceneObject.SetActive(false);
        var coins = UIBuilder.Node(root, "CoinsParent");
        // Filling the root gives this parent the same centre as the screen, so a coin's offset
        // here can be compared directly with offsets of the root's centred children.
        UIBuilder.Rect(coins).Stretch();
        var animation = root.AddComponent<UICoinAnimation>();
        animation.CoinPrefab = Coin();
        animation.CoinsParent = coins.Transform;
        animation.SpawnCoinCount = 12;
        animation.RewardButtonRectTransform = button;
        animation.FinalTransform = counter;
        animation.CircleOffset = 170f;
        animation.FirstLerpSpeed = 7f;
        animation.FinalLerpSpeed = 6f;
        animation.TimerCount = 0.7f;
        animation.FinalTimerCount = 2;
        animation.RayBlockImage = block.SceneObject;
        animation.CoinCountText = counterText;
        // Runs after every other field is set, so the callback sees a configured component and may
        // also override the values above. LevelSuccess uses it to set succses.
        mode(animation);
        return animation;
    }
}
