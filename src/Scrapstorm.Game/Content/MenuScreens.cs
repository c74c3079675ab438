/*
 * Builds the widget trees of three full screens, and of the store's item cell, as templates. Each
 * public method adds the screen's own component to the root, then creates the children, storing
 * the ones the component works with in its fields and passing its methods as click handlers. The
 * private helpers build the repeated pieces: tabs, coin counter, chest boxes, toggles and links.
 * Children draw in creation order, later ones on top, so the order of the calls is part of the
 * layout, and some children are reached by name or index.
 */
using System.Numerics;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Layouts of the store, the chest reward screen and the settings popup (1080×1920 units), with their
/// editor values: the roulette curve, the chest's amounts and opening tweens, the settings tints.
/// </summary>
public static class MenuScreens
{
    /// <summary>Base coin amounts a chest box can hold; a box adds an offset from −31 to 30, so each is at least 32.</summary>
    public static readonly int[] ChestRewards = [40, 60, 80, 100, 150, 250];
    /// <summary>Scale the closed box grows to as it opens, and how long each of the two opening tweens lasts.</summary>
    public static readonly Vector3 ChestEndScale = new(0f, 0f, 1f);
    public const float ChestScaleDuration = 0.25f;

    /// <summary>Start of the roulette's delay curve (its end is the store's default 5).</summary>
    public const float RouletteStartValue = 0.15f;

    /// <summary>Tint of a toggle that is on, and of one that is off.</summary>
    public static readonly Color SettingOnColor = Color.FromBytes(76, 204, 82);
    public static readonly Color SettingOffColor = Color.FromBytes(150, 154, 170);

    /// <summary>How dark the layer behind a popup is, over the menu and the HUD alike.</summary>
    public const float PopupDim = 0.55f;

    /// <summary>
    /// Searches by name, so the palette's order does not matter here. A name without an entry gives
    /// white instead of an exception.
    /// </summary>
    private static Color P(ColorPalette name)
    {
        foreach (var (n, c) in UIContent.Palette) if (n == name) return c;
        return Color.White;
    }

    /// <summary>
    /// Used by the store and the chest screen, so both change together.
    /// </summary>
    private static Color Backdrop => Color.FromBytes(40, 46, 96);

    // ---- store ------------------------------------------------------------------------------

