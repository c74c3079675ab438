/*
 * Checks the store from its catalogue and saved dataset to the unlock roulette, item selection and
 * the colours of car and track. OpenStore lets a test write preferences before the game starts,
 * then opens the store screen; Stored and Balance write those preferences. An unlock has two
 * stages: the press charges the coins and saves the won item, and the grid shows it only after the
 * roulette has run its time, so saved data and cells are checked separately. Tests press through
 * Tap where the button matters and call the store's methods directly where the method's own checks
 * matter.
 */
using System.Text.Json;
using Scrapstorm.Engine;
using static Scrapstorm.Game.Tests.UITestKit;

namespace Scrapstorm.Game.Tests;

public sealed class StoreTests
{
    private const string Key = StoreDataset.Key;

    /// <summary>Starts the game (with <paramref name="prepare"/> run on the store first) and opens the store.</summary>
    private static GameRun OpenStore(TempDir dir, Action<PreferenceStore>? prepare = null)
    {
        // The preferences are written before the start because the game reads values such as the
        // unlock price while starting up, before the store is ever opened.
        var run = new GameRun(dir.Path, beforeStart: r => prepare?.Invoke(r.Prefs));
        // Time for the main menu to appear; the second further down covers the change to the
        // store.
        run.Seconds(1.5);
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UIStore);
        run.Seconds(1);
        // The caller owns the run and has to dispose of it.
        return run;
    }

    /// <summary>
    /// Searches the scene at each call, so after the store is reopened it returns the new screen
    /// and not the destroyed one.
    /// </summary>
    private static UIStore Store(GameRun run) => run.Runtime.Scene.FindObjectOfType<UIStore>()!;

    /// <summary>
    /// Starts from the full catalogue, so that edit names only what differs, and saves it in the
    /// text form the store reads back.
    /// </summary>
    private static void Stored(PreferenceStore prefs, Action<Stores> edit)
    {
        var stores = StoreCatalogue.Create();
        edit(stores);
        prefs.SetString(Key, StoreDataset.Serialize(stores));
    }

    private static void Balance(PreferenceStore prefs, int coins)
    {
        // Marks the game as run before, so that the coins below count instead of the 20000 a fresh
        // install begins with.
        prefs.SetString("FIRSTRUNAPP", "active");
        prefs.SetInt("MONEY", coins);
    }

    /// <summary>
    /// Single is used twice, so a category or item that is missing or appears twice fails here and
    /// not in a later check.
    /// </summary>
    private static Items Item(Stores s, string category, string name) =>
        s.categories.Single(c => c.CategoryName == category).items.Single(i => i.ItemName == name);

    /// <summary>Runs until the roulette has revealed its pick and the store is idle again.</summary>
    private static void RunRoulette(GameRun run, UIStore store)
    {
        // Both conditions are needed: the timer stops first, while the block image stays up for
        // about another second around the reveal. The limit is 720 frames, twelve seconds.
        for (int i = 0; i < 60 * 12 && (store.AnimationTimerActive || store.BlockImage!.SceneObject.ActiveSelf); i++) run.Frames(1);
        Assert.False(store.AnimationTimerActive);
    }

    [Fact]
    public void A_fresh_install_writes_the_catalogue_and_opens_on_the_first_category()
    {
        using var dir = new TempDir();
        using var run = new GameRun(dir.Path);
        run.Seconds(1.5);
        // Start-up alone writes no dataset; the first opening of the store does.
        Assert.False(run.Prefs.HasKey(Key));
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UIStore);
        run.Seconds(1);
        var store = Store(run);

        string json = run.Prefs.GetString(Key);
        // Parsed as plain JSON, not through StoreDataset, so the test pins the saved format
        // itself.
        using var doc = JsonDocument.Parse(json);
        var category = doc.RootElement.GetProperty("categories")[0];
        Assert.Equal(StoreCatalogue.CarsCategory, category.GetProperty("CategoryName").GetString());
        var first = category.GetProperty("items")[0];
        // Properties are listed in the order of the text, so this fixes the order of the saved
        // fields as well as their names.
        Assert.Equal(["ItemInspectorName", "ItemName", "isSelected", "isBuyed", "Price", "ItemSprite"], first.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.Number, first.GetProperty("Price").ValueKind);
        // A picture is saved as its resource name, not as pixels.
        Assert.Equal("Store/Cars/" + StoreCatalogue.Cars[0].Name, first.GetProperty("ItemSprite").GetString());

        Assert.Equal(0, store.CurrentCategoryIndex);
        var cells = store.Cells.ToList();
        Assert.Equal(StoreCatalogue.Cars.Length, cells.Count);
        // A fresh catalogue owns and selects its first car. The yellow frame marks the selected
        // item, green the others.
        Assert.False(cells[0].LockBG!.ActiveSelf);
        Assert.Same(store.SelectedBGYellow, cells[0].Frame);
        Assert.All(cells.Skip(1), c => Assert.True(c.LockBG!.ActiveSelf));
        Assert.All(cells.Skip(1), c => Assert.Same(store.SelectedBGGreen, c.Frame));
        // The roulette's candidates are all the cars but the first, which is already owned.
        Assert.Equal(cells.Count - 1, store.NotPurchasedItems.Count);
        Assert.Equal("Unlock Random", store.UnlockButtonText!.Value);
        Assert.Equal("+245", store.RewardCoinText!.Value);
        Assert.Equal("20000", store.CoinCountText!.Value);
    }

    [Fact]
    public void The_two_categories_hold_at_least_eight_items_each_with_a_picture_that_survives_the_saved_text()
    {
        var stores = StoreCatalogue.Create();
        Assert.Equal([StoreCatalogue.CarsCategory, StoreCatalogue.MapsCategory], stores.categories.Select(c => c.CategoryName));
        foreach (var item in stores.categories.SelectMany(c => c.items))
            Assert.NotNull(item.ItemSprite);
        Assert.All(stores.categories, c => Assert.True(c.items.Count >= 8));

        // The text holds only picture names, so parsing has to look them up again. The loop below
        // demands the same Sprite objects, not equal copies, which means a picture is shared and
        // not painted once more.
        var back = StoreDataset.Parse(StoreDataset.Serialize(stores))!;
        for (int c = 0; c < stores.categories.Count; c++)
            for (int i = 0; i < stores.categories[c].items.Count; i++)
                Assert.Same(stores.categories[c].items[i].ItemSprite, back.categories[c].items[i].ItemSprite);
    }

    [Fact]
    public void Each_picture_is_painted_in_its_items_own_colours()
    {
        // Each pixel takes four values, so pixel i starts at i * 4 with red, green and blue; the
        // fourth is not compared. Colour channels run from 0 to 1 and are scaled by 255. A
        // difference under 3 absorbs rounding: a channel of 0.5 becomes 127.5 and matches 125 to
        // 130.
        static bool Has(Sprite s, Color c) => Enumerable.Range(0, s.PixelWidth * s.PixelHeight).Any(i =>
            Math.Abs(s.Pixels![i * 4] - c.R * 255) < 3 && Math.Abs(s.Pixels[i * 4 + 1] - c.G * 255) < 3 && Math.Abs(s.Pixels[i * 4 + 2] - c.B * 255) < 3);
        foreach (var car in StoreCatalogue.Cars)
        {
            var picture = StoreCatalogue.Picture(StoreCatalogue.CarPictureName(car))!;
            Assert.True(Has(picture, car.Body) && Has(picture, car.Accent), car.Name);
        }
        foreach (var map in StoreCatalogue.Maps)
        {
            var picture = StoreCatalogue.Picture(StoreCatalogue.MapPictureName(map))!;
            Assert.True(Has(picture, map.Ground) && Has(picture, map.Road), map.Name);
        }
        // A name outside the catalogue gives null, not an exception.
        Assert.Null(StoreCatalogue.Picture("Store/Cars/Nobody"));
    }

    [Fact]
    public void An_unlock_is_charged_and_stored_at_the_press_and_revealed_when_the_roulette_stops()
    {
        using var dir = new TempDir();
        using var run = OpenStore(dir);
        var store = Store(run);
        Tap(run, store.UnlockButton!.SceneObject);
        Assert.True(store.AnimationTimerActive);
        Assert.True(store.BlockImage!.SceneObject.ActiveSelf);
        // The coins are gone as soon as the button is pressed: 20000 - 245 = 19755, with the
        // roulette still running.
        Assert.Equal(20000 - 245, AppValueController.Instance!.MONEY);
        Assert.Equal(490, AppValueController.Instance.StabilSpendCoin);

        // What a quit now would leave on disk (once the save handed over at the press is written): the coins, the
        // raised price and the owned, selected item.
        run.Prefs.WaitForSaves();
        // A second store opened on the same file sees what was really written, not values the
        // running game holds in memory.
        var onDisk = new PreferenceStore(run.Prefs.FilePath!);
        Assert.Equal(20000 - 245, onDisk.GetInt("MONEY"));
        Assert.Equal(490, onDisk.GetInt(StoreDataset.ItemPriceKey));
        var cars = StoreDataset.Parse(onDisk.GetString(Key))!.categories[0].items;
        // Exactly one car may be both owned and selected, so the press must also have cleared the
        // selection of the first car.
        var won = Assert.Single(cars, i => i.isBuyed && i.isSelected);
        Assert.Equal(won.ItemName, onDisk.GetString(StoreDataset.CurrentPlayerNameKey));
        // The first car and the one just won.
        Assert.Equal(2, cars.Count(i => i.isBuyed));

        // The grid still shows it locked until the roulette comes to rest on it.
        Assert.True(store.Cells.Single(c => c.ItemProperties!.ItemName == won.ItemName).LockBG!.ActiveSelf);
        RunRoulette(run, store);
        // The pick is random, so its cell is found by name and not by position.
        var cell = store.Cells.Single(c => c.ItemProperties!.ItemName == won.ItemName);
        Assert.False(cell.LockBG!.ActiveSelf);
        Assert.Same(store.SelectedBGYellow, cell.Frame);
        // A single yellow frame shows that the previously selected cell gave its frame up.
        Assert.Single(store.Cells, c => c.Frame == store.SelectedBGYellow);
        Assert.False(store.BlockImage.SceneObject.ActiveSelf);
        Assert.Equal("+490", store.RewardCoinText!.Value);

        // Reopened: still owned and selected, and the name is stored.
        UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.MainMenu);
        run.Seconds(1);
        UIManager.Instance.UICreatePrefabs((int)UIPrefabNames.UIStore);
        run.Seconds(1);
        // The store screen was rebuilt, so its cells are fetched again through Store; the earlier
        // variable refers to the destroyed screen.
        var again = Store(run).Cells.Single(c => c.ItemProperties!.ItemName == won.ItemName);
        Assert.False(again.LockBG!.ActiveSelf);
        Assert.Same(Store(run).SelectedBGYellow, again.Frame);
        Assert.Equal(won.ItemName, run.Prefs.GetString(StoreDataset.CurrentPlayerNameKey));
    }

    [Fact]
    public void After_a_restart_the_unlocked_car_is_owned_selected_and_paints_the_car_and_the_price_stays_raised()
    {
        using var dir = new TempDir();
        string won;
        // This run is disposed of before the next one starts on the same directory, so the second
        // game knows only what was saved.
        using (var run = OpenStore(dir))
        {
            var store = Store(run);
            store.SetUnlockRandomButton();
            RunRoulette(run, store);
            won = store.storesCurrent.categories[0].items.Single(i => i.isSelected).ItemName;
            // The first car was owned already and cannot be the pick. This also keeps the colour
            // check below from passing on the default car.
            Assert.NotEqual(StoreCatalogue.Cars[0].Name, won);
        }
        using (var run = new GameRun(dir.Path))
        {
            run.Seconds(1.5);
            // The car is checked before the store is opened, so its paint must come from the saved
            // name at start-up.
            var body = run.Runtime.Scene.FindWithTag(GameScene.PlayerTag)!.GetComponentInChildren<StoreTint>()!;
            Assert.Equal(StoreCatalogue.FindCar(won)!.Body, body.GetComponent<MeshRenderer>()!.Color);
            // One unlock raised the price from 245 to 490, and the raised price is loaded without
            // the store's help.
            Assert.Equal(490, AppValueController.Instance!.StabilSpendCoin);
            UIManager.Instance!.UICreatePrefabs((int)UIPrefabNames.UIStore);
            run.Seconds(1);
            var item = Store(run).storesCurrent.categories[0].items.Single(i => i.ItemName == won);
            Assert.True(item.isBuyed && item.isSelected);
            Assert.Equal("+490", Store(run).RewardCoinText!.Value);
        }
    }

    [Fact]
    public void A_map_selection_sets_the_track_theme_from_the_next_level_load()
    {
        using var dir = new TempDir();
        var map = StoreCatalogue.Maps[3];
        // The map is made owned beforehand, because a locked item cannot be selected.
        using var run = OpenStore(dir, p => Stored(p, s => Item(s, StoreCatalogue.MapsCategory, map.Name).isBuyed = true));
        var store = Store(run);
        // The first map keeps each level's own look.
        var template = LevelController.Instance!.Levels[LevelController.Instance.CurrentLevelIndex].Root;
        // Taken from the level's template and not from the loaded copy, which gives the road
        // colour before any theme is applied.
        var ownRoad = FindTint(template, StoreTintPart.Road).GetComponent<MeshRenderer>()!.Color;
        Assert.True(StoreCatalogue.Maps[0].KeepsLevelLook);
        Assert.Equal(ownRoad, Road(run).Color);

        // SetSelect works on the category on show, so the maps, category 1, have to be opened
        // first. Index 3 is then the map chosen above.
        store.CreateItems(1);
        store.SetSelect(3);
        var road = Road(run);
        Assert.Equal(ownRoad, road.Color);   // not on the level already loaded

        // The theme is applied while a level loads, so restarting the level is what brings the new
        // colours in.
        LevelController.Instance!.RestartLevel();
        run.Frames(2);
        Assert.Equal(map.Road, Road(run).Color);
        // The sky has no mesh to tint; its colour goes through the rendering settings.
        Assert.Equal(map.SkyTop, run.Runtime.Rendering.Settings.SkyTop);
    }

    /// <summary>
    /// Searches depth first and returns the first tint of the wanted part. An object without a
    /// match in itself or below it throws, so a template that lacks the part fails with its name.
    /// </summary>
    private static StoreTint FindTint(SceneObject o, StoreTintPart part)
    {
        var t = o.GetComponent<StoreTint>();
        if (t is not null && t.Part == part) return t;
        foreach (var c in o.Transform.Children)
        {
            // The exception says only that this branch has no match, so it is dropped and the next
            // sibling is tried.
            try { return FindTint(c.SceneObject, part); } catch (InvalidOperationException) { }
        }
        throw new InvalidOperationException("no tint " + part);
    }

    /// <summary>
    /// Finds the road of the level now in the scene. It is called again after each change, because
    /// a restart replaces the level's objects.
    /// </summary>
    private static MeshRenderer Road(GameRun run)
    {
        var tints = new List<StoreTint>();
        run.Runtime.Scene.FindObjectsOfType(tints);
        // Destroyed tints are skipped, so that a level being replaced is not taken for the current
        // one.
        return tints.First(t => t.Part == StoreTintPart.Road && !t.IsDestroyed).GetComponent<MeshRenderer>()!;
    }

    [Fact]
    public void A_balance_equal_to_the_price_is_accepted_and_leaves_nothing()
    {
        using var dir = new TempDir();
        // 245 is the first price, so this balance sits exactly on the limit, which must count as
        // enough.
        using var run = OpenStore(dir, p => Balance(p, 245));
        var store = Store(run);
        Assert.True(store.UnlockButton!.Interactable);
        store.SetUnlockRandomButton();
        Assert.Equal(0, AppValueController.Instance!.MONEY);
        Assert.Equal(0, run.Prefs.GetInt("MONEY"));
        RunRoulette(run, store);
        Assert.Equal(2, store.storesCurrent.categories[0].items.Count(i => i.isBuyed));
        // With 0 coins left and the price now 490, the button must be disabled once the roulette
        // is over.
        Assert.False(store.UnlockButton.Interactable);
    }

    [Fact]
    public void A_balance_below_the_price_blocks_the_button_and_a_press_charges_nothing()
    {
        using var dir = new TempDir();
        // One coin short of the first price.
        using var run = OpenStore(dir, p => Balance(p, 244));
        var store = Store(run);
        Assert.False(store.UnlockButton!.Interactable);
        // Called directly, because a tap on the disabled button would not test the method's own
        // check of the balance.
        store.SetUnlockRandomButton();
        Assert.False(store.AnimationTimerActive);
        Assert.Equal(244, run.Prefs.GetInt("MONEY"));
        // A refused press must not raise the price either.
        Assert.Equal(245, AppValueController.Instance!.StabilSpendCoin);
        Assert.Contains(run.Runtime.Log.Recent, l => l.Contains("PARAN YETMİYOR"));
    }

    [Fact]
    public void With_everything_owned_a_press_charges_nothing_raises_the_price_and_blocks_the_store_for_its_time()
    {
        using var dir = new TempDir();
        // Only the cars are all owned; the roulette draws from the category on show, so the maps
        // do not matter here.
        using var run = OpenStore(dir, p => Stored(p, s => { foreach (var i in s.categories[0].items) i.isBuyed = true; }));
        var store = Store(run);
        Assert.Empty(store.NotPurchasedItems);
        store.SetUnlockRandomButton();
        Assert.Equal(20000, run.Prefs.GetInt("MONEY"));
        // The price goes from 245 to 490 although nothing was sold and the balance stays at 20000.
        Assert.Equal(490, AppValueController.Instance!.StabilSpendCoin);
        Assert.Equal(490, run.Prefs.GetInt(StoreDataset.ItemPriceKey));
        Assert.Contains(run.Runtime.Log.Recent, l => l.Contains("ITEM BITTI"));
        // No red frame means that no roulette step ran, although the store is blocked as long as
        // if one had.
        Assert.DoesNotContain(store.Cells, c => c.Frame == store.SelectedBGRed);

        // Half a second before the block ends. The three calls that follow must all be ignored,
        // which the unchanged category, selection and price show.
        run.Seconds(store.time - 0.5f);
        store.SetSelect(4);
        store.CreateItems(1);
        store.SetUnlockRandomButton();
        Assert.Equal(0, store.CurrentCategoryIndex);
        Assert.True(store.storesCurrent.categories[0].items[0].isSelected);
        Assert.Equal(490, AppValueController.Instance.StabilSpendCoin);

        // Now half a second past the block, the same selection must work.
        run.Seconds(1);
        Assert.False(store.BlockImage!.SceneObject.ActiveSelf);
        store.SetSelect(4);
        Assert.True(store.storesCurrent.categories[0].items[4].isSelected);
    }

    [Fact]
    public void With_one_locked_item_the_roulette_highlights_it_at_every_step_and_unlocks_it()
    {
        using var dir = new TempDir();
        var last = StoreCatalogue.Cars[5].Name;
        // Leaves the sixth car as the only candidate, which makes the random pick predictable.
        using var run = OpenStore(dir, p => Stored(p, s => { foreach (var i in s.categories[0].items) i.isBuyed = i.ItemName != last; }));
        var store = Store(run);
        store.SetUnlockRandomButton();
        int highlighted = 0;
        while (store.AnimationTimerActive)
        {
            // The list can be empty on a frame between highlights, and a check over an empty list
            // passes. The running total makes sure that something was highlighted at all.
            var red = store.Cells.Where(c => c.Frame == store.SelectedBGRed).ToList();
            Assert.All(red, c => Assert.Equal(last, c.ItemProperties!.ItemName));
            highlighted += red.Count;
            run.Frames(1);
        }
        Assert.True(highlighted > 0);
        RunRoulette(run, store);
        var item = store.storesCurrent.categories[0].items.Single(i => i.ItemName == last);
        Assert.True(item.isBuyed && item.isSelected);
        Assert.Equal(20000 - 245, AppValueController.Instance!.MONEY);
    }

    [Fact]
    public void The_roulette_runs_for_its_time_then_unlocks_and_frees_the_store_a_second_later()
    {
        using var dir = new TempDir();
        using var run = OpenStore(dir);
        var store = Store(run);
        store.SetUnlockRandomButton();
        int frames = 0;
        while (store.AnimationTimerActive) { run.Frames(1); frames++; }
        // One frame either way allows for rounding; at 60 frames a second the timer should end
        // after time * 60 frames.
        Assert.InRange(frames, (int)(store.time * 60) - 1, (int)(store.time * 60) + 1);
        // The reveal waits for the step under way, which is never longer than 0.4 × endValue.
        int more = 0;
        // Waits until the data holds two owned cars and the grid shows two unlocked cells, the
        // first car and the won one. The two extra frames in the limit below are slack for the
        // update.
        while (store.storesCurrent.categories[0].items.Count(i => i.isBuyed) < 2 || store.Cells.Count(c => !c.LockBG!.ActiveSelf) < 2) { run.Frames(1); more++; }
        Assert.InRange(more, 0, (int)(UIStore.StepWaitScale * store.endValue * 60) + 2);
        Assert.True(store.BlockImage!.SceneObject.ActiveSelf);
        // Slightly more than the second for which the store stays blocked after the reveal.
        run.Seconds(1.05);
        Assert.False(store.BlockImage.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Values of x outside 0 to 1 are clamped, so 3 gives the end and -1 the start. In between the
    /// weight is 3x² - 2x³: for x = 0.25 that is 0.1875 - 0.03125 = 0.15625, and from 1 to 5 the
    /// result is 1.625. The last row runs downwards, from 2 to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 0f, 0f)]
    [InlineData(0f, 5f, 0.5f, 2.5f)]
    [InlineData(0f, 5f, 1f, 5f)]
    [InlineData(0f, 5f, 3f, 5f)]
    [InlineData(0f, 5f, -1f, 0f)]
    [InlineData(1f, 5f, 0.25f, 1f + 4f * 0.15625f)]
    [InlineData(2f, 1f, 0.5f, 1.5f)]
    public void Smoothstep_clamps_and_interpolates_from_the_start_to_the_end(float a, float b, float x, float expected) =>
        Assert.Equal(expected, UIStore.SmoothStep(a, b, x), 4);

    [Fact]
    public void Selecting_clears_the_other_items_of_its_category_only()
    {
        using var dir = new TempDir();
        // The third car is made owned so that it can be chosen, and a map is marked selected so
        // that the other category has a selection it could wrongly lose.
        using var run = OpenStore(dir, p => Stored(p, s =>
        {
            s.categories[0].items[2].isBuyed = true;
            Item(s, StoreCatalogue.MapsCategory, StoreCatalogue.Maps[0].Name).isSelected = true;
        }));
        var store = Store(run);
        Tap(run, store.Cells.ElementAt(2).SceneObject);
        var cars = store.storesCurrent.categories[0].items;
        Assert.True(cars[2].isSelected);
        Assert.Single(cars, i => i.isSelected);
        Assert.True(store.storesCurrent.categories[1].items[0].isSelected);
        // The name is stored at the tap, without leaving the store.
        Assert.Equal(cars[2].ItemName, run.Prefs.GetString(StoreDataset.CurrentPlayerNameKey));
        Assert.Same(store.SelectedBGYellow, store.Cells.ElementAt(2).Frame);

        // A locked item cannot be selected.
        Tap(run, store.Cells.ElementAt(5).SceneObject);
        Assert.True(store.storesCurrent.categories[0].items[2].isSelected);
        Assert.False(store.storesCurrent.categories[0].items[5].isSelected);
    }

    [Fact]
    public void The_category_buttons_open_their_categories()
    {
        using var dir = new TempDir();
        using var run = OpenStore(dir);
        var store = Store(run);
        Tap(run, store.CategoryParent!.GetChild(1).SceneObject);
        Assert.Equal(1, store.CurrentCategoryIndex);
        // Compared as a sequence, so the cells must follow the order of the catalogue and nothing
        // of the cars may remain.
        Assert.Equal(StoreCatalogue.Maps.Select(m => m.Name), store.Cells.Select(c => c.ItemNameText!.Value));
        Tap(run, store.CategoryParent.GetChild(0).SceneObject);
        Assert.Equal(StoreCatalogue.Cars.Select(m => m.Name), store.Cells.Select(c => c.ItemNameText!.Value));
    }

    /// <summary>A text cut short, and a catalogue of 100,000 items (each a picture the store would have to paint).</summary>
    public static TheoryData<string, string> DamagedDatasets()
    {
        // Valid in form but far too large, so it has to be refused by the item limit and not by
        // the parser.
        var absurd = new Stores { categories = [new Category { CategoryName = StoreCatalogue.CarsCategory, items = [] }] };
        for (int i = 0; i < 100_000; i++) absurd.categories[0].items.Add(new Items { ItemName = $"Car {i}", ItemInspectorName = $"Car {i}", Price = 5 });
        // Each row pairs a stored text with the words the log must give as the reason for refusing
        // it.
        return new()
        {
            { "{\"categories\":[{\"CategoryName\":\"CARS\",\"items\":[{\"ItemName\":", "does not parse" },
            { StoreDataset.Serialize(absurd), $"more than {StoreDataset.MaxEntries} items" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedDatasets))]
    public void A_stored_dataset_that_does_not_parse_or_is_absurdly_large_is_kept_aside_and_the_store_rebuilt_without_touching_coins(string damaged, string says)
    {
        using var dir = new TempDir();
        // The coins and ActualID are stored next to the damaged text, to show that rebuilding the
        // store leaves other entries alone.
        using var run = OpenStore(dir, p => { Balance(p, 1234); p.SetString(Key, damaged); p.SetInt("ActualID", 6); });
        // The refused text is kept unchanged under the backup key, so nothing the player had is
        // lost when the main entry is replaced.
        Assert.Equal(damaged, run.Prefs.GetString(StoreDataset.BackupKey));
        Assert.NotNull(StoreDataset.Parse(run.Prefs.GetString(Key)));
        Assert.Equal(StoreCatalogue.Cars.Length, Store(run).Cells.Count());
        Assert.Equal(1234, run.Prefs.GetInt("MONEY"));
        Assert.Equal(6, run.Prefs.GetInt("ActualID"));
        // One log entry must carry both the backup key and the reason.
        Assert.Contains(run.Runtime.Log.Recent, l => l.Contains(StoreDataset.BackupKey) && l.Contains(says));
    }

    [Fact]
    public void A_stored_dataset_keeps_what_it_holds_and_gains_the_catalogue_items_it_lacks_locked()
    {
        using var dir = new TempDir();
        // A dataset with gaps: no maps category, a single car from the catalogue, and one car the
        // catalogue does not know.
        var stored = new Stores
        {
            categories =
            [
                new Category
                {
                    CategoryName = StoreCatalogue.CarsCategory,
                    items =
                    [
                        new Items { ItemName = StoreCatalogue.Cars[4].Name, isBuyed = true, isSelected = true, Price = 7 },
                        new Items { ItemName = "Retired Racer", isBuyed = true },
                    ],
                },
            ],
        };
        using var run = OpenStore(dir, p => p.SetString(Key, StoreDataset.Serialize(stored)));
        // Read back from the preferences, so the merged dataset must have been saved and not just
        // held by the screen.
        var now = StoreDataset.Parse(run.Prefs.GetString(Key))!;
        var cars = now.categories[0].items;
        // Stored items keep their places at the front, including the one that is no longer in the
        // catalogue.
        Assert.Equal([StoreCatalogue.Cars[4].Name, "Retired Racer"], cars.Take(2).Select(i => i.ItemName));
        Assert.True(cars[0].isBuyed && cars[0].isSelected);
        Assert.Equal(7, cars[0].Price);
        // The whole catalogue plus the unknown car; the catalogue car already stored is not added
        // a second time.
        Assert.Equal(StoreCatalogue.Cars.Length + 1, cars.Count);
        // This covers the first car too. Unlike on a fresh install, it comes in locked here,
        // because another car is already owned and selected.
        Assert.All(cars.Skip(2), i => Assert.False(i.isBuyed || i.isSelected));
        var maps = now.categories.Single(c => c.CategoryName == StoreCatalogue.MapsCategory).items;
        Assert.Equal(StoreCatalogue.Maps.Length, maps.Count);
        Assert.All(maps, i => Assert.False(i.isBuyed || i.isSelected));
    }

    [Fact]
    public void The_stored_price_is_the_price_after_a_restart()
    {
        using var dir = new TempDir();
        // Differs from the starting price of 245, so the checks cannot pass on the default.
        using var run = OpenStore(dir, p => p.SetInt(StoreDataset.ItemPriceKey, 980));
        Assert.Equal(980, AppValueController.Instance!.StabilSpendCoin);
        Assert.Equal("+980", Store(run).RewardCoinText!.Value);
        Assert.Equal("980", Store(run).UnlockPriceText!.Value);
    }

    [Fact]
    public void The_advert_button_asks_for_the_store_reward()
    {
        using var dir = new TempDir();
        using var run = OpenStore(dir);
        Tap(run, Child(Store(run).SceneObject, "AdvertButton"));
        // Looks at the reward the ads manager has noted for the advert, not at coins paid out.
        Assert.Equal(AdsManager.Instance!.reward300, AdsManager.Instance.whichRewardSelect);
    }

    [Fact]
    public void The_back_button_opens_the_main_menu()
    {
        using var dir = new TempDir();
        using var run = OpenStore(dir);
        Tap(run, Child(Store(run).SceneObject, "BackButton"));
        run.Seconds(1);
        Assert.NotNull(run.Runtime.Scene.FindObjectOfType<UIMainMenu>());
    }
}
