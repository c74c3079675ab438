using System.Numerics;
using System.Globalization;
using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The store: the items of one category at a time in a grid. Owned items are selected by a tap; locked
/// ones are won only through "Unlock Random", which charges the current price and runs a roulette over the
/// category's locked items. The price rises by <see cref="PriceStep"/> with every accepted press.
/// </summary>
public sealed class UIStore : Component
{
    /// <summary>What every accepted "Unlock Random" press adds to the price.</summary>
    public const int PriceStep = 245;
    /// <summary>Share of the delay curve a roulette step waits.</summary>
    public const float StepWaitScale = 0.4f;

    public Text? HeaderText;
    public Text? CoinCountText;
    public Text? RewardCoinText;
    public Sprite? MapsIconOff;
    public Sprite? MapsIconActive;
    public Sprite? CarsIconActive;
    public Sprite? CarsIconOff;
    public Sprite? SelectedBGGreen;
    public Sprite? SelectedBGRed;
    public Sprite? SelectedBGYellow;
    public string LeftCategoryHeaderName = "";
    public string RightCategoryHeaderName = "";
    public float startValue;
    public float endValue = 5.0f;
    public float transitionTime = 3.0f;
    public Image? BlockImage;
    public Button? UnlockButton;
    public Text? UnlockButtonText;
    private float OUT;
    private float t;
    public Stores storesSave = new();
    public Stores storesCurrent = new();
    public Template? UIStoreItemPrefab;
    public string UIStoreItemsName = StoreDataset.Key;
    public Transform? ItemParent;
    public Transform? CategoryParent;
    public List<Items> NotPurchasedItems = new();
    public int CurrentCategoryIndex;
    public bool AnimationTimerActive;
    public float time = 5.0f;
    public float timeTemp;

    /// <summary>Says so over the advert button when no video is ready.</summary>
    public AdvertNote? NoVideoNote;
    /// <summary>Shows the unlock price beside the button.</summary>
    public Text? UnlockPriceText;
    /// <summary>Tints of the category tab on screen and of the others.</summary>
    public Color CategoryActiveColor = Color.FromBytes(255, 148, 40);
    public Color CategoryOffColor = Color.FromBytes(84, 98, 138);

    /// <summary>The locked item the running roulette will stop on; it was unlocked and stored at the press.</summary>
    private int _chosenPick = -1;

    private PreferenceStore Prefs => Runtime.Prefs;
    private static AppValueController? Values => AppValueController.Instance.IsAlive() ? AppValueController.Instance : null;

    /// <summary>The cells now in the grid, in order.</summary>
    public IEnumerable<UIStoreItemPrefab> Cells
    {
        get
        {
            if (ItemParent is null) yield break;
            foreach (var c in ItemParent.Children)
            {
                if (c.SceneObject.IsDestroyed) continue;
                var cell = c.SceneObject.GetComponent<UIStoreItemPrefab>();
                if (cell is not null) yield return cell;
            }
        }
    }

    public Category? CurrentCategory =>
        (uint)CurrentCategoryIndex < (uint)storesCurrent.categories.Count ? storesCurrent.categories[CurrentCategoryIndex] : null;

    protected override void OnCreate()
    {
        CheckAndUpdateDataset();
        CreateStore();
    }

    protected override void OnActivate() => UIUpdate();

    protected override void OnStart()
    {
        CreateStore();
        CreateItems(0);
    }

    protected override void OnUpdate()
    {
        if (!AnimationTimerActive) return;
        if (timeTemp > 0f) timeTemp -= Time.DeltaTime;
        if (timeTemp <= 0f) AnimationTimerActive = false;
    }

    // ---- dataset ----------------------------------------------------------------------------

    /// <summary>
    /// Loads the stored dataset, adding any catalogue item it lacks (locked), or creates it from the
    /// catalogue. A stored text that does not parse is kept aside and the dataset rebuilt; coins and
    /// progress are not touched.
    /// </summary>
    public void CheckAndUpdateDataset()
    {
        if (!Prefs.HasKey(UIStoreItemsName))
        {
            SaveDataset(false);
            return;
        }
        string stored = Prefs.GetString(UIStoreItemsName);
        var parsed = StoreDataset.Parse(stored);
        if (parsed is null)
        {
            using (Prefs.Batch())
            {
                Prefs.SetString(StoreDataset.BackupKey, stored);
                SaveDataset(false);
            }
            string why = StoreDataset.TooLarge(stored) ? $"holds more than {StoreDataset.MaxEntries} items" : "does not parse";
            Runtime.Log.Warning($"UIStore: the stored {UIStoreItemsName} {why}; kept it under {StoreDataset.BackupKey} and rebuilt the store from the catalogue");
            return;
        }
        storesCurrent = parsed;
        StoreDataset.AppendMissing(storesCurrent, storesSave);
        Prefs.SetString(UIStoreItemsName, StoreDataset.Serialize(storesCurrent));
        storesCurrent = StoreDataset.Parse(Prefs.GetString(UIStoreItemsName)) ?? storesCurrent;
    }

