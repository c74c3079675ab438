using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// The player's state that outlives a level: balances, keys, per-level counters, the names of the stored
/// keys, the configured links and the player record. Every balance change goes through the currency
/// operations here, and every stored value is written at once.
/// </summary>
public sealed class AppValueController : Component
{
    public static AppValueController? Instance;

    /// <summary>Key of the chest keys held (0 to 3).</summary>
    public const string KeyCountKey = "Key";
    /// <summary>Where a "PlayerData" text that does not parse is kept, so nothing the player had is lost.</summary>
    public const string PlayerDataBackupKey = "PlayerDataBackup";

    public string LanguageSettingName = "Language";
    public string FirstRunApp = "FIRSTRUNAPP";
    public string ScreenWidthText = "ScreenWidth";
    public string ScreenHeightText = "ScreenHeight";
    public int ScreenWidth;
    public int ScreenHeight;
    public string MONEYName = "MONEY";
    public int MONEY = 20000;
    public string GOLDName = "GOLD";
    public int GOLD;
    public int StabilSpendCoin;
    public int CurrentLevelWinCoin;
    public int CurrentLevelWinKeyCount;
    public int KeyCount;
    public int RewardedCoin;
    public int DeltaCoin;
    public int CollectCount;
    public string QualityIndexText = "QualityIndex";
    public string SoundIndexText = "SoundIndex";
    public string MusicIndexText = "MusicIndex";
    public string AppPackageName = GameLinks.PackageName;
    public string PrivacyConfirmText = "PrivacyConfirm";
    public string PrivacyLink = GameLinks.PrivacyPolicy;
    public string UserAgreementLink = GameLinks.TermsOfUse;
    public string LicenseAgreementLink = GameLinks.LicenseAgreement;
    public string InstaLink = GameLinks.PhotoSharingPage;
    public string TwitterLink = GameLinks.MicroBloggingPage;
    public string StoreGooglePlay = "";
    public string StoreAppStore = "";
    public PlayerData playerData = new();
    public string PlayerDataText = "PlayerData";
    public int SceneMenuIndex;
    public int SceneCityIndex = 1;
    public bool LowMemoryWarning;
    public bool ScreenHeightLimit;
    public float ScreenHeightLimitDivideValue;

    /// <summary>True once the player record has been read and its DeviceID filled (analytics waits for this).</summary>
    public bool PlayerDataLoaded { get; private set; }

    private PreferenceStore Prefs => Runtime.Prefs;

    protected override void OnCreate() => Singleton.UniquePersistent(ref Instance, this);

    protected override void OnStart()
    {
        if (Instance != this) return;
        KeyCount = Prefs.GetInt(KeyCountKey);
        // The store's raised price outlives a restart; both adverts that pay the price pay this one.
        if (Prefs.HasKey(StoreDataset.ItemPriceKey)) StabilSpendCoin = Prefs.GetInt(StoreDataset.ItemPriceKey);
        // The repaired record and its device id go to disk together.
        using (Prefs.Batch()) PlayerDataSave(true);
    }

    // ---- player record ----------------------------------------------------------------------

    public void PlayerDataGet()
    {
        string stored = Prefs.GetString(PlayerDataText);
        if (stored.Length == 0)
        {
            // A number where the record belongs reads as no record; keep it aside before a fresh record replaces it.
            if (HoldsNumber(PlayerDataText))
            {
                string number = Prefs.GetInt(PlayerDataText).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Runtime.Log.Warning($"AppValueController: the stored {PlayerDataText} is a number; kept it under {KeepDamagedPlayerData(number)}");
            }
            return;
        }
        var data = PlayerData.FromJson(stored);
        if (data is null)
        {
            // A damaged or hand-edited record must not lock the player out: keep the text aside and start afresh.
            string keptUnder = KeepDamagedPlayerData(stored);
            Runtime.Log.Warning($"AppValueController: the stored {PlayerDataText} does not parse; kept it under {keptUnder} and started an empty record");
            data = new PlayerData();
        }
        playerData = data;
        if (playerData.AvatarIndex.Length != 0) return;
        var repaired = playerData.Copy();
        repaired.AvatarIndex = "0";
        Prefs.SetString(PlayerDataText, repaired.ToJson());
        playerData = PlayerData.FromJson(Prefs.GetString(PlayerDataText)) ?? repaired;
    }

