/*
 * Builds the chest reward screen as a template and fills in the fields that UIChestReward works
 * from. ChestReward lays out the key icons, the box grid, the buttons and two pointer blockers,
 * then calls ChestBox for each box so that all of them share one coin layer, one counter and one
 * blocker. The component finds boxes and their parts by child position, so the order in which
 * nodes are created here is part of the contract. Sibling order also decides what draws on top.
 */
using System.Numerics;
using Scrapstorm.Engine;
using static Scrapstorm.Game.UIBuilder;

namespace Scrapstorm.Game;

/// <summary>The chest reward screen's layout and its editor values: the amounts and the opening tweens.</summary>
public static class UIChestRewardLayout
{
    /// <summary>Base coin amounts a chest box can hold; a box adds an offset from −31 to 30, so each is at least 32.</summary>
    public static readonly int[] ChestRewards = [40, 60, 80, 100, 150, 250];
    /// <summary>Scale the closed box grows to as it opens, and how long each of the two opening tweens lasts.</summary>
    public static readonly Vector3 ChestEndScale = new(0f, 0f, 1f);
    /// <summary>
    /// The reward's tween starts only when the closed box's tween completes, so a box takes 2 ×
    /// 0.25 = 0.5 seconds before its coins start.
    /// </summary>
    public const float ChestScaleDuration = 0.25f;