    public void GetParkSystem()
    {
        storesCurrent = StoreDataset.Parse(Prefs.GetString(UIStoreItemsName)) ?? storesCurrent;
        SaveDataset(true);
    }

    /// <summary>Writes the working dataset (or the catalogue) under the dataset key, then reads the working dataset back.</summary>
    public void SaveDataset(bool IsUpdate)
    {
        Prefs.SetString(UIStoreItemsName, StoreDataset.Serialize(IsUpdate ? storesCurrent : storesSave));
        storesCurrent = StoreDataset.Parse(Prefs.GetString(UIStoreItemsName)) ?? storesCurrent;
    }

    // ---- grid -------------------------------------------------------------------------------

    public void CreateStore()
    {
        if (CategoryParent is null) return;
        for (int i = 0; i < CategoryParent.ChildCount; i++)
        {
            var button = CategoryParent.GetChild(i).SceneObject.GetComponent<Button>();
            if (button is null) continue;
            int index = i;
            button.OnClick.Clear();
            button.AddListener(() => CreateItems(index));
        }
    }

    public void CreateItems(int categoryIndex)
    {
        if (AnimationTimerActive) return;
        if (ItemParent is not null)
            for (int i = 0; i < ItemParent.ChildCount; i++) Destroy(ItemParent.GetChild(i).SceneObject);
        CurrentCategoryIndex = categoryIndex;
        var category = CurrentCategory;
        if (category is not null && ItemParent is not null && UIStoreItemPrefab is not null)
        {
            for (int a = 0; a < category.items.Count; a++)
            {
                var item = category.items[a];
                var cell = Instantiate(UIStoreItemPrefab, ItemParent).GetComponent<UIStoreItemPrefab>();
                if (cell is null) continue;
                cell.ItemProperties = item;
                cell.Index = a;
                if (cell.ItemBG is not null) cell.ItemBG.Sprite = item.ItemSprite;
                if (cell.ItemNameText is not null) cell.ItemNameText.Value = item.ItemName;
                cell.LockBG?.SetActive(!item.isBuyed);
                cell.Frame = item.isBuyed && item.isSelected ? SelectedBGYellow : SelectedBGGreen;
                int position = a;
                var button = cell.Button;
                if (button is null) continue;
                button.OnClick.Clear();
                button.AddListener(() => SetSelect(position));
            }
        }
        PaintCategoryTabs();
        CheckNotPurchased();
    }

    public void CheckNotPurchased()
    {
        NotPurchasedItems.Clear();
        var category = CurrentCategory;
        if (category is null) return;
        foreach (var item in category.items)
            if (!item.isBuyed) NotPurchasedItems.Add(item);
    }

    // ---- selection and unlocking ------------------------------------------------------------

    public void SetSelect(int index)
    {
        if (AnimationTimerActive) return;
        var category = CurrentCategory;
        if (category is null || (uint)index >= (uint)category.items.Count) return;
        string name = category.items[index].ItemName;
        foreach (var item in category.items)
            if (item.ItemName == name && !item.isBuyed) return;
        using (Prefs.Batch())
        {
            foreach (var item in category.items) item.isSelected = false;
            foreach (var item in category.items)
            {
                if (item.ItemName != name) continue;
                item.isSelected = true;
                Prefs.SetString(StoreDataset.CurrentPlayerNameKey, item.ItemName);
                Runtime.Log.Info("TIKLANDI -> " + item.ItemName);
            }
            SaveDataset(true);
        }
        StoreLooks.ApplyCar(Scene);
        CreateItems(CurrentCategoryIndex);
        UIUpdate();
    }

