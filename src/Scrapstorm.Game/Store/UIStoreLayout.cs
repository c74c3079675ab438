/*
 * Builds the store screen and the cell it repeats, both as templates. Store puts the UIStore
 * component on its root first, because the buttons made after it take that component's methods as
 * handlers, then fills the component's fields as the parts are made. StoreCell does the same for
 * one item, and its template becomes the store's item prefab. Offsets are in canvas units from the
 * anchor with y running down, and later siblings draw over earlier ones, so the order of the calls
 * is also the drawing order.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

/// <summary>The store's layout and its editor values: the tabs, the grid of cells, the unlock and advert buttons.</summary>
public static class UIStoreLayout
{
    /// <summary>Start of the roulette's delay curve (its end is the store's default 5).</summary>
    public const float RouletteStartValue = 0.15f;

    /// <summary>The backdrop behind the store and the chest reward screen.</summary>
    public static readonly Color Backdrop = Color.FromBytes(40, 46, 96);

    public static Template Store() => Template.Create("UIStore", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = Backdrop;
        var store = root.AddComponent<UIStore>();
        UIBuilder.ScreenAnimation(root);
        // The last argument is an inset: at -260 the circle reaches past the screen's edges, where
        // the lock veil's 12 pulls it inwards.
        UIBuilder.Fill(root, "Glow", P(ColorPalette.Blue).WithAlpha(0.25f), Sprite.Circle, -260f).RaycastTarget = false;

        store.HeaderText = UIBuilder.Label(root, "HeaderText", "STORE", 120, P(ColorPalette.Yellow));
        UIBuilder.Rect(store.HeaderText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 150), new Vector2(700, 170));
        store.CoinCountText = CoinCounter(root, out _);
        // KeyboardShortcuts looks this button up by its name for Backspace, so a rename here must
        // be matched in its BackButtonName.
        UIBuilder.Button(root, "BackButton", "BACK", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(260, 110), P(ColorPalette.GreyBlue), store.SetBackButton, 52);

        // Active and off share one picture per category, so only the two category colours set
        // further down differ between the states.
        store.MapsIconActive = store.MapsIconOff = StoreCatalogue.MapsIcon;
        store.CarsIconActive = store.CarsIconOff = StoreCatalogue.CarsIcon;
        store.LeftCategoryHeaderName = StoreCatalogue.CarsCategory;
        store.RightCategoryHeaderName = StoreCatalogue.MapsCategory;
        var tabs = UIBuilder.Node(root, "CategoryParent");
        // Two tabs of 460 at opposite ends of 960 leave a gap of 40 between them.
        UIBuilder.Rect(tabs).Place(new Vector2(0.5f, 0f), new Vector2(0, 340), new Vector2(960, 150));
        CategoryTab(tabs, "CarsCategory", StoreCatalogue.CarsCategory, StoreCatalogue.CarsIcon, new Vector2(0f, 0.5f));
        CategoryTab(tabs, "MapsCategory", StoreCatalogue.MapsCategory, StoreCatalogue.MapsIcon, new Vector2(1f, 0.5f));
        store.CategoryParent = tabs.Transform;

        var board = UIBuilder.Panel(root, "Board", new Vector2(0.5f, 0f), new Vector2(0, 450), new Vector2(1000, 1080), UIBuilder.Ink.WithAlpha(0.55f), Sprite.Rounded);
        // The board starts at 450 while the tabs run from 340 to 490, so it lies over their lowest
        // 40 units; as a raycast target it would take presses meant for them.
        board.RaycastTarget = false;
        var items = UIBuilder.Node(board.SceneObject, "ItemParent");
        UIBuilder.Rect(items).Stretch(20);
        var grid = items.AddComponent<GridLayout>();
        // Three cells of 300 with two gaps of 20 make 940, which fits the 960 left by the board's
        // 1000 less 20 on each side. Change the column count, cell size or board width together.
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
        // The button's own text is found by the child name "Label"; were it missing, building the
        // template would throw here. It moves to the upper part to leave room for the price below.
        var unlockLabel = UIBuilder.Rect(store.UnlockButton.SceneObject.Transform.Find("Label")!.SceneObject);
        unlockLabel.Place(new Vector2(0.5f, 0f), new Vector2(0, 20), new Vector2(580, 90));
        store.UnlockButtonText = unlockLabel.SceneObject.GetComponent<Text>();
        var price = UIBuilder.Node(store.UnlockButton.SceneObject, "Price");
        UIBuilder.Rect(price).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(300, 80));
        var priceIcon = UIBuilder.Panel(price, "CoinIcon", new Vector2(0f, 0.5f), new Vector2(10, 0), new Vector2(64, 64), UIBuilder.Gold, Sprite.Circle);
        priceIcon.RaycastTarget = false;
        store.UnlockPriceText = UIBuilder.Label(price, "UnlockPriceText", "0", 64, UIBuilder.Gold);
        store.UnlockPriceText.OutlineWidth = UIBuilder.ReadableOutline;
        UIBuilder.Rect(store.UnlockPriceText.SceneObject).Place(new Vector2(1f, 0.5f), new Vector2(0, 0), new Vector2(210, 80));

        // On the 1080-wide canvas the unlock button ends at 640 and this one starts at 700. Its
        // own label stays empty because the tag and the reward text fill it.
        var advert = UIBuilder.Button(root, "AdvertButton", "", new Vector2(1f, 1f), new Vector2(-40, -130), new Vector2(340, 200), P(ColorPalette.Orange), store.SetADSRewardCoinButton, 60);
        var tag = UIBuilder.Panel(advert.SceneObject, "VideoTag", new Vector2(0.5f, 0f), new Vector2(0, 18), new Vector2(150, 70), Color.White, Sprite.Pill);
        tag.RaycastTarget = false;
        UIBuilder.Label(tag.SceneObject, "VideoText", "AD", 50, UIBuilder.Ink, Color.White);
        store.RewardCoinText = UIBuilder.Label(advert.SceneObject, "RewardCoinText", "+0", 70, UIBuilder.Gold);
        store.RewardCoinText.OutlineWidth = UIBuilder.ReadableOutline;
        // Over the advert button at the right edge, the note runs in from the right so it stays on screen.
        store.NoVideoNote = UIBuilder.AdvertNote(advert.SceneObject);
        // Replaces the placement the note is built with, which the result screens keep because
        // their buttons are centred.
        UIBuilder.Rect(store.NoVideoNote.SceneObject).Place(new Vector2(1f, 0f), new Vector2(-310, -70), new Vector2(620, 96));
        UIBuilder.Rect(store.RewardCoinText.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(320, 96));

        // Made last so that it lies over everything, the back button included. It is invisible and
        // starts switched off; while active it covers the whole screen.
        store.BlockImage = UIBuilder.Fill(root, "BlockImage", Color.Clear);
        store.BlockImage.SceneObject.AddComponent<PointerBlocker>();
        store.BlockImage.SceneObject.SetActive(false);
    });

    /// <summary>
    /// Makes one tab with its icon on the left and its text on the right. The click handler passed
    /// is empty, so what a tap does is not set here.
    /// </summary>
    private static void CategoryTab(SceneObject tabs, string name, string label, Sprite icon, Vector2 anchor)
    {
        var button = UIBuilder.Button(tabs, name, label, anchor, Vector2.Zero, new Vector2(460, 150), P(ColorPalette.GreyBlue), () => { }, 64);
        var text = button.SceneObject.Transform.Find("Label")!.SceneObject;
        // The text takes 150 to 430 of the tab's 460 and the icon 30 to 150, so they meet without
        // overlapping; widening either needs the other narrowed.
        UIBuilder.Rect(text).Place(new Vector2(1f, 0.5f), new Vector2(-30, 0), new Vector2(280, 120));
        text.GetComponent<Text>()!.Alignment = TextAnchor.MiddleRight;
        var picture = UIBuilder.Panel(button.SceneObject, "Icon", new Vector2(0f, 0.5f), new Vector2(30, 0), new Vector2(120, 120), Color.White, icon);
        picture.RaycastTarget = false;
        button.SceneObject.AddComponent<UIStoreCategoryPrefab>().CategoryNameText = text.GetComponent<Text>();
    }

    /// <summary>One store cell: frame, picture, name, lock; the grid sizes it.</summary>
    public static Template StoreCell() => Template.Create("UIStoreItemPrefab", o =>
    {
        o.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(300, 330));
        // A fully transparent image over the whole cell takes the presses, which is why the
        // pictures laid over it have their raycasts turned off.
        var hit = o.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = o.AddComponent<Button>();
        var cell = o.AddComponent<UIStoreItemPrefab>();
        var frame = UIBuilder.Fill(o, "SelectedBG", Color.White, StoreCatalogue.FrameGreen);
        frame.RaycastTarget = false;
        // Points the button at the frame, since its own image is transparent and could show no
        // change.
        button.TargetGraphic = frame;
        cell.SelectedBG = frame.SceneObject;
        cell.BG = UIBuilder.Fill(o, "BG", Color.White.WithAlpha(0f)).SceneObject;
        cell.BG.GetComponent<Image>()!.RaycastTarget = false;
        // The picture ends at 26 + 220 = 246 and the name plate starts at 330 - 18 - 60 = 252, so
        // they stay clear of each other.
        cell.ItemBG = UIBuilder.Panel(o, "ItemBG", new Vector2(0.5f, 0f), new Vector2(0, 26), new Vector2(220, 220), Color.White);
        cell.ItemBG.RaycastTarget = false;
        var locked = UIBuilder.Fill(o, "LockBG", UIBuilder.Ink.WithAlpha(0.55f), Sprite.Rounded, 12f);
        locked.RaycastTarget = false;
        // A child of the veil, so switching LockBG off hides the padlock with it, while the name
        // plate, a child of the cell, stays.
        var padlock = UIBuilder.Panel(locked.SceneObject, "Padlock", new Vector2(0.5f), new Vector2(0, -10), new Vector2(150, 150), Color.White, StoreCatalogue.Padlock);
        padlock.RaycastTarget = false;
        cell.LockBG = locked.SceneObject;
        // The name sits on a dark plate of its own, over the lock's veil, so it reads on every tile.
        var plate = UIBuilder.Panel(o, "NamePlate", new Vector2(0.5f, 1f), new Vector2(0, -18), new Vector2(270, 60), UIBuilder.Ink, Sprite.Pill);
        plate.RaycastTarget = false;
        cell.ItemNameText = UIBuilder.Label(plate.SceneObject, "ItemNameText", "", 40, Color.White);
    });
}
