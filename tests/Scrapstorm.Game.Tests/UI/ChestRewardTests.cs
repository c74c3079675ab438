/*
 * Tests the chest screen inside a full game run: OpenChest stores the keys, launches the game and
 * opens the screen, and the tests then tap boxes or call UIChestReward directly. The helpers read
 * results as the player sees them, from the box's child objects and the key icons. Opening a box
 * puts its prize in RewardedCoin at once, but MONEY rises only when the coins land. UntilCoinsLand
 * bridges that gap by running frames until no box animation runs and nothing is pending.
 */
using System.Globalization;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

public sealed class ChestRewardTests
{
    private static GameRun OpenChest(TempDir dir, int keys)
    {
        // The keys are stored before launch, so they are already there when the game loads its
        // values.
        var run = new GameRun(dir.Path, beforeStart: r => r.Prefs.SetInt(AppValueController.KeyCountKey, keys));
        run.Seconds(1.5);
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UIChestReward);
        run.Seconds(1);
        return run;
    }

    private static UIChestReward Chest(GameRun run) => run.Runtime.Scene.FindObjectOfType<UIChestReward>()!;
    private static SceneObject Box(UIChestReward chest, int i) => chest.ItemContentParent!.GetChild(i).SceneObject;
    /// <summary>
    /// Finds the reward by child position: first child of the box, then that one's second child.
    /// Amount goes on to its third child, so reordering the box layout breaks these helpers.
    /// </summary>
    private static Transform Reward(UIChestReward chest, int i) => Box(chest, i).Transform.GetChild(0).GetChild(1);
    private static int Amount(UIChestReward chest, int i) =>
        int.Parse(Reward(chest, i).GetChild(2).SceneObject.GetComponent<Text>()!.Value, CultureInfo.InvariantCulture);
    private static bool Opened(UIChestReward chest, int i) => Reward(chest, i).SceneObject.ActiveSelf;
    /// <summary>
    /// Counts the icons showing the lit sprite, which checks the display and not just the counter
    /// behind it.
    /// </summary>
    private static int KeysOn(UIChestReward chest) => chest.KeyObject.Count(k => k.GetComponent<Image>()!.Sprite == chest.KeyOnSprite);

    private static void UntilCoinsLand(GameRun run, UIChestReward chest)
    {
        // Gives up after 600 frames, ten seconds at 60 frames a second, so a stuck animation fails
        // the test instead of hanging it.
        for (int i = 0; i < 60 * 10; i++)
        {
            run.Frames(1);
            bool flying = false;
            for (int b = 0; b < UIChestReward.BoxCount; b++)
                if (Box(chest, b).GetComponent<UICoinAnimation>()!.IsRunning) flying = true;
            // Both conditions are needed: RewardedCoin is set by the tap itself, so a box whose
            // coins have not set off yet is still waited for.
            if (!flying && AppValueController.Instance!.RewardedCoin == 0) return;
        }
        Assert.Fail("the coins never landed");
    }

    [Fact]
    public void Three_keys_open_three_boxes_one_icon_at_a_time_and_a_fourth_tap_does_nothing()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 3);
        var chest = Chest(run);
        Assert.Equal(3, KeysOn(chest));
        for (int i = 0; i < 3; i++)
        {
            Tap(run, Box(chest, i));
            // The icon goes out with the tap, before the box has opened: 2, 1, then 0 are left.
            Assert.Equal(2 - i, KeysOn(chest));
            Assert.False(chest.BackButton!.Interactable);
            run.Seconds(0.8);
            Assert.True(Opened(chest, i));
            // The flying coins hold the pointer until they land.
            UntilCoinsLand(run, chest);
        }
        // The wait above returns only once this is zero, so the last check means the fourth tap
        // added no prize.
        int pending = AppValueController.Instance!.RewardedCoin;
        Tap(run, Box(chest, 3));
        run.Seconds(1);
        Assert.False(Opened(chest, 3));
        Assert.Equal(0, KeysOn(chest));
        Assert.Equal([0, 1, 2], chest.OpenedBoxes);
        Assert.True(AppValueController.Instance.RewardedCoin <= pending);
    }

    [Fact]
    public void Each_box_raises_the_balance_by_exactly_the_amount_it_shows_when_its_coins_land()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 3);
        var chest = Chest(run);
        for (int i = 0; i < 3; i++)
        {
            int before = run.Prefs.GetInt("MONEY");
            Tap(run, Box(chest, 4 + i));
            int amount = Amount(chest, 4 + i);
            Assert.Equal(amount, AppValueController.Instance!.RewardedCoin);
            // Right after the tap the amount is only pending; the balance must not move yet.
            Assert.Equal(before, run.Prefs.GetInt("MONEY"));
            UntilCoinsLand(run, chest);
            Assert.Equal(before + amount, run.Prefs.GetInt("MONEY"));
            Assert.Equal(before + amount, AppValueController.Instance.MONEY);
            Assert.True(chest.BackButton!.Interactable);
            // An opened box cannot be tapped again.
            Assert.False(Box(chest, 4 + i).GetComponent<Button>()!.IsInteractable);
        }
    }

    [Fact]
    public void Box_amounts_are_a_base_amount_plus_an_offset_from_minus_31_to_30()
    {
        // With the lowest offset of -31, a base of 32 still leaves 1, so no box can show zero or
        // less.
        Assert.All(UIChestRewardLayout.ChestRewards, r => Assert.True(r >= 32));
        using var dir = new TempDir();
        using var run = OpenChest(dir, 3);
        var chest = Chest(run);
        // Raises the key allowance to the number of boxes, so that each one can be opened in the
        // loop below.
        chest.KeyCountFor = UIChestReward.BoxCount;
        for (int i = 0; i < UIChestReward.BoxCount; i++) chest.OpenBox(i);
        for (int i = 0; i < UIChestReward.BoxCount; i++)
        {
            int amount = Amount(chest, i);
            // A box does not tell which base it was given, so it is enough that some base lies
            // within the offset range.
            Assert.Contains(chest.Rewards, r => amount - r >= UIChestReward.OffsetMin && amount - r <= UIChestReward.OffsetMax);
            Assert.True(amount > 0);
        }
    }

    [Fact]
    public void Random_opening_with_two_keys_opens_two_closed_boxes_a_tenth_apart_and_hides_the_blocker()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 3);
        var chest = Chest(run);
        // One box is opened by hand first, so the random opening has a box it must pass over.
        Tap(run, Box(chest, 0));
        run.Seconds(3);
        chest.KeyCount = 2;
        chest.SetUnlockRandomButton();
        Assert.True(chest.BlockImage!.SceneObject.ActiveSelf);
        // Notes the frame at which each random box shows up; the one taken off the count in the
        // loop is the box opened by hand.
        var openedAt = new List<int>();
        for (int frame = 0; frame < 60 && chest.IsRandomOpening; frame++)
        {
            while (openedAt.Count < chest.OpenedBoxes.Count - 1) openedAt.Add(frame);
            run.Frames(1);
        }
        Assert.Equal(2, openedAt.Count);
        // A tenth of a second is 6 frames at 60 frames a second; up to 8 allows for rounding to
        // whole frames.
        Assert.InRange(openedAt[1] - openedAt[0], 6, 8);
        Assert.False(chest.BlockImage.SceneObject.ActiveSelf);
        Assert.False(chest.IsRandomOpening);
        Assert.Equal(3, chest.OpenedBoxes.Distinct().Count());
        Assert.Equal(0, KeysOn(chest));
    }

    [Fact]
    public void Random_opening_with_eight_boxes_open_and_one_key_opens_the_last_box()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 3);
        var chest = Chest(run);
        chest.KeyCountFor = 8;
        // Swaps 3 for 8, so boxes 0, 1, 2, 8, 4, 5, 6 and 7 are opened and box 3, in the middle,
        // is the only one left to pick.
        for (int i = 0; i < 8; i++) Tap(run, Box(chest, i == 3 ? 8 : i));
        Assert.Equal(0, chest.KeyCountFor);
        chest.KeyCount = 1;
        chest.KeyCountFor = 1;
        chest.SetUnlockRandomButton();
        run.Seconds(0.5);
        Assert.Equal(3, chest.OpenedBoxes[^1]);
        Assert.Equal(UIChestReward.BoxCount, chest.OpenedBoxes.Count);
        Assert.False(chest.BlockImage!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Random_opening_without_keys_shows_and_hides_the_blocker_at_once()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 0);
        var chest = Chest(run);
        chest.SetUnlockRandomButton();
        // No frame has run since the call, so showing and hiding the blocker must both happen
        // inside it.
        Assert.False(chest.BlockImage!.SceneObject.ActiveSelf);
        Assert.Empty(chest.OpenedBoxes);
    }

    [Fact]
    public void Refilled_keys_light_three_icons_and_open_only_closed_boxes()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 1);
        var chest = Chest(run);
        Tap(run, Box(chest, 2));
        Assert.Equal(0, KeysOn(chest));
        // What the key advert's reward does to the open chest.
        chest.KeyCount = 3;
        chest.KeyCountFor = 3;
        // The icons are redrawn by this call after the counters have changed.
        chest.KeyImageUpdate();
        Assert.Equal(3, KeysOn(chest));
        chest.SetUnlockRandomButton();
        run.Seconds(1);
        // One box by hand plus three at random; the distinct count below shows that box 2 was not
        // picked again.
        Assert.Equal(4, chest.OpenedBoxes.Count);
        Assert.Equal(4, chest.OpenedBoxes.Distinct().Count());
        Assert.Equal(2, chest.OpenedBoxes[0]);
    }

    [Fact]
    public void The_advert_button_asks_for_the_key_reward()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 0);
        Tap(run, Child(Chest(run).SceneObject, "AdvertButton"));
        // Only the chosen reward is checked, so the test does not depend on an advert being shown.
        Assert.Equal(AdsManager.Instance!.reward3xKey, AdsManager.Instance.whichRewardSelect);
    }

    [Fact]
    public void Back_with_one_key_left_opens_the_menu_and_stores_the_key_at_once()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 3);
        var chest = Chest(run);
        // A value other than zero, so that the reset on leaving can be seen.
        AppValueController.Instance!.CurrentLevelWinCoin = 55;
        Tap(run, Box(chest, 0));
        Tap(run, Box(chest, 1));
        run.Seconds(3.5);
        Tap(run, chest.BackButton!.SceneObject);
        Assert.Equal(1, AppValueController.Instance.KeyCount);
        // Saves finish in the background, so the test waits and then reads the file through a
        // fresh store; run.Prefs would only show what is in memory.
        run.Prefs.WaitForSaves();
        Assert.Equal(1, new PreferenceStore(run.Prefs.FilePath!).GetInt(AppValueController.KeyCountKey));
        Assert.Equal(0, AppValueController.Instance.CurrentLevelWinCoin);
        run.Seconds(1);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIMainMenu>());
    }

    [Fact]
    public void Leaving_while_coins_are_still_flying_credits_them_once()
    {
        using var dir = new TempDir();
        using var run = OpenChest(dir, 3);
        var chest = Chest(run);
        int before = run.Prefs.GetInt("MONEY");
        Tap(run, Box(chest, 0));
        int amount = Amount(chest, 0);
        // Back becomes usable once the box is open, while its coins are still on their way.
        while (!chest.BackButton!.Interactable) run.Frames(1);
        // Makes sure the case is really met: had the coins landed already, the rest would prove
        // nothing about leaving early.
        Assert.True(Box(chest, 0).GetComponent<UICoinAnimation>()!.IsRunning);
        // Called directly, because the flying coins hold the pointer and a tap would not reach the
        // button.
        chest.SetBackButton();
        run.Seconds(4);
        // Lost coins would leave the old balance, and a double credit would give the amount twice.
        Assert.Equal(before + amount, run.Prefs.GetInt("MONEY"));
        Assert.Equal(0, AppValueController.Instance!.RewardedCoin);
    }
}