    public void SetBuy(int ItemIndex)
    {
        if (AnimationTimerActive) return;
        var category = CurrentCategory;
        if (category is null || (uint)ItemIndex >= (uint)NotPurchasedItems.Count) return;
        string name = NotPurchasedItems[ItemIndex].ItemName;
        foreach (var item in category.items) item.isSelected = false;
        int position = 0;
        for (int i = 0; i < category.items.Count; i++)
        {
            var item = category.items[i];
            if (item.ItemName != name) continue;
            item.isBuyed = true;
            Runtime.Log.Info("SATIN ALINDI -> " + item.ItemName);
            position = i;
        }
        SetSelect(position);
        SaveDataset(true);
        CreateItems(CurrentCategoryIndex);
        UIUpdate();
    }

    /// <summary>
    /// "Unlock Random": charges the price, picks the locked item the roulette will stop on and stores the
    /// charge, the unlocked and selected item and the raised price in one write, so quitting during the
    /// roulette loses nothing. The roulette then only reveals the pick.
    /// </summary>
    public void SetUnlockRandomButton()
    {
        if (AnimationTimerActive) return;
        var values = Values;
        if (values is null) return;
        if (!values.GameMoneyEconomyIsEnoughMoneyForBuy(-values.StabilSpendCoin))
        {
            Runtime.Log.Info("PARAN YETMİYOR");
            return;
        }
        if (UnlockButton is not null) UnlockButton.Interactable = true;
        _chosenPick = -1;
        using (Prefs.Batch())
        {
            if (NotPurchasedItems.Count > 0 && values.GameMoneyEconomy(-values.StabilSpendCoin))
            {
                _chosenPick = Runtime.Random.Range(0, NotPurchasedItems.Count);
                StoreUnlocked(NotPurchasedItems[_chosenPick].ItemName);
            }
            values.StabilSpendCoin += PriceStep;
            Prefs.SetInt(StoreDataset.ItemPriceKey, values.StabilSpendCoin);
        }
        StartRoutine(SetRandomSelectButtonAnimation());
        UIUpdate();
    }

    /// <summary>Marks the item owned and the selected one of the category on screen, in the stored dataset only; the grid on screen keeps showing it locked.</summary>
    private void StoreUnlocked(string name)
    {
        var stored = StoreDataset.Parse(StoreDataset.Serialize(storesCurrent));
        var category = stored is not null && (uint)CurrentCategoryIndex < (uint)stored.categories.Count ? stored.categories[CurrentCategoryIndex] : null;
        if (category is null) return;
        foreach (var item in category.items) item.isSelected = false;
        foreach (var item in category.items)
        {
            if (item.ItemName != name) continue;
            item.isBuyed = true;
            item.isSelected = true;
        }
        Prefs.SetString(StoreDataset.CurrentPlayerNameKey, name);
        Prefs.SetString(UIStoreItemsName, StoreDataset.Serialize(stored!));
    }

    /// <summary>The roulette: highlights locked items one after another, slowing down along a smoothstep curve, then reveals the pick.</summary>
    public IEnumerator<Wait> SetRandomSelectButtonAnimation()
    {
        BlockImage?.SceneObject.SetActive(true);
        ResetRandomSelectAnimation();
        AnimationTimerActive = true;
        timeTemp = time;
        int pick = 0;
        if (NotPurchasedItems.Count == 0 || _chosenPick < 0)
        {
            Runtime.Log.Info("ITEM BITTI");
            yield return Wait.Seconds(1.0f);
        }
        else
        {
            while (AnimationTimerActive)
            {
                t += Time.DeltaTime;
                OUT = StepWaitScale * SmoothStep(startValue, endValue, t);
                PaintLockedCellsGreen();
                int f = Runtime.Random.Range(0, NotPurchasedItems.Count);
                if (f == pick) f = Runtime.Random.Range(0, NotPurchasedItems.Count);
                Highlight(NotPurchasedItems[f].ItemName);
                pick = f;
                PlaySound(SoundID.Click);
                yield return Wait.Seconds(OUT);
            }
            OUT = 0f;
            t = 0f;
            // The pick was made and stored at the press; the roulette comes to rest on it.
            pick = _chosenPick;
            PaintLockedCellsGreen();
            Highlight(NotPurchasedItems[pick].ItemName);
            string won = NotPurchasedItems[pick].ItemName;
            SetBuy(pick);
            Reveal(won);
            yield return Wait.Seconds(1.0f);
        }
        BlockImage?.SceneObject.SetActive(false);
        _chosenPick = -1;
        UIUpdate();
    }

    /// <summary>Scale the unlocked cell punches to as the roulette comes to rest on it, and the sparks round it.</summary>
    public const float RevealPunch = 1.3f, RevealTime = 0.35f;
    public const int RevealSparks = 10;