    public static Template ChestReward() => Template.Create("UIChestReward", root =>
    {
        UIBuilder.Rect(root).Stretch();
        root.AddComponent<Image>().Color = UIStoreLayout.Backdrop;
        var chest = root.AddComponent<UIChestReward>();
        UIBuilder.ScreenAnimation(root);
        UIBuilder.Fill(root, "Glow", P(ColorPalette.LightBlue).WithAlpha(0.22f), Sprite.Circle, -200f).RaycastTarget = false;

        chest.LootRewardsText = UIBuilder.Label(root, "LootRewardsText", "OPEN THE BOXES!", 100, P(ColorPalette.Yellow));
        UIBuilder.Rect(chest.LootRewardsText.SceneObject).Place(new Vector2(0.5f, 0f), new Vector2(0, 220), new Vector2(1000, 150));
        chest.CoinCountText = CoinCounter(root, out var coinIcon);

        var keys = UIBuilder.Panel(root, "Keys", new Vector2(0.5f, 0f), new Vector2(0, 390), new Vector2(520, 150), UIBuilder.Ink.WithAlpha(0.6f), Sprite.Pill);
        keys.RaycastTarget = false;
        chest.KeyOnSprite = StoreCatalogue.KeyOn;
        chest.KeyOffSprite = StoreCatalogue.KeyOff;
        // KeyImageUpdate leaves the icons unchanged when the key count exceeds this array's
        // length, so three is the highest count they can show.
        chest.KeyObject = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var key = UIBuilder.Panel(keys.SceneObject, "Key" + i, new Vector2(0.5f), new Vector2((i - 1) * 150, 0), new Vector2(130, 130), Color.White, StoreCatalogue.KeyOff);
            key.RaycastTarget = false;
            chest.KeyObject[i] = key.SceneObject;
        }

        var boxes = UIBuilder.Node(root, "ItemContentParent");
        UIBuilder.Rect(boxes).Place(new Vector2(0.5f, 0f), new Vector2(0, 590), new Vector2(960, 960));
        // Three 290 cells and two 45 gaps make 3 × 290 + 2 × 45 = 960, the exact width of the
        // node; nine boxes fill the height the same way.
        var grid = boxes.AddComponent<GridLayout>();
        grid.Columns = 3;
        grid.CellSize = new Vector2(290, 290);
        grid.Spacing = new Vector2(45, 45);
        // OnStart gives each child's button its child index, so anything other than a box in here
        // would shift the indexes that OpenBox receives.
        chest.ItemContentParent = boxes.Transform;
        chest.ItemsSprites = [StoreCatalogue.ClosedBox, StoreCatalogue.CoinPile];
        // Cloned so that a change to one screen's Rewards can't alter the shared static array.
        chest.Rewards = (int[])ChestRewards.Clone();
        // X and Y of 0 shrink the closed box to nothing before the reward scales up in its place.
        chest.EndScale = ChestEndScale;
        chest.ScaleDuration = ChestScaleDuration;

        // Coins fly over everything, from the box to the counter.
        var block = UIBuilder.Fill(root, "RayBlockImage", Color.Clear);
        block.SceneObject.AddComponent<PointerBlocker>();
        block.SceneObject.SetActive(false);
        var flying = UIBuilder.Node(root, "CoinsParent");
        UIBuilder.Rect(flying).Stretch();
        // RandomUnlock draws indexes below BoxCount, so the grid must hold that many boxes;
        // ScaleImage quits on an index without a child.
        for (int i = 0; i < UIChestReward.BoxCount; i++) ChestBox(boxes, i, flying.Transform, coinIcon, chest.CoinCountText, block.SceneObject);

        UIBuilder.Button(root, "RandomButton", "OPEN ALL", new Vector2(0f, 1f), new Vector2(40, -150), new Vector2(480, 170), P(ColorPalette.Green), chest.SetUnlockRandomButton, 64);
        var advert = UIBuilder.Button(root, "AdvertButton", "+3 KEYS", new Vector2(1f, 1f), new Vector2(-40, -150), new Vector2(480, 170), P(ColorPalette.Orange), chest.SetADSRewardCoinButton, 64);
        chest.NoVideoNote = UIBuilder.AdvertNote(advert.SceneObject);
        UIBuilder.Rect(chest.NoVideoNote.SceneObject).Place(new Vector2(1f, 0f), new Vector2(-310, -70), new Vector2(620, 96));
        var tag = UIBuilder.Panel(advert.SceneObject, "VideoTag", new Vector2(1f, 0f), new Vector2(10, -30), new Vector2(110, 64), Color.White, Sprite.Pill);
        tag.RaycastTarget = false;
        UIBuilder.Label(tag.SceneObject, "VideoText", "AD", 44, UIBuilder.Ink, Color.White);
        // ScaleImage makes this button non-interactable when a box starts to open and restores it
        // once the reward is fully shown.
        chest.BackButton = UIBuilder.Button(root, "BackButton", "BACK", new Vector2(0f, 0f), new Vector2(40, 60), new Vector2(260, 110), P(ColorPalette.GreyBlue), chest.SetBackButton, 52);

        // Created after the buttons so that it lies over them; RandomUnlock switches it on while
        // it opens boxes.
        chest.BlockImage = UIBuilder.Fill(root, "BlockImage", Color.Clear);
        chest.BlockImage.SceneObject.AddComponent<PointerBlocker>();
        chest.BlockImage.SceneObject.SetActive(false);
        // The flying coins and their blocker draw above the buttons.
        block.Transform.SetAsLastSibling();
        // Moved after the blocker, which leaves the coins as the topmost layer.
        flying.Transform.SetAsLastSibling();
    });

    /// <summary>A box: a button with its coin flight; child 0 holds the closed box (0) and the hidden reward (1), whose child 2 is the amount.</summary>
    private static void ChestBox(SceneObject boxes, int index, Transform flying, RectTransform counter, Text counterText, SceneObject block)
    {
        var box = UIBuilder.Node(boxes, "Box" + index);
        box.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, new Vector2(290, 290));
        box.AddComponent<Image>().Color = Color.Clear;
        box.AddComponent<Button>();
        // Must stay the box's first child, because ScaleImage reaches the closed picture and the
        // reward through GetChild(0).
        var parts = UIBuilder.Node(box, "Parts");
        UIBuilder.Rect(parts).Stretch();
        var closed = UIBuilder.Fill(parts, "Closed", Color.White, StoreCatalogue.ClosedBox);
        closed.RaycastTarget = false;
        var reward = UIBuilder.Node(parts, "Reward");
        UIBuilder.Rect(reward).Stretch();
        UIBuilder.Fill(reward, "Glow", P(ColorPalette.Yellow).WithAlpha(0.45f), Sprite.Circle, -10f).RaycastTarget = false;
        UIBuilder.Fill(reward, "Coins", Color.White, StoreCatalogue.CoinPile, 30f).RaycastTarget = false;
        // Third child after Glow and Coins, hence index 2; with another node ahead of it,
        // ScaleImage would not find this text and it would still read "0".
        var amount = UIBuilder.Label(reward, "AmountText", "0", 84, Color.White);
        UIBuilder.Rect(amount.SceneObject).Place(new Vector2(0.5f, 1f), new Vector2(0, -10), new Vector2(290, 100));
        // Hidden until Reveal sets its scale to zero and activates it.
        reward.SetActive(false);

        var coins = UICoinAnimationLayout.Add(box, UICoinAnimationLayout.ChestBox, flying, box.GetComponent<RectTransform>()!, counter, counterText, block);
        coins.chest = true;
    }
}