    /// <summary>Keeps a damaged record under the first free backup key, never over one kept earlier.</summary>
    private string KeepDamagedPlayerData(string stored)
    {
        for (int n = 1; ; n++)
        {
            string key = n == 1 ? PlayerDataBackupKey : PlayerDataBackupKey + n;
            if (Prefs.HasKey(key) && Prefs.GetString(key) != stored) continue;
            Prefs.SetString(key, stored);
            return key;
        }
    }

    /// <summary>True when the key holds a number: only then do two different defaults read back the same.</summary>
    private bool HoldsNumber(string key) => Prefs.HasKey(key) && Prefs.GetInt(key, 0) == Prefs.GetInt(key, 1);

    public void PlayerDataSave(bool update)
    {
        if (update) PlayerDataGet();
        string id = GamePlatform.Of(Runtime).Device.DeviceUniqueIdentifier;
        playerData.DeviceID = string.IsNullOrEmpty(id) ? "unknown" : id;
        Prefs.SetString(PlayerDataText, playerData.ToJson());
        PlayerDataLoaded = true;
    }

    // ---- keys -------------------------------------------------------------------------------

    public void KeyCountSave()
    {
        Prefs.SetInt(KeyCountKey, KeyCount);
        if (Prefs.GetInt(KeyCountKey) > 2)
        {
            Prefs.SetInt(KeyCountKey, 3);
            KeyCount = 3;
        }
    }

    // ---- currencies (fee is added: earnings positive, spending negative) --------------------

    /// <summary>Every coin added to and taken from the balance since the game started: the balance's own ledger.</summary>
    public long MoneyCredited, MoneySpent;

    public bool GameMoneyEconomy(int fee)
    {
        long before = Prefs.GetInt(MONEYName);
        if (!Economy(fee, ref MONEY, MONEYName)) return false;
        if (MONEY > before) MoneyCredited += MONEY - before;
        else MoneySpent += before - MONEY;
        return true;
    }

    public bool GameMoneyEconomyIsEnoughMoneyForBuy(int fee) => IsEnough(fee, ref MONEY, MONEYName);
    public bool GameGoldEconomy(int fee) => Economy(fee, ref GOLD, GOLDName);
    public bool GameGoldEconomyIsEnoughGoldForBuy(int fee) => IsEnough(fee, ref GOLD, GOLDName);

    private bool Economy(int fee, ref int balance, string key)
    {
        long stored = Prefs.GetInt(key);
        // Refuse when either the balance in memory or the stored one would go below zero.
        if ((long)balance + fee < 0 || stored + fee < 0) return false;
        balance = (int)Math.Min(int.MaxValue, stored + fee);
        Prefs.SetInt(key, balance);
        return true;
    }

    private bool IsEnough(int fee, ref int balance, string key)
    {
        balance = Prefs.GetInt(key);
        return (long)balance + fee >= 0;
    }

    // ---- scene loading ----------------------------------------------------------------------

    public void LoadScene(int sceneIndex)
    {
        if (sceneIndex < 0 || sceneIndex >= Runtime.Scenes.SceneCount)
        {
            Runtime.Log.Warning($"AppValueController.LoadScene: no scene has index {sceneIndex}");
            return;
        }
        StartRoutine(LoadPrepare(sceneIndex));
    }

    public IEnumerator<Wait> LoadPrepare(int sceneIndex)
    {
        var ui = UIManager.Instance;
        if (ui.IsAlive()) yield return Wait.For(ui!.StartRoutine(ui.UIDestroyPrefabTransformAnimation()));
        var loading = UILoading.Instance;
        if (loading.IsAlive()) loading!.LoadingActive();
        StartRoutine(LoadAsynchronously(sceneIndex));
        yield return Wait.NextFrame;
    }

    public IEnumerator<Wait> LoadAsynchronously(int sceneIndex)
    {
        var op = Runtime.Scenes.LoadSceneAsync(sceneIndex);
        if (op is null) yield break;
        while (!op.IsDone)
        {
            var loading = UILoading.Instance;
            if (loading.IsAlive()) loading!.TargetSliderValue = Math.Clamp(op.Progress / 0.9f, 0f, 1f) * 0.5f;
            yield return Wait.NextFrame;
        }
    }
}