    /// <summary>The roulette's stop: the unlocked item's cell pops, sparks fly off it, and the reveal sounds.</summary>
    private void Reveal(string name)
    {
        PlaySound(SoundID.RouletteReveal);
        UIStoreItemPrefab? cell = null;
        foreach (var c in Cells)
            if (c.ItemProperties?.ItemName == name) cell = c;
        if (cell is null) return;
        var t = cell.Transform;
        t.LocalScale = Vector3.One;
        t.TweenScale(RevealPunch, RevealTime * 0.35f, Ease.OutQuad).OnComplete(() => t.TweenScale(1f, RevealTime * 0.65f, Ease.InOutQuad));
        for (int i = 0; i < RevealSparks; i++)
        {
            float a = MathF.Tau * i / RevealSparks;
            var spark = UIBuilder.Panel(cell.SceneObject, "Spark", new Vector2(0.5f), Vector2.Zero, new Vector2(34, 34), i % 2 == 0 ? UIBuilder.Gold : Color.White, Sprite.Circle);
            spark.RaycastTarget = false;
            var rect = spark.RectTransform!;
            var to = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 230f;
            spark.SceneObject.TweenFloat(0f, 1f, 0.55f, f =>
            {
                rect.AnchoredPosition = to * f;
                spark.Color = spark.Color.WithAlpha(1f - f * f);
            });
            Destroy(spark.SceneObject, 0.6f);
        }
    }

    public void ResetRandomSelectAnimation()
    {
        timeTemp = 0f;
        AnimationTimerActive = false;
    }

    /// <summary>smoothstep(a, b, x): x clamped to 0..1, s = 3x² − 2x³, a + (b − a)·s.</summary>
    public static float SmoothStep(float a, float b, float x)
    {
        x = Math.Clamp(x, 0f, 1f);
        float s = x * x * (3f - 2f * x);
        return a + (b - a) * s;
    }

    private static void PlaySound(SoundID id)
    {
        if (SoundManager.Instance.IsAlive()) SoundManager.Instance!.CreateSoundPrefab(id);
    }

    private void PaintLockedCellsGreen()
    {
        if (ItemParent is null) return;
        for (int i = 0; i < ItemParent.ChildCount; i++)
        {
            var cell = CellAt(i);
            if (cell?.ItemProperties is { isBuyed: false }) cell.Frame = SelectedBGGreen;
        }
    }

    private void Highlight(string name)
    {
        if (ItemParent is null) return;
        for (int i = 0; i < ItemParent.ChildCount; i++)
        {
            var cell = CellAt(i);
            if (cell?.ItemProperties?.ItemName != name) continue;
            cell.SelectedBG?.SetActive(true);
            cell.Frame = SelectedBGRed;
        }
    }

    private UIStoreItemPrefab? CellAt(int i)
    {
        var o = ItemParent!.GetChild(i).SceneObject;
        return o.IsDestroyed ? null : o.GetComponent<UIStoreItemPrefab>();
    }

    // ---- buttons ----------------------------------------------------------------------------

    public void SetADSRewardCoinButton()
    {
        var ads = AdsManager.Instance;
        if (ads.IsAlive()) AdvertNote.Request(ads!.reward300, NoVideoNote);
    }

    public void SetBackButton() => UIManager.Instance?.UICreatePrefabs((int)UIPrefabNames.MainMenu);

    public void UIUpdate()
    {
        var values = Values;
        if (values is null) return;
        bool enough = values.GameMoneyEconomyIsEnoughMoneyForBuy(-values.StabilSpendCoin);
        if (!enough) Runtime.Log.Info("PARAN YETMİYOR");
        if (UnlockButton is not null) UnlockButton.Interactable = enough;
        if (CoinCountText is not null) CoinCountText.Value = values.MONEY.ToString(CultureInfo.InvariantCulture);
        if (RewardCoinText is not null) RewardCoinText.Value = "+" + values.StabilSpendCoin.ToString(CultureInfo.InvariantCulture);
        if (UnlockButtonText is not null) UnlockButtonText.Value = "Unlock Random";
        if (UnlockPriceText is not null) UnlockPriceText.Value = values.StabilSpendCoin.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLanguage() { }

    private void PaintCategoryTabs()
    {
        if (CategoryParent is null) return;
        for (int i = 0; i < CategoryParent.ChildCount; i++)
        {
            var image = CategoryParent.GetChild(i).SceneObject.GetComponent<Image>();
            if (image is not null) image.Color = i == CurrentCategoryIndex ? CategoryActiveColor : CategoryOffColor;
        }
    }
}
