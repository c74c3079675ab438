using Scrapstorm.Engine;

namespace Scrapstorm.Game;

/// <summary>
/// Sits in the opening scene: clones the service components one after another, runs the first-run
/// set-up of the store, loads the balances and screen size, and hands over to the screens.
/// </summary>
public sealed class AppStartActivityManager : Component
{
    public static AppStartActivityManager? Instance;

    public Template? AppValueControllerPrefab;
    public Template? LanguageManagerPrefab;
    public Template? UILoadingCanvasPrefab;
    public Template? SoundManagerPrefab;
    public Template? AutoQualityManagerPrefab;
    public Template? AdsManagerPrefab;
    public Template? GaManager;
    public Template? UIManagerPrefab;
    public Template? FacebookManager;
    public Routine? WaitLoadVehicles;

    protected override void OnCreate() => Instance = this;

    protected override void OnStart()
    {
        RunCloneChain();
        FirstRunApp();
    }

    /// <summary>Clones the nine templates in order; the first one missing stops the chain.</summary>
    private void RunCloneChain()
    {
        Template?[] chain =
        [
            AppValueControllerPrefab, LanguageManagerPrefab, UILoadingCanvasPrefab, SoundManagerPrefab,
            AutoQualityManagerPrefab, AdsManagerPrefab, GaManager, UIManagerPrefab, FacebookManager,
        ];
        int made = 0;
        foreach (var template in chain)
        {
            if (template is null) break;
            var clone = Instantiate(template);
            if (!clone.IsAlive()) break;
            made++;
        }
        if (made == chain.Length) Runtime.Log.Info("AppStartActivityManager Complete");
        else Runtime.Log.Error($"AppStartActivityManager ERROR (made {made} of {chain.Length} services; the game goes on without the rest)");
    }

    public void FirstRunApp()
    {
        var values = AppValueController.Instance;
        if (values.IsAlive())
        {
            var prefs = Runtime.Prefs;
            var system = GamePlatform.Of(Runtime).Device;
            if (string.IsNullOrEmpty(prefs.GetString(values!.FirstRunApp)))
            {
                // One save for the whole set-up, and the marker last: a kill or a failed save leaves either
                // none of it on disk (the next start runs it again) or all of it. A store that lost only its
                // marker (a damaged file) keeps the values it still holds: the set-up fills in what is missing.
                using (prefs.Batch())
                {
                    FirstRunInt(prefs, values.ScreenWidthText, system.ScreenWidth);
                    FirstRunInt(prefs, values.ScreenHeightText, system.ScreenHeight);
                    FirstRunInt(prefs, values.MONEYName, values.MONEY);
                    FirstRunInt(prefs, values.GOLDName, values.GOLD);
                    FirstRunInt(prefs, values.QualityIndexText, 1);
                    Runtime.System.QualityLevel = 1;
                    if (system.ScreenWidth < 1920 || system.SystemMemoryMB < 3000) FirstRunString(prefs, values.SoundIndexText, "1");
                    FirstRunString(prefs, values.MusicIndexText, "1");
                    prefs.SetString(values.FirstRunApp, "active");
                }
            }
            values.MONEY = prefs.GetInt(values.MONEYName);
            values.GOLD = prefs.GetInt(values.GOLDName);
            values.ScreenWidth = prefs.GetInt(values.ScreenWidthText);
            values.ScreenHeight = prefs.GetInt(values.ScreenHeightText);
        }
        else
        {
            // Without the player state there is nothing to initialise; the next start tries again.
            Runtime.Log.Error("AppStartActivityManager: no AppValueController, first-run set-up skipped");
        }
        StartRoutine(LoadApp());
    }

    private static void FirstRunInt(PreferenceStore prefs, string key, int value)
    {
        if (!prefs.HasKey(key)) prefs.SetInt(key, value);
    }

    private static void FirstRunString(PreferenceStore prefs, string key, string value)
    {
        if (!prefs.HasKey(key)) prefs.SetString(key, value);
    }

    public IEnumerator<Wait> LoadApp()
    {
        var loading = UILoading.Instance;
        if (loading.IsAlive()) loading!.TargetSliderValue = 0.5f;
        UIStart();
        yield return Wait.NextFrame;
    }

    public void UIStart()
    {
        var ui = UIManager.Instance;
        if (ui.IsAlive()) ui!.UICreatePrefabs((int)UIPrefabNames.MainMenu);
        var loading = UILoading.Instance;
        if (loading.IsAlive()) loading!.StartRoutine(loading.WaitLoading());
    }
}