    public static Template Store() => Template.Create("UIStore", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        // Added before the widgets, because the lines below fill its fields and hand its methods
        // to the buttons.
        var store = root.AddComponent<UIStore>();
        root.AddComponent<PanelAnimation>();
        // The negative inset makes the circle reach 260 units past the screen's edges. Decorations
        // like this one switch RaycastTarget off so that they do not catch taps meant for the
        // controls.
        UIBuilder.Fill(root, "Glow", P(ColorPalette.Blue).WithAlpha(0.25f), Sprite.Circle, -260f).RaycastTarget = false;

        store.HeaderText = UIBuilder.Label(root, "HeaderText", "STORE", 120, P(ColorPalette.Yellow));
        // Place takes an anchor, an offset and a size, with y growing downwards: anchor (0.5, 0)
        // is the top centre and the header starts 150 units below it. Widgets anchored at y 1 use
        // negative offsets to move up from the bottom.
        UIBuilder.Rect(store.HeaderText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(700, 170));
        // The icon is discarded because no coins fly to the counter on this screen.
        store.CoinCountText = CoinCounter(root, out _);
        UIBuilder.Button(root, "BackButton", "BACK", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(260, 110), P(ColorPalette.GreyBlue), store.SetBackButton, 52);

        // Active and off share one sprite per category, so the pictures look the same in both
        // states; the two category colours set further down are what differ.
        store.MapsIconActive = store.MapsIconOff = StoreCatalogue.MapsIcon;
        store.CarsIconActive = store.CarsIconOff = StoreCatalogue.CarsIcon;
        // The same constants label the tabs below, cars on the left and maps on the right. Change
        // the sides in both places.
        store.LeftCategoryHeaderName = StoreCatalogue.CarsCategory;
        store.RightCategoryHeaderName = StoreCatalogue.MapsCategory;
        var tabs = UIBuilder.Node(root, "CategoryParent");
        // Two tabs of 460 anchored to the ends of 960 leave a gap of 40 between them.
        UIBuilder.Rect(tabs).Place(new Vector2(0.5f, 0f), new Vector2(0, 340), new Vector2(960, 150));
        CategoryTab(tabs, "CarsCategory", StoreCatalogue.CarsCategory, StoreCatalogue.CarsIcon, new Vector2(0f, 0.5f), store);
        CategoryTab(tabs, "MapsCategory", StoreCatalogue.MapsCategory, StoreCatalogue.MapsIcon, new Vector2(1f, 0.5f), store);
        store.CategoryParent = tabs.Transform;

        // Spans y 450 to 1530, while the tabs end at 490, so it lies over their lowest 40 units.
        // With RaycastTarget on it would take the taps there. The bottom buttons start at 1590 in
        // a layout 1920 high, 60 units below the board.
        var board = UIBuilder.Panel(root, "Board", new Vector2(0.5f, 0f), new Vector2(0, 450), new Vector2(1000, 1080), UIBuilder.Ink.WithAlpha(0.55f), Sprite.Rounded);
        board.RaycastTarget = false;
        var items = UIBuilder.Node(board.SceneObject, "ItemParent");
        UIBuilder.Rect(items).Stretch(20);
        var grid = items.AddComponent<GridLayout>();
        // Three cells of 300 and two gaps of 20 need 940 units; the board's 1000 less an inset of
        // 20 on each side leaves 960.
        grid.Columns = 3;
        grid.CellSize = new Vector2(300, 330);
        grid.Spacing = new Vector2(20, 20);
        grid.Padding = new Vector2(0, 15);
        store.ItemParent = items.Transform;
        store.UIStoreItemPrefab = StoreCell();
        store.storesSave = StoreCatalogue.Create();
        store.SelectedBGGreen = StoreCatalogue.FrameGreen;
        store.SelectedBGYellow = StoreCatalogue.FrameYellow;
        store.SelectedBGRed = StoreCatalogue.FrameRed;
        store.startValue = RouletteStartValue;
        store.CategoryActiveColor = P(ColorPalette.Orange);
        store.CategoryOffColor = P(ColorPalette.GreyBlue);

        store.UnlockButton = UIBuilder.Button(root, "UnlockButton", "Unlock Random", new Vector2(0f, 1f), new Vector2(40, -130), new Vector2(600, 200), P(ColorPalette.Green), store.SetUnlockRandomButton, 64);
        // UIBuilder.Button names its text child "Label", and this lookup relies on that name:
        // without such a child the next step would throw. The label moves to the upper part of the
        // button to make room for the price below it.
        var unlockLabel = UIBuilder.Rect(store.UnlockButton.SceneObject.Transform.Find("Label")!.SceneObject);
        unlockLabel.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(580, 90));
        store.UnlockButtonText = unlockLabel.SceneObject.GetComponent<Text>();
        var price = UIBuilder.Node(store.UnlockButton.SceneObject, "Price");
        UIBuilder.Rect(price).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(300, 80));
        // The icon takes 10 to 74 of the 300 units and the right-anchored text 90 to 300, which
        // leaves 16 between them.
        var priceIcon = UIBuilder.Panel(price, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(64, 64), UIBuilder.Gold, Sprite.Circle);
        priceIcon.RaycastTarget = false;
        store.UnlockPriceText = UIBuilder.Label(price, "UnlockPriceText", "0", 64, UIBuilder.Gold);
        UIBuilder.Rect(store.UnlockPriceText.SceneObject).Place(new Vector2(1f, 0.5f), new Vector2(0, 0), new Vector2(210, 80));

        // The button's own label stays empty because the tag and the coin amount take its place.
        // Across 1080 units, the margins of 40 and the widths 600 and 340 leave 60 between the two
        // bottom buttons.
        var advert = UIBuilder.Button(root, "AdvertButton", "", new Vector2(1f, 1f), new Vector2(-40, -130), new Vector2(340, 200), P(ColorPalette.Orange), store.SetADSRewardCoinButton, 60);
        var tag = UIBuilder.Panel(advert.SceneObject, "VideoTag", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(150, 70), Color.White, Sprite.Pill);
        tag.RaycastTarget = false;
        UIBuilder.Label(tag.SceneObject, "VideoText", "AD", 50, P(ColorPalette.Orange), Color.White);
        store.RewardCoinText = UIBuilder.Label(advert.SceneObject, "RewardCoinText", "+0", 70, UIBuilder.Gold);
        UIBuilder.Rect(store.RewardCoinText.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(320, 96));

        // A transparent full-screen layer that takes the taps while it is active. It must be
        // created last, as only then does it lie over the buttons and the grid. Unlike the
        // decorations, it does not switch RaycastTarget off.
        store.BlockImage = UIBuilder.Fill(root, "BlockImage", Color.Clear);
        store.BlockImage.SceneObject.AddComponent<PointerBlocker>();
        // Starts inactive; otherwise the store would open with its controls covered.
        store.BlockImage.SceneObject.SetActive(false);
    });

    private static void CategoryTab(SceneObject tabs, string name, string label, Sprite icon, Vector2 anchor, UIStore store)
    {
        var button = UIBuilder.Button(tabs, name, label, anchor, Vector2.Zero, new Vector2(460, 150), P(ColorPalette.GreyBlue), () => { }, 64);
        var text = button.SceneObject.Transform.Find("Label")!.SceneObject;
        // The text covers 150 to 430 of the tab's 460 units and the icon 30 to 150, so they meet
        // without overlapping. A wider text box would run under the icon.
        UIBuilder.Rect(text).Place(new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(280, 120));
        text.GetComponent<Text>()!.Alignment = TextAnchor.MiddleRight;
        var picture = UIBuilder.Panel(button.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(120, 120), Color.White, icon);
        picture.RaycastTarget = false;
        // Points at the button's own label, so a text written through this component shows on the
        // tab itself.
        button.SceneObject.AddComponent<UIStoreCategoryPrefab>().CategoryNameText = text.GetComponent<Text>();
    }

    /// <summary>One store cell: frame, picture, name, lock; the grid sizes it.</summary>
    public static Template StoreCell() => Template.Create("UIStoreItemPrefab", o =>
    {
        o.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 330));
        // Transparent, but it gives the whole cell a surface to tap, since the frame, picture and
        // lock layers above it let taps through.
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = o.AddComponent<Button>();
        var cell = o.AddComponent<UIStoreItemPrefab>();
        var frame = UIBuilder.Fill(o, "SelectedBG", Color.White, StoreCatalogue.FrameGreen);
        frame.RaycastTarget = false;
        // The root image is invisible, so the button is given the frame as the graphic that shows
        // its state.
        button.TargetGraphic = frame;
        cell.SelectedBG = frame.SceneObject;
        // Invisible through its zero alpha, yet a real object, so the cell's BG field is filled.
        cell.BG = UIBuilder.Fill(o, "BG", Color.White.WithAlpha(0f)).SceneObject;
        cell.BG.GetComponent<Image>()!.RaycastTarget = false;
        // Covers y 26 to 246; the name below covers 252 to 312 of the cell's 330 units.
        cell.ItemBG = UIBuilder.Panel(o, "ItemBG", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(220, 220), Color.White);
        cell.ItemBG.RaycastTarget = false;
        cell.ItemNameText = UIBuilder.Label(o, "ItemNameText", "", 40, UIBuilder.Ink, Color.White);
        UIBuilder.Rect(cell.ItemNameText.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(280, 60));
        // Created after the picture and the name so that it darkens both. The padlock is its
        // child, so switching LockBG on or off takes the padlock along.
        var locked = UIBuilder.Fill(o, "LockBG", UIBuilder.Ink.WithAlpha(0.55f), Sprite.Rounded, 12f);
        locked.RaycastTarget = false;
        var padlock = UIBuilder.Panel(locked.SceneObject, "Padlock", new Vector2(0.5f), new Vector2(0, -10), new Vector2(150, 150), Color.White, StoreCatalogue.Padlock);
        padlock.RaycastTarget = false;
        cell.LockBG = locked.SceneObject;
    });

    /// <summary>The coin counter at the top right; its icon's pivot is its centre, so flying coins land on it.</summary>
    private static Text CoinCounter(SceneObject root, out RectTransform icon)
    {
        var coins = UIBuilder.Panel(root, "CoinPanel", new Vector2(1f, 0f), new Vector2(-40, 60), new Vector2(360, 110), UIBuilder.Ink.WithAlpha(0.7f), Sprite.Pill);
        coins.RaycastTarget = false;
        var image = UIBuilder.Panel(coins.SceneObject, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(88, 88), UIBuilder.Gold, Sprite.Circle);
        image.RaycastTarget = false;
        // Moves the pivot from the left edge to the centre without moving the picture: the left
        // edge at 12 plus half the width of 88 gives 56. Change the offset whenever the icon's
        // size or place changes.
        icon = image.RectTransform!.Set(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0.5f), new Vector2(56, 0), new Vector2(88, 88));
        var text = UIBuilder.Label(coins.SceneObject, "CoinText", "0", 64, UIBuilder.Gold);
        text.Alignment = TextAnchor.MiddleRight;
        // The inset of 30 keeps the right-aligned digits away from the pill's rounded end.
        UIBuilder.Rect(text.SceneObject).Stretch(30);
        return text;
    }

    // ---- chest reward -----------------------------------------------------------------------

    public static Template ChestReward() => Template.Create("UIChestReward", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        // As in the store, the component must exist before the widgets that fill its fields and
        // call its methods.
        var chest = root.AddComponent<UIChestReward>();
        root.AddComponent<PanelAnimation>();
        UIBuilder.Fill(root, "Glow", P(ColorPalette.LightBlue).WithAlpha(0.22f), Sprite.Circle, -200f).RaycastTarget = false;

        chest.LootRewardsText = UIBuilder.Label(root, "LootRewardsText", "OPEN THE BOXES!", 100, P(ColorPalette.Yellow));
        UIBuilder.Rect(chest.LootRewardsText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(1000, 150));
        // Keeps the icon this time: each box needs it as the target of its coins, so the counter
        // must be built before the boxes.
        chest.CoinCountText = CoinCounter(root, out var coinIcon);

        var keys = UIBuilder.Panel(root, "Keys", new Vector2(0.5f, 0f), new Vector2(0, 390), new Vector2(520, 150), UIBuilder.Ink.WithAlpha(0.6f), Sprite.Pill);
        keys.RaycastTarget = false;
        chest.KeyOnSprite = StoreCatalogue.KeyOn;
        chest.KeyOffSprite = StoreCatalogue.KeyOff;
        chest.KeyObject = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The offsets are -150, 0 and 150, and keys 130 wide leave gaps of 20. All three start
            // with the switched-off sprite.
            var key = UIBuilder.Panel(keys.SceneObject, "Key" + i, new Vector2(0.5f), new Vector2((i - 1) * 150, 0), new Vector2(130, 130), Color.White, StoreCatalogue.KeyOff);
            key.RaycastTarget = false;
            chest.KeyObject[i] = key.SceneObject;
        }

        var boxes = UIBuilder.Node(root, "ItemContentParent");
        UIBuilder.Rect(boxes).Place(new Vector2(0.5f, 0f), new Vector2(0, 590), new Vector2(960, 960));
        var grid = boxes.AddComponent<GridLayout>();
        grid.Columns = 3;
        // Three cells of 290 and two gaps of 45 make exactly 960, the width of the parent. Change
        // the cell size, the gaps and the parent together.
        grid.CellSize = new Vector2(290, 290);
        grid.Spacing = new Vector2(45, 45);
        chest.ItemContentParent = boxes.Transform;
        chest.ItemsSprites = [StoreCatalogue.ClosedBox, StoreCatalogue.CoinPile];
        // A copy, so a change the screen makes to its own array cannot reach the shared static
        // one.
        chest.Rewards = (int[])ChestRewards.Clone();
        chest.EndScale = ChestEndScale;
        chest.ScaleDuration = ChestScaleDuration;

        // Coins fly over everything, from the box to the counter.
        var block = UIBuilder.Fill(root, "RayBlockImage", Color.Clear);
        block.SceneObject.AddComponent<PointerBlocker>();
        block.SceneObject.SetActive(false);
        var flying = UIBuilder.Node(root, "CoinsParent");
        UIBuilder.Rect(flying).Stretch();
        // Runs after the counter, the blocker and the coin layer exist, because every box stores
        // references to all three.
        for (int i = 0; i < UIChestReward.BoxCount; i++) ChestBox(boxes, i, flying.Transform, coinIcon, chest.CoinCountText, block.SceneObject);

        UIBuilder.Button(root, "RandomButton", "OPEN ALL", new Vector2(0f, 1f), new Vector2(40, -150), new Vector2(480, 170), P(ColorPalette.Green), chest.SetUnlockRandomButton, 64);
        var advert = UIBuilder.Button(root, "AdvertButton", "+3 KEYS", new Vector2(1f, 1f), new Vector2(-40, -150), new Vector2(480, 170), P(ColorPalette.Orange), chest.SetADSRewardCoinButton, 64);
        // Anchored to the top right corner and pushed out of it, 10 units to the right and 30
        // above the button.
        var tag = UIBuilder.Panel(advert.SceneObject, "VideoTag", new Vector2(1f, 0f), new Vector2(10, -30), new Vector2(110, 64), Color.White, Sprite.Pill);
        tag.RaycastTarget = false;
        UIBuilder.Label(tag.SceneObject, "VideoText", "AD", 44, P(ColorPalette.Orange), Color.White);
        chest.BackButton = UIBuilder.Button(root, "BackButton", "BACK", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(260, 110), P(ColorPalette.GreyBlue), chest.SetBackButton, 52);

        // Created after the buttons so that it covers them while active.
        chest.BlockImage = UIBuilder.Fill(root, "BlockImage", Color.Clear);
        chest.BlockImage.SceneObject.AddComponent<PointerBlocker>();
        chest.BlockImage.SceneObject.SetActive(false);
        // The flying coins and their blocker draw above the buttons.
        block.Transform.SetAsLastSibling();
        // The last call ends on top, so the coins fly above their blocker. Swapping the two calls
        // would put the blocker over the coins. The final order is BlockImage, RayBlockImage,
        // CoinsParent.
        flying.Transform.SetAsLastSibling();
    });

    /// <summary>A box: a button with its coin flight; child 0 holds the closed box (0) and the hidden reward (1), whose child 2 is the amount.</summary>
    private static void ChestBox(SceneObject boxes, int index, Transform flying, RectTransform counter, Text counterText, SceneObject block)
    {
        var box = UIBuilder.Node(boxes, "Box" + index);
        box.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(290, 290));
        // A transparent surface that makes the whole 290×290 box tappable.
        box.AddComponent<Image>().Color = Color.Clear;
        box.AddComponent<Button>();
        // The indices in the summary come from creation order alone: Parts must be the box's first
        // child, and Closed must be created before Reward. Put new children after the existing
        // ones.
        var parts = UIBuilder.Node(box, "Parts");
        UIBuilder.Rect(parts).Stretch();
        var closed = UIBuilder.Fill(parts, "Closed", Color.White, StoreCatalogue.ClosedBox);
        closed.RaycastTarget = false;
        var reward = UIBuilder.Node(parts, "Reward");
        UIBuilder.Rect(reward).Stretch();
        UIBuilder.Fill(reward, "Glow", P(ColorPalette.Yellow).WithAlpha(0.45f), Sprite.Circle, -10f).RaycastTarget = false;
        UIBuilder.Fill(reward, "Coins", Color.White, StoreCatalogue.CoinPile, 30f).RaycastTarget = false;
        // Third after Glow and Coins, which makes it child 2 of the reward.
        var amount = UIBuilder.Label(reward, "AmountText", "0", 84, Color.White);
        UIBuilder.Rect(amount.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(290, 100));
        reward.SetActive(false);

        // The start rectangle is the box's own, while the coin layer, target icon, counter text
        // and blocker are shared by all boxes. The coin template is created anew for each box.
        var coins = box.AddComponent<UICoinAnimation>();
        coins.chest = true;
        coins.CoinPrefab = FlyingCoin();
        coins.CoinsParent = flying;
        coins.SpawnCoinCount = 8;
        coins.RewardButtonRectTransform = box.GetComponent<RectTransform>();
        coins.FinalTransform = counter;
        coins.CircleOffset = 120f;
        coins.FirstLerpSpeed = 8f;
        coins.FinalLerpSpeed = 7f;
        coins.TimerCount = 0.5f;
        coins.FinalTimerCount = 2;
        coins.RayBlockImage = block;
        coins.CoinCountText = counterText;
    }

    /// <summary>One flying coin: a gold disc, centre-anchored so its place is its offset from the screen's centre.</summary>
    private static Template FlyingCoin() => Template.Create("ChestCoin", o =>
    {
        o.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(80, 80));
        var image = o.AddComponent<Image>();
        image.Color = UIBuilder.Gold;
        image.Sprite = Sprite.Circle;
        image.Edge = 7f;
        // Coins never take a tap themselves; it goes on to what lies below them.
        image.RaycastTarget = false;
    });

    // ---- settings popup ---------------------------------------------------------------------

    public static Template SettingsPopup() => Template.Create("UIPopupSettings", root =>
    {
        UIBuilder.Rect(root).Stretch();
        // The popup brings its own dimmer, so it darkens the menu and the HUD alike and takes every stray tap.
        var dim = root.AddComponent<Image>();
        dim.Color = Color.Black.WithAlpha(PopupDim);
        root.AddComponent<PointerBlocker>();
        var popup = root.AddComponent<UIPopupSettings>();
        root.AddComponent<PanelAnimation>();
        // The popup gets both tints because Toggle paints its buttons only once, in the colour for
        // on.
        popup.ActiveColor = SettingOnColor;
        popup.DeActiveColor = SettingOffColor;

        var card = UIBuilder.Panel(root, "Card", new Vector2(0.5f), Vector2.Zero, new Vector2(880, 1240), UIBuilder.Cream, CardSprite);
        card.Edge = 24f;
        // From here on, offsets count from the card's edges and not from the screen's, so the
        // content moves with the card.
        var c = card.SceneObject;
        popup.TitleText = UIBuilder.Label(c, "TitleText", "SETTINGS", 100, P(ColorPalette.Orange));
        UIBuilder.Rect(popup.TitleText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(800, 140));

        // Toggle returns the button's image, kept here so the popup can tint it. The rows are 140
        // high and 180 apart, which leaves 40 between them.
        popup.SoundButtonImage = Toggle(c, "SoundButton", "MUSIC", 240, popup.SetSoundButton);
        popup.VibrateButtonImage = Toggle(c, "VibrateButton", "VIBRATION", 420, popup.SetVibrateButton);

        // Links are 100 high and 120 apart. The last ends at 960 and the OKAY button starts at
        // 1030 (1240 - 60 - 150), so another row would need a taller card.
        Link(c, "PrivacyButton", "PRIVACY POLICY", 620, popup.PrivacyButton);
        Link(c, "UserAgreementButton", "TERMS OF USE", 740, popup.UserAgreementButton);
        Link(c, "LicenseAgreementButton", "LICENCE", 860, popup.LicenseAgreementButton);

        UIBuilder.Button(c, "OkButton", "OKAY", new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(440, 150), P(ColorPalette.Green), popup.SetOkayButton, 80);

        // A child of the root and not of the card, so it sits below the card: at a height of 1920
        // the card ends at 1580 and this bar starts at 1660.
        var note = UIBuilder.Panel(root, "MessagePanel", new Vector2(0.5f, 1f), new Vector2(0, -150), new Vector2(960, 110), P(ColorPalette.Red), Sprite.Pill);
        note.RaycastTarget = false;
        popup.MessageText = UIBuilder.Label(note.SceneObject, "MessageText", "", 56, Color.White);
        // The field holds the whole bar, so hiding it hides the text too. It starts hidden.
        popup.MessagePanel = note.SceneObject;
        note.SceneObject.SetActive(false);
    });

    /// <summary>
    /// One instance serves every popup built.
    /// </summary>
    private static readonly Sprite CardSprite = new("Card", SpriteShape.RoundedRectangle, 0.07f);

    /// <summary>A toggle row: its label and a round button whose tint says on or off.</summary>
    private static Image Toggle(SceneObject card, string name, string label, float y, Action onClick)
    {
        var text = UIBuilder.Label(card, name + "Label", label, 70, UIBuilder.Ink, Color.White);
        text.Alignment = TextAnchor.MiddleLeft;
        UIBuilder.Rect(text.SceneObject).Place(new Vector2(0f, 0f), new Vector2(70, y), new Vector2(480, 140));
        // The button's own label is empty because the row's text stands to its left. The on colour
        // is only a starting value.
        var button = UIBuilder.Button(card, name, "", new Vector2(1f, 0f), new Vector2(-70, y), new Vector2(240, 140), SettingOnColor, onClick);
        // Relies on UIBuilder.Button putting its Image on the button's own object.
        var image = button.SceneObject.GetComponent<Image>()!;
        image.Sprite = Sprite.Pill;
        // Stays centred in both states, since only the tint behind it tells on from off.
        var knob = UIBuilder.Panel(button.SceneObject, "Knob", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100), Color.White, Sprite.Circle);
        knob.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// The created button is not returned: its label, colour and handler are all set here.
    /// </summary>
    private static void Link(SceneObject card, string name, string label, float y, Action onClick) =>
        UIBuilder.Button(card, name, label, new Vector2(0.5f, 0f), new Vector2(0, y), new Vector2(700, 100), P(ColorPalette.LightBlue), onClick, 52);
}
